using Quillmoor.Platform;
using System.Text.Json;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library;

/// <summary>Base of the chapter cells: a play control that starts the reading scene.</summary>
public class ChaptersCell : Component
{
    public const float CELL_HEIGHT = 120;
    public const int KEY_CAPTION = 0, KEY_CHAPTER = 1, KEY_ACTIVE = 2, KEY_FINISHED = 3;

    public ScreenObject? buttonPlay;
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform ??= Transform;

    public virtual void ConfigureCell(Dictionary<int, object> chaptersCellData) { }
    public virtual void ConfigureCell() { }

    public static bool IsChapterPlayable(int chapterIndex, int enabledChapterValue) => chapterIndex == enabledChapterValue;

    public enum Mark { Playable, Completed, Locked }

    /// <summary>Before the active chapter: read; the active one: playable; after it: locked.</summary>
    public static Mark MarkFor(int chapter, int active) =>
        chapter == active ? Mark.Playable : chapter < active ? Mark.Completed : Mark.Locked;
}

/// <summary>One chapter of a book with chapters.</summary>
public sealed class MultipleChapterCell : ChaptersCell
{
    public ScreenObject? lockChapter;
    public ScreenObject? completedLockChapter;
    /// <summary>On a finished book, in place of "Done": reads the chapter again, the book's progress untouched.</summary>
    public ScreenObject? readAgain;
    public RichTextLabel? chapterTitle;
    public Mark mark;
    public int chapter;

    public override void ConfigureCell(Dictionary<int, object> data)
    {
        int n = (int)data[KEY_CHAPTER], c = (int)data[KEY_ACTIVE];
        bool finished = data.TryGetValue(KEY_FINISHED, out var f) && f is true;
        chapter = n;
        mark = MarkFor(n, c);
        buttonPlay?.SetActive(mark == Mark.Playable);
        lockChapter?.SetActive(mark == Mark.Locked);
        completedLockChapter?.SetActive(mark == Mark.Completed && !finished);
        readAgain?.SetActive(mark == Mark.Completed && finished);
        if (chapterTitle != null) chapterTitle.Text = (string)data[KEY_CAPTION];
        var t = rectTransform ?? Transform;
        t.LocalScale = System.Numerics.Vector2.One;
        t.Size = new System.Numerics.Vector2(t.Size.X, CELL_HEIGHT);
        if (GetComponent<LayoutElement>() is { } le) le.PreferredHeight = CELL_HEIGHT;
    }
}

/// <summary>The one play cell of a single-chapter book; a finished one offers "Read again" in place of its start.</summary>
public sealed class SingleChapterCell : ChaptersCell
{
    public ScreenObject? readAgain;

    public override void ConfigureCell() => ConfigureCell(finished: false);

    public void ConfigureCell(bool finished)
    {
        buttonPlay?.SetActive(!finished);
        readAgain?.SetActive(finished);
        (rectTransform ?? Transform).LocalScale = System.Numerics.Vector2.One;
    }
}

/// <summary>A play control that starts the chapter at once.</summary>
public class ChapterPlayButton : Component, IPointerClickHandler
{
    public virtual void OnButtonClick() { }
    public void OnPointerClick(PointerEventData e) => OnButtonClick();
}

public sealed class ChapterPlayWithoutAds : ChapterPlayButton
{
    public override void OnButtonClick() => LibraryNavigation.LoadStoryScene();
}

/// <summary>Confirms a restart: blocks the interface, asks the page to reset, closes the confirmation.</summary>
public sealed class RestartStory : Component, IPointerClickHandler
{
    private static readonly ScopedEvent<EventHandler> onRestartStoryEvent = new();
    public static event EventHandler? OnRestartStory { add => onRestartStoryEvent.Add(value); remove => onRestartStoryEvent.Remove(value); }
    public ScreenObject? panelToClose;

    public void OnPointerClick(PointerEventData e)
    {
        LibraryNavigation.BlockInterface();
        onRestartStoryEvent.Handlers.Raise(this);
        panelToClose?.SetActive(false);
    }
}

/// <summary>Each tap reveals or hides the spoiler: cover picture, placeholder and text together.</summary>
public sealed class ShowSpoiler : Component, IPointerClickHandler
{
    public ScreenObject? spoilerCover, placeholderText, spoilerText;

    public void OnPointerClick(PointerEventData e) => Toggle();

    public void Toggle()
    {
        foreach (var o in new[] { spoilerCover, placeholderText, spoilerText })
            o?.SetActive(!o.ActiveSelf);
    }
}

/// <summary>Sets its label's font to the built-in text font.</summary>
public sealed class SetRemoteAssetFont : Component
{
    protected override void Awake()
    {
        if (GetComponent<RichTextLabel>() is { } label) label.Font = BookPageTexts.TEXT_FONT;
    }
}

/// <summary>The custom tab: an icon text, a body and, for action type 1, a button that opens an address.</summary>
public sealed class CustomTabSetter : Component
{
    public RichTextLabel? iconText, bodyText, buttonCaption;
    public ScreenObject? customButton;
    public int actionType;
    public Dictionary<string, string>? nameAction;

    public void SetCustomTabContent(string buttonIcon, string customTabText, int buttonActionType, string nameActionJSON)
    {
        if (iconText != null) iconText.Text = BookPageTexts.Credits(buttonIcon);
        if (bodyText != null) bodyText.Text = customTabText;
        if (buttonActionType == 0) return;
        actionType = buttonActionType;
        if (actionType != 1) return;
        nameAction = JsonSerializer.Deserialize<Dictionary<string, string>>(nameActionJSON) ?? new();
        customButton?.SetActive(true);
        if (nameAction.TryGetValue("name", out var name) && buttonCaption != null) buttonCaption.Text = name;
    }

    public void TriggerCustomEvent()
    {
        if (actionType == 1 && nameAction != null && nameAction.TryGetValue("action", out var address))
            LinkOpening.Open(address);
    }
}

/// <summary>The custom tab's button: raises its event on a tap.</summary>
public sealed class CustomTabButton : Component, IPointerClickHandler
{
    public UiEvent OnCustomButtonClicked { get; } = new();
    public void OnPointerClick(PointerEventData e) => OnCustomButtonClicked.Invoke();
}
