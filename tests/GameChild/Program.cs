using DogPatrol.Desktop;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game.Level;

namespace DogPatrol.GameChild;

/// <summary>
/// Started by the tests as a process of its own:
///   store-loop DIR        saves the store in DIR over and over, each save one round further, until killed;
///   win-level N ARGS...   the real game (its command line, loop, signals and quit) with the autopilot playing
///                         level N as a player would; it says "result on screen" once the won level's dialog
///                         shows, and then waits there (unlike --autoplay, which quits) for the test's signal;
///   slow-disk MS N ARGS...  the same on a disk that takes MS milliseconds for every save of the store;
///   signal-at-start ARGS...  the real game, which sends itself SIGTERM while it is still setting up;
///   ui-sprites             interface pieces drawn directly and from their kept sprites, compared (see UISpriteCheck);
///   ui-bench               what a level's interface costs a frame, with and without the interface atlas (a measurement);
///   on-top-depth           meshes drawn on top with the depth cleared under them only, against cleared everywhere (see OnTopDepthCheck);
///   stage-panels DIR       the game at dog selection, its kept pictures checked while a script changes the panels (see StagePanelsCheck).
/// </summary>
public static class Program
{
    public const string ResultLine = "result on screen";
    public const string ReadyLine = "saving";
    public const string WriteLine = "store write under way";

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int signal);

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "store-loop") return StoreLoop(args[1]);
        if (args.Length >= 2 && args[0] == "win-level" && int.TryParse(args[1], out var level))
            return DesktopApp.Run(["--level", args[1], .. args[2..]], Console.Out, Console.Error,
                new HostHooks { DriverFor = rt => new ResultTeller(rt, new Autopilot(rt, [level], Console.Out) { QuitWhenDone = false }) });
        if (args.Length >= 3 && args[0] == "slow-disk" && int.TryParse(args[1], out var ms) && int.TryParse(args[2], out var slowLevel))
            return DesktopApp.Run(["--level", args[2], .. args[3..]], Console.Out, Console.Error, new HostHooks
            {
                DriverFor = rt => new ResultTeller(rt, new Autopilot(rt, [slowLevel], Console.Out) { QuitWhenDone = false }),
                BeforeWrite = name =>
                {
                    if (name != "store") return;
                    Console.Out.WriteLine(WriteLine);
                    Console.Out.Flush();
                    Thread.Sleep(ms);
                },
            });
        if (args.Length >= 1 && args[0] == "signal-at-start")
            return DesktopApp.Run(args[1..], Console.Out, Console.Error, new HostHooks
            {
                // The signal comes in the middle of the start, while the game's setup is still under way.
                AfterSetup = _ =>
                {
                    kill(Environment.ProcessId, 15);
                    Thread.Sleep(300);
                },
            });
        if (args.Length >= 1 && args[0] == "ui-sprites") return UISpriteCheck.Run(Console.Out);
        if (args.Length >= 1 && args[0] == "ui-bench") return UISpriteCheck.Bench(Console.Out);
        if (args.Length >= 1 && args[0] == "on-top-depth") return OnTopDepthCheck.Run(Console.Out);
        if (args.Length >= 2 && args[0] == "stage-panels") return StagePanelsCheck.Run(args[1], Console.Out);
        Console.Error.WriteLine("usage: dogpatrol-child store-loop DIR | win-level N GAME-ARGS... | slow-disk MS N GAME-ARGS... | signal-at-start GAME-ARGS... | ui-sprites | ui-bench | on-top-depth | stage-panels DIR");
        return 2;
    }

    /// <summary>Every save holds one round number three ways, so a torn or mixed store shows.</summary>
    private static int StoreLoop(string dir)
    {
        var backend = new FileStoreBackend(dir);
        var log = new Log();
        var round = backend.Load(log).GetValueOrDefault("round", 0);
        var announced = false;
        while (true)
        {
            round++;
            backend.Save(new Dictionary<string, int> { ["round"] = round, ["copy"] = round, ["negated"] = -round }, log);
            if (!announced)
            {
                Console.Out.WriteLine(ReadyLine);
                Console.Out.Flush();
                announced = true;
            }
        }
    }

    /// <summary>Drives the autopilot and says when the won level's dialog is on screen.</summary>
    private sealed class ResultTeller(GameRuntime runtime, Autopilot pilot) : IHostDriver
    {
        private bool _told;

        public void BeforeFrame() => pilot.BeforeFrame();

        public bool AfterPresent(in PresentedFrame frame)
        {
            var end = pilot.AfterPresent(frame);
            if (!_told && pilot.Finished)
            {
                _told = true;
                var shown = runtime.FindScript<GameplayScript>()?.LevelCompleteDialog is { ActiveInHierarchy: true };
                Console.Out.WriteLine(pilot.AllWon && shown ? ResultLine : "level not won");
                Console.Out.Flush();
            }
            return end;
        }
    }
}
