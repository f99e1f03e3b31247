namespace DogPatrol.Engine;

/// <summary>Drives a runtime without a window: frames of a chosen length, as fast as the machine goes.</summary>
public sealed class HeadlessHost
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    public HeadlessHost(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }

    public void Step(double frameTime = DefaultFrameTime) => Runtime.Frame(frameTime);

    public void Step(int frames, double frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(frameTime);
    }

    /// <summary>Steps until game time reaches the target (or the frame limit); returns the frames run.</summary>
    public int RunUntilGameTime(double gameTime, double frameTime = DefaultFrameTime, int maxFrames = 1_000_000)
    {
        var n = 0;
        while (Runtime.Time.Time + GameTime.Epsilon < gameTime && n < maxFrames && !Runtime.QuitRequested)
        {
            Runtime.Frame(frameTime);
            n++;
        }
        return n;
    }

    /// <summary>Steps until the condition holds; false when the frame limit came first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, double frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.QuitRequested) return condition();
            Runtime.Frame(frameTime);
        }
        return condition();
    }

    /// <summary>Presses and releases a button found by object name over two frames, as a finger would.</summary>
    public bool Tap(string objectName, double frameTime = DefaultFrameTime)
    {
        Runtime.UI.Layout();
        var go = Runtime.Find(objectName);
        if (go is null) return false;
        var bounds = Runtime.UI.BoundsOf(go);
        if (bounds is null) return false;
        TapAt(bounds.Value.Center, frameTime);
        return true;
    }

    public void TapAt(System.Numerics.Vector2 point, double frameTime = DefaultFrameTime, int id = 0)
    {
        Runtime.Input.SetContact(id, point);
        Runtime.Frame(frameTime);
        Runtime.Input.ReleaseContact(id);
        Runtime.Frame(frameTime);
    }

    /// <summary>Holds a key down for exactly one frame.</summary>
    public void PressKey(Key key, double frameTime = DefaultFrameTime)
    {
        Runtime.Input.SetKey(key, true);
        Runtime.Frame(frameTime);
        Runtime.Input.SetKey(key, false);
    }
}
