using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Packages.Analytics;
using DogPatrol.Packages.JavaBridge;

namespace DogPatrol.Game.Services;

/// <summary>
/// Sets up a runtime's publisher-side services: the Java bridge and the two analytics stand-ins.
/// With a data folder both analytics services write what they would send to their own file there
/// (one JSON object per line); without one they keep it in memory.
/// </summary>
public static class PublisherServices
{
    public const string SdkAnalyticsFile = "analytics-sdk.jsonl";
    public const string EngineAnalyticsFile = "analytics-engine.jsonl";

    public static void Configure(GameRuntime runtime, GameOptions options)
    {
        // The desktop registers no Java classes: the game reaches Java only on Android.
        runtime.Services.Set(new JavaBridgeService(runtime));

        IAnalyticsRecorder sdkRecorder, engineRecorder;
        if (string.IsNullOrEmpty(options.DataDir))
        {
            sdkRecorder = new MemoryAnalyticsRecorder();
            engineRecorder = new MemoryAnalyticsRecorder();
        }
        else
        {
            var files = PlayerFiles.Of(runtime, options.DataDir);
            sdkRecorder = new JsonlAnalyticsFile(files, SdkAnalyticsFile, runtime.Writes, runtime.Log);
            engineRecorder = new JsonlAnalyticsFile(files, EngineAnalyticsFile, runtime.Writes, runtime.Log);
        }
        runtime.Services.Set(new AnalyticsSdk(sdkRecorder));
        runtime.Platform.Analytics = new EngineAnalyticsService(engineRecorder);
    }

    /// <summary>The runtime's Java bridge (register fake Java classes on it in tests).</summary>
    public static JavaBridgeService Bridge(GameRuntime runtime) => JavaBridgeService.Of(runtime);

    /// <summary>The runtime's analytics SDK; the consent gate initialises it on acceptance.</summary>
    public static AnalyticsSdk Analytics(GameRuntime runtime) => AnalyticsSdk.Of(runtime);
}
