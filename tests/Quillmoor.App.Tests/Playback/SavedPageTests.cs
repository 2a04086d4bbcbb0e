/*
 * Checks that a SavedPage can be embedded in a story state's JSON and read back, and that
 * KeepPassages trims a long chapter. The first test takes a real state from a running Reader,
 * attaches a page, and compares both what ReadFrom returns and what the story writes after loading
 * the result. The bounds test needs no scene: it feeds generated passages straight to
 * KeepPassages.
 */
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

/// <summary>The page kept inside a saved state: it travels with the state, leaves the state loadable, and stays bounded.</summary>
public class SavedPageTests
{
    private const int SINGLE = 7;

    [Fact]
    public void A_page_kept_in_a_state_comes_back_whole_and_the_state_still_loads()
    {
        using var r = new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);
        string state = r.Dm.currentStory!.state.ToJson();
        var page = new SavedPage { SectionColours = ["Night", "Gold"], Artwork = 2, Heading = true };
        // The second frame has a negative number and an empty name, so the round trip covers a
        // frame without a usable image name too.
        page.SetFrames([(3, "Grey"), (-1, "")]);
        page.KeepPassages([new PassageRecord { Text = "One \"quoted\" line.", ChoiceTaken = "Go on" }, new PassageRecord { Text = "Two." }]);
        string saved = page.AttachTo(state);

        var back = SavedPage.ReadFrom(saved)!;
        Assert.Equal(["Night", "Gold"], back.SectionColours!);
        Assert.Null(back.StoryPalette);
        Assert.Equal((2, true), (back.Artwork, back.Heading));
        Assert.Equal([(3, "Grey"), (-1, "")], back.Frames());
        Assert.Equal([("One \"quoted\" line.", (string?)"Go on"), ("Two.", null)], back.Passages.Select(p => (p.Text, p.Choice)));
        r.Dm.currentStory.state.LoadJson(saved);             // the runtime reads past the page
        Assert.Equal(state, r.Dm.currentStory.state.ToJson());
        Assert.Null(SavedPage.ReadFrom(state));              // a state saved before pages were kept
    }

    /// <summary>
    /// The third row relies on whole-number division: passages that do not fit are dropped entire,
    /// not cut. In the last row a single passage one character too long leaves nothing.
    /// </summary>
    public static TheoryData<int, int, int, bool> Bounds => new()
    {
        // passages, characters each, passages kept, whole chapter kept
        { 10, 500, 10, true },
        { SavedPage.MAX_PASSAGES + 5, 100, SavedPage.MAX_PASSAGES, false },
        { 20, 2_000, SavedPage.MAX_TEXT / 2_000, false },
        { 1, SavedPage.MAX_TEXT + 1, 0, false },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_chapter_so_far_kept_is_its_newest_passages_within_the_bounds(int count, int size, int kept, bool whole)
    {
        // Four digits plus size - 4 fillers give exactly size characters, so passage 9 of size 500
        // is "0009" and 496 x's. The number makes the texts distinct, which lets the check on the
        // last one show that the newest was kept.
        var records = Enumerable.Range(0, count).Select(i => new PassageRecord { Text = i.ToString("D4") + new string('x', size - 4) }).ToList();
        var page = new SavedPage();
        Assert.Equal(whole, page.KeepPassages(records));
        Assert.Equal(kept, page.Passages.Count);
        if (kept > 0) Assert.Equal(records[^1].Text, page.Passages[^1].Text);
        Assert.True(page.Passages.Sum(p => p.Text.Length) <= SavedPage.MAX_TEXT);
    }
}
