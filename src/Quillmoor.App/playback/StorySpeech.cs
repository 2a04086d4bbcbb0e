using Quillmoor.Engine;
using Quillmoor.Engine.Speech;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace StoryDialogue;

/// <summary>
/// What the reading scene says: each new passage as it is shown (its text without markup),
/// cutting off the one before (not a revealed picture's caption); then its choices, numbered ("Choice 1 of 3: …"), or the next-step
/// control and its key. R says the passage again, C the choices, X stops speaking.
/// </summary>
public sealed class StorySpeech : Component
{
    public const string PASSAGE = "passage", CHOICES = "choices", NOTE = "note";

    public DialogueManager? dm;
    /// <summary>The next-step controls' container (one shows at a time).</summary>
    public ScreenObject? nextButtons;

    private string? spokenPassage;
    private readonly List<string> spokenChoices = new();
    private ScreenObject? spokenNext;

    protected override void LateUpdate()
    {
        if (dm == null) return;
        var speech = SpeechService.For(Engine);
        string raw = dm.dialogueText.Text;
        if (!ReferenceEquals(raw, spokenPassage) && raw != spokenPassage)
        {
            spokenPassage = raw;
            spokenChoices.Clear();
            spokenNext = null;
            string plain = RichText.PlainText(raw).Trim();
            // the picture the story has just revealed, open over the page, is said to its end first
            bool picture = Quillmoor.Library.Gallery.ViewerSequence.Current is { Revealed: true };
            if (plain.Length > 0) speech.Say(plain, interrupt: !picture, kind: PASSAGE);
            if (dm.spokenNote != null) { speech.Say(dm.spokenNote, kind: NOTE); dm.spokenNote = null; }
        }
        if (ChoicesChanged()) SayChoices(speech);
        else if (spokenChoices.Count == 0) SayNext(speech);
        Keys(speech);
    }

    // allocation-free while nothing changes
    private bool ChoicesChanged()
    {
        int n = 0;
        for (int i = 0; i < dm!.listOfStoryButtons.Count; i++)
        {
            if (!dm.listOfStoryButtons.TryGetValue(i, out var go) || !go.ActiveInHierarchy) continue;
            var b = go.GetComponent<StoryButton>();
            if (b == null || b.gtext.Length == 0) continue;
            if (n >= spokenChoices.Count || spokenChoices[n] != b.gtext) return true;
            n++;
        }
        return n != spokenChoices.Count;
    }

    private void SayChoices(SpeechService speech)
    {
        spokenChoices.Clear();
        foreach (var b in ReaderKeys.ShownChoices(dm!))
            if (b.gtext.Length > 0) spokenChoices.Add(b.gtext);
        if (spokenChoices.Count == 0) return;
        var lines = ChoiceLines(spokenChoices);
        foreach (var l in lines) speech.Say(l);
        speech.Remember(CHOICES, string.Join(". ", lines));
    }

    /// <summary>"Choice 1 of 3: Go north" for each choice.</summary>
    public static List<string> ChoiceLines(IReadOnlyList<string> choices)
    {
        var lines = new List<string>(choices.Count);
        for (int i = 0; i < choices.Count; i++)
            lines.Add($"Choice {i + 1} of {choices.Count}: {RichText.PlainText(choices[i]).Trim()}");
        return lines;
    }

    private void SayNext(SpeechService speech)
    {
        if (nextButtons == null) return;
        ScreenObject? shown = null;
        foreach (var c in nextButtons.Children) if (c.ActiveInHierarchy) { shown = c; break; }
        if (shown == spokenNext) return;
        spokenNext = shown;
        if (shown == null) return;
        var (caption, _) = FocusLayer.SplitIcons(FocusLayer.TextsOf(shown));
        if (caption.Length > 0) speech.Say(caption);
    }

    private void Keys(SpeechService speech)
    {
        if (EventSystem.For(Engine).CurrentSelectedGameObject?.GetComponent<InputField>() != null) return;
        if (Input.GetKeyDown(Key.R)) speech.Say(speech.Last(PASSAGE), interrupt: true);
        else if (Input.GetKeyDown(Key.C)) speech.Say(speech.Last(CHOICES) ?? "There are no choices here.", interrupt: true);
        else if (Input.GetKeyDown(Key.X)) speech.Stop();
    }
}
