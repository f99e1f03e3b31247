using System.Numerics;

namespace DogPatrol.Engine.Tests;

/// <summary>Steady frames of a busy scene allocate nothing, so the game never pauses for the collector.</summary>
[Collection("Allocation")]
public class AllocationTests
{
    /// <summary>Counts instead of writing lines, so the scripts themselves allocate nothing.</summary>
    private sealed class Busy : Script
    {
        private readonly WaitSeconds _wait = Wait.Seconds(0.05);
        public int Frames, Lates, Ticks, Resumes, Enters, Leaves, Clicks;

        protected internal override void Started()
        {
            InvokeRepeating(nameof(Tick), 0, 0.1);
            InvokeRepeating(nameof(Tock), 0, 0.1); // due with Tick in the same frames, so the due list is sorted
            StartRoutine(Loop());
        }

        protected internal override void EveryFrame()
        {
            Frames++;
            // Keeps one collider going in and out of the zone so enters and leaves happen in steady state.
            var t = Transform;
            t.Position = new Vector3((Frames / 20 % 2 == 0) ? 0 : 10, 0, 0);
        }

        protected internal override void AfterEveryFrame() => Lates++;
        protected internal override void TriggerEnter(TriggerContact contact) { if (contact.Tag == "Zone") Enters++; }
        protected internal override void TriggerLeave(TriggerContact contact) { if (contact.Tag == "Zone") Leaves++; }

