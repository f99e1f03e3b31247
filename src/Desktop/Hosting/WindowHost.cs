using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DogPatrol.Desktop.Audio;
using DogPatrol.Desktop.Input;
using DogPatrol.Desktop.Rendering;
using DogPatrol.Desktop.Text;
using DogPatrol.Desktop.Video;
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Hosting;

/// <summary>The real window: raylib drives input, drawing, sound and pacing around each engine frame.</summary>
internal static unsafe class WindowHost
{
    /// <summary>Longest frame time handed to the game (a dragged or minimised window must not leap ahead).</summary>
    public const double MaxFrameTime = 0.1;

    private static Log? s_log;

    public static int Run(GameRuntime runtime, string scene, DesktopOptions o, RunLimit limit, string? screenshot,
        string dataDir, int targetFps, TextWriter stderr, Func<bool> interrupted, IHostDriver? driver = null, bool playerScreenshots = true)
    {
        s_log = runtime.Log;
        R.Raylib.SetTraceLogCallback(&OnRaylibLog);
        // Always run: a minimised window keeps its frames (slow and unseen, see IdlePacing) instead of raylib blocking
        // in the event wait, where neither a quit by signal nor the game's clocks would be noticed.
        R.Raylib.SetConfigFlags(R.ConfigFlags.ResizableWindow | R.ConfigFlags.AlwaysRunWindow);

        OpenWindow(o.WindowWidth, o.WindowHeight, dataDir);
        if (!R.Raylib.IsWindowReady())
        {
            stderr.WriteLine("dogpatrol: the window could not be opened (no usable display or OpenGL 3.3). Run with --headless, or under xvfb-run.");
            return 1;
        }

        GpuCache? cache = null;
        GameFont? font = null;
        SceneRenderer? sceneRenderer = null;
        FrameCache? frameCache = null;
        FrameCache? underCache = null;
        ScaledView? view = null;
        UIRenderer? ui = null;
        AudioOutput? audio = null;
        var code = 0;
        try
        {
            R.Raylib.SetExitKey(R.KeyboardKey.Null);
            runtime.Platform.Clipboard = static text => R.Raylib.SetClipboardText(text);
            R.Raylib.SetTargetFPS(targetFps);
            R.Raylib.SetWindowMinSize(320, 180);
            // --fullscreen wins for this run; otherwise the player's setting decides, now and whenever it changes.
            if (o.Fullscreen) runtime.Platform.Fullscreen = true;
            var shownFullscreen = false;
            FollowFullscreen(runtime, ref shownFullscreen);
            UpdateScreen(runtime);

            cache = new GpuCache(runtime.Log);
            font = GameFont.Load(runtime.Log);
            runtime.UI.GlyphAdvance = font.Advance;
            sceneRenderer = new SceneRenderer(cache, runtime.Log);
            frameCache = new FrameCache();
            underCache = new FrameCache();
            var tail = new UITail();
            var stillPanels = new StillPanels();
            ui = new UIRenderer(cache, font);
            var frame = new FrameState();
            view = new ScaledView(runtime.Log);
            var check = o.CheckKeptFrames ? new KeptFrameCheck() : null;
            var input = new InputMapper(runtime);
            GamepadMappings.Apply(dataDir, runtime.Log);
            audio = new AudioOutput(runtime);
            var stats = new FrameStats();
            DogPatrol.Packages.Movie.Movies.UsePlayer(runtime, DesktopMoviePlayer.ForThisMachine(runtime.Log, interrupted));

            runtime.Start(scene);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            var focused = R.Raylib.IsWindowFocused();
            var minimised = (bool)R.Raylib.IsWindowMinimized();
            var lastPresented = clock.Elapsed.TotalSeconds;
            var frameEnd = lastPresented;
            var idle = new IdlePacing(targetFps);
            var shotWanted = false;
            long frames = 0;
            Scene? drawnScene = null;
            var sceneFrames = 0;
            while (true)
            {
                var closing = R.Raylib.WindowShouldClose() || interrupted();
                var now = clock.Elapsed.TotalSeconds;
                var dt = Math.Clamp(now - last, 0, MaxFrameTime);
                last = now;
                var workStart = clock.Elapsed.TotalSeconds;
                var updateFrom = Stopwatch.GetTimestamp();

                var width = UpdateScreen(runtime, out var height);
                var nowFocused = R.Raylib.IsWindowFocused();
                var nowMinimised = (bool)R.Raylib.IsWindowMinimized();
                // Another window took the focus, or the window was minimised: the level pauses itself; unseen, nothing sounds.
                if ((focused && !nowFocused) || (nowMinimised && !minimised)) runtime.FocusLost();
                if (nowMinimised != minimised) audio.Mute(nowMinimised);
                if ((nowFocused && !focused) || (minimised && !nowMinimised) || R.Raylib.IsWindowResized()) idle.Exposed();
                focused = nowFocused;
                minimised = nowMinimised;

                if (!closing)
                {
                    if (WindowKeys.FullscreenPressed()) ToggleFullscreen(runtime);
                    // The picture is of this frame, drawn without the notice of a picture taken just before.
                    if (playerScreenshots && WindowKeys.ScreenshotPressed())
                    {
                        shotWanted = true;
                        ScreenshotNotice.Hide(runtime);
                    }
                    input.Update(width, height);
                    driver?.BeforeFrame();
                    runtime.Frame(frames == 0 ? 1.0 / Math.Max(1, targetFps == 0 ? 60 : targetFps) : dt);
                    // A scene may ask for its own frame rate cap (an uncapped run stays uncapped).
                    if (targetFps > 0 && runtime.Time.TargetFrameRate > 0 && runtime.Time.TargetFrameRate != targetFps)
                        R.Raylib.SetTargetFPS(targetFps = runtime.Time.TargetFrameRate);
                    frames++;
                    audio.Update();
                    FollowFullscreen(runtime, ref shownFullscreen);
                }
                var final = closing || runtime.QuitRequested || limit.Reached(frames, runtime.Time.RealTime);

                var submitFrom = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                var active = runtime.Scenes.ActiveScene;
                var (viewWidth, viewHeight) = view.SizeFor(runtime.Platform.RenderScale, width, height);
                frame.Read(runtime, width, height, viewWidth, viewHeight, ui.AtlasId, ui.AtlasGeneration);
                var use = FrameCache.Available ? frameCache.Next(frame.Signature()) : FrameUse.Draw;
                // A frame that changes only in its last elements (a spinner over a still menu) keeps a picture of
                // itself up to them and draws only them over it.
                var moving = use == FrameUse.Draw ? tail.Find(frame.UI) : frame.UI.Elements.Count;
                var under = FrameUse.Draw;
                if (moving > 0 && moving < frame.UI.Elements.Count) under = underCache.Next(frame.Signature(moving));
                else underCache.Forget();
                // The check wants every kept frame shown, so it compares them all; a picture wants its frame drawn.
                if (check is null && !shotWanted && idle.Skip(use, minimised, final, clock.Elapsed.TotalSeconds, lastPresented))
                {
                    // Nothing new to show: read input as EndDrawing would, and wait for the next frame's turn.
                    R.Raylib.PollInputEvents();
                    frameEnd = clock.Elapsed.TotalSeconds;
                    if (driver is not null && driver.AfterPresent(new PresentedFrame(Stopwatch.GetTimestamp(), 0, 0))) break;
                    var wait = workStart + idle.Period(minimised) - clock.Elapsed.TotalSeconds;
                    if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    continue;
                }

                R.Raylib.BeginDrawing();
                int drawCalls = 0, triangles = 0;
                long vertexTicks = 0;
                if (use == FrameUse.Reuse)
                {
                    frameCache.Show(width, height);
                    check?.Compare(whole: true, view, sceneRenderer, ui, frame, width, height);
                }
                else if (under == FrameUse.Reuse)
                {
                    underCache.Show(width, height);
                    ui.Draw(frame.UI.Elements, moving, frame.UI.Elements.Count, mayMake: true, begin: true);
                    ui.Touch(frame.UI.Elements, 0, moving);
                    check?.Compare(KeptKind.Under, view, sceneRenderer, ui, frame, width, height);
                }
                else
                {
                    // A still frame shown again draws nothing, so the uploads it shows stay counted as in use.
                    var sceneShown = !ReferenceEquals(active, drawnScene);
                    if (sceneShown)
                    {
                        ui.SceneShown();
                        sceneFrames = 0;
                    }
                    // As the scene comes up, and again once its scripts have started (texts set then).
                    if (sceneFrames == 0 || sceneFrames == UIRenderer.TextSettleFrames) ui.PrepareTexts(runtime.ComponentsOf<UIText>(), width, height);
                    sceneFrames++;
                    cache.BeginFrame(sceneShown);
                    if (cache.KeepSceneDue) cache.KeepScene(runtime.ComponentsOf<MeshRenderer>());
                    drawnScene = active;
                    // Panels that stand still around the meshes drawn on top go into the world's kept picture.
                    var panels = use == FrameUse.Draw && under == FrameUse.Draw && sceneRenderer.WorldStill && stillPanels.Plan(frame, tail.MovedLately, ui, cache) ? stillPanels : null;
                    view.Draw(sceneRenderer, frame.Scene, width, height, panels);
                    if (panels is { Taken: true }) panels.DrawLive();
                    else if (under == FrameUse.DrawAndKeep)
                    {
                        ui.Draw(frame.UI.Elements, 0, moving, mayMake: true, begin: true);
                        if (!underCache.Keep(width, height)) underCache.Forget();
                        ui.Draw(frame.UI.Elements, moving, frame.UI.Elements.Count, mayMake: true, begin: false);
                    }
                    else ui.Draw(frame.UI);
                    if (check is not null && (sceneRenderer.LastWorldUse == FrameUse.Reuse || panels is { Taken: true }))
                        check.Compare(KeptKind.World, view, sceneRenderer, ui, frame, width, height, panels: panels is { Taken: true });
                    if (use == FrameUse.DrawAndKeep && !frameCache.Keep(width, height)) frameCache.Forget();
                    (drawCalls, triangles, vertexTicks) = (sceneRenderer.DrawCalls, sceneRenderer.Triangles, sceneRenderer.VertexTicks);
                }
                stats.AddDrawAllocation(GC.GetAllocatedBytesForCurrentThread() - allocated);
                if (shotWanted)
                {
                    shotWanted = false;
                    SavePlayerScreenshot(runtime, dataDir);
                }
                if (final && screenshot is not null && !SaveScreenshot(screenshot, runtime.Log, stderr)) code = 1;
                var submitted = clock.Elapsed.TotalSeconds;
                var submitTo = Stopwatch.GetTimestamp();
                view.Sent(clock);
                long rasterTicks = 0, presentTicks = 0;
                if (driver is { SplitEvery: > 0 } && frames % driver.SplitEvery == 0 && Gl.Ready)
                    (rasterTicks, presentTicks) = SplitPresent.EndDrawing();
                else R.Raylib.EndDrawing();
                // Whole frames, present included: most of a software-rendered frame is spent inside EndDrawing.
                var presented = clock.Elapsed.TotalSeconds;
                stats.Add(submitted - workStart, presented - frameEnd, drawCalls);
                view.Presented(workStart, presented - frameEnd);
                sceneRenderer.Presented(presented - frameEnd);
                lastPresented = frameEnd = presented;
                idle.Presented();
                if (driver is not null && driver.AfterPresent(new PresentedFrame(Stopwatch.GetTimestamp(), drawCalls, triangles, submitFrom - updateFrom, submitTo - submitFrom, view.Scale,
                        vertexTicks, rasterTicks, presentTicks))) final = true;
                if (final) break;
            }
            runtime.Log.EngineInfo(stats.Describe(frames));
            if (check is not null)
            {
                runtime.Log.EngineInfo(check.Describe());
                Console.Out.WriteLine(check.Describe());
            }
        }
        catch (Exception ex)
        {
            runtime.Log.Exception(ex, "desktop host");
            stderr.WriteLine($"dogpatrol: stopped by an error: {ex.GetType().Name}: {ex.Message}");
            code = 1;
        }
        finally
        {
            runtime.Shutdown();
            runtime.Platform.Clipboard = null;
            audio?.Dispose();
            frameCache?.Dispose();
            underCache?.Dispose();
            view?.Dispose();
            ui?.Dispose();
            sceneRenderer?.Dispose();
            font?.Dispose();
            cache?.Dispose();
            R.Raylib.CloseWindow();
            Gl.Forget();
            s_log = null;
        }
        return code;
    }

