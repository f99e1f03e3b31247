using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.Mediation;

namespace DogPatrol.Game.Tests.Services;

/// <summary>Tests that touch the ad manager's and the consent gate's process-wide statics run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AdStaticsCollection
{
    public const string Name = "Ad statics";
}

/// <summary>A script that wants the reward of a rewarded video.</summary>
public sealed class RewardListener : Script, RewardedVideoListenrer
{
    public int Rewards;
    public void RewardedVideoComplete() => Rewards++;
}

/// <summary>Fetches through the real HTTP service, sending every address to the test's local server.</summary>
internal sealed class RedirectingHttp : IHttpService
{
    private readonly IHttpService _inner;
    private readonly Func<string, string> _map;

    public RedirectingHttp(IHttpService inner, Func<string, string> map)
    {
        _inner = inner;
        _map = map;
    }

    public List<string> Asked { get; } = new();

    public HttpRequest Get(string url)
    {
        Asked.Add(url);
        return _inner.Get(_map(url));
    }
}

/// <summary>
/// A runtime set up as the game sets itself up (scenes, publisher services, ad services), headless, with
/// quick test ads, as a fresh process: the statics start afresh.
/// </summary>
internal sealed class AdTestRig
{
    public const double Frame = 1 / 60.0;
    public const double LoadDelay = 0.2;
    public const double Countdown = 1.0;

    public AdTestRig(MemoryStoreBackend? store = null, bool noAds = false, double failureRate = 0,
        NetworkReachability reachability = NetworkReachability.NotReachable, Action<GameRuntime>? extraScenes = null, string? noticeUrl = null)
    {
        GameStatics.Reset();
        Store = store ?? new MemoryStoreBackend();
        Runtime = new GameRuntime(Store);
        Runtime.Log.AddSink(Log);
        var options = new GameOptions { Headless = true, NoAds = noAds, NoticeUrl = noticeUrl };
        Scenes.GameScenes.Register(Runtime, options);
        extraScenes?.Invoke(Runtime);
        PublisherServices.Configure(Runtime, options);
        AdServices.Configure(Runtime, options);
        Runtime.Platform.PlatformSource = static () => "Linux";
        Runtime.Platform.ReachabilitySource = () => reachability;
        Sdk = MobileAds.Configure(Runtime, new TestAdSettings
        {
            NoFill = noAds, FailureRate = failureRate, LoadDelaySeconds = LoadDelay,
            InterstitialCountdownSeconds = Countdown, RewardedVideoSeconds = Countdown,
        });
        Mediation = AdMediation.Configure(Runtime, new MediationSettings { NoFill = noAds, InterstitialCountdownSeconds = Countdown });
        Host = new HeadlessHost(Runtime);
    }

    public MemoryStoreBackend Store { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public MobileAds Sdk { get; }
    public AdMediation Mediation { get; }

    public AdmobMediationManager Manager => AdmobMediationManager.InstanceIn(Runtime) ?? throw new InvalidOperationException("no ad manager");

    public void Start(string scene = "MainMenu")
    {
        Runtime.Start(scene);
        Host.Step();
    }

    public void Seconds(double seconds) => Host.Step((int)Math.Ceiling(seconds / Frame - 1e-9), Frame);

    /// <summary>Lets every pending load finish.</summary>
    public void LetLoadsFinish() => Seconds(LoadDelay + 0.05);

    /// <summary>Waits out the countdown of whatever test ad is open and closes it with the back key.</summary>
    public void CloseOpenAds()
    {
        while (Sdk.Overlays.AnyOpen)
        {
            Seconds(Countdown + 0.05);
            Host.PressKey(Key.Escape);
            Host.Step();
        }
    }

    public IEnumerable<string> GameLines => Log.Lines.Where(l => !l.FromEngine).Select(l => l.Text);

    /// <summary>The lines that start with the prefix, in order.</summary>
    public List<string> Lines(string prefix) => GameLines.Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>A process that quits in order and a new one that starts with the saved store.</summary>
    public AdTestRig NextLaunch(NetworkReachability reachability = NetworkReachability.NotReachable)
    {
        Runtime.Shutdown();
        return new AdTestRig(new MemoryStoreBackend(Store.Saved), reachability: reachability);
    }
}
