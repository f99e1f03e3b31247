/*
 * Checks the camera view chosen when a level is won: near the dog, with the dog left of the
 * middle, and with neither scenery nor people in the sight line. Some tests call CompletionView's
 * geometry directly with fixed positions. Others run a level through GameFixture, win it, and then
 * inspect the real camera, with WinLevel playing the steps that the level needs. SightThrough is a
 * separate sampling check, so the results are not judged by the view's own blocking code alone.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Tests.SceneTests;

public class CompletionViewTests
{
    /// <summary>
    /// Spots near the aircraft are written as offsets from this, so they move along with it.
    /// </summary>
    private static readonly Vector3 Plane = AirportWorld.AircraftPosition;

    public static TheoryData<string, Vector3, float> Spots => new()
    {
        { "open apron", new Vector3(0, 0, 0), 0 },
        { "under the fuselage, nose ahead", Plane + new Vector3(-4, 0, 0), -90 },
        { "under the fuselage, facing across", Plane + new Vector3(6, 0, 0.5f), 0 },
        { "under a wing", Plane + new Vector3(1, 0, 10), 180 },
        { "at the entrance under the beacon's canopy", new Vector3(-60, 0, 58), 0 },
        { "beside the terminal, facing it", new Vector3(-30, 0, 61), 0 },
        { "by the jet bridge", new Vector3(3, 0, 50), 90 },
    };

    /// <summary>
    /// Each spot must yield a view that is unblocked, outside the blockers, at a fair distance and
    /// with the dog to the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Spots))]
    public void The_win_view_stands_clear_and_sees_the_dog_unblocked(string where, Vector3 dog, float yaw)
    {
        var (camera, look) = CompletionView.Choose(dog, yaw, CompletionView.ApronBlockers);
        // Sight lines end at AimHeight above the dog's position, not at the ground point itself.
        var aim = dog + new Vector3(0, CompletionView.AimHeight, 0);
        Assert.True(CompletionView.Clear(camera, aim, CompletionView.ApronBlockers), $"{where}: the view from {camera} is blocked");
        // Checked apart from the sight line, so that a camera placed inside a blocker is reported
        // as such.
        foreach (var b in CompletionView.ApronBlockers)
            Assert.False(b.Contains(camera), $"{where}: the camera stands inside {b}");
        Assert.InRange(Vector3.Distance(camera, aim), 1.5f, 5.5f);
        // The dog is in view, left of the middle (the dialog takes the middle).
        var forward = Vector3.Normalize(look - camera);
        var toDog = Vector3.Normalize(aim - camera);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN; the clamp prevents that.
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toDog), -1, 1)) * 180 / MathF.PI;
        // The angle has no sign: 25 degrees left and 25 degrees right look the same here, so the
        // side is tested separately below.
        Assert.InRange(angle, 15, 40);
        // With forward along +Z this cross product is +X, the camera's right. It is not
        // normalized, as only the sign of the dot product matters.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        Assert.True(Vector3.Dot(toDog, right) < 0, $"{where}: the dog shows right of the middle");
    }

    [Fact]
    public void In_the_open_the_view_comes_from_the_dogs_front()
    {
        foreach (var yaw in new[] { 0f, 90f, 200f })
        {
            var (camera, _) = CompletionView.Choose(Vector3.Zero, yaw, CompletionView.ApronBlockers);
            // The dog's facing is +Z turned by its yaw.
            var front = EngineMath.TurnByYaw(Vector3.UnitZ, yaw);
            // Height is dropped so that only the compass direction counts. The dog stands at the
            // origin, so the camera's position is already the direction from dog to camera.
            var flat = new Vector3(camera.X, 0, camera.Z);
            // A dot product above 0.5 keeps the camera within 60 degrees of the dog's front.
            Assert.True(Vector3.Dot(Vector3.Normalize(flat), front) > 0.5f, $"yaw {yaw}: camera at {camera}");
        }
    }

    /// <summary>
    /// The box spans x 3 to 5 and y and z -1 to 1. The first segment runs through it along x, the
    /// second passes over it at y 5, the third goes down its middle at x 4, and the last stays at
    /// negative x and never reaches it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 10, 0, 0, true)]
    [InlineData(0, 5, 0, 10, 5, 0, false)]
    [InlineData(4, -5, 0, 4, 5, 0, true)]
    [InlineData(-1, -1, -1, -2, -2, -2, false)]
    public void A_segment_crosses_a_box_only_where_it_passes_through(float ax, float ay, float az, float bx, float by, float bz, bool crosses)
    {
        var box = new ViewBlocker(new Vector3(3, -1, -1), new Vector3(5, 1, 1));
        Assert.Equal(crosses, box.Crosses(new Vector3(ax, ay, az), new Vector3(bx, by, bz)));
    }

    [Fact]
    public void Winning_a_level_turns_the_camera_from_following_to_the_dog()
    {
        var f = GameFixture.AtLevel(1);
        f.Host.Step();
        var camera = f.Object("Main Camera");
        var controller = f.Runtime.FindScript<GameplayScript>()!;
        Assert.True(f.Host.RunUntil(() => controller.ObjectiveDialog is { ActiveInHierarchy: true }, 3000));
        controller.OkButtonclickedOfObjectiveDialog();
        f.Host.Step(30);
        // The state before the win is checked first, so the changes asserted after it can only
        // come from winning.
        Assert.True(camera.GetComponent<FollowCamera>()!.Enabled);
        Assert.NotNull(f.Runtime.Find("arrow"));

        // The win is triggered directly on the controller, so this test does not depend on playing
        // the level out.
        controller.showLevelCompleteDialog();
        f.Host.Step(2);
        Assert.False(camera.GetComponent<FollowCamera>()!.Enabled);
        Assert.True(camera.GetComponent<CompletionView>()!.IsFraming);
        Assert.Null(f.Runtime.Find("arrow"));
        var dog = f.Object("PlayerSetup").Transform.Position;
        // This distance runs to the dog's own position, not to the raised aim point used by the
        // other tests, so the two sets of bounds are not interchangeable.
        Assert.InRange(Vector3.Distance(camera.Transform.Position, dog), 1.5f, 6);
        var toDog = Vector3.Normalize(dog + new Vector3(0, CompletionView.AimHeight, 0) - camera.Transform.Position);
        // Both vectors have unit length, so a dot product above cos 45 means that the dog is less
        // than 45 degrees off the camera's axis.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toDog) > MathF.Cos(45 * MathF.PI / 180), "the dog is out of view");
        f.AssertNoErrors();
    }

    // A sight line from the camera to the dog, and people standing about: is anyone in the way?
    public static TheoryData<string, Vector3, bool> Bystanders => new()
    {
        { "right between", new Vector3(0, 0, 2.2f), true },
        { "just off the line", new Vector3(0.3f, 0, 2.5f), true },
        { "well off to the side", new Vector3(1.6f, 0, 2.2f), false },
        { "behind the dog", new Vector3(0, 0, -1.2f), false },
        { "beside the dog", new Vector3(1.1f, 0, 0.2f), false },
        { "at the camera's shoulder", new Vector3(0.9f, 0, 4.3f), true },
        { "on a floor far below the line", new Vector3(0, -3, 2.2f), false },
    };

    [Theory]
    [MemberData(nameof(Bystanders))]
    public void A_person_blocks_the_view_only_in_the_sight_line_or_at_the_camera(string where, Vector3 person, bool blocks)
    {
        // The camera is 4.5 in front of the dog on z and looks back towards the origin. The first
        // and last cases share x and z and differ only in height, which shows that the test is not
        // a flat one.
        var camera = new Vector3(0, 1.8f, 4.5f);
        var aim = new Vector3(0, CompletionView.AimHeight, 0);
        Assert.True(blocks == CompletionView.PersonInTheWay(camera, aim, new[] { person }), where);
    }

    /// <summary>
    /// Takes 61 samples over the first nine tenths of the line. For a line of 5.5 they lie about
    /// 0.08 apart, far closer than the 0.4 radius, so a person cannot slip between two of them.
    /// With the camera 4.5 away on the flat, the last sample is 0.45 from the dog, so somebody on
    /// the dog's very spot is not counted.
    /// </summary>
    private static bool SightThrough(Vector3 camera, Vector3 aim, Vector3 person)
    {
        // Points along the line, short of the dog itself, inside a person-sized upright cylinder.
        for (var i = 0; i <= 60; i++)
        {
            var p = Vector3.Lerp(camera, aim, i / 60f * 0.9f);
            var flat = new Vector2(p.X - person.X, p.Z - person.Z).Length();
            // Height counts as well: a line passing above 1.8 over the person's feet, or below
            // them, is not blocked.
            if (flat < 0.4f && p.Y > person.Y && p.Y < person.Y + 1.8f) return true;
        }
        return false;
    }

    [Fact]
    public void The_view_turns_round_a_person_standing_in_front_of_the_dog()
    {
        var dog = Vector3.Zero;
        var (plain, _) = CompletionView.Choose(dog, 0, CompletionView.ApronBlockers);
        var aim = dog + new Vector3(0, CompletionView.AimHeight, 0);
        // Someone steps onto the first choice's sight line.
        var person = Vector3.Lerp(new Vector3(plain.X, 0, plain.Z), dog, 0.5f);
        // Proves that the person really blocks the first choice; otherwise the test could pass
        // without the view having to move.
        Assert.True(SightThrough(plain, aim, person));
        // Dog, yaw and blockers are the same as before, so only the person can cause a different
        // choice.
        var (camera, _) = CompletionView.Choose(dog, 0, CompletionView.ApronBlockers, people: new[] { person });
        Assert.False(SightThrough(camera, aim, person), $"the view from {camera} looks through him");
        Assert.InRange(Vector3.Distance(camera, aim), 1.5f, 5.5f);
    }

    /// <summary>
    /// Plays a level from its objective dialog to the level complete dialog. A level with a "Duffle
    /// Bag" is won by taking the bag and carrying it to the goal, the others by catching the
    /// prisoner. The closing steps give the win view time to settle before the caller measures it.
    /// </summary>
    private static void WinLevel(GameFixture f, int level)
    {
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 3000));
        Assert.True(f.Host.Tap("OkButton"));
        f.Host.Step(3);
        var dog = f.Object("PlayerSetup");
        if (f.Runtime.Find("Duffle Bag") is { } item)
        {
            // The dog is put straight onto the item; the steps after it let the scripts notice and
            // bring up the button tapped next.
            dog.Transform.Position = item.Transform.Position;
            f.Host.Step(2);
            Assert.True(f.Host.Tap("ReturnOkButton"));
            f.Host.Step(2);
            // Into the goal from the side the dog comes from: the middle of the apron.
            var goal = f.Object("EndPosition").Transform.Position;
            // A flat unit vector from the goal towards the origin. For a goal at (30, 0, 40) it is
            // (-0.6, 0, -0.8), which puts the dog at (29.16, 0, 38.88). The goal must not lie at x
            // and z zero, where there is no direction to normalize.
            var from = Vector3.Normalize(new Vector3(-goal.X, 0, -goal.Z));
            dog.Transform.Position = goal + from * 1.4f;
            // Negating the vector turns the dog to face the goal: in the same example the yaw is
            // Atan2(0.6, 0.8), about 37 degrees.
            dog.Transform.EulerAngles = new Vector3(0, MathF.Atan2(-from.X, -from.Z) * 180 / MathF.PI, 0);
            f.Host.Step(2);
            // The button is tapped only where it appears, so levels without it go straight on to
            // the wait.
            if (f.Runtime.Find("BombDiffuseButton") is not null) Assert.True(f.Host.Tap("BombDiffuseButton"));
        }
        else
        {
            var man = f.Runtime.FindScript<PrisonerCatchScript>()!;
            // The catch is called directly, so the chase itself is not played.
            man.catchPrisoner();
        }
        Assert.True(f.Host.RunUntil(() => f.Object("LevelCompleteDialog").ActiveInHierarchy, 900), $"level {level} was not won");
        f.Host.Step(30);
    }

    /// <summary>
    /// The flag says whether anyone is expected within PeopleReach of the dog. Asserting it keeps
    /// the sight-line loop from passing merely because nobody stood near.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(13, true)]
    public void The_win_view_sees_the_dog_past_the_people_standing_by_and_without_the_goal_marker(int level, bool peopleBy)
    {
        var f = GameFixture.AtLevel(level);
        f.Host.Step();
        WinLevel(f, level);
        var camera = f.Object("Main Camera").Transform;
        var view = camera.GameObject.GetComponent<CompletionView>()!;
        Assert.True(view.IsFraming);
        var aim = f.Object("PlayerSetup").Transform.Position + new Vector3(0, CompletionView.AimHeight, 0);
        // Close on the dog, and the dog in view (left of the middle, where the dialog leaves room).
        Assert.InRange(Vector3.Distance(camera.Position, aim), 1.5f, 5.5f);
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(aim - camera.Position)) > MathF.Cos(45 * MathF.PI / 180), $"level {level}: the dog is out of view");
        // An active FlagAnimator is taken as the mark of a person. The RedLight of the alarm
        // levels carries one too, so adding such a level to the cases may need a narrower filter.
        var people = f.Runtime.AllComponents.OfType<FlagAnimator>().Where(a => a.IsActiveAndEnabled).Select(a => a.Transform.Position).ToList();
        // Added by name, so that he counts whether or not he has an active FlagAnimator.
        if (f.Runtime.Find("BombPolice") is { } kneeling) people.Add(kneeling.Transform.Position);
        // The officer who takes the find, the one defusing, the man caught; only the disposal pad stands alone.
        Assert.Equal(peopleBy, people.Any(p => Vector3.Distance(p, aim) < CompletionView.PeopleReach));
        foreach (var p in people)
            Assert.False(SightThrough(camera.Position, aim, p), $"level {level}: someone at {p} stands between the camera at {camera.Position} and the dog");
        // The search includes inactive objects, so the marker is checked even if it has been
        // hidden; what must be off is its renderer.
        if (f.Runtime.FindIncludingInactive("EndPosition") is { } end)
            Assert.False(end.GetComponent<MeshRenderer>()!.Enabled, "the goal's beam still fills the view");
        f.AssertNoErrors();
    }

    /// <summary>
    /// Three headings on the same pad, so that the result does not hang on one lucky angle.
    /// </summary>
    [Theory]
    [InlineData(45)]
    [InlineData(20)]
    [InlineData(70)]
    public void At_the_disposal_pad_the_win_view_never_looks_through_the_blast_container(float yaw)
    {
        var f = GameFixture.AtLevel(10);
        f.Host.Step();
        Assert.True(f.Host.RunUntil(() => f.Object("ObjectiveDialog").ActiveInHierarchy, 3000));
        Assert.True(f.Host.Tap("OkButton"));
        f.Host.Step(3);
        var dog = f.Object("PlayerSetup");
        dog.Transform.Position = f.Object("Duffle Bag").Transform.Position;
        f.Host.Step(2);
        Assert.True(f.Host.Tap("ReturnOkButton"));
        f.Host.Step(2);
        // On the pad, facing the container in its corner: the view from the dog's front would have it in the way.
        var pad = f.Object("BombDisposal").Transform.Position;
        dog.Transform.Position = f.Object("EndPosition").Transform.Position;
        // The heading is set before the win is awaited, because the view is chosen from the dog's
        // yaw.
        dog.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Assert.True(f.Host.RunUntil(() => f.Object("LevelCompleteDialog").ActiveInHierarchy, 300));
        f.Host.Step(10);
        var camera = f.Object("Main Camera").Transform.Position;
        var aim = dog.Transform.Position + new Vector3(0, CompletionView.AimHeight, 0);
        foreach (var (centre, size) in LevelProps.DisposalPadSolids)
        {
            // The solids are given as centre and size relative to the pad, while ViewBlocker takes
            // two opposite corners. A centre of (2, 1, 0) with size (2, 2, 2) becomes the pad's
            // position plus (1, 0, -1) to (3, 2, 1).
            var box = new ViewBlocker(pad + centre - size / 2, pad + centre + size / 2);
            Assert.False(box.Contains(camera) || box.Crosses(camera, aim), $"the view from {camera} looks through the pad's {centre}");
        }
        f.AssertNoErrors();
    }
}
