/*
 * Implements the UI's interactive controls and the listener lists through which they report
 * changes. Pointer, selection and keyboard handlers check interactability where they act on input,
 * then go through one private setter per control, which stores the new state, updates the visuals
 * and lastly notifies listeners. The WithoutNotify methods take the same route but skip the
 * control's own event. Toggles and their group call each other: a toggle that turns on tells its
 * group, which turns the others off through their normal setter. Tinting is separate and is
 * recomputed in LateUpdate from the pressed and interactable state.
 */
using System.Numerics;
using Quillmoor.Engine.Text;

namespace Quillmoor.Engine.Ui;

/// <summary>A list of listeners; one that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once per Invoke after a
    /// single removal.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke()
    {
        // Iterates over a copy so that a listener may add or remove listeners while running. Such
        // changes count from the next Invoke: one removed midway is still called in this round.
        foreach (var l in listeners.ToArray())
            try { l(); } catch (Exception ex) { Log.Exception(ex, "UiEvent"); }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = new();
    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    public void Invoke(T value)
    {
        // The copy keeps the loop valid when a listener edits the list, and the try sits inside
        // the loop so that one failure doesn't end the round.
        foreach (var l in listeners.ToArray())
            try { l(value); } catch (Exception ex) { Log.Exception(ex, "UiEvent"); }
    }
}

