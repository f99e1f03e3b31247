using System.Runtime.InteropServices;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Bench;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game;

namespace DogPatrol.Desktop;

/// <summary>When a run with --frames or --seconds is over. Seconds count the frame time fed to the engine.</summary>
public readonly record struct RunLimit(int? Frames, double? Seconds)
{
    public bool Reached(long frames, double seconds) =>
        (Frames is int f && frames >= f) || (Seconds is double s && seconds >= s - 1e-9);

    /// <summary>
    /// The number of frames a run of fixed-length frames lasts, counted as a whole number: summing 1/60
    /// drifts, and 1,800 s would end one frame late. Null when the run has no limit.
    /// </summary>
    public long? FramesAt(int framesPerSecond)
    {
        long? bySeconds = Seconds is double s ? Math.Max(1, (long)Math.Ceiling(s * framesPerSecond - 1e-6)) : null;
        if (Frames is int f) return bySeconds is long b ? Math.Min(f, b) : f;
        return bySeconds;
    }
}

/// <summary>Ways for tools and tests to look into a run without changing the product's behaviour.</summary>
public sealed class HostHooks
{
    /// <summary>Called after the game's own setup, before the first scene starts (extra scenes for local checks).</summary>
    public Action<GameRuntime>? AfterSetup { get; init; }

    /// <summary>Frame-rate cap of the window; 0 runs uncapped (for measuring).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Makes what steers the run frame by frame, once the game is set up.</summary>
    public Func<GameRuntime, IHostDriver?>? DriverFor { get; init; }

    /// <summary>Called on the file writer's thread before each write of a player file, with its name (a slow disk in tests).</summary>
    public Action<string>? BeforeWrite { get; init; }
}

/// <summary>The executable: command line, data folder, log, game setup, the frame loop and the orderly quit.</summary>
public static class DesktopApp
{
    public const string LogFileName = "dogpatrol.log";
    public const int HeadlessFramesPerSecond = 60;
    public const double HeadlessFrameTime = 1.0 / HeadlessFramesPerSecond;

    /// <summary>Another game already runs with this data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    /// <summary>Exit code of an autoplay run in which some level was not won.</summary>
    public const int AutoplayLostExitCode = 4;

    private static volatile bool s_interrupted;

    /// <summary>The files the game keeps whole in the data folder, whose temporary files a killed run may leave.</summary>
    public static readonly string[] PlayerFileNames =
        [FileStoreBackend.FileName, DogPatrol.Game.Services.PlayerSettings.FileName, DogPatrol.Game.Services.NotificationServices.NotificationsFile];

    /// <summary>The project's version as built into the program, without the source revision the build may append.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>What --version prints.</summary>
    public static string VersionLine => WindowIdentity.Class + " " + Version;

    private static string ReadVersion()
    {
        var assembly = typeof(DesktopApp).Assembly;
        var informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, HostHooks? hooks = null)
    {
        // A level that half exists (rules without a world) is a build fault: refuse to start, naming the level.
        try { _ = DogPatrol.Game.Progress.LevelTable.BuiltIn; }
        catch (DogPatrol.Game.Progress.LevelTableException ex)
        {
            stderr.WriteLine("dogpatrol: " + ex.Message);
            return 1;
        }
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine(CommandLine.UsageError(parsed.Error!));
            return CommandLine.UsageExitCode;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.Write(CommandLine.HelpText.ReplaceLineEndings("\n"));
            stdout.Write('\n');
            return 0;
        }
        if (o.Version)
        {
            stdout.Write(VersionLine + "\n");
            return 0;
        }
        if (o.Bench) return BenchCommand.Run(o, stdout, stderr);
        if (o.Soak is not null) return Soak.SoakCommand.Run(o, stdout, stderr);
        return Run(o, stdout, stderr, hooks);
    }

    /// <summary>Runs the game as the options say.</summary>
    internal static int Run(DesktopOptions o, TextWriter stdout, TextWriter stderr, HostHooks? hooks)
    {
        // The handlers come before any file is opened: a signal during start-up ends the run in order too.
        s_interrupted = false;
        Console.CancelKeyPress += OnCancel;
        // Closing the terminal, logging out and a system shutdown end the game like Ctrl+C: saved, in order.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        try { return RunWithSignals(o, stdout, stderr, hooks); }
        finally { Console.CancelKeyPress -= OnCancel; }
    }

    private static int RunWithSignals(DesktopOptions o, TextWriter stdout, TextWriter stderr, HostHooks? hooks)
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
        var pilot = o.Autoplay is { } list ? new Autopilot(runtime, list, stdout) { LingerSeconds = o.Headless ? 0 : 2, Skill = o.Novice ? PilotSkill.Novice : PilotSkill.Good, Keyboard = o.Keyboard } : null;
        var driver = hooks?.DriverFor?.Invoke(runtime) ?? pilot;
        var scene = o.Scene ?? (o.Level is int n ? SceneNames.Level(n) : pilot?.FirstScene ?? runtime.Scenes.BuildList[0].Name);
        if (runtime.Scenes.IndexOf(scene) < 0)
        {
            stderr.WriteLine(o.Level is int bad
                ? $"dogpatrol: there is no level {bad} (scene '{scene}' is not in the game)"
                : $"dogpatrol: unknown scene '{scene}'");
            stderr.WriteLine("The scenes are: " + string.Join(", ", runtime.Scenes.BuildList.Select(d => d.Name)));
            return CommandLine.UsageExitCode;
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
