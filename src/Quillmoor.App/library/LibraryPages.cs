using System.Text.RegularExpressions;
using Quillmoor.Engine;
using Quillmoor.Engine.Services;
using Quillmoor.Platform;

namespace Quillmoor.Library;

/// <summary>
/// Addresses of the link settings: a web address, or "library:NAME.html" for a page that ships in
/// the content folder's pages/ (so a library works without a site of its own).
/// </summary>
public static partial class LibraryPages
{
    public const string SCHEME = "library:", FOLDER = "pages";
    public const string SUPPORT_PAGE = SCHEME + "support.html";

    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9_-]*\.html$")]
    private static partial Regex PageName();

    /// <summary>The full path of a library page, or null when the address names none (or names it badly).</summary>
    public static string? Resolve(string? address, string contentDir)
    {
        if (address == null || !address.StartsWith(SCHEME, StringComparison.Ordinal)) return null;
        string name = address[SCHEME.Length..];
        return PageName().IsMatch(name) ? Path.Combine(contentDir, FOLDER, name) : null;
    }

    public static bool Open(string? address)
    {
        if (address == null || !address.StartsWith(SCHEME, StringComparison.Ordinal)) return SystemBrowser.Open(address);
        string? path = Resolve(address, AppSettings.Current.ContentDir);
        if (path == null) { Log.Warning($"LibraryPages > Not a page name | {address}"); return false; }
        return SystemBrowser.OpenFile(path);
    }
}
