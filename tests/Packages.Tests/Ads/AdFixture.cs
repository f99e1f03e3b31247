/*
 * Builds a started headless runtime whose one scene holds a stretched button, so ad tests can tell
 * whether a tap or back key got past what the packages draw. The scene builder sets Counter, so it
 * is null until Start has built the scene. Tests then advance time with Seconds, tap with
 * TapCentre, and read Counter and Log.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Tests.Ads;

/// <summary>Counts presses of the scene's button and back-key presses that reach scene scripts.</summary>
internal sealed class PressCounter : Script
{
    public int Presses;
    public int BackKeys;

    public void Pressed() => Presses++;

    protected override void EveryFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackKeys++;
    }
}

/// <summary>A runtime with one scene: a full-screen button under whatever the packages draw.</summary>
internal sealed class AdFixture
{
    public const double Frame = 1 / 60.0;

    public AdFixture()
    {
        Runtime = new GameRuntime(new MemoryStoreBackend());
        Runtime.Log.AddSink(Log);
        Runtime.Scenes.Add("Fixture", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var counterObject = scene.CreateObject("Counter");
            Counter = counterObject.AddComponent<PressCounter>();
            var button = canvas.CreateChild("UnderButton");
            button.AddComponent<UIRect>().Stretch();
            button.AddComponent<UIImage>();
            button.AddComponent<UIButton>().Bind(Counter, nameof(PressCounter.Pressed));
        });
        Runtime.Start("Fixture");
        Host = new HeadlessHost(Runtime);
        Host.Step();
    }

    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }
    public MemoryLogSink Log { get; } = new();
    public PressCounter Counter { get; private set; } = null!;

    /// <summary>
    /// Rounds up to whole frames; the small subtraction stops floating-point error from adding one.
    /// 0.5 s gives 30 frames, 0.51 s gives 31.
    /// </summary>
    public void Seconds(double seconds) => Host.Step((int)Math.Ceiling(seconds / Frame - 1e-9), Frame);

    public void TapCentre() => Host.TapAt(new Vector2(640, 360));
}
