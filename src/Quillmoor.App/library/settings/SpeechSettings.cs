using Quillmoor.Engine;
using Quillmoor.Engine.Speech;
using Quillmoor.Platform;

namespace Quillmoor.Library.Settings;

/// <summary>
/// The reader's speech settings: on/off ("speech", 1 or 0; unset: on only when a screen reader
/// runs), the rate ("speechRate", -100..100) and the voice ("speechVoice", a name the backend
/// listed, "" its default), kept in the preferences like the other reading settings. For one run,
/// <c>--set speech.on=…</c>, <c>speech.rate</c>, <c>speech.voice</c> override them, <c>speech.record</c>
/// names a folder that records every utterance, and <c>speech.address</c> a speech-dispatcher address.
/// </summary>
public static class SpeechSettings
{
    public const string KEY_ON = "speech", KEY_RATE = "speechRate", KEY_VOICE = "speechVoice";
    public const int RATE_MIN = -100, RATE_MAX = 100, RATE_STEP = 10;

    private static readonly ScopedEvent<Action> onChangedEvent = new();
    public static event Action? OnChanged { add => onChangedEvent.Add(value); remove => onChangedEvent.Remove(value); }

    public static bool IsOn()
    {
        var s = AppSettings.Current;
        if (s.Values.ContainsKey("speech.on")) return s.GetBool("speech.on", false);
        return Preferences.HasKey(KEY_ON) ? Preferences.GetInt(KEY_ON, 0) == 1 : ScreenReader.IsRunning();
    }

    public static int Rate()
    {
        int r = AppSettings.Current.Values.ContainsKey("speech.rate") ? AppSettings.Current.GetInt("speech.rate", 0) : Preferences.GetInt(KEY_RATE, 0);
        return Math.Clamp(r, RATE_MIN, RATE_MAX);
    }

    public static string Voice() => AppSettings.Current.Values.TryGetValue("speech.voice", out var v) ? v : Preferences.GetString(KEY_VOICE, "");

    public static SpeechOptions Options()
    {
        string record = AppSettings.Current.Get("speech.record");
        return new SpeechOptions(IsOn(), Rate(), Voice(), record.Length == 0 ? null : record);
    }

    /// <summary>Gives the engine's speech the settings in force (and the backend for the address asked for).</summary>
    public static void Apply(ScreenEngine engine)
    {
        var speech = SpeechService.For(engine);
        string address = AppSettings.Current.Get("speech.address");
        if (address.Length > 0) speech.BackendFactory = () => new SsipBackend(address);
        speech.Apply(Options());
    }

    public static void SetOn(bool on)
    {
        Clear("speech.on");
        Preferences.SetInt(KEY_ON, on ? 1 : 0);
        Changed();
    }

    public static void SetRate(int rate)
    {
        Clear("speech.rate");
        Preferences.SetInt(KEY_RATE, Math.Clamp(rate, RATE_MIN, RATE_MAX));
        Changed();
    }

    public static void SetVoice(string voice)
    {
        Clear("speech.voice");
        Preferences.SetString(KEY_VOICE, voice);
        Changed();
    }

    // a change in the settings card replaces what --set gave for this run
    private static void Clear(string key) => AppSettings.Current.Remove(key);

    private static void Changed()
    {
        Apply(ScreenEngine.Current);
        onChangedEvent.Handlers?.Invoke();
    }

    public static string RateText(int rate) => rate == 0 ? "Normal" : rate > 0 ? $"Faster (+{rate})" : $"Slower ({rate})";

    public static string VoiceText(string voice) => voice.Length == 0 ? "The default voice" : voice;

    /// <summary>The voice after <paramref name="current"/> in the list, round to the default.</summary>
    public static string NextVoice(IReadOnlyList<string> voices, string current)
    {
        if (voices.Count == 0) return "";
        int at = -1;
        for (int i = 0; i < voices.Count; i++) if (voices[i] == current) { at = i; break; }
        return at + 1 >= voices.Count ? "" : voices[at + 1];
    }
}

/// <summary>The speech switch of the reading settings.</summary>
public sealed class SpeechSwitch : Engine.Component
{
    public Engine.ScreenObject? toggleOn, toggleOff;

    protected override void OnEnable() { SpeechSettings.OnChanged += Show; Show(); }
    protected override void OnDisable() => SpeechSettings.OnChanged -= Show;

    private void Show()
    {
        bool on = SpeechSettings.IsOn();
        toggleOn?.SetActive(on);
        toggleOff?.SetActive(!on);
    }

    public void Flip() => SpeechSettings.SetOn(!SpeechSettings.IsOn());
}

/// <summary>The rate slider: tenths of the backend's range, kept as the reader moves it.</summary>
public sealed class SpeechRateSlider : Engine.Component
{
    public Engine.Ui.Slider? slider;

    protected override void OnEnable()
    {
        if (slider == null) return;
        slider.SetValueWithoutNotify(SpeechSettings.Rate() / SpeechSettings.RATE_STEP);
        slider.OnValueChanged.AddListener(Changed);
    }

    protected override void OnDisable() => slider?.OnValueChanged.RemoveListener(Changed);

    private void Changed(float v) => SpeechSettings.SetRate((int)v * SpeechSettings.RATE_STEP);
}

/// <summary>Goes to the next voice the speech service lists, round to the default; says which.</summary>
public sealed class VoiceButton : Engine.Component, Engine.Ui.IPointerClickHandler
{
    public Engine.Ui.RichTextLabel? caption;

    protected override void OnEnable() { SpeechService.For(Engine).Changed += Show; Show(); }
    protected override void OnDisable() => SpeechService.For(Engine).Changed -= Show;

    private void Show()
    {
        var speech = SpeechService.For(Engine);
        bool listed = speech.Voices.Count > 0;
        if (caption != null) caption.Text = "Voice: " + (listed || SpeechSettings.Voice().Length > 0 ? SpeechSettings.VoiceText(SpeechSettings.Voice()) : "none listed");
    }

    public void OnPointerClick(Engine.Ui.PointerEventData e)
    {
        var speech = SpeechService.For(Engine);
        if (speech.Voices.Count == 0) { speech.Say("No voices are listed.", interrupt: true); return; }
        string next = SpeechSettings.NextVoice(speech.Voices, SpeechSettings.Voice());
        SpeechSettings.SetVoice(next);
        Show();
        speech.Say(SpeechSettings.VoiceText(next), interrupt: true);
    }
}

/// <summary>How speech stands, in words ("Speaking through speech-dispatcher.").</summary>
public sealed class SpeechStatusText : Engine.Component
{
    public Engine.Ui.RichTextLabel? label;

    protected override void OnEnable() { SpeechService.For(Engine).Changed += Show; Show(); }
    protected override void OnDisable() => SpeechService.For(Engine).Changed -= Show;

    private void Show() { if (label != null) label.Text = SpeechService.For(Engine).Status; }
}
