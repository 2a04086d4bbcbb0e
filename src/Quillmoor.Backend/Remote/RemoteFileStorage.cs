/*
 * Turns a storage URL into a file in the local cache, asking the server on each call whether the
 * cached copy is still current. Both public reads go through DownloadAsync, which checks the name
 * with Relative, sends the saved ETag and either keeps the cached file or replaces it. The cache
 * mirrors the object names below a folder for the bucket, with the tag in a neighbouring .etag
 * file. When the server cannot be reached the call fails, even if a cached copy exists.
 */
using System.Net;
using Quillmoor.Backend.Storage;

namespace Quillmoor.Backend.Remote;

/// <summary>
/// The server's file storage: an object is downloaded into a local cache once and checked with
/// its ETag afterwards, so an unchanged bundle is not fetched again; the address handed out is
/// the cached file's.
/// </summary>
public sealed class RemoteFileStorage : IFileStorage
{
    private readonly RemoteBackend backend;
    private readonly string cache;
    /// <summary>
    /// At most four downloads run at once; further callers wait in DownloadAsync.
    /// </summary>
    private readonly SemaphoreSlim gate = new(4);

    internal RemoteFileStorage(RemoteBackend backend, string cache, string bucket = FileStorage.DefaultBucket)
    {
        this.backend = backend;
        // Made absolute because GetDownloadUrlAsync builds a Uri from the file path, and that
        // constructor rejects a relative one.
        this.cache = Path.GetFullPath(cache);
        Bucket = bucket;
    }

    public string Bucket { get; }
    public bool Offline { get; set; }

    /// <summary>
    /// Gives the object name below the bucket. For bucket "media", the rest "media/a%2Fb.bin" has
    /// its slash at 5 and yields "a/b.bin"; "media" alone has no slash and is refused as an unknown
    /// bucket.
    /// </summary>
    private string Relative(string gsUrl)
    {
        if (!FileStorage.IsStorageUrl(gsUrl)) throw new ArgumentException($"not a file-storage URL: {gsUrl}");
        string rest = gsUrl[FileStorage.Scheme.Length..];
        int slash = rest.IndexOf('/');
        if (slash <= 0 || rest[..slash] != Bucket) throw new StorageException($"bucket not found: {gsUrl}");
        string relative = Uri.UnescapeDataString(rest[(slash + 1)..]);
        var segments = relative.Split('/');
        // Checked after unescaping, so an encoded "%2E%2E" is seen as ".." and refused for its
        // leading dot. Empty segments, as in "a//b", are refused too. The name becomes a path on
        // disk, so these limits must hold before DownloadAsync combines it.
        if (relative.Length == 0 || segments.Any(s => s.Length == 0 || s[0] == '.' || s.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))))
            throw new StorageException($"invalid object name: {gsUrl}");
        return relative;
    }

    public async Task<string> GetDownloadUrlAsync(string gsUrl) => new Uri(await DownloadAsync(gsUrl).ConfigureAwait(false)).AbsoluteUri;

    public async Task<byte[]> GetBytesAsync(string gsUrl) => await File.ReadAllBytesAsync(await DownloadAsync(gsUrl).ConfigureAwait(false)).ConfigureAwait(false);

    private async Task<string> DownloadAsync(string gsUrl)
    {
        if (Offline) throw new StorageException("file storage is unreachable");
        string relative = Relative(gsUrl);
        string local = Path.Combine(cache, Bucket, relative.Replace('/', Path.DirectorySeparatorChar));
        string tagFile = local + ".etag";
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/files/{Uri.EscapeDataString(Bucket)}/{string.Join('/', relative.Split('/').Select(Uri.EscapeDataString))}");
            // The tag is sent only when the file it describes is there too, so a "not modified"
            // answer leaves a file to return.
            if (File.Exists(local) && File.Exists(tagFile))
                req.Headers.TryAddWithoutValidation("If-None-Match", File.ReadAllText(tagFile).Trim());
            HttpResponseMessage res;
            try { res = await backend.SendRawAsync(req, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                throw new StorageException("file storage is unreachable: " + e.Message);
            }
            using (res)
            {
                if (res.StatusCode == HttpStatusCode.NotModified) return local;
                if (res.StatusCode == HttpStatusCode.NotFound) throw new StorageException($"object does not exist: {gsUrl}");
                if (!res.IsSuccessStatusCode) throw new StorageException($"file storage answered {(int)res.StatusCode} for {gsUrl}");
                Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                string part = local + ".part";
                // Written beside the target and moved once complete and closed, so a download
                // broken off midway leaves the previous cached file in place.
                await using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                    await res.Content.CopyToAsync(fs).ConfigureAwait(false);
                File.Move(part, local, overwrite: true);
                // The tag follows the move: if the run ends between the two, the old tag sits
                // beside the new file and merely leads to another download. Without a tag from the
                // server the old one is deleted, so the next request is unconditional.
                if (res.Headers.ETag is { } tag) File.WriteAllText(tagFile, tag.ToString());
                else File.Delete(tagFile);
                return local;
            }
        }
        finally
        {
            gate.Release();
        }
    }
}
