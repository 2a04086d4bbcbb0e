namespace Quillmoor.Ink;

/// <summary>A choice the story offers; <see cref="index"/> is its position in <c>currentChoices</c>.</summary>
public sealed class Choice
{
    public string text { get; internal set; } = "";
    public int index { get; internal set; }
    public List<string>? tags { get; internal set; }
    public string sourcePath { get; internal set; } = "";
    public string pathStringOnChoice => TargetPath;
    public bool isInvisibleDefault { get; internal set; }

    internal string TargetPath = "";
    internal Container? Target;
    internal InkThread Thread = null!;
    internal int OriginalThreadIndex;
}

/// <summary>
/// A choice point the story reached: its path (a choice's <see cref="Choice.sourcePath"/>), its text,
/// whether it has a condition and whether that held, and whether it was offered (a once-only choice
/// already taken is not).
/// </summary>
public sealed record ConsideredChoice(string SourcePath, string Text, bool HasCondition, bool ConditionHeld, bool Offered);

public enum ErrorType { Author, Warning, Error }

/// <summary>An error raised by the story at run time or while loading.</summary>
public sealed class StoryException : Exception
{
    public StoryException(string message) : base(message) { }

    /// <summary>Raised straight out of Continue, without waiting for the line to finish.</summary>
    internal bool Immediate { get; init; }

    /// <summary>Raised because the story went over one of its budgets.</summary>
    public bool OverBudget { get; init; }
}
