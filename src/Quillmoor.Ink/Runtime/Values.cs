/*
 * Defines the values a story computes with, together with their conversions, number formatting and
 * white space cleaning. Value.Create wraps objects from the host and BoxedValue gives them back,
 * while Cast converts between types, using FloatToInt and, through ToString, FormatNumber.
 * StringValue classifies itself when built, so output rules can test for newlines and blanks
 * cheaply, and Text.CleanWhitespace tidies the joined pieces into final text.
 */
using System.Globalization;
using System.Text;

namespace Quillmoor.Ink;

internal enum ValueType { Bool = -1, Int = 0, Float = 1, List = 2, String = 3, DivertTarget = 4, VariablePointer = 5 }

/// <summary>An immutable value on the evaluation stack, in a variable or in the output stream.</summary>
internal abstract class Value : InkObject
{
    internal abstract ValueType Type { get; }
    /// <summary>
    /// Throws for divert targets and variable pointers, which have no truth value, so a caller
    /// cannot assume that every value can be tested.
    /// </summary>
    internal abstract bool IsTruthy { get; }
    internal abstract object BoxedValue { get; }

    /// <summary>
    /// An existing Value is passed through unchanged. Null matches none of the type arms and so
    /// ends in the exception, like an unsupported type.
    /// </summary>
    internal static Value Create(object? o) => o switch
    {
        int i => new IntValue(i),
        long l => new IntValue((int)l),
        float f => new FloatValue(f),
        double d => new FloatValue(d),
        bool b => BoolValue.Of(b),
        string s => new StringValue(s),
        InkList l => new ListValue(l),
        Path p => new DivertTargetValue(p.ToString()),
        Value v => v,
        _ => throw new StoryException("Invalid value passed to ink: " + o),
    };

    /// <summary>
    /// Returns the same instance when the type already matches. A conversion with no branch, such
    /// as string to bool or anything from a divert target, leaves the switch and throws.
    /// </summary>
    internal Value Cast(ValueType t)
    {
        if (t == Type) return this;
        switch (this)
        {
            case BoolValue b:
                if (t == ValueType.Int) return new IntValue(b.V ? 1 : 0);
                if (t == ValueType.Float) return new FloatValue(b.V ? 1 : 0);
                if (t == ValueType.String) return new StringValue(b.V ? "true" : "false");
                break;
            case IntValue i:
                if (t == ValueType.Bool) return BoolValue.Of(i.V != 0);
                if (t == ValueType.Float) return new FloatValue(i.V);
                if (t == ValueType.String) return new StringValue(i.ToString());
                break;
            case FloatValue f:
                if (t == ValueType.Bool) return BoolValue.Of(f.V != 0);
                if (t == ValueType.Int) return new IntValue(FloatToInt(f.V));
                if (t == ValueType.String) return new StringValue(f.ToString());
                break;
            case ListValue l:
                // A list counts as the value of its highest item, and an empty list as 0.
                if (t == ValueType.Int) { var m = l.V.MaxItem; return new IntValue(m == null ? 0 : m.Value); }
                if (t == ValueType.Float) { var m = l.V.MaxItem; return new FloatValue(m == null ? 0 : m.Value); }
                if (t == ValueType.String) return new StringValue(l.ToString());
                break;
            case StringValue s:
                // Text that does not parse falls through to the exception: "12" becomes 12, but
                // "1.5" cast to Int throws. The invariant culture keeps the result independent of
                // the player's locale.
                if (t == ValueType.Int && int.TryParse(s.V, NumberStyles.Integer, CultureInfo.InvariantCulture, out var iv)) return new IntValue(iv);
                if (t == ValueType.Float && double.TryParse(s.V, NumberStyles.Float, CultureInfo.InvariantCulture, out var fv)) return new FloatValue(fv);
                break;
        }
        throw new StoryException("Can't cast " + this + " from " + Type + " to " + t);
    }

