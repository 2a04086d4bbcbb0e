using Quillmoor.Platform;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;
using Quillmoor.Services;

namespace Quillmoor.Library.Settings;

/// <summary>
/// Keeps its object's image and/or text in the colour of one palette role, repainting on every
/// palette change. Add it after the image or label it colours.
/// </summary>
public abstract class UpdatePaletteColour : Component
{
    /// <summary>The role followed; each kind sets its own default, a layout may set another.</summary>
    public string defaultColourValue = "";
    /// <summary>Opacity applied to the role's colour (secondary texts, tracks).</summary>
    public float opacity = 1;
    /// <summary>A second role blended in by <see cref="mix"/> (0 = none): softer texts, raised cards.</summary>
    public string mixRole = "";
    public float mix;

    protected UpdatePaletteColour() => SetDefaultColourValue();

    public virtual void SetDefaultColourValue() => defaultColourValue = "Background";

    /// <summary>The current palette's colour of a role; white before the catalogue is loaded.</summary>
    public virtual Colour SetColour(string colourName) => GameAssets.Instance?.GetColour(colourName) ?? Colour.White;

    /// <summary>Follows a shade: its role, blend and opacity.</summary>
    public UpdatePaletteColour Follow(PaletteShade shade)
    {
        (defaultColourValue, mixRole, mix, opacity) = (shade.Role, shade.MixRole, shade.Mix, shade.Opacity);
        if (IsActiveAndEnabled) UpdateColor(this, EventArgs.Empty);
        return this;
    }

    /// <summary>The colour painted now: the role, blended and faded as set.</summary>
    public Colour CurrentColour()
    {
        // high contrast draws text in its role's full colour: no softer inks
        if (GetComponent<Quillmoor.Engine.Ui.RichTextLabel>() != null && GetComponent<Quillmoor.Engine.Ui.Image>() == null && PaletteShade.HighContrast())
            return new PaletteShade(defaultColourValue).Resolve(SetColour);
        return new PaletteShade(defaultColourValue, opacity, mixRole, mix).Resolve(SetColour);
    }

    public virtual void UpdateColor(object? sender, EventArgs e)
    {
        // before the catalogue and the preferences are there, the layout's own colour stays
        if (!PaletteShade.PaletteReady) return;
        Colour c;
        try { c = CurrentColour(); }
        catch (KeyNotFoundException ex)
        {
            // a palette without the role: reported, and the element keeps the colour it has
            ReportMissingRole(ex);
            return;
        }
        Apply(c);
        if (TextLabel is { } label) label.Styles = LinkStyles.Current();
    }

    /// <summary>The label whose links take the palette's link colours (its own label, if any).</summary>
    protected virtual RichTextLabel? TextLabel => GetComponent<RichTextLabel>();

    private static readonly Scoped<HashSet<string>> reportedRoles = new(() => new HashSet<string>());

    /// <summary>Reports a missing role once per message, not once per element and repaint.</summary>
    protected static void ReportMissingRole(KeyNotFoundException ex)
    {
        bool first;
        lock (reportedRoles.Value) first = reportedRoles.Value.Add(ex.Message);
        if (first) CrashReportManager.LogException(ex);
    }

    protected override void OnEnable()
    {
        UpdateColor(this, EventArgs.Empty);
        ColorSelector.OnColorPaletteChanged += UpdateColor;
    }

    /// <summary>Paints again once the layout has set its fields.</summary>
    protected override void Start() => UpdateColor(this, EventArgs.Empty);

    protected override void OnDisable() => ColorSelector.OnColorPaletteChanged -= UpdateColor;

    protected abstract void Apply(Colour colour);

    protected void Tint(Colour colour)
    {
        var image = GetComponent<Image>();
        if (image != null) image.Colour = colour;
    }
}

/// <summary>Image colours that follow a role and keep nothing else.</summary>
public abstract class UpdateImageColour : UpdatePaletteColour
{
    protected override void Apply(Colour colour) => Tint(colour);
}

public sealed class UpdateBgColour : UpdateImageColour { }

public sealed class UpdateFadeColour : UpdateImageColour { }

public sealed class UpdateHideColour : UpdateImageColour { }

/// <summary>A frame's colour; <see cref="SaveColour"/> switches the role it follows.</summary>
public sealed class UpdateFrameColour : UpdateImageColour
{
    public override void SetDefaultColourValue() => defaultColourValue = "DefaultFrameColour";

    public void SaveColour(string co)
    {
        defaultColourValue = co;
        if (IsActiveAndEnabled) UpdateColor(this, EventArgs.Empty);
    }
}

/// <summary>
/// Story text: follows a palette role, the reader's font size and typeface and, unless
/// <see cref="FollowsLineSpacing"/> is false, the reader's line spacing.
/// </summary>
public abstract class UpdateSizedText : UpdatePaletteColour
{
    protected virtual bool FollowsLineSpacing => true;

    protected override void OnEnable()
    {
        SetSize(HandleFontSize.GetFontSize());
        base.OnEnable();
        HandleFontSize.OnFontSizeChanged += FontSizeChanged;
        Typography.OnTypographyChanged += TypographyChanged;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        HandleFontSize.OnFontSizeChanged -= FontSizeChanged;
        Typography.OnTypographyChanged -= TypographyChanged;
    }

    protected override void Start()
    {
        SetSize(HandleFontSize.GetFontSize());
        base.Start();
    }

    private void FontSizeChanged(object? sender, int size) => SetSize(size);

    private void TypographyChanged(object? sender, EventArgs e) => SetSize(HandleFontSize.GetFontSize());

    private void SetSize(int size)
    {
        var label = Label;
        if (label == null) return;
        label.FontSize = size;
        label.Font = Typography.Font;
        if (FollowsLineSpacing) label.LineSpacing = Typography.LineGap(size);
    }

    protected RichTextLabel? Label => GetComponent<RichTextLabel>() ?? GetComponentInChildren<RichTextLabel>(true);

    protected override RichTextLabel? TextLabel => Label;
}

/// <summary>A label in the reader's typeface at its own size (the chapter's heading).</summary>
public sealed class FollowTypeface : Component
{
    protected override void OnEnable()
    {
        Changed(this, EventArgs.Empty);
        Typography.OnTypographyChanged += Changed;
    }

    protected override void OnDisable() => Typography.OnTypographyChanged -= Changed;

    private void Changed(object? sender, EventArgs e)
    {
        if (GetComponent<RichTextLabel>() is { } label) label.Font = Typography.Font;
    }
}

public sealed class UpdateStoryText : UpdateSizedText
{
    public override void SetDefaultColourValue() => defaultColourValue = "text";

    protected override void Apply(Colour colour)
    {
        var label = Label;
        if (label != null) label.Colour = colour;
    }
}

/// <summary>A choice button: its image and its text in the same colour.</summary>
public sealed class UpdateButtonsColour : UpdateSizedText
{
    public override void SetDefaultColourValue() => defaultColourValue = "Button";

    // a card keeps its own tighter gap
    protected override bool FollowsLineSpacing => false;

    protected override void Apply(Colour colour)
    {
        Tint(colour);
        var label = Label;
        if (label != null) label.Colour = colour;
    }
}

/// <summary>A label's colour only (menu and page texts keep their own size).</summary>
public sealed class UpdateTextColour : UpdatePaletteColour
{
    public override void SetDefaultColourValue() => defaultColourValue = "text";

    protected override void Apply(Colour colour)
    {
        var label = GetComponent<RichTextLabel>();
        if (label != null) label.Colour = colour;
    }
}
