using System.Text;
using System.Text.RegularExpressions;

namespace Quillmoor.Catalogue;

public enum LibrarySort { Title, Author, RecentlyRead, Newest }

/// <summary>
/// A word index over the catalogue's books (title, author, tags and blurb), built once from the
/// store, that answers a query as it is typed: every word of the query must begin a word of the
/// book; books are ranked by where their words matched (title, then author, tags, blurb).
/// </summary>
public sealed partial class CatalogueIndex
{
    private const byte TITLE = 8, AUTHOR = 4, TAG = 2, BLURB = 1;

    private readonly int[] ids;
    private readonly string[][] tags;
    private readonly int[] titleRank, authorRank, newestRank;
    // sorted distinct words, and for each the books it is in (ascending) with the fields it is in
    private readonly string[] words;
    private readonly int[][] postings;
    private readonly byte[][] fields;
    // scratch for one query: the score so far and the word of the query it was last reached by
    private readonly int[] score, reached, gain, items;
    private readonly long[] keys;

    /// <summary>Every tag (genre and subgenre labels), the most used first.</summary>
    public IReadOnlyList<string> Tags { get; }
    public int Count => ids.Length;

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Markup();

    public CatalogueIndex(GameAssets store) : this(store.GetStoriesMetadataDictionary().Values, store.GetCategoriesCodes()) { }

    public CatalogueIndex(IEnumerable<StoryMetadata> books, CategoriesCodes codes)
    {
        var list = books.OrderBy(b => b.idstory).ToArray();
        ids = list.Select(b => b.idstory).ToArray();
        tags = list.Select(b => TagsOf(b, codes)).ToArray();
        titleRank = Ranks(list, (a, b) => Compare(a.title, b.title, a.idstory, b.idstory));
        authorRank = Ranks(list, (a, b) => Compare(a.author, b.author, a.idstory, b.idstory) is var c && c != 0 ? c : Compare(a.title, b.title, a.idstory, b.idstory));
        newestRank = Ranks(list, (a, b) => b.year != a.year ? b.year.CompareTo(a.year) : b.idstory.CompareTo(a.idstory));
        Tags = tags.SelectMany(t => t).GroupBy(t => t).OrderByDescending(g => g.Count()).ThenBy(g => SortKey(g.Key), StringComparer.Ordinal)
            .Select(g => g.Key).ToArray();

        var byWord = new SortedDictionary<string, Dictionary<int, byte>>(StringComparer.Ordinal);
        void Add(int book, string text, byte field)
        {
            foreach (var w in Words(text))
            {
                if (!byWord.TryGetValue(w, out var books)) byWord[w] = books = new();
                books[book] = (byte)(books.GetValueOrDefault(book) | field);
            }
        }
        for (int i = 0; i < list.Length; i++)
        {
            Add(i, list[i].title, TITLE);
            Add(i, list[i].author, AUTHOR);
            foreach (var t in tags[i]) Add(i, t, TAG);
            Add(i, Markup().Replace(list[i].description, " "), BLURB);
        }
        words = byWord.Keys.ToArray();
        postings = byWord.Values.Select(m => m.Keys.Order().ToArray()).ToArray();
        fields = byWord.Values.Select(m => m.OrderBy(p => p.Key).Select(p => p.Value).ToArray()).ToArray();
        score = new int[ids.Length];
        reached = new int[ids.Length];
        gain = new int[ids.Length];
        items = new int[ids.Length];
        keys = new long[ids.Length];
    }

    private static int Compare(string a, string b, int ia, int ib)
    {
        int c = string.CompareOrdinal(SortKey(a), SortKey(b));
        return c != 0 ? c : ia.CompareTo(ib);
    }

    // its words, accents folded; "The Last Train" sorts under L
    private static string SortKey(string title)
    {
        var w = Words(title).ToArray();
        int skip = w.Length > 1 && w[0] is "the" or "a" or "an" ? 1 : 0;
        return string.Join(' ', w.Skip(skip));
    }

    private static int[] Ranks(StoryMetadata[] list, Comparison<StoryMetadata> order)
    {
        var idx = Enumerable.Range(0, list.Length).ToArray();
        Array.Sort(idx, (x, y) => order(list[x], list[y]));
        var rank = new int[list.Length];
        for (int r = 0; r < idx.Length; r++) rank[idx[r]] = r;
        return rank;
    }

    private static string[] TagsOf(StoryMetadata b, CategoriesCodes codes)
    {
        var t = new List<string>();
        if (codes.genre != null && codes.genre.TryGetValue(b.genre, out var g)) t.Add(g);
        if (codes.subgenre != null)
            foreach (var c in b.subgenre)
                if (codes.subgenre.TryGetValue(c, out var s) && !t.Contains(s)) t.Add(s);
        return t.ToArray();
    }

    // U+00C0 to U+017F without their accents, lower case (a space for the two signs among them)
    private const string LATIN = "aaaaaaaceeeeiiiidnooooo ouuuuytsaaaaaaaceeeeiiiidnooooo ouuuuytyaaaaaaccccccccddddeeeeeeeeeegggggggghhhhiiiiiiiiiiiijjkkkllllllllllnnnnnnnnnoooooooorrrrrrsssssssstttttt"
        + "uuuuuuuuuuuuwwyyyzzzzzzs";

