/*
 * Tests two ways of recording analytics: the SDK, which drops events until Initialize is called,
 * and the engine service, which records from the start. Both take a recorder and a clock function,
 * so the tests fix the time and read back either a memory recorder's list or the lines of a JSONL
 * file. The file tests work in a temporary folder that the writer creates when needed and Dispose
 * deletes.
 */
using System.Text.Json;
using DogPatrol.Engine;
using DogPatrol.Packages.Analytics;

namespace DogPatrol.Packages.Tests.Analytics;

public sealed class AnalyticsSdkTests
{
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 30, 15, DateTimeKind.Utc);

    private static void Feed(AnalyticsSdk sdk)
    {
        sdk.AddProgressionEvent(ProgressionStatus.Fail, "Level Failed : ", "3");
        sdk.AddProgressionEvent(ProgressionStatus.Start, "World", "Level", "5");
        sdk.AddDesignEvent("User Start Playing : 1");
    }

    [Fact]
    public void Drops_everything_until_initialised_then_records_in_order()
    {
        var rec = new MemoryAnalyticsRecorder();
        var sdk = new AnalyticsSdk(rec, () => Noon);

        // These three events are lost, not queued: the count after the second Feed is 3, not 6.
        Feed(sdk);
        Assert.Empty(rec.Events);
        Assert.False(sdk.IsInitialized);

        sdk.Initialize();
        // A second Initialize must change nothing, neither clearing the recorder nor doubling
        // later events.
        sdk.Initialize();
        Feed(sdk);

        var e = rec.Events;
        Assert.Equal(3, e.Count);
        Assert.Equal((AnalyticsEventKind.Progression, ProgressionStatus.Fail), (e[0].Kind, e[0].Status));
        Assert.Equal(new[] { "Level Failed : ", "3" }, e[0].Progression);
        Assert.Equal((ProgressionStatus?)ProgressionStatus.Start, e[1].Status);
        Assert.Equal(new[] { "World", "Level", "5" }, e[1].Progression);
        Assert.Equal((AnalyticsEventKind.Design, "User Start Playing : 1"), (e[2].Kind, e[2].Name));
        Assert.All(e, x => Assert.Equal(Noon, x.TimeUtc));
    }

    [Fact]
    public void Each_runtime_has_its_own_sdk()
    {
        var a = new GameRuntime(new MemoryStoreBackend());
        var b = new GameRuntime(new MemoryStoreBackend());
        AnalyticsSdk.Of(a).Initialize();
        // Of must hand back the same SDK for the same runtime, or the Initialize call above would
        // be lost on the next lookup.
        Assert.Same(AnalyticsSdk.Of(a), AnalyticsSdk.Of(a));
        Assert.False(AnalyticsSdk.Of(b).IsInitialized);
    }

    [Fact]
    public void Engine_service_records_custom_events_without_initialisation()
    {
        var rec = new MemoryAnalyticsRecorder();
        IAnalyticsService service = new EngineAnalyticsService(rec, () => Noon);
        service.CustomEvent("Level Completed :12Completed");
        Assert.Equal(new[] { (AnalyticsEventKind.Custom, "Level Completed :12Completed") }, rec.Events.Select(x => (x.Kind, x.Name)));
    }
}

public sealed class JsonlAnalyticsFileTests : IDisposable
{
    private static readonly DateTime Noon = new(2025, 3, 4, 12, 30, 15, DateTimeKind.Utc);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// name and cases cannot see each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it can be used without keeping the
    /// document. A line that is not one complete JSON value makes Parse throw, which fails the
    /// test.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Theory]
    [InlineData("User Start Playing : 1")]
    [InlineData("引号\"与\\反斜杠\n换行")]
    [InlineData("")]
    public void Sdk_events_are_written_one_object_per_line_and_parse_back(string name)
    {
        // Neither the temporary folder nor "sub" exists yet, so this also checks that the writer
        // creates missing parent folders.
        var path = Path.Combine(_dir, "sub", "analytics-sdk.jsonl");
        var sdk = new AnalyticsSdk(new JsonlAnalyticsFile(path), () => Noon);
        sdk.AddDesignEvent("before init is not written");
        sdk.Initialize();
        sdk.AddDesignEvent(name);
        sdk.AddProgressionEvent(ProgressionStatus.Complete, "Level Completed ", name);

        var lines = ReadLines(path);
        Assert.Equal(2, lines.Count);
        // Two events give exactly two newlines, the last one ending the file. A name with a line
        // break must therefore be written escaped, or the raw break would make a third.
        Assert.Equal(2, File.ReadAllText(path).Count(c => c == '\n'));
        if (name.Contains('引')) Assert.Contains("引号", File.ReadAllText(path));
        Assert.Equal("design", lines[0].GetProperty("type").GetString());
        Assert.Equal(name, lines[0].GetProperty("event").GetString());
        Assert.Equal("progression", lines[1].GetProperty("type").GetString());
        Assert.Equal("Complete", lines[1].GetProperty("status").GetString());
        Assert.Equal(new[] { "Level Completed ", name }, lines[1].GetProperty("names").EnumerateArray().Select(n => n.GetString()));
        foreach (var l in lines)
        {
            var time = l.GetProperty("time").GetString()!;
            Assert.EndsWith("Z", time);
            // RoundtripKind keeps the parsed time in UTC. Without it Parse converts to local time,
            // and the comparison would fail on a machine in another time zone.
            Assert.Equal(Noon, DateTime.Parse(time, null, System.Globalization.DateTimeStyles.RoundtripKind));
        }
    }

    [Fact]
    public void Engine_events_are_appended_across_instances()
    {
        var path = Path.Combine(_dir, "analytics-engine.jsonl");
        new EngineAnalyticsService(new JsonlAnalyticsFile(path), () => Noon).CustomEvent("Level Failed : :3Failed");
        // A new instance on the same path must add to the file, not start it again, as happens
        // when the game is run a second time.
        new EngineAnalyticsService(new JsonlAnalyticsFile(path), () => Noon.AddSeconds(1)).CustomEvent("World:Level:5Started");

        var lines = ReadLines(path);
        Assert.Equal(new[] { "Level Failed : :3Failed", "World:Level:5Started" }, lines.Select(l => l.GetProperty("name").GetString()));
        Assert.All(lines, l => Assert.Equal("custom", l.GetProperty("type").GetString()));
        // Noon is 12:30:15, so one second later is 12:30:16, written with seven decimals and a Z.
        Assert.Equal("2025-03-04T12:30:16.0000000Z", lines[1].GetProperty("time").GetString());
    }

    [Fact]
    public void An_unwritable_file_loses_events_with_one_warning_and_never_throws()
    {
        Directory.CreateDirectory(_dir);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // The path is a folder, so opening it as a file fails.
        var service = new EngineAnalyticsService(new JsonlAnalyticsFile(_dir, log));
        service.CustomEvent("a");
        service.CustomEvent("b");
        // Two events are lost but only one warning is logged, so a file that stays unwritable does
        // not flood the log. An exception from either call would already have failed the test.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
    }
}
