/*
 * Checks the library's colours in two ways. The screen tests build a home, book or popup screen in
 * a world of its own, record each shown graphic's colour by its place in the tree, and compare
 * that record across a live palette change or with a screen built afresh. The contrast tests
 * compute the ratio between text and ground, from the live home screen for links and news, and
 * straight from the shipped palettes for the fixed pairs. A live change takes three steps in
 * order: store the palette's name, raise the change event, then step the engine.
 */
using System.Text.Json;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library;
using Quillmoor.Library.Settings;
using Quillmoor.Platform;
using Quillmoor.Shell;

namespace Quillmoor.App.Tests.Library;

/// <summary>
/// Home, book page and popup over the shipped palettes: a palette change while a screen is shown
/// paints every element exactly as a screen built in the new palette, and the pairs of colours the
/// screens put text on stay readable in every palette.
/// </summary>
public class LiveRecolourTests
{
    /// <summary>
    /// Read once for the class and shared by its tests. A missing file or palette_codes entry
    /// throws in this initializer, so the tests that use the class fail together.
    /// </summary>
    internal static readonly Colours Shipped = LoadShipped();

    private static Colours LoadShipped()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppSettings.DefaultContentDir(), "remoteconfig.json")));
        return Colours.FromJson(doc.RootElement.GetProperty("palette_codes").GetRawText());
    }

    /// <summary>
    /// The ids here are those of Books below: 1 to 3 in the first block, 4 in the second, with 2 as
    /// a new release.
    /// </summary>
    private const string Blocks = """{"blocks":{"0":[1,2,3],"1":[4]},"blocksTitles":{"0":"Featured","1":"Short"},"blocksDescriptions":{"0":"Tonight","1":"Quick"},"newReleases":{"0":[2]}}""";

    /// <summary>
    /// Book 1 is the one the book screen opens, so it carries the subgenres, warnings, spoiler and
    /// credits that the others leave empty.
    /// </summary>
    private static readonly StoryMetadata[] Books =
    [
        TestCatalogue.Book(1, genre: "M", subgenre: "ad", warnings: "v", spoilers: "The gardener did it.", credits: "Edited by Ana", title: "Book 1"),
        TestCatalogue.Book(2, title: "Book 2"), TestCatalogue.Book(3, title: "Book 3"), TestCatalogue.Book(4, "Only", type: 4, title: "Book 4"),
    ];

    /// <summary>One screen in a world whose palette is <paramref name="palette"/> when it is built.</summary>
    private sealed class Shown : IDisposable
    {
        private readonly LibraryWorld world;
        public readonly LibraryFixture F;

        public Shown(string screen, string palette, string? news = null)
        {
            // The order matters: the world opens the preferences, the palette is stored in them,
            // and only then does the fixture build the screen that reads it.
            world = new LibraryWorld(TestCatalogue.Store(Blocks, Books), Shipped);
            Preferences.SetString(GameAssets.KEY_COLOR_STYLE, palette);
            Assert.True(Quillmoor.Persistence.PersistersManager.InitPersisters("Anonymous").Result);
            F = new LibraryFixture(scene: s =>
            {
                if (news != null)
                {
                    // seen before, so the line rests in its own ink rather than flashing
                    NewsManager.NewsSource = () => news;
                    Preferences.SetString(NewsManager.PREF_KEY, news);
                }
                // Any name other than home and book builds the popup, so a misspelt screen name
                // would test the popup instead.
                switch (screen)
                {
                    case "home": HomeScene.Build(s).BuildRows(); break;
                    case "book": BookPageScene.Build(s).SetBookId(1); break;
                    default:
                        PopupScene.Build(s);
                        PopupManager.GetInstance()!.CreatePopup(new PopupContents(1, ["Error #4", "Something went wrong.", "Close", "Retry"]));
                        break;
                }
            });
            F.Host.Steps(10);
            if (screen == "book") // the spoiler and the restart confirmation are shown too
                foreach (var name in new[] { "Spoiler", "RestartConfirm" }) Find(name).SetActive(true);
            F.Host.Steps(2);
        }

        public IEnumerable<RichTextLabel> Labels() => F.Host.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<RichTextLabel>());

        /// <summary>
        /// Searches inactive objects too, since the two it is asked for may still be hidden. It
        /// goes through Graphic components, so an object without one is not found, and First
        /// throws.
        /// </summary>
        private ScreenObject Find(string name) =>
            F.Host.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.GetComponentsInChildren<Graphic>(true)).Select(g => g.ScreenObject)
                .First(o => o.Name == name);

        /// <summary>The colour of every shown picture and label, by its place in the tree.</summary>
        public Dictionary<string, Colour> Colours() => F.Host.Engine.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(r => r.GetComponentsInChildren<Graphic>())
            .ToDictionary(g => PathOf(g.ScreenObject) + "#" + g.GetType().Name, g => g.Colour);

        /// <summary>
        /// The sibling index keeps children of the same name apart, as in "Canvas/0:Row/2:Title". A
        /// root has only its name, and two equal keys would make Colours throw.
        /// </summary>
        private static string PathOf(ScreenObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.SiblingIndex + ":" + o.Name;

        public void Dispose()
        {
            F.Dispose();
            world.Dispose();
        }
    }

    /// <summary>
    /// The first screen is disposed before the second is built, because each world installs a
    /// catalogue and Install throws when the app already has one.
    /// </summary>
    [Theory]
    [InlineData("home", "PALE", "DARK")]
    [InlineData("home", "DARK", "SEPIA")]
    [InlineData("book", "PALE", "DARK")]
    [InlineData("book", "SEPIA", "PALE")]
    [InlineData("popup", "PALE", "DARK")]
    [InlineData("popup", "DARK", "SEPIA")]
    public void A_palette_change_while_shown_paints_everything_as_a_screen_built_in_that_palette(string screen, string from, string to)
    {
        Dictionary<string, Colour> before, live, fresh;
        using (var s = new Shown(screen, from))
        {
            before = s.Colours();
            Preferences.SetString(GameAssets.KEY_COLOR_STYLE, to);
            ColorSelector.RaiseColorPaletteChanged(this);
            s.F.Host.Steps(2);
            live = s.Colours();
        }
        using (var s = new Shown(screen, to)) fresh = s.Colours();

        // Equal key sets come first: they show that the change neither added nor removed elements,
        // and they make the lookups in fresh below certain to succeed.
        Assert.Equal(fresh.Keys.Order(), live.Keys.Order());
        var stale = live.Where(kv => !Same(kv.Value, fresh[kv.Key])).Select(kv => $"{kv.Key}: {kv.Value} (built in {to}: {fresh[kv.Key]})").ToList();
        // The check after this one needs more than a third to differ from before, by integer
        // division: of 40 elements, at least 14. Without it, a palette change that did nothing
        // could pass where the two palettes are alike.
        Assert.True(stale.Count == 0, $"{stale.Count} elements kept other colours:\n" + string.Join("\n", stale.Take(20)));
        // and the change was real: most elements did change
        Assert.True(live.Count(kv => !Same(kv.Value, before[kv.Key])) > live.Count / 3, "hardly anything changed colour");
    }

    /// <summary>
    /// Catches colours written into a screen instead of taken from the palette: whatever is equal
    /// in PALE and DARK must be on the fixed list. A new element that keeps its colour on purpose
    /// has to be added to FixedNames.
    /// </summary>
    [Theory]
    [InlineData("home")]
    [InlineData("book")]
    [InlineData("popup")]
    public void Only_pictures_and_fixed_marks_keep_their_colour_from_palette_to_palette(string screen)
    {
        Dictionary<string, Colour> pale, dark;
        using (var s = new Shown(screen, "PALE")) pale = s.Colours();
        using (var s = new Shown(screen, "DARK")) dark = s.Colours();
        var same = pale.Where(kv => Same(kv.Value, dark[kv.Key]) && !Fixed(kv.Key, kv.Value)).Select(kv => kv.Key).ToList();
        Assert.True(same.Count == 0, "the same in PALE and DARK:\n" + string.Join("\n", same));
    }

    // clear hit areas, pictures in their own colours, shadows and dims, the ribbons' own colours
    private static readonly string[] FixedNames = ["Header", "Picture", "Shadow", "Ribbon", "RestartConfirm", "Backdrop"];

    /// <summary>
    /// The colon before the name makes it match whole: "Picture" exempts ":Picture#Image" but not
    /// ":BookPicture#Image". Everything beneath a Ribbon is exempt as well, whatever its name.
    /// </summary>
    private static bool Fixed(string key, Colour c) =>
        c.A == 0 || FixedNames.Any(n => key.EndsWith(":" + n + "#Image", StringComparison.Ordinal) || key.EndsWith(":" + n + "#RichTextLabel", StringComparison.Ordinal))
        || key.Contains(":Ribbon/", StringComparison.Ordinal);

    /// <summary>
    /// The tolerance absorbs float rounding but stays below one byte step, 1/255 or about 0.0039,
    /// so colours one step apart count as different.
    /// </summary>
    private static bool Same(Colour a, Colour b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f && MathF.Abs(a.A - b.A) < 0.002f;

    /// <summary>
    /// Link colours sit in the label's text as well as in its Colour, so this reads the inks of the
    /// laid-out glyphs after the change.
    /// </summary>
    [Theory]
    [InlineData("DARK", "PALE")]
    [InlineData("PALE", "DARK")]
    [InlineData("PALE", "SEPIA")]
    [InlineData("PALE", "CONTRAST")]
    public void Links_and_the_news_line_read_on_the_background_once_the_palette_changes(string from, string to)
    {
        const string news = "New this week: <link=\"https://example.org/news\"><style=\"LinkNormalState\">Read the notes</style></link>";
        using var s = new Shown("home", from, news);
        Preferences.SetString(GameAssets.KEY_COLOR_STYLE, to);
        ColorSelector.RaiseColorPaletteChanged(this);
        s.F.Host.Steps(2);

        // 7 : 1 is the high-contrast palette's promise, 4.5 : 1 the least for text elsewhere
        double need = to == GameAssets.PALETTE_CONTRAST ? 7 : 4.5;
        var ground = LibraryLook.Now(LibraryLook.Background);
        var linked = s.Labels().Where(l => l.Text.Contains("<link=", StringComparison.Ordinal)).ToList();
        // Pins which labels hold links, so that a label losing its link fails here instead of
        // dropping out of the loop.
        Assert.Equal(["NewsText", "Support"], linked.Select(l => l.ScreenObject.Name).Order());
        foreach (var label in linked)
            foreach (var state in new[] { "link", "pressed link" })
            {
                // Rewrites the label's text for good, so the normal state has to be measured
                // first.
                if (state == "pressed link") label.Text = LinksManager.Pressed(label.Text);
                // Glyphs without a colour of their own are left out; the news line's own Colour is
                // checked after the loop.
                var inks = label.Layout.Glyphs.Where(g => g.Colour != null).Select(g => g.Colour!.Value).Distinct().ToList();
                // With no inks the loop below would check nothing and pass.
                Assert.NotEmpty(inks);
                foreach (var ink in inks)
                    Assert.True(Contrast(ink, ground) >= need, $"{label.ScreenObject.Name}: {state} {ink} on {ground} in {to}: {Contrast(ink, ground):0.00}");
            }

        var line = linked.Single(l => l.ScreenObject.Name == "NewsText");
        foreach (var (what, ink) in new[] { ("news line", line.Colour), ("news highlight", NewsManager.Highlight()) })
            Assert.True(Contrast(ink, ground) >= need, $"{what} {ink} on {ground} in {to}: {Contrast(ink, ground):0.00}");
    }

    /// <summary>Text shade on the shade below it, as the home screen, the book page and the popups pair them.</summary>
    public static TheoryData<string, string, PaletteShade, PaletteShade> Pairs()
    {
        // Nine pairs in three palettes give 27 cases. The name is more than a label: the test
        // picks the lower limit when it contains "soft".
        var pairs = new (string Name, PaletteShade Text, PaletteShade Ground)[]
        {
            ("ink on background", LibraryLook.Ink, LibraryLook.Background),
            ("soft ink on background", LibraryLook.InkSoft, LibraryLook.Background),
            ("ink on card", LibraryLook.Ink, LibraryLook.Card),
            ("soft ink on card", LibraryLook.InkSoft, LibraryLook.Card),
            ("accent on card", LibraryLook.Accent, LibraryLook.Card),
            ("tag on its chip", LibraryLook.Ink, TagChips.Chip),
            ("caption on accent", LibraryLook.OnAccent, LibraryLook.Accent),
            ("popup message on card", new PaletteShade("text", MixRole: "Background", Mix: 0.25f), LibraryLook.Background),
            ("popup right caption", LibraryLook.Ink, new PaletteShade("Background", MixRole: "text", Mix: 0.12f)),
        };
        var d = new TheoryData<string, string, PaletteShade, PaletteShade>();
        foreach (var palette in new[] { "PALE", "DARK", "SEPIA" })
            foreach (var p in pairs) d.Add(palette, p.Name, p.Text, p.Ground);
        return d;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Text_stays_readable_on_its_ground_in_every_palette(string palette, string pair, PaletteShade text, PaletteShade ground)
    {
        // Names other than DARK and SEPIA fall through to PALE, so a palette added to Pairs needs
        // an arm here or it is measured with PALE's colours.
        var roles = Colours.PaletteParser(palette switch { "DARK" => Shipped.DARK, "SEPIA" => Shipped.SEPIA, _ => Shipped.PALE });
        // Resolves roles straight from the parsed palette, so this test needs no engine, screen or
        // stored preference.
        Colour Role(string r) => Colour.FromBytes(roles[r].R, roles[r].G, roles[r].B, roles[r].A);
        double ratio = Contrast(text.Resolve(Role), ground.Resolve(Role));
        // 4.5 : 1 for body text; the soft inks are secondary lines, held to 3 : 1
        double need = pair.Contains("soft", StringComparison.Ordinal) ? 3 : 4.5;
        Assert.True(ratio >= need, $"{pair} in {palette}: contrast {ratio:0.00} below {need}");
    }

    /// <summary>
    /// The WCAG contrast ratio, the same whichever colour comes first. It runs from 1 for equal
    /// luminance to 21 for white on black, (1 + 0.05) / (0 + 0.05). Alpha plays no part.
    /// </summary>
    private static double Contrast(Colour a, Colour b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Relative luminance from 0 to 1: each sRGB channel is made linear, then weighted, with green
    /// counting most. A grey of 0.5 gives about 0.214, so white on it reaches only 1.05 / 0.264,
    /// about 3.98, and would fail the 4.5 limit.
    /// </summary>
    private static double Luminance(Colour c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
