using System.Security.Cryptography;

namespace Quillmoor.Backend.Assets;

/// <summary>Downloaded bundles under the user data folder, one file per bundle version (name + hash).</summary>
public sealed class BundleCache
{
    public string Folder { get; }

    public BundleCache(string folder) => Folder = Path.GetFullPath(folder);

    public string PathFor(BundleInfo b) => Path.Combine(Folder, SafeName(b.Name) + "_" + SafeName(b.Hash) + ".bundle");

    public bool IsCached(BundleInfo b)
    {
        var f = new FileInfo(PathFor(b));
        return f.Exists && f.Length == b.Size;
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
