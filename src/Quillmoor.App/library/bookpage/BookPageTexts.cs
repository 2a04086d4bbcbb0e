using System.Text.RegularExpressions;
using Quillmoor.Catalogue;
using Quillmoor.Services;

namespace Quillmoor.Library;

/// <summary>The book page's texts, exactly as the page shows them.</summary>
public static class BookPageTexts
{
    public const string TEXT_FONT = "NotoSansDisplay-Regular-SDF";
    public const string ICON_FONT = "la-solid-900-SDF";
    public const string STORY_CAPTION = "STORY", CHAPTERS_CAPTION = "CHAPTERS";
    public const string BOOK_FILE_PREFIX = "book";
    public const int SINGLE_CHAPTER_TYPE = 4;
    public const int SINGLE_CHAPTER_COUNT = -2;

    private const string TagSpace = "<space=1.3em>";

    public static string GenreTag(string label) =>
        "<font=\"" + TEXT_FONT + "\"><mark=#FFFFFFCC padding=\"50, 50, 10, 20\"><nobr><b>" + label + "</b></nobr></mark></font> " + TagSpace;

    public static string SubgenreTag(string label) =>
        "<font=\"" + TEXT_FONT + "\"><mark=#FFFFFFCC padding=\"50, 50, 10, 20\"><nobr>" + label + "</nobr></mark></font>" + " " + TagSpace;

    public static string WarningTag(string label) =>
        "<font=\"" + TEXT_FONT + "\"><mark=#85332CCC padding=\"50, 50, 10, 20\"><nobr><color=#FFFFFF>" + label + "</color></nobr></mark></font>" + " " + TagSpace;

    /// <summary>An icon glyph in the icon font, spaced as the page writes it.</summary>
    public static string Icon(char glyph) => "<font=\"" + ICON_FONT + "\"> " + glyph + " </font>";

    public static string StatusIcon(int status) => status switch
    {
        0 => Icon('\uf2f6'),
        1 => Icon('\uf058'),
        2 => Icon('\uf055'),
        _ => "",
    };

    /// <summary>Genre, then subgenres (a failed lookup is reported and skipped), then warnings.</summary>
    public static string TagsLine(GameAssets store, int id)
    {
        var line = new System.Text.StringBuilder(GenreTag(store.GetGenreById(id)));
        try
        {
            foreach (var label in store.GetSubgenreById(id)) line.Append(SubgenreTag(label));
        }
        catch (Exception e)
        {
            CrashReportManager.LogException(e);
        }
        if (store.HasWarnings(id))
            foreach (var label in store.GetWarningsById(id)) line.Append(WarningTag(label));
        return line.ToString();
    }

    public static string RightsLine(int year, string author, int status, string statusLabel, string typeLabel, string wordCount) =>
        "Copyright © " + year + " by " + author + ". All rights reserved." + "\n" + StatusIcon(status) + statusLabel
        + Icon('\uf02d') + typeLabel + ", " + wordCount + " words";

    public static string RightsLine(GameAssets store, int id, bool finished = false) => RightsLine(store.GetYearById(id), store.GetAuthorById(id),
        store.GetStatusNumberById(id), StatusLabel(store.GetStatusById(id), finished), store.GetTypeById(id), store.GetWordCountById(id));

    public const string ONGOING_LABEL = "Ongoing";
    public const string READ_TO_DATE_LABEL = "Read to the end so far, more chapters to come";

    /// <summary>A book the reader has read to its end is not called ongoing: it says more is to come.</summary>
    public static string StatusLabel(string label, bool finished) =>
        finished && string.Equals(label.Trim(), ONGOING_LABEL, StringComparison.OrdinalIgnoreCase) ? READ_TO_DATE_LABEL : label;

    /// <summary>As shown: the spacing an icon brings before itself is dropped where it starts a line, so the line sits flush.</summary>
    public static string StartLinesFlush(string text) =>
        text.Replace("\n<font=\"" + ICON_FONT + "\"> ", "\n<font=\"" + ICON_FONT + "\">", StringComparison.Ordinal);

    /// <summary>What a cover's ribbon means, for the book page: "NEW: new in the library"; empty for no ribbon.</summary>
    public static string RibbonLegend(int group) => group switch
    {
        0 => "NEW: new in the library",
        1 => "MORE: new chapters have come out",
        2 => "VIP: a book for the library's supporters",
        >= 3 => "\u2605: picked out by the library",
        _ => "",
    };

    public static string ArtistLine(string artist) => "Artist(s): " + artist + ".";

    /// <summary>Backslash escapes resolved as a regular-expression unescape does; an unreadable escape keeps the text.</summary>
    public static string Credits(string otherCredits)
    {
        try { return Regex.Unescape(otherCredits); }
        catch (ArgumentException) { return otherCredits; }
    }

    public static string TabCaption(bool singleChapter) => singleChapter ? STORY_CAPTION : CHAPTERS_CAPTION;

    public static string ChapterCaption(int number, string title) => number + ". " + title;

    /// <summary>The story ids record for the reading scene.</summary>
    public static object[] StoryIds(int id, int type, int activeChapter, int chapterCount) => type == SINGLE_CHAPTER_TYPE
        ? [id, SINGLE_CHAPTER_TYPE, 1, BOOK_FILE_PREFIX, SINGLE_CHAPTER_COUNT]
        : [id, type, activeChapter, BOOK_FILE_PREFIX, chapterCount];

    /// <summary>The record for reading chapter <paramref name="chapter"/> of a finished book again: its saves write nothing.</summary>
    public static object[] ReadAgainIds(int id, int type, int chapter, int chapterCount) =>
        [.. StoryIds(id, type, chapter, chapterCount), true];

    public static string HeaderAddress(int id) => "Assets/ResourcesRemote/Headers/book" + id + "header.jpg";
    public static string ArtworkAtlasAddress(int id) => "Assets/ResourcesRemote/Book" + id + "/book" + id + "atlas.spriteatlas";
}
