namespace StoryDialogue;

/// <summary>
/// Undoes the last choice of this chapter: the story returns to its state while that choice was
/// offered, its passage and choices show again, and that state is saved.
/// </summary>
public sealed class StoryStepBack(DialogueManager dm)
{
    /// <summary>True when a step back can be taken now.</summary>
    public bool CanStep => dm.currentStory != null && !dm.hasFailed && !dm.isBookFinished && dm.isTextLoaded
        && dm.reading.OnScreen != null && !dm.IsEffectRunning() && dm.reading.StepBackTarget() >= 0;

    /// <summary>Takes the step; false at the limits, or when the story refuses the state.</summary>
    public bool Step()
    {
        if (!CanStep) return false;
        dm.FlushPassageSave();             // the passage left is saved before the one stepped back to
        int at = dm.reading.StepBackTarget();
        var back = dm.reading.Passages[at];
        try { dm.currentStory!.state.LoadJson(back.State!); }
        catch (Exception e) when (e is not OutOfMemoryException) { dm.ReportRuntimeError(e); return false; }
        dm.reading.TakeBack(at);
        (dm.storySource as OpenedStory)?.SteppedBack(back);
        dm.CleanButtons();
        dm.SetButtonToShow(isChEnd: false);
        dm.RestoreFrames(back.Frames);
        dm.dialogueText.Text = back.Text;
        dm.SetButtonToShow(DialogueManager.NO_SPECIAL_BUTTON);
        if (back.FadeChoice >= 0)
        {
            dm.SetBtnAndColourToFade(back.FadeChoice, back.FadeColour);
            dm.SetButtonToShow(DialogueManager.FADE_CHOICE);
        }
        dm.passageSaver.KeepNext();        // the screen shows the place stepped back to: its save must land
        dm.SelectButtonsToShow();
        return true;
    }
}
