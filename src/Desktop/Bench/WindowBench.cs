using System.Diagnostics;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Progress;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Bench;

/// <summary>Plays a level for the benchmark through inputs only; stepped once per frame.</summary>
public interface IBenchPilot
{
    /// <summary>True while the level is in play: from the objective's OK to the complete dialog.</summary>
    bool Playing { get; }

    /// <summary>
    /// Called before a frame during both warm-up and measuring, so it keeps being called after
    /// Playing has turned true.
    /// </summary>
    void Step();
}

/// <summary>
/// The window benchmark: the time to the first main-menu frame, then each planned scene over whole frames
/// (EndDrawing included), with draw calls, triangles, managed allocation, collections and where the frame went.
/// A menu is measured for a fixed number of frames once it has been up a while; a level over the whole of the
/// pilot's play, from the objective's OK to the complete dialog, and the frames with the dog in the aircraft's
/// cabin once more on a line of their own. Right before and right after each scene the same window draws a
/// reference frame (a clear, one line of text, the present); the scene's ratio is to the mean of the two, so a
/// machine whose load changes between scenes shifts both sides alike.
/// </summary>
public sealed unsafe class WindowBench : IHostDriver
{
    /// <summary>
    /// Load, WarmUp and Measure repeat for each planned scene; the other two are passed once. An
    /// empty plan goes from WaitForMenu straight to Done.
    /// </summary>
    private enum Phase { WaitForMenu, Load, WarmUp, Measure, Done }

    /// <summary>Sums over measured frames, kept apart for the cabin part of a level.</summary>
    private sealed class Tally
    {
        public readonly FrameSamples Samples;
        public long DrawCalls, Triangles, UpdateTicks, SubmitTicks, VertexTicks, RasterTicks, PresentTicks, CpuTicks;
        public int SplitFrames;
        public double Milliseconds, ViewScale;

        public Tally(int capacity) => Samples = new FrameSamples(capacity);

        public void Clear()
        {
            Samples.Clear();
            DrawCalls = Triangles = UpdateTicks = SubmitTicks = VertexTicks = RasterTicks = PresentTicks = CpuTicks = 0;
            SplitFrames = 0;
            Milliseconds = ViewScale = 0;
        }

        public void Add(in PresentedFrame frame, double ms, long cpuTicks)
        {
            if (Samples.Full) return;
            Samples.Add(ms);
            CpuTicks += cpuTicks;
            Milliseconds += ms;
            DrawCalls += frame.DrawCalls;
            Triangles += frame.Triangles;
            UpdateTicks += frame.UpdateTicks;
            SubmitTicks += frame.SubmitTicks;
            VertexTicks += frame.VertexTicks;
            ViewScale += frame.ViewScale;
            if (frame.RasterTicks + frame.PresentTicks <= 0) return;
            SplitFrames++;
            RasterTicks += frame.RasterTicks;
            PresentTicks += frame.PresentTicks;
        }

        public SceneCost Cost(string scene, double bytesPerFrame, int collections, FrameSummary before, FrameSummary after)
        {
            var n = Math.Max(1, Samples.Count);
            var update = UpdateTicks * 1000.0 / Stopwatch.Frequency / n;
            var submit = SubmitTicks * 1000.0 / Stopwatch.Frequency / n;
            var split = new FrameSplit(update, submit, Math.Max(0, Milliseconds / n - update - submit), Ms(VertexTicks, n),
                Ms(RasterTicks, SplitFrames), Ms(PresentTicks, SplitFrames));
            return new SceneCost(scene, Samples.Summarize(), DrawCalls / (double)n, Triangles / (double)n, bytesPerFrame, collections, before, after, split)
            {
                ViewScale = ViewScale / n,
                CpuMs = CpuTicks / (double)TimeSpan.TicksPerMillisecond / n,
            };
        }

        public static double Ms(long ticks, int frames) => frames > 0 ? ticks * 1000.0 / Stopwatch.Frequency / frames : 0;
    }

    /// <summary>One frame in this many is split into its wait for the pixels and its present.</summary>
    public const int SplitPeriod = 8;

    public int SplitEvery => _phase == Phase.Measure ? SplitPeriod : 0;

    // The reference frame's one line of text, as raylib takes it (no string marshalled per frame).
    private static readonly byte[] ReferenceText = "bench: reference frame\0"u8.ToArray();

