/*
 * Times the two stages of rich-text layout apart: Parse turns markup into runs, and BreakLines
 * lays out runs that Setup has already parsed, so parsing never counts towards it.
 */
using BenchmarkDotNet.Attributes;
using Quillmoor.Engine.Text;

namespace Quillmoor.Benchmarks;

/// <summary>Markup parsing and line breaking of a 200-word rich-text paragraph at a phone-width column, in each of the reader's typefaces.</summary>
[MemoryDiagnoser]
public class RichTextLayoutBenchmark
{
    private string markup = "";
    private List<TextRun> runs = null!;
    private RunStyle style = null!;

    [Params(FontLibrary.DEFAULT_FONT, FontLibrary.SERIF_FONT, FontLibrary.DYSLEXIC_FONT)]
    public string Font { get; set; } = FontLibrary.DEFAULT_FONT;

    [GlobalSetup]
    public void Setup()
    {
        style = new(Font, 40);
        var words = "once <b>upon</b> a time the <color=#C03030>harbour</color> lights <mark=#FFEE0080 padding=\"4, 4, 2, 2\">flickered</mark> and <i>nobody</i> spoke".Split(' ');
        // The split also cuts the mark tag at its spaces, and joining the pieces in order restores
        // it. With 15 pieces, 200 make 13 cycles and 5 more, ending at "the" with no tag open.
        markup = string.Join(' ', Enumerable.Range(0, 200).Select(i => words[i % words.Length]));
        runs = RichText.Parse(markup, style);
        // Touched here so that any first-use cost of the shared library falls outside the
        // measurements.
        _ = FontLibrary.Shared;
    }

    [Benchmark]
    public List<TextRun> Parse() => RichText.Parse(markup, style);

    [Benchmark]
    public TextLayout BreakLines() => TextLayout.Build(runs, FontLibrary.Shared, new TextLayoutSettings(980, true, TextAlign.Left), style);
}
