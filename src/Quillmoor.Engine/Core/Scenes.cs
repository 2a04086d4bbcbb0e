/*
 * Keeps the list of loaded scenes and changes it by running builder delegates registered under a
 * build index. LoadScene and UnloadScene only queue a SceneOperation; the engine's frame calls
 * RunPending, which hands due operations to DoLoad or DoUnload, and these end in
 * SceneOperation.Complete. LoadNow takes the same path without the queue. New root objects join
 * the scene whose builder is running, else the active scene. SceneManager forwards to the runtime
 * of the current engine.
 */
namespace Quillmoor.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or once loaded) scene: its build index, name and root objects.</summary>
public sealed class Scene
{
    /// <summary>
    /// Root objects in sibling order. ScreenObject keeps its own entry here up to date when
    /// created, re-parented, moved or destroyed.
    /// </summary>
    internal readonly List<ScreenObject> roots = new();

    internal Scene(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }

    public int BuildIndex { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<ScreenObject> RootObjects => roots;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>A requested load or unload; done in a later frame.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(int buildIndex, bool isLoad, LoadSceneMode mode) { BuildIndex = buildIndex; IsLoad = isLoad; Mode = mode; }
    public int BuildIndex { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    public bool IsDone { get; internal set; }
    /// <summary>False when the scene could not be loaded or unloaded (logged).</summary>
    public bool Succeeded { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal int requestedFrame;
    /// <summary>Runs when the operation is done (after the loaded/unloaded notification).</summary>
    public event Action<SceneOperation>? Completed;
    /// <summary>
    /// State is set before the handlers run, so they can read Succeeded and Scene. Code that
    /// subscribes after this point is not called and has to look at IsDone first.
    /// </summary>
    internal void Complete(bool ok)
    {
        Succeeded = ok; IsDone = true;
        try { Completed?.Invoke(this); } catch (Exception ex) { Log.Exception(ex, "SceneOperation.Completed"); }
    }
}

/// <summary>
/// The scenes of one engine. Scenes are code: each build index maps to a builder that creates
/// its screen objects. Loads and unloads requested in one frame finish in a later frame, before
/// that frame's updates, and raise <see cref="SceneLoaded"/> / <see cref="SceneUnloaded"/>.
/// </summary>
public sealed class SceneRuntime
{
    private readonly ScreenEngine engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> registry = new();
    private readonly List<Scene> loaded = new();
    private readonly List<SceneOperation> pending = new();
    private Scene? building;
    private Scene active;

    internal SceneRuntime(ScreenEngine engine)
    {
        this.engine = engine;
        // Both built-in scenes use index -1, which the lookups by index or name skip. Persistent
        // stays out of the loaded list, so a Single load does not tear it down; the untitled scene
        // takes objects created before the first load.
        Persistent = new Scene(-1, "DontDestroyOnLoad") { IsLoaded = true };
        active = new Scene(-1, "Untitled") { IsLoaded = true };
        loaded.Add(active);
    }

    /// <summary>The scene that holds objects surviving scene changes.</summary>
    public Scene Persistent { get; }

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// A running builder's scene wins, so an additive load fills its own scene although the active
    /// scene does not change.
    /// </summary>
    internal Scene SceneForNewObjects => building ?? active;

    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        // A name may belong to one index only, because BuildIndexOf returns the first match.
        // Registering an index again replaces its entry: #2 'Menu' may become #2 'Shop', but #3
        // 'Shop' then throws.
        foreach (var (i, e) in registry)
            if (i != buildIndex && e.Name == name) throw new ArgumentException($"scene name '{name}' is taken by #{i}");
        registry[buildIndex] = (name, build);
    }

    public bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    public int BuildIndexOf(string name)
    {
        foreach (var (i, e) in registry) if (e.Name == name) return i;
        return -1;
    }

    public Scene ActiveScene => active;

    public bool SetActiveScene(Scene s)
    {
        if (!s.IsLoaded || s == Persistent) return false;
        if (s != active) { var old = active; active = s; ActiveSceneChanged?.Invoke(old, s); }
        return true;
    }

    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Loaded by build index (the first copy if loaded twice).</summary>
    public bool IsLoaded(int buildIndex) => GetSceneByBuildIndex(buildIndex) != null;

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in loaded) if (s.BuildIndex == buildIndex && buildIndex >= 0) return s;
        return null;
    }

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name && s.BuildIndex >= 0) return s;
        return null;
    }

    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // An unknown name becomes -1 and is queued all the same, so the caller still gets an
        // operation; with nothing registered under -1 it completes with Succeeded false.
        int i = BuildIndexOf(name);
        if (i < 0) Log.Error($"SceneManager > LoadScene | no scene named '{name}'");
        return LoadScene(i, mode);
    }

    public SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(buildIndex, true, mode) { requestedFrame = engine.Time.FrameCount };
        pending.Add(op);
        return op;
    }

    public SceneOperation UnloadScene(string name)
    {
        int i = BuildIndexOf(name);
        if (i < 0) Log.Error($"SceneManager > UnloadScene | no scene named '{name}'");
        return UnloadScene(i);
    }

    public SceneOperation UnloadScene(int buildIndex)
    {
        var op = new SceneOperation(buildIndex, false, LoadSceneMode.Additive) { requestedFrame = engine.Time.FrameCount };
        pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (the host's first scene before the first frame).</summary>
    public Scene? LoadNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Skips the queue, so teardown, building and events all happen before this returns. The
        // result is null when the index is not registered.
        var op = new SceneOperation(buildIndex, true, mode);
        Execute(op);
        return op.Scene;
    }

    /// <summary>Finishes operations requested in earlier frames, in request order.</summary>
    /// <summary>Loads or unloads wait for a frame.</summary>
    public bool HasPending => pending.Count > 0;

    internal void RunPending()
    {
        if (pending.Count == 0) return;
        int frame = engine.Time.FrameCount;
        for (int i = 0; i < pending.Count;)
        {
            var op = pending[i];
            // An operation requested in frame 7 is skipped while FrameCount is 7 and runs at 8. A
            // load that a builder requests during frame 8 is stamped 8 and waits too, so chained
            // loads cannot loop inside one frame.
            if (op.requestedFrame >= frame) { i++; continue; }
            // Removed before it runs, because Execute calls code that may itself add to the queue;
            // i then already points at the next entry.
            pending.RemoveAt(i);
            Execute(op);
        }
    }

    private void Execute(SceneOperation op)
    {
        if (op.IsLoad) DoLoad(op); else DoUnload(op);
    }

    private void DoLoad(SceneOperation op)
    {
        if (!registry.TryGetValue(op.BuildIndex, out var entry))
        {
            Log.Error($"SceneManager > LoadScene | scene #{op.BuildIndex} is not registered");
            op.Complete(false);
            return;
        }
        if (op.Mode == LoadSceneMode.Single)
        {
            var old = loaded.ToArray();
            // The new scene is listed and active before the old ones go, so call-backs during the
            // teardown find a live active scene, and roots they create do not land in one being
            // emptied.
            var scene = new Scene(op.BuildIndex, entry.Name) { IsLoaded = true };
            loaded.Add(scene);
            var previous = active;
            active = scene;
            // Works on a copy because Teardown removes from the loaded list. The untitled start
            // scene, with index -1, goes without SceneUnloaded.
            foreach (var s in old) Teardown(s, notify: s.BuildIndex >= 0);
            // Here the previous scene is already torn down, whereas DoUnload raises the same event
            // while the old scene still stands.
            if (previous != scene) ActiveSceneChanged?.Invoke(previous, scene);
            Build(scene, entry.Build, op);
        }
        else
        {
            var scene = new Scene(op.BuildIndex, entry.Name) { IsLoaded = true };
            loaded.Add(scene);
            Build(scene, entry.Build, op);
        }
    }

    private void Build(Scene scene, Action<Scene> build, SceneOperation op)
    {
        // Restored afterwards so that a LoadNow inside a builder hands new objects back to the
        // outer scene.
        var outer = building;
        building = scene;
        // If the builder throws, the scene stays loaded with the objects made so far, SceneLoaded
        // still fires and the operation counts as succeeded.
        try { build(scene); }
        catch (Exception ex) { Log.Exception(ex, $"SceneManager > Build | scene #{scene.BuildIndex}"); }
        finally { building = outer; }
        op.Scene = scene;
        try { SceneLoaded?.Invoke(scene, op.Mode); }
        catch (Exception ex) { Log.Exception(ex, "SceneManager > SceneLoaded"); }
        op.Complete(true);
    }

    private void DoUnload(SceneOperation op)
    {
        var s = GetSceneByBuildIndex(op.BuildIndex);
        if (s == null)
        {
            Log.Error($"SceneManager > UnloadScene | scene #{op.BuildIndex} is not loaded");
            op.Complete(false);
            return;
        }
        // The last scene may not go, since no other could become active.
        if (loaded.Count == 1)
        {
            Log.Error($"SceneManager > UnloadScene | scene #{op.BuildIndex} is the only scene loaded");
            op.Complete(false);
            return;
        }
        op.Scene = s;
        if (s == active)
        {
            // The first other scene in load order takes over. The break right after the event
            // means handlers may change the list, as the loop does not advance again.
            foreach (var other in loaded)
                if (other != s) { active = other; ActiveSceneChanged?.Invoke(s, other); break; }
        }
        Teardown(s, notify: true);
        op.Complete(true);
    }

    private void Teardown(Scene s, bool notify)
    {
        // Copied because DestroyImmediate takes each root out of this list; the check skips roots
        // that an earlier one's call-backs have destroyed.
        foreach (var root in s.roots.ToArray())
            if (!root.IsDestroyed) root.DestroyImmediate();
        s.roots.Clear();
        s.IsLoaded = false;
        loaded.Remove(s);
        if (notify)
        {
            try { SceneUnloaded?.Invoke(s); }
            catch (Exception ex) { Log.Exception(ex, "SceneManager > SceneUnloaded"); }
        }
    }

    internal void TearDownAll()
    {
        // Runs when the engine is disposed: surviving objects go last, no SceneUnloaded is raised,
        // and queued operations are dropped without completing.
        foreach (var s in loaded.ToArray()) Teardown(s, notify: false);
        foreach (var root in Persistent.roots.ToArray()) if (!root.IsDestroyed) root.DestroyImmediate();
        pending.Clear();
    }

    internal IEnumerable<Scene> AllWithObjects()
    {
        // Lazy and over the live list, so a load or unload in the middle of a caller's loop breaks
        // it. Persistent comes last.
        foreach (var s in loaded) yield return s;
        yield return Persistent;
    }
}

