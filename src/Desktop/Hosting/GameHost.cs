using System.Runtime.InteropServices;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// Runs the game in a window or headless: the data folder, its lock and log, the game's setup, the frame loop and
/// the orderly quit, on a signal too. The command line, the benchmark and the soak all start a run here.
/// </summary>
public static class GameHost
{
    public const string LogFileName = "dogpatrol.log";
    public const int HeadlessFramesPerSecond = 60;
    public const double HeadlessFrameTime = 1.0 / HeadlessFramesPerSecond;

    /// <summary>Bad arguments.</summary>
    public const int UsageExitCode = 2;

    /// <summary>Another game already runs with this data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>Exit code of an autoplay run in which some level was not won.</summary>
    public const int AutoplayLostExitCode = 4;

    private static volatile bool s_interrupted;

    /// <summary>The files the game keeps whole in the data folder, whose temporary files a killed run may leave.</summary>
    public static readonly string[] PlayerFileNames =
        [FileStoreBackend.FileName, DogPatrol.Game.Services.PlayerSettings.FileName, DogPatrol.Game.Services.NotificationServices.NotificationsFile];

    /// <summary>
    /// Runs the game as the options say. <paramref name="pilotFor"/> makes the driver that plays the levels itself
    /// (the autopilot), given the set-up runtime; a driver from the hooks steers instead where one is given.
    /// </summary>
    public static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr, HostHooks? hooks, Func<GameRuntime, IPlayDriver?>? pilotFor = null)
    {
        // The handlers come before any file is opened: a signal during start-up ends the run in order too.
        s_interrupted = false;
        Console.CancelKeyPress += OnCancel;
        // Closing the terminal, logging out and a system shutdown end the game like Ctrl+C: saved, in order.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        try { return RunWithSignals(o, stdout, stderr, hooks, pilotFor); }
        finally { Console.CancelKeyPress -= OnCancel; }
    }

    private static int RunWithSignals(DesktopOptions o, TextWriter stdout, TextWriter stderr, HostHooks? hooks, Func<GameRuntime, IPlayDriver?>? pilotFor)
    {
        // The check's own connection stays open for the run, so the window library's connection never comes
        // right after a close (which an X server may refuse, and the window library would crash on).
        IDisposable? x11 = null;
        if (!o.Headless && (DisplayCheck.MissingDisplay(DataDirectory.CurrentOs, Environment.GetEnvironmentVariable)
                ?? (DataDirectory.CurrentOs == HostOs.Linux ? DisplayCheck.CannotOpenX11(Environment.GetEnvironmentVariable("DISPLAY") ?? "", out x11) : null)) is { } reason)
        {
            stderr.WriteLine(DisplayCheck.Advice(reason));
            return 1;
        }
        using var heldDisplay = x11;

        var dataDir = DataDirectory.ResolveForThisMachine(o.DataDir);
        if (dataDir is null)
        {
            stderr.WriteLine("dogpatrol: no home folder to keep the data folder in (HOME is not an absolute folder and the system names none for this account); start it with --data-dir DIR");
            return 1;
        }
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"dogpatrol: cannot create the data folder {dataDir}: {ex.Message}");
            return 1;
        }

        var log = new Log();
        var files = new PlayerFiles(dataDir, log);
        // The lock comes before anything touches the folder: a refused start must not rotate the running game's log.
        var lockOutcome = DataFolderLock.TryTake(files, out var folderLock, out var lockProblem);
        using var heldLock = folderLock;
        if (lockOutcome == DataFolderLock.Outcome.HeldByAnother)
        {
            stderr.WriteLine($"dogpatrol: the game is already running with the data folder {dataDir}; close it first, or start this one with another --data-dir");
            if (!o.Headless) ShowAlreadyRunning(o, dataDir, stderr, hooks);
            return AlreadyRunningExitCode;
        }

        string? screenshot = null;
        if (o.Screenshot is not null) screenshot = Path.GetFullPath(o.Screenshot);

        if (lockOutcome == DataFolderLock.Outcome.Unavailable)
        {
            // Sharing the folder with a game that could not be kept out would lose saves: this run writes nothing.
            files.MakeReadOnly("the data folder could not be locked");
            stderr.WriteLine($"dogpatrol: cannot lock the data folder {dataDir} ({lockProblem}); playing read-only: nothing is saved in this run");
        }

        using var logFile = files.ReadOnly ? null : LogFile.Open(files, LogFileName, stderr);
        if (logFile is not null) log.AddSink(logFile.Sink);
        if (o.Log) log.AddSink(new TextWriterLogSink(stdout));
        files.RemoveStaleTemps(PlayerFileNames);

        using var writer = new BackgroundWriter(log, hooks?.BeforeWrite);
        var runtime = new GameRuntime(new FileStoreBackend(files), log, writer);
        runtime.Services.Set(files);
        runtime.Platform.ScreenWidth = o.WindowWidth;
        runtime.Platform.ScreenHeight = o.WindowHeight;
        GameSetup.Configure(runtime, new GameOptions { DataDir = dataDir, NoAds = o.NoAds, Headless = o.Headless, NoticeUrl = o.NoticeUrl });
        ScreenLog.Add(runtime);
        hooks?.AfterSetup?.Invoke(runtime);
        if (o.Stage is not null) ScreenStage.Add(runtime, o.Stage);

        if (runtime.Scenes.BuildList.Count == 0)
        {
            stderr.WriteLine("dogpatrol: the game has no scenes to start");
            return 1;
        }
        var pilot = pilotFor?.Invoke(runtime);
        var driver = hooks?.DriverFor?.Invoke(runtime) ?? pilot;
        var scene = o.Scene ?? (o.Level is int n ? SceneNames.Level(n) : pilot?.FirstScene ?? runtime.Scenes.BuildList[0].Name);
        if (runtime.Scenes.IndexOf(scene) < 0)
        {
            stderr.WriteLine(o.Level is int bad
                ? $"dogpatrol: there is no level {bad} (scene '{scene}' is not in the game)"
                : $"dogpatrol: unknown scene '{scene}'");
            stderr.WriteLine("The scenes are: " + string.Join(", ", runtime.Scenes.BuildList.Select(d => d.Name)));
            return UsageExitCode;
        }
        if (o.Level is int level) runtime.Store.SetInt(PrefKeys.CurrentLevel, level);
        // The autopilot starts its first level as level selection would: the number stored, then the scene.
        if (pilot is not null) runtime.Store.SetInt(PrefKeys.CurrentLevel, pilot.FirstLevel);

        log.EngineInfo($"dogpatrol starting: scene {scene}, data folder {dataDir}{(o.Headless ? ", headless" : "")}");
        if (lockOutcome == DataFolderLock.Outcome.Unavailable)
            log.EngineWarning($"Could not lock the data folder {dataDir} ({lockProblem}); playing read-only, nothing is saved in this run");
        var limit = new RunLimit(o.Frames, o.Seconds);
        var code = o.Headless
            ? RunHeadless(runtime, scene, limit, driver)
            : WindowHost.Run(runtime, scene, o, limit, screenshot, dataDir, hooks?.TargetFps ?? 60, stderr, () => s_interrupted, driver);
        if (code == 0 && pilot is not null && !pilot.AllWon) code = AutoplayLostExitCode;
        if (code != 0 && !runtime.HasQuit) runtime.Shutdown();
        if (o.Dump) stdout.Write(Dump.Format(runtime));
        stdout.Flush();
        return code;
    }

    /// <summary>The same news in a window, for a player who started the game from a menu and sees no terminal.</summary>
    private static void ShowAlreadyRunning(DesktopOptions o, string dataDir, TextWriter stderr, HostHooks? hooks)
    {
        // A runtime of its own with a store in memory: the running game's files stay untouched.
        var runtime = new GameRuntime(new MemoryStoreBackend(), new Log());
        AlreadyRunningScene.Register(runtime, dataDir);
        var screenshot = o.Screenshot is null ? null : Path.GetFullPath(o.Screenshot);
        WindowHost.Run(runtime, AlreadyRunningScene.Name, o, new RunLimit(o.Frames, o.Seconds), screenshot,
            Path.GetTempPath(), hooks?.TargetFps ?? 60, stderr, () => s_interrupted, playerScreenshots: false);
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // The first Ctrl+C ends the run in order (quit hooks, saved progress); a second one kills it.
        if (s_interrupted) return;
        e.Cancel = true;
        s_interrupted = true;
    }

    private static void OnSignal(PosixSignalContext context)
    {
        // Unlike a second Ctrl+C, a repeat is no one's wish to kill: a hang-up or a shutdown often reaches
        // the process twice (directly and through its group), and the second must not cut the save short.
        context.Cancel = true;
        s_interrupted = true;
    }

    private static int RunHeadless(GameRuntime runtime, string scene, RunLimit limit, IHostDriver? driver)
    {
        runtime.Start(scene);
        long frames = 0;
        var last = limit.FramesAt(HeadlessFramesPerSecond);
        while (!runtime.QuitRequested && !s_interrupted)
        {
            driver?.BeforeFrame();
            runtime.Frame(HeadlessFrameTime);
            frames++;
            if (frames >= last) break;
            if (driver is not null && driver.AfterPresent(new PresentedFrame(System.Diagnostics.Stopwatch.GetTimestamp(), 0, 0))) break;
        }
        runtime.Shutdown();
        runtime.Log.EngineInfo($"Quit after {frames} frames ({runtime.Time.RealTime:0.###} s)");
        return 0;
    }
}
