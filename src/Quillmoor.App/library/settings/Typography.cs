using Quillmoor.Engine;
using Quillmoor.Engine.Text;
using Quillmoor.Engine.Ui;
using Quillmoor.Platform;

namespace Quillmoor.Library.Settings;

/// <summary>One step of a typography setting: the word stored, the caption shown, and what it gives.</summary>
/// <param name="Amount">Line spacing: the gap between lines in font sizes; column width: the widest line in
/// font sizes; margins: the least room either side of the column, in reference units.</param>
public sealed record TypographyStep(string Value, string Caption, float Amount, string Font = "");

/// <summary>
/// A reading setting of three steps, kept in the preferences as the step's word. For one run
/// <c>--set reading.NAME=WORD</c> overrides it; a choice in the settings card replaces the override.
/// An unknown word reads as the default step.
/// </summary>
public sealed class TypographySetting
{
    public TypographySetting(string key, string title, int defaultStep, params TypographyStep[] steps)
    {
        Key = key;
        Title = title;
        Steps = steps;
        Default = steps[defaultStep];
    }

    /// <summary>The preference's key; the run's setting is "reading." + the key.</summary>
    public string Key { get; }
    public string SettingKey => "reading." + Key;
    public string Title { get; }
    public IReadOnlyList<TypographyStep> Steps { get; }
    public TypographyStep Default { get; }

    public TypographyStep Current
    {
        get
        {
            string word = AppSettings.Current.Values.TryGetValue(SettingKey, out var v) ? v : Preferences.GetString(Key, Default.Value);
            return Find(word) ?? Default;
        }
    }

    public TypographyStep? Find(string word)
    {
        foreach (var s in Steps)
            if (string.Equals(s.Value, word.Trim(), StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>Stores a step (an unknown word changes nothing) and raises the change when it is new.</summary>
    public void Set(string word)
    {
        if (Find(word) is not { } step) return;
        var before = Current;
        AppSettings.Current.Remove(SettingKey);
        Preferences.SetString(Key, step.Value);
        if (step != before) Typography.RaiseChanged(this);
    }
}

/// <summary>
/// The reader's typography: the typeface of the story's text, the spacing of its lines, the width
/// of the column and the margins beside it. Every change raises <see cref="OnTypographyChanged"/>;
/// the reading page and the settings' preview follow it at once.
/// </summary>
public static class Typography
{
    public static readonly TypographySetting Typeface = new("typeface", "Typeface", 0,
        new("sans", "Sans", 0, FontLibrary.DEFAULT_FONT),
        new("serif", "Serif", 0, FontLibrary.SERIF_FONT),
        new("dyslexic", "OpenDyslexic", 0, FontLibrary.DYSLEXIC_FONT));

    // the normal step is the page's gap of 20 units at the default size
    public static readonly TypographySetting LineSpacing = new("lineSpacing", "Line spacing", 1,
        new("compact", "Compact", 0.15f), new("normal", "Normal", 20f / HandleFontSize.DEFAULT_FONT_SIZE), new("relaxed", "Relaxed", 0.75f));

    public static readonly TypographySetting ColumnWidth = new("columnWidth", "Column width", 1,
        new("narrow", "Narrow", 22), new("normal", "Normal", 28), new("wide", "Wide", 36));

    public static readonly TypographySetting Margins = new("margins", "Margins", 1,
        new("small", "Small", 32), new("normal", "Normal", 72), new("large", "Large", 120));

    public static readonly IReadOnlyList<TypographySetting> All = [Typeface, LineSpacing, ColumnWidth, Margins];

    private static readonly ScopedEvent<EventHandler> onTypographyChangedEvent = new();

    /// <summary>Raised after a setting changed (the sender is the setting).</summary>
    public static event EventHandler? OnTypographyChanged { add => onTypographyChangedEvent.Add(value); remove => onTypographyChangedEvent.Remove(value); }

    internal static void RaiseChanged(TypographySetting setting) => onTypographyChangedEvent.Handlers.Raise(setting);

    /// <summary>The font of the story's text.</summary>
    public static string Font => Typeface.Current.Font;

    /// <summary>The gap between the lines of a passage at a text size, in reference units.</summary>
    public static float LineGap(float fontSize) => MathF.Round(fontSize * LineSpacing.Current.Amount);

    /// <summary>The widest line of the column, in font sizes.</summary>
    public static float MeasureEm => ColumnWidth.Current.Amount;

    /// <summary>The least room either side of the column.</summary>
    public static float Margin => Margins.Current.Amount;
}

/// <summary>One step's button in the settings: a tap chooses it; its ring shows while it is the one in force.</summary>
public sealed class TypographyChoice : Component
{
    public TypographySetting setting = null!;
    public TypographyStep step = null!;
    public ScreenObject? ring;

    public bool IsChosen => setting.Current == step;

    protected override void OnEnable()
    {
        Show(this, EventArgs.Empty);
        Typography.OnTypographyChanged += Show;
    }

    protected override void OnDisable() => Typography.OnTypographyChanged -= Show;

    public void Choose() => setting.Set(step.Value);

    private void Show(object? sender, EventArgs e) => ring?.SetActive(IsChosen);
}

/// <summary>Keeps a one-line caption at its size, or smaller where its box is too narrow for it.</summary>
public sealed class CaptionFit : Component
{
    public float size = 34;
    private float fittedWidth = -1;

    protected override void LateUpdate()
    {
        if (GetComponent<RichTextLabel>() is not { } label) return;
        float room = Transform.Size.X;
        if (room == fittedWidth || room <= 0) return;
        fittedWidth = room;
        label.FontSize = size;
        float wide = label.PreferredWidth;
        if (wide > room) label.FontSize = MathF.Floor(size * room / wide);
    }
}

/// <summary>
/// The settings' preview line: in the reader's typeface and spacing at the reader's size, or at the
/// largest size that keeps it inside its box (the largest sizes would spill over the controls around it).
/// </summary>
public sealed class PreviewFit : Component
{
    private (float Size, string Font, float Spacing, float Width, float Height) fittedFor;
    private float fittedSize = -1;

    protected override void LateUpdate()
    {
        if (GetComponent<RichTextLabel>() is not { } label) return;
        float size = HandleFontSize.GetFontSize();
        var wanted = (size, Typography.Font, Typography.LineSpacing.Current.Amount, Transform.Size.X, Transform.Size.Y);
        if (wanted == fittedFor && label.FontSize == fittedSize) return;
        fittedFor = wanted;
        for (; size > 24; size -= 2)
        {
            label.FontSize = size;
            label.LineSpacing = Typography.LineGap(size);
            if (label.PreferredHeight <= Transform.Size.Y) break;
        }
        fittedSize = label.FontSize;
    }
}
