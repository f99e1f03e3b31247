using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>
/// Every level played for three minutes of random key presses: in no frame may the camera's near plane cut
/// into a solid collider or a drawn prop, nor the camera come within a metre of the dog; nor may the objective
/// arrow, drawn over the world, lie under a panel of the HUD.
/// </summary>
[Collection("Ad statics")]
public class CameraClearanceTests
{
    public const double Frame = 1 / 60.0;
    public const double PlaySeconds = 180;

    public static TheoryData<int> Levels() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Three_minutes_of_random_keys_never_put_the_camera_inside_anything(int level)
    {
        var keys = new KeyMasher(1000 + level);
        var check = new CameraClearance();
        var faults = new List<string>();
        var frames = 0;
        var checkedFrames = 0;
        int arrowShown = 0, arrowHidden = 0;
        var total = (int)(PlaySeconds / Frame);
        while (frames < total)
        {
            // A level lost (or, by luck, won) starts again: the three minutes are minutes of play.
            var game = Start(level);
            var dog = game.Object("PlayerSetup");
            var controller = game.Runtime.FindScript<GameplayScript>()!;
            var joystick = game.Object("JoyStick");
            var arrow = game.Object("ArrowShape").GetComponent<MeshRenderer>()!;
            var panels = PanelNames.Select(game.Object).ToList();
            var idle = 0;
            while (frames < total && idle < 120)
            {
                keys.Next(game.Runtime.Input, Frame);
                game.Host.Step(Frame);
                frames++;
                idle = joystick.ActiveInHierarchy && controller.IsGameStarted ? 0 : idle + 1;
                checkedFrames++;
                var found = check.Faults(game.Runtime, dog);
                if (arrow.IsActiveAndEnabled && ArrowUnder(game.Runtime, arrow, panels) is { } panel) found.Add("the arrow is under " + panel);
                if (arrow.GameObject.ActiveInHierarchy) { if (arrow.Enabled) arrowShown++; else arrowHidden++; }
                if (found.Count == 0 || faults.Count >= 12) continue;
                var cam = CameraSelection.Current(game.Runtime)!.Transform.Position;
                faults.Add($"{frames * Frame:0.00} s, camera at {cam:0.00}, dog at {dog.Transform.Position:0.00}: {string.Join(", ", found.Take(4))}");
            }
            game.AssertNoErrors();
        }
        Assert.True(faults.Count == 0, $"level {level}, {checkedFrames} frames looked at; the camera cut into:\n" + string.Join("\n", faults));
        // Left out only where the camera is pressed right up to the dog.
        Assert.True(arrowHidden <= 0.05 * (arrowShown + arrowHidden), $"level {level}: the arrow was left out in {arrowHidden} of {arrowShown + arrowHidden} frames");
    }

    private static readonly string[] PanelNames = { "LevelHeading", "TimeBar", "PauseButton", "JoyStick", "JumpButton", "AttackButton", "AttackImage" };

    /// <summary>The panel the arrow's picture lies under, if any.</summary>
    private static string? ArrowUnder(GameRuntime runtime, MeshRenderer arrow, List<GameObject> panels)
    {
        if (CameraSelection.Current(runtime) is not { } cam) return null;
        if (DogPatrol.Game.Actors.MarkerClearance.ScreenBounds(runtime, cam, arrow) is not { } r) return null;
        foreach (var p in panels)
            if (p.ActiveInHierarchy && runtime.UI.BoundsOf(p) is { } b && r.Right > b.X && r.X < b.Right && r.Bottom > b.Y && r.Y < b.Bottom)
                return p.Name + $" (arrow {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}, panel {b.X:0},{b.Y:0} {b.Width:0}x{b.Height:0}, arrow at {arrow.Transform.Position}, local {arrow.Transform.Parent!.LocalPosition})";
        return null;
    }

    private static GameFixture Start(int level)
    {
        var f = GameFixture.AtLevel(level);
        Assert.True(f.Host.RunUntil(() => f.Runtime.Find("OkButton") is not null, 1200), "objective dialog never came");
        f.Host.Step(2);
        Assert.True(f.Host.Tap("OkButton"), "OK not pressed");
        return f;
    }
}
