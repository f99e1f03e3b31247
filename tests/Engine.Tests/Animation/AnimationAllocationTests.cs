/*
 * Checks that animation frames cost no managed memory, both in long steady play and when a clip or
 * state is reached for the first time. Each test builds its models in a scene callback, starts the
 * runtime, runs unmeasured frames so that one-time growth is already spent, and only then hands a
 * block of frames to the allocation meter. In the steady test a script steers both animators from
 * inside the frame; in the other the test calls them directly. Closing asserts prove that the
 * animators moved, since an idle scene would also allocate nothing.
 */
using System.Numerics;
using static DogPatrol.Engine.Tests.Animation.AnimationFixtures;

namespace DogPatrol.Engine.Tests.Animation;

/// <summary>Steady animation allocates nothing: clips played, blended and wrapped, flags flipping states, root motion on.</summary>
[Collection("Allocation")]
public class AnimationAllocationTests
{
    /// <summary>Drives both animators as the game does: run or walk played every frame, flags toggled now and then.</summary>
    private sealed class Driver : Script
    {
        public ClipPlayer Horse = null!;
        public FlagAnimator Man = null!;
        public int Frames, StateChanges, Dodges;
        private string _lastState = "";

        protected internal override void EveryFrame()
        {
            Frames++;
            // Two-second cycle: run for phases 0 to 59, Walk forwards for 60 to 89, then Walk
            // backwards for 90 to 119.
            var phase = Frames % 120;
            if (phase < 60) Horse.Play("run");
            else
            {
                Horse.SetSpeed("Walk", phase < 90 ? 1 : -1);
                Horse.Play("Walk");
            }
            // Comes after the Play("run") above, because phase 30 is below 60, so attack is the
            // last clip asked for in this frame. The next frame asks for run again.
            if (phase == 30) { Horse.Play("attack"); Horse.Blend("gramble", 1, 0.3f); }

            // Integer division gives stretches of 40 frames: 1 to 39 run, 40 to 79 idle, 80 to 119
            // run.
            var running = Frames / 40 % 2 == 0;
            Man.SetBool("idle", !running);
            Man.SetBool("run", running);
            // True for the last nine frames of each stretch, 31 to 39. "Run" below is its exact
            // opposite, so both conditions of the Run to Avoid transition turn true together.
            Man.SetBool("Avoid", Frames % 40 > 30);
            Man.SetBool("Run", Frames % 40 <= 30);
            // Avoid is the one state built with two clips, so this counts frames spent dodging,
            // not separate dodges.
            if (Man.CurrentStateClipCount(0) > 1) Dodges++;
        }

        protected internal override void AfterEveryFrame()
        {
            // Compare before storing: the other way round no change would ever be counted.
            if (Man.CurrentStateName != _lastState) StateChanges++;
            _lastState = Man.CurrentStateName;
        }
    }

