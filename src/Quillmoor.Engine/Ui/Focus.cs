using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Quillmoor.Engine.Ui;

/// <summary>The roles a control is spoken with.</summary>
public static class FocusRoles
{
    public const string BUTTON = "button", SWITCH = "switch", SLIDER = "slider", TEXT_FIELD = "text field",
        TAB = "tab", COVER = "cover", CHAPTER = "chapter", CHOICE = "choice", LINK = "link", PICTURE = "picture";
}

/// <summary>
/// How a control is spoken and whether the keyboard focus visits it. Controls without one are
/// still reached: their name comes from their texts (icons by their meaning) and their role from
/// their kind. Put it on the object that takes the taps.
/// </summary>
public sealed class Focusable : Component
{
    /// <summary>The spoken name; null: the control's own texts.</summary>
    public Func<string?>? SpokenName { get; set; }
    /// <summary>"button", "cover", "tab"… (see <see cref="FocusRoles"/>); null: from the control's kind.</summary>
    public string? Role { get; set; }
    /// <summary>Said after the role ("selected", "locked", "read"); a switch's on/off and a slider's value are added by themselves.</summary>
    public Func<string?>? State { get; set; }
    /// <summary>Never visited (a backdrop, a control repeated by another).</summary>
    public bool Skip { get; set; }
    /// <summary>What Enter or Space does instead of a tap.</summary>
    public Action? Activate { get; set; }

    /// <summary>Adds (or updates) the description of a control.</summary>
    public static Focusable Describe(ScreenObject control, string? role, Func<string?>? name = null, Func<string?>? state = null)
    {
        var f = control.GetComponent<Focusable>() ?? control.AddComponent<Focusable>();
        f.Role = role;
        if (name != null) f.SpokenName = name;
        if (state != null) f.State = state;
        return f;
    }

    public static Focusable Describe(ScreenObject control, string? role, string name) => Describe(control, role, () => name);

    /// <summary>Keeps the focus away from an object (a full-window backdrop, a duplicate control).</summary>
    public static void Exclude(ScreenObject o) => (o.GetComponent<Focusable>() ?? o.AddComponent<Focusable>()).Skip = true;
}

/// <summary>One control the focus can visit now, in reading order.</summary>
public readonly record struct FocusTarget(ScreenObject Control, Rect ScreenRect, string Name, string Role, string? State)
{
    /// <summary>What is spoken when the focus comes to it: "Settings, button", "Dark, switch, on".</summary>
    public string Spoken => State is { Length: > 0 } s ? $"{Name}, {Role}, {s}" : $"{Name}, {Role}";
}

/// <summary>
/// The keyboard focus of one engine, beside its event system: Tab / Shift+Tab (and the arrow keys,
/// unless a component claims them) move a ring through every control that a tap could reach now, in
/// reading order (top to bottom, then left to right along a line); Enter or Space activates the
/// focused control. Controls under a popup's or a panel's backdrop are out of reach, so the focus
/// stays inside what covers them. Each move is announced (<see cref="Announce"/>), by default
/// through the engine's speech.
/// </summary>
public sealed class FocusLayer
{
    private static readonly ConditionalWeakTable<ScreenEngine, FocusLayer> layers = new();
    private readonly ScreenEngine engine;
    private readonly List<Component> arrowClaims = new();
    private Rect lastRect;

    private FocusLayer(ScreenEngine engine) => this.engine = engine;

    public static FocusLayer For(ScreenEngine engine)
    {
        lock (layers) return layers.GetValue(engine, e => new FocusLayer(e));
    }

    public static FocusLayer Current => For(ScreenEngine.Current);

    /// <summary>The focused control (it may have gone: see <see cref="FocusedTarget"/>).</summary>
    public ScreenObject? Focused { get; private set; }

    /// <summary>Raised when the focus moves (null: nothing focused).</summary>
    public event Action<ScreenObject?>? FocusChanged;

