using System.Collections;

namespace Quillmoor.Engine;

/// <summary>
/// Behaviour attached to a <see cref="ScreenObject"/>. Call-backs, in order of a life:
/// <see cref="Awake"/> (first time the object is active), <see cref="OnEnable"/> (each time it
/// becomes active and enabled), <see cref="Start"/> (once, before its first <see cref="Update"/>),
/// <see cref="Update"/> and <see cref="LateUpdate"/> each frame, <see cref="OnDisable"/>, and
/// <see cref="OnDestroy"/>. An exception in a call-back is logged and the frame goes on.
/// </summary>
public abstract class Component : ILifetime
{
    private bool enabled = true;
    internal bool awoken, started, startQueued, live, destroyRequested;
    internal int updateSlot = -1;
    internal int routineCount;

    public ScreenObject ScreenObject { get; private set; } = null!;
    public RectTransform Transform => ScreenObject.Transform;
    public ScreenEngine Engine => ScreenObject.Engine;
    public string Name => ScreenObject.Name;
    public bool IsDestroyed { get; private set; }

    /// <summary>Enabled components on active objects get call-backs.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (!awoken) return;
            if (value && ScreenObject.activeInHierarchy) BecomeLive();
            else if (!value && live) BecomeIdle();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy (OnEnable has run).</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- helpers for the app's code ----

    public T? GetComponent<T>() where T : class => ScreenObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => ScreenObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => ScreenObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Destroys an object at the end of the frame.</summary>
    public static void Destroy(ScreenObject? obj) => obj?.Destroy();

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || c.destroyRequested) return;
        c.destroyRequested = true;
        c.Engine.pendingDestroyComponents.Add(c);
    }

    public static void DontDestroyOnLoad(ScreenObject obj) => obj.DontDestroyOnLoad();

    /// <summary>
    /// Starts a routine on this component: it runs now up to its first yield. It ends when it
    /// finishes, is stopped, or the component is destroyed or its object deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!ScreenObject.ActiveInHierarchy || IsDestroyed)
        {
            Log.Error($"Routine on '{Name}' not started: its object is inactive");
            return Routine.Finished(this);
        }
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---- life-cycle plumbing ----

    internal void Attach(ScreenObject obj) => ScreenObject = obj;

    internal void Added()
    {
        if (!ScreenObject.activeInHierarchy) return;
        DoAwake();
        if (enabled && ScreenObject.activeInHierarchy && !IsDestroyed && !live) BecomeLive();
    }

    internal void HierarchyActivated()
    {
        if (!awoken) DoAwake();
        if (enabled && !live && ScreenObject.activeInHierarchy && !IsDestroyed) BecomeLive();
    }

    internal void HierarchyDeactivated()
    {
        if (live) BecomeIdle();
        if (routineCount > 0) Engine.Routines.StopAll(this);
    }

    private void DoAwake()
    {
        if (awoken) return;
        awoken = true;
        Safe(Awake, "Awake");
    }

    private void BecomeLive()
    {
        live = true;
        Engine.RegisterUpdate(this);
        if (!started && !startQueued) { startQueued = true; Engine.pendingStart.Add(this); }
        Safe(OnEnable, "OnEnable");
    }

    private void BecomeIdle()
    {
        live = false;
        Engine.UnregisterUpdate(this);
        Safe(OnDisable, "OnDisable");
    }

    internal void RunStart()
    {
        startQueued = false;
        if (started || !live) return;
        started = true;
        Safe(Start, "Start");
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (live) BecomeIdle();
        if (routineCount > 0) Engine.Routines.StopAll(this);
        if (awoken) Safe(OnDestroy, "OnDestroy");
        IsDestroyed = true;
    }

    /// <summary>Removes this component now (its object stays).</summary>
    internal void DestroyAndDetach()
    {
        DestroyNow();
        ScreenObject.RemoveComponentEntry(this);
    }

    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"{GetType().Name}.{what} on '{ScreenObject.Name}'"); }
    }
}
