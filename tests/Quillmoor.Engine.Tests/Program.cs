using Quillmoor.Engine.Tests.Core;

namespace Quillmoor.Engine.Tests;

/// <summary>Entry point for child processes started by tests; the test runner does not use it.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "prefs-writer") return PreferencesCrashTests.WriterMain(args[1]);
        Console.Error.WriteLine("usage: prefs-writer <store file>");
        return 2;
    }
}