    private readonly GameRuntime _runtime;
    private readonly BenchPlan _plan;
    private readonly TextWriter _out;
    private readonly Func<GameRuntime, int, IBenchPilot?> _pilotFor;
    private readonly Tally _all;
    private readonly Tally _cabin;
    private readonly FrameSamples _reference;
    private readonly List<SceneCost> _costs = new();
    private FrameSummary _before;
    private double _referenceRaster, _referencePresent, _referenceCpu;
    private long _lastCpu;
    private Phase _phase = Phase.WaitForMenu;
    private int _sceneIndex;
    private int _frames;
    private double _sceneUpAt;
    private double _measureFrom;
    private long _lastPresent;
    private long _allocatedAtStart;
    private int _collectionsAtStart;
    // Allocation as far as it is counted, and as of the frame just measured (see CountedToHere).
    private (long Bytes, int Collections, long Pilot) _counted, _latest;
    private IBenchPilot? _pilot;
    private bool _wholePlay, _played;
    private CabinView? _cabinView;
    private long _pilotAllocated;

    public WindowBench(GameRuntime runtime, BenchPlan plan, TextWriter output, Func<GameRuntime, int, IBenchPilot?> pilotFor)
    {
        _runtime = runtime;
        _plan = plan;
        _out = output;
        _pilotFor = pilotFor;
        _all = new Tally(Math.Max(plan.MeasuredFrames, plan.MaxLevelFrames));
        _cabin = new Tally(plan.MaxLevelFrames);
        _reference = new FrameSamples(Math.Max(plan.MeasuredFrames, plan.ReferenceFrames));
    }

    /// <summary>The network the spinner case holds up; without it that case shows the menu at rest.</summary>
    internal NoticeHold? Notice { get; init; }

