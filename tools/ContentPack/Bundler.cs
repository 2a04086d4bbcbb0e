/*
 * Gathers assets in memory under bundle names, then writes each group as a zip and describes the
 * result in a catalogue. Add stores an asset as one zip entry, while AddAtlas stores metadata and
 * picture as two entries behind one catalogue entry. Nothing reaches the disk until Write, so
 * assets must be added before it is called.
 */
using System.IO.Compression;
using Quillmoor.Backend.Assets;
using Quillmoor.Backend.Storage;

namespace Quillmoor.ContentPack;

/// <summary>Collects assets into bundles (zip files) and writes them with the asset catalogue.</summary>
public sealed class Bundler
{
    /// <summary>
    /// Stamped on every zip entry, so the time of packing does not alter the bundle's bytes and
    /// therefore its hash.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private sealed class Pending
    {
        public string Name = "";
        public List<(AssetEntry Entry, List<(string Name, byte[] Bytes)> Files)> Assets = new();
    }

    private readonly List<Pending> bundles = new();

    /// <summary>
    /// Creates the bundle on first use. The list keeps that order, and the catalogue lists bundles
    /// in it.
    /// </summary>
    private Pending Bundle(string name)
    {
        var b = bundles.FirstOrDefault(x => x.Name == name);
        if (b == null) bundles.Add(b = new Pending { Name = name });
        return b;
    }

    public void Add(string bundle, string address, AssetKind kind, byte[] bytes, params string[] labels) =>
        Bundle(bundle).Assets.Add((new AssetEntry { Address = address, Kind = kind, Labels = labels }, [(address, bytes)]));

    public void AddAtlas(string bundle, string address, string atlasName, byte[] sheet, Dictionary<string, int[]> regions, params string[] labels)
    {
        // A first byte of 0xFF is taken as JPEG, anything else as PNG, so the sheet must not be
        // empty. Address a.spriteatlas with a JPEG gives a.spriteatlas.sheet.jpg. Write picks the
        // compression level from this extension.
        string sheetEntry = address + ".sheet" + (sheet[0] == 0xFF ? ".jpg" : ".png");
        var meta = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new SpriteAtlas.Meta { Name = atlasName, Sheet = sheetEntry, Regions = regions });
        Bundle(bundle).Assets.Add((new AssetEntry { Address = address, Kind = AssetKind.Atlas, Labels = labels }, [(address, meta), (sheetEntry, sheet)]));
    }

    /// <summary>Writes bundles/NAME.bundle and catalogue.json into the storage folder; removes stale bundles.</summary>
    public AssetCatalogue Write(string storageDir, string bucket = FileStorage.DefaultBucket)
    {
        string bundleDir = Path.Combine(storageDir, "bundles");
        Directory.CreateDirectory(bundleDir);
        var catalogue = new AssetCatalogue();
        var written = new HashSet<string>();
        foreach (var b in bundles)
        {
            string file = Path.Combine(bundleDir, b.Name + ".bundle");
            // Disposing the archive writes the zip's directory, so this block must end before the
            // file is hashed and measured below.
            using (var fs = new FileStream(file, FileMode.Create))
            using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
            {
                foreach (var (_, files) in b.Assets)
                    foreach (var (name, bytes) in files)
                    {
                        // JPEG and PNG data is already compressed; deflating it again would cost
                        // time for little gain.
                        bool packed = name.EndsWith(".jpg") || name.EndsWith(".png");
                        var e = zip.CreateEntry(name, packed ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                        e.LastWriteTime = FixedTime;
                        // Closed at the end of each pass, because an archive in Create mode allows
                        // only one open entry at a time.
                        using var s = e.Open();
                        s.Write(bytes);
                    }
            }
            string hash;
            using (var f = File.OpenRead(file)) hash = BundleCache.HashOf(f);
            written.Add(Path.GetFileName(file));
            catalogue.Bundles.Add(new BundleInfo
            {
                Name = b.Name,
                InternalId = $"{FileStorage.Scheme}{bucket}/bundles/{b.Name}.bundle",
                Size = new FileInfo(file).Length,
                Hash = hash,
                Assets = b.Assets.Select(a => a.Entry).ToList(),
            });
        }
        // Runs after the new bundles are written and removes those whose names this run did not
        // produce.
        foreach (var stale in Directory.GetFiles(bundleDir, "*.bundle"))
            if (!written.Contains(Path.GetFileName(stale))) File.Delete(stale);
        string json = catalogue.ToJson();
        File.WriteAllText(Path.Combine(storageDir, "catalogue.json"), json);
        // WriteAllText saves UTF-8 without a byte order mark, so hashing these bytes matches the
        // content of catalogue.json.
        using (var ms = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(json)))
            File.WriteAllText(Path.Combine(storageDir, "catalogue.hash"), BundleCache.HashOf(ms));
        return catalogue;
    }
}
