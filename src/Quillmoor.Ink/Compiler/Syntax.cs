namespace Quillmoor.Ink.Compiler;

/// <summary>Where a piece of source came from, for messages an author can act on.</summary>
internal readonly record struct SourcePos(string File, int Line, int Column);

// ---------- inline content ----------

internal abstract class Node
{
    internal SourcePos Pos;
}

internal sealed class TextNode : Node
{
    internal string Text;
    internal TextNode(string text) => Text = text;
}

internal sealed class GlueNode : Node { }

internal sealed class OutputNode : Node
{
    internal readonly Expr Expr;
    internal OutputNode(Expr e) => Expr = e;
}

/// <summary>A branch of a conditional or an element of a sequence: inline content, or lines in a block.</summary>
internal sealed class Branch
{
    internal Expr? Condition;
    internal bool IsElse;
    internal List<Node> Content = new();
    internal List<Line>? Lines;
}

/// <summary>An inline or block conditional; with a subject it is a switch on that value.</summary>
internal sealed class ConditionalNode : Node
{
    internal Expr? Subject;
    internal bool Multiline;
    /// <summary>One condition evaluated up front ("{c: a | b}" or a "{c:" block), not a "- c:" chain.</summary>
    internal bool IfBlock;
    internal readonly List<Branch> Branches = new();
}

[Flags]
internal enum SeqKind { Stopping = 1, Cycle = 2, Shuffle = 4, Once = 8 }

internal sealed class SequenceNode : Node
{
    internal SeqKind Kind = SeqKind.Stopping;
    internal bool Multiline;
    internal readonly List<Branch> Elements = new();
}

internal enum DivertKind { Plain, Tunnel, Thread, TunnelReturn }

internal sealed class DivertNode : Node
{
    internal DivertKind Kind;
    /// <summary>Dotted target; null for a bare tunnel return.</summary>
    internal string? Target;
    internal List<Expr> Args = new();
    internal bool HasArgs;
}

internal sealed class TagNode : Node
{
    internal readonly List<Node> Content = new();
}

internal sealed class StatementNode : Node
{
    internal readonly Stmt Stmt;
    internal StatementNode(Stmt s) => Stmt = s;
}

// ---------- expressions ----------

internal abstract class Expr
{
    internal SourcePos Pos;
}

internal sealed class NumberExpr : Expr
{
    internal object Value; // int, double or bool
    internal NumberExpr(object v) => Value = v;
}

internal sealed class StringExpr : Expr
{
    internal readonly List<Node> Content;
    internal StringExpr(List<Node> c) => Content = c;
}

internal sealed class NameExpr : Expr
{
    internal readonly string Name;
    internal NameExpr(string name) => Name = name;
}

internal sealed class DivertTargetExpr : Expr
{
    internal readonly string Target;
    internal DivertTargetExpr(string t) => Target = t;
}

internal sealed class CallExpr : Expr
{
    internal readonly string Name;
    internal readonly List<Expr> Args;
    internal CallExpr(string name, List<Expr> args) { Name = name; Args = args; }
}

internal sealed class UnaryExpr : Expr
{
    internal readonly string Op;
    internal readonly Expr Operand;
    internal UnaryExpr(string op, Expr e) { Op = op; Operand = e; }
}

internal sealed class BinaryExpr : Expr
{
    internal readonly string Op;
    internal readonly Expr Left, Right;
    internal BinaryExpr(string op, Expr l, Expr r) { Op = op; Left = l; Right = r; }
}

internal sealed class ListExpr : Expr
{
    internal readonly List<string> Items;
    /// <summary>"(name)": a one-item list when the name is a list item, else just that value.</summary>
    internal bool Parenthesised;
    internal ListExpr(List<string> items) => Items = items;
}

// ---------- statements (~ lines) ----------

internal abstract class Stmt
{
    internal SourcePos Pos;
}

internal sealed class AssignStmt : Stmt
{
    internal string Name = "";
    internal bool IsTemp;
    /// <summary>"=", "+=", "-=", "++", "--".</summary>
    internal string Op = "=";
    internal Expr? Value;
}

internal sealed class ReturnStmt : Stmt
{
    internal Expr? Value;
}

internal sealed class ExprStmt : Stmt
{
    internal Expr Expr = null!;
}

// ---------- lines of a weave ----------

internal abstract class Line
{
    internal SourcePos Pos;
}

internal sealed class ContentLine : Line
{
    internal readonly List<Node> Content = new();
    /// <summary>The line break an INCLUDE line leaves where it stood.</summary>
    internal bool IsInclude;
}

internal sealed class LogicLine : Line
{
    internal Stmt Stmt = null!;
}

internal sealed class ChoiceLine : Line
{
    internal int Depth;
    internal bool Sticky;
    internal string? Label;
    internal readonly List<Expr> Conditions = new();
    /// <summary>Each condition as written, braces and all.</summary>
    internal readonly List<string> ConditionTexts = new();
    internal List<Node> Start = new();
    internal List<Node>? ChoiceOnly;
    internal List<Node> Inner = new();
}

internal sealed class GatherLine : Line
{
    internal int Depth;
    internal string? Label;
    internal readonly List<Node> Content = new();
}

// ---------- declarations ----------

internal sealed class Param
{
    internal string Name = "";
    internal bool ByRef, IsDivert;
}

internal sealed class FlowDecl
{
    internal string Name = "";
    internal bool IsFunction;
    internal SourcePos Pos;
    internal readonly List<Param> Params = new();
    internal readonly List<Line> Lines = new();
    internal readonly List<FlowDecl> Stitches = new();
}

internal sealed class VarDecl
{
    internal string Name = "";
    internal Expr Value = null!;
    internal bool IsConst;
    internal SourcePos Pos;
}

internal sealed class ListDecl
{
    internal string Name = "";
    internal SourcePos Pos;
    internal readonly List<(string Name, int Value, bool Initial)> Items = new();
}

internal sealed class ParsedStory
{
    internal readonly FlowDecl Top = new() { Name = "" };
    internal readonly List<FlowDecl> Knots = new();
    internal readonly List<VarDecl> Vars = new();
    internal readonly List<ListDecl> Lists = new();
    internal readonly List<(string Name, int Args, SourcePos Pos)> Externals = new();
}
