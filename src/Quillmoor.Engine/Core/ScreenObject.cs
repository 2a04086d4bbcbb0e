/*
 * Builds the tree of screen objects and keeps parent links, scene membership, activation and
 * lifetime in step. A live object sits in one list, its parent's children or its scene's roots,
 * and the methods that move it update Parent and Scene to match. SetActive and SetParent both end
 * in SetHierarchyActive, which carries the effective state down the tree and tells the components.
 * Destroy only queues the object; the engine calls DestroyImmediate at the end of the frame. An
 * engine must exist before an object is created.
 */
namespace Quillmoor.Engine;

/// <summary>Something that can be destroyed; tweens and routines die with it.</summary>
public interface ILifetime
{
    bool IsDestroyed { get; }
}

/// <summary>
/// A named node of the screen tree. Each carries a <see cref="RectTransform"/> and any number
/// of components. New root objects join the scene being built, else the active scene.
/// </summary>
public sealed class ScreenObject : ILifetime
{
    private readonly List<Component> components = new(2);
    internal readonly List<ScreenObject> children = new();
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of this object's own switch and those of its ancestors: with the parent off, a
    /// child keeps activeSelf true while this is false. Changing it outside SetHierarchyActive
    /// would leave components without their call-backs.
    /// </summary>
    internal bool activeInHierarchy;
    internal bool destroyRequested;

    public ScreenObject(string name = "ScreenObject", ScreenObject? parent = null)
    {
        Engine = ScreenEngine.Current;
        Name = name;
        Transform = new RectTransform(this);
        if (parent != null)
        {
            if (parent.Engine != Engine) throw new InvalidOperationException("parent belongs to another engine");
            Parent = parent;
            Scene = parent.Scene;
            parent.children.Add(this);
            activeInHierarchy = parent.activeInHierarchy;
        }
        else
        {
            Scene = Engine.Scenes.SceneForNewObjects;
            Scene.roots.Add(this);
            activeInHierarchy = true;
        }
        Engine.objectCount++;
    }

    public ScreenEngine Engine { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public RectTransform Transform { get; }
    public ScreenObject? Parent { get; private set; }
    public Scene Scene { get; internal set; }
    public IReadOnlyList<ScreenObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was called; it takes effect at the end of the frame.</summary>
    public bool IsDestroying => destroyRequested || IsDestroyed;

    public override string ToString() => Name;

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (IsDestroyed || activeSelf == value) return;
        activeSelf = value;
        // Under an inactive parent only the switch is stored: the next call finds no change, and
        // the value counts once the ancestors are active.
        bool parentActive = Parent == null || Parent.activeInHierarchy;
        SetHierarchyActive(parentActive && value);
    }

