/*
 * Checks how the joystick turns its forward deflection into a movement speed, a clip, a trotting
 * loop and actual motion. Each test makes a fresh DogCamFixture, holds an axis or drags the stick
 * for some frames, and compares the playing clip, the mover's speed, the audio source and the
 * distance covered. Several tests chain deflections within one fixture, because the trot and the
 * playback speed of "Walk" depend on what was done before.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>Run or walk by the stick's forward deflection: speed, clip, trotting loop and the dog's motion.</summary>
public class DogCamRunWalkTests
{
    /// <summary>Axis held, clip expected, movement speed expected (9 is the scene's untouched value), trot expected, "Walk" speed.</summary>
    public static TheoryData<float, float, string, float, bool, float> Deflections() => new()
    {
        { 0, 1, "run", DogCamFixture.RunSpeed, true, 1 },
        { 0, 0.9f, "run", DogCamFixture.RunSpeed, true, 1 },
        { 0, 0.5f, "Walk", DogCamFixture.WalkSpeed, false, 1 },
        { 0, 0.2f, "Walk", DogCamFixture.WalkSpeed, false, 1 },
        { 0, -1, "Walk", DogCamFixture.WalkSpeed, false, -1 },
        { 0, -0.3f, "Walk", DogCamFixture.WalkSpeed, false, -1 },
        // Exactly at the threshold, or straight sideways: nothing is chosen.
        { 0, 0.65f, "Idle01", 9, false, 1 },
        { 1, 0, "Idle01", 9, false, 1 },
    };

    /// <summary>
    /// Above 0.65 the dog runs, between 0 and 0.65 it walks, and below 0 it walks with the clip
    /// reversed. At exactly 0.65 or 0 the clip and speed stay as they were, which is why those rows
    /// expect "Idle01" and 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deflections))]
    public void Forward_deflection_picks_speed_clip_and_trot(float x, float y, string clip, float speed, bool trot, float walkPlayback)
    {
        var f = new DogCamFixture();
        var start = f.Player.Transform.Position;
        // 60 frames are one second, so the distance equals speed times deflection: 1.5 × 0.5 =
        // 0.75 for the half-forward row, and 9 × 0.65 = 5.85 for the threshold row.
        f.Axis(new Vector2(x, y), 60);

        // Holds for the rows that choose no clip as well: the stick counts as moving as soon as it
        // is deflected.
        Assert.True(f.Joystick.isMoving);
        Assert.Equal(clip, f.PlayingClip);
        Assert.Equal(speed, f.Mover.movementSpeed);
        Assert.Equal(trot, f.Trot.IsPlaying);
        Assert.Equal(walkPlayback, f.Clips.GetSpeed("Walk"));
        // The movement controller got the stick: a second at that speed along the deflection.
        var moved = f.Player.Transform.Position - start;
        Assert.Equal(speed * new Vector2(x, y).Length(), new Vector2(moved.X, moved.Z).Length(), tolerance: 0.05);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Full_forward_moves_the_dog_along_the_camera_view_and_the_trot_does_not_restart()
    {
        var f = new DogCamFixture();
        f.Axis(new Vector2(0, 1), 120);
        // Running for 120 frames must start the loop once, not once a frame.
        Assert.Equal(1, f.Trot.PlayCount);
        var p = f.Player.Transform.Position;
        // The camera looks along +z: two seconds at run speed straight ahead.
        Assert.Equal(2 * DogCamFixture.RunSpeed, p.Z, tolerance: 0.1);
        Assert.Equal(0, p.X, tolerance: 0.01);
    }

    [Fact]
    public void Trot_from_a_run_goes_on_through_a_walk_and_stops_the_frame_after_release()
    {
        var f = new DogCamFixture();
        f.Axis(new Vector2(0, 1), 10);
        // Walking does not start the trot, but it does not stop one that is already playing
        // either.
        f.Axis(new Vector2(0, 0.4f), 30);
        Assert.Equal("Walk", f.PlayingClip);
        Assert.True(f.Trot.IsPlaying);

        f.Release();
        Assert.False(f.Joystick.isMoving);
        Assert.Equal("Idle01", f.PlayingClip);
        // The clip goes idle in the release frame itself, while the sound needs this further frame
        // to stop.
        f.Host.Step(DogCamFixture.Frame);
        Assert.False(f.Trot.IsPlaying);
        var at = f.Player.Transform.Position;
        f.Host.Step(30, DogCamFixture.Frame);
        Assert.True(Vector3.Distance(at, f.Player.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void After_backing_up_walk_stays_reversed_going_forward()
    {
        var f = new DogCamFixture();
        // Backing up sets the playback speed of "Walk" to -1, and neither walking forward nor a
        // run in between sets it back to 1.
        f.Axis(new Vector2(0, -1), 20);
        f.Axis(new Vector2(0, 0.4f), 20);
        Assert.Equal("Walk", f.PlayingClip);
        Assert.Equal(-1, f.Clips.GetSpeed("Walk"));
        f.Axis(new Vector2(0, 1), 20);
        f.Axis(new Vector2(0, 0.4f), 5);
        Assert.Equal(-1, f.Clips.GetSpeed("Walk"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.4f)]
    [InlineData(-1f)]
    public void During_a_jump_no_clip_and_no_trot_starts(float y)
    {
        var f = new DogCamFixture();
        // Played directly on the clip player, so only the clip marks the jump. It lasts 0.8 s and
        // the ten frames below take about 0.17 s, so it is still playing when checked.
        f.Clips.Play("jump");
        f.Axis(new Vector2(0, y), 10);
        Assert.Equal("jump", f.PlayingClip);
        Assert.False(f.Trot.IsPlaying);
        // The jump holds back the clip and the sound but not the speed, which still follows the
        // stick.
        Assert.Equal(y > 0.65f ? DogCamFixture.RunSpeed : DogCamFixture.WalkSpeed, f.Mover.movementSpeed);
    }

    [Fact]
    public void Mouse_drag_on_the_stick_runs_and_lifting_idles()
    {
        var f = new DogCamFixture();
        for (var i = 0; i < 30; i++) f.Drag(new Vector2(0, 1));
        Assert.True(f.Joystick.isMoving);
        Assert.Equal("run", f.PlayingClip);
        // Half a second at run speed 4 is 2 units, so 1.5 leaves some room for the start.
        Assert.True(f.Player.Transform.Position.Z > 1.5f);
        f.Lift();
        Assert.False(f.Joystick.isMoving);
        Assert.Equal("Idle01", f.PlayingClip);
    }

    [Fact]
    public void A_hidden_joystick_leaves_the_trot_alone()
    {
        var f = new DogCamFixture();
        f.Axis(new Vector2(0, 1), 10);
        // The axis is still held forward, yet a hidden joystick passes no deflection on. It also
        // no longer stops the trot, which therefore keeps playing.
        f.Joystick.GameObject.SetActive(false);
        f.Host.Step(10, DogCamFixture.Frame);
        Assert.True(f.Trot.IsPlaying);
        Assert.Equal(Vector2.Zero, f.Mover.AppliedDeflection);
    }
}
