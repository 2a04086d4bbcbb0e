/*
 * Plays an ink story as a transcript, times it, or compiles it to JSON, depending on the
 * arguments. Run handles "compile" by passing the rest to Compile; otherwise it parses options
 * into a PlayOptions, gets story JSON by compiling an .ink file or reading the file given, and
 * hands both to Transcript, PlayTiming or StateTiming. Transcript lines go to standard output,
 * while timings and compiler messages go to standard error, so the two can be separated. The exit
 * code is 0 for success, 1 for a story or compile failure and 2 for bad usage or an unreadable
 * story JSON file.
 */
using System.Diagnostics;
using Quillmoor.Ink;
using Quillmoor.Ink.Compiler;

return InkPlayCommand.Run(args);

internal static class InkPlayCommand
{
    private const string Usage =
        "usage: InkPlay compile STORY.ink [-o OUT.json|-] [--repeat N]\n" +
        "       InkPlay STORY.json|STORY.ink [--seed N] [--choose i,j,...] [--policy first|last|cycle] [--max-turns N] [--roundtrip] [--repeat N] [--stub-externals] [--bench-runs N]";

    internal static int Run(string[] args)
    {
        // Recognised only as the first argument; anywhere else, "compile" would be taken as a
        // story file name.
        if (args.Length > 0 && args[0] == "compile") return Compile(args.Skip(1).ToArray());
        var o = new PlayOptions();
        string? file = null;
        int repeat = 1;
        bool benchState = false;
        int benchRuns = 0;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                // Moves the shared index on, so the loop does not see the value as an argument of
                // its own. For "--seed 7" at i = 0 it returns "7" and leaves i at 1, and the loop
                // goes on at 2.
                string Val() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
                switch (a)
                {
                    case "--seed": o.Seed = int.Parse(Val()); break;
                    // Empty parts are dropped, so "1,,2" gives 1 and 2. A part that is not a
                    // number throws FormatException, which is answered with the usage text.
                    case "--choose": o.Choose = Val().Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList(); break;
                    case "--policy":
                        o.Policy = Val();
                        if (o.Policy is not ("first" or "last" or "cycle")) throw new ArgumentException("--policy must be first, last or cycle");
                        break;
                    case "--max-turns": o.MaxTurns = int.Parse(Val()); break;
                    case "--roundtrip": o.Roundtrip = true; break;
                    case "--repeat": repeat = Math.Max(1, int.Parse(Val())); break;
                    case "--bench-state": benchState = true; break;
                    // Zero means the option was not given, so a requested count is raised to at
                    // least 1.
                    case "--bench-runs": benchRuns = Math.Max(1, int.Parse(Val())); break;
                    case "--stub-externals": o.StubExternals = true; break;
                    case "-h": case "--help": Console.WriteLine(Usage); return 0;
                    default:
                        if (a.StartsWith("--")) throw new ArgumentException("unknown option " + a);
                        file = a;
                        break;
                }
            }
            if (file == null) throw new ArgumentException("a story file is needed");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string json;
        // Either branch leaves story JSON in the same variable, so everything after this works
        // alike for both kinds of file. The JSON branch reads under the default StoryFileBytes
        // budget.
        if (file.EndsWith(".ink", StringComparison.OrdinalIgnoreCase))
        {
            var compiled = CompileOrReport(file);
            if (compiled == null) return 1;
            json = compiled;
        }
        else try { json = StoryBudgets.ReadStoryFile(file, new StoryBudgets().StoryFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot read " + file + ": " + e.Message);
            return 2;
        }
        catch (StoryException e)
        {
            // A StoryException while reading counts as the story's fault: it is written as a
            // transcript error on standard output with exit code 1, unlike an unreadable file.
            Console.WriteLine(Transcript.Error(e.Message));
            return 1;
        }

        // A fixed "\n" keeps transcripts identical across platforms. With AutoFlush off, text
        // stays in the buffer until a Flush.
        var stdout = new StreamWriter(Console.OpenStandardOutput()) { NewLine = "\n", AutoFlush = false };
        bool ok;
        try
        {
            // Comes before the other modes, so it wins if "--bench-runs" is also given. Both
            // timing modes return without playing a transcript.
            if (benchState)
            {
                Console.Error.WriteLine(StateTiming.Measure(json, o));
                return 0;
            }
            if (benchRuns > 0)
            {
                Console.Error.WriteLine(PlayTiming.Measure(json, o, benchRuns));
                return 0;
            }
            if (repeat == 1)
            {
                // each line goes out as soon as the story gives it, so a long or stuck run shows how far it got
                ok = Transcript.Play(json, o, line => { stdout.WriteLine(line); stdout.Flush(); });
            }
            else
            {
                // Lines are collected in memory so that writing them is not part of the measured
                // time.
                var lines = new List<string>();
                var sw = Stopwatch.StartNew();
                ok = Transcript.Play(json, o, lines.Add);
                // Starts at 1 because the run above counts: "--repeat 3" plays three times in all
                // and prints the first. If that first run failed, the others are skipped.
                for (int r = 1; r < repeat && ok; r++) Transcript.Play(json, o, _ => { });
                sw.Stop();
                foreach (var l in lines) stdout.WriteLine(l);
                // This is the total for all the runs, not a mean.
                if (ok) Console.Error.WriteLine(sw.Elapsed.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the runtime reports a story's own faults as story errors; anything else still ends in a clean line
            stdout.WriteLine(Transcript.Error("internal error: " + e.GetType().Name + ": " + e.Message));
            ok = false;
        }
        // Pushes out what is still buffered, such as the collected lines or the internal error
        // line; without it they would be lost.
        stdout.Flush();
        return ok ? 0 : 1;
    }

    /// <summary>Compiles an ink file, printing its warnings and errors on standard error; null when it fails.</summary>
    private static string? CompileOrReport(string file)
    {
        CompileResult result;
        try { result = InkCompiler.CompileFile(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot read " + file + ": " + e.Message);
            return null;
        }
        // Printed on success too, so warnings are seen even when JSON is produced.
        foreach (var m in result.Warnings.Concat(result.Errors)) Console.Error.WriteLine(m);
        return result.Succeeded ? result.ToJson() : null;
    }

    private static int Compile(string[] args)
    {
        string? file = null, output = null;
        int repeat = 0;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that needs a value but stands last fails its test, starts with "-" and so
            // ends in the usage text. A second file name ends there too.
            if (args[i] == "-o" && i + 1 < args.Length) output = args[++i];
            else if (args[i] == "--repeat" && i + 1 < args.Length && int.TryParse(args[++i], out repeat) && repeat > 0) { }
            else if (!args[i].StartsWith('-') && file == null) file = args[i];
            else
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        if (file == null) { Console.Error.WriteLine(Usage); return 2; }
        // Timing replaces the normal compile, so no JSON is written, even with "-o".
        if (repeat > 0) return TimeCompile(file, repeat);
        var json = CompileOrReport(file);
        if (json == null) return 1;
        // Without "-o" the result lands beside the source: story.ink becomes story.json. "-"
        // writes to standard output instead.
        output ??= System.IO.Path.ChangeExtension(file, ".json");
        if (output == "-") Console.Out.Write(json);
        else File.WriteAllText(output, json);
        return 0;
    }

    /// <summary>Compiles the file (source to story JSON) once to warm up, then N times; prints the mean milliseconds.</summary>
    private static int TimeCompile(string file, int repeat)
    {
        var text = File.ReadAllText(file);
        var full = System.IO.Path.GetFullPath(file);
        var first = new InkCompiler(InkCompiler.FileSystem).Compile(text, full);
        if (!first.Succeeded) { foreach (var m in first.Errors) Console.Error.WriteLine(m); return 1; }
        // The result is dropped; the call warms up the JSON writer too, since the timed loop
        // includes it.
        first.ToJson();
        var sw = Stopwatch.StartNew();
        // The source text was read once beforehand, so reading the main file is not timed. A new
        // compiler for each round keeps one compile from reusing another's instance state.
        for (int r = 0; r < repeat; r++) new InkCompiler(InkCompiler.FileSystem).Compile(text, full).ToJson();
        sw.Stop();
        // Five rounds taking 100 ms together print as "20.0 ms per compile".
        Console.Error.WriteLine((sw.Elapsed.TotalMilliseconds / repeat).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms per compile");
        return 0;
    }
}
