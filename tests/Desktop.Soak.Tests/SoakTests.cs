using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Soak;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Soak.Tests;

/// <summary>Runs alone, after every test that runs in parallel: the soak measures the whole process's heap and open files.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneInTheProcess
{
    public const string Name = "Alone in the process";
}

/// <summary>The soak on the real game, headless and short: it must disturb play, pass when nothing is wrong and catch what it looks for.</summary>
[Trait("Category", "Slow")]
[Collection(AloneInTheProcess.Name)]
public sealed class SoakTests : IDisposable
{
    // Often enough that two short rounds see every kind of disturbance.
    private const double Often = 1.0 / 40;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-soak-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _planted = new();

    public void Dispose()
    {
        foreach (var d in _planted) d.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private (int Code, string Out, string Log) Soak(int rounds, Action<GameRuntime, int>? afterRound = null, double chance = Often)
    {
        var parsed = CommandLine.Parse(["--headless", "--autoplay", "1,2", "--soak", rounds.ToString(), "--data-dir", _dir]);
        Assert.True(parsed.Ok, parsed.Error);
        var stdout = new StringWriter();
        var code = SoakCommand.Run(parsed.Options!, stdout, new StringWriter(), chance, afterRound);
        return (code, stdout.ToString(), File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName)));
    }

    [Fact]
    public void Two_rounds_are_paused_restarted_and_sent_to_the_menu_and_still_won_and_pass()
    {
        var (code, output, log) = Soak(2);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^soak: round 1 heap-mb=\d+\.\d\d handles=\d+ won=2/2 ", lines.Single(l => l.StartsWith("soak: round 1 ", StringComparison.Ordinal)));
        Assert.Matches(@"^soak: round 2 heap-mb=\d+\.\d\d handles=\d+ won=2/2 ", lines.Single(l => l.StartsWith("soak: round 2 ", StringComparison.Ordinal)));
        Assert.Matches(@"^soak: 2 rounds, heap after round 1 \d+\.\d\d MB, after round 2 \d+\.\d\d MB \([+-]?\d+\.\d KB a round since round 2\); open file handles (\d+) then \1; exceptions 0", lines[^2]);
        Assert.Equal("soak: OK", lines[^1]);
        // Every way out of the pause dialog was taken, in a level, through its buttons.
        Assert.Matches(@"Soak: paused in Level[12], then ResumeButton", log);
        Assert.Matches(@"Soak: paused in Level[12], then RestartButton", log);
        Assert.Matches(@"Soak: paused in Level[12], then HomeButton", log);
        Assert.Contains("Soak: back from the menu into level ", log, StringComparison.Ordinal);
        // Each level is broken off at most once a round, so restarts and menu trips stay within 2 per round.
        var broken = System.Text.RegularExpressions.Regex.Matches(log, "then (RestartButton|HomeButton)").Count;
        Assert.InRange(broken, 2, 4);
    }

    [Fact]
    public void A_pause_that_comes_while_the_pilot_has_a_finger_down_is_answered_at_the_first_press()
    {
        var lines = new MemoryLogSink();
        var log = new Log();
        log.AddSink(lines);
        var rt = new GameRuntime(new MemoryStoreBackend(), log);
        GameSetup.Configure(rt, new GameOptions { Headless = true, NoAds = true });
        rt.Store.SetInt(PrefKeys.ConsentValue, 2);
        // A pause at every chance, so each one comes right after a frame of play.
        var soak = new SoakRun(rt, [1], 1, SoakCommand.Seed, new StringWriter()) { DisturbChance = 1 };
        rt.Start(SceneNames.MainMenu);
        int Answered() => lines.Lines.Count(l => l.Text.StartsWith("Soak: paused in Level1, then ", StringComparison.Ordinal));
        var armed = true;
        for (var i = 0; i < 20_000 && Answered() < 5; i++)
        {
            soak.BeforeFrame();
            // In the first frame of play after each pause, the frame in which the soak decides to pause again, the
            // pilot's tapping finger goes down (as on the jump button), and stays down until someone lifts it.
            var level = rt.FindScript<GameplayScript>();
            if (level?.PauseDialog is { ActiveInHierarchy: true }) armed = true;
            else if (armed && level is { IsGameStarted: true })
            {
                rt.Input.SetContact(PilotHands.TapFinger, new System.Numerics.Vector2(640, 700));
                armed = false;
            }
            rt.Frame(GameHost.HeadlessFrameTime);
            soak.AfterPresent(default);
        }
        Assert.True(Answered() >= 5, "the pause dialog was answered " + Answered() + " times");
        // A finger already down would only have moved onto 继续: the soak lifts it before it pauses.
        Assert.DoesNotContain(lines.Lines, l => l.Text.Contains("pressing it again", StringComparison.Ordinal));
        Assert.False(soak.Stuck);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "heap", "the heap grew past" },
        { "handle", "open file handles went from" },
        { "exception", "InvalidOperationException: planted" },
        { "no joystick", "round 2 won 0 of 2 levels" },
        { "dead pause dialog", "the pause dialog stopped answering its buttons" },
    };

    // The planted exception is one of the faults: the soak itself must catch it, so the guard lets it through.
    [Theory]
    [MemberData(nameof(Faults))]
    [ExpectsCaughtException]
    public void A_planted_fault_fails_the_soak_with_exit_code_5(string fault, string reason)
    {
        var kept = new List<byte[]>();
        void Plant(GameRuntime rt, int round)
        {
            // Faults planted after round 1 show in round 2's figures; the failing script throws during round 2.
            if (round != (fault is "exception" or "no joystick" or "dead pause dialog" ? 1 : 2)) return;
            switch (fault)
            {
                case "heap":
                    // Far past the slack: 24 MB held from the last round on.
                    for (var i = 0; i < 24; i++) kept.Add(new byte[1024 * 1024]);
                    break;
                case "handle":
                    _planted.Add(File.OpenRead(Path.Combine(_dir, GameHost.LogFileName)));
                    break;
                case "exception":
                    rt.SurvivorScene.CreateObject("Faulty").AddComponent<ThrowsOnce>();
                    break;
                case "dead pause dialog":
                    rt.SurvivorScene.CreateObject("Faulty").AddComponent<DeadPauseDialog>();
                    break;
                case "no joystick":
                    rt.SurvivorScene.CreateObject("Faulty").AddComponent<HidesTheJoystick>();
                    break;
            }
        }

        var (code, output, _) = Soak(2, Plant);

        Assert.Equal(SoakCommand.SoakFailedExitCode, code);
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.StartsWith("soak: FAIL ", last, StringComparison.Ordinal);
        Assert.Contains(reason, last, StringComparison.Ordinal);
        // A leaked handle is named by what it points at.
        if (fault == "handle") Assert.Contains("(+" + Path.Combine(_dir, GameHost.LogFileName) + ")", last, StringComparison.Ordinal);
        GC.KeepAlive(kept);
    }

    [Fact]
    public void A_code_file_opened_on_first_use_in_a_later_round_is_no_leak()
    {
        // The runtime opens an assembly the first time code needs it, which may be in any round.
        var (code, output, _) = Soak(2, (_, round) =>
        {
            if (round == 2) _planted.Add(File.OpenRead(typeof(SoakRun).Assembly.Location));
        });
        Assert.Equal(0, code);
        Assert.EndsWith("soak: OK\n", output.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    /// <summary>Hides the on-screen joystick whenever it shows: the dog cannot be steered and each level's time runs out.</summary>
    private sealed class HidesTheJoystick : Script
    {
        protected override void EveryFrame()
        {
            if (Runtime.FindScript<DogPatrol.Packages.Joysticks.Joystick>() is { } stick) stick.GameObject.SetActive(false);
        }
    }

    /// <summary>The pause dialog's way back to play takes no presses.</summary>
    private sealed class DeadPauseDialog : Script
    {
        protected override void EveryFrame()
        {
            if (Runtime.FindScript<GameplayScript>()?.PauseDialog is { } dialog) Disable(dialog);
        }

        private static void Disable(GameObject go)
        {
            if (go.GetComponent<UIButton>() is { } b) b.Interactable = false;
            foreach (var child in go.Children) Disable(child);
        }
    }

    /// <summary>A script that fails in its first frame; the engine catches and logs it.</summary>
    private sealed class ThrowsOnce : Script
    {
        private bool _thrown;

        protected override void EveryFrame()
        {
            if (_thrown) return;
            _thrown = true;
            throw new InvalidOperationException("planted");
        }
    }
}
