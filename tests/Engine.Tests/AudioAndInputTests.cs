/*
 * Checks audio playback and the input state that scripts read each frame. The audio tests use
 * silent clips with 100 samples per second, so length and position follow from simple sums, and
 * they step real time by hand. The input tests feed keys and contacts between steps and record
 * what is visible inside a frame, because a press, a release and a touch phase are each tied to a
 * particular frame.
 */
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Builds a world with one source whose clip has seconds x 100 samples at a rate of 100, so the
    /// default is 200 samples or 2 s. It steps once before returning, so a test starts with the
    /// source set up but not playing.
    /// </summary>
    private static TestWorld Fixture(out AudioSource source, bool loop = false, double seconds = 2)
    {
        AudioSource s0 = null!;
        var w = TestWorld.With((s, _) =>
        {
            var go = s.CreateObject("Sound");
            s0 = go.AddComponent(new AudioSource { Clip = new AudioClip("beep", new float[(int)(seconds * 100)], 100), Loop = loop });
        });
        source = s0;
        w.Step();
        return w;
    }

    /// <summary>
    /// The situations the source is in when Play is called a second time. "playing" matches none of
    /// the conditions in the test and so leaves the sound running.
    /// </summary>
    public static TheoryData<string> StatesBeforePlay => new() { "stopped", "playing", "paused", "ended" };

    [Theory]
    [MemberData(nameof(StatesBeforePlay))]
    public void Play_always_restarts_from_the_beginning(string state)
    {
        var w = Fixture(out var a);
        a.Play();
        w.Step(30, 0.02); // 0.6 s in
        if (state == "paused") a.Pause();
        if (state == "stopped") a.Stop();
        // Adds 100 x 0.02 = 2 s to the 0.6 s already played, which takes the 2 s clip past its
        // end.
        if (state == "ended") w.Step(100, 0.02);
        a.Play();
        Assert.True(a.IsPlaying);
        // Read before any step: the rewind happens inside Play. The five frames after it then give
        // exactly 0.1 s, whatever came before.
        Assert.Equal(0, a.Position);
        w.Step(5, 0.02);
        Assert.Equal(0.1, a.Position, 6);
        Assert.Equal(2, a.PlayCount);
    }

    [Fact]
    public void Stop_resets_and_pause_keeps_the_position()
    {
        var w = Fixture(out var a);
        a.Play();
        w.Step(25, 0.02);
        a.Pause();
        Assert.False(a.IsPlaying);
        Assert.Equal(0.5, a.Position, 6);
        // Half a second passes while paused, and the position must not move.
        w.Step(25, 0.02);
        Assert.Equal(0.5, a.Position, 6);
        a.Stop();
        Assert.False(a.IsPlaying);
        Assert.Equal(0, a.Position);
    }

    [Theory]
    [InlineData(false, false, 0.0)]
    [InlineData(true, true, 0.4)]
    public void A_clip_ends_or_loops_at_its_end(bool loop, bool playingAfter, double positionAfter)
    {
        var w = Fixture(out var a, loop, seconds: 1);
        a.Play();
        // The clip lasts 1 s here. Looping wraps 1.4 s round to 0.4, while a clip played once
        // stops and goes back to position 0 instead of resting at its end.
        w.Step(70, 0.02); // 1.4 s
        Assert.Equal(playingAfter, a.IsPlaying);
        Assert.Equal(positionAfter, a.Position, 6);
    }

    [Fact]
    public void Audio_runs_on_real_time_and_keeps_playing_at_time_scale_zero()
    {
        var w = Fixture(out var a);
        w.Runtime.Time.TimeScale = 0;
        a.Play();
        w.Step(25, 0.02);
        Assert.True(a.IsPlaying);
        Assert.Equal(0.5, a.Position, 6);
        // At scale 3 the next 25 frames still add only 25 x 0.02 = 0.5 s. Following game time
        // would give 0 for the first part and 1.5 for this one.
        w.Runtime.Time.TimeScale = 3;
        w.Step(25, 0.02);
        Assert.Equal(1.0, a.Position, 6);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("source")]
    public void Switching_the_object_or_source_off_stops_the_sound(string what)
    {
        AudioSource a = null!;
        GameObject parent = null!;
        var w = TestWorld.With((s, _) =>
        {
            parent = s.CreateObject("Parent");
            // 400 samples at 100 per second make 4 s, so the sound cannot have ended by itself
            // after the 0.2 s played below.
            a = parent.CreateChild("Sound").AddComponent(new AudioSource { Clip = new AudioClip("c", new float[400], 100) });
        });
        a.Play();
        w.Step(10, 0.02);
        switch (what)
        {
            case "object": a.GameObject.SetActive(false); break;
            case "parent": parent.SetActive(false); break;
            case "source": a.Enabled = false; break;
        }
        // No step comes between the switch and these checks, so the sound stops within the call.
        // The position returns to 0 as it does for Stop, not for Pause.
        Assert.False(a.IsPlaying);
        Assert.Equal(0, a.Position);
    }

    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    public void Play_on_an_inactive_object_warns_and_does_nothing(string hidden)
    {
        AudioSource a = null!;
        GameObject parent = null!;
        var w = TestWorld.With((s, _) =>
        {
            parent = s.CreateObject("Dialog");
            a = parent.CreateChild("Sound").AddComponent(new AudioSource { Clip = new AudioClip("c", new float[400], 100) });
        });
        // Hiding the parent leaves the child's own switch on, so that row shows that Play depends
        // on the whole chain of objects.
        if (hidden == "object") a.GameObject.SetActive(false);
        else parent.SetActive(false);
        a.Play();
        Assert.False(a.IsPlaying);
        // A refused Play is not counted, and the frames below show that it is not kept for later
        // either.
        Assert.Equal(0, a.PlayCount);
        Assert.Single(w.Warnings);
        w.Step(5);
        Assert.Equal(0, a.Position);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_is_shown()
    {
        AudioSource a = null!;
        var w = TestWorld.With((s, _) =>
        {
            var go = s.CreateObject("Jingle").Inactive();
            a = go.AddComponent(new AudioSource { Clip = new AudioClip("c", new float[400], 100), PlayOnAwake = true });
        });
        // A frame passes while the object is hidden, which must not start the sound or use up its
        // one automatic start.
        w.Step();
        Assert.False(a.IsPlaying);
        a.GameObject.SetActive(true);
        // Playback begins inside SetActive; no step is needed.
        Assert.True(a.IsPlaying);
        Assert.Equal(1, a.PlayCount);
    }

    /// <summary>
    /// Values outside the range are clamped when read back: 2 becomes 1 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Volume_is_kept_in_zero_to_one(float set, float expected)
    {
        Assert.Equal(expected, new AudioSource { Volume = set }.Volume);
    }
}

