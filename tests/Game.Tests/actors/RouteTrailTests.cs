using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The marks on the ground: along the walking grid round what is solid, fading at both ends, and off when the player says so.</summary>
public class RouteTrailTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// A dog at the origin looking along +z, a wall across the way from x -6 to +6 at z 8, and the target behind
    /// it at z 16; a camera behind and above the dog.
    /// </summary>
    private sealed class Yard
    {
        public readonly GameRuntime Runtime;
        public readonly HeadlessHost Host;
        public RouteTrail Trail = null!;
        public GameObject Dog = null!, Target = null!, Wall = null!;

        public Yard(bool suspect = false, bool belt = false)
        {
            Runtime = new GameRuntime(new MemoryStoreBackend());
            Runtime.Scenes.Add("Yard", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 5, -10);
                cam.Transform.LookAt(new Vector3(0, 0, 6));
                Dog = s.CreateObject("PlayerSetup");
                Dog.AddComponent(new CharacterController { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
                Wall = s.CreateObject("Wall");
                // A wall the dog must go round, or a long knee-high belt it is quicker to jump.
                Wall.Transform.Position = belt ? new Vector3(0, 0.4f, 8) : new Vector3(0, 1.5f, 8);
                Wall.AddComponent(new BoxCollider { Size = belt ? new Vector3(80, 0.8f, 1) : new Vector3(12, 3, 0.5f) });
                Target = s.CreateObject(suspect ? "Prisoner1" : "Duffle Bag");
                if (suspect) Target.Tag = "prisoner";
                Target.Transform.Position = suspect ? new Vector3(3, 0, 4) : new Vector3(0, 0, 16);
                var arrow = s.CreateObject("arrow");
                arrow.Transform.Position = new Vector3(0, 1.75f, 0);
                var pointer = arrow.AddComponent<ObjectivePointer>();
                pointer.target = Target.Transform;
                Trail = s.CreateObject("RouteTrail").AddComponent<RouteTrail>();
                Trail.dog = Dog;
                Trail.pointer = pointer;
            });
            Runtime.Start("Yard");
            Host = new HeadlessHost(Runtime);
            Host.Step(2, Frame);
        }

        public IEnumerable<(Vector3 At, float Alpha)> Marks() => Enumerable.Range(0, Trail.MarkCount).Select(Trail.Mark);
    }

    [Fact]
    public void The_marks_lead_round_the_end_of_a_wall_to_the_target_never_through_it()
    {
        var y = new Yard();
        var marks = y.Marks().ToList();

        Assert.True(marks.Count >= 10, $"only {marks.Count} marks");
        // Nothing on or inside the wall's footprint, with the dog's own clearance round it.
        Assert.DoesNotContain(marks, m => MathF.Abs(m.At.X) < 6.3f && MathF.Abs(m.At.Z - 8) < 0.55f);
        // Round one of its ends, and on beyond it toward the target.
        Assert.Contains(marks, m => MathF.Abs(m.At.X) > 6 && MathF.Abs(m.At.Z - 8) < 1.5f);
        Assert.Contains(marks, m => m.At.Z > 10);
        // On the ground, not in the air.
        Assert.All(marks, m => Assert.InRange(m.At.Y, 0, RouteTrail.Lift + 0.05f));
        Assert.True(y.Trail.Way.Count > 2, "the way has no corner");
    }

    [Fact]
    public void Where_a_jump_is_the_way_the_marks_go_straight_over_the_belt_floating_above_it()
    {
        var y = new Yard(belt: true);
        var marks = y.Marks().ToList();

        Assert.Contains(marks, m => m.At.Z > 10);
        // Over it, not round its far ends.
        Assert.All(marks, m => Assert.InRange(m.At.X, -2, 2));
        var over = marks.Where(m => MathF.Abs(m.At.Z - 8) < 0.5f).ToList();
        Assert.NotEmpty(over);
        Assert.All(over, m => Assert.True(m.At.Y > 0.8f, $"a mark at {m.At} lies in the belt"));
        Assert.All(marks.Where(m => MathF.Abs(m.At.Z - 8) > 1.5f), m => Assert.True(m.At.Y < 0.2f, $"a mark at {m.At} floats over open ground"));
    }

    [Fact]
    public void The_marks_fade_in_ahead_of_the_dog_and_out_toward_the_end_of_their_reach()
    {
        var y = new Yard();
        // Far off across the open: the whole reach of the marks is laid.
        y.Target.Transform.Position = new Vector3(-60, 0, -40);
        y.Host.Step(40, Frame);
        var marks = y.Marks().ToList();
        Assert.InRange(marks.Count, RouteTrail.MaxMarks - 1, RouteTrail.MaxMarks);

        var brightest = marks.Max(m => m.Alpha);
        Assert.InRange(brightest, RouteTrail.MaxAlpha * 0.95f, RouteTrail.MaxAlpha + 0.01f);
        Assert.True(marks[0].Alpha < brightest * 0.3f, $"the first mark is {marks[0].Alpha:0.00}");
        Assert.True(marks[^1].Alpha < brightest * 0.3f, $"the last mark is {marks[^1].Alpha:0.00}");
        // Rising to the middle and falling after it, never jumping back up.
        var peak = marks.FindIndex(m => m.Alpha == brightest);
        for (var i = 1; i <= peak; i++) Assert.True(marks[i].Alpha >= marks[i - 1].Alpha - 1e-3f);
        for (var i = peak + 1; i < marks.Count; i++) Assert.True(marks[i].Alpha <= marks[i - 1].Alpha + 1e-3f);
        // The first mark lies ahead of the dog, not under it.
        Assert.True(Vector3.Distance(marks[0].At with { Y = 0 }, Vector3.Zero) >= RouteTrail.StartAhead - 0.3f);
    }

    [Fact]
    public void Switched_off_in_the_settings_no_mark_shows_and_switched_on_again_they_come_back()
    {
        var y = new Yard();
        Assert.True(y.Trail.MarkCount > 0);
        var settings = PlayerSettings.Of(y.Runtime);

        settings.SetRouteHints(false);
        y.Host.Step(Frame);
        Assert.Equal(0, y.Trail.MarkCount);
        Assert.False(y.Trail.GameObject.GetComponent<MeshRenderer>()!.Enabled);

        settings.SetRouteHints(true);
        y.Host.Step(40, Frame);
        Assert.True(y.Trail.MarkCount > 0);
        Assert.True(y.Trail.GameObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_hidden_pointer_hides_the_marks()
    {
        var y = new Yard();
        Assert.True(y.Trail.MarkCount > 0);
        y.Trail.pointer!.GameObject.SetActive(false);
        y.Host.Step(Frame);
        Assert.Equal(0, y.Trail.MarkCount);
    }

    [Fact]
    public void In_a_chase_the_marks_lead_to_where_the_suspect_was_last_seen_not_to_where_he_went()
    {
        var y = new Yard(suspect: true);
        var seenAt = y.Target.Transform.Position;
        Assert.Equal(seenAt, y.Trail.Goal);

        // He slips behind the wall, out of the camera's sight.
        y.Target.Transform.Position = new Vector3(2, 0, 14);
        y.Host.Step(40, Frame);
        Assert.Equal(seenAt, y.Trail.Goal);
        var last = y.Marks().Last();
        Assert.True(Vector2.Distance(new Vector2(last.At.X, last.At.Z), new Vector2(seenAt.X, seenAt.Z)) < 1.5f, $"the marks end at {last.At}");

        // Back in plain sight: the marks follow him again.
        y.Target.Transform.Position = new Vector3(-3, 0, 5);
        y.Host.Step(40, Frame);
        Assert.Equal(new Vector3(-3, 0, 5), y.Trail.Goal);
    }
}
