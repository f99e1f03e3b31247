/*
 * Supplies the level tests with a scene wired for GameplayScript, and with helpers to advance time
 * and read results. The constructor settles the options and stored values, clears the game
 * statics, sets up the runtime and its services, registers the scenes and starts the requested
 * one; the runtime then calls Build to fill it. Tests move time with Seconds, Until or
 * StartPlaying, and read objects through lookups by name that are repeated on every call and so
 * follow a change of scene. MessageProbe keeps the messages an object receives, and
 * LevelFixtureOptions has to be filled in before construction because Build reads it during the
 * start.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Ads;
using DogPatrol.Packages.JavaBridge;
using DogPatrol.Packages.Mediation;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.Level;

/// <summary>Records the named messages the level controller sends to an object.</summary>
public sealed class MessageProbe : Script
{
    /// <summary>
    /// Names are kept in order of arrival and never cleared, so tests can compare the complete
    /// history of an object.
    /// </summary>
    public readonly List<string> Got = new();
    /// <summary>
    /// Messages find their receiver by method name, so each name here must match what the
    /// controller sends; a renamed method would record nothing.
    /// </summary>
    public void DisableGravity() => Got.Add(nameof(DisableGravity));
    public void EnableGravity() => Got.Add(nameof(EnableGravity));
    public void EnableSmoothFollowCamera() => Got.Add(nameof(EnableSmoothFollowCamera));
    public void ChangeTargetOfLevel2() => Got.Add(nameof(ChangeTargetOfLevel2));
}

/// <summary>What a fixture level scene holds beyond the defaults.</summary>
public sealed class LevelFixtureOptions
{
    /// <summary>
    /// In seconds, and used for every level number alike.
    /// </summary>
    public int TimeLimit = 90;
    /// <summary>
    /// Null leaves the script's own total untouched.
    /// </summary>
    public int? TotalLevels;
    /// <summary>Seconds the prisoner's intro walk takes (a 1-unit path at 1/seconds units per second).</summary>
    public float IntroSeconds = 1;
    public float JumpLength = 0.8f;
    /// <summary>
    /// Also the first point of the runner's path, so he starts out from where he stands.
    /// </summary>
    public Vector3 RunnerPosition = new(30, 0, 0);
    /// <summary>
    /// Switches on two things that belong together: the ad services in the constructor and the
    /// manager object in Build.
    /// </summary>
    public bool WithAdManager;
}

/// <summary>
/// A small level scene built in the test, every level name and "MainMenu" in the build list, on an
/// in-memory store, headless; the platform is Android with a fake publisher class that records calls.
/// </summary>
public sealed class LevelFixture
{
    /// <summary>
    /// Sixty frames a second. Seconds rounds to whole frames of this length, so 0.15 seconds
    /// becomes nine steps.
    /// </summary>
    public const double Frame = 1 / 60.0;

    public LevelFixture(string scene = "Level1", int? level = null, IReadOnlyDictionary<string, int>? seed = null,
        LevelFixtureOptions? options = null)
    {
        Options = options ?? new LevelFixtureOptions();
        // Works on a copy, so filling in CurrentLevel does not alter the caller's dictionary.
        var values = new Dictionary<string, int>(seed ?? new Dictionary<string, int>());
        if (!values.ContainsKey("CurrentLevel"))
            values["CurrentLevel"] = level ?? (scene.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(scene.AsSpan(5), out var n) ? n : 1);
        // Static state outlives a fixture, so it is cleared before the new runtime is built;
        // otherwise one test's leftovers would reach the next.
        GameStatics.Reset();
        Backend = new MemoryStoreBackend(values);
        var log = new Log();
        // The sink is attached before the runtime exists, so lines written during start-up are
        // captured too.
        log.AddSink(Log);
        Runtime = new GameRuntime(Backend, log);
        var gameOptions = new GameOptions { Headless = true };
        PublisherServices.Configure(Runtime, gameOptions);
        if (Options.WithAdManager)
        {
            AdServices.Configure(Runtime, gameOptions);
            Ads = MobileAds.Configure(Runtime, new TestAdSettings { LoadDelaySeconds = 0.2, InterstitialCountdownSeconds = 1, RewardedVideoSeconds = 1 });
            Mediation = AdMediation.Configure(Runtime, new MediationSettings { InterstitialCountdownSeconds = 1 });
        }
        // The property is read at each query and not captured here, so a test can switch the
        // platform after construction.
        Runtime.Platform.PlatformSource = () => Android ? "Android" : "Linux";
        Java = new FakeJavaClass(QZ.Sdk.JavaClassName)
            .Method("showBanner").Method("showInter").Method("hideBanner").Method("hideInter")
            .Method("getChannel", _ => 0);
        // Registered before the scene starts, so that calls made from the first moment of the
        // level are counted.
        PublisherServices.Bridge(Runtime).Register(Java);

        Runtime.Scenes.Add("MainMenu", _ => { });
        for (var i = 1; i <= LevelTable.BuiltIn.Count; i++) Runtime.Scenes.Add("Level" + i, Build);
        // Names outside the built-in levels are added here, since a scene has to be in the list to
        // be started: "Bonus" fails the first condition and a number beyond the table the second.
        if (!scene.StartsWith("Level", StringComparison.Ordinal) || Runtime.Scenes.IndexOf(scene) < 0) Runtime.Scenes.Add(scene, Build);
        // The scene is built and started here, but no frame has been stepped when the constructor
        // returns; tests do that themselves.
        Runtime.Start(scene);
        Host = new HeadlessHost(Runtime);
    }

    public LevelFixtureOptions Options { get; }
    public MemoryStoreBackend Backend { get; }
    public MemoryLogSink Log { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public FakeJavaClass Java { get; }
    /// <summary>
    /// Null unless WithAdManager was set; the same holds for Mediation.
    /// </summary>
    public MobileAds? Ads { get; }
    public AdMediation? Mediation { get; }
    public bool Android { get; set; } = true;

    public Texture[] Skins { get; } = { new("dog1", 2, 2), new("dog2", 2, 2), new("dog3", 2, 2) };
    public Texture SceneSkin { get; } = new("scene skin", 2, 2);

    /// <summary>
    /// Throws once a scene without a controller, such as MainMenu, is active, so keep anything
    /// needed from the script before leaving the level.
    /// </summary>
    public GameplayScript Script => Runtime.FindScript<GameplayScript>() ?? throw new Xunit.Sdk.XunitException("no level controller");

    /// <summary>
    /// Inactive objects are included because the dialogs start switched off. A missing name throws
    /// with that name, which is easier to trace than a null further on.
    /// </summary>
    public GameObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    public AudioSource Sound(string name) => Object(name).GetComponent<AudioSource>()!;

    public FlagAnimator Flags(string name) => Object(name).GetComponent<FlagAnimator>()!;

    public ClipPlayer Dog => Object("PoliceHorse").GetComponent<ClipPlayer>()!;

    public List<string> Messages(string name) => Object(name).GetComponent<MessageProbe>()!.Got;

    /// <summary>
    /// Counts events whose whole name matches. The casts rely on the runtime using the engine's
    /// analytics service with its in-memory recorder.
    /// </summary>
    public int EngineEvents(string name) =>
        ((Packages.Analytics.MemoryAnalyticsRecorder)((Packages.Analytics.EngineAnalyticsService)Runtime.Platform.Analytics!).Recorder).Events.Count(e => e.Name == name);

    /// <summary>
    /// Evaluated afresh on each enumeration, so it includes lines logged since the last look.
    /// Engine lines are left out here but not in Errors.
    /// </summary>
    public IEnumerable<string> GameLines => Log.Lines.Where(l => !l.FromEngine).Select(l => l.Text);

    public IEnumerable<string> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Steps whole frames of the fixture's frame time until the seconds have passed.</summary>
    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Frame), Frame);

    /// <summary>Steps one frame at a time until the condition holds (at most the frames given).</summary>
    public bool Until(Func<bool> condition, int maxFrames = 2000) => Host.RunUntil(condition, maxFrames, Frame);

    /// <summary>From the scene start until the objective dialog is up and OK has been pressed.</summary>
    public void StartPlaying()
    {
        Host.Step(Frame);
        // The wait is capped at 2000 frames, about 33 seconds, so a much longer intro or a scene
        // without an objective ends with this message.
        Assert.True(Until(() => Object("ObjectiveDialog").ActiveSelf), "objective dialog never came");
        Script.OkButtonclickedOfObjectiveDialog();
    }

    /// <summary>
    /// Runs on each load of a level, so a reloaded level gets new objects, while Options, the skins
    /// and the Java fake are shared across loads.
    /// </summary>
    private void Build(Scene s)
    {
        var player = s.CreateObject("PlayerSetup");
        player.Tag = "Player";
        // The jump raises this centre and must restore these same values, which the jump test
        // compares exactly.
        player.AddComponent<CharacterController>().Center = new Vector3(0.51f, 4.61f, 1.54f);
        player.AddComponent<CharacterMotor>();
        player.AddComponent<MessageProbe>();
        var horse = player.CreateChild("PoliceHorse");
        var clips = horse.AddComponent<ClipPlayer>();
        clips.AddClip(AnimationClip.Create("Idle01", 1).Build());
        clips.AddClip(AnimationClip.Create("run", 0.6f).Build());
        // Plays once and stops, so its length decides when the jump is over.
        clips.AddClip(AnimationClip.Create("jump", Options.JumpLength, ClipLoop.Once).Build(), ClipLoop.Once);
        var body = horse.CreateChild("DogBody");
        body.AddComponent<MeshRenderer>().Material = new Material(Color.White) { MainTexture = SceneSkin };

        var prisoner = s.CreateObject("Prisoner1");
        prisoner.Tag = "prisoner";
        prisoner.Transform.Position = new Vector3(0, 0, 20);
        var prisonerFlags = prisoner.AddComponent<FlagAnimator>().AddFlag("idle").AddFlag("run");
        prisonerFlags.AddState("Walk");
        // The order matters: tests address this walk as the first mover and the escape below as
        // the second.
        var intro = prisoner.AddComponent<PathMover>();
        intro.Path = new WaypointPath("intro", new Vector3(0, 0, 20), new Vector3(1, 0, 20));
        // The path is one unit long, so 30 seconds gives 1/30 of a unit per second. IntroSeconds
        // must be above zero for the division to give a usable speed.
        intro.Speed = 1 / Options.IntroSeconds;
        var escape = prisoner.AddComponent<PathMover>();
        // Begins where the intro ends, at (1, 0, 20), so a prisoner who has finished his walk does
        // not jump when the movers are swapped.
        escape.Path = new WaypointPath("escape", new Vector3(1, 0, 20), new Vector3(1, 0, 80));
        escape.Speed = 2;
        escape.Enabled = false;

        var runner = s.CreateObject("Prisoner2");
        runner.Tag = "prisoner";
        runner.Transform.Position = Options.RunnerPosition;
        runner.AddComponent<FlagAnimator>().AddFlag("run").AddState("Wait");
        var run = runner.AddComponent<PathMover>();
        run.Path = new WaypointPath("run", Options.RunnerPosition, Options.RunnerPosition + new Vector3(0, 0, 100));
        // Off until the controller sets him going, which is what the runner tests look for.
        run.Enabled = false;

        var light = s.CreateObject("RedLight").AddComponent<FlagAnimator>();
        light.AddState("Blink");
        light.Enabled = false;

        var beep = new AudioClip("beep", new float[4410]);
        foreach (var name in new[] { "AlarmSound", "StopSound", "MessingSound", "BombSound", "TrotSound", "WoofSound",
                     "GamePlaySound", "LevelCompleteSound", "LevelFailSound", "ButtonclickSound" })
        {
            var source = s.CreateObject(name).AddComponent<AudioSource>();
            source.Clip = beep;
            // These three play on until something stops them, so silence means they were stopped;
            // the others simply run out.
            source.Loop = name is "TrotSound" or "GamePlaySound" or "AlarmSound";
        }

        s.CreateObject("Main Camera").AddComponent<MessageProbe>();
        s.CreateObject("CameraPivot");
        s.CreateObject("Human1");
        s.CreateObject("Human2");

        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Puts a named element under the canvas and sets its active state last, after its
        // rectangle has been added.
        GameObject Element(string name, bool on)
        {
            var e = s.CreateObject(name, canvas);
            e.AddComponent<UIRect>();
            e.SetActive(on);
            return e;
        }

        var heading = Element("Leveno", true).AddComponent<UIText>();
        var info = s.CreateObject("LevelInfo").AddComponent<DogPatrol.Game.Progress.LevelInfoScript>();
        // All thirteen entries hold the same limit, so the chosen level number does not affect the
        // time a test gets.
        info.LevelTimer = Enumerable.Repeat(Options.TimeLimit, 13).ToArray();
        info.ObjectiveText = DogPatrol.Game.Progress.LevelCatalogue.ObjectiveTexts.ToArray();
        info.Leveno = heading;

        var home = Element("homeButton", true);
        home.Transform.LocalPosition = new Vector3(150, -40, 2);
        var stars = Element("Stars", true);
        for (var i = 0; i < 3; i++)
        {
            var star = s.CreateObject("Star" + (i + 1), stars);
            star.AddComponent<UIImage>().Enabled = false;
        }
        var timer = Element("TimerText", true).AddComponent<UIText>();
        // A text that no countdown would produce, so a test can tell whether the timer has been
        // written at all.
        timer.Text = "scene";

        var game = s.CreateObject("GamePlay").AddComponent<GameplayScript>();
        if (Options.TotalLevels is { } total) game.totalLevels = total;
        game.JoyStick = Element("JoyStick", true);
        game.ObjectiveDialog = Element("ObjectiveDialog", false);
        game.PrisonerParent = s.CreateObject("Prisoners");
        game.PauseButton = Element("PauseButton", true);
        game.LevelCompleteDialog = Element("LevelCompleteDialog", false);
        game.LevelFailDialog = Element("LevelFailDialog", false);
        game.PauseDialog = Element("PauseDialog", false);
        // This lookup gives null for an unknown name and does not throw, so the sounds must be
        // created above under exactly these names.
        game.LevelCompleteSound = s.Runtime.FindIncludingInactive("LevelCompleteSound");
        game.LevelFailSound = s.Runtime.FindIncludingInactive("LevelFailSound");
        game.GamePlaySound = s.Runtime.FindIncludingInactive("GamePlaySound");
        game.ButtonclickSound = s.Runtime.FindIncludingInactive("ButtonclickSound");
        game.TimerText = timer;
        game.TimeBar = Element("TimeBar", true);
        game.JumpButton = Element("JumpButton", true);
        game.AttackButton = Element("AttackButton", true);
        game.AttackImage = Element("AttackImage", true);
        game.nextButton = Element("nextButton", true);
        game.homeButton = home;
        game.Stars = stars;
        game.ArrowPointer = Element("ArrowPointer", false);
        // The cameras start the opposite way round from how the thief levels leave them after the
        // intro, which makes the swap observable.
        game.Camera1 = Element("Camera1", false);
        game.Camera2 = Element("Camera2", true);
        // Assigned in the order of Skins, so index 0, named "dog1", belongs to selection 1.
        game.d1 = Skins[0];
        game.d2 = Skins[1];
        game.d3 = Skins[2];
        game.DogTexture = body;

        // Tied to the same option as the constructor's service setup, so the manager never enters
        // a scene whose ad services were not configured.
        if (Options.WithAdManager)
        {
            var m = s.CreateObject(DogPatrol.Game.Scenes.MainMenuScene.ManagerObject).AddComponent<AdmobMediationManager>();
            m.AppID = "pawprint-app-fixture";
            m.BannerID = "banner-unit";
            m.BigBannerID = "big-banner-unit";
            m.InterestitialID = "interstitial-unit";
            m.RewardedID = "rewarded-unit";
        }
    }
}