    /// <summary>
    /// Opens the window with its class, title and icon. raylib itself saves a picture on F12 into the folder that was
    /// current when the window opened; the game saves its own, so raylib's goes to a folder made for the moment and
    /// removed at once: its write fails and leaves nothing behind. The folder is made in the data folder, which only
    /// the player can write, so no one else can make it again to catch the pictures.
    /// </summary>
    private static void OpenWindow(int width, int height, string folder)
    {
        var cwd = Environment.CurrentDirectory;
        string? vanishing = null;
        try
        {
            vanishing = Path.Combine(folder, ".window-" + Path.GetRandomFileName());
            Directory.CreateDirectory(vanishing);
            Directory.SetCurrentDirectory(vanishing);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        WindowIdentity.Open(width, height);
        try { Directory.SetCurrentDirectory(cwd); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (vanishing is not null)
            try { Directory.Delete(vanishing); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (R.Raylib.IsWindowReady() && s_log is { } log) WindowIdentity.SetIcons(log);
    }

    private static int UpdateScreen(GameRuntime runtime) => UpdateScreen(runtime, out _);

    private static int UpdateScreen(GameRuntime runtime, out int height)
    {
        var w = Math.Max(1, R.Raylib.GetScreenWidth());
        height = Math.Max(1, R.Raylib.GetScreenHeight());
        var p = runtime.Platform;
        p.ScreenWidth = w;
        p.ScreenHeight = height;
        var scale = R.Raylib.GetWindowScaleDPI().X;
        p.Dpi = scale > 0 && float.IsFinite(scale) ? 96 * scale : 96;
        return w;
    }

    /// <summary>
    /// Saves what has been drawn so far this frame, UI included, as a PNG at the full path: encoded in memory
    /// and written through the player-file door (never through a link onto another file, never onto a device).
    /// </summary>
    private static bool SaveScreenshot(string path, Log log, TextWriter stderr)
    {
        R.Rlgl.DrawRenderBatchActive();
        var image = R.Raylib.LoadImageFromScreen();
        byte[]? png = null;
        try
        {
            var size = 0;
            var type = ".png\0"u8;
            byte* data;
            fixed (byte* t = type) data = R.Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                R.Raylib.MemFree(data);
            }
        }
        finally { R.Raylib.UnloadImage(image); }
        if (png is null)
        {
            stderr.WriteLine($"dogpatrol: the screenshot could not be saved to {path}");
            return false;
        }
        try
        {
            var files = new PlayerFiles(Path.GetDirectoryName(path) ?? ".", log);
            files.Write(Path.GetFileName(path), png, IsPng);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"dogpatrol: the screenshot could not be saved to {path}: {ex.Message}");
            return false;
        }
        log.EngineInfo($"Screenshot saved to {path}");
        return true;
    }

    /// <summary>F12: what has been drawn this frame, as a PNG into the data folder's screenshots; the notice says how it went.</summary>
    private static void SavePlayerScreenshot(GameRuntime runtime, string dataDir)
    {
        R.Rlgl.DrawRenderBatchActive();
        var image = R.Raylib.LoadImageFromScreen();
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = (byte*)R.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        R.Raylib.UnloadImage(image);
        string? path = null;
        var problem = "the picture could not be made into a PNG";
        if (png != null && size > 0) path = Screenshots.Write(PlayerFiles.Of(runtime, dataDir), DateTime.Now, new ReadOnlySpan<byte>(png, size), out problem);
        if (png != null) R.Raylib.MemFree(png);
        if (path is not null) runtime.Log.EngineInfo($"Screenshot saved to {path}");
        else runtime.Log.EngineWarning($"Screenshot not saved: {problem}");
        ScreenshotNotice.Show(runtime, path is not null);
    }

    /// <summary>A link is followed onto an earlier screenshot only.</summary>
    private static bool IsPng(ReadOnlySpan<byte> content) => content.IsEmpty || (content.Length >= 4 && content[0] == 0x89 && content[1..4].SequenceEqual("PNG"u8));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = s_log;
        if (log is null) return;
        var message = "raylib: " + R.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        // raylib's own F12 picture, which is sent nowhere on purpose (see OpenWindow): the game logs its own.
        if (message.Contains("] Screenshot ", StringComparison.Ordinal)) return;
        switch ((R.TraceLogLevel)level)
        {
            case R.TraceLogLevel.Warning: log.EngineWarning(message); break;
            case R.TraceLogLevel.Error:
            case R.TraceLogLevel.Fatal: log.EngineError(message); break;
            case R.TraceLogLevel.Info: log.EngineInfo(message); break;
        }
    }

