using Quillmoor.Platform;
using System.Numerics;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Persistence;
using Quillmoor.Services;

namespace Quillmoor.Library;

/// <summary>
/// Every book of the catalogue as a grid that fills the window's width, over the home screen:
/// a search field that answers as it is typed (title, author, tag, blurb), sorts, a state filter
/// and a tag filter. Ctrl+F or <c>/</c> opens it with the field ready; Escape or "Home" closes it.
/// </summary>
public sealed class LibraryView : Component
{
    public const string TITLE = "Library";
    public const string PLACEHOLDER = "Search by title, author, tag or blurb";
    public const string ALL_TAGS = "All tags";
    public const string OPEN_CAPTION = "Search every book";
    public const string LOADING = "Loading\u2026";
    public const string UNAVAILABLE = "The library cannot be searched just now";
    public static readonly (string Caption, LibrarySort Sort)[] Sorts =
        [("Title", LibrarySort.Title), ("Author", LibrarySort.Author), ("Recently read", LibrarySort.RecentlyRead), ("Newest", LibrarySort.Newest)];
    public static readonly (string Caption, ReadingState? State)[] States =
        [("All", null), (BookPlace.NOT_STARTED, ReadingState.NotStarted), ("Reading", ReadingState.Reading), (BookPlace.FINISHED, ReadingState.Finished)];

    public InputField? field;
    public RichTextLabel? count;
    public LibraryGrid? grid;
    public ScreenObject? page, tagStrip;
    public ScreenObject? sortRow, stateRow;
    public MainSceneRemoteAssetManager? manager;

    public string query = "";
    public string? tag;
    public ReadingState? state;
    public LibrarySort sort = LibrarySort.Title;
    /// <summary>The home block the grid is narrowed to ("See all" on a row), or null for every book.</summary>
    public HashSet<int>? block;
    public string? blockTitle;
    public RichTextLabel? title;
    private CatalogueIndex? index;
    private Task<CatalogueIndex>? building;
    private bool failed;
    private Dictionary<int, long> recent = new();

    public bool IsOpen => ScreenObject.ActiveSelf;

    /// <summary>How the index is made from the catalogue's books, on a worker.</summary>
    private static readonly Scoped<Func<IReadOnlyCollection<StoryMetadata>, CategoriesCodes, CatalogueIndex>> makeIndex = new(() => (books, codes) => new CatalogueIndex(books, codes));
    public static Func<IReadOnlyCollection<StoryMetadata>, CategoriesCodes, CatalogueIndex> MakeIndex { get => makeIndex.Value; set => makeIndex.Value = value; }

    /// <summary>The index of the catalogue in the store, once built; null while it is being built (see <see cref="Prepare"/>).</summary>
    public CatalogueIndex? Index
    {
        get
        {
            PickUp();
            return index;
        }
    }

    /// <summary>Starts building the index off the frame (a large catalogue takes most of a second); the view picks it up when it has ended.</summary>
    public void Prepare()
    {
        if (index != null || building != null || GameAssets.Instance is not { } store) return;
        failed = false;
        // the books and codes are taken here, on the main thread; the worker only reads them
        var books = store.GetStoriesMetadataDictionary().Values.ToArray();
        var codes = store.GetCategoriesCodes();
        building = Task.Run(() => MakeIndex(books, codes));
    }

    // an ended build becomes the index; a failed one is reported, and the next opening tries again
    private void PickUp()
    {
        if (index != null || building is not { IsCompleted: true } ended) return;
        building = null;
        if (ended.IsCompletedSuccessfully) index = ended.Completed();
        else
        {
            failed = true;
            CrashReportManager.LogException(ended.Exception?.InnerException ?? new InvalidOperationException("the library index was not built"));
        }
    }

    protected override void Update()
    {
        if (index != null || building == null) return;
        PickUp();
        if (index != null)
        {
            BuildTags();
            Refresh();
        }
        else if (failed && count != null) count.Text = UNAVAILABLE;
    }

    /// <summary>The line under the field: how many books, or that none matches.</summary>
    public static string CountText(int found, int all, string query) =>
        found == 0 ? (query.Trim().Length > 0 ? "No book matches \u201c" + query.Trim() + "\u201d" : "No book here")
        : found == all ? all + (all == 1 ? " book" : " books")
        : found + " of " + all + " books";

    /// <summary>Opens the view on every book (the search field, Ctrl+F, "/").</summary>
    public void Open()
    {
        if (!IsOpen) SetBlock(null, null);
        Show();
    }

