/*
 * Keeps the scene tree: each node holds its parent, its ordered children and components, and its
 * own on/off switch, while the effective state is worked out by walking up the parents. Changes to
 * switches, components or parents first update the tree and then, only in a live scene, call
 * HierarchyChanged so the runtime rebuilds its cached order. Lifecycle calls come after that, and
 * only when the effective state really flipped or a component joined an active object. In a scene
 * that is not live, or with no scene, the data changes silently.
 */
namespace DogPatrol.Engine;

/// <summary>A named node of a scene: switch, tag, children, components.</summary>
public sealed class GameObject
{
    /// <summary>
    /// Order matters: the runtime collects scripts depth-first through this list and ComponentList,
    /// so it decides the order in which their hooks run.
    /// </summary>
    internal readonly List<GameObject> ChildList = new();
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public GameObject(string name)
    {
        _name = name;
        Transform = new Transform(this);
    }

    private string _name;

    public string Name
    {
        get => _name;
        set
        {
            // The version bump makes the runtime's kept lookups by name search again; without it
            // Find could answer from the old name.
            _name = value;
            Scene?.Runtime.NameChanged();
        }
    }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => ChildList;
    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>The scene this object lives in (the survivors' scene once marked to survive).</summary>
    public Scene? Scene { get; internal set; }
    public GameRuntime? Runtime => Scene?.Runtime;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True once the object has been active in a live scene (its scripts got their created call).</summary>
    internal bool WasActivated;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Own switch and every ancestor's switch on.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Starts at the object itself, so one switched-off node turns off its whole subtree
            // without touching the children's own switches.
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed) { Scene?.Runtime.Log.EngineWarning($"SetActive on destroyed object {Name}"); return; }
        if (_activeSelf == value) return;
        // Both states are read around the assignment because the own switch alone does not decide:
        // under a switched-off parent, turning this on leaves both false, and no lifecycle call
        // follows.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var nowActive = ActiveInHierarchy;
        var runtime = Scene is { IsLive: true } ? Scene.Runtime : null;
        if (runtime is null) return;
        runtime.HierarchyChanged();
        if (!wasActive && nowActive) runtime.Lifecycle.Activate(this);
        else if (wasActive && !nowActive) runtime.Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached) throw new InvalidOperationException("component already attached");
        // Attached before activation, since hooks may read GameObject, which throws while the
        // component is unattached.
        component.Attach(this);
        ComponentList.Add(component);
        var runtime = Scene is { IsLive: true } ? Scene.Runtime : null;
        if (runtime is not null)
        {
            runtime.HierarchyChanged();
            if (ActiveInHierarchy) runtime.Lifecycle.ActivateComponent(component);
        }
        return component;
    }

    /// <summary>
    /// The first match in the order of adding wins; T may also be an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> result) where T : class
    {
        var list = ComponentList;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t) result.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in ChildList)
        {
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Direct child by position, inactive ones included.</summary>
    public GameObject GetChild(int index)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends:
        // -1 becomes 4294967295.
        if ((uint)index >= (uint)ChildList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has {ChildList.Count} children, asked for {index}");
        return ChildList[index];
    }

    /// <summary>Child by name, inactive ones included; "a/b" walks down.</summary>
    public GameObject? FindChild(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var span = path.AsSpan(start, end - start);
            GameObject? next = null;
            // The first child with the name is taken and never reconsidered: with two children
            // "a", "a/b" gives null if only the second has a "b".
            foreach (var c in current.ChildList)
                if (span.SequenceEqual(c.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            // For "a/b" the first pass reads "a" and moves start to 2; the second finds no slash,
            // reads "b" and returns that child.
            start = slash + 1;
        }
        return null;
    }

    /// <summary>Adds a child (or moves an existing object under this one), keeping its local values.</summary>
    public GameObject AddChild(GameObject child)
    {
        child.SetParent(this);
        return child;
    }

    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name);
        AddChild(child);
        return child;
    }

    public void SetParent(GameObject? parent)
    {
        if (ReferenceEquals(parent, Parent)) return;
        // Begins at the new parent itself, so parenting to itself is caught too, and runs before
        // any change, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("cannot parent an object under itself");
        // Must be read before the parent changes, because the old ancestors decide it.
        var wasActive = ActiveInHierarchy;
        if (Parent is not null) Parent.ChildList.Remove(this);
        else Scene?.RootList.Remove(this);
        Parent = parent;
        Transform.ParentChanged(parent?.Transform);
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            // The whole subtree takes the parent's scene, even when that is null; detaching to no
            // parent instead keeps the current scene and makes the object a root there.
            SetSceneRecursive(parent.Scene);
            Transform.MakeRoomForChain();
        }
        else Scene?.RootList.Add(this);
        var runtime = Scene is { IsLive: true } ? Scene.Runtime : null;
        if (runtime is null) return;
        runtime.HierarchyChanged();
        var nowActive = ActiveInHierarchy;
        if (!wasActive && nowActive) runtime.Lifecycle.Activate(this);
        else if (wasActive && !nowActive) runtime.Lifecycle.Deactivate(this);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in ChildList) c.SetSceneRecursive(scene);
    }

    /// <summary>Sends a named message to every script on this object that has a parameterless method of that name.</summary>
    /// <summary>Looks the named method up on this object's scripts now, as the first <see cref="SendMessage"/> would.</summary>
    public void PrepareMessage(string method)
    {
        foreach (var c in ComponentList)
            if (c is Script s) MethodCache.GetNoArg(s, method);
    }

    public void SendMessage(string method)
    {
        // A message to an object that is inactive, destroyed or outside a scene is dropped
        // silently, not kept for later.
        var runtime = Runtime;
        if (runtime is null || IsDestroyed || !ActiveInHierarchy) return;
        runtime.Messages.Send(this, method);
    }

    public override string ToString() => Name;
}
