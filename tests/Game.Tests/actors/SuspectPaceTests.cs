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
}
