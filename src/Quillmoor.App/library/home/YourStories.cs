using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.ScenesManagers;
using StoryDialogue;

namespace Quillmoor.Library;

/// <summary>One line of the "Your stories" block, as the home screen shows it.</summary>
public sealed record YourStoryEntry(string Path, string Title, string Details, bool Missing);

/// <summary>
/// The home screen's "Your stories" block: the story files opened before, the most recent first,
/// each with its title, author and the reader's place; a tap opens one; a file that is no longer
/// there is shown as missing with a control that removes it from the list. The block is hidden
/// while the list is empty. It also opens a story file dropped on the window.
/// </summary>
public sealed class YourStoriesBlock : HomeBlock
{
    public const string TITLE = "Your stories";
    public const string MISSING = "Missing: the file is no longer there";
    public const string REMOVE = "Remove";
    public const float ENTRY_HEIGHT = 190;
    public const int MAX_ENTRIES = 12;
    public const int PATH_LENGTH = 60;
    public const int DETAILS_LENGTH = 52;

    public ScreenObject entries = null!;
    public VerticalLayoutGroup layout = null!;

    /// <summary>The entries for the records of <paramref name="store"/>, newest first.</summary>
    public static List<YourStoryEntry> Entries(OpenedStoryStore store, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        var list = new List<YourStoryEntry>();
        foreach (var r in store.All().Take(MAX_ENTRIES))
        {
            string title = r.Title.Length > 0 ? r.Title : OpenedStory.DefaultTitle(r.Path);
            if (!exists(r.Path)) { list.Add(new YourStoryEntry(r.Path, title, MISSING, true)); continue; }
            var parts = new List<string>();
            if (r.Author.Length > 0) parts.Add("by " + r.Author);
            parts.Add(r.Place.Length > 0 ? "\u201c" + r.Place + "\u201d" : "Not started");
            list.Add(new YourStoryEntry(r.Path, title, Fit(string.Join(" \u00b7 ", parts), DETAILS_LENGTH), false));
        }
        return list;
    }

    private static string Fit(string text, int length) => text.Length <= length ? text : text[..(length - 1)].TrimEnd() + "\u2026";

    /// <summary>A long path shortened from its start, so the file's own name stays.</summary>
    public static string ShortPath(string path) =>
        path.Length <= PATH_LENGTH ? path : "\u2026" + path[^(PATH_LENGTH - 1)..];

    /// <summary>Builds the block as a child of the home page's column.</summary>
    public static YourStoriesBlock Build(ScreenObject column)
    {
        var block = UiBuild.Node(column, "YourStories");
        var layout = block.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, 0, 0);
        layout.Spacing = 18;
        layout.ChildForceExpandHeight = false;
        var title = LibraryLook.Text(block, "Title", TITLE, 54, LibraryLook.Ink, bold: true);
        LibraryLook.Height(title.ScreenObject, 70);
        var list = UiBuild.Node(block, "Entries");
        var listLayout = list.AddComponent<VerticalLayoutGroup>();
        listLayout.Spacing = 18;
        listLayout.ChildForceExpandHeight = false;
        var c = block.AddComponent<YourStoriesBlock>();
        c.entries = list;
        c.layout = layout;
        return c;
    }

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        // one story at a time: the last file of a drop of several
        OpenedStories.Open(dropped[^1]);
    }

    /// <summary>Builds the list again from the store.</summary>
    public override void Refresh()
    {
        foreach (var child in entries.Children.ToList()) child.Destroy();
        var list = Entries(OpenedStories.Store);
        foreach (var e in list) Entry(entries, e, this);
        // an empty list leaves no block at all
        foreach (var child in ScreenObject.Children) child.SetActive(list.Count > 0);
        float pad = list.Count > 0 ? 24 : 0;
        layout.Padding = new Padding(LibraryLook.MARGIN, LibraryLook.MARGIN, pad, pad);
    }

    private void Remove(string path)
    {
        OpenedStories.Store.Remove(path);
        Refresh();
    }

    private static void Entry(ScreenObject parent, YourStoryEntry e, YourStoriesBlock block)
    {
        var card = LibraryLook.Panel(parent, "Story", LibraryLook.Card, 18);
        LibraryLook.Height(card.ScreenObject, ENTRY_HEIGHT);
        float right = e.Missing ? 260 : 36;
        var title = LibraryLook.Text(card.ScreenObject, "Title", e.Title, 42, LibraryLook.Ink, bold: true);
        title.WordWrap = false;
        Band(title.Transform, 20, 58, 36, right);
        var details = LibraryLook.Text(card.ScreenObject, "Details", e.Details, 32, e.Missing ? LibraryLook.Accent : LibraryLook.InkSoft);
        details.WordWrap = false;
        Band(details.Transform, 84, 46, 36, right);
        var where = LibraryLook.Text(card.ScreenObject, "Path", ShortPath(e.Path), 26, LibraryLook.InkSoft);
        where.WordWrap = false;
        Band(where.Transform, 134, 38, 36, right);
        if (e.Missing)
        {
            var remove = LibraryLook.Button(card.ScreenObject, "Remove", REMOVE, () => block.Remove(e.Path), LibraryLook.Accent, LibraryLook.OnAccent, 34);
            var t = remove.ScreenObject.Transform;
            t.AnchorMin = t.AnchorMax = new Vector2(1, 0.5f);
            t.Pivot = new Vector2(1, 0.5f);
            t.AnchoredPosition = new Vector2(-30, 0);
            t.SizeDelta = new Vector2(200, 86);
        }
        else card.ScreenObject.AddComponent<OpenStoryOnTap>().path = e.Path;
    }

    // Full width of the parent less the insets, a fixed height at y from the top.
    private static void Band(RectTransform t, float y, float height, float left, float right)
    {
        t.AnchorMin = new Vector2(0, 1);
        t.AnchorMax = new Vector2(1, 1);
        t.Pivot = new Vector2(0.5f, 1);
        t.SizeDelta = new Vector2(-(left + right), height);
        t.AnchoredPosition = new Vector2((left - right) / 2, -y);
    }
}

/// <summary>Opens a story file in the reading scene when its card is tapped.</summary>
public sealed class OpenStoryOnTap : Component, IPointerClickHandler
{
    public string path = "";

    public void OnPointerClick(PointerEventData e) => OpenedStories.Open(path);
}
