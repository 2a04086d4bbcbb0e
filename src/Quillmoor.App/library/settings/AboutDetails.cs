/*
 * Fills the About panel's label with a single rich-text string, built afresh each time the
 * component is enabled, so a changed setting or catalogue shows the next time it is enabled.
 * Compose appends the string from top to bottom, taking the build line from ShortVersion and the
 * totals from Counts. Those helpers are static and keep no state, so the text depends on the
 * arguments, the version and the folders on disk.
 */
using System.Globalization;
using System.Text;
using Quillmoor.Catalogue;
using Quillmoor.Cli;
using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Library.Settings;

/// <summary>The About panel's details: version, the library, where the data lives, credits and licences.</summary>
public sealed class AboutDetails : Component
{
    public const string NAME_SETTING = "library.name", NAME_DEFAULT = "The Quillmoor sample library";

    public RichTextLabel? text;

    protected override void OnEnable()
    {
        if (text != null) text.Text = Compose(GameAssets.Instance, AppSettings.Current);
    }

    /// <summary>The version without the build's commit, which follows a '+'.</summary>
    public static string ShortVersion(string informational)
    {
        // "1.4.0+abcdef0123" becomes "1.4.0 (abcdef0)"; Math.Min keeps a commit shorter than seven
        // characters from throwing.
        int plus = informational.IndexOf('+');
        if (plus < 0) return informational;
        string commit = informational[(plus + 1)..];
        return $"{informational[..plus]} ({commit[..Math.Min(7, commit.Length)]})";
    }

    public static string Compose(GameAssets? store, AppSettings settings)
    {
        var s = new StringBuilder();
        s.Append("<b>Quillmoor</b> ").Append(ShortVersion(VersionText.Informational)).Append('\n');
        // Escape puts a zero-width space after each '<' in the name, while the bold tags around it
        // are appended raw and still work.
        s.Append("<b>").Append(Escape(settings.Get(NAME_SETTING, NAME_DEFAULT))).Append("</b>");
        // Without a catalogue the name stands alone, with no totals after it.
        if (store != null)
        {
            var (books, chapters) = Counts(store);
            s.Append(CultureInfo.InvariantCulture, $": {books} {(books == 1 ? "book" : "books")}, {chapters} {(chapters == 1 ? "chapter" : "chapters")}");
        }
        s.Append("\n\n");
        s.Append("Your reading progress stays on this device unless you sign in.\n");
        s.Append("Data folder: ").Append(Escape(settings.DataDir)).Append("\n\n");
        s.Append("<b>Credits</b>\n");
        s.Append("Text: Noto Sans Display, SIL Open Font License 1.1.\n");
        s.Append("Icons: Line Awesome, MIT licence.\n");
        s.Append("Symbols: DejaVu Sans, Bitstream Vera licence.\n");
        s.Append("Window and drawing: raylib and Raylib-cs, zlib licence.\n");
        s.Append("Storage: SQLite (public domain) through Microsoft.Data.Sqlite, MIT licence.\n");
        s.Append("Command line: System.CommandLine; runtime: .NET. Both MIT licence.\n");
        string licences = Path.Combine(AppContext.BaseDirectory, "licenses");
        s.Append("The licence texts ship beside the program, in ");
        // The licences folder is named only if it exists at this moment; the fonts folder is named
        // either way.
        if (Directory.Exists(licences)) s.Append(Escape(licences)).Append(" and ");
        s.Append(Escape(FontLibrary.FontsFolder)).Append('.');
        return s.ToString();
    }

    /// <summary>Books in the home screen's blocks (each counted once) and their chapters.</summary>
    public static (int Books, int Chapters) Counts(GameAssets store)
    {
        var ids = new HashSet<int>();
        for (int b = 0; b < store.GetBooksBlockLength(); b++)
            foreach (int id in store.GetBooksIdsByBlockNumber(b)) ids.Add(id);
        int chapters = 0;
        foreach (int id in ids)
        {
            // A book with an empty chapter array counts as one chapter. An id that throws adds
            // none but stays in the book total, so books with 4 chapters, 0 chapters and an
            // unknown id give (3, 5).
            try { chapters += Math.Max(1, store.GetChaptersArrayById(id).Length); }
            catch (KeyNotFoundException) { }
        }
        return (ids.Count, chapters);
    }

    // Paths and names are shown as they are, never read as markup.
    private static string Escape(string s) => s.Replace("<", "<\u200B", StringComparison.Ordinal);
}