    /// <summary>
    /// Switches the window to or from full screen when the game's wish changed. Full screen is a borderless window
    /// over the whole monitor at the desktop's own resolution: no mode change, so the switch is quick and other
    /// windows are left as they were. Back in a window, raylib gives it its former size and place.
    /// </summary>
    private static void FollowFullscreen(GameRuntime runtime, ref bool shown)
    {
        var want = runtime.Platform.Fullscreen;
        if (want == shown) return;
        shown = want;
        if (want != R.Raylib.IsWindowState(R.ConfigFlags.BorderlessWindowMode)) R.Raylib.ToggleBorderlessWindowed();
        runtime.Log.EngineInfo(want
            ? FormattableString.Invariant($"Window: full screen ({R.Raylib.GetMonitorWidth(R.Raylib.GetCurrentMonitor())}x{R.Raylib.GetMonitorHeight(R.Raylib.GetCurrentMonitor())}, borderless)")
            : "Window: in a window");
    }

    /// <summary>F11 or Alt+Enter: the same switch as 设置's 全屏, so the choice is kept for the next start.</summary>
    private static void ToggleFullscreen(GameRuntime runtime)
    {
        var settings = DogPatrol.Game.Services.PlayerSettings.Of(runtime);
        settings.SetFullscreen(!runtime.Platform.Fullscreen);
    }
}

