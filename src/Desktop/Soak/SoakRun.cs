using System.Globalization;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;

namespace DogPatrol.Desktop.Soak;

/// <summary>What was measured after one round of the soak.</summary>
public readonly record struct SoakRound(int Round, long HeapBytes, int OpenHandles, int LevelsWon, int Levels);

/// <summary>
/// The soak: the autopilot plays the level list round after round in one process. Within rounds, at random moments
/// chosen by a fixed seed, play is paused through the pause shortcut and then resumed, restarted or left for the main
/// menu (and the level entered again). After each round, back in the main menu, it settles the heap and counts the
/// open file handles.
/// </summary>
public sealed class SoakRun : IHostDriver
{
    /// <summary>Chance per frame of play that a disturbance starts (about one in 8 s of play).</summary>
    public const double DefaultDisturbChance = 1.0 / 480;

    private enum Upset { None, PressPause, ReleasePause, Paused, Answered, AwayInMenu }

    /// <summary>Seconds the pause dialog may stay up past the moment to leave it before the soak calls the game stuck.</summary>
    public const double StuckSeconds = 10;

    private readonly GameRuntime _runtime;
    private readonly IReadOnlyList<int> _levels;
    private readonly int _rounds;
    private readonly TextWriter _out;
    private readonly Random _random;
    private readonly PilotHands _hands;
    private readonly List<SoakRound> _done = new();
    private Autopilot? _pilot;
    private Upset _upset;
    private Key _pauseKey = Key.P;
    private double _upsetUntil;
    private int _upsetChoice;
    private int _settleFrames;
    private int _round;
    // Each level is broken off (restarted or left for the menu) at most once a round; later upsets only pause.
    // Otherwise a long level would rarely run to its end and a round's length would grow without bound.
    private int _brokenOffLevel = -1;
    // Levels won in the round just played, until it is measured; -1 while a round is on.
    private int _wonThisRound = -1;
    private string _way = "";
    private string _pausedIn = "";
    private bool _breakOff;
    private bool _finished;

    public SoakRun(GameRuntime runtime, IReadOnlyList<int> levels, int rounds, int seed, TextWriter output)
    {
        _runtime = runtime;
        _levels = levels;
        _rounds = rounds;
        _out = output;
        _random = new Random(seed);
        _hands = new PilotHands(runtime);
    }

    /// <summary>Chance per frame of play that a pause starts.</summary>
    public double DisturbChance { get; init; } = DefaultDisturbChance;

    /// <summary>Called after each round before it is measured, with the round's number (tests plant faults here).</summary>
    public Action<GameRuntime, int>? AfterRound { get; init; }

    public IReadOnlyList<SoakRound> Rounds => _done;
    public int Pauses { get; private set; }
    public int Restarts { get; private set; }
    public int TripsToMenu { get; private set; }

    /// <summary>The pause dialog stopped answering its buttons; the soak ended early.</summary>
    public bool Stuck { get; private set; }

    /// <summary>What the open file handles point at after the first and after the latest round (Linux), to name a leak.</summary>
    public IReadOnlyList<string> FirstHandles { get; private set; } = [];
    public IReadOnlyList<string> LastHandles { get; private set; } = [];

