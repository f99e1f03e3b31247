/*
 * Checks that each analytics report goes two ways: to the publisher SDK, once that has been
 * initialised, and as a custom event to the engine's service, with or without consent.
 * PublisherServices.Configure sets up both on a GameRuntime and picks their recorders: in memory
 * without a data folder, JSON lines files with one. The tests then send reports through
 * CustomAnalytics and read the recorders or the files back. Configure must come before any report,
 * and Initialize before any report the SDK is meant to receive.
 */
using System.Text.Json;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Analytics;

namespace DogPatrol.Game.Tests.Services;

public sealed class CustomAnalyticsTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every case starts with a fresh runtime and
    /// empty recorders.
    /// </summary>
    private readonly GameRuntime _runtime = new GameRuntime(new MemoryStoreBackend());

    public CustomAnalyticsTests() => PublisherServices.Configure(_runtime, new GameOptions());

    /// <summary>
    /// The cast holds because the constructor configures no data folder. Both properties look the
    /// service up on each access, so they stop working in a test that swaps in another recorder.
    /// </summary>
    private MemoryAnalyticsRecorder SdkEvents => (MemoryAnalyticsRecorder)PublisherServices.Analytics(_runtime).Recorder;
    private MemoryAnalyticsRecorder EngineEvents => (MemoryAnalyticsRecorder)((EngineAnalyticsService)_runtime.Platform.Analytics!).Recorder;

    /// <summary>
    /// Reports names its calls by these keys, so that theory rows hold plain text and not
    /// delegates. A row whose key is missing here fails with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Action<GameRuntime>> Calls = new()
    {
        ["failed 3"] = r => CustomAnalytics.logLevelFailed(r, "Level Failed : ", 3.ToString()),
        ["completed 12"] = r => CustomAnalytics.logLevelCompleted(r, "Level Completed ", 12.ToString()),
        ["design 1"] = r => CustomAnalytics.logDesignEvent(r, "User Start Playing : " + 1),
        ["started 3 parts"] = r => CustomAnalytics.logLevelStarted(r, "World", "Level", "5"),
        ["started 2 parts"] = r => CustomAnalytics.logLevelStarted(r, "Level", "5"),
        ["failed 3 parts"] = r => CustomAnalytics.logLevelFailed(r, "W", "L", "2"),
        ["completed 3 parts"] = r => CustomAnalytics.logLevelCompleted(r, "W", "L", "13"),
    };

    /// <summary>
    /// A progression's custom name is its parts joined by ":" with the status word put straight
    /// after. "Level Failed : " and "3" give "Level Failed : :3Failed": the part's own colon and
    /// space are kept, hence the double colon. A design event keeps its text unchanged.
    /// </summary>
    public static TheoryData<string, AnalyticsEventKind, ProgressionStatus?, string[], string> Reports => new()
    {
        // call, SDK event kind, status, SDK names (design: the event), custom event name
        { "failed 3", AnalyticsEventKind.Progression, ProgressionStatus.Fail, new[] { "Level Failed : ", "3" }, "Level Failed : :3Failed" },
        { "completed 12", AnalyticsEventKind.Progression, ProgressionStatus.Complete, new[] { "Level Completed ", "12" }, "Level Completed :12Completed" },
        { "design 1", AnalyticsEventKind.Design, null, new[] { "User Start Playing : 1" }, "User Start Playing : 1" },
        { "started 3 parts", AnalyticsEventKind.Progression, ProgressionStatus.Start, new[] { "World", "Level", "5" }, "World:Level:5Started" },
        { "started 2 parts", AnalyticsEventKind.Progression, ProgressionStatus.Start, new[] { "Level", "5" }, "Level:5Started" },
        { "failed 3 parts", AnalyticsEventKind.Progression, ProgressionStatus.Fail, new[] { "W", "L", "2" }, "W:L:2Failed" },
        { "completed 3 parts", AnalyticsEventKind.Progression, ProgressionStatus.Complete, new[] { "W", "L", "13" }, "W:L:13Completed" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_goes_to_the_sdk_and_as_a_custom_event(string call, AnalyticsEventKind kind, ProgressionStatus? status, string[] names, string custom)
    {
        // Stands for given consent. Without it the SDK records nothing, and the Single below would
        // fail.
        PublisherServices.Analytics(_runtime).Initialize();
        Calls[call](_runtime);

        var sdk = Assert.Single(SdkEvents.Events);
        Assert.Equal(kind, sdk.Kind);
        Assert.Equal(status, sdk.Status);
        // The two kinds carry their text in different places: a design event in Name, a
        // progression in its list of parts.
        if (kind == AnalyticsEventKind.Design) Assert.Equal(names[0], sdk.Name);
        else Assert.Equal(names, sdk.Progression);
        Assert.Equal(new[] { custom }, EngineEvents.Events.Select(e => e.Name));
        Assert.All(EngineEvents.Events, e => Assert.Equal(AnalyticsEventKind.Custom, e.Kind));
    }

    [Theory]
    [MemberData(nameof(Reports))]
    public void Without_consent_only_the_custom_events_are_sent(string call, AnalyticsEventKind kind, ProgressionStatus? status, string[] names, string custom)
    {
        // The rows are shared with the test above, so the parameters must be taken even though
        // only the call and the custom name matter here.
        _ = (kind, status, names);
        Calls[call](_runtime);
        Assert.Empty(SdkEvents.Events);
        Assert.Equal(new[] { custom }, EngineEvents.Events.Select(e => e.Name));
    }

    [Fact]
    public void The_sdk_is_told_first()
    {
        var order = new List<string>();
        // Replaced before Initialize, so that it is the new SDK that gets initialised. Otherwise
        // it would stay silent and only "engine" would appear in the list.
        _runtime.Services.Set(new AnalyticsSdk(new OrderRecorder(order, "sdk")));
        PublisherServices.Analytics(_runtime).Initialize();
        _runtime.Platform.Analytics = new EngineAnalyticsService(new OrderRecorder(order, "engine"));
        CustomAnalytics.logLevelFailed(_runtime, "Level Failed : ", "4");
        CustomAnalytics.logDesignEvent(_runtime, "x");
        // One progression and one design event each give a pair, so the order is checked for both
        // kinds of report.
        Assert.Equal(new[] { "sdk", "engine", "sdk", "engine" }, order);
    }

    /// <summary>
    /// Both services write into the same list, which turns two separate recordings into one
    /// sequence.
    /// </summary>
    private sealed class OrderRecorder(List<string> order, string name) : IAnalyticsRecorder
    {
        public void Record(AnalyticsEvent e) => order.Add(name);
    }
}

public sealed class PublisherServicesFileTests : IDisposable
{
    /// <summary>
    /// Only a name: nothing is created here. The GUID keeps tests that run at the same time, or
    /// leftovers of an earlier run, out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-publisher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests here never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Each line is a JSON document of its own. Clone detaches the element from the document it was
    /// parsed from.
    /// </summary>
    private static JsonElement[] Read(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();

    [Fact]
    public void With_a_data_folder_both_services_write_their_own_jsonl_file()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        PublisherServices.Configure(runtime, new GameOptions { DataDir = _dir });

        // Sent before Initialize on purpose: it must reach the engine's file only, which is why
        // three events there stand against two in the SDK's.
        CustomAnalytics.logDesignEvent(runtime, "User Start Playing : 1");
        PublisherServices.Analytics(runtime).Initialize();
        CustomAnalytics.logLevelFailed(runtime, "Level Failed : ", "3");
        CustomAnalytics.logLevelCompleted(runtime, "Level Completed ", "12");

        // Nothing is closed or flushed before reading, so the events must already be on disk when
        // the calls return.
        var sdk = Read(Path.Combine(_dir, "analytics-sdk.jsonl"));
        var engine = Read(Path.Combine(_dir, "analytics-engine.jsonl"));

        Assert.Equal(new[] { "User Start Playing : 1", "Level Failed : :3Failed", "Level Completed :12Completed" },
            engine.Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(2, sdk.Length);
        Assert.Equal("Fail", sdk[0].GetProperty("status").GetString());
        Assert.Equal(new[] { "Level Failed : ", "3" }, sdk[0].GetProperty("names").EnumerateArray().Select(n => n.GetString()));
        Assert.Equal("Complete", sdk[1].GetProperty("status").GetString());
        foreach (var e in sdk.Concat(engine))
        {
            // RoundtripKind keeps the kind written in the text. Without it, Parse would turn a UTC
            // time into local time and the check of Kind would fail.
            var t = DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, t.Kind);
            // The window leaves room for a slow run and small clock changes, yet a local time
            // written as UTC would fall outside it in zones hours away.
            Assert.InRange(t, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
        }
    }

    [Fact]
    public void Without_a_data_folder_nothing_is_written_and_events_stay_in_memory()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        PublisherServices.Configure(runtime, new GameOptions());
        CustomAnalytics.logDesignEvent(runtime, "e");
        // The recorder's type is the proof here: Configure chose memory for both services because
        // the options name no folder.
        Assert.IsType<MemoryAnalyticsRecorder>(PublisherServices.Analytics(runtime).Recorder);
        var engine = Assert.IsType<EngineAnalyticsService>(runtime.Platform.Analytics);
        Assert.Single(((MemoryAnalyticsRecorder)engine.Recorder).Events);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void Desktop_setup_registers_no_java_classes()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        PublisherServices.Configure(runtime, new GameOptions());
        Assert.False(PublisherServices.Bridge(runtime).IsRegistered(QZ.Sdk.JavaClassName));
    }
}