    /// <summary>
    /// Rounds down rather than toward zero, so 2.7 gives 2 and -2.1 gives -3. Values beyond the int
    /// range are clamped: 3e9 gives 2147483647. NaN needs its own test because it fails both
    /// comparisons and would otherwise reach the cast.
    /// </summary>
    internal static int FloatToInt(double d)
    {
        d = Math.Floor(d);
        if (double.IsNaN(d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    /// <summary>Formats a number the way the reference runtime prints it.</summary>
    internal static string FormatNumber(double d)
    {
        if (double.IsNaN(d)) return "NaN";
        if (double.IsPositiveInfinity(d)) return "Infinity";
        if (double.IsNegativeInfinity(d)) return "-Infinity";
        // Negative zero also equals 0, so it prints without a sign.
        if (d == 0) return "0";
        // Whole numbers print without a decimal point or exponent, so 3.0 becomes "3". From 1e21
        // upward the exponent form below takes over.
        if (d == Math.Floor(d) && Math.Abs(d) < 1e21)
            return d.ToString("F0", CultureInfo.InvariantCulture);
        var r = d.ToString("R", CultureInfo.InvariantCulture);
        int e = r.IndexOf('E');
        if (e < 0) return r;
        var mant = r.Substring(0, e);
        int exp = int.Parse(r.AsSpan(e + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        // Rewrites the exponent without padding: "1.5E-07" has exponent -7 and becomes "1.5e-7".
        // Exponents between these limits are written out instead, so "1E-05" becomes "0.00001",
        // provided that text parses back to the same number.
        if (exp >= 21 || exp <= -7) return mant + "e" + (exp >= 0 ? "+" : "-") + Math.Abs(exp).ToString(CultureInfo.InvariantCulture);
        // plain decimal notation
        return d.ToString("0.############################", CultureInfo.InvariantCulture) is var plain && double.Parse(plain, CultureInfo.InvariantCulture) == d
            ? plain : r;
    }
}

internal sealed class IntValue : Value
{
    internal readonly int V;
    internal IntValue(int v) => V = v;
    internal override ValueType Type => ValueType.Int;
    internal override bool IsTruthy => V != 0;
    internal override object BoxedValue => V;
    public override string ToString() => V.ToString(CultureInfo.InvariantCulture);
}

internal sealed class FloatValue : Value
{
    internal readonly double V;
    internal FloatValue(double v) => V = v;
    internal override ValueType Type => ValueType.Float;
    internal override bool IsTruthy => V != 0;
    /// <summary>
    /// The host receives a float although the story calculates in double, so digits can be lost
    /// here that ToString would still show.
    /// </summary>
    internal override object BoxedValue => (float)V;
    public override string ToString() => FormatNumber(V);
}

internal sealed class BoolValue : Value
{
    internal readonly bool V;
    internal BoolValue(bool v) => V = v;
    internal static readonly BoolValue True = new(true), False = new(false);
    internal static BoolValue Of(bool b) => b ? True : False;
    internal override ValueType Type => ValueType.Bool;
    internal override bool IsTruthy => V;
    internal override object BoxedValue => V;
    public override string ToString() => V ? "true" : "false";
}

internal sealed class StringValue : Value
{
    internal readonly string V;
    /// <summary>
    /// A string is a newline only if it is exactly "\n"; two newlines together count as non-white
    /// space, which is why output is split before these flags are relied on. An empty string counts
    /// as inline white space, because the loop finds nothing to disprove it.
    /// </summary>
    internal readonly bool IsNewline, IsInlineWhitespace;
    internal bool IsNonWhitespace => !IsNewline && !IsInlineWhitespace;
    internal StringValue(string v)
    {
        V = v;
        IsNewline = v == "\n";
        bool ws = true;
        foreach (var c in v) if (c != ' ' && c != '\t') { ws = false; break; }
        IsInlineWhitespace = ws;
    }
    internal static readonly StringValue Newline = new("\n");
    internal override ValueType Type => ValueType.String;
    internal override bool IsTruthy => V.Length > 0;
    internal override object BoxedValue => V;
    public override string ToString() => V;
}

internal sealed class DivertTargetValue : Value
{
    /// <summary>
    /// Two targets compare as equal by this path alone; Target and Resolved can change after
    /// construction and play no part in it.
    /// </summary>
    internal readonly string TargetPath;
    internal Pointer Target;
    internal bool Resolved;
    internal DivertTargetValue(string path) => TargetPath = path;
    internal override ValueType Type => ValueType.DivertTarget;
    internal override bool IsTruthy => throw new StoryException("Shouldn't be checking the truthiness of a divert target");
    internal override object BoxedValue => new Path(TargetPath);
    public override string ToString() => "DivertTargetValue(" + TargetPath + ")";
}

internal sealed class VariablePointerValue : Value
{
    internal readonly string Name;
    internal readonly int ContextIndex;
    internal VariablePointerValue(string name, int ci) { Name = name; ContextIndex = ci; }
    internal override ValueType Type => ValueType.VariablePointer;
    internal override bool IsTruthy => throw new StoryException("Shouldn't be checking the truthiness of a variable pointer");
    internal override object BoxedValue => Name;
    public override string ToString() => "VariablePointerValue(" + Name + ")";
}

internal sealed class ListValue : Value
{
    internal readonly InkList V;
    internal ListValue(InkList v) => V = v;
    internal override ValueType Type => ValueType.List;
    internal override bool IsTruthy => V.Count > 0;
    internal override object BoxedValue => V;
    public override string ToString() => V.ToString();
}

/// <summary>
/// Derives from InkObject and not from Value, so it cannot be pushed on the evaluation stack or
/// stored in a variable.
/// </summary>
internal sealed class VoidValue : InkObject
{
    internal static readonly VoidValue Instance = new();
}

/// <summary>A story path as the public API hands it out.</summary>
public sealed class Path
{
    /// <summary>
    /// Equality and hash code both rest on this exact text, so two Path objects made from the same
    /// string match as dictionary keys.
    /// </summary>
    private readonly string _s;
    public Path(string s) => _s = s;
    public override string ToString() => _s;
    public override bool Equals(object? obj) => obj is Path p && p._s == _s;
    public override int GetHashCode() => _s.GetHashCode();
}

internal static class Text
{
    /// <summary>Collapses runs of inline white space, dropping it at line starts and ends.</summary>
    internal static string CleanWhitespace(string str)
    {
        StringBuilder? sb = null;
        // wsStart is the index where the current run of white space began, or -1 outside a run;
        // lineStart is the index just after the last newline.
        int wsStart = -1, lineStart = 0;
        // fast path: nothing to clean
        bool needs = false;
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            if (c == ' ' || c == '\t')
            {
                // The tests for the first and last index come before the neighbours are read,
                // which keeps str[i - 1] and str[i + 1] in range. Single spaces between words
                // pass, and such a string is returned without a copy.
                if (c == '\t' || i == 0 || i == str.Length - 1 || str[i - 1] == ' ' || str[i - 1] == '\n' || str[i + 1] == '\n' || str[i + 1] == ' ' || str[i + 1] == '\t') { needs = true; break; }
            }
        }
        if (!needs) return str;
        sb = new StringBuilder(str.Length);
        for (int i = 0; i < str.Length; i++)
        {
            char c = str[i];
            bool ws = c == ' ' || c == '\t';
            if (ws && wsStart == -1) wsStart = i;
            if (!ws)
            {
                // A run becomes one space only when more text follows on the same line and the run
                // did not begin that line. In "  a \t b \nc", the run at 0 is dropped, the run at
                // 3 becomes a space and the one before the newline is dropped, giving "a b\nc". A
                // run at the very end is never written, as no character follows it.
                if (c != '\n' && wsStart > 0 && wsStart != lineStart) sb.Append(' ');
                wsStart = -1;
            }
            if (c == '\n') lineStart = i + 1;
            if (!ws) sb.Append(c);
        }
        return sb.ToString();
    }
}
