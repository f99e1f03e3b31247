namespace DogPatrol.Engine;

/// <summary>The build list, the active scene and deferred scene loads.</summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly List<SceneDefinition> _buildList = new();
    private int _pendingIndex = -1;

    internal SceneManager(GameRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public Scene? ActiveScene { get; private set; }
    public string ActiveSceneName => ActiveScene?.Name ?? "";
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    /// <summary>How many of the newest load requests and switches are kept for tools and tests.</summary>
    public const int RecordCapacity = 64;

    /// <summary>The newest load requests, in order, as the scene name each resolved to.</summary>
    public RecentList<string> LoadRequests { get; } = new(RecordCapacity);

    /// <summary>The newest completed switches, in order.</summary>
    public RecentList<string> Switches { get; } = new(RecordCapacity);

    public event Action<Scene>? SceneLoaded;

    public bool HasPendingLoad => _pendingIndex >= 0;
    public string? PendingSceneName => _pendingIndex >= 0 ? _buildList[_pendingIndex].Name : null;

    public void Add(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0) throw new ArgumentException($"scene {definition.Name} is already in the build list");
        _buildList.Add(definition);
    }

    public void Add(string name, Action<Scene> build) => Add(new SceneDefinition(name, build));

    public int IndexOf(string name)
    {
        for (var i = 0; i < _buildList.Count; i++)
            if (_buildList[i].Name == name) return i;
        return -1;
    }

    /// <summary>Requests a load by name; it happens at the end of the frame. Unknown names change nothing.</summary>
    public void LoadScene(string name)
    {
        var index = IndexOf(name);
        if (index < 0) { _runtime.Log.EngineError($"Scene '{name}' is not in the build list"); return; }
        Request(index);
    }

    public void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildList.Count) { _runtime.Log.EngineError($"Scene index {buildIndex} is not in the build list"); return; }
        Request(buildIndex);
    }

    private void Request(int index)
    {
        // Several requests in one frame: the last one wins.
        _pendingIndex = index;
        LoadRequests.Add(_buildList[index].Name);
    }

    /// <summary>Marks an object's root to survive scene changes; marking twice is harmless.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.Parent is not null) root = root.Parent;
        var survivors = _runtime.SurvivorScene;
        if (ReferenceEquals(root.Scene, survivors)) return;
        root.Scene?.RootList.Remove(root);
        survivors.RootList.Add(root);
        root.SetSceneRecursive(survivors);
        _runtime.HierarchyChanged();
    }

    internal void SwitchPending()
    {
        if (_pendingIndex < 0) return;
        var index = _pendingIndex;
        _pendingIndex = -1;
        SwitchNow(index);
    }

    internal void SwitchNow(int index)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            for (var i = old.RootList.Count - 1; i >= 0; i--)
                _runtime.Lifecycle.Destroy(old.RootList[i], quiet: true);
            old.RootList.Clear();
            old.IsLive = false;
        }
        var def = _buildList[index];
        var scene = new Scene(_runtime, def.Name, index);
        ActiveScene = scene;
        try { def.Build(scene); }
        catch (Exception ex) { _runtime.Log.Exception(ex, $"building scene {def.Name}"); }
        scene.IsLive = true;
        _runtime.HierarchyChanged();
        Switches.Add(def.Name);
        // Objects the build marked to survive moved to the survivors' scene: they come first in scene order.
        foreach (var root in _runtime.SurvivorScene.RootList.ToArray())
            if (!root.IsDestroyed && !root.WasActivated) _runtime.Lifecycle.Activate(root);
        // Roots snapshot: a created hook may add objects, which activate themselves.
        var roots = scene.RootList.ToArray();
        foreach (var root in roots)
            if (!root.IsDestroyed && !root.WasActivated) _runtime.Lifecycle.Activate(root);
        _runtime.Store.AutoSave();
        SceneLoaded?.Invoke(scene);
    }
}