    [Fact]
    public void Steady_animation_allocates_no_managed_memory()
    {
        Driver driver = null!;
        var runtime = new GameRuntime(new MemoryStoreBackend());
        runtime.Scenes.Add("Anim", s =>
        {
            var horse = s.CreateObject("Horse");
            horse.CreateChild("Body").CreateChild("LegFL");
            var p = horse.AddComponent<ClipPlayer>();
            p.AddClip(Timer("run", 1, ClipLoop.Loop));
            p.AddClip(Timer("Walk", 2, ClipLoop.Loop));
            p.AddClip(Timer("attack", 0.8f, ClipLoop.Once));
            p.AddClip(Hold("gramble", 1, ClipLoop.Loop, new Vector3(3, 0, 0)));
            p.AddClip(AnimationClip.Create("turn", 1).Rotation("Body", 0, Vector3.Zero).Rotation("Body", 1, new Vector3(0, 90, 0))
                .Scale("Body", 0, Vector3.One).Scale("Body", 1, new Vector3(2, 2, 2)).Build());
            // The driver never names this clip, so its rotation and scale keys are blended in from
            // here alone.
            p.Blend("turn", 0.5f, 0);

            var man = s.CreateObject("Prisoner");
            man.CreateChild("Body").CreateChild("LegFL");
            var a = man.AddComponent<FlagAnimator>();
            a.AddState("Idle", ClipLoop.Loop, Hold("idle", 1, ClipLoop.Loop, new Vector3(0, 1, 0)));
            a.AddState("Run", ClipLoop.Loop, AnimationClip.Create("run", 1).Position(Leg, 0, new Vector3(0, 2, 0))
                .RootMotion(0, Vector3.Zero).RootMotion(1, new Vector3(0, 0, 2)).Build());
            a.AddState("Avoid", ClipLoop.Once, Timer("dodge", 0.5f, ClipLoop.Once), Timer("lean", 0.7f, ClipLoop.Once));
            a.AddTransition("Idle", "Run", 0.2f, new FlagCondition("run", true), new FlagCondition("idle", false));
            a.AddTransition("Run", "Idle", 0.2f, new FlagCondition("idle", true));
            a.AddTransition("Run", "Avoid", 0, new FlagCondition("Run", false), new FlagCondition("Avoid", true));
            a.AddTransition("Avoid", "Run", 0.1f, new FlagCondition("Avoid", false));
            a.RootMotion = true;

            driver = s.CreateObject("Driver").AddComponent(new Driver { Horse = p, Man = a });
        });
        runtime.Start();

        // Ten seconds of warm-up: five full horse cycles and seven and a half of the man's
        // 80-frame flag cycles.
        for (var i = 0; i < 600; i++) runtime.Frame(1.0 / 60);
        var changesBefore = driver.StateChanges;
        // 600 frames, measured as three windows of 200.
        var allocated = AllocationMeter.Quietest(() => { for (var i = 0; i < 200; i++) runtime.Frame(1.0 / 60); });

        Assert.Equal(0, allocated);
        // The animators really were busy while measured.
        Assert.True(driver.Dodges > 0);
        // Idle, Run, Avoid, Run and back to Idle is four changes in 80 frames, so 600 frames hold
        // about 30. The difference leaves out the warm-up's changes.
        Assert.True(driver.StateChanges - changesBefore >= 20, $"state changes {driver.StateChanges - changesBefore}");
        Assert.Equal(0, runtime.Log.CaughtExceptions);
    }
    [Fact]
    public void A_clip_or_a_state_first_reached_in_play_allocates_nothing()
    {
        // Three worlds, each settled on its everyday clip and state; each is then measured over the frames in which
        // the dog first jumps and the man is first caught. The fewest bytes of the three must be none.
        var worlds = new List<(GameRuntime Runtime, ClipPlayer Horse, FlagAnimator Man)>();
        for (var n = 0; n < 3; n++)
        {
            ClipPlayer horse = null!;
            FlagAnimator man = null!;
            var runtime = new GameRuntime(new MemoryStoreBackend());
            runtime.Scenes.Add("Anim", s =>
            {
                var h = s.CreateObject("Horse");
                h.CreateChild("Body").CreateChild("LegFL");
                h.CreateChild("Tail");
                horse = h.AddComponent<ClipPlayer>();
                horse.AddClip(Timer("run", 1, ClipLoop.Loop));
                // The jump moves the tail too, which nothing played before has touched.
                horse.AddClip(AnimationClip.Create("jump", 0.5f, ClipLoop.Once).Position(Leg, 0, Vector3.Zero)
                    .Rotation("Tail", 0, Vector3.Zero).Rotation("Tail", 0.5f, new Vector3(40, 0, 0)).Build());

                var m = s.CreateObject("Prisoner");
                m.CreateChild("Body").CreateChild("LegFL");
                man = m.AddComponent<FlagAnimator>();
                man.AddState("Run", ClipLoop.Loop, Timer("run", 1, ClipLoop.Loop));
                man.AddState("Caught", ClipLoop.Loop, Hold("caught", 1, ClipLoop.Loop, new Vector3(0, -1, 0)));
                man.AddTransition("Run", "Caught", 0.2f, new FlagCondition("caught", true));
            });
            runtime.Start();
            for (var i = 0; i < 120; i++)
            {
                horse.Play("run");
                runtime.Frame(1.0 / 60);
            }
            worlds.Add((runtime, horse, man));
        }

        // Each measured call takes the next world, because a first time happens once per world.
        // More than three calls would run past the list.
        var next = 0;
        var allocated = AllocationMeter.Quietest(() =>
        {
            var (runtime, horse, man) = worlds[next++];
            horse.Play("jump");
            man.SetBool("caught", true);
            // Twenty frames are a third of a second: past the 0.2 second fade to Caught, yet
            // inside the half-second jump, so the tail is still turned when checked.
            for (var i = 0; i < 20; i++) runtime.Frame(1.0 / 60);
        });

        Assert.Equal(0, allocated);
        foreach (var (runtime, horse, man) in worlds)
        {
            Assert.Equal("Caught", man.CurrentStateName);
            Assert.NotEqual(0f, horse.GameObject.FindChild("Tail")!.Transform.LocalRotation.X);
            Assert.Equal(0, runtime.Log.CaughtExceptions);
        }
    }
}
