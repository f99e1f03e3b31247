/*
 * Plays whole levels without a window to hold the keyboard autopilot to a person's limits, then
 * inspects its compiled code for what it looks at. Run builds a runtime on an in-memory store, and
 * its Play loop steps pilot and engine together, with a hook on either side of the engine frame
 * where a test samples input or screen state. After the run the tests judge the recorded key
 * changes, results and output. The sight test plays nothing: it walks the IL of KeyboardPilot and
 * compares the owner of each member found there with a list of forbidden types.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// The first-time keyboard player: it keeps to a person's limits (default keys only, one change every 100 ms,
/// each key held two frames, no analog value, a quarter of a second late) and with them wins every level.
/// </summary>
[Trait("Category", "Slow")]
public class KeyboardPilotTests
{
    private sealed class Run
    {
        /// <summary>
        /// Log and Output are filled by their initialisers before this body runs, so both can be
        /// handed on here. The sink is added before the runtime is made, which keeps lines logged
        /// during setup, and the route hints and the current level are stored before Start so that
        /// the first scene finds them.
        /// </summary>
        public Run(IReadOnlyList<int> levels, bool routeHints = true)
        {
            var log = new Log();
            log.AddSink(Log);
            Runtime = new GameRuntime(new MemoryStoreBackend(), log);
            GameSetup.Configure(Runtime, new GameOptions { Headless = true, NoAds = true });
            PlayerSettings.Of(Runtime).SetRouteHints(routeHints);
            Pilot = new Autopilot(Runtime, levels, Output) { Keyboard = true };
            Runtime.Store.SetInt("CurrentLevel", Pilot.FirstLevel);
            Runtime.Start(Pilot.FirstScene);
        }

        public MemoryLogSink Log { get; } = new();
        public GameRuntime Runtime { get; }
        public Autopilot Pilot { get; }
        public StringWriter Output { get; } = new();

        /// <summary>Called after the pilot's input and before the engine frame.</summary>
        public Action? BeforeEngine { get; set; }
        /// <summary>
        /// Called last in each step, after the engine frame and the pilot's AfterFrame, so it sees
        /// what that frame left behind.
        /// </summary>
        public Action? AfterEngine { get; set; }

        /// <summary>
        /// Ends when the runtime asks to quit or after maxFrames, whichever comes first. Running
        /// out of frames does not throw, so the caller has to check AllWon. Returns the run itself
        /// so that making and playing it can be one expression.
        /// </summary>
        public Run Play(int maxFrames = 400_000)
        {
            for (var i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
            {
                Pilot.BeforeFrame();
                BeforeEngine?.Invoke();
                Runtime.Frame(GameHost.HeadlessFrameTime);
                Pilot.AfterFrame();
                AfterEngine?.Invoke();
            }
            return this;
        }

        public IReadOnlyList<AutoplayResult> Results => Pilot.Results;
    }

    /// <summary>
    /// Matches a whole line such as "Level 3: won in 41.2 s, 2 stars": exactly one decimal after a
    /// point, and one to three stars.
    /// </summary>
    private static readonly Regex WonLine = new(@"^Level (\d+): won in (\d+\.\d) s, ([123]) stars$");

    /// <summary>What the held keys give as a move axis: each way all or nothing, diagonals one long, halved by Shift.</summary>
    private static Vector2 AxisOf(PilotKeys keys)
    {
        // Opposite keys cancel: A and D held together give 0.
        var x = (keys.IsDown(Key.D) ? 1 : 0) - (keys.IsDown(Key.A) ? 1 : 0);
        var y = (keys.IsDown(Key.W) ? 1 : 0) - (keys.IsDown(Key.S) ? 1 : 0);
        var v = new Vector2(x, y);
        // W with D gives (1, 1), whose squared length 2 is above 1, so it becomes about (0.707,
        // 0.707), and with Shift about (0.354, 0.354). The test also keeps a zero vector away from
        // Normalize, which would turn it into NaN.
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        return keys.IsDown(Key.LeftShift) ? v * 0.5f : v;
    }

    /// <summary>
    /// Works in two halves: the hook checks the live input in each frame of play, and after the run
    /// the recorded key changes are checked for spacing and hold times.
    /// </summary>
    [Fact]
    public void It_plays_through_the_default_keys_only_one_change_every_100_ms_each_key_held_two_frames_and_no_analog_value()
    {
        // A chase with belts to jump and a search with its dialogs to answer.
        var run = new Run(new[] { 1, 3 });
        var framesInPlay = 0;
        run.BeforeEngine = () =>
        {
            if (!run.Pilot.Playing) return;
            framesInPlay++;
            var input = run.Runtime.Input;
            // The move axis is exactly what the held keys give: no stick, no value in between.
            Assert.Equal(AxisOf(run.Pilot.Keys), input.MoveAxis);
            // No finger on the screen: not on the joystick, not on a button.
            Assert.DoesNotContain(input.Touches, t => t.Phase != TouchPhase.Ended);
            // A scene without a Joystick also yields -1, so the check passes there and only binds
            // a joystick that exists.
            Assert.Equal(-1, run.Runtime.FindScript<Joystick>()?.TouchId ?? -1);
        };
        run.Play();

        Assert.True(run.Pilot.AllWon, run.Output.ToString());
        // The floors of 3600 frames and 40 changes keep the checks from passing on an empty
        // recording, since Assert.All and the loops below accept an empty list.
        Assert.True(framesInPlay > 60 * 60, $"only {framesInPlay} frames of play");
        var changes = run.Pilot.Keys.Changes;
        Assert.True(changes.Count > 40, $"only {changes.Count} key changes");
        Assert.All(changes, c => Assert.Contains(c.Key, PilotKeys.Allowed));
        // Neighbours are compared whatever their keys, so the gap holds for the keyboard as a
        // whole and not for each key apart. The 1e-9 absorbs rounding in the subtraction.
        for (var i = 1; i < changes.Count; i++)
            Assert.True(changes[i].Time - changes[i - 1].Time >= PilotKeys.MinChangeSeconds - 1e-9,
                $"{changes[i - 1].Key} at {changes[i - 1].Time:0.000} s and {changes[i].Key} at {changes[i].Time:0.000} s");
        foreach (var key in PilotKeys.Allowed)
        {
            // Within one key the changes must alternate between down and up, and the frame
            // distance is checked for both the held and the released stretches.
            var mine = changes.Where(c => c.Key == key).ToList();
            for (var i = 1; i < mine.Count; i++)
            {
                Assert.NotEqual(mine[i - 1].Down, mine[i].Down);
                Assert.True(mine[i].Frame - mine[i - 1].Frame >= PilotKeys.MinHoldFrames, $"{key} changed again after {mine[i].Frame - mine[i - 1].Frame} frame");
            }
        }
        // It jumped, attacked and answered dialogs, all by keys.
        foreach (var key in new[] { Key.J, Key.Space, Key.Enter, Key.W })
            Assert.Contains(changes, c => c.Key == key && c.Down);
    }

    [Fact]
    public void A_key_outside_the_default_play_keys_is_refused()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        var keys = new PilotKeys(runtime);
        Assert.Throws<ArgumentException>(() => keys.Hold(Key.Up, true));
        Assert.Throws<ArgumentException>(() => keys.Tap(Key.Escape));
    }

    /// <summary>
    /// The first press of Space must come at least ReactionSeconds after the first frame that left
    /// the attack button active. A press made before the button showed gives a negative difference
    /// and fails as well.
    /// </summary>
    [Fact]
    public void It_reacts_a_quarter_of_a_second_after_the_screen_shows_something()
    {
        var run = new Run(new[] { 1 });
        double shownAt = double.NaN;
        var ages = new List<double>();
        run.AfterEngine = () =>
        {
            var c = run.Runtime.FindScript<GameplayScript>();
            // The NaN test keeps the first sighting; later frames with the button still showing do
            // not move it.
            if (double.IsNaN(shownAt) && c?.AttackButton is { ActiveInHierarchy: true }) shownAt = run.Runtime.Time.RealTime;
            // NaN ages are left out because they would fail the range check below.
            if (run.Pilot.Playing && run.Pilot.KeyboardPlayer is { } p && !double.IsNaN(p.LastDecisionAge)) ages.Add(p.LastDecisionAge);
        };
        run.Play();

        Assert.True(run.Pilot.AllWon, run.Output.ToString());
        Assert.False(double.IsNaN(shownAt), "the attack button never showed");
        var attack = run.Pilot.Keys.Changes.First(c => c.Key == Key.Space && c.Down);
        Assert.True(attack.Time - shownAt >= KeyboardPilot.ReactionSeconds - 1e-6,
            string.Create(CultureInfo.InvariantCulture, $"Space went down {attack.Time - shownAt:0.000} s after the attack button showed"));
        // Every decision used a picture a reaction time old, to within a frame.
        Assert.NotEmpty(ages);
        // Time moves in frames, so the picture used may be up to one frame older than the reaction
        // time, but not newer.
        Assert.All(ages, a => Assert.InRange(a, KeyboardPilot.ReactionSeconds - 1e-6, KeyboardPilot.ReactionSeconds + GameHost.HeadlessFrameTime + 1e-6));
    }

    /// <summary>
    /// Two full runs, each on its own store, differ only in the route hints. Results are paired by
    /// index, which relies on both runs getting the same level list and on AllWon being asserted
    /// for both first. A level won in 40 s with the trail may take at most 60 s without it.
    /// </summary>
    [Fact]
    public void On_a_fresh_store_it_wins_every_level_first_time_and_without_the_trail_in_at_most_half_as_long_again()
    {
        var with = new Run(Enumerable.Range(1, LevelTable.BuiltIn.Count).ToArray()).Play();
        var without = new Run(Enumerable.Range(1, LevelTable.BuiltIn.Count).ToArray(), routeHints: false).Play();

        Assert.True(with.Pilot.AllWon, with.Output.ToString());
        Assert.True(without.Pilot.AllWon, without.Output.ToString());
        // Two stars are asked of seven levels; the others only have to be won.
        Assert.True(with.Results.Count(r => r.Stars >= 2) >= 7, with.Output.ToString());
        for (var i = 0; i < with.Results.Count; i++)
        {
            Assert.Matches(WonLine, with.Results[i].Line);
            Assert.True(without.Results[i].Seconds <= 1.5 * with.Results[i].Seconds,
                $"{without.Results[i].Line} without the trail against {with.Results[i].Line} with it");
        }
        Assert.DoesNotContain(with.Log.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>The keyboard player's code reads nothing a person could not see: no route, path mover or walking grid.</summary>
public class KeyboardPilotSightTests
{
    private static readonly Type[] Hidden =
    {
        typeof(NavGrid), typeof(DogPatrol.Packages.Paths.PathMover), typeof(DogPatrol.Packages.Paths.WaypointPath),
        typeof(DogPatrol.Packages.Paths.PathMovers), typeof(LevelPilot),
    };

    /// <summary>
    /// Keyed by the opcode's value as a signed short. Two-byte codes begin with 0xFE and so come
    /// out negative: ceq, 0xFE01, is -511. Used has to build its keys the same way.
    /// </summary>
    private static readonly Dictionary<short, System.Reflection.Emit.OpCode> OpCodes =
        typeof(System.Reflection.Emit.OpCodes).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Select(f => (System.Reflection.Emit.OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Every method, field and type the IL of the type's methods (its nested ones too) calls, reads or makes.</summary>
    private static IEnumerable<System.Reflection.MemberInfo> Used(Type type)
    {
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
        // The nested types include the classes the compiler makes for lambdas and iterators, so
        // code written inside those is read too.
        foreach (var t in new[] { type }.Concat(type.GetNestedTypes(all)))
            foreach (var m in t.GetMethods(all).Cast<System.Reflection.MethodBase>().Concat(t.GetConstructors(all)))
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                // Abstract and extern methods have no IL body.
                if (il is null) continue;
                // IL has no marks between instructions, so each step must skip exactly one opcode
                // and its operand; one wrong size would make the rest of the body decode as
                // nonsense.
                for (var i = 0; i < il.Length;)
                {
                    short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
                    var op = OpCodes[value];
                    i += op.Size;
                    // Operand length in bytes. A switch holds a count and then a 4-byte target for
                    // each case, so three cases take 4 + 4 * 3 = 16. The default of 4 covers
                    // tokens, long branches, 32-bit integers and single floats.
                    var operand = op.OperandType switch
                    {
                        System.Reflection.Emit.OperandType.InlineNone => 0,
                        System.Reflection.Emit.OperandType.ShortInlineBrTarget or System.Reflection.Emit.OperandType.ShortInlineI or System.Reflection.Emit.OperandType.ShortInlineVar => 1,
                        System.Reflection.Emit.OperandType.InlineVar => 2,
                        System.Reflection.Emit.OperandType.InlineI8 or System.Reflection.Emit.OperandType.InlineR => 8,
                        System.Reflection.Emit.OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                        _ => 4,
                    };
                    // String and signature operands are tokens too, but name no member and would
                    // make ResolveMember throw. The generic arguments are passed because a token
                    // may refer to the type parameters of the surrounding type or method.
                    if (op.OperandType is System.Reflection.Emit.OperandType.InlineMethod or System.Reflection.Emit.OperandType.InlineField
                        or System.Reflection.Emit.OperandType.InlineType or System.Reflection.Emit.OperandType.InlineTok)
                        yield return t.Module.ResolveMember(BitConverter.ToInt32(il, i), t.IsGenericType ? t.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null)!;
                    i += operand;
                }
            }
    }

    [Fact]
    public void It_reads_no_route_no_path_mover_and_no_walking_grid()
    {
        var used = Used(typeof(KeyboardPilot)).ToList();
        // The reading finds what the pilot does use: what the screen shows.
        Assert.Contains(used, u => u.DeclaringType == typeof(DogPatrol.Game.Actors.ScreenSight));
        // Without these two finds, a reader that returned nothing would let the loop below pass.
        Assert.Contains(used, u => u.DeclaringType == typeof(DogPatrol.Game.Actors.RouteTrail));
        foreach (var u in used)
        {
            // A type named directly is its own owner; its DeclaringType would be null or the type
            // it is nested in.
            var owner = u as Type ?? u.DeclaringType;
            Assert.DoesNotContain(owner, Hidden);
            // Of the level's walking grid only where the dog's own feet are and what stands solid may be asked.
            if (owner == typeof(DogPatrol.Game.Actors.LevelNavigation))
                Assert.Contains(u.Name, new[] { nameof(DogPatrol.Game.Actors.LevelNavigation.Feet), nameof(DogPatrol.Game.Actors.LevelNavigation.StandingSolids) });
        }
    }
}
