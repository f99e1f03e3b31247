using DogPatrol.Engine;

namespace DogPatrol.Packages.Paths;

/// <summary>
/// Steps a runtime's path movers: begins those due in the start pass (before any every-frame hook)
/// and moves them in the movement phase, which the engine skips while game time stands still.
/// </summary>
internal sealed class PathMoverSystem
{
    private readonly List<PathMover> _movers = new();

    private PathMoverSystem(GameRuntime runtime)
    {
        runtime.AddSystem(FramePhase.Start, new StartPhase(this));
        runtime.AddSystem(FramePhase.Movement, new MovementPhase(this));
    }

    public static PathMoverSystem Of(GameRuntime runtime) =>
        runtime.Services.GetOrAdd(() => new PathMoverSystem(runtime));

    public void Register(PathMover mover)
    {
        if (!_movers.Contains(mover)) _movers.Add(mover);
    }

    public void Unregister(PathMover mover) => _movers.Remove(mover);

    private sealed class StartPhase(PathMoverSystem owner) : IFrameSystem
    {
        public void Run(GameRuntime runtime)
        {
            var movers = owner._movers;
            // Index loop: a handler may add or remove movers; newcomers wait for the next pass.
            var count = movers.Count;
            for (var i = 0; i < count && i < movers.Count; i++) movers[i].StartPass();
        }
    }

    private sealed class MovementPhase(PathMoverSystem owner) : IFrameSystem
    {
        public void Run(GameRuntime runtime)
        {
            var dt = runtime.Time.DeltaTime;
            var movers = owner._movers;
            var count = movers.Count;
            for (var i = 0; i < count && i < movers.Count; i++)
            {
                var mover = movers[i];
                try { mover.Step(dt); }
                catch (Exception ex) { runtime.Log.Exception(ex, $"PathMover on {mover.Name}"); }
            }
        }
    }
}
