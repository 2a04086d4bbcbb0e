using System.Collections;
using Quillmoor.Engine.Speech;

namespace Quillmoor.Engine.Ui;

/// <summary>
/// Speaks what an object shows when it comes on screen (a popup's card, a prompt): its texts in
/// order, then its controls ("Buttons: Back Home, Restart Story"). It waits a frame, so texts set
/// right after it was shown are read.
/// </summary>
public sealed class SpeakWhenShown : Component
{
    /// <summary>Said before the texts ("Sign in").</summary>
    public string? Prefix { get; set; }

    protected internal override void OnEnable() => StartRoutine(SpeakSoon());

    private IEnumerator SpeakSoon()
    {
        yield return null;
        SpeechService.For(Engine).Say(Text(ScreenObject, Prefix), interrupt: true);
    }

    /// <summary>The texts of an object outside its controls, then the controls' names.</summary>
    public static string Text(ScreenObject root, string? prefix = null)
    {
        var parts = new List<string>();
        if (!string.IsNullOrWhiteSpace(prefix)) parts.Add(prefix.Trim());
        var controls = new List<string>();
        Walk(root, parts, controls, false);
        var sb = new System.Text.StringBuilder(string.Join(". ", parts.Where(p => p.Length > 0)));
        if (controls.Count > 0)
        {
            if (sb.Length > 0) sb.Append(". ");
            sb.Append(controls.Count == 1 ? "Button: " : "Buttons: ").Append(string.Join(", ", controls));
        }
        return sb.ToString();
    }

    private static void Walk(ScreenObject o, List<string> texts, List<string> controls, bool inControl)
    {
        if (!o.ActiveInHierarchy) return;
        if (!inControl && IsControl(o))
        {
            var name = FocusLayer.Describe(o, o.Transform.ScreenRect).Name;
            if (name.Length > 0) controls.Add(name);
            return;
        }
        foreach (var c in o.Components)
            if (c is RichTextLabel l && l.Enabled && l.EffectiveColour.A > 0.02f)
            {
                var (t, _) = FocusLayer.SplitIcons(l.VisibleText);
                if (t.Length > 0) texts.Add(t.TrimEnd('.'));
            }
        foreach (var k in o.Children) Walk(k, texts, controls, inControl);
    }

    private static bool IsControl(ScreenObject o)
    {
        if (o.GetComponent<Focusable>() is { Skip: true }) return false;
        foreach (var c in o.Components)
            if (c.IsActiveAndEnabled && c is Focusable or Selectable or IPointerClickHandler) return true;
        return false;
    }
}

/// <summary>Says the screen's name when its scene starts ("Book page: The Last Train"), waiting a little for a detail still loading.</summary>
public sealed class AnnounceScene : Component
{
    public string ScreenName { get; set; } = "";
    /// <summary>A detail shown after a colon once it is known (a title); null: the name alone.</summary>
    public Func<string?>? Detail { get; set; }
    public float WaitSeconds { get; set; } = 3;

    protected internal override void Start() => StartRoutine(Say());

    private IEnumerator Say()
    {
        string? detail = null;
        if (Detail != null)
        {
            double until = Engine.Time.UnscaledTime + WaitSeconds;
            yield return new WaitUntil(() => !string.IsNullOrWhiteSpace(detail = Detail()) || Engine.Time.UnscaledTime > until);
        }
        SpeechService.For(Engine).Say(string.IsNullOrWhiteSpace(detail) ? ScreenName : $"{ScreenName}: {detail!.Trim()}", interrupt: true, kind: "screen");
    }
}
