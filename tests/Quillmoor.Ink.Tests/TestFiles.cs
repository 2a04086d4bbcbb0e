/*
 * Locates the test project's source folder once, by walking up from the test binaries, and reads
 * corpus and fixture paths from it.
 */
using System.Runtime.CompilerServices;

namespace Quillmoor.Ink.Tests;

/// <summary>Finds the test project's folders (corpus, fixtures) in the source tree.</summary>
internal static class TestFiles
{
    private static string? dir;

    internal static string ProjectDir => dir ??= Locate();

    /// <summary>
    /// The compiler fills in thisFile with this source file's path at build time, the fallback when
    /// no parent folder matches.
    /// </summary>
    private static string Locate([CallerFilePath] string thisFile = "")
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            // Matches when the walk reaches the repository root.
            var candidate = System.IO.Path.Combine(d.FullName, "tests", "Quillmoor.Ink.Tests");
            if (Directory.Exists(System.IO.Path.Combine(candidate, "Corpus"))) return candidate;
            if (File.Exists(System.IO.Path.Combine(d.FullName, "Quillmoor.Ink.Tests.csproj"))) return d.FullName;
        }
        return System.IO.Path.GetDirectoryName(thisFile)!;
    }

    internal static string Corpus => System.IO.Path.Combine(ProjectDir, "Corpus");

    internal static string Fixture(string name) =>
        File.ReadAllText(System.IO.Path.Combine(ProjectDir, "Fixtures", name + ".json"));
}
