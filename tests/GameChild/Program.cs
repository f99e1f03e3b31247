using DogPatrol.Desktop;
using DogPatrol.Engine;
using DogPatrol.Game.Level;

namespace DogPatrol.GameChild;

/// <summary>
/// Started by the tests as a process of its own:
///   store-loop DIR        saves the store in DIR over and over, each save one round further, until killed;
///   win-level ARGS...     the real game (its command line, loop, signals and quit) with a host that wins the
///                         level through its controller and says "result on screen" once the result shows.
/// </summary>
public static class Program
{
    public const string ResultLine = "result on screen";
    public const string ReadyLine = "saving";

    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "store-loop") return StoreLoop(args[1]);
        if (args.Length >= 1 && args[0] == "win-level")
            return DesktopApp.Run(args[1..], Console.Out, Console.Error, new HostHooks { AfterSetup = rt => rt.AddSystem(FramePhase.Animation, new LevelWinner()) });
        Console.Error.WriteLine("usage: dogpatrol-child store-loop DIR | win-level GAME-ARGS...");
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

    /// <summary>Wins the level half a second after it starts, as its actor scripts would.</summary>
    private sealed class LevelWinner : IFrameSystem
    {
        private long _levelFrames;
        private bool _won;
        private bool _told;

        public void Run(GameRuntime runtime)
        {
            var controller = runtime.FindScript<GameplayScript>();
            if (controller is null) return;
            if (!_won && ++_levelFrames >= 30)
            {
                controller.showLevelCompleteDialog();
                _won = true;
            }
            if (_won && !_told && controller.LevelCompleteDialog is { ActiveInHierarchy: true })
            {
                Console.Out.WriteLine(ResultLine);
                Console.Out.Flush();
                _told = true;
            }
        }
    }
}
