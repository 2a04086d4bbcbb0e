/*
 * Declares the whole command line and hands each run to the code that does the work. The root
 * command opens the library window, and each sub-command pairs its name and options with a Run
 * method through AppOptions.Sub. Main builds this tree first, because the check for a lone story
 * file compares the first argument with the sub-command names already added. Only then does
 * AppOptions.Invoke parse the arguments and run the chosen action, whose result becomes the exit
 * code.
 */
using System.CommandLine;
using Quillmoor.Cli;

namespace Quillmoor;

public static class Program
{
    public static int Main(string[] args)
    {
        // Comes before any parsing, so that help, parse errors and the error message at the end
        // are written after the console has been attached.
        WindowsConsole.AttachToParent();
        var root = new RootCommand("Quillmoor: a reader for interactive stories. Without a command it opens the library window.");
        AppOptions.AddTo(root, window: true, frames: true);
        // Runs when no sub-command is named.
        root.SetAction(r => AppHost.Run(AppOptions.Forward(r)));

        // Sub-commands: one entry each. Their options are declared here for checking and --help;
        // the command itself reads the same arguments.
        root.Subcommands.Add(AppOptions.Sub("validate", "Checks a library folder and prints one line per problem (exit 1 when there are any).",
            ValidateCommand.Run, window: false, frames: false));
        // Because --book is required, "read" without it is refused by the parser and
        // ReadCommand.Run is not reached.
        root.Subcommands.Add(AppOptions.Sub("read", "Opens the app and, once the home screen is up, book N at the chapter reached.",
            StoryDialogue.ReadCommand.Run, window: true, frames: true,
            new Option<int>("--book") { Description = "The book's id.", Required = true, HelpName = "N" }));
        // STORY is positional, which is what lets a bare file be turned into this command by
        // putting one word in front: "tale.json --watch" becomes "open tale.json --watch".
        root.Subcommands.Add(AppOptions.Sub("open", "Opens the app and, once the home screen is up, a compiled ink story file in the reading scene.",
            StoryDialogue.OpenCommand.Run, window: true, frames: true,
            new Argument<string>("STORY") { Description = "The ink story to read: a compiled .json, or an .ink source compiled on opening." },
            new Option<bool>("--watch") { Description = "Play the story again to the same place whenever its file changes." }));
        // The list given to AcceptOnlyFromAmong is checked while parsing, so a word outside it
        // ends in a usage error. A new kind of output has to be added there as well as in the
        // description.
        root.Subcommands.Add(AppOptions.Sub("backend", "Prints what runs recorded in the embedded backend, or the signed-in reader account's saved games (saves, on the server too with backend.url), as JSON lines.",
            a => BackendCommand.Run(a), window: false, frames: false,
            new Argument<string>("what") { Description = "events, crashes, config or saves." }.AcceptOnlyFromAmong("events", "crashes", "config", "saves")));
        root.Subcommands.Add(AppOptions.Sub("gallery", "A window showing every widget and rich-text tag.",
            Dev.GalleryCommand.Run, window: true, frames: false));
        // The numbers in brackets are help text only. No default is set on the options, so a
        // changed default in the command must be changed here by hand.
        root.Subcommands.Add(AppOptions.Sub("homebench", "Scrolls the home screen of a generated catalogue and prints frame times.",
            Dev.HomeBenchCommand.Run, window: true, frames: false,
            new Option<int>("--books") { Description = "Books in the generated catalogue (500).", HelpName = "N" },
            new Option<int>("--blocks") { Description = "Rows of the home screen (20).", HelpName = "K" },
            new Option<bool>("--headless") { Description = "Measure the frame's work without a window." },
            new Option<string>("--frames-out") { Description = "Also write every frame's phases to this file.", HelpName = "FILE.tsv" }));
        root.Subcommands.Add(AppOptions.Sub("framestats", "Runs the app, records every frame from the first press or wheel turn, prints frame times.",
            Dev.FrameStatsCommand.Run, window: true, frames: true,
            new Option<string>("--frames-out") { Description = "Also write every frame's phases to this file.", HelpName = "FILE.tsv" }));
        // Leaving out --rounds means the command goes on until it is stopped.
        root.Subcommands.Add(AppOptions.Sub("savesoak", "Saves every book's progress to the signed-in reader account, round after round (for kill tests).",
            Dev.SaveSoakCommand.Run, window: false, frames: false,
            new Option<int>("--books") { Description = "Books saved each round (3).", HelpName = "N" },
            new Option<int>("--size") { Description = "Bytes of padding in each story state (65536).", HelpName = "BYTES" },
            new Option<int>("--rounds") { Description = "Rounds before it ends (no end).", HelpName = "N" }));

        // Hidden options are left out of --help but still have to be declared, or the parser would
        // refuse them. An array option gathers its repeats: "--case home --case fade" gives two
        // names.
        root.Subcommands.Add(AppOptions.Sub("idlebench", "Measures the app's CPU time while the reader does nothing (home, a book page, a passage, a fade) and how fast it answers input.",
            Dev.IdleBenchCommand.Run, window: false, frames: false,
            new Option<double>("--seconds") { Description = "Seconds measured in each case (10).", HelpName = "S" },
            new Option<double>("--settle") { Description = "Seconds another build is given to settle before measuring (15).", HelpName = "S" },
            new Option<string[]>("--case") { Description = "Only this case (home, book, passage, fade); may be repeated.", HelpName = "NAME" },
            new Option<string>("--app") { Description = "Measure another build's Quillmoor.dll instead (no reaction times).", HelpName = "DLL" },
            new Option<string>("--child") { Hidden = true },
            new Option<string>("--out") { Hidden = true },
            new Option<int>("--book") { Hidden = true },
            new Option<string>("--script") { Hidden = true }));

        // --size is declared as plain text, so its WIDTHxHEIGHT form is not checked at this point.
        root.Subcommands.Add(AppOptions.Sub("keybench", "Reads a book pressing Space and number keys, and times each key to the frame that shows the next passage.",
            Dev.KeyBenchCommand.Run, window: false, frames: false,
            new Option<int>("--presses") { Description = "Timed presses at each size (48).", HelpName = "N" },
            new Option<int>("--book") { Description = "The book read (1).", HelpName = "N" },
            new Option<string[]>("--size") { Description = "Window size, WIDTHxHEIGHT; may be repeated (540x960 and 1920x1080).", HelpName = "WxH" },
            new Option<string>("--detail") { Description = "Also write each timed press, frame by frame, to PREFIX-SIZE.tsv.", HelpName = "PREFIX" },
            new Option<string>("--child") { Hidden = true },
            new Option<string>("--out") { Hidden = true },
            new Option<string>("--script") { Hidden = true }));

        // A story file alone on the command line (the file manager's "open with") is read as "open FILE".
        if (args.Length > 0 && !args[0].StartsWith('-') && root.Subcommands.All(c => c.Name != args[0]) && File.Exists(args[0]))
            args = ["open", .. args];

        // Only these two exception types are turned into a short message here; the filter lets
        // others pass on with their stack intact.
        try { return AppOptions.Invoke(root, args); }
        catch (Exception e) when (e is Platform.StartupException or Engine.WindowUnavailableException)
        {
            // Goes to the error stream, which keeps it out of output that is piped on, such as
            // JSON lines.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
