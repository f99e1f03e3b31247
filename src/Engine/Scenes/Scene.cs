namespace DogPatrol.Engine;

/// <summary>A loaded scene: its root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();

    internal Scene(GameRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameRuntime Runtime { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>False while the scene is being built; lifecycle calls begin once it is live.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name) { Scene = this };
        RootList.Add(go);
        if (IsLive)
        {
            Runtime.HierarchyChanged();
            Runtime.Lifecycle.Activate(go);
        }
        return go;
    }

    /// <summary>Creates an object under a parent of this scene.</summary>
    public GameObject CreateObject(string name, GameObject parent)
    {
        var go = new GameObject(name);
        go.SetParent(parent);
        return go;
    }
}

/// <summary>An entry of the build list: a name and the code that builds the scene afresh.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Action<Scene> Build { get; }
}
