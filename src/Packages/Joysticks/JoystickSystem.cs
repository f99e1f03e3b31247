using DogPatrol.Engine;

namespace DogPatrol.Packages.Joysticks;

/// <summary>
/// Steps every joystick of a runtime in the events phase, in scene order, after the touches are sampled
/// and before buttons are pressed. One per runtime, made when the first joystick joins a live scene.
/// </summary>
internal sealed class JoystickSystem : IFrameSystem
{
    private readonly List<Joystick> _registered = new();
    private readonly List<Joystick> _ordered = new();

    public static JoystickSystem For(GameRuntime runtime)
    {
        var system = runtime.Services.GetOrAdd(static () => new JoystickSystem());
        runtime.AddSystem(FramePhase.Events, system);
        return system;
    }

    public void Register(Joystick joystick)
    {
        if (!_registered.Contains(joystick)) _registered.Add(joystick);
    }

    public void Run(GameRuntime runtime)
    {
        for (var i = _registered.Count - 1; i >= 0; i--)
            if (_registered[i].IsDestroyed) _registered.RemoveAt(i);
        if (_registered.Count == 0) return;

        // Scene order, taken before any hook runs: a hook that looks things up rebuilds the engine's list.
        _ordered.Clear();
        var joysticks = runtime.ComponentsOf<Joystick>();
        for (var i = 0; i < joysticks.Count; i++)
            if (joysticks[i] is { IsStarted: true, IsActiveAndEnabled: true } j) _ordered.Add(j);
        if (_ordered.Count == 0) return;

        // Hit tests and the base's place need this frame's layout: a dialog shown last frame must block.
        runtime.UI.Layout();
        for (var i = 0; i < _ordered.Count; i++) _ordered[i].Step(runtime);
        _ordered.Clear();
    }
}
