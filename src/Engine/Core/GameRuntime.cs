namespace DogPatrol.Engine;

/// <summary>
/// Frame phases in which engine systems run, in frame order: Start right after the scripts' start pass; Events
/// after input is sampled, then Interface (the UI answers pointers and keys); Movement and then Contacts (triggers)
/// only while game time moves; Animation after routines; Sound last, on real time.
/// </summary>
public enum FramePhase { Events, Movement, Animation, Start, Interface, Contacts, Sound }

/// <summary>An engine system stepped once per frame in its phase (path movers, motors, animators, joysticks).</summary>
public interface IFrameSystem
{
    void Run(GameRuntime runtime);
}

/// <summary>
/// The engine: scenes, the frame loop and the services scripts use. It knows no window;
/// the desktop host and the headless host drive it one frame at a time.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<Script> _order = new();
    private readonly List<Component> _components = new();
    private readonly List<IFrameSystem>[] _systems = Enum.GetValues<FramePhase>().Select(_ => new List<IFrameSystem>()).ToArray();

    // The engine systems that plug in (the UI, triggers, physics queries, audio), one slot per type, made on first use.
    private object?[] _plugged = new object?[8];
    private readonly object _plugGate = new();
    private static int s_plugTypes;

    private static class PlugSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_plugTypes) - 1;
    }
    private int _hierarchyVersion = 1;
    private int _orderVersion;
    private int _namesVersion;

    private readonly KeptLookups _lookups = new();

    /// <param name="writes">Where the player's files are written: at once by default, a background writer in the game.</param>
    public GameRuntime(IStoreBackend store, Log? log = null, IFileWrites? writes = null)
    {
        Log = log ?? new Log();
        Time = new GameTime();
        Log.FrameSource = () => Time.FrameCount;
        MainThread = new MainThreadQueue();
        Writes = writes ?? InlineWrites.Instance;
        Store = new PersistentStore(store, Log, Writes, MainThread);
        Input = new InputState();
        Platform = new PlatformServices(Log);
        Scenes = new SceneManager(this);
        SurvivorScene = new Scene(this, "DontDestroyOnLoad", -1) { IsLive = true };
        Lifecycle = new Lifecycle(this);
        Delayed = new DelayedCalls(this);
        Routines = new RoutineRunner(this);
        Messages = new MessageBus(this);
        Created?.Invoke(this);
    }

    /// <summary>
    /// Raised by every runtime as its constructor ends. Diagnostics hang on it (the test suites watch each runtime
    /// for exceptions the engine contained), so no caller has to remember to hand its runtime over.
    /// </summary>
    public static event Action<GameRuntime>? Created;

    public Log Log { get; }
    public GameTime Time { get; }
    public PersistentStore Store { get; }

    /// <summary>Where every write of a player file runs, in order (see <see cref="BackgroundWriter"/>).</summary>
    public IFileWrites Writes { get; }

    /// <summary>Longest wait at quit for the writes still under way.</summary>
    public static readonly TimeSpan QuitDrainLimit = TimeSpan.FromSeconds(20);
    public InputState Input { get; }
    public PlatformServices Platform { get; }
    public MainThreadQueue MainThread { get; }
    public SceneManager Scenes { get; }
    public Scene SurvivorScene { get; }

    /// <summary>Per-runtime services that packages and the game attach (one of each type).</summary>
    public ServiceRegistry Services { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal DelayedCalls Delayed { get; }
    internal RoutineRunner Routines { get; }
    internal MessageBus Messages { get; }

    public bool QuitRequested { get; private set; }
    public bool HasQuit { get; private set; }

    public int PendingDelayedCalls => Delayed.Count;
    public int RunningRoutines => Routines.Count;

    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        var list = _systems[(int)phase];
        if (!list.Contains(system)) list.Add(system);
    }

    /// <summary>
    /// The runtime's one <typeparamref name="T"/>, made by <paramref name="make"/> (which also adds it to its frame
    /// phases) the first time it is asked for. The engine's systems hang on this, so this class knows none of them.
    /// </summary>
    public T Plugged<T>(Func<GameRuntime, T> make) where T : class
    {
        var i = PlugSlot<T>.Index;
        var slots = _plugged;
        if (i < slots.Length && slots[i] is T known) return known;
        lock (_plugGate)
        {
            if (i >= _plugged.Length) Array.Resize(ref _plugged, Math.Max(i + 1, _plugged.Length * 2));
            if (_plugged[i] is T raced) return raced;
            var made = make(this);
            _plugged[i] = made;
            return made;
        }
    }

    /// <summary>The plugged <typeparamref name="T"/> if one was made.</summary>
    public T? PluggedIfMade<T>() where T : class
    {
        var i = PlugSlot<T>.Index;
        var slots = _plugged;
        return i < slots.Length ? slots[i] as T : null;
    }

    /// <summary>Game time stopped for something covering the app (<see cref="Suspend"/>).</summary>
    public event Action? Suspended;

    /// <summary>The last <see cref="Resume"/>: game time goes on.</summary>
    public event Action? Resumed;

    /// <summary>The orderly quit, after the scripts' quit hooks and before the store is written.</summary>
    public event Action? ShuttingDown;

    internal void HierarchyChanged() => _hierarchyVersion++;

    /// <summary>An object of a loaded scene was renamed: lookups by name must look again.</summary>
    internal void NameChanged() => _namesVersion++;

    /// <summary>Builds the named scene (or build index 0) at once; the first frame then starts its scripts.</summary>
    public void Start(string? sceneName = null)
    {
        var index = sceneName is null ? 0 : Scenes.IndexOf(sceneName);
        if (index < 0) throw new ArgumentException($"Scene '{sceneName}' is not in the build list");
        if (Scenes.BuildList.Count == 0) throw new InvalidOperationException("the build list is empty");
        Scenes.SwitchNow(index);
    }

    /// <summary>Runs one frame with the given real frame time.</summary>
    public void Frame(double realDelta)
    {
        // 1. Time
        Time.Advance(realDelta);
        var advanced = Time.DeltaTime > 0;
        RefreshOrder();

        // 2. Start pass
        for (var i = 0; i < _order.Count; i++)
        {
            var s = _order[i];
            if (s.StartedCalled || !s.CreatedCalled || !s.IsActiveAndEnabled) continue;
            s.StartedCalled = true;
            Lifecycle.Guard(s, static x => x.Started(), "Started");
        }
        RunSystems(FramePhase.Start);

        // 3. Events
        Input.Sample();
        RunSystems(FramePhase.Events);
        RunSystems(FramePhase.Interface);
        MainThread.Drain(Log);

        // 4. Every frame
        for (var i = 0; i < _order.Count; i++)
        {
            var s = _order[i];
            if (s.StartedCalled && s.IsActiveAndEnabled) Lifecycle.Guard(s, static x => x.EveryFrame(), "EveryFrame");
        }

        // 5, 6. Movement and triggers stand still while game time does.
        if (advanced)
        {
            RunSystems(FramePhase.Movement);
            RunSystems(FramePhase.Contacts);
        }

        // 7. Delayed calls, frozen at scale 0.
        if (advanced) Delayed.RunDue();

        // 8. Routines: timed waits frozen at scale 0, downloads and frame waits go on.
        Routines.RunDue(advanced);

        // 9. Animation
        RunSystems(FramePhase.Animation);

        // 10. Late
        RefreshOrder();
        for (var i = 0; i < _order.Count; i++)
        {
            var s = _order[i];
            if (s.StartedCalled && s.IsActiveAndEnabled) Lifecycle.Guard(s, static x => x.AfterEveryFrame(), "AfterEveryFrame");
        }

        // Sound follows real time, also at scale 0.
        RunSystems(FramePhase.Sound);

        // 11. Scene switch
        Scenes.SwitchPending();

        // What changed this frame is on disk within about a second, not only at the next scene switch.
        Store.SaveChangesSoon(Time.RealTime);
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Run(this); }
            catch (Exception ex) { Log.Exception(ex, $"{list[i].GetType().Name} ({phase})"); }
        }
    }

    /// <summary>Scripts and components in scene order: survivors as marked, then the active scene, depth-first.</summary>
    private void RefreshOrder()
    {
        if (_orderVersion == _hierarchyVersion) return;
        _orderVersion = _hierarchyVersion;
        _order.Clear();
        _components.Clear();
        foreach (var root in SurvivorScene.RootList) Collect(root);
        var active = Scenes.ActiveScene;
        if (active is not null) foreach (var root in active.RootList) Collect(root);
    }

    private void Collect(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            _components.Add(c);
            if (c is Script s) _order.Add(s);
        }
        foreach (var child in go.ChildList) Collect(child);
    }

    /// <summary>Every component of the loaded scenes in scene order, active or not (renderers and tools read it).</summary>
    public IReadOnlyList<Component> AllComponents
    {
        get { RefreshOrder(); return _components; }
    }

    public IReadOnlyList<Script> AllScripts
    {
        get { RefreshOrder(); return _order; }
    }

    /// <summary>Calls the visitor for every object of the loaded scenes in scene order.</summary>
    public void ForEachObject(Action<GameObject> visit)
    {
        foreach (var root in SurvivorScene.RootList) Visit(root, visit);
        var active = Scenes.ActiveScene;
        if (active is not null) foreach (var root in active.RootList.ToArray()) Visit(root, visit);
    }

    private static void Visit(GameObject go, Action<GameObject> visit)
    {
        if (go.IsDestroyed) return;
        visit(go);
        foreach (var c in go.ChildList.ToArray()) Visit(c, visit);
    }

    /// <summary>The first active object with that name, in scene order.</summary>
    public GameObject? Find(string name)
    {
        // While a scene is being built its objects switch on and off unseen: look afresh each time.
        var active = Scenes.ActiveScene;
        if (active is { IsLive: false }) return FindNow(name);
        return _lookups.Find(this, name, _hierarchyVersion, _namesVersion);
    }

    internal GameObject? FindNow(string name)
    {
        foreach (var root in SurvivorScene.RootList)
        {
            var f = FindIn(root, name);
            if (f is not null) return f;
        }
        var active = Scenes.ActiveScene;
        if (active is null) return null;
        foreach (var root in active.RootList)
        {
            var f = FindIn(root, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return null;
        if (go.Name == name) return go;
        foreach (var c in go.ChildList)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Any object with that name, active or not; for tools and tests only.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        GameObject? found = null;
        ForEachObject(go => { if (found is null && go.Name == name) found = go; });
        return found;
    }

    /// <summary>The first script of the type (or a subtype) on an active object, switched on or off.</summary>
    public T? FindScript<T>() where T : class
    {
        var list = ComponentsOf<T>();
        for (var i = 0; i < list.Count; i++)
        {
            var c = (Component)(object)list[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) return list[i];
        }
        return null;
    }

    public void FindScripts<T>(List<T> into) where T : class
    {
        var list = ComponentsOf<T>();
        for (var i = 0; i < list.Count; i++)
        {
            var c = (Component)(object)list[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) into.Add(list[i]);
        }
    }

    /// <summary>
    /// The components of <see cref="AllComponents"/> that are a <typeparamref name="T"/>, in the same order, active or
    /// not. Kept between frames: read it, do not hold it across a change of the hierarchy.
    /// </summary>
    public IReadOnlyList<T> ComponentsOf<T>() where T : class
    {
        RefreshOrder();
        return _lookups.ComponentsOf<T>(_orderVersion, _components);
    }

    public void Destroy(GameObject go) => Lifecycle.Destroy(go);
    public void Destroy(Component c) => Lifecycle.DestroyComponent(c);

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject CreateObject(string name) =>
        (Scenes.ActiveScene ?? throw new InvalidOperationException("no scene is loaded")).CreateObject(name);

    private int _suspensions;

    /// <summary>
    /// Something covers the whole app (a full-screen ad), as when a phone pauses an app it hides: from the next frame
    /// game time stands still whatever the time scale (delayed calls, waits, animation, movement, triggers freeze),
    /// and the sounds that were playing pause. Calls nest; the last <see cref="Resume"/> lets everything go on where
    /// it was, with the time scale as the game left it.
    /// </summary>
    public void Suspend()
    {
        if (_suspensions++ > 0) return;
        Time.IsSuspended = true;
        Suspended?.Invoke();
    }

    public void Resume()
    {
        if (_suspensions == 0 || --_suspensions > 0) return;
        Time.IsSuspended = false;
        Resumed?.Invoke();
    }

    /// <summary>Asks the host to end the app after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Orderly quit: every created script of the loaded scenes gets its quit hook, then the store is written.</summary>
    public void Shutdown()
    {
        if (HasQuit) return;
        HasQuit = true;
        var all = new List<Script>();
        foreach (var c in AllComponents)
            if (c is Script s && s.CreatedCalled && !s.IsDestroyed) all.Add(s);
        foreach (var s in all) Lifecycle.Guard(s, static x => x.AppQuit(), "AppQuit");
        ShuttingDown?.Invoke();
        Store.Save();
        if (!Writes.Drain(QuitDrainLimit)) Log.EngineError($"Quit: the disk did not take the last writes within {QuitDrainLimit.TotalSeconds:0} s");
    }

    /// <summary>
    /// The host lost focus or was minimised: keep what changed so far, and tell the scripts in the next frame's
    /// events phase (a level pauses itself).
    /// </summary>
    public void FocusLost()
    {
        Store.AutoSave();
        MainThread.Post(DeliverFocusLost);
    }

    private void DeliverFocusLost()
    {
        RefreshOrder();
        // A copy: a script that pauses may switch objects on and off, which reorders the list.
        foreach (var s in _order.ToArray())
            if (s.StartedCalled && s.IsActiveAndEnabled && !s.IsDestroyed) Lifecycle.Guard(s, static x => x.FocusLost(), "FocusLost");
    }
}
