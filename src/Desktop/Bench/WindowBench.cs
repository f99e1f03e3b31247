/*
 * Measures frame costs in an open window as a state machine driven by the host loop. BeforeFrame
 * steps the pilot, and AfterPresent moves the phase on from waiting for the menu, through loading,
 * warm-up and measuring of each planned scene, and returns true once the plan is used up. The
 * reference frame is measured once, in its own loop, before the first scene loads, because each
 * scene's report line is printed against it. Counters and the sample buffer are shared by the
 * scenes and reset on entering the measuring phase.
 */
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Bench;

/// <summary>Plays a level for the benchmark through inputs only; stepped once per frame.</summary>
public interface IBenchPilot
{
    /// <summary>True once the level is in play (the objective dismissed, the dog steered).</summary>
    bool Playing { get; }

    /// <summary>
    /// Called before a frame during both warm-up and measuring, so it keeps being called after
    /// Playing has turned true.
    /// </summary>
    void Step();
}

/// <summary>
/// The window benchmark: the time to the first main-menu frame, a reference frame (the same window only
/// clearing and presenting), then each planned scene for a fixed number of whole frames, EndDrawing
/// included, with draw calls, triangles, managed allocation and collections over those frames.
/// </summary>
public sealed class WindowBench : IHostDriver
{
    /// <summary>
    /// Load, WarmUp and Measure repeat for each planned scene; the other two are passed once. An
    /// empty plan goes from WaitForMenu straight to Done.
    /// </summary>
    private enum Phase { WaitForMenu, Load, WarmUp, Measure, Done }

    private readonly GameRuntime _runtime;
    private readonly BenchPlan _plan;
    private readonly TextWriter _out;
    private readonly Func<GameRuntime, int, IBenchPilot?> _pilotFor;
    private readonly FrameSamples _samples;
    private readonly List<SceneCost> _costs = new();
    private FrameSummary _reference;
    private Phase _phase = Phase.WaitForMenu;
    private int _sceneIndex;
    private int _frames;
    /// <summary>
    /// In the runtime's RealTime seconds, the clock the warm-up length and the pilot's time limit
    /// are compared with.
    /// </summary>
    private double _sceneUpAt;
    private long _lastPresent;
    private long _allocatedAtStart;
    private int _collectionsAtStart;
    private long _drawCalls, _triangles;
    private IBenchPilot? _pilot;
    /// <summary>
    /// Bytes allocated by the pilot's steps while measuring; FinishScene takes them off the
    /// process-wide total.
    /// </summary>
    private long _pilotAllocated;

    public WindowBench(GameRuntime runtime, BenchPlan plan, TextWriter output, Func<GameRuntime, int, IBenchPilot?> pilotFor)
    {
        _runtime = runtime;
        _plan = plan;
        _out = output;
        _pilotFor = pilotFor;
        _samples = new FrameSamples(plan.MeasuredFrames);
    }

    public IReadOnlyList<SceneCost> Costs => _costs;
    public FrameSummary ReferenceFrame => _reference;
    public double StartupMilliseconds { get; private set; }

