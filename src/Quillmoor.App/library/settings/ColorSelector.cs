using Quillmoor.Platform;
using Quillmoor.Catalogue;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library.Settings;

/// <summary>The reader's palette toggles (pale, dark, sepia, high contrast); raises <see cref="OnColorPaletteChanged"/> for every palette change.</summary>
public sealed class ColorSelector : Component
{
    /// <summary>Raised whenever the current palette changes (by the reader or by a story).</summary>
    private static readonly ScopedEvent<EventHandler> onColorPaletteChangedEvent = new();
    public static event EventHandler? OnColorPaletteChanged { add => onColorPaletteChangedEvent.Add(value); remove => onColorPaletteChangedEvent.Remove(value); }

    public CustomToggle? dark, pale, sepia, contrast;

    internal static void RaiseColorPaletteChanged(object? sender) => onColorPaletteChangedEvent.Handlers.Raise(sender);

    /// <summary>Binds a toggle to a palette name: switching it on chooses that palette.</summary>
    public void Bind(CustomToggle toggle, string paletteName)
    {
        toggle.OnValueChanged.AddListener(on => { if (on) SetStoryColors(paletteName); });
        switch (paletteName)
        {
            case GameAssets.PALETTE_DARK: dark = toggle; break;
            case GameAssets.PALETTE_SEPIA: sepia = toggle; break;
            case GameAssets.PALETTE_CONTRAST: contrast = toggle; break;
            default: pale = toggle; break;
        }
    }

    protected override void OnEnable()
    {
        ShowCurrent();
        OnColorPaletteChanged += Changed;
    }

    protected override void Start() => ShowCurrent();

    protected override void OnDisable() => OnColorPaletteChanged -= Changed;

    private void Changed(object? sender, EventArgs e) => ShowCurrent();

    /// <summary>Switches on the toggle of the current palette (none while a custom palette is shown).</summary>
    public void ShowCurrent()
    {
        var assets = GameAssets.Instance;
        string style = assets?.GetPaletteName() ?? GameAssets.PALETTE_PALE;
        if (style == GameAssets.PALETTE_CUSTOM) return;
        var on = style switch { GameAssets.PALETTE_DARK => dark, GameAssets.PALETTE_SEPIA => sepia, GameAssets.PALETTE_CONTRAST => contrast, _ => pale };
        on?.SetIsOnWithoutNotify(true);
        foreach (var t in new[] { dark, pale, sepia, contrast })
            if (t != null && t != on) t.SetIsOnWithoutNotify(false);
    }

    /// <summary>The reader picks a palette; ignored while a story palette is in force or when it is current.</summary>
    public void SetStoryColors(string PaletteNamecolour)
    {
        var assets = GameAssets.Instance;
        if (assets != null && assets.GetIsCustomPaletteActive()) return;
        if (Preferences.GetString(GameAssets.KEY_COLOR_STYLE, GameAssets.PALETTE_PALE) == PaletteNamecolour) return;
        Preferences.SetString(GameAssets.KEY_COLOR_STYLE, PaletteNamecolour);
        RaiseColorPaletteChanged(this);
    }
}

/// <summary>
/// A palette toggle: a tap counts only when no custom or story palette is shown and the toggle is
/// off, so an on toggle cannot be switched off by tapping it.
/// </summary>
public sealed class CustomToggle : Toggle
{
    protected override bool AcceptTap() => TapAllowed(IsOn) && base.AcceptTap();

    public static bool TapAllowed(bool isOn)
    {
        if (isOn) return false;
        if (Preferences.GetString(GameAssets.KEY_COLOR_STYLE, GameAssets.PALETTE_PALE) == GameAssets.PALETTE_CUSTOM) return false;
        return GameAssets.Instance?.GetIsCustomPaletteActive() != true;
    }
}
