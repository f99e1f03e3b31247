/*
 * Checks what Suspend and Resume do to game time, delayed calls, routines, clips and sounds. Build
 * prepares the same running world for each test, which then suspends it, steps frames and compares
 * values captured beforehand. Frames continue to be stepped during a suspension, so a value that
 * stands still does so because of the suspension and not for want of frames.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

/// <summary>The app suspended (a full-screen ad over it): game time stands still, sounds pause, and all of it goes on afterwards.</summary>
public class SuspensionTests
{
    private sealed class Scene1
    {
        public TestWorld W = null!;
        public Rec R = null!;
        public ClipPlayer Clips = null!;
        public AudioSource Music = null!;
        public AudioSource Paused = null!;
    }

    /// <summary>
    /// The lambda runs inside With, so the fields of x are filled before the first Step. Playback
    /// starts after one frame and runs for six more, which puts both sounds past their start; a
    /// restart would then show as a changed position. The journal is cleared last, so setup frames
    /// do not count.
    /// </summary>
    private static Scene1 Build()
    {
        var x = new Scene1();
        x.W = TestWorld.With((s, j) =>
        {
            var go = s.CreateObject("A");
            x.R = go.AddRec(j);
            x.Clips = go.AddComponent<ClipPlayer>();
            x.Clips.AddClip(AnimationClip.Create("run", 10).Build());
            var clip = new AudioClip("tune", new float[44100 * 10]);
            x.Music = s.CreateObject("Music").AddComponent<AudioSource>();
            x.Music.Clip = clip;
            x.Music.Loop = true;
            x.Paused = s.CreateObject("Other").AddComponent<AudioSource>();
            x.Paused.Clip = clip;
        });
        x.W.Step();
        x.Clips.Play("run");
        x.Music.Play();
        x.Paused.Play();
        x.W.Step(6);
        x.Paused.Pause(); // the game's own pause, which the suspension must not undo
        x.W.J.Clear();
        return x;
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)] // a paused level: its scale of 0 must survive the ad
    [InlineData(0.5)]
    public void Game_time_and_everything_it_drives_stand_still_and_go_on_where_they_were(double scale)
    {
        var x = Build();
        var w = x.W;
        w.Runtime.Time.TimeScale = scale;
        // The call and the routine both wait 0.5 s of game time, and one frame of that passes
        // before the suspension.
        x.R.Invoke(nameof(Rec.Ping), 0.5);
        x.R.StartRoutine(x.R.Waiter(0.5));
        w.Step(); // the scale applies from this frame
        var time = w.Runtime.Time.Time;
        var clipTime = x.Clips["run"]!.Time;
        var music = x.Music.Position;
        w.J.Clear();

        w.Runtime.Suspend();
        // 120 frames are 2 s, four times the delay, so a timer running on real time would have
        // fired by now.
        w.Step(120);
        Assert.Equal(time, w.Runtime.Time.Time);
        Assert.Equal(clipTime, x.Clips["run"]!.Time);
        Assert.Equal(0, w.J.Count("A.Ping"));
        Assert.Equal(0, w.J.Count("A.R:b"));
        Assert.Equal(120, w.J.Count("A.EveryFrame")); // hooks still run, with a frame time of 0
        Assert.False(x.Music.IsPlaying);
        Assert.Equal(music, x.Music.Position);
        Assert.Equal(scale, w.Runtime.Time.TimeScale);

        w.Runtime.Resume();
        Assert.True(x.Music.IsPlaying);
        Assert.Equal(1, x.Music.PlayCount); // goes on, not restarted
        Assert.False(x.Paused.IsPlaying);
        Assert.True(x.Paused.IsPaused);
        // 70 frames suffice at the slowest moving scale: with the frame before the suspension, 71
        // / 60 * 0.5 is about 0.59 s, past the 0.5 s delay. At scale 0 the delay never ends, hence
        // the expected count of 0.
        w.Step(70);
        Assert.Equal(scale, w.Runtime.Time.TimeScale);
        Assert.Equal(time + 70 * TestWorld.Dt * scale, w.Runtime.Time.Time, 9);
        // The sound advances by unscaled time, so scale is absent here, unlike in the line for
        // game time.
        Assert.Equal(music + 70 * TestWorld.Dt, x.Music.Position, 9);
        Assert.Equal(scale > 0 ? 1 : 0, w.J.Count("A.Ping"));
        Assert.Equal(scale > 0 ? 1 : 0, w.J.Count("A.R:b"));
    }

    [Fact]
    public void Suspensions_nest_and_a_sound_played_or_stopped_meanwhile_keeps_what_the_game_did()
    {
        var x = Build();
        var w = x.W;
        var before = w.Runtime.Time.Time;
        w.Runtime.Suspend();
        w.Runtime.Suspend();
        w.Step(10);
        // Stopped between the two suspensions and their ends, so that resuming must not bring back
        // a sound which was playing when the suspension began.
        x.Music.Stop();
        w.Runtime.Resume();
        w.Step(10);
        Assert.Equal(before, w.Runtime.Time.Time); // one suspension still holds
        Assert.True(w.Runtime.Time.IsSuspended);
        w.Runtime.Resume();
        w.Runtime.Resume(); // one too many is harmless
        Assert.False(x.Music.IsPlaying);
        w.Step(10);
        // Only the last 10 frames count; the 20 stepped under one or two suspensions add nothing.
        Assert.Equal(before + 10 * TestWorld.Dt, w.Runtime.Time.Time, 9);
        Assert.False(w.Runtime.Time.IsSuspended);
    }

    [Fact]
    public void A_sound_played_while_suspended_waits_at_its_start_and_plays_when_the_suspension_ends()
    {
        var x = Build();
        var w = x.W;
        x.Music.Stop();
        w.Runtime.Suspend();
        x.Music.Play(); // a scene loading behind the ad starts its music
        w.Step(30);
        Assert.False(x.Music.IsPlaying);
        // Position 0 after 30 frames shows that Play was remembered without the sound advancing;
        // the 6 frames after Resume then give 0.1 s.
        Assert.Equal(0, x.Music.Position);
        w.Runtime.Resume();
        Assert.True(x.Music.IsPlaying);
        w.Step(6);
        Assert.Equal(6 * TestWorld.Dt, x.Music.Position, 9);
    }
}
