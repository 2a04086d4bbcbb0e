using System.Numerics;

namespace Quillmoor.Engine.Ui;

/// <summary>One pointer gesture as components see it. Positions in window pixels, y down.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event in window pixels: x to the right, y up (as layout space).</summary>
    public Vector2 Delta { get; internal set; }
    public ScreenObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press (its click handler).</summary>
    public ScreenObject? PointerPress { get; internal set; }
    /// <summary>The object that receives the drag events.</summary>
    public ScreenObject? PointerDrag { get; set; }
    /// <summary>The raw object hit at press time.</summary>
    public ScreenObject? PointerPressRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    public float ScrollDelta { get; internal set; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>The press that may start a drag (sent to the drag handler at touch-down).</summary>
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
/// <summary>Keys and typed text while this object is selected.</summary>
public interface IKeyboardHandler : IEventHandler
{
    /// <summary>True when the key was taken (global shortcuts then do not see it).</summary>
    bool OnKey(Key key);
    void OnText(string text);
}
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>Sends pointer and keyboard events to components.</summary>
public static class ExecuteEvents
{
    /// <summary>The object itself or its nearest ancestor with an enabled handler of type T.</summary>
    public static ScreenObject? GetHandler<T>(ScreenObject? o) where T : class, IEventHandler
    {
        for (var p = o; p != null; p = p.Parent)
            if (Has<T>(p)) return p;
        return null;
    }

    public static bool Has<T>(ScreenObject o) where T : class, IEventHandler
    {
        foreach (var c in o.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls the handler on every enabled component of the object; true when one ran.</summary>
    public static bool Execute<T>(ScreenObject? o, Action<T> call) where T : class, IEventHandler
    {
        if (o == null || !o.ActiveInHierarchy) return false;
        bool any = false;
        var cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is not T h || !cs[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception ex) { Log.Exception(ex, $"{cs[i].GetType().Name} > {typeof(T).Name} on '{o.Name}'"); }
        }
        return any;
    }

    public static ScreenObject? ExecuteHierarchy<T>(ScreenObject? o, Action<T> call) where T : class, IEventHandler
    {
        var h = GetHandler<T>(o);
        if (h != null) Execute(h, call);
        return h;
    }
}

/// <summary>
/// Pointer and keyboard routing for one engine: hit tests by draw order (the topmost graphic
/// that takes hits, inside its clip, under no canvas group that blocks), turns mouse presses,
/// moves and releases into press, potential drag, begin drag, drag, end drag, release and tap,
/// sends the wheel to scroll handlers, keys to the selected object, and runs global shortcuts.
/// </summary>
public sealed class EventSystem
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ScreenEngine, EventSystem> systems = new();

    private readonly ScreenEngine engine;
    private readonly Dictionary<Key, Action> shortcuts = new();
    private PointerEventData? pointer;
    private Vector2 lastPosition;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8;
    public ScreenObject? CurrentSelectedGameObject { get; private set; }

    private EventSystem(ScreenEngine engine)
    {
        this.engine = engine;
        engine.PointerDispatch += Dispatch;
    }

    /// <summary>The event system of an engine (made on first use).</summary>
    public static EventSystem For(ScreenEngine engine)
    {
        lock (systems) return systems.GetValue(engine, e => new EventSystem(e));
    }

    public static EventSystem Current => For(ScreenEngine.Current);

    // ---- selection ----

    public void SetSelectedGameObject(ScreenObject? o)
    {
        if (o == CurrentSelectedGameObject) return;
        var old = CurrentSelectedGameObject;
        CurrentSelectedGameObject = o;
        if (old != null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (o != null) ExecuteEvents.Execute<ISelectHandler>(o, h => h.OnSelect());
    }

    // ---- shortcuts ----

    /// <summary>Runs <paramref name="action"/> when the key is pressed and the selected object did not take it.</summary>
    public void RegisterShortcut(Key key, Action action) => shortcuts[key] = action;
    public void UnregisterShortcut(Key key) => shortcuts.Remove(key);

    private readonly List<(Component Owner, int Priority, Func<bool> TryBack)> backs = new();

    /// <summary>
    /// Escape asks these, highest priority first (the later of equals first), until one returns true;
    /// owners that are destroyed or not active and enabled are skipped. Shortcuts see only an Escape none took.
    /// </summary>
    public void RegisterBack(Component owner, int priority, Func<bool> tryBack)
    {
        UnregisterBack(owner);
        int i = backs.FindIndex(b => b.Priority <= priority);
        backs.Insert(i < 0 ? backs.Count : i, (owner, priority, tryBack));
    }

    public void UnregisterBack(Component owner) => backs.RemoveAll(b => b.Owner == owner);

    private bool Back()
    {
        backs.RemoveAll(b => b.Owner.IsDestroyed);
        foreach (var b in backs.ToArray())
        {
            if (!b.Owner.IsActiveAndEnabled) continue;
            try { if (b.TryBack()) return true; }
            catch (Exception ex) { Log.Exception(ex, $"EventSystem > Back on {b.Owner.GetType().Name}"); return true; }
        }
        return false;
    }

    // ---- hit testing ----

    /// <summary>Every graphic under a window pixel that takes hits, topmost first.</summary>
    public List<UiNode> RaycastAll(Vector2 screenPoint)
    {
        var nodes = UiTree.Nodes(engine);
        var hits = new List<UiNode>();
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Graphic.RaycastTarget || !n.BlocksRaycasts) continue;
            if (!n.Clip.Contains(screenPoint) || !n.Rect.Contains(screenPoint)) continue;
            hits.Add(n);
        }
        return hits;
    }

    /// <summary>The topmost graphic's object under the point, or null.</summary>
    public ScreenObject? Raycast(Vector2 screenPoint, out UiNode node)
    {
        var nodes = UiTree.Nodes(engine);
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            if (!n.Graphic.RaycastTarget || !n.BlocksRaycasts) continue;
            if (!n.Clip.Contains(screenPoint) || !n.Rect.Contains(screenPoint)) continue;
            node = n;
            return n.Graphic.ScreenObject;
        }
        node = default;
        return null;
    }

    /// <summary>Whether a tap at the point would reach a click or drag handler that is interactable.</summary>
    public bool IsInteractableAt(Vector2 screenPoint, out ScreenObject? handler)
    {
        handler = null;
        var hit = Raycast(screenPoint, out var node);
        if (hit == null || !node.Interactable) return false;
        handler = ExecuteEvents.GetHandler<IPointerClickHandler>(hit)
            ?? ExecuteEvents.GetHandler<IPointerDownHandler>(hit)
            ?? ExecuteEvents.GetHandler<IDragHandler>(hit);
        if (handler != null && handler.GetComponent<Selectable>() is { } s && !s.IsInteractable()) return false;
        return handler != null;
    }

    /// <summary>Sends a tap to every object under the point whose layer has that name (below the first hit too).</summary>
    public int PassClickToLayer(PointerEventData e, string layerName, ScreenObject? except = null)
    {
        int layer = Layers.NameToLayer(layerName);
        int sent = 0;
        var seen = new HashSet<ScreenObject>();
        foreach (var hit in RaycastAll(e.Position))
        {
            var target = ExecuteEvents.GetHandler<IPointerClickHandler>(hit.Graphic.ScreenObject);
            if (target == null || target == except || target.Layer != layer || !seen.Add(target) || !hit.Interactable) continue;
            ExecuteEvents.Execute<IPointerClickHandler>(target, h => h.OnPointerClick(e));
            sent++;
        }
        return sent;
    }

    // ---- dispatch ----

    /// <summary>Runs first in each frame's dispatch: automation adds its input here.</summary>
    public event Action<InputFrame>? BeforeDispatch;

    private void Dispatch(InputFrame frame)
    {
        BeforeDispatch?.Invoke(frame);
        foreach (var ev in frame.Pointer)
        {
            switch (ev.Kind)
            {
                case PointerEventKind.Press: Press(ev.Position); break;
                case PointerEventKind.Move: Move(ev.Position); break;
                case PointerEventKind.Release: Release(ev.Position); break;
            }
        }
        if (frame.Wheel != 0) Wheel(engine.Input.PointerPosition, frame.Wheel);
        Keys(frame);
    }

    private void Press(Vector2 pos)
    {
        if (pointer != null) Release(pos);
        FocusLayer.For(engine).OnPointerPress();
        var e = new PointerEventData { Position = pos, PressPosition = pos, EligibleForClick = true };
        lastPosition = pos;
        var hit = Raycast(pos, out var node);
        e.PointerPressRaycast = hit;
        e.PointerEnter = hit;
        pointer = e;
        if (hit != null && !node.Interactable) hit = null;

        var downHandler = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(hit, h => h.OnPointerDown(e));
        e.PointerPress = downHandler ?? ExecuteEvents.GetHandler<IPointerClickHandler>(hit);
        var selectable = hit == null ? null : ExecuteEvents.GetHandler<ISelectHandler>(hit) ?? FindSelectable(hit);
        SetSelectedGameObject(selectable);
        e.PointerDrag = ExecuteEvents.GetHandler<IDragHandler>(hit);
        if (e.PointerDrag != null) ExecuteEvents.Execute<IInitializePotentialDragHandler>(e.PointerDrag, h => h.OnInitializePotentialDrag(e));
    }

    private static ScreenObject? FindSelectable(ScreenObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled) return p;
        return null;
    }

    private void Move(Vector2 pos)
    {
        var e = pointer;
        if (e == null) { lastPosition = pos; return; }
        var d = pos - lastPosition;
        lastPosition = pos;
        e.Position = pos;
        e.Delta = new Vector2(d.X, -d.Y);
        if (e.PointerDrag == null) return;
        if (!e.Dragging && Vector2.Distance(pos, e.PressPosition) >= DragThreshold)
        {
            e.Dragging = true;
            e.Delta = new Vector2(pos.X - e.PressPosition.X, -(pos.Y - e.PressPosition.Y));
            ExecuteEvents.Execute<IBeginDragHandler>(e.PointerDrag, h => h.OnBeginDrag(e));
            // the begin-drag handler may hand the drag to another object
            if (e.PressPosition != pos) e.EligibleForClick = false;
        }
        if (e.Dragging && e.PointerDrag != null) ExecuteEvents.Execute<IDragHandler>(e.PointerDrag, h => h.OnDrag(e));
    }

    private void Release(Vector2 pos)
    {
        var e = pointer;
        if (e == null) return;
        if (pos != e.Position) Move(pos);
        e.Position = pos;
        e.Delta = Vector2.Zero;
        if (e.PointerPress != null) ExecuteEvents.Execute<IPointerUpHandler>(e.PointerPress, h => h.OnPointerUp(e));
        var hit = Raycast(pos, out var node);
        var clickHandler = hit != null && node.Interactable ? ExecuteEvents.GetHandler<IPointerClickHandler>(hit) : null;
        if (!e.Dragging && e.EligibleForClick && clickHandler != null && clickHandler == ExecuteEvents.GetHandler<IPointerClickHandler>(e.PointerPress))
            ExecuteEvents.Execute<IPointerClickHandler>(clickHandler, h => h.OnPointerClick(e));
        if (e.Dragging && e.PointerDrag != null) ExecuteEvents.Execute<IEndDragHandler>(e.PointerDrag, h => h.OnEndDrag(e));
        e.Dragging = false;
        pointer = null;
    }

    private void Wheel(Vector2 pos, float amount)
    {
        var hit = Raycast(pos, out var node);
        if (hit == null || !node.Interactable) return;
        var e = new PointerEventData { Position = pos, ScrollDelta = amount };
        ExecuteEvents.ExecuteHierarchy<IScrollHandler>(hit, h => h.OnScroll(e));
    }

    private void Keys(InputFrame frame)
    {
        var sel = CurrentSelectedGameObject;
        if (sel != null && (sel.IsDestroyed || !sel.ActiveInHierarchy)) { SetSelectedGameObject(null); sel = null; }
        if (frame.Typed.Length > 0 && sel != null)
        {
            string t = frame.Typed.ToString();
            ExecuteEvents.Execute<IKeyboardHandler>(sel, h => h.OnText(t));
        }
        foreach (var k in frame.KeysPressed)
        {
            bool taken = false;
            if (sel != null) ExecuteEvents.Execute<IKeyboardHandler>(sel, h => taken |= h.OnKey(k));
            if (!taken && FocusLayer.For(engine).OnKey(k))
            {
                // keys the focus used are not seen by components that read the keyboard themselves
                engine.Input.Consume(k);
                taken = true;
            }
            if (!taken && k == Key.Escape) taken = Back();
            if (!taken && shortcuts.TryGetValue(k, out var action))
            {
                try { action(); } catch (Exception ex) { Log.Exception(ex, $"EventSystem > Shortcut {k}"); }
            }
        }
    }
}

/// <summary>Escape runs <see cref="Action"/> while this is active and enabled (see <see cref="EventSystem.RegisterBack"/>).</summary>
public sealed class BackKey : Component
{
    public int Priority { get; private set; }
    public Func<bool>? Action { get; private set; }

    public static BackKey Add(ScreenObject o, int priority, Func<bool> action)
    {
        var b = o.AddComponent<BackKey>();
        b.Priority = priority;
        b.Action = action;
        if (b.IsActiveAndEnabled) b.OnEnable();
        return b;
    }

    protected internal override void OnEnable() => EventSystem.For(Engine).RegisterBack(this, Priority, () => Action?.Invoke() ?? false);
    protected internal override void OnDisable() => EventSystem.For(Engine).UnregisterBack(this);
}
