/*
 * Calls the functions a story can invoke on the reading scene directly, and checks the control
 * they put up, the next-step number in buttonToShow and what reaches storage. Each test opens the
 * "single" fixture in a Reader and fetches the Bind components from the DialogueManager's object,
 * so it works on the same instances the scene uses. The artwork test also swaps the static
 * PassageSaver.Write for a recording wrapper to see the order of writes.
 */
using Quillmoor.Engine;
using Quillmoor.Persistence;
using StoryDialogue;

namespace Quillmoor.App.Tests.Playback;

public class StoryFunctionsTests
{
    private const int SINGLE = 7;

    [Fact]
    public void A_fake_end_decodes_its_parameters_and_jumps_where_they_say()
    {
        using var r = new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);
        // The text arrives with backslashes before its quotes and the rest as a JSON array of four
        // strings. In order they become the button's words, the text colour, the fade colour and
        // the path to jump to: "Go on", FFFFFF, #000000CC and "three".
        r.Dm.FakeEndWithPopup(1, "A \\\"quiet\\\" end", "[\"Go on\",\"FFFFFF\",\"#000000CC\",\"three\"]");
        var button = r.Dm.nextButtonsContainerTransform.Find("FakeEndButton")!;
        var fake = button.GetComponent<StoryFakeEndButton>()!;
        var popup = fake.fakeEndPopupPanelSc!;
        Assert.True(button.ActiveSelf);
        Assert.Equal(7, r.Dm.buttonToShow);
        Assert.Equal(("Go on", "A \"quiet\" end", "three"), (popup.buttonText!.Text, popup.popupText!.Text, r.Dm.nodeToMove));
        // A colour may come with or without the hash sign. Six digits give full opacity, 255,
        // while the eight-digit one below carries its own: CC is 204.
        Assert.Equal(Colour.FromBytes(255, 255, 255, 255), popup.popupText.Colour);
        Assert.Equal(Colour.FromBytes(0, 0, 0, 204), popup.fadeImage!.Colour);
        Assert.Null(popup.popupImage!.Sprite);    // not loaded: no image, no error

        fake.Press();                             // shows the popup and saves
        Assert.True(fake.fakeEndPopupGo!.ActiveSelf);
        fake.fakeEndPopupGo.GetComponentInChildren<FakePopupButton>()!.Click();   // goes on at the path
        // The jump goes through the story, so the new passage needs frames before its text can be
        // read.
        r.Host.Steps(2);
        Assert.False(fake.fakeEndPopupGo.ActiveSelf);
        Assert.Equal("Three ways on.", r.Text);
        Assert.NotNull(r.Saved(SINGLE));
    }

    [Fact]
    public void With_effects_off_a_fade_next_changes_nothing_and_author_notes_advance_the_chapter_storing_nothing()
    {
        using var r = new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);
        var transitions = r.Dm.GetComponent<BindTransitions>()!;
        // The same call is made with effects off and then on, so the unchanged button number of
        // the first call is due to the setting and not to a missing control.
        r.Dm.isSfxOn = false;
        transitions.EffectFadeToColour("Black");
        Assert.Equal(0, r.Dm.buttonToShow);
        Assert.False(transitions.nextButtonFadeGo!.ActiveSelf);
        r.Dm.isSfxOn = true;
        transitions.EffectFadeToColour("Black");
        Assert.Equal((1, "Black"), (r.Dm.buttonToShow, transitions.nextButtonWithFade!.colour));

        int chapter = r.Dm.enabledChapter;
        // the opening passage may have been saved when it took more than a frame to make; the notes add nothing
        string? before = r.Saved(SINGLE);
        r.Dm.GetComponent<BindSavelessEnds>()!.EndAuthorNotes();
        // Gives a write that the notes might have started the chance to happen before storage is
        // compared.
        r.Host.Steps(2);
        Assert.Equal((4, chapter + 1), (r.Dm.buttonToShow, r.Dm.enabledChapter));
        Assert.Equal(before, r.Saved(SINGLE));
        Assert.Equal("PALE", new BindUtilities(SINGLE).GetUserPalette());
    }

    [Fact]
    public void Revealing_artwork_counts_it_found_at_once_and_stores_it_after_the_state_of_its_passage_which_must_land()
    {
        using var r = new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);
        var utilities = new BindUtilities(SINGLE);
        Assert.Equal(0, utilities.HasArtwork(3));
        string? written = null;
        List<int>? foundWhenWritten = null;
        // Kept so that the wrapper can still pass the state on to the real writer, and so that the
        // static hook can be put back.
        var write = PassageSaver.Write;
        bool landed = false;
        PassageSaver.Write = (book, state, mustLand) =>
        {
            (written, landed) = (state, mustLand);
            // Copied into a new list at the moment of the write, because the artwork is added to
            // storage later and the check below needs the earlier view.
            foundWhenWritten = PersistersManager.GetUnlockedArtworkForStory(SINGLE).ToList();
            write(book, state, mustLand);
        };
        try
        {
            r.Dm.GetComponent<BindTransitions>()!.EffectRevealArtwork(3);
            Assert.Equal(1, utilities.HasArtwork(3));            // the story sees it found at once
            Assert.Equal("book7art3", r.Dm.nextButtonsContainerTransform.Find("NextButtonShowImage")!.GetComponent<NextButtonShowImage>()!.imageName);
            // Found for the story but not yet stored: storage waits until the passage is shown,
            // which SelectButtonsToShow brings about.
            Assert.Empty(PersistersManager.GetUnlockedArtworkForStory(SINGLE));
            r.Dm.SelectButtonsToShow();                          // its passage is up
        }
        finally { PassageSaver.Write = write; }
        // Empty rather than null, which also proves that the wrapper ran.
        Assert.Equal([], foundWhenWritten);                      // the state first, then the artwork
        Assert.True(landed);                                     // a state no newer one may replace
        Assert.Equal(3, SavedPage.ReadFrom(written!)!.Artwork);  // the state carries it, and its control
        Assert.Equal([3], PersistersManager.GetUnlockedArtworkForStory(SINGLE));
    }
}
