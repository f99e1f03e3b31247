namespace DogPatrol.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsAttached => _gameObject is not null;

    /// <summary>The runtime of the scene this component lives in.</summary>
    public GameRuntime Runtime => _gameObject?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} is not in a live scene");

    public bool IsDestroyed { get; internal set; }

    internal bool CreatedCalled;

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Whether the engine should call this component's hooks now.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && (this is not Behaviour b || b.Enabled) && _gameObject is { ActiveInHierarchy: true };

    /// <summary>Engine-side: called once on first activation of the object, before any script hook of the object's later components.</summary>
    protected internal virtual void OnAttachedToLiveScene() { }

    /// <summary>Engine-side: the object became active in the hierarchy.</summary>
    protected internal virtual void OnHierarchyActivated() { }

    /// <summary>Engine-side: the object stopped being active in the hierarchy (or was destroyed).</summary>
    protected internal virtual void OnHierarchyDeactivated() { }

    /// <summary>Engine-side: the component is being destroyed.</summary>
    protected internal virtual void OnComponentDestroyed() { }
}

/// <summary>A component with its own on/off switch.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && !IsDestroyed && GameObject.Scene is { IsLive: true } scene)
                scene.Runtime.Lifecycle.EnabledChanged(this, value);
        }
    }

    /// <summary>Engine-side: the switch changed while the object is live.</summary>
    protected internal virtual void OnEnabledChanged(bool enabled) { }
}