    public void BeforeFrame()
    {
        // Outside these two phases the scene may still be loading, so the pilot is not stepped. A
        // scene without a level has no pilot.
        if (_phase is not (Phase.WarmUp or Phase.Measure) || _pilot is null) return;
        // The pilot stands in for the player: what it allocates is not the game's.
        var before = GC.GetAllocatedBytesForCurrentThread();
        _pilot.Step();
        if (_phase == Phase.Measure) _pilotAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public bool AfterPresent(in PresentedFrame frame)
    {
        var scenes = _runtime.Scenes;
        switch (_phase)
        {
            case Phase.WaitForMenu:
                if (scenes.ActiveSceneName != SceneNames.MainMenu) break;
                // Taken before MeasureReference, whose loop would otherwise be counted as startup
                // time.
                StartupMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                MeasureReference();
                _phase = _plan.Scenes.Count > 0 ? Phase.Load : Phase.Done;
                BeginLoad();
                break;
            case Phase.Load:
                // The name alone is not enough: when the plan asks for the scene already active,
                // it matches before the requested load has happened.
                if (scenes.ActiveSceneName != _plan.Scenes[_sceneIndex] || scenes.HasPendingLoad) break;
                _phase = Phase.WarmUp;
                _frames = 0;
                _sceneUpAt = _runtime.Time.RealTime;
                break;
            case Phase.WarmUp:
                _frames++;
                var up = _runtime.Time.RealTime - _sceneUpAt;
                // A pilot that never gets the level into play holds the warm-up only until
                // MaxSecondsToPlay; after that the scene is measured as it stands.
                var playing = _pilot is null || _pilot.Playing || up > _plan.MaxSecondsToPlay;
                // The frame count, the elapsed time and the pilot must all be satisfied, so a very
                // fast machine still waits out the seconds and a slow one the frames.
                if (_frames < _plan.WarmUpFrames || up < _plan.WarmUpSeconds || !playing) break;
                _phase = Phase.Measure;
                _samples.Clear();
                _drawCalls = _triangles = 0;
                // The present that ends the warm-up is the start of the first interval, so 600
                // samples need 600 further presents and each covers a whole frame.
                _lastPresent = frame.Timestamp;
                _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
                _pilotAllocated = 0;
                // A collection of an older generation also collects generation 0, so this count
                // covers them all.
                _collectionsAtStart = GC.CollectionCount(0);
                break;
            case Phase.Measure:
                _samples.Add(Stopwatch.GetElapsedTime(_lastPresent, frame.Timestamp).TotalMilliseconds);
                _lastPresent = frame.Timestamp;
                _drawCalls += frame.DrawCalls;
                _triangles += frame.Triangles;
                // The buffer's fixed capacity ends the measurement. It is at least 1, so
                // FinishScene never divides by zero.
                if (!_samples.Full) break;
                FinishScene();
                break;
        }
        return _phase == Phase.Done;
    }

    private void BeginLoad()
    {
        // The menu phase calls this even when the plan is empty; the phase is then Done and there
        // is no scene to index.
        if (_phase != Phase.Load) return;
        var scene = _plan.Scenes[_sceneIndex];
        var level = BenchPlan.LevelOf(scene);
        // Stored before the load is requested, so the level number is in place when the scene
        // comes up.
        if (level is int n) _runtime.Store.SetInt(PrefKeys.CurrentLevel, n);
        _runtime.Scenes.LoadScene(scene);
        _pilot = level is int l ? _pilotFor(_runtime, l) : null;
    }

    private void FinishScene()
    {
        var n = _samples.Count;
        // The total covers every thread, while the pilot's share was counted on the thread that
        // stepped it.
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart - _pilotAllocated;
        var cost = new SceneCost(_plan.Scenes[_sceneIndex], _samples.Summarize(), _drawCalls / (double)n, _triangles / (double)n,
            allocated / (double)n, GC.CollectionCount(0) - _collectionsAtStart);
        _costs.Add(cost);
        _out.WriteLine(BenchReport.Scene(cost, _reference));
        // Advanced only after the cost was recorded under the current scene's name.
        _sceneIndex++;
        if (_sceneIndex < _plan.Scenes.Count)
        {
            _phase = Phase.Load;
            BeginLoad();
            return;
        }
        _phase = Phase.Done;
        _out.WriteLine(BenchReport.Startup(StartupMilliseconds));
    }

    /// <summary>The same window clearing and presenting with nothing drawn: the floor every scene is compared to.</summary>
    private void MeasureReference()
    {
        var samples = new FrameSamples(_plan.MeasuredFrames);
        var last = Stopwatch.GetTimestamp();
        // Runs to its end inside one AfterPresent call, presenting its own frames. With 60 warm-up
        // and 600 measured frames it presents 660 and keeps the last 600.
        for (var i = 0; i < _plan.WarmUpFrames + _plan.MeasuredFrames; i++)
        {
            R.Raylib.BeginDrawing();
            Rendering.ScreenClear.All(R.Color.Black);
            R.Raylib.EndDrawing();
            var now = Stopwatch.GetTimestamp();
            if (i >= _plan.WarmUpFrames) samples.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            // Updated during warm-up too, so the first kept sample spans one frame and not the
            // whole warm-up.
            last = now;
        }
        _reference = samples.Summarize();
        _out.WriteLine(BenchReport.Reference(_reference));
    }
}