/// <summary>Scenes of the current engine.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so calls follow a change of current engine. An event handler must be
    /// removed while the engine it was added to is current.
    /// </summary>
    private static SceneRuntime S => ScreenEngine.Current.Scenes;

    public static SceneOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(buildIndex, mode);
    public static SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => S.LoadScene(name, mode);
    public static SceneOperation UnloadScene(int buildIndex) => S.UnloadScene(buildIndex);
    public static SceneOperation UnloadScene(string name) => S.UnloadScene(name);
    public static bool IsLoaded(int buildIndex) => S.IsLoaded(buildIndex);
    public static Scene? GetSceneByBuildIndex(int buildIndex) => S.GetSceneByBuildIndex(buildIndex);
    public static Scene? GetSceneByName(string name) => S.GetSceneByName(name);
    public static Scene GetActiveScene() => S.ActiveScene;
    public static bool SetActiveScene(Scene s) => S.SetActiveScene(s);
    public static IReadOnlyList<Scene> LoadedScenes => S.LoadedScenes;

    /// <summary>Raised when a scene has loaded; the scene carries its build index.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }
    /// <summary>Raised when a scene has been unloaded (also by a full change).</summary>
    public static event Action<Scene>? SceneUnloaded { add => S.SceneUnloaded += value; remove => S.SceneUnloaded -= value; }
    public static event Action<Scene, Scene>? ActiveSceneChanged { add => S.ActiveSceneChanged += value; remove => S.ActiveSceneChanged -= value; }
}