        private void Tick() => Ticks++;
        private void Tock() => Ticks++;
        public void Click() => Clicks++;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Resumes++;
                yield return _wait;
            }
        }
    }

    private sealed class Idle : Script
    {
        public int Frames;
        protected internal override void EveryFrame() => Frames++;
        protected internal override void AfterEveryFrame() => Frames++;
    }

    private static (GameRuntime Runtime, Busy Busy) Build()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        Busy busy = null!;
        runtime.Scenes.Add("Busy", s =>
        {
            busy = s.CreateObject("Mover").AddComponent<Busy>();
            busy.GameObject.AddComponent(new SphereCollider { Radius = 0.5f });
            for (var i = 0; i < 3; i++) s.CreateObject("Idle" + i).AddComponent<Idle>();

            var zone = s.CreateObject("Zone");
            zone.Tag = "Zone";
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
            zone.AddComponent<Idle>();
            var resting = s.CreateObject("Resting");
            resting.AddComponent(new CapsuleCollider());
            resting.Transform.Position = new Vector3(0, 0.5f, 0.5f); // stays inside the zone

            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 4; i++)
            {
                var b = canvas.CreateChild("Button" + i);
                b.AddComponent(new UIRect { Size = new Vector2(200, 80) }).Offset = new Vector2(0, -200 + 100 * i);
                b.AddComponent<UIImage>();
                b.AddComponent<UIText>().Text = "开始";
                b.AddComponent<UIButton>().Bind(busy, nameof(Busy.Click));
            }
        });
        runtime.Start();
        runtime.Input.Pointer = new Vector2(640, 360); // hovering over a button every frame
        return (runtime, busy);
    }

    /// <summary>One frame; every half second a finger taps the middle button (down one frame, up the next).</summary>
    private static void Frame(GameRuntime runtime, int i)
    {
        if (i % 30 == 0) runtime.Input.SetContact(0, new Vector2(640, 360));
        if (i % 30 == 1) runtime.Input.ReleaseContact(0);
        runtime.Frame(1.0 / 60);
    }

    [Fact]
    public void Steady_frames_of_a_busy_scene_allocate_no_managed_memory()
    {
        var (runtime, busy) = Build();
        for (var i = 0; i < 600; i++) Frame(runtime, i);

        // The same 600 frames, measured as three windows of 200.
        var frame = 0;
        var allocated = AllocationMeter.Quietest(() => { for (var k = 0; k < 200; k++) Frame(runtime, frame++); });

        Assert.Equal(0, allocated);
        // The scene really was busy while measured.
        Assert.Equal(1200, busy.Frames);
        Assert.True(busy.Ticks >= 230, $"ticks {busy.Ticks}");
        Assert.Equal(40, busy.Clicks);
        Assert.True(busy.Resumes >= 300, $"resumes {busy.Resumes}");
        Assert.True(busy.Enters >= 25 && busy.Leaves >= 25, $"enters {busy.Enters}, leaves {busy.Leaves}");
    }
    /// <summary>A zone whose one call comes later: it looks the call up when created, as the game's zones do.</summary>
    private sealed class Zone : Script
    {
        public string Call = "";
        public int Calls;

        protected internal override void Created() => PrepareCall(Call);

        // One name per world: the look-up is kept for the process, so each world's first call must be its own.
        public void First() => Calls++;
        public void Second() => Calls++;
        public void Third() => Calls++;
        public void Warm() { }
    }

    [Fact]
    public void A_call_prepared_at_creation_is_arranged_and_made_mid_play_without_allocating()
    {
        var worlds = new List<(GameRuntime Runtime, Zone Zone)>();
        foreach (var name in new[] { nameof(Zone.First), nameof(Zone.Second), nameof(Zone.Third) })
        {
            Zone zone = null!;
            var runtime = new GameRuntime(new MemoryStoreBackend());
            runtime.Scenes.Add("Zone", s =>
            {
                zone = new Zone { Call = name };
                s.CreateObject("Zone").AddComponent(zone);
            });
            runtime.Start();
            // A delayed call made and spent before: the runtime's own lists are warm, as after a level's first seconds.
            zone.Invoke(nameof(Zone.Warm), 0);
            for (var i = 0; i < 10; i++) runtime.Frame(1.0 / 60);
            zone.Calls = 0;
            worlds.Add((runtime, zone));
        }

        var next = 0;
        var allocated = AllocationMeter.Quietest(() =>
        {
            var (runtime, zone) = worlds[next++];
            zone.Invoke(zone.Call, 0.05);
            for (var i = 0; i < 10; i++) runtime.Frame(1.0 / 60);
        });

        Assert.Equal(0, allocated);
        Assert.All(worlds, w => Assert.Equal(1, w.Zone.Calls));
    }
    /// <summary>A screen with a button that is first pressed in play, each world's bound to a method of its own.</summary>
    private sealed class Pad : Script
    {
        public int Presses;

        // One name per world: the look-up is kept for the process, so each world's first press must be its own.
        public void Attack() => Presses++;
        public void Bark() => Presses++;
        public void Pounce() => Presses++;
    }

    [Fact]
    public void A_buttons_first_press_in_play_allocates_nothing()
    {
        var worlds = new List<(GameRuntime Runtime, Pad Pad, UIButton Button)>();
        foreach (var name in new[] { nameof(Pad.Attack), nameof(Pad.Bark), nameof(Pad.Pounce) })
        {
            Pad pad = null!;
            UIButton button = null!;
            var runtime = new GameRuntime(new MemoryStoreBackend());
            runtime.Scenes.Add("Pad", s =>
            {
                pad = s.CreateObject("Pad").AddComponent<Pad>();
                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                var b = canvas.CreateChild("Button");
                b.AddComponent(new UIRect { Size = new Vector2(200, 80) });
                b.AddComponent<UIImage>();
                button = b.AddComponent<UIButton>();
                button.Bind(pad, name);
            });
            runtime.Start();
            for (var i = 0; i < 10; i++) runtime.Frame(1.0 / 60);
            worlds.Add((runtime, pad, button));
        }

        var next = 0;
        var allocated = AllocationMeter.Quietest(() => worlds[next++].Button.Click());

        Assert.Equal(0, allocated);
        Assert.All(worlds, w => Assert.Equal(1, w.Pad.Presses));
    }

    [Fact]
    public void A_burst_of_calls_falling_due_together_allocates_nothing_when_they_run()
    {
        // As the objective is asked for in every frame of a second: many calls, arranged before play, all due in
        // one later frame. Running them and taking them back must not grow the engine's lists then.
        var worlds = new List<(GameRuntime Runtime, Zone Zone)>();
        for (var n = 0; n < 3; n++)
        {
            Zone zone = null!;
            var runtime = new GameRuntime(new MemoryStoreBackend());
            runtime.Scenes.Add("Zone", s =>
            {
                zone = new Zone { Call = nameof(Zone.First) };
                s.CreateObject("Zone").AddComponent(zone);
            });
            runtime.Start();
            runtime.Frame(1.0 / 60);
            for (var i = 0; i < 150; i++) zone.Invoke(nameof(Zone.First), 0.5);
            worlds.Add((runtime, zone));
        }

        var next = 0;
        var allocated = AllocationMeter.Quietest(() =>
        {
            var runtime = worlds[next++].Runtime;
            for (var i = 0; i < 60; i++) runtime.Frame(1.0 / 60);
        });

        Assert.Equal(0, allocated);
        Assert.All(worlds, w => Assert.Equal(150, w.Zone.Calls));
    }

    [Fact]
    public void A_world_matrix_first_asked_for_in_play_allocates_nothing_even_after_a_move_under_a_deeper_parent()
    {
        // A marker never looked at until late in a level, and a carried thing (with a child of its own) moved under a
        // parent three deep: each one's first matrix after that must not make room for its chain then.
        var worlds = new List<(GameObject Marker, GameObject Carried, GameObject Tip)>();
        for (var n = 0; n < 3; n++)
        {
            var hand = new GameObject("Dog").AddChild(new GameObject("Body")).AddChild(new GameObject("Mouth"));
            hand.Transform.LocalPosition = new Vector3(0, 0.4f, 0.3f);
            var carried = new GameObject("Bag");
            var tip = carried.AddChild(new GameObject("Strap"));
            tip.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
            _ = tip.Transform.WorldMatrix; // its chain was two long
            carried.SetParent(hand);
            worlds.Add((new GameObject("EndPosition"), carried, tip));
        }

        var next = 0;
        var allocated = AllocationMeter.Quietest(() =>
        {
            var (marker, carried, tip) = worlds[next++];
            _ = marker.Transform.WorldMatrix;
            _ = carried.Transform.WorldMatrix;
            _ = tip.Transform.Position;
        });

        Assert.Equal(0, allocated);
        var w = worlds[0];
        Assert.Equal(new Vector3(0.1f, 0.4f, 0.3f), w.Tip.Transform.Position);
    }
}
