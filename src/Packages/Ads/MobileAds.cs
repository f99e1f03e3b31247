using DogPatrol.Engine;

namespace DogPatrol.Packages.Ads;

/// <summary>How the desktop stand-in of the mobile ads SDK serves its test ads.</summary>
public sealed class TestAdSettings
{
    /// <summary>Real seconds from a load request to its result.</summary>
    public double LoadDelaySeconds { get; set; } = 1.0;

    /// <summary>Share of loads, 0 to 1, that fail with a network error.</summary>
    public double FailureRate { get; set; }

    /// <summary>Seed of the failure draw, so a run fails the same loads every time.</summary>
    public int Seed { get; set; } = 1234;

    /// <summary>Every load fails with "No fill": no test ad ever shows.</summary>
    public bool NoFill { get; set; }

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public double InterstitialCountdownSeconds { get; set; } = 3.0;

    /// <summary>Real seconds of a rewarded video; the reward is granted at its end.</summary>
    public double RewardedVideoSeconds { get; set; } = 5.0;
}

/// <summary>
/// The mobile ads SDK as the game sees it, one per runtime. On the desktop it serves test ads: a load completes
/// after a short real-time delay (or fails with a message), shown ads are drawn as marked test creatives, and
/// every event is delivered on the main thread in the events phase of a frame.
/// </summary>
public sealed class MobileAds : IFrameSystem
{
    public const string NoFillMessage = "No fill";
    public const string NetworkErrorMessage = "Network error: the test ad could not be loaded";

    public const string AlderNetwork = "Alder Ads";
    public const string BirchNetwork = "Birch Ads";

    private readonly List<PendingLoad> _pending = new();
    private readonly List<PendingLoad> _due = new();
    private readonly Queue<Action> _events = new();
    // Every scene asks for ads, so a long session would keep every request ever made: only the newest are kept.
    private readonly RecentList<AdLoadRecord> _loads = new(LoadRecordCapacity);
    private readonly List<BannerView> _banners = new();
    private Random _random;

    private MobileAds(GameRuntime runtime, TestAdSettings settings)
    {
        Runtime = runtime;
        Settings = settings;
        _random = new Random(settings.Seed);
        Alder = new MediationAdapter(AlderNetwork);
        Birch = new MediationAdapter(BirchNetwork);
        RewardBasedVideo = new RewardBasedVideoAd(this);
        runtime.AddSystem(FramePhase.Events, this);
        // Overlays count down after the SDK has delivered its events of the frame.
        TestAdOverlayHost.Of(runtime);
    }

    /// <summary>The SDK of this runtime, made with default settings on first use.</summary>
    public static MobileAds Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new MobileAds(runtime, new TestAdSettings()));

    /// <summary>Sets how test ads are served; later loads follow the new settings.</summary>
    public static MobileAds Configure(GameRuntime runtime, TestAdSettings settings)
    {
        var sdk = Of(runtime);
        sdk.Settings = settings;
        sdk._random = new Random(settings.Seed);
        return sdk;
    }

    public GameRuntime Runtime { get; }
    public TestAdSettings Settings { get; private set; }

    public bool IsInitialized { get; private set; }
    public string? AppId { get; private set; }
    public int InitializeCalls { get; private set; }

    /// <summary>The two mediated networks' adapters, each with its consent setter.</summary>
    public MediationAdapter Alder { get; }
    public MediationAdapter Birch { get; }

    /// <summary>The SDK's single shared rewarded-video object.</summary>
    public RewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>How many of the newest load requests <see cref="Loads"/> keeps.</summary>
    public const int LoadRecordCapacity = 256;

    /// <summary>The newest load requests (up to <see cref="LoadRecordCapacity"/>), oldest first.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>Banner views made and not destroyed.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    public TestAdOverlayHost Overlays => TestAdOverlayHost.Of(Runtime);

    public void Initialize(string appId)
    {
        InitializeCalls++;
        AppId = appId;
        IsInitialized = true;
    }

    // ---- engine side ----

    internal void Record(AdKind kind, string unitId, AdRequest request) =>
        _loads.Add(new AdLoadRecord(kind, unitId, request, Runtime.Time.RealTime));

    internal void AddBanner(BannerView banner) => _banners.Add(banner);
    internal void RemoveBanner(BannerView banner) => _banners.Remove(banner);

    /// <summary>Schedules a load result for the owner, replacing one still pending for it.</summary>
    internal void ScheduleLoad(object owner, Action<string?> complete)
    {
        CancelLoad(owner);
        string? failure = null;
        if (Settings.NoFill) failure = NoFillMessage;
        else if (Settings.FailureRate > 0 && _random.NextDouble() < Settings.FailureRate) failure = NetworkErrorMessage;
        _pending.Add(new PendingLoad(owner, Runtime.Time.RealTime + Math.Max(0, Settings.LoadDelaySeconds), failure, complete));
    }

    internal void CancelLoad(object owner) => _pending.RemoveAll(p => ReferenceEquals(p.Owner, owner));

    /// <summary>Queues an event for delivery in the events phase.</summary>
    internal void Post(Action deliver) => _events.Enqueue(deliver);

    internal void Raise<T>(EventHandler<T>? handler, object sender, T args) where T : EventArgs
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((EventHandler<T>)d)(sender, args); }
            catch (Exception ex) { Runtime.Log.Exception(ex, $"ad event handler {d.Method.Name}"); }
        }
    }

    public void Run(GameRuntime runtime)
    {
        var now = runtime.Time.RealTime;
        // By index into a reused list, no closure: this runs every frame and must not allocate.
        _due.Clear();
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            if (now + 1e-9 < _pending[i].DueAt) continue;
            _due.Add(_pending[i]);
            _pending.RemoveAt(i);
        }
        for (var i = _due.Count - 1; i >= 0; i--) _due[i].Complete(_due[i].Failure);
        _due.Clear();
        foreach (var b in _banners) b.Relayout();
        // Only what was queued when delivery began; events raised by handlers wait for the next frame.
        for (var n = _events.Count; n > 0 && _events.Count > 0; n--)
        {
            var deliver = _events.Dequeue();
            try { deliver(); }
            catch (Exception ex) { runtime.Log.Exception(ex, "ad event"); }
        }
    }

    /// <summary>Density-independent pixels to canvas units for the current screen.</summary>
    internal float DpToCanvas(float dp)
    {
        var p = Runtime.Platform;
        var px = dp * (p.Dpi <= 0 ? 160f : p.Dpi) / 160f;
        var scale = MathF.Max(1e-3f, MathF.Min(p.ScreenWidth / 1280f, p.ScreenHeight / 720f));
        return px / scale;
    }

    internal float ScreenHeightDp
    {
        get
        {
            var p = Runtime.Platform;
            return p.ScreenHeight / ((p.Dpi <= 0 ? 160f : p.Dpi) / 160f);
        }
    }

    private sealed record PendingLoad(object Owner, double DueAt, string? Failure, Action<string?> Complete);
}
