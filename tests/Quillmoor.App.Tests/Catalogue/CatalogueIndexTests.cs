using Quillmoor.Catalogue;
using Quillmoor.Dev;

namespace Quillmoor.App.Tests.Catalogue;

public class CatalogueIndexTests
{
    private static StoryMetadata Book(int id, string title, string author, string blurb, string genre = "F", string sub = "", int year = 2020) =>
        new(id, title, author, blurb, "One", year, 1, 1, genre, sub, "1,000", "", "", "", "", "");

    private static readonly CatalogueIndex Index = new(
    [
        Book(1, "The Lantern Keeper", "Mara Quill", "A <i>keeper</i> of the light at Kessel.", "F", "a", 2019),
        Book(2, "Harbour Lights", "Anton Verel", "Lanterns swing over the Café at the quay.", "M", "b", 2024),
        Book(3, "An Orchard in Winter", "Ruth Kellaway", "Nobody keeps the orchard now.", "M", "ab", 2021),
        Book(4, "Kessel Station", "Élodie Lantern", "The last train waits.", "H", "", 2024),
    ], GeneratedCatalogue.Codes());

    [Theory]
    [InlineData("", new[] { 2, 4, 1, 3 })]                 // by title, "The"/"An" set aside: Harbour, Kessel, Lantern, Orchard
    [InlineData("lantern", new[] { 1, 4, 2 })]             // title, then author, then blurb ("Lanterns")
    [InlineData("lan", new[] { 1, 4, 2 })]                 // as typed: a word's beginning is enough
    [InlineData("kessel", new[] { 4, 1 })]
    [InlineData("keep light", new[] { 1 })]                // every word must match, in any field
    [InlineData("cafe", new[] { 2 })]                      // accents fold both ways
    [InlineData("ÉLODIE", new[] { 4 })]
    [InlineData("i", new[] { 3 })]                         // "in"; book 1's markup is not text
    [InlineData("historical", new[] { 2, 3 })]             // a tag's label
    [InlineData("zzz", new int[0])]
    public void A_query_finds_books_by_the_beginnings_of_their_words_best_match_first(string query, int[] want) =>
        Assert.Equal(want, Index.Find(query, null, null, LibrarySort.Title));

    [Fact]
    public void Tags_filters_and_sorts_narrow_and_order_the_grid()
    {
        Assert.Equal([2, 3], Index.Find("", "Mystery", null, LibrarySort.Title));
        Assert.Equal([3], Index.Find("", "Mystery", id => id != 2, LibrarySort.Title));
        Assert.Equal([4, 2, 3, 1], Index.Find("", null, null, LibrarySort.Newest));      // newest year, then the later id
        Assert.Equal([2, 4, 1, 3], Index.Find("", null, null, LibrarySort.Author));      // Anton, Élodie, Mara, Ruth
        var recent = new Dictionary<int, long> { [3] = 50, [4] = 90 };
        Assert.Equal([4, 3, 2, 1], Index.Find("", null, null, LibrarySort.RecentlyRead, recent));
        Assert.Equal([1, 4, 2], Index.Find("lantern", null, null, LibrarySort.RecentlyRead, recent));     // the match first, the order among equals
        Assert.Equal([4, 2], Index.Find("lantern", null, null, LibrarySort.RecentlyRead, new Dictionary<int, long> { [4] = 1 }).Where(i => i != 1));
        Assert.Equal(["Adventure", "Historical", "Mystery", "Fantasy", "Horror"], Index.Tags);   // the most used first, then by name
    }

    [Fact]
    public void A_blurb_place_of_the_generated_catalogue_finds_its_book_alone()
    {
        var index = new CatalogueIndex(GeneratedCatalogue.Books(500).Values, GeneratedCatalogue.Codes());
        int id = Enumerable.Range(1, 500).First(i => Enumerable.Range(1, 500).Count(j => GeneratedCatalogue.Place(j).StartsWith(GeneratedCatalogue.Place(i), StringComparison.OrdinalIgnoreCase)) == 1 && i > 100);
        Assert.Equal([id], index.Find(GeneratedCatalogue.Place(id), null, null, LibrarySort.Title));
    }
}
