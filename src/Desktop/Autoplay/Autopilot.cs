using System.Globalization;
using System.Numerics;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>How one autoplayed level ended.</summary>
public sealed record AutoplayResult(int Level, bool Won, double Seconds, int Stars, string? Reason, int CameraInsideFrames, string? CameraInside)
{
    /// <summary>The line printed for the level.</summary>
    public string Line => Won
        ? string.Create(CultureInfo.InvariantCulture, $"Level {Level}: won in {Seconds:0.0} s, {Stars} stars")
        : $"Level {Level}: failed ({Reason})";
}

/// <summary>
/// Plays a list of levels in order through the player's inputs only. A host calls <see cref="BeforeFrame"/> after it
/// has reported its own input and before the engine frame, and <see cref="AfterFrame"/> after it; nothing else is
/// needed, so the headless loop, the window and a benchmark can all drive it.
///
/// A level starts as level selection starts it (the number stored as "CurrentLevel", then its scene loaded), or
/// through the next button when the list goes on with the following level; a failed level is left by its home
/// button. The objective dialog, the found-item dialog, the defuse prompt and any ad's close button are pressed where
/// they are on screen, so ads may be on or off.
/// </summary>
public sealed class Autopilot : IPlayDriver
{
    /// <summary>Game seconds a level may run past its own time limit before the pilot gives up on it.</summary>
    public const double GraceSeconds = 30;

    /// <summary>Game seconds to wait after the complete dialog for its stars to light (one every 0.5 s).</summary>
    public const double StarsSettle = 1.3;

    private enum Phase { WaitScene, Intro, Play, Complete, Failed, Leaving, Done }

    private readonly GameRuntime _runtime;
    private readonly IReadOnlyList<int> _levels;
    private readonly TextWriter? _output;
    private readonly PilotHands _hands;
    private readonly PilotKeys _keys;
    private KeyboardPilot? _keyPilot;
    private readonly Dictionary<string, NavGrid> _grids = new();
    private readonly List<AutoplayResult> _results = new();

    private Phase _phase = Phase.WaitScene;
    private int _index;
    private GameplayScript? _controller;
    private LevelPilot? _pilot;
    private double _sceneAt, _startedAt, _endedAt, _doneAt, _waitSince;
    private int _cameraInside;
    private string? _cameraWhere;
    private int _pendingNext = -1;

    public Autopilot(GameRuntime runtime, IReadOnlyList<int> levels, TextWriter? output = null)
    {
        if (levels.Count == 0) throw new ArgumentException("no levels to play", nameof(levels));
        _runtime = runtime;
        _levels = levels;
        _output = output;
        _hands = new PilotHands(runtime);
        _keys = new PilotKeys(runtime);
        _waitSince = runtime.Time.RealTime;
    }

    /// <summary>Seconds to stay on the last level's dialog before asking the host to quit (a window demo lingers).</summary>
    public double LingerSeconds { get; init; }

    /// <summary>How well the levels are played: a good player by default, or a first-time player.</summary>
    public PilotSkill Skill { get; init; } = PilotSkill.Good;

    /// <summary>
    /// Plays as a person at the keyboard who has never seen the levels (<see cref="KeyboardPilot"/>): keys only,
    /// what the screen shows only, a reaction time late. Leaving a level and starting the next go as for the others.
    /// </summary>
    public bool Keyboard { get; init; }

    /// <summary>The keyboard player's keys (for tests).</summary>
    public PilotKeys Keys => _keys;

    /// <summary>The keyboard player of the level in play (for tests).</summary>
    public KeyboardPilot? KeyboardPlayer => _keyPilot;

    /// <summary>Asks the runtime to quit once the list is played; off when another driver owns the run (a benchmark).</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>A level is in play: its objective confirmed and the pilot steering.</summary>
    public bool Playing => _phase == Phase.Play;

