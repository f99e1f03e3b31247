/*
 * Builds a headless game for tests on a memory store, optionally seeded, with its log captured.
 * The constructor configures the runtime without calling Start; AtLevel does both. Tests then
 * drive Host and can check the log with AssertNoErrors.
 */
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Tests;

/// <summary>A headless game on an in-memory store, started at a chosen scene.</summary>
public sealed class GameFixture
{
    public GameFixture(IReadOnlyDictionary<string, int>? seed = null)
    {
        // Statics outlive a runtime, so they are reset before this one is configured.
        GameStatics.Reset();
        Backend = new MemoryStoreBackend(seed);
        Log = new MemoryLogSink();
        var log = new Log();
        log.AddSink(Log);
        Runtime = new GameRuntime(Backend, log);
        GameSetup.Configure(Runtime, new GameOptions { Headless = true });
        Host = new HeadlessHost(Runtime);
    }

    public MemoryStoreBackend Backend { get; }
    public MemoryLogSink Log { get; }
    public GameRuntime Runtime { get; }
    public HeadlessHost Host { get; }

    public static GameFixture AtLevel(int level)
    {
        // AtLevel(3) stores CurrentLevel as 3 and starts "Level3", keeping save and scene in
        // agreement.
        var f = new GameFixture(new Dictionary<string, int> { ["CurrentLevel"] = level });
        f.Runtime.Start("Level" + level);
        return f;
    }

    public GameObject Object(string name) => Runtime.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    public void AssertNoErrors()
    {
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
    }
}
