using System.Security.Cryptography;

namespace Quillmoor.Backend.Assets;

/// <summary>Downloaded bundles under the user data folder, one file per bundle version (name + hash).</summary>
public sealed class BundleCache
{
    public string Folder { get; }

    public BundleCache(string folder) => Folder = Path.GetFullPath(folder);

    public string PathFor(BundleInfo b) => Path.Combine(Folder, SafeName(b.Name) + "_" + SafeName(b.Hash) + ".bundle");

    // cached files whose hash was checked in this process, with the length and time they had then
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long, DateTime)> verified = new(StringComparer.Ordinal);

    /// <summary>Called with a cached bundle's path and the reason when a damaged copy is deleted.</summary>
    public Action<string, string>? Discarded { get; set; }

    /// <summary>
    /// True when the bundle's cached copy has its size and, checked once per process, its hash.
    /// A copy that fails the check is deleted (so it is downloaded again) and reported.
    /// </summary>
    public bool IsCached(BundleInfo b)
    {
        string path = PathFor(b);
        var f = new FileInfo(path);
        if (!f.Exists) return false;
        var stamp = (f.Length, f.LastWriteTimeUtc);
        if (verified.TryGetValue(path, out var seen) && seen == stamp) return true;
        string? why = null;
        if (f.Length != b.Size) why = $"size {f.Length}, the catalogue says {b.Size}";
        else
        {
            try
            {
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
                string hash = HashOf(s);
                if (!string.Equals(hash, b.Hash, StringComparison.OrdinalIgnoreCase)) why = $"hash {hash}, the catalogue says {b.Hash}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = "unreadable: " + e.Message; }
        }
        if (why == null)
        {
            verified[path] = stamp;
            return true;
        }
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why += "; could not be deleted: " + e.Message; }
        verified.TryRemove(path, out _);
        Discarded?.Invoke(path, why);
        return false;
    }

    /// <summary>Records a file just written and checked, so it is not hashed again.</summary>
    public void MarkVerified(string path)
    {
        var f = new FileInfo(path);
        if (f.Exists) verified[path] = (f.Length, f.LastWriteTimeUtc);
    }

    /// <summary>Deletes every cached bundle. True when nothing is left.</summary>
    public bool Clear()
    {
        try
        {
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public static string HashOf(Stream s) => Convert.ToHexStringLower(SHA256.HashData(s));

    private static string SafeName(string s)
    {
        var chars = s.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_').ToArray();
        return new string(chars);
    }
}
