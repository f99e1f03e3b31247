using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>A real chase level, played headless up to the chase: the objective confirmed with its OK button.</summary>
internal sealed class ChaseLevel
{
    public const double Frame = 1 / 60.0;

    public ChaseLevel(int level, IReadOnlyDictionary<string, int>? seed = null)
    {
        Level = level;
        var values = new Dictionary<string, int>(seed ?? new Dictionary<string, int>()) { ["CurrentLevel"] = level };
        Game = new GameFixture(values);
        Game.Runtime.Start("Level" + level);
        Host.Step(Frame);
    }

    public int Level { get; }
    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public GameRuntime Runtime => Game.Runtime;

    public string PrisonerName => Level is 1 or 7 or 4 or 13 ? "Prisoner1" : "Prisoner2";
    public GameObject Prisoner => Game.Object(PrisonerName);
    public PrisonerCatchScript Catch => Prisoner.GetComponent<PrisonerCatchScript>()!;
    public GameplayScript Controller => Runtime.FindScript<GameplayScript>()!;
    public GameObject Dog => Game.Object("PlayerSetup");
    public ClipPlayer DogClips => Game.Object("PoliceHorse").GetComponent<ClipPlayer>()!;
    public FlagAnimator PrisonerFlags => Prisoner.GetComponent<FlagAnimator>()!;
    public bool Shown(string name) => Game.Object(name).ActiveInHierarchy;
    public double Now => Runtime.Time.Time;

    public bool Until(Func<bool> condition, double seconds = 20) => Host.RunUntil(condition, (int)(seconds / Frame), Frame);

    public void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Frame), Frame);

    /// <summary>Waits for the objective and taps its OK, as the player does.</summary>
    public ChaseLevel Confirm()
    {
        Assert.True(Until(() => Shown("ObjectiveDialog")), "the objective dialog never came");
        Assert.True(Host.Tap("OkButton", Frame), "no OK button to tap");
        Assert.True(Controller.IsGameStarted);
        return this;
    }

    /// <summary>Puts the dog beside the prisoner and lets one trigger pass see it.</summary>
    public void DogToPrisoner()
    {
        Dog.Transform.Position = Prisoner.Transform.Position + new Vector3(0.7f, 0, 0);
        Host.Step(Frame);
    }

    /// <summary>Takes the dog far off, out of every zone.</summary>
    public void DogAway()
    {
        Dog.Transform.Position = Prisoner.Transform.Position + new Vector3(30, 0, 30);
        Host.Step(Frame);
    }

    public bool[] MoversUnderWay => Enumerable.Range(0, PathMovers.Count(Prisoner)).Select(i => PathMovers.Nth(Prisoner, i)!.IsUnderWay).ToArray();
}
