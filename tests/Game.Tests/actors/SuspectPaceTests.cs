using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>A suspect far ahead eases off and looks back; at the dog's heels he runs his fastest; never as fast as the dog.</summary>
public class SuspectPaceTests
{
    public static TheoryData<int> ChaseLevels() => new() { 1, 2, 4, 5, 7, 8, 11, 12, 13 };

    [Theory]
    [MemberData(nameof(ChaseLevels))]
    public void Every_chase_pace_is_under_the_dogs_run_and_quickens_as_the_dog_closes(int level)
    {
        var pace = new SuspectPace { cruise = LevelWorlds.All[level - 1].Speed, dogSpeed = LevelWorlds.DogRunSpeed };
        var far = pace.TargetPace(30);
        var middle = pace.TargetPace(8);
        var heels = pace.TargetPace(1);
        Assert.True(far < middle && middle < heels, $"level {level}: far {far}, middle {middle}, heels {heels}");
        Assert.True(far <= pace.cruise * SuspectPace.EaseOff + 1e-4f);
        for (var gap = 0f; gap < 40; gap += 0.25f)
            Assert.True(pace.TargetPace(gap) <= LevelWorlds.DogRunSpeed - SuspectPace.UnderDog + 1e-4f, $"level {level} at {gap} m: {pace.TargetPace(gap)}");
    }

    [Fact]
    public void Far_ahead_he_slows_and_glances_back_and_with_the_dog_at_his_heels_he_runs_flat_out()
    {
        // Level 12's man walks his round from the start; the dog starts far across the apron.
        var chase = new ChaseLevel(12).Confirm();
        var pace = chase.Prisoner.GetComponent<SuspectPace>()!;
        var mover = PathMovers.First(chase.Prisoner)!;
        var glanced = false;
        for (var i = 0; i < 60 * 6; i++)
        {
            chase.Host.Step(ChaseLevel.Frame);
            glanced |= pace.LookingBack;
        }
        Assert.True(Vector3.Distance(chase.Dog.Transform.Position, chase.Prisoner.Transform.Position) > SuspectPace.FarGap);
        Assert.Equal(pace.cruise * SuspectPace.EaseOff, mover.Speed, 2);
        Assert.True(glanced, "he never looked back");

        // The dog right behind him, kept there.
        var top = 0f;
        for (var i = 0; i < 60 * 3; i++)
        {
            chase.Dog.Transform.Position = chase.Prisoner.Transform.Position - chase.Prisoner.Transform.Forward * 2f + new Vector3(0, 0, 0);
            chase.Host.Step(ChaseLevel.Frame);
            top = MathF.Max(top, mover.Speed);
            Assert.False(pace.LookingBack);
        }
        Assert.Equal(pace.TargetPace(0), mover.Speed, 2);
        Assert.True(top > pace.cruise, $"at the heels he ran {top}, no faster than his {pace.cruise}");
        Assert.True(top < LevelWorlds.DogRunSpeed);
        chase.Game.AssertNoErrors();
    }

    /// <summary>
    /// The man's real ground speed, over half-second stretches, while the dog stays at his heels the whole way round
    /// his route: through his dodges, jumps and slides (their own motion included) he never outruns the dog.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChaseLevels))]
    public void At_his_fastest_through_every_dodge_jump_and_slide_he_never_covers_ground_as_fast_as_the_dog(int level)
    {
        var chase = new ChaseLevel(level).Confirm();
        var man = chase.Prisoner.Transform;
        var mover = chase.Prisoner.GetComponent<SuspectPace>()!.mover!;
        var trail = new Queue<(double T, Vector3 P)>();
        var fastest = 0f;
        var moved = 0f;
        for (var i = 0; i < 60 * 45; i++)
        {
            // Just behind him, off to the side so no catch zone or belt stands in the way of the test's own placing.
            var back = man.Forward with { Y = 0 };
            if (back.LengthSquared() > 1e-4f) back = Vector3.Normalize(back);
            chase.Dog.Transform.Position = man.Position - back * 2.2f + new Vector3(back.Z, 0, -back.X) * 0.8f;
            chase.Host.Step(ChaseLevel.Frame);
            if (!mover.IsUnderWay) continue;
            var now = chase.Now;
            var p = man.Position with { Y = 0 };
            if (trail.Count > 0) moved += Vector3.Distance(trail.Last().P, p);
            trail.Enqueue((now, p));
            while (now - trail.Peek().T > 0.5) trail.Dequeue();
            var (t0, p0) = trail.Peek();
            if (now - t0 >= 0.45) fastest = MathF.Max(fastest, Vector3.Distance(p0, p) / (float)(now - t0));
        }
        Assert.True(moved > 60, $"level {level}: he ran only {moved:0} m");
        Assert.True(fastest < LevelWorlds.DogRunSpeed, $"level {level}: he covered {fastest:0.00} units a second");
    }
}
