using System.Numerics;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Packages.Ads;

namespace DogPatrol.Desktop.Tests;

/// <summary>The autopilot on the real game, headless, driven by the same per-frame calls the hosts make.</summary>
[Trait("Category", "Slow")]
[Collection("Process environment")]
public sealed class AutopilotTests
{
    /// <summary>A fresh game on an in-memory store with the autopilot started on its first level, as the executable starts it.</summary>
    private sealed class Run
    {
        public Run(IReadOnlyList<int> levels, bool noAds = true, Action<GameRuntime>? afterSetup = null, PilotSkill skill = PilotSkill.Good, LevelTable? table = null)
        {
            Backend = new MemoryStoreBackend();
            var log = new Log();
            log.AddSink(Log);
            Runtime = new GameRuntime(Backend, log);
            GameSetup.Configure(Runtime, new GameOptions { Headless = true, NoAds = noAds }, table);
            afterSetup?.Invoke(Runtime);
            Pilot = new Autopilot(Runtime, levels, Output) { Skill = skill };
            Runtime.Store.SetInt("CurrentLevel", Pilot.FirstLevel);
            Runtime.Start(Pilot.FirstScene);
        }

        public MemoryStoreBackend Backend { get; }
        // It stands in for the log file, which takes a line without allocating: room for a long play, so its growing
        // never shows in what a test counts as the game's.
        public MemoryLogSink Log { get; } = new(capacity: 4096);
        public GameRuntime Runtime { get; }
        public Autopilot Pilot { get; }
        public StringWriter Output { get; } = new();
        public Action? EveryFrame { get; set; }

        public Run Play(int maxFrames = 400_000)
        {
            for (var i = 0; i < maxFrames && !Runtime.QuitRequested; i++)
            {
                EveryFrame?.Invoke();
                Pilot.BeforeFrame();
                Runtime.Frame(GameHost.HeadlessFrameTime);
                Pilot.AfterFrame();
            }
            return this;
        }
    }

    private static readonly Regex WonLine = new(@"^Level (\d+): won in \d+\.\d s, ([123]) stars$");

    [Fact]
    public void A_fourteenth_level_added_as_one_row_in_each_table_is_built_and_won_with_its_own_item()
    {
        // A copy of level 10 (the bomb to the disposal pad) as a new last level, scored under its own key.
        var rules = LevelRules.All.Append(LevelRules.All[9] with { Number = 14, StarKey = PrefKeys.LevelStars(14) }).ToArray();
        var worlds = LevelWorlds.All.Append(LevelWorlds.All[9] with { Level = 14 }).ToArray();
        var run = new Run([14], table: new LevelTable(rules, worlds), afterSetup: rt => rt.Store.SetInt(PrefKeys.LevelsUnlocked, 14));
        var bomb = false;
        run.EveryFrame = () => bomb |= run.Runtime.Scenes.ActiveSceneName == "Level14"
            && run.Runtime.FindIncludingInactive("Duffle Bag")?.GetComponent<MeshRenderer>()?.Mesh?.Name == "Bomb";
        run.Play();

        Assert.Matches(@"^Level 14: won in \d+\.\d s, [123] stars$", run.Output.ToString().Trim());
        Assert.True(bomb, "level 14 should carry the bomb its row names");
        Assert.InRange(run.Runtime.Store.GetInt("Level14Stars"), 1, 3);
    }