    /// <summary>Speaks a focus move; the engine's speech by default (interrupting what it says).</summary>
    public Action<string>? Announce { get; set; }

    /// <summary>Controls covering more than this share of the window are backdrops, not controls.</summary>
    public const float BACKDROP_SHARE = 0.6f;

    /// <summary>While the owner is active and enabled, Up/Down/Left/Right are left to it (it may move the focus itself).</summary>
    public void ClaimArrows(Component owner) { if (!arrowClaims.Contains(owner)) arrowClaims.Add(owner); }
    public void ReleaseArrows(Component owner) => arrowClaims.Remove(owner);

    private readonly List<(Component Owner, Func<ScreenObject?> First)> starts = new();

    /// <summary>While the owner is active, the first Tab (with nothing focused) goes to the control this gives.</summary>
    public void PreferStart(Component owner, Func<ScreenObject?> first)
    {
        starts.RemoveAll(s => s.Owner == owner);
        starts.Add((owner, first));
    }

    public void ReleaseStart(Component owner) => starts.RemoveAll(s => s.Owner == owner);

    private ScreenObject? StartAt()
    {
        starts.RemoveAll(s => s.Owner.IsDestroyed);
        for (int i = starts.Count - 1; i >= 0; i--)
        {
            if (!starts[i].Owner.IsActiveAndEnabled) continue;
            try { if (starts[i].First() is { } o) return o; }
            catch (Exception ex) { Log.Exception(ex, "FocusLayer > start"); }
        }
        return null;
    }

