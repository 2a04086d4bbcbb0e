using System.Collections;
using System.Diagnostics;
using Quillmoor.Engine;
using Story = Quillmoor.Ink.Story;
using StoryException = Quillmoor.Ink.StoryException;

namespace StoryDialogue;

/// <summary>
/// Runs the story's continue steps for the reading scene within a share of each frame. A line
/// that is ready within the share is handed back at once, as a plain continue would; a slow
/// one goes on in the following frames, so the window keeps drawing and answering, and its
/// result is handed back on the main thread when it is done.
/// </summary>
public sealed class StoryStepRunner
{
    /// <summary>Milliseconds of a frame the story may run for.</summary>
    public const float FRAME_BUDGET_MS = 8f;

    /// <summary>Blank lines skipped in a row before the story is judged stuck.</summary>
    public const int MAX_BLANK_LINES = 1_000;

    private readonly Component owner;
    private Story? story;
    private Action<string>? onLine;
    private Action<Exception>? onFail;
    private Routine? routine;
    private int blankLines;

    public StoryStepRunner(Component owner) => this.owner = owner;

    /// <summary>Milliseconds of each frame the story may take (tests make it small to see lines span frames).</summary>
    public float FrameBudgetMs { get; set; } = FRAME_BUDGET_MS;

    /// <summary>True from a request until its line (or failure) has been handed back.</summary>
    public bool IsRunning => story != null;

    /// <summary>
    /// Takes lines until one holds text or the story stops, and hands the trimmed line ("" when
    /// the story stopped first) to <paramref name="line"/>, or the error to <paramref name="fail"/>.
    /// False when a line is already being made (the request is dropped).
    /// </summary>
    public bool NextLine(Story s, Action<string> line, Action<Exception> fail)
    {
        if (IsRunning)
        {
            // the routine stops with its object; a request after that picks the line up again
            if (routine is { IsDone: true } && ReferenceEquals(s, story)) routine = owner.StartRoutine(Resume());
            return false;
        }
        story = s;
        onLine = line;
        onFail = fail;
        blankLines = 0;
        if (!RunFor(FrameBudgetMs)) routine = owner.StartRoutine(Resume());
        return true;
    }

    private IEnumerator Resume()
    {
        while (story != null)
        {
            yield return null;
            if (owner.ScreenObject.IsDestroying) { story = null; yield break; }
            if (RunFor(FrameBudgetMs)) yield break;
        }
    }

    /// <summary>Runs until the line is handed back (true) or the time is up (false).</summary>
    private bool RunFor(float budgetMs)
    {
        long deadline = Stopwatch.GetTimestamp() + (long)(budgetMs * Stopwatch.Frequency / 1000.0);
        var s = story!;
        var line = onLine!;
        var fail = onFail!;
        string text;
        try
        {
            for (;;)
            {
                if (s.asyncContinueComplete && !s.canContinue) { text = ""; break; }
                double left = (deadline - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                if (left <= 0) return false;
                s.ContinueAsync((float)left);
                if (!s.asyncContinueComplete) return false;
                text = s.currentText.Trim();
                if (text.Length > 0 && text != "\n") break;
                if (!s.canContinue) { text = ""; break; }
                if (++blankLines > MAX_BLANK_LINES)
                    throw new StoryException("Over budget blank lines (" + MAX_BLANK_LINES + " blank lines in a row; the story is probably stuck in a loop)") { OverBudget = true };
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Clear();
            fail(e);
            return true;
        }
        Clear();
        line(text);
        return true;
    }

    private void Clear()
    {
        story = null;
        onLine = null;
        onFail = null;
    }
}