    [Fact]
    public void On_a_fresh_store_every_level_is_won_through_the_controls_with_the_camera_never_inside_a_wall()
    {
        var run = new Run(Enumerable.Range(1, LevelTable.BuiltIn.Count).ToArray()).Play();

        Assert.True(run.Pilot.Finished);
        var lines = run.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(LevelTable.BuiltIn.Count, lines.Length);
        for (var n = 1; n <= LevelTable.BuiltIn.Count; n++)
        {
            var m = WonLine.Match(lines[n - 1]);
            Assert.True(m.Success, lines[n - 1]);
            Assert.Equal(n.ToString(), m.Groups[1].Value);
        }
        Assert.True(run.Pilot.AllWon);
        // A good, direct line earns three stars everywhere, but only just: no level is won in a fraction of its
        // three-star time, as when a straight run across a loop met the man head-on.
        foreach (var r in run.Pilot.Results)
        {
            var rules = LevelTable.BuiltIn.ForNumber(r.Level)!;
            Assert.True(r.Stars == 3, $"{r.Line}: the good line earns {r.Stars} stars");
            Assert.True(r.Seconds >= 0.65 * rules.ThreeStarSeconds, $"{r.Line}: under 65 % of the three-star {rules.ThreeStarSeconds} s");
        }
        Assert.All(run.Pilot.Results, r => Assert.True(r.CameraInsideFrames == 0, $"level {r.Level}: camera inside {r.CameraInside} for {r.CameraInsideFrames} frames"));

        var store = run.Runtime.Store;
        Assert.Equal(LevelTable.BuiltIn.Count, store.GetInt("Levels Unlocked", 0));
        for (var n = 1; n <= LevelTable.BuiltIn.Count; n++) Assert.InRange(store.GetInt($"Level{n}Stars", 0), 1, 3);
        // The stars printed are the ones the dialog lit, and the best of them is what was saved.
        foreach (var r in run.Pilot.Results) Assert.Equal(r.Stars, store.GetInt($"Level{r.Level}Stars", 0));
        // After the first level every level came through the complete dialog's next button, which stores its number.
        Assert.Equal(Enumerable.Range(1, LevelTable.BuiltIn.Count).Select(n => "Level" + n), run.Runtime.Scenes.Switches);
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_first_time_player_wins_every_level_within_its_time_and_is_slower_than_a_good_one_at_every_chase()
    {
        var novice = new Run(Enumerable.Range(1, LevelTable.BuiltIn.Count).ToArray(), skill: PilotSkill.Novice).Play();
        var good = new Run(Enumerable.Range(1, LevelTable.BuiltIn.Count).ToArray()).Play();

        Assert.True(novice.Pilot.AllWon, novice.Output.ToString());
        foreach (var r in novice.Pilot.Results)
        {
            var rules = LevelTable.BuiltIn.ForNumber(r.Level)!;
            Assert.InRange(r.Seconds, 1, rules.TimeLimit);
            Assert.InRange(r.Stars, 1, 3);
            // In a chase, walking round the belts and running at where he was cost real time.
            if (rules.Group != LevelGroup.Search)
            {
                var quick = good.Pilot.Results.Single(g => g.Level == r.Level);
                Assert.True(r.Seconds > quick.Seconds + 0.5, $"novice {r.Line} against good {quick.Line}");
            }
        }
        // The novice never jumps: every belt and tape is walked round; the good pilot jumps them.
        Assert.Equal(0, novice.Pilot.Jumps);
        Assert.True(good.Pilot.Jumps > 5, $"the good pilot jumped {good.Pilot.Jumps} times");
        Assert.DoesNotContain(novice.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_list_out_of_order_starts_each_level_as_level_selection_does()
    {
        var run = new Run(new[] { 4, 2 }).Play();

        Assert.Equal(new[] { 4, 2 }, run.Pilot.Results.Select(r => r.Level));
        Assert.True(run.Pilot.AllWon, run.Output.ToString());
        Assert.Equal(new[] { "Level4", "Level2" }, run.Runtime.Scenes.Switches.Where(s => s.StartsWith("Level", StringComparison.Ordinal)));
        Assert.Equal(2, run.Runtime.Store.GetInt("CurrentLevel", 0));
        // Level 4 was not the highest unlocked level, so nothing was unlocked.
        Assert.Equal(1, run.Runtime.Store.GetInt("Levels Unlocked", 1));
    }

    [Fact]
    public void A_screen_covered_by_something_that_takes_touches_leaves_the_pilot_unable_to_play_and_it_says_so()
    {
        // A clear pane over everything: every press lands on it, as a finger on a frozen screen would.
        var run = new Run(new[] { 2 }, afterSetup: rt => rt.Scenes.SceneLoaded += scene =>
        {
            var cover = scene.CreateObject("Cover");
            cover.AddComponent<Canvas>().SortOrder = 5000;
            var pane = cover.CreateChild("Pane");
            var rect = pane.AddComponent<UIRect>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            pane.AddComponent<UIImage>().Color = Color.White.WithAlpha(0.01f);
        });
        var dogStart = Vector3.Zero;
        run.EveryFrame = () => { if (dogStart == Vector3.Zero && run.Runtime.Find("PlayerSetup") is { } d) dogStart = d.Transform.Position; };
        run.Play();

        var result = Assert.Single(run.Pilot.Results);
        Assert.False(result.Won);
        Assert.Matches(@"^Level 2: failed \(no result after \d+ s\)$", result.Line);
        Assert.False(run.Pilot.AllWon);
        Assert.DoesNotContain(run.Log.Lines, l => l.Text == "Ok Button Clicked");
        Assert.True(Vector3.Distance(dogStart, run.Runtime.Find("PlayerSetup")!.Transform.Position) < 0.01f, "the dog moved");
    }

    [Fact]
    public void An_ad_in_front_of_the_objective_is_closed_by_its_button_once_it_can_be_and_the_level_is_still_won()
    {
        TestAdOverlay? ad = null;
        var closed = 0;
        var run = new Run(new[] { 5 }, noAds: false);
        run.EveryFrame = () =>
        {
            if (ad is not null || run.Runtime.Find("ObjectiveDialog") is null) return;
            var look = new TestAdLook(Color.White, Color.White, Color.White, "test", "interstitial", InterstitialAd.OverlayObject, InterstitialAd.CloseButtonObject);
            ad = TestAdOverlayHost.Of(run.Runtime).Show(look, 3, "{0}", "done");
            ad.Closed += () => closed++;
        };
        run.Play();

        Assert.NotNull(ad);
        Assert.Equal(1, closed);
        Assert.False(ad!.IsOpen);
        var result = Assert.Single(run.Pilot.Results);
        Assert.True(result.Won, result.Line);
    }

    [Fact]
    public void The_executable_prints_a_line_per_level_and_exits_with_its_own_code_when_a_level_is_not_won()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dogpatrol-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            var code = DesktopApp.Run(new[] { "--headless", "--no-ads", "--autoplay", "1", "--data-dir", dir }, stdout, new StringWriter());
            Assert.Equal(0, code);
            Assert.Matches(WonLine, stdout.ToString().TrimEnd('\n'));
            Assert.Contains("\"Level1Stars\"", File.ReadAllText(Path.Combine(dir, FileStoreBackend.FileName)), StringComparison.Ordinal);

            // A level that cannot be won: the game's controls are never shown, so nothing can be pressed.
            var hooks = new HostHooks { AfterSetup = rt => rt.Scenes.SceneLoaded += scene => scene.Runtime.FindIncludingInactive("Canvas")?.SetActive(false) };
            stdout = new StringWriter();
            code = DesktopApp.Run(new[] { "--headless", "--no-ads", "--autoplay", "3,1", "--data-dir", dir }, stdout, new StringWriter(), hooks);
            Assert.Equal(GameHost.AutoplayLostExitCode, code);
            var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("Level 3: failed (", lines[0], StringComparison.Ordinal);
            Assert.StartsWith("Level 1: failed (", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }

    /// <summary>
    /// What the window benchmark counts in a level: the game's frames while the level is in play, and the pilot's own
    /// work, which is taken out of the figure but would still feed the collector. Both must be nothing, through the
    /// runner setting off, the dodge and slide zones, jumps, the objective coming back, the found item's dialog and the
    /// dog walking into the cabin's crowded corners. Only the win's own frame (stars, saves, analytics) is left out.
    /// </summary>
    [Theory]
    [InlineData(3)]  // the bag in the cabin: found-item dialog, the bag's floor switched off, the walk out
    [InlineData(6)]  // the bomb handed over: the defuse button and its count of seconds
    [InlineData(7)]  // alarm chase: dodge zones, the objective shown again while playing
    [InlineData(8)]  // runner: his path switched on when the dog comes near
    [InlineData(9)]  // the weapon in the cabin
    [InlineData(12)] // the man walking his round
    [InlineData(13)] // the thief and the bystanders
    public void In_steady_play_neither_the_game_nor_the_pilot_allocates(int level)
    {
        // The level twice, the second play measured: the first warms what the process keeps for good (method
        // look-ups by name, the level's navigation grid). The second is a fresh scene: its animators, movers and
        // colliders are all new, so what they set up on first use shows.
        var (game, pilot) = AllocatedInPlay(new Run(new[] { level, level }), measuredPlay: 2);
        Assert.Equal(0, game);
        Assert.Equal(0, pilot);
    }

    /// <summary>
    /// The first level a fresh game plays, as the benchmark plays each level: what the runtime makes on first use (room
    /// for the sounds, the delayed calls) is made as the game and the level load, not at the catch. The pilot's own
    /// first use (its map of the level) is not the game's and is left out.
    /// </summary>
    [Fact]
    public void A_fresh_game_allocates_nothing_in_the_play_of_its_first_level()
    {
        var (game, _) = AllocatedInPlay(new Run(new[] { 4 }), measuredPlay: 1);
        Assert.Equal(0, game);
    }

    /// <summary>Bytes the game's frames and the pilot's steps allocated while the given play was on, its won frame left out.</summary>
    private static (long Game, long Pilot) AllocatedInPlay(Run run, int measuredPlay)
    {
        long pilot = 0, game = 0;
        var measured = 0;
        for (var i = 0; i < 60 * 200 && !run.Pilot.Finished; i++)
        {
            var controller = run.Runtime.FindScript<GameplayScript>();
            var inPlay = run.Pilot.Playing && run.Pilot.Results.Count == measuredPlay - 1 && controller is { IsGameStarted: true };
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Pilot.BeforeFrame();
            var middle = GC.GetAllocatedBytesForCurrentThread();
            run.Runtime.Frame(GameHost.HeadlessFrameTime);
            var after = GC.GetAllocatedBytesForCurrentThread();
            run.Pilot.AfterFrame();
            var end = GC.GetAllocatedBytesForCurrentThread();
            // The frame that shows the win is the level's end, not its play.
            if (!inPlay || !controller!.IsGameStarted) continue;
            pilot += middle - before + end - after;
            game += after - middle;
            measured++;
        }
        Assert.True(run.Pilot.AllWon, run.Output.ToString());
        Assert.True(measured > 600, $"only {measured} frames of play");
        return (game, pilot);
    }

    /// <summary>Where the camera was in each frame the dog spent on the air stair carrying its find down.</summary>
    private sealed record StairFrame(Vector3 Camera, Vector3 Forward, Vector3 Dog, Vector3 Destination, bool Hidden = false);

    private static bool OnStair(Vector3 dog) =>
        MathF.Abs(dog.X - AircraftModel.StairFoot.X) < AircraftModel.StairWidth / 2 + 0.2f
        && dog.Z > AircraftModel.StairFoot.Z - 0.2f && dog.Z < AircraftModel.PortWallZ && dog.Y > 0.05f;

    /// <summary>Whether a point is inside the camera's picture (its vertical angle of view, a 16:9 window).</summary>
    private static bool InView(StairFrame f, float fieldOfView)
    {
        var forward = Vector3.Normalize(f.Forward);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        var d = f.Destination + new Vector3(0, 1, 0) - f.Camera;
        var depth = Vector3.Dot(d, forward);
        if (depth <= 0) return false;
        var tanV = MathF.Tan(fieldOfView / 2 * EngineMath.Deg2Rad);
        return MathF.Abs(Vector3.Dot(d, right)) / depth < tanV * 16 / 9 * 0.95f && MathF.Abs(Vector3.Dot(d, up)) / depth < tanV * 0.95f;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    public void Carrying_the_find_down_the_air_stair_the_camera_stands_outside_the_aircraft_with_the_destination_in_view(int level)
    {
        var run = new Run(new[] { level });
        var frames = new List<StairFrame>();
        var destination = LevelTable.BuiltIn.WorldOf(level).DestinationAt!.Value;
        Vector3? last = null;
        var biggestStep = 0f;
        var fov = 0f;
        run.EveryFrame = () =>
        {
            if (run.Runtime.Find("PlayerSetup") is not { } dog || CameraSelection.Current(run.Runtime) is not { } cam) return;
            var at = cam.Transform.Position;
            var dogAt = dog.Transform.Position;
            // Round the door and the stair, from the moment the find is carried, the view moves in small steps.
            var near = Vector2.Distance(new Vector2(dogAt.X, dogAt.Z), new Vector2(AircraftModel.StairFoot.X, (AircraftModel.StairFoot.Z + AircraftModel.PortWallZ) / 2)) < 6;
            var carrying = run.Runtime.Find("CarriedItem") is not null;
            if (near && carrying && last is { } before) biggestStep = MathF.Max(biggestStep, Vector3.Distance(before, at));
            last = near && carrying ? at : null;
            if (!carrying || !OnStair(dogAt)) return;
            fov = cam.FieldOfView;
            // Seen means in the picture and not hidden behind the aircraft (or anything else) on the way.
            // (Toward the top of it: the disposal pad is a low block of its own.)
            var toward = destination + new Vector3(0, 1.9f, 0) - at;
            var hidden = run.Runtime.Physics.Raycast(at, toward, toward.Length() - 2.5f, out _, dog, sight: true);
            frames.Add(new StairFrame(at, cam.Transform.Forward, dogAt, destination, hidden));
        };
        run.Play(60 * 240);

        Assert.True(run.Pilot.AllWon, run.Output.ToString());
        Assert.True(frames.Count > 20, $"only {frames.Count} frames on the stair");
        var outside = frames.Count(f => f.Camera.Z < AircraftModel.PortWallZ - AircraftModel.WallThickness / 2);
        var seen = frames.Count(f => !f.Hidden && InView(f, fov));
        Assert.True(outside >= 0.7 * frames.Count, $"the camera was out of the aircraft in {outside} of {frames.Count} frames on the stair");
        Assert.True(seen >= 0.5 * frames.Count, $"the destination was in view in {seen} of {frames.Count} frames on the stair");
        Assert.True(biggestStep < 0.3f, $"the camera jumped {biggestStep:0.00} in one frame");
        Assert.Equal(0, run.Pilot.Results[0].CameraInsideFrames);
    }
}
