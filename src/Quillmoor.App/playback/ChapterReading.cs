namespace StoryDialogue;

/// <summary>
/// This reading of a chapter: the passages left behind (the chapter so far), the one on screen,
/// and how far back a step back may go.
/// </summary>
public sealed class ChapterReading
{
    /// <summary>The passages left in this reading of the chapter, oldest first.</summary>
    public readonly List<PassageRecord> Passages = new();

    /// <summary>The passage on screen, once its buttons are up.</summary>
    public PassageRecord? OnScreen { get; set; }

    /// <summary>A step back never returns to a record below this index (see <see cref="Hold"/>).</summary>
    public int Floor { get; private set; }

    /// <summary>True when the reading starts at the chapter's opening, under its heading.</summary>
    public bool FromOpening { get; private set; }

    /// <summary>Set once the story has saved this reading's end itself: no passage write may land over it.</summary>
    public bool EndSaved { get; private set; }

    private string? choiceTaken;

    /// <summary>Starts an empty reading; with a heading, it starts at the chapter's opening.</summary>
    public void Start(bool heading)
    {
        Passages.Clear();
        OnScreen = null;
        choiceTaken = null;
        Floor = 0;
        EndSaved = false;
        FromOpening = heading;
    }

    /// <summary>The reader took this choice on the passage on screen.</summary>
    public void Chose(string text) => choiceTaken = text;

    /// <summary>The passage on screen (shown as <paramref name="textOnScreen"/>) goes into the chapter so far, with the choice that left it.</summary>
    public void Leave(string textOnScreen)
    {
        var left = OnScreen;
        OnScreen = null;
        if (left == null || textOnScreen == "") { choiceTaken = null; return; }
        left.ChoiceTaken = choiceTaken;
        choiceTaken = null;
        Passages.Add(left);
    }

    /// <summary>
    /// Keeps a step back from returning past this point: something lasting happened that the story
    /// state does not hold (an artwork found, a palette set by the story, a save the reader was told of).
    /// </summary>
    public void Hold() => Floor = Math.Max(Floor, Passages.Count);

    /// <summary>No step back into this reading any more (its chapter is complete, or the page is gone).</summary>
    public void Close() => Floor = int.MaxValue;

    /// <summary>The story saved this reading's end: nothing of it may be saved after, nor stepped back into.</summary>
    public void EndWasSaved()
    {
        EndSaved = true;
        Close();
    }

    /// <summary>The passage a step back would return to, or −1.</summary>
    public int StepBackTarget()
    {
        for (int i = Passages.Count - 1; i >= Floor && i >= 0; i--)
            if (Passages[i].State != null && Passages[i].ChoiceTaken != null) return i;
        return -1;
    }

    /// <summary>Drops the passages from <paramref name="at"/> on and returns the one there: the reading goes on from it.</summary>
    public PassageRecord TakeBack(int at)
    {
        var back = Passages[at];
        Passages.RemoveRange(at, Passages.Count - at);
        OnScreen = null;
        choiceTaken = null;
        return back;
    }

    /// <summary>The passages kept with a save come back above the saved one, below the step-back floor.</summary>
    public void RestoreFrom(SavedPage page)
    {
        foreach (var p in page.Passages) Passages.Add(new PassageRecord { Text = p.Text, ChoiceTaken = p.Choice });
        Floor = Passages.Count;
    }

    /// <summary>Puts the chapter so far into a save; true when the kept passages reach back to the opening under its heading.</summary>
    public bool KeepIn(SavedPage page) => page.KeepPassages(Passages) && FromOpening;
}
