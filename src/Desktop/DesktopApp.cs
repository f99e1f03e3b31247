using System.Text;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop;

/// <summary>When a run with --frames or --seconds is over. Seconds count the frame time fed to the engine.</summary>
public readonly record struct RunLimit(int? Frames, double? Seconds)
{
    public bool Reached(long frames, double seconds) =>
        (Frames is int f && frames >= f) || (Seconds is double s && seconds >= s - 1e-9);
}

/// <summary>Ways for tools and tests to look into a run without changing the product's behaviour.</summary>
public sealed class HostHooks
{
    /// <summary>Called after the game's own setup, before the first scene starts (extra scenes for local checks).</summary>
    public Action<GameRuntime>? AfterSetup { get; init; }

    /// <summary>Frame-rate cap of the window; 0 runs uncapped (for measuring).</summary>
    public int TargetFps { get; init; } = 60;
}

/// <summary>The executable: command line, data folder, log, game setup, the frame loop and the orderly quit.</summary>
public static class DesktopApp
{
    public const string LogFileName = "dogpatrol.log";
    public const double HeadlessFrameTime = 1.0 / 60.0;

    private static volatile bool s_interrupted;

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, HostHooks? hooks = null)
    {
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

        if (!o.Headless && (DisplayCheck.MissingDisplay(DataDirectory.CurrentOs, Environment.GetEnvironmentVariable)
                ?? (DataDirectory.CurrentOs == HostOs.Linux ? DisplayCheck.UnreachableX11(Environment.GetEnvironmentVariable("DISPLAY") ?? "") : null)) is { } reason)
        {
            stderr.WriteLine(DisplayCheck.Advice(reason));
            return 1;
        }

        var dataDir = DataDirectory.ResolveForThisMachine(o.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"dogpatrol: cannot create the data folder {dataDir}: {ex.Message}");
            return 1;
        }

        string? screenshot = null;
        if (o.Screenshot is not null) screenshot = Path.GetFullPath(o.Screenshot);

        var log = new Log();
        using var logFile = OpenLogFile(dataDir, stderr);
        if (logFile is not null) log.AddSink(new TextWriterLogSink(logFile));
        if (o.Log) log.AddSink(new TextWriterLogSink(stdout));

        var runtime = new GameRuntime(new FileStoreBackend(dataDir), log);
        runtime.Platform.ScreenWidth = o.WindowWidth;
        runtime.Platform.ScreenHeight = o.WindowHeight;
        GameSetup.Configure(runtime, new GameOptions { DataDir = dataDir, NoAds = o.NoAds, Headless = o.Headless, NoticeUrl = o.NoticeUrl });
        hooks?.AfterSetup?.Invoke(runtime);
        if (o.Stage is not null) ScreenStage.Add(runtime, o.Stage);

        if (runtime.Scenes.BuildList.Count == 0)
        {
            stderr.WriteLine("dogpatrol: the game has no scenes to start");
            return 1;
        }
        var scene = o.Scene ?? (o.Level is int n ? SceneNames.Level(n) : runtime.Scenes.BuildList[0].Name);
        if (runtime.Scenes.IndexOf(scene) < 0)
        {
            stderr.WriteLine(o.Level is int bad
                ? $"dogpatrol: there is no level {bad} (scene '{scene}' is not in the game)"
                : $"dogpatrol: unknown scene '{scene}'");
            stderr.WriteLine("The scenes are: " + string.Join(", ", runtime.Scenes.BuildList.Select(d => d.Name)));
            return CommandLine.UsageExitCode;
        }
        if (o.Level is int level) runtime.Store.SetInt(PrefKeys.CurrentLevel, level);

        log.EngineInfo($"dogpatrol starting: scene {scene}, data folder {dataDir}{(o.Headless ? ", headless" : "")}");
        s_interrupted = false;
        Console.CancelKeyPress += OnCancel;
        int code;
        try
        {
            var limit = new RunLimit(o.Frames, o.Seconds);
            code = o.Headless
                ? RunHeadless(runtime, scene, limit)
                : WindowHost.Run(runtime, scene, o, limit, screenshot, dataDir, hooks?.TargetFps ?? 60, stderr, () => s_interrupted);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
        if (code != 0 && !runtime.HasQuit) runtime.Shutdown();
        if (o.Dump) stdout.Write(Dump.Format(runtime));
        stdout.Flush();
        return code;
    }

    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // The first Ctrl+C ends the run in order (quit hooks, saved progress); a second one kills it.
        if (s_interrupted) return;
        e.Cancel = true;
        s_interrupted = true;
    }

    private static int RunHeadless(GameRuntime runtime, string scene, RunLimit limit)
    {
        runtime.Start(scene);
        long frames = 0;
        while (!runtime.QuitRequested && !s_interrupted)
        {
            runtime.Frame(HeadlessFrameTime);
            frames++;
            if (limit.Reached(frames, runtime.Time.RealTime)) break;
        }
        runtime.Shutdown();
        runtime.Log.EngineInfo($"Quit after {frames} frames ({runtime.Time.RealTime:0.###} s)");
        return 0;
    }

    /// <summary>The log of this run; the previous run's log is kept beside it as dogpatrol.log.old.</summary>
    private static StreamWriter? OpenLogFile(string dataDir, TextWriter stderr)
    {
        var path = Path.Combine(dataDir, LogFileName);
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"dogpatrol: warning: cannot write the log file {path}: {ex.Message}");
            return null;
        }
    }
}
