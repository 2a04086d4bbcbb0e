using Quillmoor.Ink;

namespace StoryDialogue;

/// <summary>One thing the reader did: moved on by a line (<see cref="ChoiceIndex"/> −1) or took a choice.</summary>
public readonly record struct SessionStep(int ChoiceIndex, string ChoiceText = "", int ChoiceCount = 0)
{
    public static readonly SessionStep Line = new(-1);
    public bool IsLine => ChoiceIndex < 0;
    public static SessionStep Choice(int index, IReadOnlyList<Choice> offered) => new(index, offered[index].text, offered.Count);
}

/// <summary>What the reader did with an opened story in this run of the app: where they began, then each step.</summary>
public sealed class ReadingSession
{
    /// <summary>The state the session began from; null from the story's beginning.</summary>
    public string? StartState { get; init; }
    public List<SessionStep> Steps { get; } = new();
}

/// <summary>How far a replay went, and the passages it showed on the way (the chapter so far, each with the choice that left it).</summary>
public sealed record ReplayResult(List<SessionStep> Done, bool LastLineLeft, string? StoppedAt, string? Error)
{
    public List<PassageRecord> Passages { get; init; } = [];

    public bool Complete => StoppedAt == null && Error == null;
}

/// <summary>
/// Plays a session's steps again on a story (after its file changed), as far as they still fit.
/// A line step shows the next line, as the reading scene does (blank lines skipped); when the story
/// has no more lines there (the passage got shorter) the step is dropped. Before a choice, lines the
/// story still has (the passage got longer) are shown first. A choice fits when one with the same
/// text is offered, or, with its text reworded, when as many choices are offered as before and
/// its number is among them. The first choice that does not fit ends the replay at that passage.
/// </summary>
public static class StoryReplay
{
    /// <summary>
    /// Replays <paramref name="session"/> on <paramref name="story"/>. With <paramref name="leaveLastLine"/>
    /// a closing line step that still fits is not played but left to the caller (so it is shown as any
    /// line is, effects and all); <see cref="ReplayResult.LastLineLeft"/> then tells so.
    /// </summary>
    public static ReplayResult Replay(Story story, ReadingSession session, bool leaveLastLine)
    {
        var done = new List<SessionStep>();
        var passages = new List<PassageRecord>();
        ReplayResult Result(bool lastLineLeft, string? stoppedAt, string? error) => new(done, lastLineLeft, stoppedAt, error) { Passages = passages };
        void Shown(string line)
        {
            done.Add(SessionStep.Line);
            if (line.Length > 0) passages.Add(new PassageRecord { Text = SavedJson.Unescape(line), Step = done.Count });
        }
        if (session.StartState != null)
        {
            try { story.state.LoadJson(session.StartState); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                story.ResetState();
                return Result(false, "", null);
            }
        }
        var steps = session.Steps;
        try
        {
            for (int i = 0; i < steps.Count; i++)
            {
                var step = steps[i];
                if (step.IsLine)
                {
                    if (!story.canContinue) continue;
                    if (leaveLastLine && i == steps.Count - 1) return Result(true, null, null);
                    Shown(NextShownLine(story));
                    continue;
                }
                while (story.canContinue) Shown(NextShownLine(story));
                var offered = story.currentChoices;
                int index = Match(step, offered);
                if (index < 0) return Result(false, step.ChoiceText, null);
                // the passage with its choices, as a step back returns to it
                if (passages.Count > 0 && passages[^1].Step == done.Count)
                {
                    passages[^1].State = story.state.ToJson();
                    passages[^1].ChoiceTaken = SavedJson.Unescape(offered[index].text);
                }
                story.ChooseChoiceIndex(index);
                done.Add(SessionStep.Choice(index, offered));
            }
        }
        catch (StoryException e)
        {
            return Result(false, null, e.Message);
        }
        return Result(false, null, null);
    }

    /// <summary>The index of the offered choice that stands for <paramref name="step"/>; −1 when none does.</summary>
    public static int Match(SessionStep step, IReadOnlyList<Choice> offered)
    {
        for (int i = 0; i < offered.Count; i++)
            if (offered[i].text == step.ChoiceText) return i;
        return offered.Count == step.ChoiceCount && step.ChoiceIndex < offered.Count ? step.ChoiceIndex : -1;
    }

    /// <summary>What one continue step of the reading scene shows: the next line that is not blank, or the last one.</summary>
    public static string NextShownLine(Story story)
    {
        while (true)
        {
            string line = story.Continue().Trim();
            if ((line.Length > 0 && line != "\n") || !story.canContinue) return line;
        }
    }
}
