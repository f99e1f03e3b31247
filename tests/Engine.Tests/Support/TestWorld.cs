/*
 * Wires a GameRuntime to a store, a log sink, a headless host and a journal, so tests can build
 * scenes in code and advance them by frames. Scenes are registered first, then Start runs one,
 * then Step moves the host on. Journal lines are stamped with the runtime's frame count, so order
 * can be checked per frame.
 */
namespace DogPatrol.Engine.Tests.Support;

/// <summary>A headless runtime with an in-memory store, a captured log and a shared journal.</summary>
public sealed class TestWorld
{
    public const double Dt = 1.0 / 60.0;

    public TestWorld(MemoryStoreBackend? backend = null, IStoreBackend? store = null)
    {
        // The runtime uses store when one is given, otherwise Backend; with a separate store,
        // Backend shows saves only if that store forwards to it.
        Backend = backend ?? new MemoryStoreBackend();
        var log = new Log();
        log.AddSink(Logs);
        Runtime = new GameRuntime(store ?? Backend, log);
        Host = new HeadlessHost(Runtime);
        // Read through a lambda, so a line gets the frame count at the time it is written.
        J.Clock = () => Runtime.Time.FrameCount;
    }

    public MemoryStoreBackend Backend { get; }
    public MemoryLogSink Logs { get; } = new();
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public Journal J { get; } = new();

    public long Frame => Runtime.Time.FrameCount;

    public TestWorld Scene(string name, Action<Scene> build)
    {
        Runtime.Scenes.Add(name, build);
        return this;
    }

    /// <summary>A one-scene world whose scene is built by the action, started at once.</summary>
    public static TestWorld With(Action<Scene, Journal> build)
    {
        var w = new TestWorld();
        w.Scene("Main", s => build(s, w.J));
        w.Start();
        return w;
    }

    public TestWorld Start(string? name = null)
    {
        Runtime.Start(name);
        // A fixture that throws while being built would leave a half scene behind.
        var broken = Errors.FirstOrDefault(l => l.Text.StartsWith("building scene", StringComparison.Ordinal));
        // With no match FirstOrDefault gives a default LogLine, whose null Text means no such
        // error was logged.
        if (broken.Text is not null) throw new InvalidOperationException(broken.Text);
        return this;
    }

    public void Step(int frames = 1, double dt = Dt) => Host.Step(frames, dt);

    public LogLine[] Warnings => Logs.Lines.Where(l => l.Level == LogLevel.Warning).ToArray();
    public LogLine[] Errors => Logs.Lines.Where(l => l.Level == LogLevel.Error).ToArray();

    public GameObject Obj(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object {name}");

    public T Get<T>(string objectName) where T : class =>
        Obj(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"{objectName} has no {typeof(T).Name}");
}
