using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Library.Settings;

namespace Quillmoor.Library;

/// <summary>
/// The book page's tag line in the palette in force: the genre and subgenre marks take a chip a
/// little raised from the page toward the ink (instead of a light block on every palette), in the
/// page's ink; warnings keep their own red mark. Repaints when the palette changes.
/// </summary>
public sealed class TagChips : Component
{
    /// <summary>The light mark the tag line is written with.</summary>
    public const string LIGHT_MARK = "mark=#FFFFFFCC";
    public static readonly PaletteShade Chip = new("Background", MixRole: "text", Mix: 0.14f);

    public RichTextLabel? label;
    private string line = "";

    public void Show(string tagsLine)
    {
        label ??= GetComponent<RichTextLabel>();
        line = tagsLine;
        Repaint();
    }

    protected override void OnEnable()
    {
        ColorSelector.OnColorPaletteChanged += OnPaletteChanged;
        Repaint();
    }

    protected override void OnDisable() => ColorSelector.OnColorPaletteChanged -= OnPaletteChanged;

    private void OnPaletteChanged(object? sender, EventArgs e) => Repaint();

    private void Repaint()
    {
        if (label != null) label.Text = InPalette(line, LibraryLook.Now(Chip));
    }

    public static string InPalette(string tagsLine, Colour chip) => tagsLine.Replace(LIGHT_MARK, "mark=" + Hex(chip), StringComparison.Ordinal);

    private static string Hex(Colour c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);
        return string.Create(CultureInfo.InvariantCulture, $"#{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");
    }
}
