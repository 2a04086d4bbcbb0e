using Quillmoor.Engine;

namespace Quillmoor.Library.Settings;

/// <summary>
/// A tab's face and caption colours, idle and active, from palette shades: on every palette
/// change the tab takes the new colours and paints the state it shows again.
/// </summary>
public sealed class UpdateTabColours : UpdatePaletteColour
{
    public PaletteShade idle = new("Background"), active = new("Button"), fontIdle = new("text"), fontActive = new("Background");

    public override void UpdateColor(object? sender, EventArgs e)
    {
        if (!PaletteShade.PaletteReady || GetComponent<TabButton>() is not { } tab) return;
        try
        {
            (tab.tabIdleColor, tab.tabActiveColor) = (idle.Resolve(SetColour), active.Resolve(SetColour));
            (tab.fontIdleColor, tab.fontActiveColor) = (fontIdle.Resolve(SetColour), fontActive.Resolve(SetColour));
        }
        catch (KeyNotFoundException ex)
        {
            ReportMissingRole(ex);
            return;
        }
        tab.RepaintState();
    }

    protected override void Apply(Colour colour) { }
}
