using Quillmoor.App.Tests.Playback;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using StoryDialogue;

namespace Quillmoor.App.Tests.Effects;

/// <summary>Book 1's flashes against its pages: once the story offers choices, the words and choices keep 4.5 : 1.</summary>
public class ReadableEffectsTests
{
    private const int SINGLE = 7;

    public static TheoryData<string, string, string, bool> BookOneFlashes => new()
    {
        // the reader's palette, the section the story has open ("" none, else background_text), the flash, choices up before it starts
        { "PALE", "", "White", false },
        { "DARK", "", "White", false },
        { "SEPIA", "", "White", false },
        { "PALE", "Night_Gold", "Gold", false },      // chapter 2: the bloom flashes gold over the night section's gold words
        { "DARK", "Night_Gold", "Gold", false },
        { "SEPIA", "Night_Gold", "Gold", true },
        { "PALE", "Night_Gold", "Gold", true },
    };

    [Theory]
    [MemberData(nameof(BookOneFlashes))]
    public void A_flash_never_leaves_the_words_under_four_and_a_half_to_one_once_choices_are_offered(string palette, string section, string flash, bool choicesFirst)
    {
        using var r = new Reader((SINGLE, "single")).Open(SINGLE, 4, 1, -2);
        Library.TestCatalogue.Install(
            Library.TestCatalogue.Store("""{"blocks":{"0":[1]},"blocksTitles":{"0":"Featured"},"blocksDescriptions":{"0":""},"newReleases":{}}""", [Library.TestCatalogue.Book(1)]),
            Library.LiveRecolourTests.Shipped);                // the palettes the library ships
        var offered = ColorOverlaySFX.ChoicesOffered;
        try
        {
            Preferences.SetString(GameAssets.KEY_COLOR_STYLE, palette);
            if (section != "") StoryPalette.SetCustomPalette(section.Split('_'));
            bool choices = choicesFirst;
            ColorOverlaySFX.ChoicesOffered = () => choices;
            var effects = r.Dm.GetComponent<BindEffects>()!;
            var overlay = effects.colorOverlaySFX!;
            var group = overlay.ScreenObject.GetComponent<CanvasGroup>()!;
            effects.EffectVibrateWithColour(3, flash, 0, 0);
            r.Host.StepSeconds(1.0);                       // a colour flash at its peak, unless choices were up first
            choices = true;
            overlay.KeepWordsReadable();                   // as the dialogue manager does when it shows the choices

            var ground = StoryPalette.Resolve("Background", Colour.White);
            var tint = StoryPalette.Resolve(flash, Colour.White);
            Colour[] inks = [StoryPalette.Resolve("text", Colour.Black), StoryPalette.Resolve("Button", Colour.Black)];
            double least = double.MaxValue, peak = 0;
            for (int i = 0; i < 80; i++)                    // the rest of the flash's six seconds and its fade
            {
                float alpha = overlay.ScreenObject.ActiveInHierarchy ? group.Alpha : 0;
                peak = Math.Max(peak, alpha);
                var page = Readability.Tinted(ground, tint, alpha);
                least = Math.Min(least, inks.Min(ink => Readability.Contrast(ink, page)));
                r.Host.StepSeconds(0.1);
            }
            Console.WriteLine($"{palette,-6} {section,-11} {flash,-6} choices first {choicesFirst,-5}: least {least:0.00} : 1, highest opacity {peak:0.00}");
            Assert.True(least >= Readability.LEAST, $"contrast {least:0.00} : 1 at opacity up to {peak:0.00}");
        }
        finally
        {
            ColorOverlaySFX.ChoicesOffered = offered;
            StoryPalette.SetActivePaletteBack();
        }
    }

    [Theory]
    // ground, tint, ink (greys), peak, the readable opacity expected (−1: somewhere strictly between 0 and the peak)
    [InlineData(255, 255, 0, 0.7f, 0.7f)]      // white over white under black words: all of it
    [InlineData(0, 255, 0, 0.7f, 0f)]          // black words on a black page: none, the bare page fails already
    [InlineData(20, 200, 230, 0.7f, -1f)]      // a light tint under light words on a dark page: some of it
    public void The_readable_opacity_is_the_most_a_tint_may_take(int ground, int tint, int ink, float peak, float expected)
    {
        static Colour Grey(int v) => Colour.FromBytes((byte)v, (byte)v, (byte)v, 255);
        double At(float opacity) => Readability.Contrast(Grey(ink), Readability.Tinted(Grey(ground), Grey(tint), opacity));
        float a = Readability.ReadableOpacity(Grey(ground), Grey(tint), [Grey(ink)], peak);
        if (expected >= 0) Assert.Equal(expected, a, 3);
        else Assert.InRange(a, 0.01f, peak - 0.01f);
        if (a > 0) Assert.True(At(a) >= Readability.LEAST);
        if (a > 0 && a < peak - 0.005f) Assert.True(At(a + 0.02f) < Readability.LEAST);
    }
}
