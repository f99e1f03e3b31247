using System.Numerics;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// In every chase, played by the first-time keyboard player: while the suspect is within reach of the chase view,
/// he is in the camera's picture in at least nine frames of ten.
/// </summary>
public class ChaseFramingTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public ChaseFramingTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Chases() => new() { 1, 2, 4, 5, 7, 8, 11, 12, 13 };

    [Theory]
    [MemberData(nameof(Chases))]
    public void While_the_suspect_is_near_he_is_in_the_picture(int level)
    {
        var log = new Log();
        var runtime = new GameRuntime(new MemoryStoreBackend(), log);
        GameSetup.Configure(runtime, new GameOptions { Headless = true, NoAds = true });
        var output = new StringWriter();
        var pilot = new Autopilot(runtime, new[] { level }, output) { Keyboard = true };
        runtime.Store.SetInt("CurrentLevel", pilot.FirstLevel);
        runtime.Start(pilot.FirstScene);

        int near = 0, inPicture = 0;
        for (var i = 0; i < 60 * 240 && !runtime.QuitRequested; i++)
        {
            pilot.BeforeFrame();
            runtime.Frame(GameHost.HeadlessFrameTime);
            pilot.AfterFrame();
            var controller = runtime.FindScript<GameplayScript>();
            var suspect = runtime.FindScript<PrisonerCatchScript>();
            var cam = CameraSelection.Current(runtime);
            // In play: the countdown runs and the player steers (the catch and every dialog hide the stick).
            if (controller is not { IsGameStarted: true } || controller.JoyStick is not { ActiveInHierarchy: true } || suspect is null || cam is null) continue;
            var dog = runtime.Find("PlayerSetup")!.Transform.Position;
            var at = suspect.Transform.Position;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(dog.X, dog.Z)) > ChaseView.Reach) continue;
            near++;
            if (ScreenSight.InPicture(cam, at + new Vector3(0, 1, 0), ScreenSight.Aspect(runtime))) inPicture++;
        }

        _out.WriteLine($"level {level}: in the picture in {inPicture} of {near} frames with him near ({100.0 * inPicture / Math.Max(1, near):0.0} %)");
        Assert.True(pilot.AllWon, output.ToString());
        Assert.True(near > 300, $"level {level}: the suspect was near in only {near} frames");
        Assert.True(inPicture >= 0.9 * near, $"level {level}: in the picture in {inPicture} of {near} frames ({100.0 * inPicture / near:0.0} %)");
    }
}