    /// <summary>Opens the view on the books of one home block, its title as the view's, the other filters cleared.</summary>
    public void OpenBlock(string blockName, IEnumerable<int> books)
    {
        Close();
        SetBlock(blockName, new HashSet<int>(books));
        query = "";
        tag = null;
        state = null;
        if (field != null) field.Text = "";
        Show();
    }

    private void SetBlock(string? name, HashSet<int>? books)
    {
        block = books;
        blockTitle = name;
        if (title != null) title.Text = name ?? TITLE;
    }

    private void Show()
    {
        if (GameAssets.Instance == null) return;
        Prepare();
        if (!IsOpen)
        {
            PlaceCache.Refresh();
            recent = ReadingHistory.All();
            ScreenObject.SetActive(true);
            // the home page goes away under it (its texts would lie under the grid's)
            page?.SetActive(false);
            BuildTags();
            Refresh();
        }
        if (field != null) EventSystem.Current.SetSelectedGameObject(field.ScreenObject);
    }

    public void Close()
    {
        if (!IsOpen) return;
        if (EventSystem.Current.CurrentSelectedGameObject == field?.ScreenObject) EventSystem.Current.SetSelectedGameObject(null);
        page?.SetActive(true);
        ScreenObject.SetActive(false);
    }

    /// <summary>Ctrl+F or "/" from home (or in the view, back to the field).</summary>
    public void HomeKeys(ContinueReadingRow? home)
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool typing = field != null && field.IsFocused;
        bool wanted = (ctrl && Input.GetKeyDown(Key.F)) || (!typing && Input.GetKeyDown(Key.Slash));
        if (wanted && (IsOpen || home == null || home.HomeTakesKeys())) Open();
    }

    public void Refresh()
    {
        if (grid == null) return;
        Mark(sortRow, Array.FindIndex(Sorts, x => x.Sort == sort));
        Mark(stateRow, Array.FindIndex(States, x => x.State == state));
        if (Index is not { } idx)
        {
            // searching starts once the index is built; what is typed meanwhile is kept
            grid.Show([]);
            if (count != null) count.Text = failed ? UNAVAILABLE : LOADING;
            return;
        }
        var places = PlaceCache.Places;
        var within = block;
        Func<int, bool>? keep = state is { } s
            ? id => (within == null || within.Contains(id)) && (places.TryGetValue(id, out var p) ? p.State : ReadingState.NotStarted) == s
            : within != null ? within.Contains : null;
        var found = idx.Find(query, tag, keep, sort, recent);
        grid.Show(found);
        if (count != null) count.Text = CountText(found.Count, within?.Count ?? idx.Count, query);
        if (tagStrip != null)
        {
            var chips = tagStrip.Children;
            for (int i = 0; i < chips.Count; i++)
                Chip.Select(chips[i], i == 0 ? tag == null : chips[i].Name == "Tag " + tag);
        }
    }

    private static void Mark(ScreenObject? row, int selected)
    {
        if (row == null) return;
        var chips = row.Children;
        for (int i = 0; i < chips.Count; i++) Chip.Select(chips[i], i == selected);
    }

    private void BuildTags()
    {
        if (tagStrip == null || Index is not { } idx || tagStrip.Children.Count > 0) return;
        Chip.Add(tagStrip, "AllTags", ALL_TAGS, () => { tag = null; Refresh(); });
        foreach (var t in idx.Tags)
        {
            string label = t;
            Chip.Add(tagStrip, "Tag " + t, t, () => { tag = tag == label ? null : label; Refresh(); });
        }
    }

    protected override void Awake()
    {
        BackKey.Add(ScreenObject, BACK_PRIORITY, () => { if (!IsOpen) return false; Close(); return true; });
    }

    private const int BACK_PRIORITY = 40;

    /// <summary>Builds the view (closed) over the home page, leaving the bottom menu's band free.</summary>
    public static LibraryView Build(ScreenObject root, ScreenObject page, MainSceneRemoteAssetManager manager)
    {
        var panel = LibraryLook.Panel(root, "LibraryView", LibraryLook.Background);
        panel.Transform.Stretch(0, 0, 0, LibraryLook.BOTTOM_MENU_ROOM);
        var o = panel.ScreenObject;
        var view = o.AddComponent<LibraryView>();
        view.page = page;
        view.manager = manager;

        var home = LibraryLook.Button(o, "Home", "\u2039 Home", view.Close, LibraryLook.Card, LibraryLook.Ink, 36);
        home.Transform.Place(LibraryLook.MARGIN - 16, 36, 230, 90);
        var title = LibraryLook.Text(o, "Title", TITLE, 60, LibraryLook.Ink, bold: true);
        title.Transform.TopBand(36, 90, LibraryLook.MARGIN + 250, LibraryLook.MARGIN);
        title.VerticalAlignment = VerticalAlign.Middle;
        view.title = title;

        var box = LibraryLook.Panel(o, "Search", LibraryLook.Card, 24);
        box.Transform.TopBand(150, 104, LibraryLook.MARGIN, LibraryLook.MARGIN);
        var glass = LibraryLook.Text(box.ScreenObject, "Icon", "<font=\"" + BookPageTexts.ICON_FONT + "\">\uf002</font>", 40, LibraryLook.InkSoft);
        glass.VerticalAlignment = VerticalAlign.Middle;
        glass.Transform.Place(30, 0, 60, 104);
        var typed = LibraryLook.Text(box.ScreenObject, "Text", "", 40, LibraryLook.Ink);
        typed.VerticalAlignment = VerticalAlign.Middle;
        typed.WordWrap = false;
        typed.Transform.Stretch(96, 0, 30, 0);
        var hint = LibraryLook.Text(box.ScreenObject, "Placeholder", PLACEHOLDER, 38, LibraryLook.InkSoft);
        hint.VerticalAlignment = VerticalAlign.Middle;
        hint.WordWrap = false;
        hint.Transform.Stretch(96 + 14, 0, 30, 0);   // clear of the caret at the text's start
        var field = box.ScreenObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CharacterLimit = 80;
        field.OnValueChanged.AddListener(t => { view.query = t; view.Refresh(); });
        Focusable.Describe(box.ScreenObject, FocusRoles.TEXT_FIELD, () => "Search the library" + (view.query.Length > 0 ? ", " + view.query : ""));
        view.field = field;

        view.sortRow = Strip(o, "Sorts", 272, "Sort");
        for (int i = 0; i < Sorts.Length; i++)
        {
            var s = Sorts[i].Sort;
            Chip.Add(view.sortRow, "Sort " + Sorts[i].Caption, Sorts[i].Caption, () => { view.sort = s; view.Refresh(); });
        }
        view.stateRow = Strip(o, "States", 366, "Show");
        for (int i = 0; i < States.Length; i++)
        {
            var st = States[i].State;
            Chip.Add(view.stateRow, "State " + States[i].Caption, States[i].Caption, () => { view.state = st; view.Refresh(); });
        }
        view.tagStrip = Strip(o, "Tags", 460, "Tags");

        view.count = LibraryLook.Text(o, "Count", "", 34, LibraryLook.InkSoft);
        view.count.Transform.TopBand(560, 56, LibraryLook.MARGIN, LibraryLook.MARGIN);

        var gridView = UiBuild.Panel(o, "Grid", Colour.Clear);
        gridView.Transform.Stretch(0, GRID_TOP, 0, 0);
        gridView.ScreenObject.AddComponent<RectMask2D>();
        var scroll = gridView.ScreenObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        var content = UiBuild.Node(gridView.ScreenObject, "Content");
        content.Transform.TopBand(0, 100);
        scroll.Content = content.Transform;
        var grid = gridView.ScreenObject.AddComponent<LibraryGrid>();
        grid.scroll = scroll;
        grid.content = content;
        grid.manager = manager;
        view.grid = grid;
        o.SetActive(false);
        return view;
    }

    /// <summary>Where the grid begins, below the field, the filters and the count.</summary>
    public const float GRID_TOP = 624;

    // A band of chips that scrolls sideways when it is wider than the window, after a short caption.
    private static ScreenObject Strip(ScreenObject o, string name, float y, string caption)
    {
        var label = LibraryLook.Text(o, name + "Caption", caption, 32, LibraryLook.InkSoft, bold: true);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Transform.Place(LibraryLook.MARGIN, y, 120, 76);
        var view = UiBuild.Panel(o, name, Colour.Clear);
        view.Transform.TopBand(y, 76, LibraryLook.MARGIN + 130, 0);
        view.ScreenObject.AddComponent<RectMask2D>();
        return LibraryLook.SidewaysStrip<ScrollRect>(view.ScreenObject, 0, 16).Row;
    }
}

