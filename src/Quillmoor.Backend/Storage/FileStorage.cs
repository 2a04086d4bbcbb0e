namespace Quillmoor.Backend.Storage;

/// <summary>
/// The embedded backend's file storage: one bucket served from a folder. Files are addressed
/// as gs://bucket/path; a download address is a file:// URI of the stored file.
/// </summary>
public sealed class FileStorage : IFileStorage
{
    public const string Scheme = "gs://";
    public const string DefaultBucket = "quillmoor-library";

    public static IFileStorage? DefaultInstance { get; set; }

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
