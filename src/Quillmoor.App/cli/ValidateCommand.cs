/*
 * Runs the library check as a command: problems go to standard output, notes and the summary to
 * standard error, and the exit code is 0 for no problems, 1 for any problem and 2 for unusable
 * arguments.
 */
using Quillmoor.Platform;

namespace Quillmoor.Cli;

/// <summary>`validate [--content DIR]`: checks a library folder and prints one line per problem.</summary>
public static class ValidateCommand
{
    public static int Run(string[] args)
    {
        AppSettings settings;
        try { settings = AppSettings.Parse(args); }
        catch (ArgumentException e) { Console.Error.WriteLine(e.Message); return 2; }
        if (settings.Rest.Count > 0)
        {
            Console.Error.WriteLine("usage: validate [--content DIR]");
            return 2;
        }
        var validator = new LibraryValidator(settings.ContentDir);
        var problems = validator.Validate();
        foreach (var p in problems) Console.WriteLine(p);
        // Notes do not count towards the exit code: a library with notes only still returns 0.
        foreach (var n in validator.Notes) Console.Error.WriteLine("note: " + n);
        Console.Error.WriteLine(problems.Count == 0 ? $"library {settings.ContentDir}: no problems" : $"{problems.Count} problem(s)");
        return problems.Count == 0 ? 0 : 1;
    }
}