    /// <summary>The words of a text as the index keeps them: lower case, Latin accents dropped, split at anything but letters and digits.</summary>
    public static IEnumerable<string> Words(string text)
    {
        var folded = new StringBuilder(text.Length);
        foreach (char ch in text)
        {
            if (ch >= '\u00c0' && ch <= '\u017f') folded.Append(LATIN[ch - '\u00c0']);
            else folded.Append(char.IsLetterOrDigit(ch) ? char.ToLowerInvariant(ch) : ' ');
        }
        return folded.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The tags of a book (genre first).</summary>
    public IReadOnlyList<string> TagsOfBook(int bookId) => Array.BinarySearch(ids, bookId) is int i and >= 0 ? tags[i] : [];

    /// <summary>
    /// The books for a query, a tag (or none) and a state filter, in the order asked; with words, the
    /// best matches first and the order asked among equals. One query at a time (the main thread's).
    /// </summary>
    /// <param name="recent">Book id → when last read (for <see cref="LibrarySort.RecentlyRead"/>; books not in it follow by title).</param>
    public List<int> Find(string query, string? tag, Func<int, bool>? keep, LibrarySort sort, IReadOnlyDictionary<int, long>? recent = null)
    {
        var terms = Words(query).Distinct().ToArray();
        var (order, position) = Order(sort, recent);
        var result = new List<int>();
        if (terms.Length == 0)
        {
            // already in order: a walk and a filter
            foreach (int i in order) if (Keeps(i, tag, keep)) result.Add(ids[i]);
            return result;
        }
        for (int q = 0; q < terms.Length; q++) Match(terms[q], q);
        int n = 0;
        for (int i = 0; i < ids.Length; i++)
            if (reached[i] == terms.Length && Keeps(i, tag, keep))
            {
                // best score first, then the place in the order asked
                keys[n] = ((long)(MAX_SCORE - Math.Min(score[i], MAX_SCORE)) << 32) | (uint)position[i];
                items[n++] = i;
            }
        Array.Clear(reached);
        Array.Clear(score);
        Array.Sort(keys, items, 0, n);
        for (int k = 0; k < n; k++) result.Add(ids[items[k]]);
        return result;
    }

    private const int MAX_SCORE = 1 << 20;

    // the books in each order, and each book's place in it; the order by reading is kept for the history it was made from
    private readonly Dictionary<LibrarySort, (int[] Order, int[] Position)> orders = new();
    private (IReadOnlyDictionary<int, long>? From, int[] Order, int[] Position) byRecent;

    private (int[] Order, int[] Position) Order(LibrarySort sort, IReadOnlyDictionary<int, long>? recent)
    {
        if (sort == LibrarySort.RecentlyRead)
        {
            if (byRecent.Order == null || !ReferenceEquals(byRecent.From, recent))
            {
                var byTitle = Order(LibrarySort.Title, null).Position;
                long When(int i) => recent != null && recent.TryGetValue(ids[i], out var t) ? t : long.MinValue;
                var order = Enumerable.Range(0, ids.Length).OrderByDescending(When).ThenBy(i => byTitle[i]).ToArray();
                byRecent = (recent, order, Inverse(order));
            }
            return (byRecent.Order, byRecent.Position);
        }
        if (!orders.TryGetValue(sort, out var o))
        {
            int[] rank = sort switch { LibrarySort.Author => authorRank, LibrarySort.Newest => newestRank, _ => titleRank };
            var order = new int[ids.Length];
            for (int i = 0; i < ids.Length; i++) order[rank[i]] = i;
            orders[sort] = o = (order, rank);
        }
        return o;
    }

    private static int[] Inverse(int[] order)
    {
        var position = new int[order.Length];
        for (int p = 0; p < order.Length; p++) position[order[p]] = p;
        return position;
    }

    private bool Keeps(int i, string? tag, Func<int, bool>? keep) =>
        (tag == null || Array.IndexOf(tags[i], tag) >= 0) && (keep == null || keep(ids[i]));

    // Marks the books with a word beginning with the term, if they matched every earlier term.
    private void Match(string term, int q)
    {
        int lo = LowerBound(term);
        for (int w = lo; w < words.Length && words[w].StartsWith(term, StringComparison.Ordinal); w++)
        {
            var books = postings[w];
            var f = fields[w];
            int exact = words[w].Length == term.Length ? 1 : 0;
            for (int k = 0; k < books.Length; k++)
            {
                int b = books[k];
                if (reached[b] < q) continue;          // missed an earlier word
                int s = Weight(f[k]) * 2 + exact;
                if (reached[b] == q) { reached[b] = q + 1; score[b] += s; gain[b] = s; }
                else if (s > gain[b]) { score[b] += s - gain[b]; gain[b] = s; }   // a better match of the same word
            }
        }
    }

    private static int Weight(byte f) => (f & TITLE) != 0 ? TITLE : (f & AUTHOR) != 0 ? AUTHOR : (f & TAG) != 0 ? TAG : BLURB;

    private int LowerBound(string term)
    {
        int lo = 0, hi = words.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (string.CompareOrdinal(words[mid], term) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
