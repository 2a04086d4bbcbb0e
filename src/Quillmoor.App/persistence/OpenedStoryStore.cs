using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillmoor.Persistence;

/// <summary>What is kept of one story file the reader opened: where it is, what it is called, and the reader's place.</summary>
public sealed class OpenedStoryRecord
{
    /// <summary>The file's full path.</summary>
    public string Path { get; set; } = "";
    /// <summary>SHA-256 of the file's bytes when <see cref="State"/> was saved (lower-case hex).</summary>
    public string ContentHash { get; set; } = "";
    public string Title { get; set; } = "";
    public string Author { get; set; } = "";
    /// <summary>The passage the reader last saw, shortened; empty before the first one.</summary>
    public string Place { get; set; } = "";
    /// <summary>When the reader last opened or read it (Unix milliseconds).</summary>
    public long OpenedAt { get; set; }
    /// <summary>The story state JSON at the reader's place; null before the first save.</summary>
    public string? State { get; set; }
}

/// <summary>The saved progress of a file as seen by its current content.</summary>
public readonly record struct OpenedStoryProgress(string? State, bool SameContent)
{
    public bool HasState => State != null;
}

/// <summary>
/// Progress of story files opened from disk, one JSON file per story under the data folder's
/// "opened" folder. A record is named by the file's full path and holds the content hash it was
/// saved against, so a changed file still finds its reader's place and knows it changed.
/// Every write goes to a temporary file first and then replaces the record.
/// </summary>
public sealed class OpenedStoryStore
{
    public const string FOLDER = "opened";
    private static readonly JsonSerializerOptions json = new() { WriteIndented = false, DefaultIgnoreCondition = JsonIgnoreCondition.Never };

    public string Folder { get; }

    public OpenedStoryStore(string dataDir) => Folder = System.IO.Path.Combine(dataDir, FOLDER);

    /// <summary>The full, normalised path a story file is known by.</summary>
    public static string FullPath(string path) => System.IO.Path.GetFullPath(path);

    public static string HashOf(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>The record's file name for a story path.</summary>
    public static string KeyOf(string path) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(FullPath(path))))[..32];

    private string FileOf(string path) => System.IO.Path.Combine(Folder, KeyOf(path) + ".json");

    public OpenedStoryRecord? Get(string path)
    {
        string file = FileOf(path);
        try
        {
            if (!File.Exists(file)) return null;
            var r = JsonSerializer.Deserialize<OpenedStoryRecord>(File.ReadAllText(file), json);
            // a record is only trusted for the path it names
            return r != null && r.Path == FullPath(path) ? r : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The reader's place in the file at <paramref name="path"/> whose content now hashes to <paramref name="contentHash"/>.</summary>
    public OpenedStoryProgress Lookup(string path, string contentHash)
    {
        var r = Get(path);
        if (r?.State == null) return new OpenedStoryProgress(null, true);
        return new OpenedStoryProgress(r.State, r.ContentHash == contentHash);
    }

    /// <summary>Every record, the most recently opened first.</summary>
    public List<OpenedStoryRecord> All()
    {
        var list = new List<OpenedStoryRecord>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var file in Directory.EnumerateFiles(Folder, "*.json"))
        {
            try
            {
                var r = JsonSerializer.Deserialize<OpenedStoryRecord>(File.ReadAllText(file), json);
                if (r != null && r.Path.Length > 0 && System.IO.Path.GetFileNameWithoutExtension(file) == KeyOf(r.Path)) list.Add(r);
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException) { }
        }
        return list.OrderByDescending(r => r.OpenedAt).ThenBy(r => r.Path, StringComparer.Ordinal).ToList();
    }

    public void Put(OpenedStoryRecord record)
    {
        record.Path = FullPath(record.Path);
        Directory.CreateDirectory(Folder);
        string file = FileOf(record.Path);
        string tmp = file + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, record, json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a failed write leaves the record as it was, and no temporary file
            try { File.Delete(tmp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Changes the record of <paramref name="path"/> (a new one when there is none) and writes it.</summary>
    public OpenedStoryRecord Update(string path, Action<OpenedStoryRecord> change)
    {
        var r = Get(path) ?? new OpenedStoryRecord { Path = FullPath(path) };
        change(r);
        Put(r);
        return r;
    }

    public void Remove(string path)
    {
        try { File.Delete(FileOf(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
