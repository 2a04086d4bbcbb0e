using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace StoryDialogue;

/// <summary>The top bar's step-back control: faint and untouchable while no step back can be taken.</summary>
public sealed class StepBackControl : Component
{
    private CanvasGroup? group;
    private bool? shownAsOpen;

    protected override void LateUpdate()
    {
        bool open = DialogueManager.Instance is { CanStepBack: true };
        if (shownAsOpen == open) return;
        shownAsOpen = open;
        group ??= GetComponent<CanvasGroup>();
        if (group == null) return;
        group.Alpha = open ? 1 : 0.35f;
        group.Interactable = open;
        group.BlocksRaycasts = open;
    }
}

/// <summary>One passage the reader has left in this reading of the chapter.</summary>
public sealed class PassageRecord
{
    /// <summary>The passage as it was shown.</summary>
    public string Text = "";
    /// <summary>The choice taken to leave it; null when it was left by a next-step control.</summary>
    public string? ChoiceTaken;
    /// <summary>The story state while the passage was on screen with its choices (what a step back returns to).</summary>
    public string? State;
    /// <summary>The choice that fades to a colour when taken, and its colour (−1: none).</summary>
    public int FadeChoice = -1;
    public string FadeColour = "";
    /// <summary>The frame layers while the passage was on screen: image number, or −1 when closed.</summary>
    public (int Image, string Colour)[] Frames = [];
    /// <summary>An opened story's reading steps done while the passage was on screen (what a step back keeps); −1 for a book.</summary>
    public int Step = -1;
    /// <summary>The passage reads differently since the story file last changed.</summary>
    public bool Changed;
}

/// <summary>
/// The chapter so far: the passages already read in this reading of the chapter, above the current
/// one, each followed by the choice taken as a short line; and the chapter's heading at the top.
/// The reading setting <see cref="PREF_CHAPTER_SO_FAR"/> switches the passages off (one passage at a
/// time); the heading then stays with the chapter's opening passage only.
/// </summary>
public sealed class ChapterSoFar : Component
{
    public const string PREF_CHAPTER_SO_FAR = ChapterSoFarSwitch.KEY_CHAPTER_SO_FAR;
    public const string CHOICE_MARK = "\u203A ";
    /// <summary>The faint line over a passage that reads differently since the story file changed.</summary>
    public const string CHANGED_MARK = "Changed";

    /// <summary>The column that holds the passages, just above the current passage.</summary>
    public ScreenObject history = null!;
    public ScreenObject heading = null!;
    public RichTextLabel headingNumber = null!;
    public RichTextLabel headingTitle = null!;
    /// <summary>The lines of each record shown, in order.</summary>
    private readonly List<ScreenObject[]> shown = new();

    public static bool IsOn() => ChapterSoFarSwitch.IsOn();

    protected override void OnEnable() => ChapterSoFarSwitch.OnChapterSoFarChange += SettingChanged;
    protected override void OnDisable() => ChapterSoFarSwitch.OnChapterSoFarChange -= SettingChanged;

    private void SettingChanged(object? sender, int on) => Show(DialogueManager.Instance?.chapterPassages ?? []);

    /// <summary>Sets the chapter's heading (an empty title hides it).</summary>
    public void SetHeading(string number, string title)
    {
        headingNumber.Text = number;
        headingNumber.ScreenObject.SetActive(number != "");
        headingTitle.Text = title;
        hasHeading = title != "" || number != "";
    }

    private bool hasHeading;

    public void ClearHeading() => hasHeading = false;

    /// <summary>
    /// Brings the page in line with the passages left so far: new ones are added at the foot, ones
    /// taken back by a step back go. Cheap when nothing changed.
    /// </summary>
    public void Show(IReadOnlyList<PassageRecord> records)
    {
        bool on = IsOn();
        int wanted = on ? records.Count : 0;
        while (shown.Count > wanted)
        {
            foreach (var o in shown[^1]) o.Destroy();
            shown.RemoveAt(shown.Count - 1);
        }
        for (int i = shown.Count; i < wanted; i++) Add(records[i]);
        if (history.ActiveSelf != shown.Count > 0) history.SetActive(shown.Count > 0);
        // the heading opens the chapter: over the passages, or over its first passage alone
        heading.SetActive(hasHeading && (on || records.Count == 0));
    }

    private void Add(PassageRecord r)
    {
        var faint = new PaletteShade("text", 1, "Background", 0.45f);
        var lines = new List<ScreenObject>(3);
        if (r.Changed) lines.Add(Line("<size=70%><i>" + CHANGED_MARK + "</i></size>", "Changed", faint).ScreenObject);
        lines.Add(Line(r.Text, "Passage", new PaletteShade("text")).ScreenObject);
        if (r.ChoiceTaken != null) lines.Add(Line("<i>" + CHOICE_MARK + r.ChoiceTaken + "</i>", "ChoiceTaken", faint).ScreenObject);
        shown.Add([.. lines]);
    }

    private RichTextLabel Line(string text, string name, PaletteShade shade)
    {
        var label = UiBuild.Label(history, name, text, HandleFontSize.GetFontSize(), StoryLook.Ink);
        label.LineSpacing = StoryLook.LINE_GAP;
        label.RaycastTarget = false;
        label.ScreenObject.AddComponent<UpdateStoryText>().Follow(shade);
        return label;
    }

    /// <summary>The passage and choice lines above the current passage, top to bottom.</summary>
    public IEnumerable<RichTextLabel> Lines => shown.SelectMany(r => r).Select(o => o.GetComponent<RichTextLabel>()!);
}
