/*
 * Turns an automation script into a list of checked steps; running them is left to the caller.
 * Parse cuts the source into lines and hands each command with its argument text to ParseLine,
 * which splits the arguments with Tokens, checks their count and values, and builds a ScriptStep.
 * The first bad line stops the parse with a FormatException carrying its line number, so a caller
 * gets a whole valid list or nothing. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Engine.Automation;

public enum StepKind { Wait, WaitFor, Tap, Drag, TapText, Key, Type, Screenshot, Dump, Resize, Quit, Wheel, Drop, Echo }

/// <summary>One line of an automation script. Coordinates are reference units (1080 × 1920 layout).</summary>
public sealed record ScriptStep(StepKind Kind, int Line, string Text = "", float[]? Numbers = null, double Seconds = 0)
{
    /// <summary>
    /// Only tap, drag, wheel and resize steps carry numbers; on other kinds the array is null and
    /// this throws.
    /// </summary>
    public float N(int i) => Numbers![i];
}

/// <summary>
/// The script language: one command per line, '#' starts a comment line, arguments are separated
/// by spaces and may be quoted ("two words").
/// <code>
/// wait SECONDS              wait-for TEXT [TIMEOUT]     tap X Y
/// drag X1 Y1 X2 Y2 SECONDS  tap-text TEXT [TIMEOUT]     key NAME
/// type TEXT                 screenshot FILE             dump FILE
/// resize WIDTH HEIGHT       drop FILE                   quit
/// echo TEXT
/// </code>
/// <c>echo</c> writes its text as a line on standard output once the input before it has been
/// delivered, so a program driving the app can time things from it.
/// </summary>
public static class AutomationScript
{
    public const double DEFAULT_TIMEOUT = 10;

    public static List<ScriptStep> Parse(string source)
    {
        var steps = new List<ScriptStep>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Only a space ends the command word. With a tab, "tap\t5 5" yields the command
            // "tap\t5" and fails as unknown.
            int sp = line.IndexOf(' ');
            string cmd = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            string rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            // Numbering is 1-based and counts blank and comment lines, so errors match what an
            // editor shows.
            steps.Add(ParseLine(cmd, rest, i + 1));
        }
        return steps;
    }

    private static ScriptStep ParseLine(string cmd, string rest, int line)
    {
        // Splitting comes before the command is looked at, so an unclosed quote is an error even
        // for type and echo, which can use the raw text.
        var args = Tokens(rest, line);
        switch (cmd)
        {
            case "wait":
                Expect(args, 1, cmd, line);
                return new ScriptStep(StepKind.Wait, line, Seconds: Seconds(args[0], line));
            case "wait-for":
            case "tap-text":
            {
                if (args.Count == 0) throw Error(line, $"{cmd} needs a text");
                double timeout = DEFAULT_TIMEOUT;
                // The last argument is a timeout only if it is a number, some text precedes it and
                // the line does not end in a quote. "wait-for Level 5 3" waits 3 seconds for
                // "Level 5"; "wait-for 5" and "wait-for Level "5"" keep the default and treat the
                // 5 as text.
                if (args.Count >= 2 && double.TryParse(args[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && !rest.TrimEnd().EndsWith('"'))
                {
                    if (t < 0 || double.IsNaN(t)) throw Error(line, "the timeout must be a non-negative number of seconds");
                    timeout = t;
                    args.RemoveAt(args.Count - 1);
                }
                return new ScriptStep(cmd == "wait-for" ? StepKind.WaitFor : StepKind.TapText, line, string.Join(' ', args), Seconds: timeout);
            }
            case "tap":
                Expect(args, 2, cmd, line);
                return new ScriptStep(StepKind.Tap, line, Numbers: Numbers(args, line));
            case "drag":
                Expect(args, 5, cmd, line);
                var n = Numbers(args, line);
                if (n[4] < 0) throw Error(line, "drag takes a non-negative duration");
                // The duration moves out of the array: "drag 10 20 30 40 0.5" gives Numbers 10,
                // 20, 30, 40 and Seconds 0.5.
                return new ScriptStep(StepKind.Drag, line, Numbers: n[..4], Seconds: n[4]);
            case "wheel":
            {
                Expect(args, 4, cmd, line);
                var w = Numbers(args, line);
                if (w[3] < 0) throw Error(line, "wheel takes a non-negative duration");
                return new ScriptStep(StepKind.Wheel, line, Numbers: w[..3], Seconds: w[3]);
            }
            case "key":
                Expect(args, 1, cmd, line);
                // The key is checked here so that a typo fails at parse time, but the step stores
                // the name; getting the Key value takes another TryKey call.
                if (!TryKey(args[0], out _)) throw Error(line, $"unknown key '{args[0]}'");
                return new ScriptStep(StepKind.Key, line, args[0]);
            case "type":
                if (rest.Length == 0) throw Error(line, "type needs a text");
                // One quoted argument loses its quotes; anything else is typed as written, so "say
                // "hi"" keeps its inner quotes and spacing.
                return new ScriptStep(StepKind.Type, line, args.Count == 1 && rest.StartsWith('"') ? args[0] : rest);
            case "screenshot":
            case "dump":
                Expect(args, 1, cmd, line);
                return new ScriptStep(cmd == "dump" ? StepKind.Dump : StepKind.Screenshot, line, args[0]);
            case "resize":
            {
                Expect(args, 2, cmd, line);
                var wh = Numbers(args, line);
                if (wh[0] < 100 || wh[1] < 100 || wh[0] > 8192 || wh[1] > 8192) throw Error(line, "resize takes a width and height in window pixels (100 to 8192)");
                return new ScriptStep(StepKind.Resize, line, Numbers: wh);
            }
            case "echo":
                if (rest.Length == 0) throw Error(line, "echo needs a text");
                return new ScriptStep(StepKind.Echo, line, rest);
            case "drop":
                Expect(args, 1, cmd, line);
                return new ScriptStep(StepKind.Drop, line, args[0]);
            case "quit":
                Expect(args, 0, cmd, line);
                return new ScriptStep(StepKind.Quit, line);
            default:
                throw Error(line, $"unknown command '{cmd}'");
        }
    }

    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        // Single characters must be handled before Enum.TryParse, which would read "7" as the
        // numeric value 7 instead of D7 (48 + 7 = 55).
        if (name.Length == 1 && char.IsLetterOrDigit(name[0]))
        {
            char c = char.ToUpperInvariant(name[0]);
            key = char.IsDigit(c) ? Key.D0 + (c - '0') : Key.A + (c - 'A');
            return true;
        }
        // "back" maps to Escape, so the name never reaches the enum's own Back member.
        string n = name.ToLowerInvariant() switch { "return" => "Enter", "esc" => "Escape", "back" => "Escape", _ => name };
        return Enum.TryParse(n, true, out key) && key != Key.None;
    }

    private static void Expect(List<string> args, int n, string cmd, int line)
    {
        if (args.Count != n) throw Error(line, $"{cmd} takes {n} argument{(n == 1 ? "" : "s")}, not {args.Count}");
    }

    private static double Seconds(string s, int line) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && !double.IsInfinity(v)
            ? v : throw Error(line, $"'{s}' is not a number of seconds");

    private static float[] Numbers(List<string> args, int line) => args.Select(a =>
        float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw Error(line, $"'{a}' is not a number")).ToArray();

    private static List<string> Tokens(string s, int line)
    {
        var list = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false, any = false;
        foreach (char c in s)
        {
            // Quotes toggle a mode inside a token, so a"b c"d becomes "ab cd". The any flag lets
            // "" count as an empty argument.
            if (c == '"') { quoted = !quoted; any = true; continue; }
            if (c == ' ' && !quoted)
            {
                if (sb.Length > 0 || any) list.Add(sb.ToString());
                sb.Clear(); any = false;
                continue;
            }
            sb.Append(c);
        }
        if (quoted) throw Error(line, "unclosed quote");
        if (sb.Length > 0 || any) list.Add(sb.ToString());
        return list;
    }

    private static FormatException Error(int line, string message) => new($"line {line}: {message}");
}
