using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Packages.Tests.Paths;

/// <summary>A headless runtime with an in-memory store and a captured log, holding one scene built by the test.</summary>
internal sealed class PathWorld
{
    public PathWorld(Action<Scene> build)
    {
        Runtime = new GameRuntime(new MemoryStoreBackend());
        Runtime.Log.AddSink(Logs);
        Host = new HeadlessHost(Runtime);
        Runtime.Scenes.Add("Main", build);
        Runtime.Start("Main");
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Logs { get; } = new();

    public double Time => Runtime.Time.Time;

    public void Step(int frames, double dt) => Host.Step(frames, dt);

    /// <summary>Steps whole frames of <paramref name="dt"/> until game time reaches <paramref name="until"/>.</summary>
    public void RunTo(double until, double dt) => Host.RunUntilGameTime(until, dt);

    public GameObject Obj(string name) =>
        Runtime.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object {name}");

    public PathMover Mover(string name) => PathMovers.First(Obj(name)) ?? throw new InvalidOperationException($"{name} has no path mover");

    /// <summary>An object carrying one mover on the given points, placed away from the path so a begin is visible.</summary>
    public static PathMover AddMover(Scene scene, string name, float speed, params Vector3[] points)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(-50, 0, -50);
        var mover = go.AddComponent<PathMover>();
        mover.Path = new WaypointPath(name + " path", points);
        mover.Speed = speed;
        return mover;
    }
}

/// <summary>Writes down, in its every-frame hook, where an object is and whether its first mover is under way.</summary>
internal sealed class PositionRecorder : Script
{
    public string Target = "";
    public readonly List<(long Frame, Vector3 Position, bool UnderWay)> Seen = new();

    protected override void EveryFrame()
    {
        var go = Runtime.FindIncludingInactive(Target)!;
        Seen.Add((Time.FrameCount, go.Transform.Position, PathMovers.First(go)?.IsUnderWay ?? false));
    }
}
