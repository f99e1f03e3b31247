/*
 * Pins down how ClipPlayer plays, blends, times and poses its clips. Each test builds the dog with
 * Horse(), calls the player, steps whole frames of 0.1 s and reads the result. Times and weights
 * set by a call can be read at once, while the pose is read after a step. Most clips move the leg
 * one unit along x per second, so LegX shows the clip time; "gramble" holds it at 3, which makes
 * its share of a mix easy to see. Comparisons round to a few decimals because steps of 0.1 do not
 * add up exactly.
 */
using System.Numerics;
using static DogPatrol.Engine.Tests.Animation.AnimationFixtures;

namespace DogPatrol.Engine.Tests.Animation;

public class ClipPlayerTests
{
    [Fact]
    public void Playing_a_clip_every_frame_keeps_it_running_without_rewinding()
    {
        // The script calls Play in every frame, so a Play that restarted a running clip would hold
        // the time near zero.
        var w = Horse((horse, _) => horse.AddComponent<PlayEveryFrame>());
        w.Step(7, Dt);
        // Started in the first frame's every-frame hook and advanced in each of the seven animation phases.
        Assert.Equal(0.7, w.Player()["run"]!.Time, 4);
        Assert.Equal(0.7f, w.LegX(), 4);
        w.Step(5, Dt); // wraps past its 1 s end and goes on
        Assert.Equal(0.2, w.Player()["run"]!.Time, 4);
        Assert.True(w.Player().IsPlaying("run"));
    }

    [Fact]
    public void Play_stops_every_other_clip_and_takes_full_weight()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("attack");
        // A blend of zero seconds gives full weight at once, so two clips are active when "Walk"
        // has to stop them.
        p.Blend("gramble", 1, 0);
        w.Step(2, Dt);
        p.Play("Walk");
        Assert.True(p.IsPlaying("Walk"));
        Assert.False(p.IsPlaying("attack"));
        Assert.False(p.IsPlaying("gramble"));
        Assert.Equal(0f, p["gramble"]!.Weight);
        Assert.Equal(1f, p["Walk"]!.Weight);
        w.Step(3, Dt);
        Assert.Equal(0.3f, w.LegX(), 4); // the pose is Walk alone

