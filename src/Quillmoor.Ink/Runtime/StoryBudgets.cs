namespace Quillmoor.Ink;

/// <summary>
/// Limits a story keeps to while it plays. Going over one stops the flow with a
/// <see cref="StoryException"/> that names the budget and the story path where it happened.
/// The defaults leave real stories far inside them and end a runaway one within a second
/// and well under 200 MB.
/// </summary>
public sealed class StoryBudgets
{
    /// <summary>Steps one <c>Continue()</c> may take (a line of a real story takes hundreds).</summary>
    public long StepsPerContinue { get; set; } = 500_000;

    /// <summary>Characters one line of output may hold, also the longest string an expression may build.</summary>
    public int OutputCharacters { get; set; } = 200_000;

    /// <summary>Pieces (text runs, glue, tags) one line of output may hold.</summary>
    public int OutputObjects { get; set; } = 5_000;

    /// <summary>Nested function and tunnel calls in one thread.</summary>
    public int CallStackDepth { get; set; } = 10_000;

    /// <summary>Threads alive at once: those running plus those the offered choices hold.</summary>
    public int LiveThreads { get; set; } = 1_000;

    /// <summary>Call frames all those threads hold together.</summary>
    public int ThreadFrames { get; set; } = 100_000;

    /// <summary>Values on the evaluation stack.</summary>
    public int EvaluationStack { get; set; } = 100_000;

    /// <summary>Items one list value may hold.</summary>
    public int ListItems { get; set; } = 50_000;

    /// <summary>
    /// Bytes of JSON a saved state may take, written or read: what the evaluation stack, the
    /// variables, the temporaries of every call frame and the lists in them add up to.
    /// </summary>
    public int StateJsonBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Bytes a story file may have; a larger one is refused before it is read.</summary>
    public long StoryFileBytes { get; set; } = 20 * 1024 * 1024;

    /// <summary>The text of a story file, refused (a story error naming the budget) when it is larger than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadStoryFile(string path, long maxBytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length > maxBytes) throw TooLarge(f.Length, maxBytes);
        using var r = new StreamReader(f, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var text = new System.Text.StringBuilder((int)Math.Min(f.Length, int.MaxValue / 2));
        var buffer = new char[81920];
        long read = 0;
        for (int n; (n = r.Read(buffer, 0, buffer.Length)) > 0;)
        {
            // a file that grows while it is read is held to the same limit
            if ((read += n) > maxBytes) throw TooLarge(read, maxBytes);
            text.Append(buffer, 0, n);
        }
        return text.ToString();
    }

    private static StoryException TooLarge(long size, long maxBytes) =>
        new("Over budget StoryFileBytes (" + maxBytes.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)
            + " bytes of story file): the file has " + size.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " bytes") { OverBudget = true };
}

public sealed partial class Story
{
    /// <summary>The budgets this story plays within; change them before the first <c>Continue()</c>.</summary>
    public StoryBudgets budgets { get; set; } = new();

    /// <summary>The path of the content the story is at, for messages.</summary>
    internal string PathForMessages()
    {
        var p = state.CurrentPointer;
        if (p.IsNull) p = state.PreviousPointer;
        if (p.IsNull) return "(no path)";
        var path = p.Container!.Path;
        var at = p.Index >= 0 ? p.Index.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        return path.Length == 0 ? at : at.Length == 0 ? path : path + "." + at;
    }

    internal StoryException OverBudget(string name, long limit, string what)
    {
        // the variables' declarations run before the story is anywhere
        string where = PathForMessages() is var p && p == "(no path)" ? " in the story's variable declarations" : " at " + p;
        return new("Over budget " + name + " (" + limit.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " " + what + ")" + where) { OverBudget = true };
    }
}

public sealed partial class StoryState
{
    /// <summary>The path of the content the story is at, or null when it is at none.</summary>
    public string? currentPathString => CurrentPointer.IsNull ? null : Story.PathForMessages();
}