/// <summary>A small choice button of the library view: the chosen one in the accent.</summary>
internal static class Chip
{
    public const float HEIGHT = 76;

    public static void Add(ScreenObject strip, string name, string caption, Action onClick)
    {
        var b = LibraryLook.Button(strip, name, caption, onClick, LibraryLook.Card, LibraryLook.Ink, 30);
        var le = b.ScreenObject.AddComponent<LayoutElement>();
        le.PreferredWidth = Width(caption);
        le.PreferredHeight = HEIGHT;
        b.TintTarget = false;
        Focusable.Describe(b.ScreenObject, FocusRoles.BUTTON, () => caption, () => b.ScreenObject.Name.EndsWith(SELECTED, StringComparison.Ordinal) ? "selected" : null);
    }

    private const string SELECTED = " (selected)";

    // a caption's width at 30 units, with room either side
    public static float Width(string caption) => 48 + caption.Length * 17f;

    public static void Select(ScreenObject chip, bool on)
    {
        var face = chip.GetComponent<Image>();
        var label = chip.GetComponentInChildren<RichTextLabel>(true);
        if (face != null) LibraryLook.Paint(face, on ? LibraryLook.Accent : LibraryLook.Card);
        if (label != null) LibraryLook.Paint(label, on ? LibraryLook.OnAccent : LibraryLook.Ink);
        string name = chip.Name.EndsWith(SELECTED, StringComparison.Ordinal) ? chip.Name[..^SELECTED.Length] : chip.Name;
        chip.Name = on ? name + SELECTED : name;
    }
}

