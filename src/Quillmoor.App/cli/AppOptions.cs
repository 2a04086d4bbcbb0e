using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Quillmoor.Platform;

namespace Quillmoor.Cli;

/// <summary>
/// The command line's shared parts: the app's options, sub-command set-up, and invocation with
/// its exit codes (2 for a command line that does not parse, with the usage on standard error).
/// </summary>
public static class AppOptions
{
    public const int UsageExitCode = 2;

    /// <summary>Adds the folder and setting options every command takes, and the window ones when asked.</summary>
    public static void AddTo(Command command, bool window, bool frames = false)
    {
        command.Options.Add(new Option<string>("--data") { Description = "User data folder: preferences, progress, the log file.", HelpName = "DIR" });
        command.Options.Add(new Option<string>("--content") { Description = "Library folder (the sample library by default).", HelpName = "DIR" });
        command.Options.Add(new Option<string>("--settings") { Description = "A JSON file of settings read after appsettings.json.", HelpName = "FILE" });
        var set = new Option<string[]>("--set") { Description = "Sets one setting (may be repeated); see Settings below.", HelpName = "key=value" };
        set.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (t.Value.IndexOf('=') <= 0) r.AddError($"--set takes key=value, not '{t.Value}'");
        });
        command.Options.Add(set);
        if (window)
            command.Options.Add(new Option<string>("--script") { Description = "Automation script to run in the window.", HelpName = "FILE" });
        if (frames)
            command.Options.Add(new Option<int>("--frames") { Description = "Quit after N frames and print the frame count.", HelpName = "N" });
    }

    /// <summary>A sub-command whose action hands its arguments, checked, to <paramref name="run"/>.</summary>
    public static Command Sub(string name, string description, Func<string[], int> run, bool window, bool frames = false, params Symbol[] own)
    {
        var command = new Command(name, description);
        foreach (var s in own)
        {
            if (s is Option o) command.Options.Add(o);
            else if (s is Argument a) command.Arguments.Add(a);
        }
        AddTo(command, window, frames);
        command.SetAction(r => run(Forward(r)));
        return command;
    }

    /// <summary>The parsed arguments without the command names, as the commands read them.</summary>
    public static string[] Forward(ParseResult r) =>
        r.Tokens.Where(t => t.Type is not (TokenType.Command or TokenType.Directive)).Select(t => t.Value).ToArray();

    /// <summary>Parses and runs; a command line that does not parse prints its errors and the usage, exit 2.</summary>
    public static int Invoke(RootCommand root, string[] args)
    {
        var help = root.Options.OfType<HelpOption>().First();
        if (help.Action is HelpAction plain) help.Action = new HelpWithExtras(plain);
        var config = new ParserConfiguration { ResponseFileTokenReplacer = null };
        var result = root.Parse(args, config);
        if (result.Errors.Count > 0 && result.Action is not HelpWithExtras)
        {
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            var path = new List<string>();
            for (SymbolResult? c = result.CommandResult; c is CommandResult cr && cr.Command != root; c = c.Parent) path.Insert(0, cr.Command.Name);
            path.Add("--help");
            root.Parse(path, config).Invoke(new InvocationConfiguration { Output = Console.Error });
            return UsageExitCode;
        }
        return result.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    // The usual help, then for the app itself its settings and the log file.
    private sealed class HelpWithExtras(HelpAction plain) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult r)
        {
            int code = plain.Invoke(r);
            if (r.CommandResult.Command is RootCommand) RootExtras(r.InvocationConfiguration.Output);
            return code;
        }
    }

    // Settings and the log file, after the root command's options.
    private static bool RootExtras(TextWriter o)
    {
        o.WriteLine("Settings (--set key=value; defaults from appsettings.json beside the program):");
        var defaults = AppSettings.Parse([]);
        foreach (var (key, what) in AppSettings.Documented)
        {
            string value = defaults.Get(key);
            o.WriteLine($"  {key}{(value.Length > 0 ? " = " + value : "")}");
            o.WriteLine($"      {what}");
        }
        o.WriteLine();
        o.WriteLine("Log file: " + AppLog.FileIn("<data folder>") + $" (the data folder is {AppSettings.DefaultDataDir()} unless --data is given)");
        return true;
    }
}