        // A stopped clip starts from its beginning again.
        p.Play("attack");
        // It had reached 0.2 s before it was stopped, so zero shows a real rewind.
        Assert.Equal(0, p["attack"]!.Time);
    }

    /// <summary>"attack" then "gramble" blended to full weight over 0.3 s: gramble's weight climbs by a third each 0.1 s frame.</summary>
    [Theory]
    [InlineData(1, 1f / 3)]
    [InlineData(2, 2f / 3)]
    [InlineData(3, 1f)]
    [InlineData(6, 1f)]
    public void Blend_moves_the_weight_linearly_and_the_pose_is_the_normalised_mix(int frames, float grambleWeight)
    {
        var w = Horse();
        var p = w.Player();
        p.Play("attack");
        p.Blend("gramble", 1, 0.3f);
        Assert.True(p.IsPlaying("gramble"));
        Assert.Equal(0f, p["gramble"]!.Weight);
        w.Step(frames, Dt);

        Assert.Equal(grambleWeight, p["gramble"]!.Weight, 4);
        Assert.Equal(1f, p["attack"]!.Weight); // blending leaves the others alone
        var attackX = (float)Math.Min(frames * Dt, 0.8); // attack runs once and holds its end
        // Weighted mean of the leg's two places. After one frame it is (0.1 + 3 × 1/3) / (1 + 1/3)
        // = 0.825, and after six, with both weights at 1, (0.6 + 3) / 2 = 1.8.
        var expected = (attackX * 1 + 3 * grambleWeight) / (1 + grambleWeight);
        Assert.Equal(expected, w.LegX(), 4);
    }

    [Fact]
    public void Blending_down_goes_back_the_same_way_and_a_blend_of_zero_seconds_is_immediate()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("attack");
        p.Blend("gramble", 1, 0);
        Assert.Equal(1f, p["gramble"]!.Weight);
        p.Blend("gramble", 0, 0.2f);
        w.Step(1, Dt);
        Assert.Equal(0.5f, p["gramble"]!.Weight, 4);
        // The weight reaches zero after the first of these two frames; the second shows that it
        // stays there and does not go negative.
        w.Step(2, Dt);
        Assert.Equal(0f, p["gramble"]!.Weight, 4);
        Assert.Equal(0.3f, w.LegX(), 4); // attack alone again
    }

    [Fact]
    public void A_value_a_clip_leaves_alone_mixes_with_its_rest_pose()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("run");
        w.Step(4, Dt);
        Assert.Equal(0.4f, w.LegX(), 4);
        p.Blend("Idle01", 1, 0); // idle lifts the body and does not touch the leg
        w.Step(2, Dt);
        // Both clips have weight 1. "run" puts the leg at 0.6 and "Idle01" counts with the rest
        // value 0, giving 0.3; the body mixes the other way round, from rest 0 and 1 to 0.5.
        Assert.Equal((0.6f + 0f) / 2, w.LegX(), 4);
        Assert.Equal(0.5f, w.Obj("Body").Transform.LocalPosition.Y, 4);
        p.Play("Idle01");
        w.Step(1, Dt);
        // The leg goes back to its rest pose once no playing clip moves it, instead of keeping the
        // last mixed value.
        Assert.Equal(0f, w.LegX(), 4);
        Assert.Equal(1f, w.Obj("Body").Transform.LocalPosition.Y, 4);
    }

    /// <summary>Is-playing after some time from play: looping clips go on, clips played once end at their end and hold their last pose.</summary>
    [Theory]
    [InlineData("run", 25, true, 0.5f)]
    [InlineData("jump", 4, true, 0.4f)]
    [InlineData("jump", 5, false, 0.5f)] // reaches its end exactly
    [InlineData("jump", 12, false, 0.5f)]
    [InlineData("attack", 9, false, 0.8f)]
    [InlineData("Walk", 30, true, 1.0f)]
    public void Is_playing_for_looping_and_once_clips(string clip, int frames, bool playing, float legX)
    {
        // Looping clips show the time left after whole rounds: 25 frames of "run" are 2.5 s, so x
        // is 0.5, and 30 frames of the 2 s "Walk" are 3 s, so x is 1.
        var w = Horse();
        w.Player().Play(clip);
        w.Step(frames, Dt);
        Assert.Equal(playing, w.Player().IsPlaying(clip));
        Assert.Equal(legX, w.LegX(), 4);
    }

    /// <summary>
    /// Backward play counts down from the length. "run" at -1 for 12 frames goes 1 - 1.2 = -0.2 and
    /// wraps to 0.8, while "jump" stops at 0 and is no longer playing. At speed 0 a clip stands at
    /// its start yet still counts as playing.
    /// </summary>
    [Theory]
    [InlineData("run", -1f, 3, 0.7, true)]
    [InlineData("run", -1f, 12, 0.8, true)]    // wraps backward past 0
    [InlineData("run", -2.5f, 1, 0.75, true)]
    [InlineData("jump", -1f, 2, 0.3, true)]    // played once backward: from its end towards 0
    [InlineData("jump", -1f, 6, 0.0, false)]
    [InlineData("Walk", 2f, 6, 1.2, true)]
    [InlineData("Walk", 0f, 6, 0.0, true)]
    public void Speed_scales_the_advance_and_negative_speed_starts_at_the_end(string clip, float speed, int frames, double time, bool playing)
    {
        var w = Horse();
        var p = w.Player();
        // The speed must be set before Play, which picks the starting end by the sign of the
        // speed.
        p.SetSpeed(clip, speed);
        p.Play(clip);
        Assert.Equal(speed < 0 ? p.Length(clip) : 0, p[clip]!.Time, 4);
        w.Step(frames, Dt);
        Assert.Equal(time, p[clip]!.Time, 4);
        Assert.Equal(playing, p.IsPlaying(clip));
        Assert.Equal((float)time, w.LegX(), 4);
    }

    [Fact]
    public void Speed_persists_across_play_calls_and_other_clips()
    {
        var w = Horse();
        var p = w.Player();
        p.SetSpeed("Walk", -1);
        p.Play("Walk");
        w.Step(2, Dt);
        p.Play("run");
        p.Play("Idle01");
        // Other clips are played and blended in between to show that the speed belongs to "Walk"
        // alone and outlives its being stopped.
        p.Blend("gramble", 1, 0.1f);
        w.Step(2, Dt);
        p.Play("Walk");
        Assert.Equal(-1f, p.GetSpeed("Walk"));
        Assert.Equal(2, p["Walk"]!.Time, 4); // starts again at its end
        w.Step(1, Dt);
        Assert.Equal(1.9, p["Walk"]!.Time, 4);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void Length_is_seconds_at_speed_one_whatever_the_speed(float speed)
    {
        var w = Horse();
        var p = w.Player();
        p.SetSpeed("attack", speed);
        p.Play("attack");
        w.Step(1, Dt);
        // The length is not divided by the speed: at 3 the clip would be over in about 0.27 s, yet
        // 0.8 is returned. "jump" answers as well without ever having been played.
        Assert.Equal(0.8f, p.Length("attack"));
        Assert.Equal(0.5f, p.Length("jump"));
    }

    [Fact]
    public void Clips_stand_still_at_time_scale_zero_and_go_on_at_one()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("jump");
        // This blend ends within the two frames before the stop, so the weight must read 1
        // throughout; the next test stops one halfway.
        p.Blend("gramble", 1, 0.2f);
        w.Step(2, Dt);
        w.Runtime.Time.TimeScale = 0;
        w.Step(20, Dt);
        Assert.Equal(0.2, p["jump"]!.Time, 4);
        Assert.Equal(1, p["gramble"]!.Weight, 4);
        Assert.True(p.IsPlaying("jump"));
        w.Runtime.Time.TimeScale = 1;
        w.Step(1, Dt);
        Assert.Equal(0.3, p["jump"]!.Time, 4);
    }

    [Fact]
    public void Blend_weight_also_stands_still_at_time_scale_zero()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("run");
        p.Blend("gramble", 1, 0.4f);
        w.Step(1, Dt);
        w.Runtime.Time.TimeScale = 0;
        w.Step(10, Dt);
        // One frame of a 0.4 s blend is a quarter of the way, and the ten frames at scale zero add
        // nothing.
        Assert.Equal(0.25f, p["gramble"]!.Weight, 4);
    }

    [Fact]
    public void Switching_the_object_off_and_on_keeps_the_clip_states()
    {
        var w = Horse();
        var p = w.Player();
        p.SetSpeed("Walk", -1);
        p.Play("Walk");
        w.Step(3, Dt);
        w.Obj("Horse").SetActive(false);
        w.Step(5, Dt);
        // Three frames backward from 2 s give 1.7; the five frames spent switched off do not
        // count, and are not caught up later.
        Assert.Equal(1.7, p["Walk"]!.Time, 4);
        w.Obj("Horse").SetActive(true);
        w.Step(1, Dt);
        // The clip goes on without a new Play call, with its negative speed kept.
        Assert.True(p.IsPlaying("Walk"));
        Assert.Equal(1.6, p["Walk"]!.Time, 4);
    }

    [Fact]
    public void Switching_the_player_off_freezes_its_clips()
    {
        var w = Horse();
        var p = w.Player();
        p.Play("run");
        w.Step(2, Dt);
        // Only the component is switched off here and the object stays active, unlike in the test
        // above.
        p.Enabled = false;
        w.Step(3, Dt);
        Assert.Equal(0.2, p["run"]!.Time, 4);
        p.Enabled = true;
        w.Step(1, Dt);
        Assert.Equal(0.3, p["run"]!.Time, 4);
    }

    /// <summary>
    /// Each row pairs the name the warning must quote with the call that should cause it. Length
    /// must also return 0 for an unknown clip.
    /// </summary>
    public static TheoryData<string, Action<ClipPlayer>> UnknownClipCalls => new()
    {
        { "Run", p => p.Play("Run") }, // names are case-sensitive
        { "nope", p => p.Blend("nope", 1, 0.3f) },
        { "nope", p => Assert.Equal(0f, p.Length("nope")) },
        { "nope", p => p.SetSpeed("nope", -1) },
    };

    [Theory]
    [MemberData(nameof(UnknownClipCalls))]
    public void An_unknown_clip_gives_one_warning_and_changes_nothing(string name, Action<ClipPlayer> call)
    {
        var w = Horse();
        var p = w.Player();
        // A known clip runs first, so that a bad call which stopped or replaced it would show.
        p.Play("run");
        call(p);
        w.Step(1, Dt);
        var warning = Assert.Single(w.Warnings);
        Assert.Contains($"'{name}'", warning.Text, StringComparison.Ordinal);
        Assert.True(p.IsPlaying("run"));
        Assert.Equal(0, w.Runtime.Log.CaughtExceptions);
    }

    [Fact]
    public void Asking_whether_an_unknown_clip_plays_is_false_and_quiet()
    {
        var w = Horse();
        Assert.False(w.Player().IsPlaying("nope"));
        Assert.Empty(w.Warnings);
    }

    [Fact]
    public void A_track_for_a_missing_object_is_warned_about_once_and_the_rest_still_poses()
    {
        // The model has no "Body/Tail", but the same clip also moves the leg, which must still
        // reach its place.
        var w = Horse((horse, _) => horse.GetComponent<ClipPlayer>()!.AddClip(
            AnimationClip.Create("tail", 1).Position("Body/Tail", 0, Vector3.One).Position(Leg, 0, new Vector3(7, 0, 0)).Build()));
        w.Player().Play("tail");
        w.Step(5, Dt);
        // Five frames were posed, so a warning given per frame would make five.
        Assert.Single(w.Warnings);
        Assert.Equal(7f, w.LegX());
    }

    [Fact]
    public void Rotation_keys_slerp_and_scale_keys_lerp()
    {
        var w = Horse((horse, _) => horse.GetComponent<ClipPlayer>()!.AddClip(
            AnimationClip.Create("turn", 1, ClipLoop.Once)
                .Rotation("Body", 0, new Vector3(0, 0, 0)).Rotation("Body", 1, new Vector3(0, 90, 0))
                .Scale("Body", 0, Vector3.One).Scale("Body", 1, new Vector3(3, 1, 1)).Build()));
        w.Player().Play("turn");
        // Half of the 1 s clip gives half the turn, 45 degrees, and the middle of scales 1 and 3,
        // which is 2.
        w.Step(5, Dt);
        var body = w.Obj("Body").Transform;
        Assert.Equal(45f, body.LocalEulerAngles.Y, 2);
        Assert.Equal(2f, body.LocalScale.X, 4);
    }
}
