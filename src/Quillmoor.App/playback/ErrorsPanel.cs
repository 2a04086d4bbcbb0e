using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Speech;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Ink.Compiler;
using Quillmoor.Platform;

namespace StoryDialogue;

/// <summary>
/// The errors of a watched source's last save that did not compile, at the foot of the reading
/// page (which keeps the last good version): one row a fault, "file:line:column message"; a click or
/// Enter on a row copies its place for the author's editor. Said when it appears; a version that
/// loads, or Close, takes it away.
/// </summary>
public sealed class ErrorsPanel : Component
{
    public const string TITLE = OpenedStories.NO_LONGER_LOADS_TITLE;
    public const string HINT = "The last version that loaded stays on screen. Click an error, or press Enter on it, to copy its place.";
    public const string CLOSE = "Close";
    public const string NOT_COPIED = "The place could not be copied";
    public const int MAX_ROWS = 6;

    public ScreenObject panel = null!, rows = null!;
    public RichTextLabel more = null!;
    public Button close = null!;

    private readonly List<CompileMessage> shown = new();

    public bool IsOpen => panel.ActiveSelf;
    public IReadOnlyList<CompileMessage> Errors => shown;

    /// <summary>The panel of the reading scene on screen, if one is up.</summary>
    public static ErrorsPanel? OnScreen => DialogueManager.Instance?.GetComponent<ErrorsPanel>();

    /// <summary>"water.ink:5:3": where an author's editor finds the fault (the file by its name).</summary>
    public static string Place(CompileMessage e) =>
        Path.GetFileName(e.File) + ":" + e.Line.ToString(CultureInfo.InvariantCulture) + ":" + e.Column.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the clipboard gets: the file's full path with its line and column.</summary>
    public static string CopiedPlace(CompileMessage e) =>
        e.File + ":" + e.Line.ToString(CultureInfo.InvariantCulture) + ":" + e.Column.ToString(CultureInfo.InvariantCulture);

    public static string Spoken(CompileMessage e) =>
        Path.GetFileName(e.File) + ", line " + e.Line.ToString(CultureInfo.InvariantCulture) + ", column " + e.Column.ToString(CultureInfo.InvariantCulture) + ": " + e.Message;

    public static string Announcement(IReadOnlyList<CompileMessage> errors) =>
        TITLE + ": " + (errors.Count == 1 ? "one error. " : errors.Count.ToString(CultureInfo.InvariantCulture) + " errors. ") + Spoken(errors[0]);

    public void Show(IReadOnlyList<CompileMessage> errors)
    {
        if (errors.Count == 0) { Hide(); return; }
        shown.Clear();
        shown.AddRange(errors);
        var children = rows.Children;
        int count = Math.Min(errors.Count, MAX_ROWS);
        for (int i = 0; i < Math.Max(count, children.Count); i++)
        {
            if (i >= count) { children[i].SetActive(false); continue; }
            if (i >= children.Count) Row(i);
            var row = rows.Children[i];
            row.Find("Text")!.GetComponent<RichTextLabel>()!.Text = "<b>" + Escape(Place(errors[i])) + "</b>  " + Escape(errors[i].Message);
            row.SetActive(true);
        }
        more.Text = errors.Count > MAX_ROWS ? "\u2026 and " + (errors.Count - MAX_ROWS).ToString(CultureInfo.InvariantCulture) + " more" : "";
        more.ScreenObject.SetActive(errors.Count > MAX_ROWS);
        panel.SetActive(true);
        SpeechService.For(Engine).Say(Announcement(errors), interrupt: true);
        // the focus is not taken (Space still moves the story on); the first Tab comes here
        FocusLayer.For(Engine).PreferStart(this, () => IsOpen ? rows.Children[0] : null);
    }

    public void Hide()
    {
        if (!IsOpen) return;
        panel.SetActive(false);
        shown.Clear();
        FocusLayer.For(Engine).ReleaseStart(this);
    }

    /// <summary>Copies the place of error <paramref name="index"/> and says so.</summary>
    public bool Copy(int index)
    {
        if (index < 0 || index >= shown.Count) return false;
        string place = CopiedPlace(shown[index]);
        bool copied = Clipboard.Set(place);
        Popups.Toast(copied ? "Copied " + place : NOT_COPIED, longToast: false);
        return copied;
    }

    private void Row(int i)
    {
        var b = UiBuild.Button(rows, "Error" + i.ToString(CultureInfo.InvariantCulture), "", () => Copy(i), Colour.White, 28);
        b.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        var text = b.ScreenObject.Find("Text")!.GetComponent<RichTextLabel>()!;
        text.Alignment = TextAlign.Left;
        text.Colour = StoryLook.Ink;
        text.WordWrap = false;
        Focusable.Describe(b.ScreenObject, FocusRoles.BUTTON, () => i < shown.Count ? Spoken(shown[i]) : null, () => "copies its place");
    }

    private static string Escape(string s) => s.Replace("<", "<\u200B", StringComparison.Ordinal);

    /// <summary>Builds the panel (hidden) on the reading scene's canvas.</summary>
    public static ErrorsPanel Build(ScreenObject canvas, ScreenObject host)
    {
        var bg = UiBuild.Panel(canvas, "ErrorsPanel", Colour.FromBytes(250, 232, 224), 18);
        var t = bg.Transform;
        t.AnchorMin = new Vector2(0, 0);
        t.AnchorMax = new Vector2(1, 0);
        t.Pivot = new Vector2(0.5f, 0);
        t.SizeDelta = new Vector2(-2 * 24, 0);
        t.AnchoredPosition = new Vector2(0, Quillmoor.Library.LibraryLook.BOTTOM_MENU_ROOM + 12);
        bg.ScreenObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var column = bg.ScreenObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(30, 30, 24, 24);
        column.Spacing = 12;
        column.ChildForceExpandHeight = false;
        var edge = UiBuild.Panel(bg.ScreenObject, "Edge", Colour.FromBytes(170, 60, 40), 18);
        edge.OutlineWidth = 3;
        edge.RaycastTarget = false;
        edge.ScreenObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        edge.Transform.Stretch();

        var title = UiBuild.Label(bg.ScreenObject, "Title", TITLE, 36, Colour.FromBytes(150, 40, 24));
        title.Bold = true;
        UiBuild.Label(bg.ScreenObject, "Hint", HINT, 28, StoryLook.InkSoft);
        var rows = UiBuild.Node(bg.ScreenObject, "Errors");
        var rowColumn = rows.AddComponent<VerticalLayoutGroup>();
        // room for the focus ring between the rows and round them
        rowColumn.Spacing = 16;
        rowColumn.Padding = new Padding(0, 0, 10, 10);
        rowColumn.ChildForceExpandHeight = false;
        var more = UiBuild.Label(bg.ScreenObject, "More", "", 28, StoryLook.InkSoft);
        more.ScreenObject.SetActive(false);

        var p = host.AddComponent<ErrorsPanel>();
        var close = UiBuild.Button(bg.ScreenObject, "Close", CLOSE, p.Hide, StoryLook.Accent, 30);
        close.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 64;
        BackKey.Add(bg.ScreenObject, 70, () => { p.Hide(); return true; });
        bg.ScreenObject.SetActive(false);
        p.panel = bg.ScreenObject;
        p.rows = rows;
        p.more = more;
        p.close = close;
        return p;
    }
}
