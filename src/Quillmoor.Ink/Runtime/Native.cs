/*
 * Evaluates ink's operators and built-in functions on runtime values. A name is turned into a
 * NativeCall carrying its operation and arity, and Call picks the route: Unary for one operand,
 * BinaryList once a list is involved, otherwise a cast of both operands to a common type. Int and
 * float operands then go to IntOp or FloatOp, which share Compare for comparisons and logic. A
 * combination that no route handles ends in a StoryException.
 */
namespace Quillmoor.Ink;

internal enum NativeOp
{
    Add, Subtract, Divide, Multiply, Mod, Negate, Equal, Greater, Less, GreaterOrEqual, LessOrEqual, NotEqual,
    Not, And, Or, Min, Max, Pow, Floor, Ceiling, Int, Float, Has, Hasnt, Intersect,
    ListMin, ListMax, ListAll, ListCount, ListValue, ListInvert,
}

internal static class Native
{
    /// <summary>
    /// Maps the spelling used in story content to an operation and its operand count. Negation is
    /// "_" so that it cannot be confused with the two-operand "-". Lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, (NativeOp op, int arity)> ByName = new()
    {
        ["+"] = (NativeOp.Add, 2), ["-"] = (NativeOp.Subtract, 2), ["/"] = (NativeOp.Divide, 2),
        ["*"] = (NativeOp.Multiply, 2), ["%"] = (NativeOp.Mod, 2), ["_"] = (NativeOp.Negate, 1),
        ["=="] = (NativeOp.Equal, 2), [">"] = (NativeOp.Greater, 2), ["<"] = (NativeOp.Less, 2),
        [">="] = (NativeOp.GreaterOrEqual, 2), ["<="] = (NativeOp.LessOrEqual, 2), ["!="] = (NativeOp.NotEqual, 2),
        ["!"] = (NativeOp.Not, 1), ["&&"] = (NativeOp.And, 2), ["||"] = (NativeOp.Or, 2),
        ["MIN"] = (NativeOp.Min, 2), ["MAX"] = (NativeOp.Max, 2), ["POW"] = (NativeOp.Pow, 2),
        ["FLOOR"] = (NativeOp.Floor, 1), ["CEILING"] = (NativeOp.Ceiling, 1), ["INT"] = (NativeOp.Int, 1),
        ["FLOAT"] = (NativeOp.Float, 1), ["?"] = (NativeOp.Has, 2), ["!?"] = (NativeOp.Hasnt, 2),
        ["L^"] = (NativeOp.Intersect, 2), ["LIST_MIN"] = (NativeOp.ListMin, 1), ["LIST_MAX"] = (NativeOp.ListMax, 1),
        ["LIST_ALL"] = (NativeOp.ListAll, 1), ["LIST_COUNT"] = (NativeOp.ListCount, 1),
        ["LIST_VALUE"] = (NativeOp.ListValue, 1), ["LIST_INVERT"] = (NativeOp.ListInvert, 1),
    };

    /// <summary>
    /// Makes a new instance on each call, unlike Shared, so the result can be given a place of its
    /// own in the content. Null tells the caller that the name is no native operation.
    /// </summary>
    internal static NativeCall? TryCreate(string name) =>
        ByName.TryGetValue(name, out var d) ? new NativeCall(name, d.op, d.arity) : null;

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below ByName, which would
    /// otherwise still be null here.
    /// </summary>
    private static readonly Dictionary<string, NativeCall> SharedCalls = ByName.ToDictionary(p => p.Key, p => new NativeCall(p.Key, p.Value.op, p.Value.arity));

    /// <summary>One parentless instance per operator, for content that never asks where it is.</summary>
    internal static NativeCall? Shared(string name) => SharedCalls.GetValueOrDefault(name);
    internal static IEnumerable<string> Names => ByName.Keys;

    /// <summary>
    /// For one-operand calls b is ignored and may be null; for two-operand calls it must be
    /// present. Operands are not changed: results are new values, shared ones or, in a few unary
    /// cases, the operand itself.
    /// </summary>
    internal static Value Call(NativeCall f, Value a, Value? b)
    {
        if (a is VoidMarker || b is VoidMarker)
            throw new StoryException("Attempting to perform operation on a void value. Did you forget to 'return' a value from a function you called here?");
        if (f.Arity == 1) return Unary(f, a);
        // Lists have rules of their own and must leave before the promotion below, whose switch
        // has no case for them.
        if (a.Type == ValueType.List || b!.Type == ValueType.List) return BinaryList(f, a, b!);
        // The order of the ValueType members doubles as the promotion order: the operand of the
        // lower type is cast up to the higher. Reordering that enum would change the results of
        // mixed expressions.
        var t = a.Type > b.Type ? a.Type : b.Type;
        // Types ranked below Int are calculated as integers, so the switch needs no case for them.
        if (t < ValueType.Int) t = ValueType.Int;
        var x = a.Cast(t);
        var y = b.Cast(t);
        switch (t)
        {
            case ValueType.Int: return IntOp(f, ((IntValue)x).V, ((IntValue)y).V);
            case ValueType.Float: return FloatOp(f, ((FloatValue)x).V, ((FloatValue)y).V);
            case ValueType.String:
            {
                var s = ((StringValue)x).V; var u = ((StringValue)y).V;
                // Strings support joining, equality and substring tests; another operation, such
                // as "<", leaves the switch and reaches the throw at the end.
                switch (f.Op)
                {
                    case NativeOp.Add: return new StringValue(s + u);
                    case NativeOp.Equal: return BoolValue.Of(s == u);
                    case NativeOp.NotEqual: return BoolValue.Of(s != u);
                    case NativeOp.Has: return BoolValue.Of(s.Contains(u, StringComparison.Ordinal));
                    case NativeOp.Hasnt: return BoolValue.Of(!s.Contains(u, StringComparison.Ordinal));
                }
                break;
            }
            case ValueType.DivertTarget:
            {
                // Targets are compared by path text, and only for equality.
                var p = ((DivertTargetValue)x).TargetPath; var q = ((DivertTargetValue)y).TargetPath;
                if (f.Op == NativeOp.Equal) return BoolValue.Of(p == q);
                if (f.Op == NativeOp.NotEqual) return BoolValue.Of(p != q);
                break;
            }
        }
        throw new StoryException("Cannot perform operation '" + f.Name + "' on " + t);
    }

