using System.Diagnostics;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Bench;

/// <summary>A run through levels for the headless benchmark: each level played until its pilot says it is over.</summary>
public interface ILevelRun
{
    /// <summary>True once the level's outcome is shown (or the pilot gave up).</summary>
    bool Finished { get; }

    void Step();
}

/// <summary>
/// The simulation alone: every level in turn, played by the pilot, as fast as the machine goes; reports
/// game seconds per wall-clock second.
/// </summary>
public sealed class HeadlessBench : IHostDriver
{
    /// <summary>A level whose pilot never finishes is left after this much game time.</summary>
    public const double MaxSecondsPerLevel = 240;

    private readonly GameRuntime _runtime;
    private readonly Func<GameRuntime, int, ILevelRun?> _runFor;
    private readonly Stopwatch _wall = new();
    private int _level;
    private ILevelRun? _run;
    private double _levelStart;
    private bool _loading;

    public HeadlessBench(GameRuntime runtime, Func<GameRuntime, int, ILevelRun?> runFor)
    {
        _runtime = runtime;
        _runFor = runFor;
    }

    public double GameSeconds { get; private set; }
    public double WallSeconds => _wall.Elapsed.TotalSeconds;
    public int LevelsPlayed { get; private set; }

    public void BeforeFrame()
    {
        if (!_wall.IsRunning)
        {
            _wall.Start();
            NextLevel();
        }
        if (!_loading) _run?.Step();
    }

    public bool AfterPresent(in PresentedFrame frame)
    {
        GameSeconds += GameHost.HeadlessFrameTime;
        var scenes = _runtime.Scenes;
        if (_loading)
        {
            if (scenes.ActiveSceneName != SceneNames.Level(_level) || scenes.HasPendingLoad) return false;
            _loading = false;
            _levelStart = _runtime.Time.RealTime;
            _run = _runFor(_runtime, _level);
            return false;
        }
        var over = _run?.Finished ?? true;
        if (!over && _runtime.Time.RealTime - _levelStart < MaxSecondsPerLevel) return false;
        LevelsPlayed++;
        if (_level >= SceneNames.LevelCount)
        {
            _wall.Stop();
            return true;
        }
        NextLevel();
        return false;
    }

    private void NextLevel()
    {
        _level++;
        _runtime.Store.SetInt(PrefKeys.CurrentLevel, _level);
        _runtime.Scenes.LoadScene(SceneNames.Level(_level));
        _loading = true;
        _run = null;
    }
}