    private void SetHierarchyActive(bool value)
    {
        if (activeInHierarchy == value) return;
        activeInHierarchy = value;
        // Own components first, then children, in order.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (value) c.HierarchyActivated(); else c.HierarchyDeactivated();
            if (activeInHierarchy != value) return; // a call-back flipped us again
        }
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            // Children whose own switch is off are passed over: they are inactive already and stay
            // so with their subtree.
            if (ch.activeSelf && !ch.IsDestroyed) ch.SetHierarchyActive(value);
        }
    }

    // ---- hierarchy ----

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of its scene).</summary>
    public void SetParent(ScreenObject? parent)
    {
        if (parent == Parent || IsDestroyed) return;
        // Walks up from the new parent looking for this object before anything is changed, so the
        // exception leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (Parent != null) Parent.children.Remove(this); else Scene.roots.Remove(this);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else Scene.roots.Add(this);
        // Runs last so that call-backs see the new parent and scene. An active object moved under
        // an inactive parent is deactivated here.
        SetHierarchyActive(activeSelf && (parent == null || parent.activeInHierarchy));
    }

    private void SetSceneRecursive(Scene s)
    {
        Scene = s;
        foreach (var c in children) c.SetSceneRecursive(s);
    }

    internal void MoveToScene(Scene s)
    {
        if (Parent != null) throw new InvalidOperationException("only root objects move between scenes");
        Scene.roots.Remove(this);
        s.roots.Add(this);
        SetSceneRecursive(s);
    }

    private List<ScreenObject> Siblings => Parent != null ? Parent.children : Scene.roots;

    public int SiblingIndex => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        // The index counts positions with the object taken out: in A, B, C, moving A to 1 leaves
        // B, C and gives B, A, C. int.MaxValue is clamped to 2 there and gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The nearest descendant with that name, by path ("a/b") or plain name.</summary>
    public ScreenObject? Find(string path)
    {
        // Each part is matched against direct children, so "a/b" needs a child a that has a child
        // b, and a plain "b" does not reach a grandchild. The first live match is followed,
        // inactive or not, without going back to a later namesake.
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            ScreenObject? next = null;
            foreach (var c in cur.children) if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    public IEnumerable<ScreenObject> DescendantsAndSelf()
    {
        // Lazy, parent before children. The index loop tolerates children appended during the
        // walk; destroyed objects are not filtered out, so callers test for them.
        yield return this;
        for (int i = 0; i < children.Count; i++)
            foreach (var d in children[i].DescendantsAndSelf()) yield return d;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        var c = new T();
        // The list entry is made before Added, so code run by Added can already find the component
        // with GetComponent.
        c.Attach(this);
        components.Add(c);
        c.Added();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or a descendant (active ones only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Returning here prunes the whole subtree, as nothing below an inactive object is active.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in DescendantsAndSelf())
            if (includeInactive || o.ActiveInHierarchy) list.AddRange(o.GetComponents<T>());
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentEntry(Component c) => components.Remove(c);

    // ---- destruction and scene survival ----

    /// <summary>Destroys this object, its children and components at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || destroyRequested) return;
        // Keeps the object from being queued twice. Until the engine works through the queue it
        // stays active and goes on being updated.
        destroyRequested = true;
        Engine.pendingDestroy.Add(this);
    }

    /// <summary>Destroys at once (call-backs run now).</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        // Inactive first so OnDisable runs before OnDestroy, leaves before parents.
        if (activeInHierarchy) SetHierarchyActive(false);
        DestroyTree();
        // Only the top of the destroyed tree is unlinked; its descendants go with it. Coming last,
        // this leaves the object in its list while the call-backs run.
        if (Parent != null) Parent.children.Remove(this); else Scene.roots.Remove(this);
    }

    private void DestroyTree()
    {
        // Children go before this object's components, both from last to first, and IsDestroyed
        // turns true only after those components' DestroyNow. The count drops once per node,
        // matching the constructor: a root with two children lowers it by 3.
        for (int i = children.Count - 1; i >= 0; i--) children[i].DestroyTree();
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyNow();
        components.Clear();
        IsDestroyed = true;
        Engine.objectCount--;
    }

    /// <summary>Keeps this root object (and its children) loaded across full scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        // Called on a child, this moves the whole tree, since MoveToScene accepts only roots. A
        // Single load tears down just the scenes in the loaded list, which leaves out the
        // persistent one.
        var root = this;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene != Engine.Scenes.Persistent) root.MoveToScene(Engine.Scenes.Persistent);
    }

    // ---- finding ----

    /// <summary>The first active object with the tag in any loaded scene.</summary>
    public static ScreenObject? FindWithTag(string tag)
    {
        // Searches the current engine scene by scene in load order, surviving objects last, and
        // stops at the first hit.
        foreach (var o in ScreenEngine.Current.AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<ScreenObject> FindObjectsWithTag(string tag)
    {
        // Collected into a new list, so a caller may destroy the results while looping over it.
        var list = new List<ScreenObject>();
        foreach (var o in ScreenEngine.Current.AllObjects())
            if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>The first active object with that name in any loaded scene.</summary>
    public static ScreenObject? FindByName(string name)
    {
        foreach (var o in ScreenEngine.Current.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in ScreenEngine.Current.AllObjects())
            if (includeInactive || o.ActiveInHierarchy)
            {
                // GetComponent skips destroyed components, so an object whose only T is destroyed
                // does not end the search.
                var c = o.GetComponent<T>();
                if (c != null) return c;
            }
        return null;
    }
}