    private bool ArrowsClaimed()
    {
        arrowClaims.RemoveAll(c => c.IsDestroyed);
        foreach (var c in arrowClaims) if (c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The focused control as it stands now, or null when it is gone, hidden or covered.</summary>
    public FocusTarget? FocusedTarget
    {
        get
        {
            if (Focused == null) return null;
            foreach (var t in Targets()) if (t.Control == Focused) return t;
            return null;
        }
    }

    /// <summary>The focused control's rectangle for the ring (window pixels), or null; cheap enough for every frame.</summary>
    public Rect? RingRect()
    {
        var f = Focused;
        if (f == null || f.IsDestroyed || !f.ActiveInHierarchy) return null;
        var r = f.Transform.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return null;
        // where it is now (after a resize too): should it go, the focus goes on from here
        lastRect = r;
        return r;
    }

    public void Clear() => Set(null, announce: false);

    /// <summary>Moves the focus to a control (announced); null clears it.</summary>
    public void Focus(ScreenObject? control, bool announce = true) => Set(control, announce);

    private void Set(ScreenObject? control, bool announce)
    {
        if (control == Focused && !announce) return;
        bool changed = control != Focused;
        Focused = control;
        if (control != null)
        {
            lastRect = control.Transform.ScreenRect;
            RevealInScrolls(control);
            var es = EventSystem.For(engine);
            // a text field takes the typing while it has the focus
            if (control.GetComponent<InputField>() is { } field) es.SetSelectedGameObject(field.ScreenObject);
            else if (es.CurrentSelectedGameObject?.GetComponent<InputField>() != null) es.SetSelectedGameObject(null);
            if (announce)
            {
                var t = Describe(control, control.Transform.ScreenRect);
                Speak(t.Spoken);
            }
        }
        engine.RequestFrame();
        if (changed)
        {
            try { FocusChanged?.Invoke(control); }
            catch (Exception ex) { Log.Exception(ex, "FocusLayer > FocusChanged"); }
        }
    }

    private void Speak(string text)
    {
        if (Announce != null) { Announce(text); return; }
        Speech.SpeechService.For(engine).Say(text, interrupt: true);
    }

    /// <summary>Moves to the next (+1) or previous (-1) control in reading order, round the end.</summary>
    public void Move(int step)
    {
        var list = Targets();
        if (list.Count == 0) { Set(null, false); return; }
        var from = Focused;
        bool lost = from == null || !list.Exists(t => t.Control == from);
        // with no focus of its own, a field the reader is typing in is where the focus goes on from
        var selected = EventSystem.For(engine).CurrentSelectedGameObject;
        if (lost && selected != null && list.Exists(t => t.Control == selected)) from = selected;
        else if (lost)
        {
            // or a screen's own first control
            if (StartAt() is { } start && list.FindIndex(t => t.Control == start) is var s and >= 0)
            {
                Set(list[s].Control, announce: true);
                return;
            }
        }
        int at = from == null ? -1 : list.FindIndex(t => t.Control == from);
        int next;
        if (at >= 0) next = ((at + step) % list.Count + list.Count) % list.Count;
        else if (Focused != null && lastRect.Width > 0)
        {
            // the focused control went: go on from where it was
            next = step > 0 ? list.FindIndex(t => ReadingOrder(t.ScreenRect, lastRect) > 0) : list.FindLastIndex(t => ReadingOrder(t.ScreenRect, lastRect) < 0);
            if (next < 0) next = step > 0 ? 0 : list.Count - 1;
        }
        else next = step > 0 ? 0 : list.Count - 1;
        Set(list[next].Control, announce: true);
    }

    /// <summary>Enter or Space on the focused control: its own action, else a tap at its centre.</summary>
    public bool Activate()
    {
        var t = FocusedTarget;
        if (t == null) return false;
        var o = t.Value.Control;
        var f = o.GetComponent<Focusable>();
        if (f?.Activate != null) { Run(f.Activate); return true; }
        if (o.GetComponent<InputField>() is { } field) { EventSystem.For(engine).SetSelectedGameObject(field.ScreenObject); return true; }
        var c = t.Value.ScreenRect.Center;
        var e = new PointerEventData { Position = c, PressPosition = c, EligibleForClick = true };
        e.PointerPress = o;
        bool ran = ExecuteEvents.Execute<IPointerClickHandler>(o, h => h.OnPointerClick(e));
        // a switch says its new state
        if (ran && !o.IsDestroyed && o.ActiveInHierarchy && (o.GetComponent<Toggle>() != null || f?.State != null)
            && Describe(o, o.Transform.ScreenRect).State is { Length: > 0 } state)
            Speak(state);
        return ran;
    }

    private static void Run(Action a)
    {
        try { a(); } catch (Exception ex) { Log.Exception(ex, "FocusLayer > Activate"); }
    }

    /// <summary>Takes a key the selected object did not; true when the focus used it.</summary>
    internal bool OnKey(Key key)
    {
        bool shift = engine.Input.GetKey(Key.LeftShift) || engine.Input.GetKey(Key.RightShift);
        switch (key)
        {
            case Key.Tab:
                Move(shift ? -1 : 1);
                return true;
            case Key.Enter:
            case Key.Space:
                return Focused != null && Activate();
            case Key.Left:
            case Key.Right:
                if (FocusedTarget is { } s && s.Control.GetComponent<Slider>() is { } slider && slider.IsInteractable())
                {
                    float step = slider.WholeNumbers ? 1 : (slider.MaxValue - slider.MinValue) / 20;
                    slider.Value += key == Key.Right ? step : -step;
                    Speak(ValueText(slider));
                    return true;
                }
                goto case Key.Down;
            case Key.Up:
            case Key.Down:
                if (ArrowsClaimed()) return false;
                Move(key is Key.Down or Key.Right ? 1 : -1);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A pointer press puts the ring away (the focus goes with it).</summary>
    internal void OnPointerPress() { if (Focused != null) Set(null, false); }

    // ---- discovery ----

    /// <summary>Every control the focus can visit now, in reading order.</summary>
    public List<FocusTarget> Targets()
    {
        var es = EventSystem.For(engine);
        var window = new Rect(0, 0, engine.Input.ScreenWidth, engine.Input.ScreenHeight);
        // the tree itself, not the drawn nodes: a control scrolled out of view is not drawn but is reached
        var controls = new Dictionary<ScreenObject, (float Opacity, bool Hits)>();
        var order = new List<ScreenObject>();
        foreach (var canvas in UiTree.Canvases(engine)) Collect(canvas.ScreenObject, 1, true, true, controls, order);
        var found = new List<FocusTarget>();
        var at = new Dictionary<ScreenObject, Rect>();
        foreach (var control in order)
        {
            var (opacity, hits) = controls[control];
            if (!hits || opacity < 0.05f) continue;
            if (control.GetComponent<Focusable>() is { Skip: true }) continue;
            if (control.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) continue;
            var rect = control.Transform.ScreenRect;
            if (rect.Width * rect.Height >= BACKDROP_SHARE * window.Width * window.Height) continue;
            if (!Reachable(es, control, rect, Clipped(control), window)) continue;
            found.Add(Describe(control, rect));
            at[control] = OrderRect(control, rect);
        }
        return Sort(found, at);
    }

    private static void Collect(ScreenObject o, float alpha, bool blocks, bool interactable,
        Dictionary<ScreenObject, (float Opacity, bool Hits)> controls, List<ScreenObject> order)
    {
        if (!o.ActiveInHierarchy) return;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is CanvasGroup g && g.Enabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks &= g.BlocksRaycasts;
                interactable = (g.IgnoreParentGroups || interactable) && g.Interactable;
            }
        if (alpha <= 0.0005f && !blocks) return;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not Graphic gr || !gr.Enabled) continue;
            var control = ControlOf(o);
            if (control == null) break;
            bool hits = gr.RaycastTarget && blocks && interactable;
            float a = alpha * gr.EffectiveColour.A;
            if (controls.TryGetValue(control, out var had)) controls[control] = (Math.Max(had.Opacity, a), had.Hits || hits);
            else { controls[control] = (a, hits); order.Add(control); }
        }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i], alpha, blocks, interactable, controls, order);
    }

    /// <summary>The object that takes a tap on this one: the nearest with a description, a widget or a tap handler.</summary>
    private static ScreenObject? ControlOf(ScreenObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var cs = p.Components;
            for (int i = 0; i < cs.Count; i++)
            {
                var c = cs[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is Focusable or Selectable or IPointerClickHandler) return p;
            }
        }
        return null;
    }

    internal static bool IsUnder(ScreenObject o, ScreenObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// A tap could reach it: some point of its visible part hits it first; one scrolled out of view
    /// counts when its scroll view can be reached (the focus scrolls it in).
    /// </summary>
    private static bool Reachable(EventSystem es, ScreenObject control, Rect rect, Rect clip, Rect window)
    {
        var vis = UiTree.Intersect(UiTree.Intersect(rect, clip), window);
        if (vis.Width > 1 && vis.Height > 1)
        {
            for (int i = 0; i < Probes.Length; i++)
            {
                var p = new Vector2(vis.X + vis.Width * Probes[i].X, vis.Y + vis.Height * Probes[i].Y);
                var hit = es.Raycast(p, out _);
                if (hit != null && IsUnder(hit, control)) return true;
            }
        }
        // partly or wholly scrolled out (under a fixed header, past the edge): the first scroll view
        // up the tree that shows counts, when nothing covers it
        for (var p = control.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<ScrollRect>() is not { } scroll || !scroll.IsActiveAndEnabled) continue;
            var view = UiTree.Intersect(Clipped(scroll.Viewport.Owner), window);
            if (view.Width <= 1 || view.Height <= 1) continue;
            var hit = es.Raycast(view.Center, out _);
            return hit != null && IsUnder(hit, scroll.ScreenObject);
        }
        return false;
    }

    /// <summary>An object's rectangle inside the masks above it (window pixels).</summary>
    private static Rect Clipped(ScreenObject o)
    {
        var r = o.Transform.ScreenRect;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<RectMask2D>() is { Enabled: true }) r = UiTree.Intersect(r, p.Transform.ScreenRect);
        return r;
    }

    private static readonly Vector2[] Probes = [new(0.5f, 0.5f), new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f)];

    /// <summary>
    /// Where a control counts in reading order: its rectangle, or, scrolled out of its scroll view,
    /// squeezed against the view's edge, so a scroll view's controls stay together in their order.
    /// </summary>
    private static Rect OrderRect(ScreenObject control, Rect r)
    {
        for (var p = control.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<ScrollRect>() is not { } s || !s.IsActiveAndEnabled) continue;
            var v = s.Viewport.ScreenRect;
            // beyond the view's edges distances shrink a thousandfold: the order is kept, the place is the edge's
            static float Squeeze(float x, float lo, float hi) => x < lo ? lo - (lo - x) * 0.001f : x > hi ? hi + (x - hi) * 0.001f : x;
            float y0 = Squeeze(r.Y, v.Y, v.YMax), y1 = Squeeze(r.YMax, v.Y, v.YMax);
            float x0 = Squeeze(r.X, v.X, v.XMax), x1 = Squeeze(r.XMax, v.X, v.XMax);
            r = new Rect(x0, y0, x1 - x0, y1 - y0);
        }
        return r;
    }

    /// <summary>Lines from the top (a control joins a line when it starts above the middle of the line's first), each from the left.</summary>
    private static List<FocusTarget> Sort(List<FocusTarget> items, Dictionary<ScreenObject, Rect> at)
    {
        items.Sort((a, b) =>
        {
            Rect ra = at[a.Control], rb = at[b.Control];
            return ra.Y != rb.Y ? ra.Y.CompareTo(rb.Y) : ra.X.CompareTo(rb.X);
        });
        var result = new List<FocusTarget>(items.Count);
        int i = 0;
        while (i < items.Count)
        {
            var first = at[items[i].Control];
            float middle = first.Y + first.Height / 2;
            int j = i + 1;
            while (j < items.Count && at[items[j].Control].Y < middle) j++;
            var line = items.GetRange(i, j - i);
            line.Sort((a, b) => at[a.Control].X.CompareTo(at[b.Control].X));
            result.AddRange(line);
            i = j;
        }
        return result;
    }

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in reading order.</summary>
    private static int ReadingOrder(Rect a, Rect b)
    {
        if (a.Y + a.Height / 2 < b.Y) return -1;
        if (b.Y + b.Height / 2 < a.Y) return 1;
        return a.X.CompareTo(b.X);
    }

    // ---- names ----

    public static FocusTarget Describe(ScreenObject control, Rect rect)
    {
        var f = control.GetComponent<Focusable>();
        string? name = Safe(f?.SpokenName);
        if (string.IsNullOrWhiteSpace(name)) name = TextsOf(control);
        if (string.IsNullOrWhiteSpace(name)) name = Humanise(control.Name);
        string role = f?.Role ?? RoleOf(control);
        string? state = Safe(f?.State);
        if (control.GetComponent<Toggle>() is { } t) state = Join(state, t.IsOn ? "on" : "off");
        if (control.GetComponent<Slider>() is { } s) state = Join(state, ValueText(s));
        if (control.GetComponent<InputField>() is { } field && field.Text.Length > 0)
            state = Join(state, field.MaskCharacter != '\0' ? $"{field.Text.Length} characters" : field.Text);
        return new FocusTarget(control, rect, name!, role, state);
    }

    private static string ValueText(Slider s) => s.Value.ToString(s.WholeNumbers ? "0" : "0.##", System.Globalization.CultureInfo.InvariantCulture);

    private static string? Join(string? a, string b) => string.IsNullOrEmpty(a) ? b : $"{a}, {b}";

    private static string? Safe(Func<string?>? f)
    {
        if (f == null) return null;
        try { return f(); }
        catch (Exception ex) { Log.Exception(ex, "Focusable > Name"); return null; }
    }

    private static string RoleOf(ScreenObject control)
    {
        if (control.GetComponent<Toggle>() != null) return FocusRoles.SWITCH;
        if (control.GetComponent<Slider>() != null) return FocusRoles.SLIDER;
        if (control.GetComponent<InputField>() != null) return FocusRoles.TEXT_FIELD;
        return FocusRoles.BUTTON;
    }

    /// <summary>The texts shown on a control, in order; icons by their meaning when nothing else names it.</summary>
    public static string TextsOf(ScreenObject control)
    {
        var words = new List<string>();
        var icons = new List<string>();
        Collect(control, words, icons, control.GetComponent<InputField>());
        if (words.Count > 0) return string.Join(", ", words);
        return string.Join(", ", icons);
    }

    private static void Collect(ScreenObject o, List<string> words, List<string> icons, InputField? field)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
        {
            if (c is not RichTextLabel l || !l.Enabled || l.EffectiveColour.A < 0.02f) continue;
            // a field is named by its placeholder; what was typed is its value
            if (field != null && l == field.TextComponent) continue;
            var (text, icon) = SplitIcons(l.VisibleText);
            if (text.Length > 0) words.Add(text);
            else if (icon.Length > 0) icons.Add(icon);
        }
        foreach (var k in o.Children) Collect(k, words, icons, field);
    }

    /// <summary>Names of the icon font's pictures the screens use.</summary>
    public static readonly IReadOnlyDictionary<char, string> IconNames = new Dictionary<char, string>
    {
        ['\uf013'] = "Settings", ['\uf007'] = "Account", ['\uf05a'] = "About", ['\uf015'] = "Home",
        ['\uf00d'] = "Close", ['\uf023'] = "Locked", ['\uf02d'] = "Book", ['\uf055'] = "Show",
        ['\uf058'] = "Done", ['\uf2f6'] = "Sign in", ['\uf2f5'] = "Sign out", ['\uf2ed'] = "Delete",
        ['\uf0e2'] = "Step back", ['\uf004'] = "Support", ['\uf107'] = "More", ['\uf053'] = "Back",
        ['\uf054'] = "Next", ['\uf060'] = "Back", ['\uf061'] = "Next", ['\uf002'] = "Search",
        ['\uf04b'] = "Play", ['\uf01e'] = "Restart", ['\uf021'] = "Restart",
    };

    /// <summary>The words of a text without its icons, and the icons' names.</summary>
    public static (string Text, string Icons) SplitIcons(string? plain)
    {
        if (string.IsNullOrEmpty(plain)) return ("", "");
        var text = new StringBuilder();
        var icons = new List<string>();
        foreach (char ch in plain)
        {
            if (ch is >= '\ue000' and <= '\uf8ff')
            {
                if (IconNames.TryGetValue(ch, out var n)) icons.Add(n);
                text.Append(' ');
            }
            // arrows and angle marks drawn beside a caption ("‹ Library") are not said
            else if (ch is '\u2039' or '\u203a' or '\u00ab' or '\u00bb' or >= '\u2190' and <= '\u21ff') text.Append(' ');
            else text.Append(ch);
        }
        string t = string.Join(' ', text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return (t, string.Join(", ", icons));
    }

    /// <summary>"CloseButton" → "Close button": a last resort for a control with no text.</summary>
    public static string Humanise(string name)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c is '_' or '-') { sb.Append(' '); continue; }
            if (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1])) sb.Append(' ').Append(char.ToLowerInvariant(c));
            else sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    // ---- scrolling into view ----

    private static void RevealInScrolls(ScreenObject control)
    {
        var target = control.Transform;
        for (var p = control.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { } s && s.IsActiveAndEnabled) s.ScrollIntoView(target);
    }
}