    public IReadOnlyList<SceneCost> Costs => _costs;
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
                StartupMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                var reference = MeasureReference(_plan.WarmUpFrames, _plan.MeasuredFrames);
                _out.WriteLine(BenchReport.Reference(reference, _referenceRaster, _referencePresent, _referenceCpu));
                _phase = _plan.Scenes.Count > 0 ? Phase.Load : Phase.Done;
                BeginLoad();
                break;
            case Phase.Load:
                if (scenes.ActiveSceneName != BenchPlan.SceneOf(_plan.Scenes[_sceneIndex]) || scenes.HasPendingLoad) break;
                _phase = Phase.WarmUp;
                _frames = 0;
                _sceneUpAt = _runtime.Time.RealTime;
                break;
            case Phase.WarmUp:
                _frames++;
                var up = _runtime.Time.RealTime - _sceneUpAt;
                var playing = _pilot is null || _pilot.Playing || up > _plan.MaxSecondsToPlay;
                if (_frames < _plan.WarmUpFrames || up < _plan.WarmUpSeconds || !playing) break;
                BeginMeasure();
                break;
            case Phase.Measure:
                var ms = Stopwatch.GetElapsedTime(_lastPresent, frame.Timestamp).TotalMilliseconds;
                _lastPresent = frame.Timestamp;
                var cpuNow = Environment.CpuUsage.TotalTime.Ticks;
                var cpu = cpuNow - _lastCpu;
                _lastCpu = cpuNow;
                if (!_wholePlay)
                {
                    _all.Add(frame, ms, cpu);
                    CountedToHere(lagOne: false);
                    if (_all.Samples.Count >= _plan.MeasuredFrames) FinishScene();
                    break;
                }
                var inPlay = _pilot!.Playing;
                if (inPlay)
                {
                    _played = true;
                    _all.Add(frame, ms, cpu);
                    CountedToHere(lagOne: true);
                    if (_cabinView is { IsDestroyed: false, DogInCabin: true }) _cabin.Add(frame, ms, cpu);
                }
                if ((_played && !inPlay) || _all.Samples.Full || _runtime.Time.RealTime - _measureFrom > _plan.MaxSecondsOfPlay) FinishScene();
                break;
        }
        return _phase == Phase.Done;
    }

    private void BeginLoad()
    {
        if (_phase != Phase.Load) return;
        var planned = _plan.Scenes[_sceneIndex];
        var scene = BenchPlan.SceneOf(planned);
        var level = BenchPlan.LevelOf(scene);
        if (level is int n) _runtime.Store.SetInt(PrefKeys.CurrentLevel, n);
        // Every ratio is at the window's pixels; the 自动 cases say what the automatic scale makes of a level.
        _runtime.Platform.RenderScale = BenchPlan.IsAutoScale(planned) ? RenderScale.Auto : RenderScale.Full;
        if (planned == BenchPlan.Spinner && Notice is not null)
        {
            // Consent declined: the gate comes up again and loads its notice, which never arrives.
            _runtime.Store.SetInt(PrefKeys.ConsentValue, 1);
            Notice.Holding = true;
        }
        _runtime.Scenes.LoadScene(scene);
        _pilot = level is int l ? _pilotFor(_runtime, l) : null;
    }

    private void BeginMeasure()
    {
        _before = MeasureReference(_plan.ReferenceWarmUpFrames, _plan.ReferenceFrames);
        _phase = Phase.Measure;
        _all.Clear();
        _cabin.Clear();
        _wholePlay = _pilot is { Playing: true };
        _played = false;
        _cabinView = _wholePlay ? _runtime.FindScript<CabinView>() : null;
        _measureFrom = _runtime.Time.RealTime;
        _lastPresent = Stopwatch.GetTimestamp();
        _lastCpu = Environment.CpuUsage.TotalTime.Ticks;
        _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
        _pilotAllocated = 0;
        _collectionsAtStart = GC.CollectionCount(0);
        _counted = _latest = (_allocatedAtStart, _collectionsAtStart, 0);
    }

    /// <summary>
    /// Counts allocation and collections up to the frame just measured; lagOne: only up to the one before it. The pilot
    /// sees the complete dialog one step after the frame that brought it up, which is still counted as play: what
    /// that frame builds (the dialog, the stars saved, the advert asked for) belongs to the level's end, not its play.
    /// </summary>
    private void CountedToHere(bool lagOne)
    {
        var now = (GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), _pilotAllocated);
        _counted = lagOne ? _latest : now;
        _latest = now;
    }

    private void FinishScene()
    {
        var allocated = _counted.Bytes - _allocatedAtStart - _counted.Pilot;
        var collections = _counted.Collections - _collectionsAtStart;
        var after = MeasureReference(_plan.ReferenceWarmUpFrames, _plan.ReferenceFrames);
        var planned = _plan.Scenes[_sceneIndex];
        var perFrame = allocated / (double)Math.Max(1, _all.Samples.Count);
        var cost = _all.Cost(planned, perFrame, collections, _before, after);
        _costs.Add(cost);
        _out.WriteLine(BenchReport.Scene(cost));
        if (_cabin.Samples.Count > 0)
        {
            // Allocation and collections are counted over the whole level.
            var cabin = _cabin.Cost(BenchPlan.CabinPart(planned), perFrame, collections, _before, after);
            _costs.Add(cabin);
            _out.WriteLine(BenchReport.Scene(cabin));
        }
        if (planned == BenchPlan.Spinner && Notice is not null)
        {
            Notice.Holding = false;
            _runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        }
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

    /// <summary>
    /// The floor every scene is compared to: the same window cleared, one line of text drawn and presented,
    /// timed whole from one present to the next.
    /// </summary>
    private FrameSummary MeasureReference(int warmUp, int frames)
    {
        _reference.Clear();
        long raster = 0, present = 0, cpuFrom = 0;
        var split = 0;
        var last = Stopwatch.GetTimestamp();
        fixed (byte* text = ReferenceText)
        {
            for (var i = 0; i < warmUp + frames; i++)
            {
                R.Raylib.BeginDrawing();
                Rendering.ScreenClear.All(R.Color.Black);
                R.Raylib.DrawText((sbyte*)text, 20, 20, 20, R.Color.White);
                if (i == warmUp) cpuFrom = Environment.CpuUsage.TotalTime.Ticks;
                if (i >= warmUp && i % SplitPeriod == 0 && Rendering.Gl.Ready)
                {
                    // Split as the scenes' frames are.
                    var (r, p) = Hosting.SplitPresent.EndDrawing();
                    raster += r;
                    present += p;
                    split++;
                }
                else R.Raylib.EndDrawing();
                var now = Stopwatch.GetTimestamp();
                if (i >= warmUp) _reference.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                last = now;
            }
        }
        _referenceRaster = Tally.Ms(raster, split);
        _referencePresent = Tally.Ms(present, split);
        _referenceCpu = (Environment.CpuUsage.TotalTime.Ticks - cpuFrom) / (double)TimeSpan.TicksPerMillisecond / Math.Max(1, frames);
        return _reference.Summarize();
    }
}