/// <summary>Frame timing of a window run, written to the log at the end. Frame times go into fixed bins, so a
/// long play adds nothing to the heap.</summary>
internal sealed class FrameStats
{
    /// <summary>Width of a bin, in seconds; the last bin holds everything longer.</summary>
    public const double BinSeconds = 0.00005;
    private readonly int[] _bins = new int[10_000];
    private long _count;
    private double _frameSum;
    private double _workSum;
    private long _drawCalls;
    private long _drawAllocated;
    private long _drawAllocatedAfterWarmUp;
    private int _drawFrames;

    /// <summary>Managed bytes the draw code allocated; the first second (uploads, text layouts) is counted apart.</summary>
    public void AddDrawAllocation(long bytes)
    {
        _drawFrames++;
        _drawAllocated += bytes;
        if (_drawFrames > 60) _drawAllocatedAfterWarmUp += bytes;
    }

    /// <summary>One frame: the time until drawing was submitted, and the whole frame from present to present.</summary>
    public void Add(double workSeconds, double frameSeconds, int drawCalls)
    {
        _bins[Math.Clamp((int)(frameSeconds / BinSeconds), 0, _bins.Length - 1)]++;
        _count++;
        _frameSum += frameSeconds;
        _workSum += workSeconds;
        _drawCalls += drawCalls;
    }

    /// <summary>The top of the bin holding the frame at the given fraction of all frames, in seconds.</summary>
    public double Percentile(double fraction)
    {
        if (_count == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(fraction * _count));
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank) return (i + 1) * BinSeconds;
        }
        return _bins.Length * BinSeconds;
    }

    public string Describe(long frames)
    {
        if (_count == 0) return "No frames drawn";
        var mean = _frameSum / _count * 1000;
        var p95 = Percentile(0.95) * 1000;
        var work = _workSum / _count * 1000;
        return FormattableString.Invariant(
            $"Frame timing: {frames} frames, whole frame mean {mean:0.00} ms, p95 {p95:0.00} ms (update and draw submit {work:0.00} ms, the rest is presenting), {_drawCalls / (double)_count:0.#} draw calls a frame, drawing allocated {_drawAllocated} bytes ({_drawAllocatedAfterWarmUp} after the first second)");
    }
}
