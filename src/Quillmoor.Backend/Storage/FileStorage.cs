namespace Quillmoor.Backend.Storage;

/// <summary>
/// The embedded backend's file storage: one bucket served from a folder. Files are addressed
/// as gs://bucket/path; a download address is a file:// URI of the stored file.
/// </summary>
public sealed class FileStorage : IFileStorage
{
    public const string Scheme = "gs://";
    public const string DefaultBucket = "quillmoor-library";

    private static readonly object defaultKey = new();

    public static IFileStorage? DefaultInstance
    {
        get => (IFileStorage?)RunState.Slot(defaultKey).Value;
        set => RunState.Slot(defaultKey).Value = value;
    }

    public string Root { get; }
    public string Bucket { get; }

    /// <summary>Set to make every address request fail (an unreachable storage).</summary>
    public bool Offline { get; set; }

    public FileStorage(string root, string bucket = DefaultBucket)
    {
        Root = Path.GetFullPath(root);
        Bucket = bucket;
    }

    public static bool IsStorageUrl(string? id) => id != null && id.StartsWith(Scheme, StringComparison.Ordinal);

    /// <summary>The stored file behind a gs:// URL; the path must stay inside the bucket's folder.</summary>
    public string ResolvePath(string gsUrl)
    {
        if (!IsStorageUrl(gsUrl)) throw new ArgumentException($"not a file-storage URL: {gsUrl}");
        string rest = gsUrl[Scheme.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || rest[..slash] != Bucket)
            throw new StorageException($"bucket not found: {gsUrl}");
        string relative = Uri.UnescapeDataString(rest[(slash + 1)..]);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\\'))
            throw new StorageException($"invalid object name: {gsUrl}");
        string full = Path.GetFullPath(Path.Combine(Root, relative));
        string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new StorageException($"invalid object name: {gsUrl}");
        return full;
    }

    /// <summary>A gs:// URL of the bucket whose object name has no empty, "." or ".." segment and no backslash.</summary>
    public static bool IsCleanStorageUrl(string location, string bucket)
    {
        string prefix = Scheme + bucket + "/";
        if (!location.StartsWith(prefix, StringComparison.Ordinal)) return false;
        string name = Uri.UnescapeDataString(location[prefix.Length..]);
        return name.Length > 0 && !name.Contains('\\') && name.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");
    }

    /// <summary>
    /// Whether a bundle location lies inside this bucket, whatever its form: a gs:// URL of this
    /// bucket, or a file:// URI or absolute path inside the bucket's folder. Anything else (another
    /// bucket, a path leading out, another scheme) is refused, with the reason in <paramref name="why"/>.
    /// </summary>
    public bool ContainsLocation(string location, out string? why)
    {
        why = null;
        try
        {
            string full;
            if (IsStorageUrl(location)) full = ResolvePath(location);
            else if (location.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                if (!Uri.TryCreate(location, UriKind.Absolute, out var u) || !u.IsFile || !string.IsNullOrEmpty(u.Host) && u.Host != "localhost")
                {
                    why = $"not a local file address: {location}";
                    return false;
                }
                full = Path.GetFullPath(u.LocalPath);
            }
            else if (!location.Contains("://", StringComparison.Ordinal) && Path.IsPathRooted(location)) full = Path.GetFullPath(location);
            else
            {
                why = $"not a storage location: {location}";
                return false;
            }
            string rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
            if (full.StartsWith(rootWithSep, StringComparison.Ordinal)) return true;
            why = $"outside the storage bucket: {location}";
            return false;
        }
        catch (Exception e) when (e is StorageException or ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The download address of a stored object; faults when it does not exist.</summary>
    public Task<string> GetDownloadUrlAsync(string gsUrl)
    {
        try
        {
            if (Offline) throw new StorageException("file storage is unreachable");
            string path = ResolvePath(gsUrl);
            if (!File.Exists(path)) throw new StorageException($"object does not exist: {gsUrl}");
            return Task.FromResult(new Uri(path).AbsoluteUri);
        }
        catch (Exception e)
        {
            return Task.FromException<string>(e);
        }
    }

    /// <summary>The whole stored object (small objects such as a catalogue or its hash).</summary>
    public async Task<byte[]> GetBytesAsync(string gsUrl)
    {
        if (Offline) throw new StorageException("file storage is unreachable");
        string path = ResolvePath(gsUrl);
        if (!File.Exists(path)) throw new StorageException($"object does not exist: {gsUrl}");
        return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
    }
}

public sealed class StorageException : Exception
{
    public StorageException(string message) : base(message) { }
}
