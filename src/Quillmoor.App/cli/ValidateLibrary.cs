/*
 * Checks a library folder by loading it with the app's own asset, database and story code, and
 * collects faults as messages instead of stopping at the first. Validate clears the lists and runs
 * ValidateAll, which sets up an asset system over a temporary folder, then reads the bundles, the
 * catalogue database, the remote configuration and the phrases before going through the books. The
 * order matters: ReadCatalogue fills customTabs and ReadRemoteConfig fills colours and builds the
 * store, and CheckBook and its helpers depend on these. A part that cannot be read gives null, and
 * checks that need it are skipped. StoryStructure reads knots and external calls straight from the
 * compiled JSON, so that arguments can be checked without playing the story.
 */
using System.Text.Json;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;
using Quillmoor.Catalogue;
using Quillmoor.Platform;
using Quillmoor.Services;

namespace Quillmoor.Cli;

/// <summary>One fault of a library: the book (or "library") and a plain message.</summary>
public readonly record struct LibraryProblem(int? BookId, string Message)
{
    /// <summary>
    /// Gives "book 3: ..." for a book's fault and "library: ..." when BookId is null.
    /// </summary>
    public override string ToString() => (BookId is { } id ? "book " + id : "library") + ": " + Message;
}

/// <summary>
/// Checks a library folder the way the app will use it: the catalogue database, the remote
/// configuration values, each book's story and every asset address the screens build.
/// </summary>
public sealed class LibraryValidator
{
    public const string CatalogueAddress = "Assets/Data/storyindex.db";
    public const string ChapterStateAddress = "dbc";
    public static readonly string[] SingleChapterVariables = ["ongoingPath"];
    public static readonly string[] ChapterVariables = ["currentChapter", "redirectToKnot"];
    /// <summary>
    /// Roles that PALE, DARK and SEPIA must each define, whether or not a story uses them.
    /// ReadRemoteConfig leaves them out of its comparison between palettes, so that a missing one
    /// is reported once.
    /// </summary>
    public static readonly string[] AppRoles = ["Background", "text", "Button", "DefaultFrameColour", "White", "Black", "NewsColour"];

    private readonly string contentDir;
    /// <summary>
    /// Shared by all the checks through Problem, and handed to the caller by Validate.
    /// </summary>
    private readonly List<LibraryProblem> problems = new();

    /// <summary>Loads a compiled story and returns its global variable names; throws when it cannot load.</summary>
    public Func<string, IReadOnlyCollection<string>> LoadStory { get; set; } = RuntimeVariables;

    /// <summary>Creates the story in our ink runtime, as the reading scene will.</summary>
    public static IReadOnlyCollection<string> RuntimeVariables(string json) =>
        new Quillmoor.Ink.Story(json).state.variablesState.Names.ToList();

    /// <summary>
    /// Made absolute at once, so a later change of the current directory does not move the folder
    /// being checked.
    /// </summary>
    public LibraryValidator(string contentDir) => this.contentDir = Path.GetFullPath(contentDir);

    /// <summary>
    /// A null book marks a fault of the library as a whole.
    /// </summary>
    private void Problem(int? book, string message) => problems.Add(new LibraryProblem(book, message));

    /// <summary>Things worth knowing that do not break the library (such as sources newer than the build).</summary>
    public List<LibraryProblem> Notes { get; } = new();

