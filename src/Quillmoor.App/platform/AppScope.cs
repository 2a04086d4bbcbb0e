using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Quillmoor.Engine;

namespace Quillmoor.Platform;

/// <summary>
/// The app's seams and run state for one engine: settings, popups, links, service managers,
/// accounts, persisters, the shell and playback keep theirs here through <see cref="Scoped{T}"/>
/// and <see cref="ScopedEvent{T}"/>, and their static names read the current scope. Two engines in
/// one process (tests side by side) keep apart; the window app has one.
/// </summary>
public sealed class AppScope
{
    private static readonly ConditionalWeakTable<ScreenEngine, AppScope> scopes = new();
    private static readonly AsyncLocal<AppScope?> flow = new();
    private static readonly AsyncLocal<AppScope?> entered = new();
    private static readonly object gate = new();
    // what is set before any engine exists (the app's settings at start, a command without a window)
    private static AppScope? first = new();

    internal readonly ConcurrentDictionary<object, object> slots = new(ReferenceEqualityComparer.Instance);

    // the backend's host-wide defaults live in the scope too
    static AppScope() => Quillmoor.Backend.RunState.Slot = key => (StrongBox<object?>)Current.slots.GetOrAdd(key, static _ => new StrongBox<object?>());

    /// <summary>The engine this scope belongs to; null until one takes it.</summary>
    public ScreenEngine? Engine { get; private set; }

    /// <summary>
    /// The scope work was given to run in (<see cref="Run"/>); else that of this execution flow's engine;
    /// else the scope opened in this flow (<see cref="Open"/>); else, with one app in the process, that
    /// of its engine (a thread the flow did not reach), and with several, a scope of the flow's own; else
    /// the one from before any engine.
    /// </summary>
    public static AppScope Current
    {
        get
        {
            if (entered.Value is { } given) return given;
            if (ScreenEngine.OfThisFlow is { } own) return For(own);
            if (flow.Value is { } opened) return opened;
            if (ScreenEngine.HasCurrent)
            {
                var last = ScreenEngine.Current;
                // one app in the process: a thread its flow did not reach; several (tests side by side):
                // a flow without an engine keeps to a scope of its own rather than take another app's
                return OneAppOnly(last) ? For(last) : Open();
            }
            lock (gate) return first ??= new AppScope();
        }
    }

    private static int enginesBound;

    private static bool OneAppOnly(ScreenEngine last)
    {
        int bound = Volatile.Read(ref enginesBound);
        return bound == 0 || (bound == 1 && scopes.TryGetValue(last, out _));
    }

    /// <summary>
    /// The engine's scope. The first engine made in a flow takes over what that flow set before it:
    /// the scope <see cref="Open"/> gave it, or, for the process's first engine, what was set before any.
    /// </summary>
    public static AppScope For(ScreenEngine engine)
    {
        if (scopes.TryGetValue(engine, out var scope)) return scope;
        lock (gate)
        {
            if (scopes.TryGetValue(engine, out scope)) return scope;
            bool ofThisFlow = ScreenEngine.OfThisFlow == engine;
            if (ofThisFlow && flow.Value is { Engine: null } opened) scope = opened;
            else if (first is { } before) { scope = before; first = null; }
            else scope = new AppScope();
            scope.Engine = engine;
            scopes.Add(engine, scope);
            Interlocked.Increment(ref enginesBound);
            return scope;
        }
    }

    /// <summary>
    /// Gives this execution flow a scope of its own before it makes an engine (a test that sets seams
    /// first), unless it has one no engine has taken yet; the first engine the flow makes takes it over.
    /// </summary>
    public static AppScope Open()
    {
        lock (gate)
        {
            if (flow.Value is { Engine: null } open) return open;
            var scope = new AppScope();
            flow.Value = scope;
            return scope;
        }
    }

    /// <summary>
    /// Runs work of this scope on the calling thread (a timer's or a watcher's callback, which may
    /// carry another flow's engine or none).
    /// </summary>
    public void Run(Action action)
    {
        var before = entered.Value;
        entered.Value = this;
        try { action(); }
        finally { entered.Value = before; }
    }

    /// <summary>Queues work on this scope's engine, or runs it at once when the scope has none.</summary>
    public void Post(Action action)
    {
        if (Engine is { IsDisposed: false } e) e.Dispatcher.Enqueue(action);
        else if (Engine == null) action();
    }
}

/// <summary>A static value kept per <see cref="AppScope"/>: each scope starts from <c>initial</c>.</summary>
public sealed class Scoped<T>
{
    private sealed class Box(T value) { public T Value = value; }

    private readonly Func<T> initial;

    public Scoped(Func<T> initial) => this.initial = initial;
    public Scoped() : this(() => default!) { }

    private Box In(AppScope scope) => (Box)scope.slots.GetOrAdd(this, static (_, s) => new Box(s.initial()), this);

    public T Value
    {
        get => In(AppScope.Current).Value;
        set => In(AppScope.Current).Value = value;
    }
}

/// <summary>A static event whose handlers are kept per <see cref="AppScope"/>.</summary>
public sealed class ScopedEvent<T> where T : Delegate
{
    private readonly Scoped<T?> handlers = new();

    public void Add(T? handler)
    {
        lock (this) handlers.Value = (T?)Delegate.Combine(handlers.Value, handler);
    }

    public void Remove(T? handler)
    {
        lock (this) handlers.Value = (T?)Delegate.Remove(handlers.Value, handler);
    }

    /// <summary>The current scope's handlers (null without any): raise with <c>Handlers?.Invoke(...)</c>.</summary>
    public T? Handlers => handlers.Value;
}
