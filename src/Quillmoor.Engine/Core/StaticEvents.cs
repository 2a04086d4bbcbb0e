namespace Quillmoor.Engine;

/// <summary>
/// Raising the static events of the app's components: declare
/// <c>public static event EventHandler&lt;int&gt;? OnSceneHasChanged;</c> in the raising class and
/// call <c>OnSceneHasChanged.Raise(this, 1)</c>. No subscribers: nothing happens. Each handler
/// runs even if an earlier one throws (the exception is logged).
/// </summary>
public static class StaticEvents
{
    public static void Raise<T>(this EventHandler<T>? handler, object? sender, T arg)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(sender, arg); }
            catch (Exception ex) { Log.Exception(ex, $"event handler {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }

    public static void Raise(this EventHandler? handler, object? sender)
    {
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler)d)(sender, EventArgs.Empty); }
            catch (Exception ex) { Log.Exception(ex, $"event handler {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }
}

/// <summary>
/// A component with one live copy, reachable through <see cref="Instance"/>. A second copy
/// destroys its object as it wakes. Override <see cref="SurvivesSceneChanges"/> to keep the
/// instance across full scene changes, and <see cref="OnInstanceAwake"/> for set-up.
/// </summary>
public abstract class SingleInstance<T> : Component where T : SingleInstance<T>
{
    private static T? instance;

    /// <summary>The live copy of the current engine, or null.</summary>
    public static T? Instance
    {
        get
        {
            var i = instance;
            if (i == null || i.IsDestroyed || i.ScreenObject.IsDestroyed || i.Engine.IsDisposed || !ScreenEngine.HasCurrent || i.Engine != ScreenEngine.Current) return null;
            return i;
        }
    }

    /// <summary>True on a second copy that is removing itself.</summary>
    protected bool IsDuplicate { get; private set; }

    protected virtual bool SurvivesSceneChanges => false;

    protected internal sealed override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            IsDuplicate = true;
            Enabled = false; // no call-backs for the copy while it waits for removal
            ScreenObject.Destroy();
            return;
        }
        instance = (T)this;
        if (SurvivesSceneChanges) ScreenObject.DontDestroyOnLoad();
        OnInstanceAwake();
    }

    protected virtual void OnInstanceAwake() { }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
