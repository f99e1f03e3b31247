/*
 * Builds a started runtime on a memory store in which calls to the publisher's Java class end in a
 * recording fake. The constructor sets the platform answer, configures the services, registers the
 * fake with their bridge and then starts a small scene. The tests call Sdk on Runtime and read the
 * outcome from Java, Handles and Log.
 */
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Services;
using DogPatrol.Packages.JavaBridge;

namespace DogPatrol.Game.Tests.Services;

/// <summary>
/// A runtime with the publisher services set up, a switchable platform and a fake
/// "com.qz.mini_game.JSBridge" whose channel and e-mail answers the test chooses.
/// </summary>
internal sealed class SdkTestRig
{
    public SdkTestRig(Action<Scene>? buildScene = null, bool android = true, int? channel = 1, string? email = "kefu@example.com")
    {
        ChannelAnswer = channel;
        EmailAnswer = email;
        GameStatics.Reset();
        Runtime = new GameRuntime(new MemoryStoreBackend());
        Runtime.Log.AddSink(Log);
        // Reads Android when asked, not now, so a test can switch platforms in the middle of a
        // run.
        Runtime.Platform.PlatformSource = () => { PlatformAsked++; return Android ? "Android" : "Linux"; };
        Android = android;
        PublisherServices.Configure(Runtime, new GameOptions());
        Bridge = PublisherServices.Bridge(Runtime);
        // The two answers are also looked up at call time, so values set in an object initializer,
        // which runs after this constructor, still count.
        Java = new FakeJavaClass(QZ.Sdk.JavaClassName)
            .Method("showVideo").Method("showBanner").Method("showInter").Method("showInterVideo")
            .Method("hideBanner").Method("hideInter").Method("showPrivacy").Method("jumpLeisureSubject")
            .Method("getChannel", _ => ChannelAnswer)
            .Method("getServiceEmail", _ => EmailAnswer);
        Bridge.Register(Java);
        Runtime.Scenes.Add("Fixture", s => buildScene?.Invoke(s));
        Runtime.Start("Fixture");
        Host = new HeadlessHost(Runtime);
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public JavaBridgeService Bridge { get; }
    public FakeJavaClass Java { get; }
    public bool Android { get; set; }
    public int PlatformAsked { get; private set; }
    public object? ChannelAnswer { get; set; }
    public object? EmailAnswer { get; set; }

    public int Handles => Bridge.HandlesTaken(QZ.Sdk.JavaClassName);

    /// <summary>
    /// Leaves out the engine's own lines, so tests can compare the game's output exactly.
    /// </summary>
    public IEnumerable<string> GameLines => Log.Lines.Where(l => !l.FromEngine).Select(l => l.Text);
    public int Warnings => Log.Lines.Count(l => l.Level == LogLevel.Warning);
}