/// <summary>Base of the controls: interactable switch and a tint of the target graphic by state.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    /// <summary>State tints, multiplied into the target graphic's own colour.</summary>
    public Colour NormalColour { get; set; } = Colour.White;
    public Colour PressedColour { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Colour DisabledColour { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>False: the target graphic is drawn in its own colour in every state.</summary>
    public bool TintTarget { get; set; } = true;
    protected bool Pressed { get; private set; }
    public bool IsSelected => EventSystem.For(Engine).CurrentSelectedGameObject == ScreenObject;

    /// <summary>
    /// Fills in a graphic from the same object only if none was assigned before Awake.
    /// </summary>
    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    /// <summary>
    /// Walks from this object up through its parents, so a CanvasGroup on any of them can block the
    /// control. Disabled groups are skipped.
    /// </summary>
    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (var p = ScreenObject; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                // Comes after the group's own Interactable check: a group that ignores its parents
                // can still block the control, but nothing above it can.
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    protected internal override void LateUpdate()
    {
        if (!TintTarget || TargetGraphic == null) return;
        // Disabled is tested first, so a control that is blocked while held down shows the
        // disabled tint, not the pressed one.
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColour : Pressed ? PressedColour : NormalColour;
    }

    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) Pressed = true; }
    /// <summary>
    /// Clears without asking IsInteractable, so a control blocked during a press doesn't stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e) => Pressed = false;
    public virtual void OnSelect() { }
    public virtual void OnDeselect() { }
    /// <summary>
    /// A control disabled in mid-press would otherwise come back still marked as pressed.
    /// </summary>
    protected internal override void OnDisable() => Pressed = false;
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group only one is on. Subclasses may refuse a tap (<see cref="AcceptTap"/>).</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Shown while on (hidden while off).</summary>
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Extra rule for taps; the tap is ignored when it returns false.</summary>
    public Func<Toggle, bool>? TapRule { get; set; }

    /// <summary>
    /// Leaves the old group before joining the new one, so a toggle is registered with one group at
    /// a time. A toggle that is already on when it joins wins: the others in the new group are
    /// switched off.
    /// </summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn) group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (value == isOn) { ApplyGraphic(); return; }
        // Refuses to turn off the last toggle that is on, unless the group allows it. State,
        // graphic and listeners are all left untouched, so tapping the active toggle of such a
        // group does nothing.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        // Must follow the assignment to isOn, so the group sees this toggle as on while it turns
        // the others off. Their listeners therefore run before this toggle's own, and they run
        // even when this change came from SetIsOnWithoutNotify.
        if (isOn) group?.NotifyOn(this);
        ApplyGraphic();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    private void ApplyGraphic()
    {
        // A graphic on another object is shown or hidden with that whole object. One on the
        // toggle's own object is only enabled or disabled, since deactivating the object would
        // take the toggle with it.
        if (Graphic != null && Graphic.ScreenObject != ScreenObject) Graphic.ScreenObject.SetActive(isOn);
        else if (Graphic != null) Graphic.Enabled = isOn;
    }

    protected internal override void Start() => ApplyGraphic();

    /// <summary>Whether a tap may flip the toggle; the default allows it and asks <see cref="TapRule"/>.</summary>
    protected virtual bool AcceptTap() => TapRule?.Invoke(this) ?? true;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !IsActiveAndEnabled || !AcceptTap()) return;
        IsOn = !IsOn;
    }

    protected internal override void OnDestroy() => group?.Unregister(this);
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);
    /// <summary>
    /// Looks only at the other toggles. Set calls it for a toggle that is currently on, which is
    /// what makes the answer mean "the only one on".
    /// </summary>
    internal bool IsOnlyOn(Toggle t) => toggles.All(o => o == t || !o.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Iterates over a copy because listeners fired by the switch-off may change the group's
        // membership.
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn)
            {
                bool allow = AllowSwitchOff;
                // Lifted for the one assignment so that Set can't refuse it, then put back.
                // UiEvent catches what listeners throw, so the restore is still reached.
                AllowSwitchOff = true;
                t.IsOn = false;
                AllowSwitchOff = allow;
            }
    }

    /// <summary>
    /// The first one on in order of registration, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value in a range picked by pressing or dragging along the track; whole numbers optional.</summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IBeginDragHandler, IEndDragHandler
{
    private float min, max = 1, value;

    /// <summary>
    /// Moving either bound clamps the value again and may notify. With value 0 in 0..1, setting
    /// MinValue to 5 gives 1 (clamped to 1..5), and setting MaxValue to 10 then gives 5.
    /// </summary>
    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    /// <summary>The filled part of the track (its width follows the value).</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The knob (moved along the track).</summary>
    public RectTransform? HandleRect { get; set; }
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value { get => value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Otherwise value 5 in 0..20 gives
        // 0.25.
        get => max == min ? 0 : (value - min) / (max - min);
        set => Value = min + (max - min) * value;
    }

    private float Clamp(float v)
    {
        // Orders the bounds first because Math.Clamp throws when the minimum exceeds the maximum,
        // which can happen between setting one bound and the other.
        v = Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        // The visuals are refreshed even for an unchanged value, because a moved bound shifts its
        // place on the track.
        if (v == value) { UpdateVisuals(); return; }
        value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(value);
    }

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        // From here n is a position counted from the left or bottom. RightToLeft at 0.25 gives
        // 0.75, so the fill spans 0.75 to 1 and the knob sits at 0.75.
        if (Reversed) n = 1 - n;
        if (FillRect != null)
        {
            FillRect.AnchorMin = Reversed ? (Horizontal ? new Vector2(n, 0) : new Vector2(0, n)) : Vector2.Zero;
            FillRect.AnchorMax = Reversed ? Vector2.One : (Horizontal ? new Vector2(n, 1) : new Vector2(1, n));
            // With no extra size or offset the fill covers exactly the area between its anchors.
            FillRect.SizeDelta = Vector2.Zero;
            FillRect.AnchoredPosition = Vector2.Zero;
        }
        if (HandleRect != null)
        {
            var a = Horizontal ? new Vector2(n, 0.5f) : new Vector2(0.5f, n);
            HandleRect.AnchorMin = HandleRect.AnchorMax = a;
            HandleRect.AnchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Start() => UpdateVisuals();

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        // Measures against the fill's parent, the area its anchors refer to, or against the
        // slider's own rectangle when there is no fill or parent.
        var r = (FillRect?.Owner.Parent?.Transform ?? Transform).ScreenRect;
        // Vertical distance is taken from YMax, so t grows as screen.Y falls. A track without size
        // gives 0 instead of a division by zero.
        float t = Horizontal ? (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (r.YMax - screen.Y) / r.Height);
        t = Math.Clamp(t, 0, 1);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    /// <summary>
    /// The value jumps to the pressed point at once, without waiting for a drag.
    /// </summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnEndDrag(PointerEventData e) { }
}

/// <summary>A one-line text entry: tap to focus, type, Backspace deletes, Enter ends the edit.</summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardHandler
{
    private string text = "";
    private double blinkStart;

    public RichTextLabel? TextComponent { get; set; }
    public RichTextLabel? Placeholder { get; set; }
    /// <summary>
    /// Zero or less means no limit. Length is counted in UTF-16 units, and lowering the limit
    /// doesn't shorten text already held until it is next set.
    /// </summary>
    public int CharacterLimit { get; set; }
    /// <summary>When set, each character is shown as this one (passwords); the text itself is kept as typed.</summary>
    public char MaskCharacter { get; set; }
    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public bool IsFocused => IsSelected;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        // Compared after the cut, so typing into a full field changes nothing and raises no event.
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected internal override void Start() => Refresh();

    protected internal override void Update()
    {
        if (TextComponent == null) return;
        // a blinking caret while focused; the label text is escaped so markup typed stays text
        double phase = (Engine.Time.UnscaledTime - blinkStart) % 1.0;
        bool caret = IsFocused && phase < 0.5;
        // Asks for a frame at the caret's next flip, so blinking doesn't depend on other activity.
        // At phase 0.2 that is 0.3 s ahead, at phase 0.7 also 0.3 s.
        if (IsFocused) Engine.RequestFrameAt(Engine.Time.UnscaledTime + (phase < 0.5 ? 0.5 - phase : 1 - phase));
        // In the hidden half the caret is still there but fully transparent, so the label's layout
        // doesn't shift with each blink.
        string shown = Shown() + (caret ? "|" : IsFocused ? "<color=#00000000>|</color>" : "");
        TextComponent.Text = shown;
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Text = Shown();
        if (Placeholder != null) Placeholder.ScreenObject.SetActive(text.Length == 0);
    }

    /// <summary>
    /// Gives one mask character per UTF-16 unit, so a surrogate pair shows as two.
    /// </summary>
    private string Shown() => MaskCharacter != '\0' ? new string(MaskCharacter, text.Length) : Escape(text);

    /// <summary>Typed angle brackets are shown as they are, not read as tags.</summary>
    private static string Escape(string s) => s.Replace("<", "<\u200B");

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        EventSystem.For(Engine).SetSelectedGameObject(ScreenObject);
        // Restarts the cycle so the caret is visible right after a tap, even if the field already
        // had focus.
        blinkStart = Engine.Time.UnscaledTime;
    }

    public override void OnSelect() => blinkStart = Engine.Time.UnscaledTime;

    public override void OnDeselect()
    {
        // Rewrites the label without the caret before listeners hear that the edit has ended.
        Refresh();
        OnEndEdit.Invoke(text);
    }

    public void OnText(string typed)
    {
        if (!IsInteractable()) return;
        var sb = new System.Text.StringBuilder(text);
        // Dropping control characters keeps line breaks and tabs out of the field. The batch is
        // then assigned once, so it raises at most one change event.
        foreach (char c in typed) if (!char.IsControl(c)) sb.Append(c);
        Text = sb.ToString();
        blinkStart = Engine.Time.UnscaledTime;
    }

    public bool OnKey(Key key)
    {
        if (!IsInteractable()) return false;
        switch (key)
        {
            case Key.Backspace:
                if (text.Length > 0)
                {
                    // Removes both halves of a surrogate pair together: an "a" followed by an
                    // emoji has length 3 and is cut by 2, leaving "a".
                    int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) ? 2 : 1;
                    Text = text[..^cut];
                }
                // Reports the key as handled even when there was nothing to delete.
                return true;
            case Key.Enter:
            case Key.Escape:
                // Both keys end the edit by clearing the selection, and both keep the typed text.
                EventSystem.For(Engine).SetSelectedGameObject(null);
                return true;
            default:
                // letters and digits arrive as typed text; keep them from global shortcuts
                return key is >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space;
        }
    }
}
