/*
 * Turns the book sources under the content folder into a storage folder of bundles plus a remote
 * configuration file. Run drives the work: ReadBooks loads and checks the books, then the
 * databases, shared pictures and each book's own files are queued in a Bundler. The bundles are
 * written only after that, followed by WriteRemoteConfig, which uses the same book list. Progress
 * goes to the log, which discards text when no writer is given.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quillmoor.Backend.Assets;

namespace Quillmoor.ContentPack;

/// <summary>Builds the library: art, catalogue database, chapter-state template, bundles, remote configuration.</summary>
public sealed class Packer
{
    /// <summary>
    /// Full-size dimensions in pixels; Run passes them through S, so Scale applies to them.
    /// </summary>
    public const int CoverW = 720, CoverH = 1080, ThumbW = 300, ThumbH = 450;
    public const int HeaderW = 1080, HeaderH = 600, ArtW = 900, ArtH = 1200, ArtThumbW = 240, ArtThumbH = 320;
    public const int SfxW = 540, SfxH = 960, PopupSize = 600;
    /// <summary>
    /// Pictures generated per effect kind. Their numbers start at 1 and become part of the asset
    /// addresses.
    /// </summary>
    public const int FrameCount = 4, FlashCount = 4, PopupCount = 3;

    private readonly string contentDir;
    private readonly TextWriter log;
    private readonly ArtGenerator art = new();

    public Packer(string contentDir, TextWriter? log = null)
    {
        // Made absolute so that a later change of working directory does not move the input or
        // output.
        this.contentDir = Path.GetFullPath(contentDir);
        this.log = log ?? TextWriter.Null;
    }

    public string StorageDir => Path.Combine(contentDir, "storage");

    /// <summary>Scales every picture (tests pack small libraries quickly); 1 for the real library.</summary>
    public float Scale { get; init; } = 1f;

    /// <summary>
    /// Truncates to whole pixels but never goes below 16. At Scale 0.1, 720 becomes 72; at 0.05,
    /// 240 would be about 12 and becomes 16, so very small scales can change the aspect ratio.
    /// </summary>
    private int S(int size) => Math.Max(16, (int)(size * Scale));

    /// <summary>
    /// Returns the books sorted by id after checking them. Folders without a book.json are skipped,
    /// and a missing books folder gives an empty list, which Run rejects.
    /// </summary>
    public List<BookSource> ReadBooks()
    {
        string dir = Path.Combine(contentDir, "src", "books");
        var books = Directory.Exists(dir)
            ? Directory.GetDirectories(dir, "Book*").Select(d => Path.Combine(d, "book.json")).Where(File.Exists).Select(BookSource.Load).OrderBy(b => b.Id).ToList()
            : new List<BookSource>();
        foreach (var b in books)
        {
            // The match is exact: id 7 needs Book7, and Book07 is refused.
            if (Path.GetFileName(b.Folder) != "Book" + b.Id)
                throw new InvalidDataException($"{b.Folder}: book.json has id {b.Id}, the folder must be Book{b.Id}");
            // The property defaults to an empty string, so leaving genre out fails here too.
            if (b.Genre.Length != 1) throw new InvalidDataException($"book {b.Id}: genre must be one character");
            if (b.Chapters.Count == 0 || b.Chapters.Any(c => c.Contains('|'))) throw new InvalidDataException($"book {b.Id}: chapters must be titles without '|'");
        }
        var dup = books.GroupBy(b => b.Id).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"book {dup.Key} is defined twice");
        return books;
    }

    public AssetCatalogue Run()
    {
        var books = ReadBooks();
        // WriteRemoteConfig takes the maximum block number, which would throw on an empty list.
        if (books.Count == 0) throw new InvalidDataException($"no books under {Path.Combine(contentDir, "src", "books")}");
        var bundler = new Bundler();

        bundler.Add("data", "Assets/Data/storyindex.db", AssetKind.Database, CatalogueDb.BuildCatalogue(books), "preload");
        bundler.Add("data", "dbc", AssetKind.Database, CatalogueDb.BuildChapterStateTemplate(), "preload");

        // Covers in atlases of four, and the home header.
        var covers = books.ToDictionary(b => b.Id, b => art.Cover(b, S(CoverW), S(CoverH)));
        // Grouping goes by id, not list position: ids 1 to 4 fall in atlas 0 and 5 to 8 in atlas
        // 1. A gap in the ids leaves a smaller atlas but does not move other books.
        foreach (var group in books.GroupBy(b => (b.Id - 1) / 4).OrderBy(g => g.Key))
        {
            // Each region is keyed by "c" and the book id, such as c5.
            var (sheet, regions) = ArtGenerator.Pack(group.Select(b => ("c" + b.Id, covers[b.Id])).ToList(), S(ThumbW), S(ThumbH), 4);
            string name = "BookCoversThumbnails" + group.Key;
            bundler.AddAtlas("covers", "Assets/ResourcesRemote/Covers/" + name + ".spriteatlas", name, sheet, regions, "coverAtlas", "preload");
        }
        bundler.Add("covers", "Assets/ResourcesRemote/Headers/mainheader.jpg", AssetKind.Image, art.LibraryHeader(books, S(1080), S(480)), "preload");

        for (int n = 1; n <= FrameCount; n++)
            bundler.Add("sfx", $"Assets/ResourcesRemote/Images/SFX/Frame/frame{n}.png", AssetKind.Image, art.Frame(n, S(SfxW), S(SfxH)), "preload", "sfx");
        for (int n = 1; n <= FlashCount; n++)
            bundler.Add("sfx", $"Assets/ResourcesRemote/Images/SFX/Flash/flash{n}.png", AssetKind.Image, art.Flash(n, S(SfxW), S(SfxH)), "preload", "sfx");
        for (int n = 1; n <= PopupCount; n++)
            bundler.Add("sfx", $"Assets/ResourcesRemote/Images/SFX/Popup/popup{n}.png", AssetKind.Image, art.Popup(n, S(PopupSize), S(PopupSize)), "preload", "sfx");

        foreach (var b in books)
        {
            log.WriteLine($"book {b.Id}: {b.Title}");
            // The bundle name doubles as a label on the book's assets.
            string bundle = "book" + b.Id, folder = "Assets/ResourcesRemote/Book" + b.Id + "/";
            string storyFile = Path.Combine(b.Folder, $"book{b.Id}.json");
            // The story has to be compiled beforehand. Stopping here leaves the storage folder
            // untouched, because the bundler has not written yet.
            if (!File.Exists(storyFile)) throw new FileNotFoundException($"book {b.Id}: compiled story {storyFile} is missing");
            bundler.Add(bundle, folder + $"book{b.Id}.json", AssetKind.Text, File.ReadAllBytes(storyFile), "preload", bundle);
            bundler.Add(bundle, $"Assets/ResourcesRemote/Headers/book{b.Id}header.jpg", AssetKind.Image, art.Header(b, S(HeaderW), S(HeaderH)), "preload", bundle);

            // Collects the pictures for the book's thumbnail atlas, keyed coverPrev, blurb, then
            // 1, 2 and so on. The full-size versions are added to the bundle separately.
            var gallery = new List<(string, byte[])> { ("coverPrev", covers[b.Id]) };
            bundler.Add(bundle, folder + $"book{b.Id}cover.jpg", AssetKind.Image, covers[b.Id], "preload", bundle);
            if (b.BlurbPicture)
            {
                var blurb = art.Blurb(b, S(ArtW), S(ArtH));
                gallery.Add(("blurb", blurb));
                bundler.Add(bundle, folder + $"book{b.Id}artblurb.jpg", AssetKind.Image, blurb, "preload", bundle);
            }
            // An ArtworkCount of 0 adds no pictures; the atlas then holds the cover and, if
            // enabled, the blurb.
            for (int k = 1; k <= b.ArtworkCount; k++)
            {
                var pic = art.Artwork(b, k, S(ArtW), S(ArtH));
                gallery.Add((k.ToString(), pic));
                bundler.Add(bundle, folder + $"book{b.Id}art{k}.jpg", AssetKind.Image, pic, "preload", bundle);
            }
            var (sheet, regions) = ArtGenerator.Pack(gallery, S(ArtThumbW), S(ArtThumbH), 4);
            bundler.AddAtlas(bundle, folder + $"book{b.Id}atlas.spriteatlas", $"book{b.Id}atlas", sheet, regions, "preload", bundle);
        }

        // Placed after the loop so that a failure while generating any book's assets leaves the
        // previous bundles in place.
        var catalogue = bundler.Write(StorageDir);
        WriteRemoteConfig(books);
        log.WriteLine($"{catalogue.Bundles.Count} bundles, {catalogue.Bundles.Sum(x => x.Size) / 1024} KiB");
        return catalogue;
    }

    /// <summary>content/remoteconfig.json: the hand-written values of src/config/remoteconfig.json plus "blocks_codes" built from the books.</summary>
    private void WriteRemoteConfig(List<BookSource> books)
    {
        string src = Path.Combine(contentDir, "src", "config", "remoteconfig.json");
        // Without a source file the configuration starts empty; a file whose root is not a JSON
        // object throws.
        var config = File.Exists(src) ? JsonNode.Parse(File.ReadAllText(src))!.AsObject() : new JsonObject();
        // The source's blocks object only supplies titles and descriptions. It is taken out of the
        // output, but the reference remains readable after removal.
        var blockTitles = config["blocks"]?.AsObject();
        config.Remove("blocks");

        var blocks = new JsonObject();
        var titles = new JsonObject();
        var descriptions = new JsonObject();
        // Covers every index up to the highest used. Books in blocks 0 and 2 give a count of 3,
        // with block 1 present but empty.
        int count = books.Max(b => b.Block) + 1;
        for (int i = 0; i < count; i++)
        {
            // BlockOrder decides the position, and the id settles ties so the output is stable.
            blocks[i.ToString()] = new JsonArray(books.Where(b => b.Block == i).OrderBy(b => b.BlockOrder).ThenBy(b => b.Id).Select(b => (JsonNode)b.Id).ToArray());
            // Falls back to "Block 1" and the like when the source has no title for that index; a
            // title that is not a string throws.
            titles[i.ToString()] = blockTitles?[i.ToString()]?["title"]?.GetValue<string>() ?? $"Block {i}";
            descriptions[i.ToString()] = blockTitles?[i.ToString()]?["description"]?.GetValue<string>() ?? "";
        }
        var releases = new JsonObject();
        // Leaves out books with the default -1. Groups come in ascending key order, and books
        // inside a group keep the id order from ReadBooks.
        foreach (var g in books.Where(b => b.NewRelease >= 0).GroupBy(b => b.NewRelease).OrderBy(g => g.Key))
            releases[g.Key.ToString()] = new JsonArray(g.Select(b => (JsonNode)b.Id).ToArray());
        // Replaces a blocks_codes value that the source file may already hold.
        config["blocks_codes"] = new JsonObject { ["blocks"] = blocks, ["blocksTitles"] = titles, ["blocksDescriptions"] = descriptions, ["newReleases"] = releases };
        File.WriteAllText(Path.Combine(contentDir, "remoteconfig.json"), config.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }
}