public class InputTests
{
    [Fact]
    public void A_held_key_gives_one_key_down_then_held_then_one_key_up()
    {
        var seen = new List<string>();
        var w = TestWorld.With((s, j) =>
        {
            var r = s.CreateObject("A").AddRec(j);
            r.Act = (rec, h) =>
            {
                if (h != "EveryFrame") return;
                var i = rec.Runtime.Input;
                // Builds one string per frame: D for pressed this frame, H for held, U for
                // released this frame. The first frame of a press therefore reads "DH", and the
                // release frame reads "U" without H.
                seen.Add($"{(i.GetKeyDown(Key.Space) ? "D" : "")}{(i.GetKey(Key.Space) ? "H" : "")}{(i.GetKeyUp(Key.Space) ? "U" : "")}");
            };
        });
        // One frame before the press gives the leading empty entry, then four frames held and two
        // after the release make seven in all.
        w.Step();
        w.Runtime.Input.SetKey(Key.Space, true);
        w.Step(4);
        w.Runtime.Input.SetKey(Key.Space, false);
        w.Step(2);
        Assert.Equal(new[] { "", "DH", "H", "H", "H", "U", "" }, seen);
    }

    [Fact]
    public void Press_key_holds_for_exactly_one_frame_and_consume_hides_the_press_from_later_readers()
    {
        var downs = new List<string>();
        var w = TestWorld.With((s, j) =>
        {
            var first = s.CreateObject("First").AddRec(j);
            first.Act = (rec, h) =>
            {
                // Consuming hides the press from scripts that run later in the same frame. The
                // first object's script runs before the second's here, so only "first" is
                // recorded.
                if (h == "EveryFrame" && rec.Runtime.Input.GetKeyDown(Key.Escape)) { downs.Add("first"); rec.Runtime.Input.ConsumeKeyDown(Key.Escape); }
            };
            var second = s.CreateObject("Second").AddRec(j);
            second.Act = (rec, h) => { if (h == "EveryFrame" && rec.Runtime.Input.GetKeyDown(Key.Escape)) downs.Add("second"); };
        });
        w.Host.PressKey(Key.Escape);
        w.Step(3);
        Assert.Equal(new[] { "first" }, downs);
        // Nothing releases the key explicitly; PressKey lets go of it by itself.
        Assert.False(w.Runtime.Input.GetKey(Key.Escape));
    }

    [Fact]
    public void Touches_report_began_moved_stationary_and_ended()
    {
        var w = TestWorld.With((_, _) => { });
        var phases = new List<TouchPhase>();
        // Steps first and then collects, since the phases are worked out per frame. A frame
        // without touches adds nothing to the list.
        void Sample() { w.Step(); phases.AddRange(w.Runtime.Input.Touches.Select(t => t.Phase)); }
        w.Runtime.Input.SetContact(4, new System.Numerics.Vector2(10, 10));
        Sample();
        Sample();
        w.Runtime.Input.SetContact(4, new System.Numerics.Vector2(20, 10));
        Sample();
        w.Runtime.Input.ReleaseContact(4);
        Sample();
        // The fifth sample adds no entry: a touch reports Ended for one frame and is then gone.
        Sample();
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }
}