/// <summary>
/// The library's grid: as many columns of covers as the width holds, spread to fill it; only
/// the rows in view have cells, rebound as the grid scrolls.
/// </summary>
public sealed class LibraryGrid : Component
{
    public const float CELL_W = HomeScene.COVER_WIDTH, CELL_H = HomeScene.COVER_HEIGHT + 150, GAP = 30, MAX_GAP = 110, MARGIN = 40;

    public ScrollRect? scroll;
    public ScreenObject? content;
    public MainSceneRemoteAssetManager? manager;
    public readonly List<int> books = new();
    private readonly List<BooksCoverCell> pool = new();
    private int version, boundVersion = -1, boundFirst = -1, boundColumns = -1;
    private float boundWidth = -1;

    /// <summary>Columns for a width, and the gap and left margin that spread them over it.</summary>
    public static (int Columns, float Gap, float Left) Fit(float width)
    {
        float inner = width - 2 * MARGIN;
        int cols = Math.Max(1, (int)((inner + GAP) / (CELL_W + GAP)));
        float gap = cols > 1 ? Math.Min(MAX_GAP, (inner - cols * CELL_W) / (cols - 1)) : 0;
        float used = cols * CELL_W + (cols - 1) * gap;
        return (cols, gap, Math.Max(0, (width - used) / 2));
    }

    public void Show(List<int> ids)
    {
        books.Clear();
        books.AddRange(ids);
        version++;
        if (scroll != null) scroll.VerticalNormalizedPosition = 1;
    }

    protected override void LateUpdate()
    {
        if (scroll == null || content == null) return;
        float width = scroll.Transform.Size.X, height = scroll.Transform.Size.Y;
        if (width <= 0) return;
        var (cols, gap, left) = Fit(width);
        int rows = (books.Count + cols - 1) / cols;
        float total = rows * (CELL_H + GAP) + 80;
        if (Math.Abs(content.Transform.Size.Y - total) > 0.5f) content.Transform.TopBand(0, total);
        float top = Math.Max(0, content.Transform.AnchoredPosition.Y);
        int first = Math.Max(0, (int)(top / (CELL_H + GAP)) - 1);
        int visibleRows = (int)(height / (CELL_H + GAP)) + 3;
        if (version == boundVersion && first == boundFirst && cols == boundColumns && width == boundWidth) return;
        (boundVersion, boundFirst, boundColumns, boundWidth) = (version, first, cols, width);
        int start = first * cols, need = Math.Max(0, Math.Min(books.Count - start, visibleRows * cols));
        while (pool.Count < need) pool.Add((BooksCoverCell)HomeScene.Cell(content.Transform));
        var store = GameAssets.Instance;
        // book i is always shown by cell i mod the pool's size, so a cell still in view keeps its
        // book as the grid scrolls (the keyboard focus stays on the cover it was on)
        int n = pool.Count;
        for (int k = 0; k < n; k++)
        {
            var cell = pool[k];
            int i = start + ((k - start) % n + n) % n;
            bool on = i < start + need && store != null;
            if (cell.ScreenObject.ActiveSelf != on) cell.ScreenObject.SetActive(on);
            if (!on) continue;
            int id = books[i];
            cell.Transform.Place(left + i % cols * (CELL_W + gap), i / cols * (CELL_H + GAP) + 20, CELL_W, CELL_H);
            cell.ConfigureCell(new BookCoversButton<Sprite>
            {
                bookId = id,
                bookTitle = store!.GetStoryTitleById(id),
                bookSpriteCover = Cover(id),
                isNew = store.GetIsNew(id),
            }, i);
        }
    }

    private Sprite? Cover(int id) => manager?.CoverOf(id);
}
