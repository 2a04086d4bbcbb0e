/*
 * Checks the fonts that ship with the engine: which face answers for a character, and whether the
 * repository's own texts can be drawn. The tests share one FontLibrary and mostly ask it through
 * Face, which takes the character into account and may answer from a fall-back font. The test of
 * each reading typeface goes through Family and Pick instead, so that a fall-back can't hide a
 * missing glyph. Two tests read files from the source tree, so they depend on where the build
 * output lies.
 */
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Tests.Text;

public class ShippedFontTests
{
    /// <summary>
    /// Static because xunit makes a new instance of the class for each test case; the fonts are
    /// loaded once for them all.
    /// </summary>
    private static readonly FontLibrary Fonts = FontLibrary.LoadShipped();

    [Theory]
    [InlineData(0xF02D)]
    [InlineData(0xF055)]
    [InlineData(0xF058)]
    [InlineData(0xF2F6)]
    public void Icon_font_has_the_icons(int codepoint)
    {
        var face = Fonts.Face(FontLibrary.ICON_FONT, false, false, codepoint);
        Assert.True(face.HasGlyph(codepoint));
        // Advances are in ems, so this asks for an icon wider than half the font size.
        Assert.True(face.AdvanceEm(codepoint) > 0.5f);
        // An icon asked for in the text font is drawn from the icon font.
        Assert.Same(face.File, Fonts.Face(FontLibrary.DEFAULT_FONT, false, false, codepoint).File);
    }

    [Theory]
    [InlineData('A')]
    [InlineData('é')]
    [InlineData('—')]
    [InlineData('Ж')]
    public void Text_font_has_letters_and_faces_differ(char c)
    {
        var regular = Fonts.Face(FontLibrary.DEFAULT_FONT, false, false, c);
        Assert.True(regular.HasGlyph(c));
        // File is compared by reference: bold and italic must each come from another loaded file
        // than regular. They are not compared with each other.
        Assert.NotSame(regular.File, Fonts.Face(FontLibrary.DEFAULT_FONT, true, false, c).File);
        Assert.NotSame(regular.File, Fonts.Face(FontLibrary.DEFAULT_FONT, false, true, c).File);
        Assert.InRange(regular.LineHeightEm, 1.0f, 1.6f);
    }

    [Fact]
    public void Unknown_font_falls_back_to_the_text_font()
    {
        // A name the library doesn't know must still give a usable face; Key tells which font
        // answered.
        var face = Fonts.Face("NoSuchFont", false, false, 'x');
        Assert.Equal(FontLibrary.DEFAULT_FONT, face.Key);
    }

    [Fact]
    public void Proportional_advances_come_from_the_font()
    {
        // In a fixed-width font the two advances would be equal.
        var f = Fonts.Face(FontLibrary.DEFAULT_FONT, false, false, 'i');
        Assert.True(f.AdvanceEm('i') < f.AdvanceEm('W'));
    }

    [Theory]
    [InlineData('★', false)]
    [InlineData('★', true)]
    [InlineData('☆', false)]
    [InlineData('✓', false)]
    [InlineData('♥', true)]
    [InlineData('→', false)]
    [InlineData('◆', false)]
    public void A_symbol_the_text_font_lacks_comes_from_a_font_that_has_it(char c, bool bold)
    {
        // Only the presence of the glyph is checked, not which font supplied it. The bold cases
        // ask for the same fall-back from the bold style.
        Assert.True(Fonts.Face(FontLibrary.DEFAULT_FONT, bold, false, c).HasGlyph(c));
    }

    [Fact]
    public void Every_character_of_the_sample_library_and_the_app_has_a_face()
    {
        // From an output folder such as tests/project/bin/configuration/framework, five steps up
        // reach the repository root. At another depth the folders below would not be found and the
        // enumeration would throw.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        var files = Directory.EnumerateFiles(Path.Combine(root, "content"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "src", "Quillmoor.App"), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        // Collects every gap before asserting, so one failure lists each missing character with
        // each file that holds it.
        var missing = new SortedSet<string>();
        foreach (var f in files)
            foreach (var rune in File.ReadAllText(f).EnumerateRunes())
            {
                // Control, format and space characters draw nothing, so they need no glyph.
                if (rune.Value < 32 || System.Text.Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.SpaceSeparator) continue;
                if (!Fonts.Face(FontLibrary.DEFAULT_FONT, false, false, rune.Value).HasGlyph(rune.Value))
                    missing.Add($"U+{rune.Value:X4} in {Path.GetRelativePath(root, f)}");
            }
        Assert.Empty(missing);
    }