    /// <summary>
    /// The targets of this process's open file handles, sorted, leaving out the runtime's own code files: an assembly
    /// is opened once, the first time some code needs it, which may be in any round. Null where the system does
    /// not show the handles (not Linux).
    /// </summary>
    public static IReadOnlyList<string>? OpenHandleTargets()
    {
        var targets = new List<string>();
        try
        {
            foreach (var fd in Directory.GetFileSystemEntries("/proc/self/fd"))
            {
                string? target;
                try { target = new FileInfo(fd).LinkTarget; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; /* closed while listed */ }
                if (target is null && !File.Exists(fd)) continue; // closed while listed
                if (target is null || !IsCode(target)) targets.Add(target ?? "?");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        targets.Sort(StringComparer.Ordinal);
        return targets;
    }

    /// <summary>An assembly or native library, as the runtime maps them.</summary>
    public static bool IsCode(string target) =>
        target.EndsWith(".dll", StringComparison.Ordinal) || target.EndsWith(".so", StringComparison.Ordinal) || target.Contains(".so.", StringComparison.Ordinal);

    public void BeforeFrame()
    {
        if (_pilot is null)
        {
            if (_finished || _runtime.Scenes.HasPendingLoad) return;
            if (_wonThisRound >= 0)
            {
                // The round's last level is gone and the menu stands: what is left now is what the game keeps.
                Measure();
                if (_round >= _rounds) { _finished = true; return; }
            }
            StartRound();
        }
        _hands.BeginFrame();
        if (_upset != Upset.None)
        {
            Disturb();
            return;
        }
        _pilot!.BeforeFrame();
        if (_pilot.Playing && _random.NextDouble() < DisturbChance && Controller() is { PauseButton.ActiveInHierarchy: true })
        {
            _upset = Upset.PressPause;
            _upsetChoice = _random.Next(4);
        }
    }

    public bool AfterPresent(in PresentedFrame frame)
    {
        if (_finished) return true;
        if (_pilot is null || _upset != Upset.None) return false;
        _pilot.AfterFrame();
        if (!_pilot.Finished) return false;
        _wonThisRound = _pilot.Results.Count(r => r.Won);
        _runtime.Scenes.LoadScene(SceneNames.MainMenu);
        _pilot = null;
        return false;
    }

    private void StartRound()
    {
        _round++;
        _brokenOffLevel = -1;
        _pilot = new Autopilot(_runtime, _levels) { QuitWhenDone = false };
        EnterLevel(_pilot.FirstLevel);
    }

    private void EnterLevel(int level)
    {
        _runtime.Store.SetInt(PrefKeys.CurrentLevel, level);
        _runtime.Scenes.LoadScene(SceneNames.Level(level));
    }

    private GameplayScript? Controller() => _runtime.FindScript<GameplayScript>() is { IsDestroyed: false } c ? c : null;

    /// <summary>A pause through the pause action's first key, held for one frame; then, after a while, one of the pause dialog's ways on.</summary>
    private void Disturb()
    {
        var input = _runtime.Input;
        var c = Controller();
        switch (_upset)
        {
            case Upset.PressPause:
                // The pilot's fingers come off first: the soak taps with the same finger, and a finger that is
                // already down would only move onto the button, never press it.
                input.ReleaseContact(PilotHands.TapFinger);
                input.ReleaseContact(PilotHands.StickFinger);
                _pauseKey = GameControls.FirstKey(input.Actions, GameControls.Pause);
                input.SetKey(_pauseKey, true);
                _upset = Upset.ReleasePause;
                break;
            case Upset.ReleasePause:
                input.SetKey(_pauseKey, false);
                _upset = Upset.Paused;
                _upsetUntil = _runtime.Time.RealTime + 0.2 + _random.NextDouble() * 1.5;
                break;
            case Upset.Paused:
                if (c?.PauseDialog is not { ActiveInHierarchy: true } dialog)
                {
                    // The pause did not take (an outcome dialog came first): play on.
                    if (_runtime.Time.RealTime > _upsetUntil + 1) _upset = Upset.None;
                    break;
                }
                if (_runtime.Time.RealTime < _upsetUntil) break;
                if (_runtime.Time.RealTime > _upsetUntil + StuckSeconds)
                {
                    _runtime.Log.Error($"Soak: the pause dialog in {_runtime.Scenes.ActiveSceneName} did not answer {_way} for {StuckSeconds} s");
                    Stuck = true;
                    _finished = true;
                    break;
                }
                _breakOff = Pauses > 0 && _upsetChoice >= 2 && _brokenOffLevel != _pilot!.CurrentLevel;
                _way = !_breakOff ? "ResumeButton" : _upsetChoice == 2 ? "RestartButton" : "HomeButton";
                if (!_hands.Tap(Find(dialog, _way))) break;
                _pausedIn = _runtime.Scenes.ActiveSceneName;
                _upset = Upset.Answered;
                _settleFrames = 3;
                break;
            case Upset.Answered:
                // The finger lifts on the next frame, which is when the button fires; then the dialog must be gone.
                if (--_settleFrames > 0) break;
                if (!_runtime.Scenes.HasPendingLoad && c?.PauseDialog is { ActiveInHierarchy: true })
                {
                    // Still paused: press again (until the dialog counts as stuck).
                    _runtime.Log.Info($"Soak: {_way} did not take in {_pausedIn}; pressing it again");
                    _upset = Upset.Paused;
                    break;
                }
                if (_breakOff) _brokenOffLevel = _pilot!.CurrentLevel;
                _runtime.Log.Info($"Soak: paused in {_pausedIn}, then {_way}");
                if (_way == "ResumeButton") Pauses++;
                else if (_way == "RestartButton") Restarts++;
                else TripsToMenu++;
                _upset = _way == "HomeButton" ? Upset.AwayInMenu : Upset.None;
                break;
            case Upset.AwayInMenu:
                if (_runtime.Scenes.HasPendingLoad || _runtime.Scenes.ActiveSceneName != SceneNames.MainMenu) break;
                _runtime.Log.Info($"Soak: back from the menu into level {_pilot!.CurrentLevel}");
                EnterLevel(_pilot.CurrentLevel);
                _upset = Upset.None;
                break;
        }
    }

    private void Measure()
    {
        var won = _wonThisRound;
        _wonThisRound = -1;
        AfterRound?.Invoke(_runtime, _round);
        // A file the background writer has open for a moment is no leak: count once it is idle.
        _runtime.Writes.Drain(TimeSpan.FromSeconds(10));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var handles = OpenHandleTargets();
        var round = new SoakRound(_round, GC.GetTotalMemory(forceFullCollection: true), handles?.Count ?? -1, won, _levels.Count);
        LastHandles = handles ?? [];
        if (_done.Count == 0) FirstHandles = LastHandles;
        _done.Add(round);
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: round {round.Round} heap-mb={round.HeapBytes / 1048576.0:0.00} handles={round.OpenHandles} won={won}/{round.Levels} pauses={Pauses} restarts={Restarts} menu-trips={TripsToMenu}"));
    }

    private static GameObject? Find(GameObject root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } hit) return hit;
        return null;
    }
}