    private static Value IntOp(NativeCall f, int x, int y)
    {
        switch (f.Op)
        {
            // past 32 bits the reference runtime goes on with exact larger numbers
            case NativeOp.Add: return Wide((long)x + y);
            case NativeOp.Subtract: return Wide((long)x - y);
            case NativeOp.Multiply: return Wide((long)x * y);
            case NativeOp.Divide:
                // Division by zero does not throw: 5 / 0 is positive infinity, -5 / 0 negative
                // infinity and 0 / 0 NaN. An IntValue cannot hold these, hence the float result.
                if (y == 0) return new FloatValue(x == 0 ? double.NaN : x > 0 ? double.PositiveInfinity : double.NegativeInfinity);
                // Rounds down, not towards zero as C# integer division does: -7 / 2 is -3.5 and
                // gives -4.
                return new IntValue((int)Math.Floor((double)x / y));
            case NativeOp.Mod:
                // There is no float fallback as in Divide. The exception is marked Immediate, so
                // it leaves Continue without waiting for the line to finish.
                if (y == 0) throw new StoryException("Integer modulo by zero") { Immediate = true };
                // The remainder takes the sign of the left operand: -7 % 3 is -1.
                return new IntValue(x % y);
            case NativeOp.Min: return new IntValue(Math.Min(x, y));
            case NativeOp.Max: return new IntValue(Math.Max(x, y));
            // The result is a float even for whole operands: 2 to the power of 3 is 8.0.
            case NativeOp.Pow: return new FloatValue(Math.Pow(x, y));
        }
        // Compare returns null for what it does not know, for instance "?" on two integers, and
        // that becomes the error.
        return Compare(f, x, y) ?? throw new StoryException("Cannot perform operation '" + f.Name + "' on Int");
    }

    /// <summary>
    /// Callers compute in long, where the sum, difference or product of two ints cannot overflow.
    /// 2147483647 + 1 therefore arrives as 2147483648 and is returned as a float. A double is exact
    /// for whole numbers up to 2^53; larger products may be rounded.
    /// </summary>
    private static Value Wide(long v) => v is >= int.MinValue and <= int.MaxValue ? new IntValue((int)v) : new FloatValue(v);

    /// <summary>
    /// Follows floating-point rules throughout: dividing by zero gives an infinity or NaN, and a
    /// remainder by zero gives NaN where IntOp throws.
    /// </summary>
    private static Value FloatOp(NativeCall f, double x, double y)
    {
        switch (f.Op)
        {
            case NativeOp.Add: return new FloatValue(x + y);
            case NativeOp.Subtract: return new FloatValue(x - y);
            case NativeOp.Multiply: return new FloatValue(x * y);
            case NativeOp.Divide: return new FloatValue(x / y);
            case NativeOp.Mod: return new FloatValue(x % y);
            case NativeOp.Min: return new FloatValue(Math.Min(x, y));
            case NativeOp.Max: return new FloatValue(Math.Max(x, y));
            case NativeOp.Pow: return new FloatValue(Math.Pow(x, y));
        }
        return Compare(f, x, y) ?? throw new StoryException("Cannot perform operation '" + f.Name + "' on Float");
    }

    // integers convert to doubles exactly, so one set of comparisons serves both
    private static Value? Compare(NativeCall f, double x, double y) => f.Op switch
    {
        NativeOp.Equal => BoolValue.Of(x == y),
        NativeOp.Greater => BoolValue.Of(x > y),
        NativeOp.Less => BoolValue.Of(x < y),
        NativeOp.GreaterOrEqual => BoolValue.Of(x >= y),
        NativeOp.LessOrEqual => BoolValue.Of(x <= y),
        NativeOp.NotEqual => BoolValue.Of(x != y),
        NativeOp.And => BoolValue.Of(x != 0 && y != 0),
        NativeOp.Or => BoolValue.Of(x != 0 || y != 0),
        _ => null,
    };