    /// <summary>The scene to start the run with; the host stores <see cref="FirstLevel"/> as "CurrentLevel" first.</summary>
    public string FirstScene => SceneNames.Level(_levels[0]);
    public int FirstLevel => _levels[0];

    public IReadOnlyList<AutoplayResult> Results => _results;
    public bool Finished => _phase == Phase.Done;
    public bool AllWon => _results.Count == _levels.Count && _results.All(r => r.Won);

    /// <summary>The level being played (or last played).</summary>
    public int CurrentLevel => _levels[Math.Min(_index, _levels.Count - 1)];

    /// <summary>Builds grids ahead of play? No: each level's grid is made when it first starts and kept for the run.</summary>
    public int GridsBuilt => _grids.Count;

    /// <summary>Milliseconds spent building navigation grids (for measuring).</summary>
    public double GridMilliseconds { get; private set; }

    public void BeforeFrame()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            Think();
            if (Keyboard) _keys.Apply();
        }
        finally { PilotMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    /// <summary>Milliseconds the pilot itself took before frames, grids included (for measuring).</summary>
    public double PilotMilliseconds { get; private set; }

    private void Think()
    {
        _hands.BeginFrame();
        if (_phase == Phase.Done)
        {
            _hands.LetGo();
            if (QuitWhenDone && !_runtime.QuitRequested && _runtime.Time.RealTime - _doneAt >= LingerSeconds) _runtime.RequestQuit();
            return;
        }
        // An ad in front of everything: close it as soon as it can be closed.
        if (CloseAd()) return;

        var level = CurrentLevel;
        var now = _runtime.Time.Time;
        switch (_phase)
        {
            case Phase.WaitScene:
                _hands.LetGo();
                if (_runtime.Scenes.ActiveSceneName == SceneNames.Level(level) && !_runtime.Scenes.HasPendingLoad
                    && _runtime.FindScript<GameplayScript>() is { IsStarted: true } c)
                {
                    _controller = c;
                    _phase = Phase.Intro;
                    _sceneAt = now;
                    _startedAt = now;
                    _pilot = null;
                    _keyPilot = null;
                    _cameraInside = 0;
                    _cameraWhere = null;
                }
                else if (_runtime.Time.RealTime - _waitSince > 30 && !_runtime.Scenes.HasPendingLoad)
                    Finish(level, false, 0, 0, $"scene {SceneNames.Level(level)} did not start", leaveByHome: false);
                break;

            case Phase.Intro:
            case Phase.Play:
                PlayFrame(level, now);
                break;

            case Phase.Complete:
                _hands.Stick(null, Vector2.Zero);
                _keys.ReleaseAll();
                if (now - _endedAt < StarsSettle) break;
                Finish(level, true, _endedAt - _startedAt, CountStars(), null, leaveByHome: false);
                break;

            case Phase.Failed:
                // Out through the failed dialog's home button, which also sets the time running again.
                if (_runtime.Scenes.ActiveSceneName != _leavingScene) { _phase = Phase.Leaving; break; }
                var fail = _controller is { IsDestroyed: false } ctl ? ctl.LevelFailDialog : null;
                _hands.Tap(fail is null ? null : Named(fail, "HomeButton") ?? LevelPilot.FirstButton(fail));
                break;

            case Phase.Leaving:
                if (_pendingNext >= 0) Next();
                break;
        }
    }

    /// <summary>The host's call after the frame was drawn; the run ends through <see cref="GameRuntime.RequestQuit"/>, not here.</summary>
    public bool AfterPresent(in PresentedFrame frame)
    {
        AfterFrame();
        return false;
    }

    public void AfterFrame()
    {
        if (_phase is not (Phase.Intro or Phase.Play)) return;
        // The view must never sit inside something solid that is drawn or hides the world.
        if (CameraSelection.Current(_runtime) is { } cam)
        {
            var at = cam.Transform.Position;
            // A ray that starts inside a collider hits it at once.
            if (_runtime.Physics.Raycast(at, Vector3.UnitY, 1e-4f, out var hit, _runtime.Find("PlayerSetup"), sight: true) && hit.Distance <= 0)
            {
                _cameraInside++;
                _cameraWhere ??= string.Create(CultureInfo.InvariantCulture, $"{hit.Collider.GameObject.Name} at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})");
            }
        }
    }

    private void PlayFrame(int level, double now)
    {
        var c = _controller;
        if (c is null || c.IsDestroyed) { _phase = Phase.WaitScene; return; }

        if (c.LevelCompleteDialog is { ActiveInHierarchy: true })
        {
            _phase = Phase.Complete;
            _endedAt = now;
            _hands.Stick(null, Vector2.Zero);
            return;
        }
        if (c.LevelFailDialog is { ActiveInHierarchy: true })
        {
            Finish(level, false, now - _startedAt, 0, "time ran out" + Situation(), leaveByHome: true);
            return;
        }
        if (now - _sceneAt > LimitOf(c) + GraceSeconds)
        {
            Finish(level, false, now - _startedAt, 0, $"no result after {now - _sceneAt:0} s" + Situation(), leaveByHome: false);
            return;
        }

        // The objective dialog (it may come again during play): OK, where it is.
        if (c.ObjectiveDialog is { ActiveInHierarchy: true } objective && (_keyPilot is null || !Keyboard))
        {
            _hands.Stick(null, Vector2.Zero);
            if (Keyboard)
            {
                // Its OK has the focus: Enter, once it has been read.
                _keys.ReleaseAll();
                if (now - _sceneAt > 0.5) _keys.Tap(Key.Enter);
            }
            else _hands.Tap(Named(objective, "OkButton") ?? LevelPilot.FirstButton(objective));
            return;
        }
        if (_phase == Phase.Intro)
        {
            if (!c.IsGameStarted) return;
            _phase = Phase.Play;
            _startedAt = now;
        }
        if (Keyboard)
        {
            if (_keyPilot is null)
            {
                var who = _runtime.Find("PlayerSetup");
                if (who is null) { Finish(level, false, 0, 0, "no dog in the scene", leaveByHome: false); return; }
                _keyPilot = new KeyboardPilot(_runtime, _keys, who);
            }
            _keyPilot.Step(c);
            return;
        }
        if (_pilot is null)
        {
            var dog = _runtime.Find("PlayerSetup");
            if (dog is null) { Finish(level, false, 0, 0, "no dog in the scene", leaveByHome: false); return; }
            _pilot = new LevelPilot(_runtime, _hands, GridFor(dog), dog, Skill);
        }
        _pilot.Step(c);
    }



    private string Situation() => _keyPilot is not null ? "; " + _keyPilot.Situation() : _pilot is null ? "" : "; " + _pilot.Situation();

    /// <summary>The level's time limit as the countdown shows it at the start (whole seconds left when play began).</summary>
    private double LimitOf(GameplayScript c) =>
        _runtime.FindScript<LevelInfoScript>() is { } info && c.currentLevel >= 1 && c.currentLevel <= info.LevelTimer.Length
            ? info.LevelTimer[c.currentLevel - 1]
            : 300;

    private NavGrid GridFor(GameObject dog)
    {
        var key = _runtime.Scenes.ActiveSceneName;
        if (_grids.TryGetValue(key, out var grid)) return grid;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        grid = Game.Actors.LevelNavigation.BuildGrid(_runtime, dog);
        GridMilliseconds += watch.Elapsed.TotalMilliseconds;
        _grids[key] = grid;
        return grid;
    }

    private int CountStars()
    {
        var stars = _controller?.Stars;
        if (stars is null) return 0;
        var n = 0;
        var children = stars.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GetComponent<UIImage>() is { Enabled: true }) n++;
        return n;
    }

    /// <summary>Records the level and moves on: the next button when the list continues with the next level, else a fresh start.</summary>
    private void Finish(int level, bool won, double seconds, int stars, string? reason, bool leaveByHome)
    {
        Record(level, won, seconds, stars, reason);
        _index++;
        _hands.LetGo();
        _keys.ReleaseAll();
        _leavingScene = _runtime.Scenes.ActiveSceneName;
        if (_index >= _levels.Count)
        {
            _phase = Phase.Done;
            _doneAt = _runtime.Time.RealTime;
            _runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: {_grids.Count} navigation grids built in {GridMilliseconds:0} ms; the pilot took {PilotMilliseconds:0} ms in all"));
            return;
        }
        _pendingNext = _levels[_index];
        _nextViaButton = !Keyboard && won && _pendingNext == level + 1 && _controller?.nextButton is { ActiveInHierarchy: true };
        _phase = leaveByHome ? Phase.Failed : Phase.Leaving;
    }

    private bool _nextViaButton;
    private string _leavingScene = "";

    private void Next()
    {
        var next = _pendingNext;
        if (_nextViaButton)
        {
            // The player's way on: the complete dialog's next button stores the level and loads it.
            if (_controller?.nextButton is { ActiveInHierarchy: true } button)
            {
                if (_hands.Tap(button)) Begin();
                return;
            }
            _nextViaButton = false;
        }
        if (_runtime.Time.TimeScale <= 0) return; // the home button of a failed level has not gone through yet
        // As level selection does it: the number first, then the scene.
        _runtime.Store.SetInt(PrefKeys.CurrentLevel, next);
        _runtime.Scenes.LoadScene(SceneNames.Level(next));
        Begin();
    }

    private void Begin()
    {
        _keyPilot = null;
        _pendingNext = -1;
        _phase = Phase.WaitScene;
        _waitSince = _runtime.Time.RealTime;
        _controller = null;
        _pilot = null;
    }

    /// <summary>Jumps the pilot took over every level played so far.</summary>
    public int Jumps { get; private set; }

    private void Record(int level, bool won, double seconds, int stars, string? reason)
    {
        Jumps += (_pilot?.Jumps ?? 0) + (_keyPilot?.Jumps ?? 0);
        var result = new AutoplayResult(level, won, Math.Max(0, seconds), stars, reason, _cameraInside, _cameraWhere);
        _results.Add(result);
        _output?.WriteLine(result.Line);
        _output?.Flush();
        _runtime.Log.Info("Autoplay: " + result.Line + (result.CameraInsideFrames > 0 ? $" (camera inside {result.CameraInside} for {result.CameraInsideFrames} frames)" : ""));
    }

    /// <summary>Presses the close button of an ad overlay that is showing one; true while an ad is in the way.</summary>
    private bool CloseAd()
    {
        var found = false;
        foreach (var name in AdCloseButtons)
        {
            var button = _runtime.Find(name);
            if (button is null) continue;
            found = true;
            _hands.Stick(null, Vector2.Zero);
            _hands.Tap(button);
            break;
        }
        if (found) return true;
        foreach (var name in AdOverlays)
            if (_runtime.Find(name) is not null) { _hands.Stick(null, Vector2.Zero); return true; }
        return false;
    }

    private static readonly string[] AdCloseButtons =
    {
        DogPatrol.Packages.Ads.InterstitialAd.CloseButtonObject,
        DogPatrol.Packages.Ads.RewardBasedVideoAd.CloseButtonObject,
        DogPatrol.Packages.Mediation.AdMediation.CloseButtonObject,
    };

    private static readonly string[] AdOverlays =
    {
        DogPatrol.Packages.Ads.InterstitialAd.OverlayObject,
        DogPatrol.Packages.Ads.RewardBasedVideoAd.OverlayObject,
        DogPatrol.Packages.Mediation.AdMediation.OverlayObject,
    };

    private static GameObject? Named(GameObject root, string name)
    {
        if (root.Name == name && root.ActiveInHierarchy) return root;
        // By index: a foreach over the read-only list would box its enumerator on every look.
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
            if (Named(children[i], name) is { } hit) return hit;
        return null;
    }
}
