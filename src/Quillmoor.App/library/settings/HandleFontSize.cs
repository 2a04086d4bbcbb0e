using Quillmoor.Platform;
using Quillmoor.Engine;
using Quillmoor.Engine.Ui;

namespace Quillmoor.Library.Settings;

/// <summary>The font-size slider: each step away from the default position adds or takes two units.</summary>
public sealed class HandleFontSize : Component
{
    public const int DEFAULT_FONT_SIZE = 54;
    public const string KEY_FONT_SIZE = "fontSize", KEY_SLIDER_FONT_VALUE = "sliderFontValue";
    /// <summary>The slider's range: 44 to 70 units, all readable on the reading page.</summary>
    public const int SLIDER_MIN = 1, SLIDER_MAX = 33;
    /// <summary>Stored sizes are kept to this range when read, so a damaged value cannot make text unreadable.</summary>
    public const int MIN_FONT_SIZE = 36, MAX_FONT_SIZE = 2 * DEFAULT_FONT_SIZE;

    private static readonly ScopedEvent<EventHandler<int>> onFontSizeChangedEvent = new();
    public static event EventHandler<int>? OnFontSizeChanged { add => onFontSizeChangedEvent.Add(value); remove => onFontSizeChangedEvent.Remove(value); }

    public Slider? slider;
    public int sliderDefault = 6;
    public int valueStepMultiplier = 2;
    public int fontSize = DEFAULT_FONT_SIZE;

    /// <summary>The text size for a slider position.</summary>
    public static int SizeFor(float sliderValue, int sliderDefault = 6, int valueStepMultiplier = 2) =>
        valueStepMultiplier * (int)(sliderValue - sliderDefault) + DEFAULT_FONT_SIZE;

    /// <summary>The stored text size (default 54), kept to a readable range.</summary>
    public static int GetFontSize() => Math.Clamp(Preferences.GetInt(KEY_FONT_SIZE, DEFAULT_FONT_SIZE), MIN_FONT_SIZE, MAX_FONT_SIZE);

    protected override void OnEnable() => Show();
    protected override void Start() => Show();

    private void Show()
    {
        if (slider == null) return;
        slider.SetValueWithoutNotify(Preferences.GetInt(KEY_SLIDER_FONT_VALUE, sliderDefault));
        fontSize = GetFontSize();
    }

    /// <summary>Bound to the slider: raises the new size, then stores it and the slider position.</summary>
    public void SaveFontSize()
    {
        if (slider == null) return;
        float value = slider.Value;
        fontSize = SizeFor(value, sliderDefault, valueStepMultiplier);
        onFontSizeChangedEvent.Handlers.Raise(this, fontSize);
        Preferences.SetInt(KEY_FONT_SIZE, fontSize);
        Preferences.SetInt(KEY_SLIDER_FONT_VALUE, (int)value);
    }
}

/// <summary>The story-effects switch: two faces, "SFX" 1 (on) or 0 (off).</summary>
public sealed class EnableOrDisableStoryEffects : Component
{
    public const string KEY_SFX = "SFX";

    private static readonly ScopedEvent<EventHandler<int>> onSFXStateChangeEvent = new();
    public static event EventHandler<int>? OnSFXStateChange { add => onSFXStateChangeEvent.Add(value); remove => onSFXStateChangeEvent.Remove(value); }

    public ScreenObject? toggleOn, toggleOff;

    public static bool AreEffectsOn() => Preferences.GetInt(KEY_SFX, 1) == 1;

    protected override void OnEnable() => Show();
    protected override void Start() => Show();

    private void Show()
    {
        bool on = AreEffectsOn();
        toggleOn?.SetActive(on);
        toggleOff?.SetActive(!on);
    }

    /// <summary>Bound to the switch: flips the faces, stores the state and raises it.</summary>
    public void SetSFXOnOff()
    {
        if (toggleOn == null || toggleOff == null) return;
        bool nowOn = !toggleOn.ActiveSelf;
        toggleOn.SetActive(nowOn);
        toggleOff.SetActive(!nowOn);
        int value = nowOn ? 1 : 0;
        Preferences.SetInt(KEY_SFX, value);
        onSFXStateChangeEvent.Handlers.Raise(this, value);
    }
}

/// <summary>Under the effects switch: says so when the system asks for reduced motion (no flashes or shaking then).</summary>
public sealed class ReducedMotionNote : Component
{
    public const string TEXT = "Your system asks for reduced motion, so there are no flashes or shaking.";

    public RichTextLabel? label;

    protected override void OnEnable() { if (label != null) label.Text = Quillmoor.Engine.Services.SystemMotion.Reduced ? TEXT : ""; }
}

/// <summary>
/// The reading setting "the chapter so far": on (1, the default), the passages already read stay
/// above the current one; off (0), one passage at a time.
/// </summary>
public sealed class ChapterSoFarSwitch : Component
{
    public const string KEY_CHAPTER_SO_FAR = "chapterSoFar";

    private static readonly ScopedEvent<EventHandler<int>> onChapterSoFarChangeEvent = new();
    public static event EventHandler<int>? OnChapterSoFarChange { add => onChapterSoFarChangeEvent.Add(value); remove => onChapterSoFarChangeEvent.Remove(value); }

    public ScreenObject? toggleOn, toggleOff;

    public static bool IsOn() => Preferences.GetInt(KEY_CHAPTER_SO_FAR, 1) == 1;

    protected override void OnEnable() => Show();
    protected override void Start() => Show();

    private void Show()
    {
        bool on = IsOn();
        toggleOn?.SetActive(on);
        toggleOff?.SetActive(!on);
    }

    /// <summary>Bound to the switch: flips the faces, stores the state and raises it.</summary>
    public void Flip()
    {
        int value = IsOn() ? 0 : 1;
        Preferences.SetInt(KEY_CHAPTER_SO_FAR, value);
        Show();
        onChapterSoFarChangeEvent.Handlers.Raise(this, value);
    }
}