    /// <summary>
    /// Reached when at least one operand is a list. The mixed cases come first, as the switch below
    /// needs lists on both sides.
    /// </summary>
    private static Value BinaryList(NativeCall f, Value a, Value b)
    {
        // A list plus or minus an integer moves its items along their definitions. The list has to
        // be on the left; an integer on the left falls through to the last throw.
        if ((f.Op == NativeOp.Add || f.Op == NativeOp.Subtract) && a is ListValue la && b is IntValue ib)
            return new ListValue(la.V.Shift(f.Op == NativeOp.Add ? ib.V : -ib.V));
        // With just one list, logic works on truthiness. Two lists skip this and are judged by
        // their counts below.
        if ((f.Op == NativeOp.And || f.Op == NativeOp.Or) && (a.Type != ValueType.List || b.Type != ValueType.List))
            return f.Op == NativeOp.And ? BoolValue.Of(a.IsTruthy && b.IsTruthy) : BoolValue.Of(a.IsTruthy || b.IsTruthy);
        if (a is ListValue x && b is ListValue y)
        {
            var p = x.V; var q = y.V;
            switch (f.Op)
            {
                case NativeOp.Add: return new ListValue(p.Union(q));
                case NativeOp.Subtract: return new ListValue(p.Without(q));
                case NativeOp.Intersect: return new ListValue(p.Intersect(q));
                case NativeOp.Has: return BoolValue.Of(p.ContainsAll(q));
                // The plain negation of "?", so it is true when either list is empty.
                case NativeOp.Hasnt: return BoolValue.Of(!p.ContainsAll(q));
                case NativeOp.Equal: return BoolValue.Of(p.SameAs(q));
                case NativeOp.NotEqual: return BoolValue.Of(!p.SameAs(q));
                case NativeOp.Greater: return BoolValue.Of(p.GreaterThan(q));
                case NativeOp.Less: return BoolValue.Of(p.LessThan(q));
                case NativeOp.GreaterOrEqual: return BoolValue.Of(p.GreaterOrEqual(q));
                case NativeOp.LessOrEqual: return BoolValue.Of(p.LessOrEqual(q));
                case NativeOp.And: return BoolValue.Of(p.Count > 0 && q.Count > 0);
                case NativeOp.Or: return BoolValue.Of(p.Count > 0 || q.Count > 0);
            }
            throw new StoryException("Cannot perform operation '" + f.Name + "' on List");
        }
        // Reached by a list paired with a non-list, so comparing a list with a number using "=="
        // raises an error and does not yield false.
        throw new StoryException("Can not call use '" + f.Name + "' operation on " + a.Type + " and " + b.Type);
    }

    private static Value Unary(NativeCall f, Value a)
    {
        if (a is ListValue l)
        {
            var v = l.V;
            switch (f.Op)
            {
                // Yields an integer 1 or 0 here, whereas the numeric cases below yield a
                // BoolValue.
                case NativeOp.Not: return new IntValue(v.Count == 0 ? 1 : 0);
                // Single turns the null of an empty list into an empty list that keeps its
                // origins, so no null check is needed here.
                case NativeOp.ListMin: return new ListValue(v.Single(v.MinItem));
                case NativeOp.ListMax: return new ListValue(v.Single(v.MaxItem));
                case NativeOp.ListAll: return new ListValue(v.All());
                case NativeOp.ListCount: return new IntValue(v.Count);
                // The value of the highest item, or 0 for an empty list.
                case NativeOp.ListValue: { var m = v.MaxItem; return new IntValue(m == null ? 0 : m.Value); }
                case NativeOp.ListInvert: return new ListValue(v.Inverse());
            }
            throw new StoryException("Cannot perform operation '" + f.Name + "' on List");
        }
        var t = a.Type < ValueType.Int ? ValueType.Int : a.Type;
        var x = a.Cast(t);
        if (x is IntValue i)
        {
            switch (f.Op)
            {
                case NativeOp.Negate: return new IntValue(-i.V);
                case NativeOp.Not: return BoolValue.Of(i.V == 0);
                // An integer is already whole, so the operand itself is returned.
                case NativeOp.Floor: case NativeOp.Ceiling: case NativeOp.Int: return i;
                case NativeOp.Float: return new FloatValue(i.V);
            }
        }
        else if (x is FloatValue d)
        {
            switch (f.Op)
            {
                case NativeOp.Negate: return new FloatValue(-d.V);
                case NativeOp.Not: return BoolValue.Of(d.V == 0);
                // Floor and Ceiling stay floats, so 2.7 becomes 2.0 or 3.0; only Int changes the
                // type to an integer.
                case NativeOp.Floor: return new FloatValue(Math.Floor(d.V));
                case NativeOp.Ceiling: return new FloatValue(Math.Ceiling(d.V));
                case NativeOp.Int: return new IntValue(Value.FloatToInt(d.V));
                case NativeOp.Float: return d;
            }
        }
        // Strings and divert targets end here, as do list functions applied to a number.
        throw new StoryException("Cannot perform operation '" + f.Name + "' on " + t);
    }
}
