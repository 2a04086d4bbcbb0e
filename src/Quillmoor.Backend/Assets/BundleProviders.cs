using System.IO.Compression;

namespace Quillmoor.Backend.Assets;

/// <summary>Where to fetch one bundle from.</summary>
public sealed record BundleLocation(string InternalId, string PrimaryKey, BundleInfo Info);

/// <summary>A bundle on the device, open for reading its assets.</summary>
public sealed class LoadedBundle : IDisposable
{
    private readonly ZipArchive zip;
    public BundleInfo Info { get; }
    public string FilePath { get; }

    public LoadedBundle(BundleInfo info, string filePath)
    {
        Info = info;
        FilePath = filePath;
        zip = ZipFile.OpenRead(filePath);
    }

    public byte[] Read(string entryName)
    {
        lock (zip)
        {
            var e = zip.GetEntry(entryName) ?? throw new FileNotFoundException($"bundle {Info.Name} has no entry '{entryName}'");
            using var s = e.Open();
            using var ms = new MemoryStream((int)e.Length);
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    public void Dispose() { lock (zip) zip.Dispose(); }
}

/// <summary>Provides bundles for the locations it accepts.</summary>
public interface IBundleProvider
{
    bool CanProvide(RemoteAssetSystem system, BundleLocation location);
    Task<LoadedBundle> ProvideAsync(RemoteAssetSystem system, BundleLocation location, IProgress<long>? progress);
    void Release(BundleLocation location);
}

/// <summary>Provides text documents (a remote catalogue, its hash) by internal id.</summary>
public interface ITextProvider
{
    bool CanProvide(string internalId);
    Task<string> ProvideTextAsync(string internalId);
}

/// <summary>
/// The system's own bundle provider: bundles at a file path or file:// address are copied into
/// the cache (checking size and hash), then opened from there. A cached copy is used as it is.
/// </summary>
public sealed class CachingBundleProvider : IBundleProvider
{
    private const int Chunk = 64 * 1024;

    public bool CanProvide(RemoteAssetSystem system, BundleLocation location) => LocalPath(location.InternalId) != null;

    /// <summary>
    /// The source is a local file, so the copy is made at once on the calling thread; the task
    /// is already complete when it is returned, and loads of local bundles finish in one frame.
    /// </summary>
    public Task<LoadedBundle> ProvideAsync(RemoteAssetSystem system, BundleLocation location, IProgress<long>? progress)
    {
        try { return Task.FromResult(Provide(system, location, progress)); }
        catch (Exception e) { return Task.FromException<LoadedBundle>(e); }
    }

    private static LoadedBundle Provide(RemoteAssetSystem system, BundleLocation location, IProgress<long>? progress)
    {
        var info = location.Info;
        string target = system.Cache.PathFor(info);
        if (!system.Cache.IsCached(info))
        {
            string source = LocalPath(location.InternalId) ?? throw new NotSupportedException(location.InternalId);
            if (!File.Exists(source)) throw new FileNotFoundException($"bundle {info.Name} not found at {location.InternalId}");
            Directory.CreateDirectory(system.Cache.Folder);
            string temp = target + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, Chunk))
                using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, Chunk))
                {
                    var buffer = new byte[Chunk];
                    long total = 0;
                    int n;
                    while ((n = input.Read(buffer)) > 0)
                    {
                        output.Write(buffer, 0, n);
                        total += n;
                        progress?.Report(total);
                    }
                    output.Flush(true);
                }
                string hash;
                using (var check = File.OpenRead(temp)) hash = BundleCache.HashOf(check);
                if (new FileInfo(temp).Length != info.Size || !string.Equals(hash, info.Hash, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException($"bundle {info.Name} does not match the catalogue's size and hash");
                File.Move(temp, target, true);
                system.Cache.MarkVerified(target);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        return new LoadedBundle(info, target);
    }

    public void Release(BundleLocation location) { }

    private static string? LocalPath(string id)
    {
        if (id.StartsWith("file://", StringComparison.Ordinal))
            return Uri.TryCreate(id, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        if (id.Contains("://", StringComparison.Ordinal)) return null;
        return Path.IsPathRooted(id) ? id : null;
    }
}
