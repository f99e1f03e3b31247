/*
 * Plays levels 3 and 6 from the objective dialog to the win, tapping the real buttons and stepping
 * the host frame by frame. Playing brings a level to the start of play, Teleport then puts the
 * player on the bag and later on the destination, and the checks between follow each change of
 * dialogs, controls and arrow. Both helpers are also used by ItemsLevelTests. The two classes
 * share one xUnit collection, so their tests do not run in parallel with each other.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The search levels' objective chain, played in the real level scenes.</summary>
[Collection("Ad statics")]
public class ItemsEndToEndTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// Returns a level in which play has begun. The order matters: the OK button can only be tapped
    /// once the objective dialog shows, and three frames pass before the started flag is checked.
    /// </summary>
    internal static GameFixture Playing(int level)
    {
        var f = GameFixture.AtLevel(level);
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 600, Frame), "objective dialog never came");
        Assert.True(f.Host.Tap("OkButton", Frame), "no objective OK to press");
        f.Host.Step(3, Frame);
        Assert.True(f.Runtime.FindScript<GameplayScript>()!.IsGameStarted);
        return f;
    }

    /// <summary>
    /// Sets the position directly, so nothing on the way is touched, then runs two frames for the
    /// triggers to respond.
    /// </summary>
    internal static void Teleport(GameFixture f, string onto)
    {
        f.Object("PlayerSetup").Transform.Position = f.Object(onto).Transform.Position;
        f.Host.Step(2, Frame);
    }

    /// <summary>
    /// Yaw is counted from +Z towards +X, which is why X is the first argument. A target straight
    /// along +X gives 90; one along -X gives -90, wrapped to 270.
    /// </summary>
    private static float YawTo(Vector3 from, Vector3 to) => EngineMath.Wrap360(MathF.Atan2(to.X - from.X, to.Z - from.Z) * EngineMath.Rad2Deg);

    /// <summary>
    /// Wrapping the difference before taking its size keeps headings on both sides of north close:
    /// 359 against 1 is 358, wrapped to -2, so the error is 2 degrees.
    /// </summary>
    private static float YawError(GameFixture f, string target)
    {
        var arrow = f.Object("arrow").Transform;
        var want = YawTo(arrow.Position, f.Object(target).Transform.Position);
        return MathF.Abs(EngineMath.Wrap180(arrow.EulerAngles.Y - want));
    }

    [Fact]
    public void Level3_find_the_bag_and_bring_it_to_the_police()
    {
        var f = Playing(3);
        // The arrow turns gradually, so it gets two seconds (120 frames) to settle before its
        // heading is measured.
        f.Host.Step(120, Frame);
        Assert.True(YawError(f, "Duffle Bag") < 3, "the arrow does not point at the bag");

        Teleport(f, "Duffle Bag");
        var dialog = f.Object("ReturnObjectiveDialog");
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal("返回警察", dialog.FindChild("ObjectiveText")!.GetComponent<UIText>()!.Text);
        Assert.Equal("目标", dialog.FindChild("LevelNo")!.GetComponent<UIText>()!.Text);
        Assert.False(f.Object("JoyStick").ActiveInHierarchy);
        Assert.False(f.Object("PlayerSetup").GetComponent<MovementController>()!.Enabled);

        Assert.True(f.Host.Tap("ReturnOkButton", Frame));
        f.Host.Step(Frame);
        Assert.False(dialog.ActiveInHierarchy);
        Assert.True(f.Object("CarriedItem").ActiveInHierarchy);
        Assert.False(f.Object("Duffle Bag").ActiveInHierarchy);
        Assert.True(f.Object("EndPosition").ActiveInHierarchy);
        Assert.True(f.Object("JoyStick").ActiveInHierarchy);
        Assert.False(f.Object("AttackImage").ActiveInHierarchy);
        Assert.True(f.Object("PlayerSetup").GetComponent<MovementController>()!.Enabled);

        f.Host.Step(120, Frame);
        Assert.True(YawError(f, "EndPosition") < 3, "the arrow does not point at the destination");
        // Handing the item over is not yet the win; only reaching the destination is.
        Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);

        Teleport(f, "EndPosition");
        Assert.True(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        Assert.False(f.Runtime.FindScript<GameplayScript>()!.IsGameStarted);
        Assert.False(f.Object("PlayerSetup").GetComponent<MovementController>()!.Enabled);
        // The fallback of 0 lies outside 1 to 3, so a win that saved no stars fails here.
        Assert.InRange(f.Runtime.Store.GetInt("Level3Stars", 0), 1, 3);
        f.AssertNoErrors();
    }

    [Fact]
    public void Level6_hand_the_bomb_over_and_confirm_the_defusal()
    {
        var f = Playing(6);
        Teleport(f, "Duffle Bag");
        Assert.True(f.Host.Tap("ReturnOkButton", Frame));
        f.Host.Step(Frame);
        Assert.True(f.Object("CarriedItem").ActiveInHierarchy);

        Teleport(f, "EndPosition");
        var prompt = f.Object("BombDiffuseText");
        Assert.True(prompt.ActiveInHierarchy);
        Assert.Equal("警察正在拆除炸弹，请按下按钮确认", prompt.GetComponentInChildren<UIText>()!.Text);
        Assert.Equal("拆除炸弹", f.Object("BombDiffuseButton").GetComponentInChildren<UIText>()!.Text);
        Assert.True(f.Object("BombPolice").ActiveInHierarchy);
        Assert.False(f.Object("EndPosition").GetComponent<MeshRenderer>()!.Enabled, "the goal's beam stands in the view of the defusal");
        Assert.False(f.Object("CarriedItem").ActiveInHierarchy);
        Assert.False(f.Object("arrow").ActiveInHierarchy);
        foreach (var control in new[] { "JoyStick", "JumpButton", "AttackImage", "TimeBar", "PauseButton" })
            Assert.False(f.Object(control).ActiveInHierarchy, control);
        Assert.True(f.Object("Police_Man1").GetComponent<FlagAnimator>()!.GetBool("diffuse"));
        Assert.False(f.Object("LevelCompleteDialog").ActiveInHierarchy);

        Assert.True(f.Host.Tap("BombDiffuseButton", Frame));
        var countdown = f.Object("CountDownText");
        var text = countdown.GetComponentInChildren<UIText>()!;
        Assert.True(countdown.ActiveInHierarchy);
        Assert.False(prompt.ActiveInHierarchy);
        Assert.False(f.Object("BombDiffuseButton").ActiveInHierarchy);
        // The first text is taken before the loop and later ones are added only when they change,
        // so some 180 frames shrink to three entries whose order can be compared.
        var seen = new List<string> { text.Text };
        var pressedAt = f.Runtime.Time.Time;
        // The limit of five game seconds ends the loop if the win never comes, and the check after
        // it then reports the failure.
        while (!f.Object("LevelCompleteDialog").ActiveInHierarchy && f.Runtime.Time.Time - pressedAt < 5)
        {
            f.Host.Step(Frame);
            if (seen[^1] != text.Text) seen.Add(text.Text);
        }
        Assert.True(f.Object("LevelCompleteDialog").ActiveInHierarchy);
        // Three seconds with 0.05 to spare, which is three frames either way.
        Assert.InRange(f.Runtime.Time.Time - pressedAt, 2.95, 3.05);
        Assert.Equal(new[] { "炸弹将在 3 秒后解除", "炸弹将在 2 秒后解除", "炸弹将在 1 秒后解除" }, seen);
        // The finished count leaves with the win; nothing of it shows round the complete dialog.
        Assert.False(countdown.ActiveInHierarchy);
        f.AssertNoErrors();
    }
}