    /// <summary>
    /// Returns the live list, not a copy: calling Validate again empties the list an earlier caller
    /// still holds. An empty result means no problems, though Notes may still have entries.
    /// </summary>
    public List<LibraryProblem> Validate()
    {
        problems.Clear();
        Notes.Clear();
        // Problems found before an unexpected exception stay in the list, with the exception added
        // as the last one.
        try { ValidateAll(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // every file is outside input: a shape no check foresaw is one more problem, not a crash
            Problem(null, "the check stopped on a malformed file: " + e.GetType().Name + ": " + e.Message);
        }
        return problems;
    }

    private void ValidateAll()
    {
        string storage = RemoteAssets.StorageFolder(contentDir);
        string catalogueFile = Path.Combine(storage, RemoteAssets.CatalogueFile);
        // Addresses are resolved through this catalogue, so without it no later load could work
        // and a single problem is enough.
        if (!File.Exists(catalogueFile)) { Problem(null, $"no asset catalogue at {catalogueFile}"); return; }

        // A fresh name for each run keeps two checks from sharing database copies or cached
        // bundles.
        string temp = Path.Combine(Path.GetTempPath(), "quillmoor-validate-" + Guid.NewGuid().ToString("N"));
        var previousSink = Popups.Sink;
        var popups = new RecordingPopupSink();
        // The sink is static, so it is swapped for a recorder during the check and put back in the
        // finally block. Popups that loading code opens become problems further down.
        Popups.Sink = popups;
        try
        {
            AssetCatalogue catalogue;
            try { catalogue = AssetCatalogue.FromJson(File.ReadAllText(catalogueFile)); }
            catch (Exception e) { Problem(null, "the asset catalogue does not parse: " + e.Message); return; }

            var system = new RemoteAssetSystem(catalogue, Path.Combine(temp, RemoteAssets.CacheFolderName));
            var bucket = new FileStorage(storage);
            // The check answers null for an allowed location and the reason for a refused one.
            system.LocationCheck = location => bucket.ContainsLocation(location, out string? why) ? null : why;
            var bridge = new StorageBridge();
            system.ResourceProviders.Add(new StorageAssetBundleProvider(new FileStorage(storage), bridge));
            // Comes before the first load because AssetProbe blocks this thread on the load's
            // task: if a load waited for the setup, nothing after it could run to finish it.
            bridge.MarkSetupFinished();
            var assets = new AssetProbe(system);

            CheckBundles(catalogue, storage);
            // Also fills customTabs, which ReadRemoteConfig passes to the store, so it has to run
            // first.
            var books = ReadCatalogue(assets, temp);
            if (assets.Load<ScriptableDB>(ChapterStateAddress) is { } dbc)
            {
                // Caught here, so that an unreadable template costs one problem and the books are
                // still checked.
                try { CheckChapterTemplate(dbc, temp); }
                catch (Exception e) when (e is not OutOfMemoryException) { Problem(null, "the chapter-state template cannot be read: " + e.Message); }
            }
            else Problem(null, $"the chapter-state template \"{ChapterStateAddress}\" does not load");

            // Sets the colours field too, which Role needs in CheckBook. A null store makes
            // CheckBook skip the label checks, as the cause has been reported already.
            var store = ReadRemoteConfig(books);
            CheckPhrases();
            if (assets.Load<ImageAsset>("Assets/ResourcesRemote/Headers/mainheader.jpg") == null)
                Problem(null, "the home header picture does not load");

            // Loaded once and shared by all books. If the label fails, an empty list is passed on,
            // and each book then reports its own cover atlas as missing as well.
            var coverAtlases = assets.LoadLabel<SpriteAtlas>("coverAtlas");
            if (coverAtlases == null) Problem(null, "the \"coverAtlas\" label does not load");
            if (books != null)
            {
                // Sorted by id, so that the report's order does not depend on the dictionary's.
                foreach (var b in books.Values.OrderBy(b => b.idstory))
                    CheckBook(b, store, assets, coverAtlases ?? []);
                CheckSourcesBuilt(books, assets);
            }
            // Stands after the loads, so that it sees the popups of the whole run.
            foreach (var (_, texts) in popups.Popups)
                Problem(null, "a load opened the popup \"" + texts[0] + "\": " + texts[1]);
        }
        finally
        {
            // Put back before the folder is deleted, so an exception from the deletion cannot
            // leave the recorder in place.
            Popups.Sink = previousSink;
            // A file still in use only leaves a temporary folder behind, which says nothing about
            // the library.
            try { if (Directory.Exists(temp)) Directory.Delete(temp, true); } catch (IOException) { }
        }
    }

    private void CheckBundles(AssetCatalogue catalogue, string storage)
    {
        var fs = new FileStorage(storage);
        foreach (var b in catalogue.Bundles)
        {
            // the app's own rule: inside the storage bucket, whatever the location's form
            if (!fs.ContainsLocation(b.InternalId, out string? why)) { Problem(null, $"bundle {b.Name}: {why}"); continue; }
            string path = FileStorage.IsStorageUrl(b.InternalId) ? fs.ResolvePath(b.InternalId)
                : b.InternalId.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? Path.GetFullPath(new Uri(b.InternalId).LocalPath)
                : Path.GetFullPath(b.InternalId);
            if (!File.Exists(path)) { Problem(null, $"bundle {b.Name} is missing from storage ({b.InternalId})"); continue; }
            using var f = File.OpenRead(path);
            // The size is compared first, so a file of the wrong length is reported without being
            // hashed.
            if (f.Length != b.Size || BundleCache.HashOf(f) != b.Hash)
                Problem(null, $"bundle {b.Name} does not match the size and hash in the catalogue");
        }
    }

    /// <summary>
    /// Returns the books by id, or null when the database does not load or cannot be read. Null
    /// turns off the book checks and the store, while the remaining configuration is still checked.
    /// </summary>
    private Dictionary<int, StoryMetadata>? ReadCatalogue(AssetProbe assets, string temp)
    {
        var db = assets.Load<ScriptableDB>(CatalogueAddress);
        if (db == null) { Problem(null, $"the catalogue database \"{CatalogueAddress}\" does not load"); return null; }
        try
        {
            // The querier opens the database by name inside the temporary data folder, so the
            // bytes must be written there first.
            new SQLitePrep("storyindex.db", CatalogueAddress, temp).CopyDB(Path.Combine(DataFolder.Path(temp), "storyindex.db"), db.databaseBytes);
            var q = new StoryManagerQuerier("storyindex.db", temp);
            var books = q.GetMainSceneStoriesMetadata([1]);
            var tabs = q.GetCustomTabMetadata();
            foreach (var t in tabs.Values)
            {
                // A tab without a book is reported but stays in the dictionary, and its button is
                // still checked.
                if (!books.ContainsKey(t.idstory)) Problem(t.idstory, "has a custom tab but no catalogue row");
                // For button type 1, nameaction must hold JSON with a name and a web address;
                // other types are not looked into here.
                if (t.buttontype == 1) CheckLinkButton(t);
            }
            if (books.Count == 0) Problem(null, "the catalogue has no books");
            customTabs = tabs;
            return books;
        }
        catch (Exception e)
        {
            Problem(null, "the catalogue database cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Empty until ReadCatalogue has read both tables. It is assigned just before the books are
    /// returned, so a store built from those books gets the matching tabs.
    /// </summary>
    private Dictionary<int, CustomTabMetadata> customTabs = new();

    private void CheckLinkButton(CustomTabMetadata t)
    {
        try
        {
            using var doc = JsonDocument.Parse(t.nameaction);
            string action = doc.RootElement.GetProperty("action").GetString() ?? "";
            // Read only for its failures: GetProperty throws KeyNotFoundException when "name" is
            // missing and GetString throws InvalidOperationException when it is, say, a number.
            // Both end in the catch below.
            _ = doc.RootElement.GetProperty("name").GetString();
            if (!Uri.TryCreate(action, UriKind.Absolute, out var u) || (u.Scheme != "https" && u.Scheme != "http"))
                Problem(t.idstory, $"the custom tab's button opens \"{action}\", which is not a web address");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Problem(t.idstory, "the custom tab's button needs a JSON object with \"name\" and \"action\"");
        }
    }

    private void CheckChapterTemplate(ScriptableDB dbc, string temp)
    {
        var prep = new SQLitePrep("chapterstate.db", ChapterStateAddress, temp);
        prep.CopyDB(Path.Combine(DataFolder.Path(temp), "chapterstate.db"), dbc.databaseBytes);
        var q = new SQLiteQuerier("chapterstate.db", temp);
        // count(*) cannot be below zero, so a negative answer must be the -7 passed in and is
        // taken as a query that did not run. Naming the columns in WHERE tests them along with the
        // tables; book 0 need not exist, since a count of 0 passes.
        if (q.QueryRecordForPK("SELECT count(*) FROM enabledChapter WHERE book_id = $id AND enabled_chapter >= 0", -7, ("$id", 0)) < 0
            || q.QueryRecordForPK("SELECT count(*) FROM foundArtwork WHERE book_id = $id AND piped_list <> ''", -7, ("$id", 0)) < 0)
            Problem(null, "the chapter-state template lacks the tables enabledChapter(book_id, enabled_chapter) and foundArtwork(book_id, piped_list)");
    }

    /// <summary>
    /// Checks remoteconfig.json value by value and builds the store that CheckBook uses for labels.
    /// The store is null unless the codes, palettes, blocks and books have all been read.
    /// </summary>
    private GameAssets? ReadRemoteConfig(Dictionary<int, StoryMetadata>? books)
    {
        string file = Path.Combine(contentDir, "remoteconfig.json");
        if (!File.Exists(file)) { Problem(null, "no remote configuration at " + file); return null; }
        var values = new Dictionary<string, string>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Problem(null, "the remote configuration is not a JSON object but " + Kind(doc.RootElement));
                return null;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Reported before the assignment below replaces the earlier value, so the checks
                // that follow see the last one.
                if (values.ContainsKey(p.Name)) Problem(null, $"remote configuration \"{p.Name}\" is given twice; the last one counts");
                // Texts are unwrapped and other kinds keep their JSON source, so {"a": false}
                // written as an object and the same JSON inside a string reach the parsers alike.
                // The number 3 becomes the text "3".
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Problem(null, "the remote configuration is not a JSON object: " + e.Message);
            return null;
        }

        // Looks up a value and parses it, turning absence, an empty text or an exception from the
        // parser into a problem and null. Callers just test for null and need not report again.
        T? Parse<T>(string key, Func<string, T> parse) where T : class
        {
            if (!values.TryGetValue(key, out var v) || v.Length == 0) { Problem(null, $"remote configuration \"{key}\" is missing"); return null; }
            try { return parse(v); }
            catch (Exception e) { Problem(null, $"remote configuration \"{key}\" does not parse: {e.Message}"); return null; }
        }

        var codes = Parse("categories_codes", CategoriesCodes.FromJson);
        // Assigned even when null, so a second Validate does not keep the palettes of the first.
        colours = Parse("palette_codes", Colours.FromJson);
        var blocks = Parse("blocks_codes", MainSceneBooksBlockData.FromJson);
        // The text itself is not needed; the call reports a missing or empty one.
        Parse("news_text", v => v);
        var maintenance = Parse("maintenance_mode", v => JsonDocument.Parse(v));
        if (maintenance != null)
        {
            // The parser hands back an open JsonDocument, so it is disposed here once its members
            // have been read.
            using (maintenance)
            {
                var r = maintenance.RootElement;
                // The kind is tested first because TryGetProperty throws on anything but an
                // object.
                if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("a", out var a) || a.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    Problem(null, "remote configuration \"maintenance_mode\" needs a boolean \"a\"");
                else if (a.ValueKind == JsonValueKind.True)
                    Problem(null, "remote configuration \"maintenance_mode\" is active: the app would not start");
                // Both members may be absent. When present they must be strings: "3600" passes,
                // while the bare number 3600 is reported.
                foreach (var d in new[] { "du", "df" })
                    if (r.ValueKind == JsonValueKind.Object && r.TryGetProperty(d, out var dv) && (dv.ValueKind != JsonValueKind.String || !long.TryParse(dv.GetString(), out _)))
                        Problem(null, $"remote configuration \"maintenance_mode\" member \"{d}\" must be decimal seconds");
            }
        }
        // Parsed with the invariant culture, so that "0.5" means the same whatever the machine's
        // language.
        if (!values.TryGetValue("addressable_redownload", out var redl) || !double.TryParse(redl, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
            Problem(null, "remote configuration \"addressable_redownload\" must be a number");

        if (colours != null)
        {
            // CONTRAST is not in the list because GameAssets derives it from DARK rather than
            // reading it from the configuration.
            foreach (var (name, palette) in new[] { ("PALE", colours.PALE), ("DARK", colours.DARK), ("SEPIA", colours.SEPIA) })
            {
                // A missing palette is parsed as an empty one, which raises nothing; the loop
                // below then reports its roles as lacking.
                try { Colours.PaletteParser(palette ?? new()); }
                catch (FormatException e) { Problem(null, $"palette {name}: {e.Message}"); }
                foreach (var role in AppRoles)
                    if (palette == null || !palette.ContainsKey(role)) Problem(null, $"palette {name} lacks the role \"{role}\"");
            }
            // The union of the roles of the palettes that are present.
            var roles = new[] { colours.PALE, colours.DARK, colours.SEPIA }.Where(p => p != null).SelectMany(p => p.Keys).Distinct();
            // A role one palette defines must be in the others, because a reader may have any of
            // them on when a story asks for it. A role found only in PALE gives two problems, for
            // DARK and for SEPIA.
            foreach (var role in roles)
                foreach (var (name, palette) in new[] { ("PALE", colours.PALE), ("DARK", colours.DARK), ("SEPIA", colours.SEPIA) })
                    if (palette != null && !palette.ContainsKey(role) && !AppRoles.Contains(role)) Problem(null, $"palette {name} lacks the role \"{role}\" that another palette defines");
        }

        if (blocks != null)
        {
            // The count serves as the range, as the home screen's getters use numbers from 0. With
            // keys 0 and 2 the loop visits 0 and 1 and reports block 1 as missing.
            for (int i = 0; i < blocks.blocks.Count; i++)
            {
                if (!blocks.blocks.ContainsKey(i)) Problem(null, $"home block {i} is missing: block numbers must run from 0 without gaps");
                if (!blocks.blocksTitles.ContainsKey(i)) Problem(null, $"home block {i} has no title");
                if (!blocks.blocksDescriptions.ContainsKey(i)) Problem(null, $"home block {i} has no description");
            }
            if (books != null)
            {
                // Blocks and new releases are joined and made distinct, so an unknown id listed in
                // several places is reported once.
                foreach (var id in blocks.blocks.Values.SelectMany(x => x).Concat(blocks.newReleases?.SelectMany(g => g.Value) ?? []).Distinct())
                    if (!books.ContainsKey(id)) Problem(id, "is listed in \"blocks_codes\" but not in the catalogue");
                // The reverse test: a book in the catalogue must appear in at least one block, and
                // being a new release does not count.
                foreach (var id in books.Keys)
                    if (!blocks.blocks.Values.Any(ids => ids.Contains(id))) Problem(id, "is in no home block");
            }
        }
        if (codes == null || colours == null || blocks == null || books == null) return null;
        // Uses Create, not SetInstance, so the process-wide catalogue stays as it was. The
        // constructor parses the palettes again, so a bad colour reported above also shows up here
        // as a store that cannot be built.
        try { return GameAssets.Create(new StaticQuerier(books, customTabs), codes, blocks, books, customTabs, colours); }
        catch (Exception e) { Problem(null, "the catalogue store cannot be built: " + e.Message); return null; }
    }

    private void CheckPhrases()
    {
        string file = Path.Combine(contentDir, "phrases.json");
        try
        {
            // A missing file raises FileNotFoundException, which is an IOException, so it gets the
            // same message as malformed JSON.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var list = doc.RootElement.GetProperty("InitMessages");
            // The kind comes first because GetArrayLength throws on anything but an array. One
            // entry that is not a text is enough for the problem.
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0 || list.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
                Problem(null, "the loading phrases need at least one text in \"InitMessages\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Problem(null, $"the loading phrases document {file} is missing or malformed");
        }
    }

    /// <summary>
    /// Checks one book: its labels, story, cover, header, artwork and effect images. These parts do
    /// not depend on each other, so a story that fails to load does not hide a missing picture.
    /// </summary>
    private void CheckBook(StoryMetadata b, GameAssets? store, AssetProbe assets, IList<SpriteAtlas> coverAtlases)
    {
        int id = b.idstory;
        if (store != null)
        {
            // Calls the catalogue's own getters, so a code is accepted here exactly when the store
            // can translate it.
            Try(id, () => store.GetGenreById(id), "its genre code has no label");
            Try(id, () => store.GetSubgenreById(id), "a subgenre code has no label");
            Try(id, () => store.GetWarningsById(id), "a warning code has no label");
            Try(id, () => store.GetStatusById(id), "its status code has no label");
            Try(id, () => store.GetTypeById(id), "its type code has no label");
        }

        // The story and its contract.
        string storyAddress = $"Assets/ResourcesRemote/Book{id}/book{id}.json";
        var story = assets.Load<TextAsset>(storyAddress);
        if (story == null) Problem(id, $"the story {storyAddress} does not load");
        else
        {
            try
            {
                // A single-chapter book starts at "introduction"; a book with chapters at "chapterN".
                bool single = b.type == 4;
                // Runs before the other story checks, so a story the runtime refuses goes straight
                // to the catch below with one message.
                var vars = LoadStory(story.text);
                foreach (var v in single ? SingleChapterVariables : ChapterVariables)
                    if (!vars.Contains(v)) Problem(id, $"the story does not declare the variable \"{v}\"");
                var knots = StoryStructure.Knots(story.text);
                if (single && !knots.Contains("introduction")) Problem(id, "the story has no \"introduction\" knot");
                if (!single)
                    for (int c = 1; c <= b.chapters.Length; c++)
                        if (!knots.Contains("chapter" + c)) Problem(id, $"the story has no \"chapter{c}\" knot for chapter {c}");
                // Used twice: CheckCalls looks at the arguments, and the names go to the
                // playthrough so that each function called there is bound to a stub. One the app
                // does not provide is thus reported by CheckCalls without also stopping the
                // playthrough.
                var calls = StoryStructure.ExternalCalls(story.text);
                CheckCalls(b, calls, assets);
                // Only knots that exist are played; the missing ones have been reported above and
                // would fail again at the first step.
                var starts = (single ? ["introduction"] : Enumerable.Range(1, b.chapters.Length).Select(c => "chapter" + c)).Where(knots.Contains);
                foreach (var fault in StoryPlaythrough.Check(story.text, starts, calls.Select(c => c.Name)))
                    Problem(id, fault);
            }
            catch (Exception e) { Problem(id, "the story does not load in the runtime: " + e.Message); }
        }

        // Cover in its atlas of four.
        int atlasNo = (id - 1) / 4;
        // Ids count from 1 and four books share an atlas: books 1 to 4 look in number 0, books 5
        // to 8 in number 1.
        var coverAtlas = coverAtlases.FirstOrDefault(a => a.name == "BookCoversThumbnails" + atlasNo);
        if (coverAtlas == null) Problem(id, $"its cover atlas BookCoversThumbnails{atlasNo} is missing");
        else if (!coverAtlas.HasSprite("c" + id)) Problem(id, $"cover c{id} is missing from atlas BookCoversThumbnails{atlasNo}");

        if (assets.Load<ImageAsset>($"Assets/ResourcesRemote/Headers/book{id}header.jpg") == null)
            Problem(id, "the header picture does not load");

        string folder = $"Assets/ResourcesRemote/Book{id}/";
        var atlas = assets.Load<SpriteAtlas>(folder + $"book{id}atlas.spriteatlas");
        if (atlas == null) Problem(id, "the artwork atlas does not load");
        else
        {
            if (!atlas.HasSprite("coverPrev")) Problem(id, "the artwork atlas has no \"coverPrev\" picture");
            // Takes off "coverPrev" and, if there is one, "blurb"; the rest should be pictures
            // numbered from 1. An atlas of 12 with a blurb must hold "1" to "10".
            int count = atlas.SpriteCount - (atlas.HasSprite("blurb") ? 2 : 1);
            // A picture with any other name still counts: "coverPrev", "1", "2" and "map" give a
            // count of 3, so "3" is reported. The total in the message helps to spot this.
            for (int k = 1; k <= count; k++)
                if (!atlas.HasSprite(k.ToString())) Problem(id, $"the artwork atlas has no picture \"{k}\" (it holds {atlas.SpriteCount} pictures)");
            // Each atlas picture needs a full-size file. For book 7, "coverPrev" goes with
            // book7cover.jpg, "blurb" with book7artblurb.jpg and "2" with book7art2.jpg.
            var names = new List<string> { $"book{id}cover" };
            if (atlas.HasSprite("blurb")) names.Add($"book{id}artblurb");
            for (int k = 1; k <= count; k++) names.Add($"book{id}art{k}");
            foreach (var n in names)
                if (assets.Load<ImageAsset>(folder + n + ".jpg") == null) Problem(id, $"the full-size picture {n}.jpg does not load");
        }

        // Loads the images that the catalogue row lists, whether or not the story uses them; Sfx
        // checks the opposite direction. A null list counts as empty.
        foreach (var (kind, folderName) in new[] { ("frame", "Frame"), ("flash", "Flash"), ("popup", "Popup") })
            foreach (var n in b.GetSfxArray(kind) ?? [])
                if (assets.Load<ImageAsset>($"Assets/ResourcesRemote/Images/SFX/{folderName}/{kind}{n}.png") == null)
                    Problem(id, $"the {kind} effect image {n} does not load");
    }

    /// <summary>The twenty functions the reading scene binds into every story.</summary>
    public static readonly string[] ExternalFunctions =
    [
        "effect_vibrate", "effect_vibrate_with_colour", "effect_vibrate_with_overlay", "open_section", "close_section",
        "open_bkgcolour_section", "close_bkgcolour_section", "effect_reveal_artwork", "effect_fade_to_colour",
        "effect_fade_to_colour_choice", "fake_end_with_popup", "saving_chapter_end", "saving_last_chapter_colour",
        "stop_renewable_play", "end_author_notes", "has_artwork", "activate_links_on_text", "get_user_palette",
        "set_user_palette", "remove_palette",
    ];

    /// <summary>
    /// Set by ReadRemoteConfig. While it is null, Role reports nothing, since the missing palettes
    /// are a problem of their own.
    /// </summary>
    private Colours? colours;

    /// <summary>What the story passes to the app's functions must exist: effect images, artwork, palette roles.</summary>
    private void CheckCalls(StoryMetadata b, List<StoryStructure.ExternalCall> calls, AssetProbe assets)
    {
        int id = b.idstory;
        // A story may reveal the same artwork many times, so each number is loaded and reported
        // once per book.
        var checkedArt = new HashSet<int>();
        foreach (var call in calls)
        {
            var a = call.Args;
            // Gives null past the last argument, just as LiteralArgs does for values it could not
            // read. The type tests below fail on null, so unknown arguments are passed over.
            object? Arg(int i) => i < a.Length ? a[i] : null;
            if (!ExternalFunctions.Contains(call.Name)) { Problem(id, $"the story calls \"{call.Name}\", which the app does not provide"); continue; }
            switch (call.Name)
            {
                case "open_section":
                    Sfx(b, "frame", Arg(0), call.Name);
                    Role(b, Arg(1), call.Name, null);
                    if (Arg(2) is int layer && layer is not (0 or 1)) Problem(id, $"the story opens frame layer {layer}; there are layers 0 and 1");
                    break;
                case "close_section":
                    if (Arg(0) is int l && l is not (0 or 1)) Problem(id, $"the story closes frame layer {l}; there are layers 0 and 1");
                    break;
                case "effect_vibrate_with_overlay":
                    Sfx(b, "flash", Arg(1), call.Name);
                    break;
                case "fake_end_with_popup":
                    Sfx(b, "popup", Arg(0), call.Name);
                    if (Arg(2) is string extra) CheckFakeEnd(id, extra);
                    break;
                case "effect_vibrate_with_colour":
                    Role(b, Arg(1), call.Name, null);
                    break;
                case "effect_fade_to_colour":
                    Role(b, Arg(0), call.Name, null);
                    break;
                case "effect_fade_to_colour_choice":
                    Role(b, Arg(1), call.Name, null);
                    break;
                case "saving_chapter_end":
                    // An empty colour is let through here, while the other cases send whatever
                    // text they find to Role.
                    if (Arg(1) is string c && c != "") Role(b, c, call.Name, null);
                    break;
                case "saving_last_chapter_colour":
                    Role(b, Arg(1), call.Name, null);
                    break;
                case "open_bkgcolour_section":
                    // Just DARK matters, because GameAssets.SetCustomPalette looks up both roles
                    // there and builds the section's palette from a copy of it.
                    Role(b, Arg(0), call.Name, "DARK");
                    Role(b, Arg(1), call.Name, "DARK");
                    break;
                case "set_user_palette":
                    // Stories are held to the three configured palettes, although GameAssets also
                    // knows CONTRAST and CUSTOM.
                    if (Arg(0) is string p && p is not ("PALE" or "DARK" or "SEPIA")) Problem(id, $"the story sets the palette \"{p}\"; the palettes are PALE, DARK and SEPIA");
                    break;
                case "effect_reveal_artwork":
                    // Add comes before the load, so a number seen earlier gives false and skips
                    // it.
                    if (Arg(0) is int k && checkedArt.Add(k) && assets.Load<ImageAsset>($"Assets/ResourcesRemote/Book{id}/book{id}art{k}.jpg") == null)
                        Problem(id, $"the story reveals artwork {k}, but the picture book{id}art{k}.jpg does not load");
                    break;
            }
        }
    }

    private void Sfx(StoryMetadata b, string kind, object? number, string function)
    {
        // Leaves out computed arguments, which arrive as null, and literals that are not whole
        // numbers.
        if (number is not int n) return;
        if (!(b.GetSfxArray(kind) ?? []).Contains(n))
            Problem(b.idstory, $"the story's {function} uses {kind} image {n}, which its catalogue row does not list (it would never load)");
    }

    /// <summary>
    /// Reports a literal role missing from a palette: from each of the three, or from onlyPalette
    /// when that is given. CONTRAST needs no test of its own, as it has all of DARK's roles.
    /// </summary>
    private void Role(StoryMetadata b, object? role, string function, string? onlyPalette)
    {
        if (role is not string r || colours == null) return;
        foreach (var (name, palette) in new[] { ("PALE", colours.PALE), ("DARK", colours.DARK), ("SEPIA", colours.SEPIA) })
        {
            if (onlyPalette != null && name != onlyPalette) continue;
            if (palette == null || !palette.ContainsKey(r)) Problem(b.idstory, $"the story's {function} uses the colour \"{r}\", which palette {name} does not define");
        }
    }

    private void CheckFakeEnd(int id, string extra)
    {
        try
        {
            using var doc = JsonDocument.Parse(extra);
            // EnumerateArray throws InvalidOperationException when the JSON is not an array, as
            // does GetString on a number; both reach the catch below. A null item becomes an empty
            // text.
            var items = doc.RootElement.EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            if (items.Count != 4) { Problem(id, "fake_end_with_popup needs four texts: caption, text colour, fade colour, path"); return; }
            // Items 1 and 2 are the two colours; the caption before them and the path after them
            // are not checked.
            foreach (var hex in items.Skip(1).Take(2))
            {
                // "#FF8800" and "0xFF8800" both come down to FF8800. Eight digits are accepted as
                // well as six.
                string digits = hex.Replace("#", "").Replace("0x", "");
                if (digits.Length is not (6 or 8) || !digits.All(Uri.IsHexDigit)) Problem(id, $"fake_end_with_popup colour \"{hex}\" is not hexadecimal RRGGBB");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Problem(id, "fake_end_with_popup's parameters are not a JSON array of texts");
        }
    }

    /// <summary>Notes books whose sources in content/src are missing from, or newer than, the built library.</summary>
    private void CheckSourcesBuilt(Dictionary<int, StoryMetadata> books, AssetProbe assets)
    {
        string dir = Path.Combine(contentDir, "src", "books");
        // A library without its sources has nothing to compare, so this is no problem.
        if (!Directory.Exists(dir)) return;
        foreach (var folder in Directory.GetDirectories(dir, "Book*"))
        {
            // Cuts off the four letters "Book": "Book12" gives 12, while "BookDraft" gives no
            // number and is passed over.
            if (!int.TryParse(Path.GetFileName(folder)[4..], out int id)) continue;
            string story = Path.Combine(folder, $"book{id}.json");
            if (!books.ContainsKey(id)) { Notes.Add(new(id, "has sources but is not in the built library: run tools/ContentPack")); continue; }
            if (!File.Exists(story)) continue;
            var built = assets.Load<TextAsset>($"Assets/ResourcesRemote/Book{id}/book{id}.json");
            // A leading byte order mark is dropped, so that it alone does not count as a
            // difference.
            string source = File.ReadAllText(story).TrimStart('\uFEFF');
            // Compares the texts exactly, not the file dates, so a change in spacing counts too. A
            // story that did not load is skipped, because CheckBook has reported it.
            if (built != null && built.text != source) Notes.Add(new(id, "the compiled story differs from the built library: run tools/ContentPack"));
        }
    }

    /// <summary>
    /// Names the kind for a message. The caller has ruled out objects, so what is left for the last
    /// arm is true or false.
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "a boolean",
    };

    /// <summary>
    /// Turns a failed catalogue lookup into a problem. Other exceptions pass through and end the
    /// whole check in Validate.
    /// </summary>
    private void Try(int id, Func<object> lookup, string message)
    {
        try { lookup(); }
        catch (KeyNotFoundException) { Problem(id, message); }
    }

    /// <summary>
    /// Gives the store a querier over data already read, so building it opens no database. The ids
    /// passed in are ignored.
    /// </summary>
    private sealed class StaticQuerier(Dictionary<int, StoryMetadata> books, Dictionary<int, CustomTabMetadata> tabs) : IMetaQuerierDB
    {
        public Dictionary<int, StoryMetadata> GetMainSceneStoriesMetadata(int[] playersStories) => books;
        public Dictionary<int, CustomTabMetadata> GetCustomTabMetadata() => tabs;
    }

    /// <summary>Synchronous loads for a command-line check; each handle is released at once.</summary>
    private sealed class AssetProbe(RemoteAssetSystem system)
    {
        /// <summary>
        /// Blocks until the load ends and gives null for a failed one, so callers can report it in
        /// their own words. The result is read before Release, while the handle still holds it.
        /// </summary>
        public T? Load<T>(string address) where T : class
        {
            var h = system.LoadAssetAsync<T>(address);
            h.Task.GetAwaiter().GetResult();
            var result = h.Status == AsyncOperationStatus.Succeeded ? h.Result : null;
            h.Release();
            return result;
        }

        public IList<T>? LoadLabel<T>(string label) where T : class
        {
            var h = system.LoadAssetsAsync<T>(label, null);
            h.Task.GetAwaiter().GetResult();
            var result = h.Status == AsyncOperationStatus.Succeeded ? h.Result : null;
            h.Release();
            return result;
        }
    }
}

/// <summary>What a compiled story declares, read from its JSON.</summary>
public static class StoryStructure
{
    /// <summary>One call of an external function: its name and its arguments where they are literals (null otherwise).</summary>
    public sealed record ExternalCall(string Name, object?[] Args);

    /// <summary>Every external-function call in a compiled story, with the literal arguments it passes.</summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = Quillmoor.Ink.Story.JSON_MAX_DEPTH };

    /// <summary>
    /// Lists the external calls in document order, repeats included. The entries hold plain strings
    /// and numbers rather than JSON elements, so they stay usable after the document is disposed.
    /// JSON without a "root" raises KeyNotFoundException.
    /// </summary>
    public static List<ExternalCall> ExternalCalls(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var calls = new List<ExternalCall>();
        Walk(doc.RootElement.GetProperty("root"), calls);
        return calls;
    }

    /// <summary>
    /// Goes down through objects and arrays. A call is recognised only as an array item, because
    /// its arguments are the items before it in the same array; hence the copy into a list that can
    /// be indexed backwards.
    /// </summary>
    private static void Walk(JsonElement e, List<ExternalCall> calls)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject()) Walk(p.Value, calls);
            return;
        }
        if (e.ValueKind != JsonValueKind.Array) return;
        var items = e.EnumerateArray().ToList();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.ValueKind == JsonValueKind.Object && it.TryGetProperty("x()", out var name) && name.ValueKind == JsonValueKind.String)
            {
                // Without a count from 0 to 16 the call is recorded with no arguments, so its name
                // is still checked and its values are not.
                int n = it.TryGetProperty("exArgs", out var a) && a.TryGetInt32(out var count) && count is >= 0 and <= 16 ? count : 0;
                calls.Add(new ExternalCall(name.GetString()!, LiteralArgs(items, i, n)));
            }
            else Walk(it, calls);
        }
    }

    // The n values pushed just before the call, read backwards: numbers and "str" … "/str" texts.
    private static object?[] LiteralArgs(List<JsonElement> items, int call, int n)
    {
        var args = new object?[n];
        int j = call - 1;
        // The last argument lies nearest to the call, so the array is filled from its end. For 5,
        // "str", "^Red", "/str" and a call with two arguments, the first pass gives "Red" and the
        // second 5.
        for (int k = n - 1; k >= 0; k--)
        {
            // Running out of items means the values came from elsewhere. A new array of nulls is
            // returned, dropping those already read, so that no half-read call is judged.
            if (j < 0) return new object?[n];
            var t = items[j];
            if (t.ValueKind == JsonValueKind.Number)
            {
                // Whole numbers are kept as int, because the checks in CheckCalls match on int;
                // 2.5 becomes a double and is passed over there.
                args[k] = t.TryGetInt32(out var iv) ? (object)iv : t.GetDouble();
                j--;
            }
            else if (t.ValueKind == JsonValueKind.String && t.GetString() == "/str")
            {
                var parts = new List<string>();
                j--;
                while (j >= 0 && !(items[j].ValueKind == JsonValueKind.String && items[j].GetString() == "str"))
                {
                    string? piece = items[j].ValueKind == JsonValueKind.String ? items[j].GetString() : null;
                    // Literal text starts with "^". Anything else between the marks, such as a
                    // value worked out while the story runs, makes the text unknown, and all the
                    // arguments with it.
                    if (piece == null || !piece.StartsWith('^')) return new object?[n];
                    // The pieces are met from last to first, so each goes in front; the "^" is cut
                    // off.
                    parts.Insert(0, piece[1..]);
                    j--;
                }
                args[k] = string.Concat(parts);
                j--;
            }
            else return new object?[n];   // a computed argument: nothing can be said about the rest
        }
        return args;
    }

    /// <summary>Names of the story's top-level knots.</summary>
    public static IReadOnlyCollection<string> Knots(string json)
    {
        using var doc = JsonDocument.Parse(json, Options);
        var root = doc.RootElement.GetProperty("root");
        if (root.ValueKind != JsonValueKind.Array) return [];
        // Ink keeps a container's named content in an object at the end of its array. For an empty
        // array LastOrDefault gives an element of kind Undefined, which leads to the empty list
        // below.
        var named = root.EnumerateArray().LastOrDefault();
        // The three names left out are not knots: "global decl" holds the variable declarations,
        // and "#f" and "#n" are the container's flags and name.
        return named.ValueKind == JsonValueKind.Object
            ? named.EnumerateObject().Select(p => p.Name).Where(n => n != "global decl" && n != "#f" && n != "#n").ToList()
            : [];
    }
}
