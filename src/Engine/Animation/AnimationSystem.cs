namespace DogPatrol.Engine;

/// <summary>An engine component stepped in the animation phase.</summary>
public abstract class Animated : Behaviour
{
    /// <summary>Advances by the game frame time (0 at time scale 0) and poses the model.</summary>
    internal abstract void Step(float deltaTime);

    protected internal override void OnAttachedToLiveScene() => AnimationSystem.For(Runtime).Register(this);
}

/// <summary>
/// Phase 9: every active, switched-on clip player and flag animator, in the order they first became
/// active (scene order at a scene's load). Destroyed ones drop out.
/// </summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private readonly List<Animated> _animated = new();

    public static AnimationSystem For(GameRuntime runtime)
    {
        var system = runtime.Services.Get<AnimationSystem>();
        if (system is not null) return system;
        system = new AnimationSystem();
        runtime.Services.Set(system);
        runtime.AddSystem(FramePhase.Animation, system);
        return system;
    }

    public int Count => _animated.Count;

    public void Register(Animated a) => _animated.Add(a);

    public void Run(GameRuntime runtime)
    {
        var dt = runtime.Time.DeltaTimeF;
        var write = 0;
        for (var i = 0; i < _animated.Count; i++)
        {
            var a = _animated[i];
            if (a.IsDestroyed) continue;
            _animated[write++] = a;
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception ex) { runtime.Log.Exception(ex, $"{a.GetType().Name} on {a.GameObject.Name}"); }
        }
        if (write < _animated.Count) _animated.RemoveRange(write, _animated.Count - write);
    }
}