    /// <summary>
    /// Three fonts by three styles give nine cases; bold and italic together is not among them.
    /// </summary>
    public static TheoryData<string, bool, bool> ReadingFaces()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var font in new[] { FontLibrary.DEFAULT_FONT, FontLibrary.SERIF_FONT, FontLibrary.DYSLEXIC_FONT })
            foreach (var (bold, italic) in new[] { (false, false), (true, false), (false, true) })
                data.Add(font, bold, italic);
        return data;
    }

    /// <summary>Every character of the sample library's stories and catalogue, and the marks the reading page adds.</summary>
    private static readonly Lazy<SortedDictionary<int, string>> LibraryCharacters = new(() =>
    {
        // Runs on first use only, and the cases of the theory share the result.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        var found = new SortedDictionary<int, string> { ['\u203A'] = "the chapter so far's choice mark" };
        var files = Directory.EnumerateFiles(Path.Combine(root, "content"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".ink", StringComparison.Ordinal));
        foreach (var f in files)
            foreach (var rune in File.ReadAllText(f).EnumerateRunes())
            {
                if (rune.Value < 32 || System.Text.Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Format
                    or System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.SpaceSeparator) continue;
                // TryAdd keeps the first file a character was seen in, so a failure names one
                // place for each character.
                found.TryAdd(rune.Value, Path.GetRelativePath(root, f));
            }
        return found;
    });

    [Theory]
    [MemberData(nameof(ReadingFaces))]
    public void Each_reading_typeface_draws_every_character_of_the_sample_library_itself(string font, bool bold, bool italic)
    {
        // Pick chooses by style alone and is given no character, so no fall-back can step in.
        var face = Fonts.Family(font).Pick(bold, italic);
        Assert.Equal(font, Fonts.Family(font).Name);       // its own family, not the fall-back for an unknown name
        // Without this an empty scan would leave only the seeded mark, and the check for missing
        // glyphs would pass having tested almost nothing.
        Assert.True(LibraryCharacters.Value.Count > 60, "the library's texts were not found");
        // the face's own glyphs: a character drawn from a fall-back would change face mid-line
        var missing = LibraryCharacters.Value.Where(c => !face.HasGlyph(c.Key)).Select(c => $"U+{c.Key:X4} ({c.Value})").ToList();
        Assert.Empty(missing);
        Assert.InRange(face.LineHeightEm, 1.0f, 1.8f);
        Assert.True(face.AdvanceEm('i') < face.AdvanceEm('W'));
    }

    [Fact]
    public void The_reading_typefaces_have_their_own_bold_and_italic_and_leave_the_fall_backs_as_they_were()
    {
        foreach (var font in new[] { FontLibrary.SERIF_FONT, FontLibrary.DYSLEXIC_FONT })
        {
            var family = Fonts.Family(font);
            Assert.NotSame(family.Regular.File, family.Bold.File);
            Assert.NotSame(family.Regular.File, family.Italic.File);
            Assert.False(family.Bold.FauxBold);
        }
        // a character the dyslexia-friendly face lacks comes from the text font, as before these faces
        Assert.False(Fonts.Family(FontLibrary.DYSLEXIC_FONT).Regular.HasGlyph('Ж'));
        // The fall-back is meaningful only because the line before shows that the face has no such
        // glyph.
        Assert.Equal(FontLibrary.DEFAULT_FONT, Fonts.Face(FontLibrary.DYSLEXIC_FONT, false, false, 'Ж').Key);
        Assert.Equal(FontLibrary.SYMBOL_FONT, Fonts.Face(FontLibrary.DEFAULT_FONT, false, false, '★').Key);
    }
}
