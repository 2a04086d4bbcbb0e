/*
 * Builds the widget gallery as one scene. Build makes a scrolling column and calls one method per
 * section; each takes a card of fixed height from Section and fills it, mostly with hand-placed
 * coordinates. Callbacks are closures over labels and values made in the same method, so sections
 * depend little on each other; only the list also needs the page's ScrollRect. The nested
 * components at the end animate a label and a picture, open links, and supply the recycled cells
 * of the list.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Render;
using Quillmoor.Engine.Services;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Dev;

/// <summary>The developer gallery: one scrolling page with a section per widget and per rich-text tag.</summary>
public static class GalleryScene
{
    private static readonly Colour Page = Colour.FromBytes(246, 242, 234);
    private static readonly Colour Ink = Colour.FromBytes(40, 38, 46);
    private static readonly Colour Card = Colour.White;
    private static readonly Colour Accent = Colour.FromBytes(70, 110, 190);

    public static void Build(Scene scene)
    {
        var canvas = UiBuild.Canvas("GalleryCanvas", 0, "MainCanvas");
        var bg = UiBuild.Panel(canvas, "Background", Page);
        bg.Transform.Stretch();

        // Invisible, but a panel and not a bare node, so presses that miss the widgets still have
        // a graphic to hit and can scroll the page.
        var view = UiBuild.Panel(canvas, "Page", new Colour(0, 0, 0, 0));
        view.Transform.Stretch();
        var scroll = view.ScreenObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node(view.ScreenObject, "Content");
        // The height of 100 is only a start; the size fitter below replaces it with the column's
        // preferred height.
        content.Transform.TopBand(0, 100);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(40, 40, 40, 120);
        column.Spacing = 28;
        // Cards keep the preferred height that Section gives them instead of being stretched to
        // share spare room.
        column.ChildForceExpandHeight = false;
        // Makes the content as tall as its sections, so the scroll range follows when a section is
        // added or resized.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content.Transform;

        var title = UiBuild.Label(content, "Title", "<b>Quillmoor</b> widget gallery <font=\"la-solid-900-SDF\">\uf02d</font>", 64, Ink);
        title.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = 90;

        // The column stacks its children in the order they are added, so the order of these calls
        // is the order down the page.
        RichTextSection(content);
        ButtonsSection(content);
        TogglesAndSlider(content);
        InputSection(content);
        ImagesSection(content);
        ListSection(content, scroll);
        LayoutSection(content);
        GroupsSection(content);

        EventSystem.Current.RegisterShortcut(Key.F1, () => ToastQueue.Shared.Show("Shortcut F1", ToastQueue.LENGTH_SHORT));
        EventSystem.Current.RegisterShortcut(Key.Escape, Application.Quit);
    }

    /// <summary>
    /// Adds a card to the column and returns its object as the parent for the section's widgets.
    /// The height is taken as given, not measured from the contents, so a section that grows needs
    /// a larger number from its caller.
    /// </summary>
    private static ScreenObject Section(ScreenObject parent, string name, string heading, float height)
    {
        var card = UiBuild.Panel(parent, name, Card, 28);
        // Lets presses on the empty parts of a card through to the page panel behind it.
        card.RaycastTarget = false;
        card.ScreenObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var h = UiBuild.Label(card.ScreenObject, "Heading", heading, 44, Accent);
        h.Bold = true;
        // The heading takes 24 to 84 from the top, which is why sections place their first widgets
        // at 100 or lower.
        h.Transform.TopBand(24, 60, 32);
        return card.ScreenObject;
    }

    /// <summary>
    /// Adds a label as a full-width band, y units below the card's top and inset by 32 like the
    /// heading.
    /// </summary>
    private static RichTextLabel Line(ScreenObject parent, string name, string markup, float y, float height, float size = 38)
    {
        var l = UiBuild.Label(parent, name, markup, size, Ink);
        l.Transform.TopBand(y, height, 32);
        return l;
    }

    private static void RichTextSection(ScreenObject parent)
    {
        var s = Section(parent, "RichText", "Rich text", 1200);
        // Running top edge of the next line; Add captures and advances it.
        float y = 100;
        // Moves y past the line plus a gap of 12: "Bold" sits at 100 with height 60, so "Size"
        // starts at 172. Markup that wraps needs a larger h, because the step does not look at the
        // text.
        void Add(string name, string markup, float h = 60) { Line(s, name, markup, y, h); y += h + 12; }
        Add("Bold", "<b>Bold</b>, <i>italic</i>, <u>underlined</u> and <b><i>both</i></b>.");
        Add("Size", "<size=28>small</size> normal <size=150%>large</size> <size=+20>bigger</size>", 80);
        Add("Colour", "<color=#C0392B>red #RRGGBB</color>, <color=#2E86C180>blue at half #RRGGBBAA</color>.");
        Add("Icons", "Icons: <font=\"la-solid-900-SDF\">\uf02d \uf055 \uf058 \uf2f6</font> book, plus, check, sign-in.", 64);
        Add("Mark", "A <mark=#F7DC6FAA padding=\"12, 12, 6, 6\">marked phrase</mark> with padding, and <mark=#A9DFBF>a plain mark</mark>.", 70);
        Add("NoBreak", "Wrapping keeps <nobr><b>these five words together</b></nobr> on a single line when the width runs short here.", 110);
        Add("Space", "Gap:<space=3em>three em of space<space=60>then sixty units.");
        // Built without Add because the label itself is needed afterwards, so y is advanced by
        // hand below: 60 + 12.
        var link = UiBuild.Label(s, "Link", "Read <link=\"https://example.org/quillmoor\"><style=\"LinkNormalState\">the project page</style></link> (tap the link).", 38, Ink);
        link.Transform.TopBand(y, 60, 32);
        // The click handler on this label gets nothing unless the label can be hit.
        link.RaycastTarget = true;
        link.ScreenObject.AddComponent<LinkOpener>();
        y += 72;
        Add("Unknown", "Unknown tags stay text: <blink>not a tag</blink>.");
        Add("Unicode", "Ünïcödé — Ж ж Ω ß ø ñ ‘quotes’ “double” … € ½");
        Add("Wrap", "A long paragraph wraps within the card's width, line after line, with the line spacing the label asks for, and its height follows the text.", 150);
        var news = Line(s, "News", "<b>News:</b> a new chapter is out — read it now!", y, 70, 42);
        news.ScreenObject.AddComponent<NewsWave>();
        y += 82;
        // This line and the next share the same y; only their alignment keeps the texts apart.
        var centred = Line(s, "Centre", "Centred text", y, 60);
        centred.Alignment = TextAlign.Center;
        var right = Line(s, "Right", "Right", y, 60);
        right.Alignment = TextAlign.Right;
    }

    private static void ButtonsSection(ScreenObject parent)
    {
        var s = Section(parent, "Buttons", "Buttons, toasts and vibration", 360);
        int taps = 0;
        // Assigned after the button because the callback captures the variable, not its present
        // value. The label exists before a tap can be handled.
        RichTextLabel counter = null!;
        // Counts before choosing the ending: the first tap gives "Tapped 1 time", the second
        // "Tapped 2 times".
        var b = UiBuild.Button(s, "TapMe", "Tap me", () => counter.Text = $"Tapped {++taps} time{(taps == 1 ? "" : "s")}");
        // Buttons stand in columns at 32, 350 and 668, each 300 wide with 18 between; the last
        // ends at 968, leaving the same 32 margin in a card 1000 wide.
        b.Transform.Place(32, 110, 300, 100);
        counter = UiBuild.Label(s, "Counter", "Not tapped yet", 38, Ink);
        counter.Transform.Place(360, 130, 300, 60);
        var off = UiBuild.Button(s, "Disabled", "Disabled", null, Colour.FromBytes(150, 150, 160));
        off.Interactable = false;
        off.Transform.Place(668, 110, 300, 100);
        var t1 = UiBuild.Button(s, "ShortToast", "Short toast", () => ToastQueue.Shared.Show("A short toast", ToastQueue.LENGTH_SHORT), Colour.FromBytes(60, 140, 110));
        t1.Transform.Place(32, 230, 300, 100);
        var t2 = UiBuild.Button(s, "LongToast", "Long toast", () => ToastQueue.Shared.Show("A long toast stays longer", ToastQueue.LENGTH_LONG), Colour.FromBytes(60, 140, 110));
        t2.Transform.Place(350, 230, 300, 100);
        var v = UiBuild.Button(s, "Vibrate", "Vibrate", () => Vibration.Pulse(4, Time.UnscaledNow), Colour.FromBytes(170, 90, 60));
        v.Transform.Place(668, 230, 300, 100);
    }

    private static void TogglesAndSlider(ScreenObject parent)
    {
        var s = Section(parent, "Toggles", "Toggles and slider", 420);
        // Shared by the three toggles, so that choosing one switches the others off.
        var group = s.AddComponent<ToggleGroup>();
        // The starting text has to agree with the toggle switched on in the loop, the first.
        var state = UiBuild.Label(s, "PaletteState", "Palette: Pale", 38, Ink);
        state.Transform.Place(720, 125, 250, 60);
        string[] names = { "Pale", "Dark", "Sepia" };
        for (int i = 0; i < names.Length; i++)
        {
            var box = UiBuild.Panel(s, names[i] + "Toggle", Colour.FromBytes(225, 225, 232), 20);
            // Steps of 225 leave gaps of 20; the third box ends at 687, short of the state label
            // at 720.
            box.Transform.Place(32 + i * 225, 110, 205, 90);
            // Covers the whole box and serves as the toggle's Graphic, shown for the on state. It
            // ignores presses so that they reach the box, which holds the Toggle.
            var check = UiBuild.Panel(box.ScreenObject, "On", Accent, 20);
            check.Transform.Stretch();
            check.RaycastTarget = false;
            // Added after the "On" panel so that the caption is drawn over it.
            var cap = UiBuild.Label(box.ScreenObject, "Label", names[i], 38, Ink, TextAlign.Center);
            cap.VerticalAlignment = VerticalAlign.Middle;
            cap.Transform.Stretch();
            var t = box.ScreenObject.AddComponent<Toggle>();
            t.TintTarget = false;
            t.Graphic = check;
            t.Group = group;
            // the custom tap rule: an on toggle is not switched off by tapping it
            t.TapRule = tg => !tg.IsOn;
            // A copy for the listener. The loop variable is shared by all the closures and is 3
            // once the loop ends, so names[i] read inside the listener would be out of range.
            string n = names[i];
            // Only the toggle going on writes the label; the one going off must not put its own
            // name there.
            t.OnValueChanged.AddListener(on => { if (on) state.Text = "Palette: " + n; });
            t.IsOn = i == 0;
        }

        var track = UiBuild.Panel(s, "Slider", Colour.FromBytes(220, 220, 228), 18);
        track.Transform.Place(32, 260, 700, 36);
        // Common parent of fill and handle, stretched over the track so that both are positioned
        // within its full length.
        var fillArea = UiBuild.Node(track.ScreenObject, "FillArea");
        fillArea.Transform.Stretch();
        var fill = UiBuild.Panel(fillArea, "Fill", Accent, 18);
        // Fill and handle ignore presses, which leaves them to the track, where the Slider sits.
        fill.RaycastTarget = false;
        var handle = UiBuild.Panel(fillArea, "Handle", Colour.FromBytes(40, 70, 140), 36);
        // Twice the track's height of 36; with a corner radius of 36 the square becomes a circle.
        handle.Transform.SizeDelta = new Vector2(72, 72);
        handle.RaycastTarget = false;
        var slider = track.ScreenObject.AddComponent<Slider>();
        slider.TintTarget = false;
        slider.FillRect = fill.Transform;
        slider.HandleRect = handle.Transform;
        // Range and whole-number rule are set before the value, so that 6 is applied to a range of
        // 1 to 10.
        slider.MinValue = 1;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // Written to match the starting value set below, so the label is right before the slider
        // first changes.
        var value = UiBuild.Label(s, "SliderValue", "Size 6", 38, Ink);
        value.Transform.Place(780, 250, 260, 60);
        slider.OnValueChanged.AddListener(v => value.Text = $"Size {v:0}");
        slider.Value = 6;
    }

    private static void InputSection(ScreenObject parent)
    {
        var s = Section(parent, "Input", "Input field", 300);
        var box = UiBuild.Panel(s, "Field", Colour.FromBytes(236, 236, 242), 16);
        // The width is the 1000 of the card less a margin of 32 on both sides.
        box.Transform.Place(32, 110, 1000 - 64, 90);
        var text = UiBuild.Label(box.ScreenObject, "Text", "", 40, Ink);
        text.VerticalAlignment = VerticalAlign.Middle;
        // Keeps the typed text on one line; the box is only 90 high.
        text.WordWrap = false;
        text.Transform.Stretch(24, 0, 24, 0);
        // Same insets, size and vertical alignment as the text label, so the hint stands where
        // typing begins.
        var ph = UiBuild.Label(box.ScreenObject, "Placeholder", "<i>Type here…</i>", 40, Colour.FromBytes(140, 140, 150));
        ph.VerticalAlignment = VerticalAlign.Middle;
        ph.Transform.Stretch(24, 0, 24, 0);
        var field = box.ScreenObject.AddComponent<InputField>();
        field.TintTarget = false;
        field.TextComponent = text;
        field.Placeholder = ph;
        field.CharacterLimit = 40;
        var echo = UiBuild.Label(s, "Echo", "You typed: (nothing)", 36, Ink);
        echo.Transform.Place(32, 220, 900, 60);
        // The echo label reads markup, so a zero-width space goes in after each "<": a typed <b>
        // is then shown as text instead of turning the rest bold.
        field.OnValueChanged.AddListener(t => echo.Text = "You typed: " + (t.Length == 0 ? "(nothing)" : t.Replace("<", "<\u200B")));
    }

    private static void ImagesSection(ScreenObject parent)
    {
        var s = Section(parent, "Images", "Images, atlas, fills and rounded panels", 560);
        var (sprite, atlas, ringSprite) = GalleryArt.Make();
        // Position of the next picture, captured by Pic: x moves along the row, y is changed by
        // hand for the second row.
        float x = 32, y = 110;
        // Places a picture at the cursor and moves x past it and a gap of 24. The picture is
        // stretched to the given size unless the caller sets PreserveAspect afterwards.
        Image Pic(string name, Sprite? sp, float w, float h)
        {
            var img = UiBuild.Picture(s, name, sp, preserveAspect: false);
            img.Transform.Place(x, y, w, h);
            x += w + 24;
            return img;
        }
        Pic("Whole", sprite, 180, 180);
        var tinted = Pic("Tinted", sprite, 180, 180);
        tinted.Colour = Colour.FromBytes(255, 170, 120);
        tinted.CornerRadius = 36;
        // The 2:1 sprite in a 220 × 180 box fits at 220 × 110, leaving space above and below.
        var aspect = Pic("Aspect", atlas.GetSprite("wide"), 220, 180);
        aspect.PreserveAspect = true;
        var frame = UiBuild.Panel(s, "AspectFrame", new Colour(0, 0, 0, 0.6f));
        frame.OutlineWidth = 2;
        frame.RaycastTarget = false;
        // Steps back over the picture just placed, 220 wide plus the gap of 24: 684 - 244 = 440.
        // The outline thus marks the box that the picture is fitted into.
        frame.Transform.Place(x - 244, y, 220, 180);
        Pic("AtlasA", atlas.GetSprite("a"), 120, 120);
        Pic("AtlasB", atlas.GetSprite("b"), 120, 120);

        x = 32; y = 320;
        var h = Pic("FillHorizontal", sprite, 150, 180);
        h.Type = ImageType.Filled; h.FillMethod = FillMethod.Horizontal; h.FillOrigin = FillOrigin.Left; h.FillAmount = 0.6f;
        var v = Pic("FillVertical", sprite, 150, 180);
        v.Type = ImageType.Filled; v.FillMethod = FillMethod.Vertical; v.FillOrigin = FillOrigin.Bottom; v.FillAmount = 0.4f;
        // The amount filled is left unset here because Spin writes it on every update.
        var ring = Pic("LoadingRing", ringSprite, 180, 180);
        ring.Colour = Accent;
        ring.Type = ImageType.Filled; ring.FillMethod = FillMethod.Radial360; ring.FillOrigin = FillOrigin.Top; ring.FillClockwise = false;
        ring.ScreenObject.AddComponent<Spin>();
        // Panels do not go through Pic, so the cursor is read and advanced by hand: 190 + 24 =
        // 214.
        var rounded = UiBuild.Panel(s, "Rounded", Colour.FromBytes(120, 80, 160), 40);
        rounded.Transform.Place(x, y, 190, 180);
        x += 214;
        var outline = UiBuild.Panel(s, "Outline", Accent, 30);
        outline.OutlineWidth = 6;
        outline.Transform.Place(x, y, 190, 180);
    }

    /// <summary>
    /// Takes the page's ScrollRect because the row lies inside it: the list is given it so that
    /// vertical drags can move the page.
    /// </summary>
    private static void ListSection(ScreenObject parent, ScrollRect page)
    {
        var s = Section(parent, "List", "Recyclable horizontal list (drag sideways; vertical drags scroll the page)", 400);
        // This heading is longer, so its band grows from 60 to 100; it ends at 124, above the row
        // at 140.
        s.Find("Heading")!.GetComponent<RichTextLabel>()!.Transform.TopBand(24, 100, 32);
        var view = UiBuild.Panel(s, "Row", new Colour(0, 0, 0, 0.04f), 12);
        view.Transform.TopBand(140, 230, 20);
        var sr = view.ScreenObject.AddComponent<ScrollRect>();
        var rowContent = UiBuild.Node(view.ScreenObject, "Content");
        sr.Content = rowContent.Transform;
        var list = view.ScreenObject.AddComponent<RecyclableListView>();
        list.CellWidth = 200;
        list.Spacing = 20;
        // Builds an empty cell; SetCell fills it in later, perhaps many times. SetCell finds the
        // children by the names "Bg" and "Caption", so renaming one here makes that lookup fail.
        list.CellFactory = p =>
        {
            var o = UiBuild.Node(p.Owner, "Cell");
            var cellBg = UiBuild.Panel(o, "Bg", Colour.White, 18);
            cellBg.Transform.Stretch(0, 15, 0, 15);
            var cap = UiBuild.Label(o, "Caption", "", 36, Colour.White, TextAlign.Center);
            cap.VerticalAlignment = VerticalAlign.Middle;
            cap.Transform.Stretch(0, 15, 0, 15);
            var b = cellBg.ScreenObject.AddComponent<Button>();
            b.TintTarget = false;
            var cell = o.AddComponent<GalleryCell>();
            // Reads Index when tapped, not when the cell is built, because a recycled cell shows
            // different items over time. Adding 1 matches the caption.
            b.OnClick.AddListener(() => ToastQueue.Shared.Show($"Cell {cell.Index + 1} tapped", ToastQueue.LENGTH_SHORT));
            return cell;
        };
        // Comes last, once content, cell size, spacing and factory are set. The 30 cells span 30 ×
        // 220 - 20 = 6580 units, far more than the row shows.
        list.Initialize(new GallerySource(30), page);
    }

    private static void LayoutSection(ScreenObject parent)
    {
        var s = Section(parent, "Layouts", "Layout groups and content size fitter", 520);
        var row = UiBuild.Node(s, "Row");
        row.Transform.TopBand(110, 100, 32);
        var h = row.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 16;
        for (int i = 0; i < 4; i++)
        {
            var cell = UiBuild.Panel(row, "H" + i, Colour.FromBytes((byte)(80 + i * 40), 150, 200), 14);
            cell.RaycastTarget = false;
            var le = cell.ScreenObject.AddComponent<LayoutElement>();
            // Weights 1 to 4 add up to 10, so the cells get from one to four tenths of the width
            // left to share.
            le.FlexibleWidth = i + 1;
            var l = UiBuild.Label(cell.ScreenObject, "L", $"flex {i + 1}", 32, Colour.White, TextAlign.Center);
            l.VerticalAlignment = VerticalAlign.Middle;
            l.Transform.Stretch();
        }
        var grid = UiBuild.Node(s, "Grid");
        // The height of 10 is a placeholder for the fitter: eight cells in four columns make two
        // rows, 2 × 120 + 12 = 252. The width of 560 has room for the columns, which need 516.
        grid.Transform.Place(32, 230, 560, 10);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(120, 120);
        g.Spacing = new Vector2(12, 12);
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 4;
        grid.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            var c = UiBuild.Panel(grid, "G" + i, Colour.FromBytes(200, (byte)(90 + i * 18), 90), 12);
            c.RaycastTarget = false;
        }
        var bubble = UiBuild.Panel(s, "Bubble", Colour.FromBytes(235, 230, 250), 20);
        bubble.RaycastTarget = false;
        // Only the position lasts; the fitter sets both sides from the label's size plus the
        // padding of 20 around it.
        bubble.Transform.Place(640, 230, 100, 100);
        var fitter = bubble.ScreenObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        var v = bubble.ScreenObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = Padding.All(20);
        UiBuild.Label(bubble.ScreenObject, "Fit", "Fits its text", 36, Ink);
        var pulse = UiBuild.Label(s, "Pulse", "<b>Scaling</b>", 40, Accent, TextAlign.Center);
        pulse.VerticalAlignment = VerticalAlign.Middle;
        pulse.Transform.Place(640, 380, 300, 90);
        // Scaling works about the pivot, so it is moved to the middle to make the text grow
        // evenly.
        pulse.Transform.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the middle the position must name the middle too: 640 + 300 / 2 = 790
        // and 380 + 90 / 2 = 425, negative because y points up here.
        pulse.Transform.AnchoredPosition = new Vector2(790, -425);
        // Grows to 1.35 and shrinks back, 0.9 seconds each way; -1 repeats it without end.
        pulse.Transform.ScaleTo(1.35f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    private static void GroupsSection(ScreenObject parent)
    {
        var s = Section(parent, "Groups", "Canvas groups", 300);
        var half = UiBuild.Node(s, "HalfOpacity");
        half.Transform.Place(32, 110, 452, 150);
        // Fades everything under the node through the group alone. The button inside keeps its own
        // colours and still answers taps.
        half.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuild.Button(half, "HalfButton", "Half opacity", () => ToastQueue.Shared.Show("Half-opacity button", ToastQueue.LENGTH_SHORT)).Transform.Stretch();
        var locked = UiBuild.Node(s, "Locked");
        locked.Transform.Place(516, 110, 452, 150);
        var cg = locked.AddComponent<CanvasGroup>();
        // Blocks the button from its parent; the button itself is not disabled, so its toast would
        // appear if the group's setting were not honoured.
        cg.Interactable = false;
        UiBuild.Button(locked, "LockedButton", "Not interactable", () => ToastQueue.Shared.Show("should not happen"), Colour.FromBytes(150, 150, 160)).Transform.Stretch();
    }

    /// <summary>Opens the tapped link and restyles the text as pressed.</summary>
    private sealed class LinkOpener : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e)
        {
            var label = GetComponent<RichTextLabel>()!;
            // Looked up before the text is changed below; null means the tap hit the label but no
            // link.
            var id = label.LinkAt(e.Position);
            if (id == null) return;
            // Swaps the style name throughout the label's markup, so all its links change
            // together. There is no way back to the normal style, and a second tap finds nothing
            // to replace.
            label.Text = label.Text.Replace(StyleSheet.LINK_NORMAL, StyleSheet.LINK_PRESSED);
            bool opened = SystemBrowser.Open(id);
            ToastQueue.Shared.Show(opened ? "Opening " + id : "Could not open " + id, ToastQueue.LENGTH_SHORT);
        }
    }

    /// <summary>Per-character colour and scale wave, as the news line animates.</summary>
    private sealed class NewsWave : Component
    {
        protected override void Update()
        {
            var l = GetComponent<RichTextLabel>()!;
            // Asked for on each update, so the wave fits whatever text the label holds at the
            // time.
            int n = l.VisibleCharacterCount;
            float t = (float)Time.UnscaledNow;
            for (int i = 0; i < n; i++)
            {
                // Runs from 0 to 1 and drives both effects: scale 1 to 1.2, colour from Ink to
                // red. Each character lags the one before by 0.35 radians, so a wave is about 18
                // characters long and repeats roughly every 2.1 seconds.
                float k = 0.5f + 0.5f * MathF.Sin(t * 3 - i * 0.35f);
                l.SetCharacterScale(i, 1 + 0.2f * k);
                l.SetCharacterColour(i, Colour.Lerp(Ink, Colour.FromBytes(200, 60, 90), k));
            }
            // Asks for another frame so that the animation goes on without input.
            Engine.RequestFrame();
        }
    }

    /// <summary>
    /// Animates the ring by filling it, not by turning it.
    /// </summary>
    private sealed class Spin : Component
    {
        protected override void Update()
        {
            // Fills from 0 to 1 in two seconds and then starts over: at 3 seconds, 3 / 2 % 1 =
            // 0.5.
            GetComponent<Image>()!.FillAmount = (float)(Time.UnscaledNow / 2 % 1.0);
            Engine.RequestFrame();
        }
    }

    private sealed class GalleryCell : Component, IRecyclableCell
    {
        /// <summary>
        /// Item now shown by this cell, counted from 0; written by SetCell and read by the tap
        /// callback.
        /// </summary>
        public int Index;
    }

    private sealed class GallerySource : IRecyclableDataSource
    {
        private readonly int count;
        public GallerySource(int count) => this.count = count;
        public int GetItemCount() => count;
        /// <summary>
        /// Called to make a cell show an item, so it must set everything that differs between
        /// items, or a reused cell would keep traces of its last one.
        /// </summary>
        public void SetCell(IRecyclableCell cell, int index)
        {
            // Holds because the list's CellFactory returns GalleryCell objects.
            var c = (GalleryCell)cell;
            c.Index = index;
            // The remainder is taken before the offset is added, which keeps both channels within
            // a byte: red stays below 210 and green below 220. Red starts over at index 25, where
            // 150 % 150 = 0.
            c.ScreenObject.Find("Bg")!.GetComponent<Image>()!.Colour = Colour.FromBytes((byte)(60 + index * 6 % 150), (byte)(100 + index * 13 % 120), 170);
            c.ScreenObject.Find("Caption")!.GetComponent<RichTextLabel>()!.Text = $"Cell {index + 1}";
        }
    }
}
