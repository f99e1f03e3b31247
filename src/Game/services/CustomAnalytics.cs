/*
 * Turns level starts, failures, completions and named design events into two reports each.
 * Overloads taking a script only swap it for its runtime and forward to the overload taking that
 * runtime. Level events then meet in one of two Progression helpers, chosen by whether a world is
 * given, while design events go out directly. The SDK call runs first, so an exception there keeps
 * the engine event from being sent.
 */
using DogPatrol.Engine;
using DogPatrol.Packages.Analytics;

namespace DogPatrol.Game.Services;

/// <summary>
/// Level progress and design events, each sent to the analytics SDK and then to the engine's
/// analytics service as a custom event whose name carries the same information. No state.
/// Every operation takes the runtime it reports for, or the calling script.
/// </summary>
public static class CustomAnalytics
{
    /// <summary>
    /// The first argument's type picks script or runtime, and the number of strings picks the form
    /// with or without a world. The strings share one type, so swapped arguments still compile and
    /// change the reported names.
    /// </summary>
    public static void logLevelStarted(Component caller, string level, string levelNo) => logLevelStarted(caller.Runtime, level, levelNo);
    public static void logLevelStarted(Component caller, string world, string level, string levelNo) => logLevelStarted(caller.Runtime, world, level, levelNo);
    public static void logLevelFailed(Component caller, string level, string levelNo) => logLevelFailed(caller.Runtime, level, levelNo);
    public static void logLevelFailed(Component caller, string world, string level, string levelNo) => logLevelFailed(caller.Runtime, world, level, levelNo);
    public static void logLevelCompleted(Component caller, string level, string levelNo) => logLevelCompleted(caller.Runtime, level, levelNo);
    public static void logLevelCompleted(Component caller, string world, string level, string levelNo) => logLevelCompleted(caller.Runtime, world, level, levelNo);
    public static void logDesignEvent(Component caller, string eventName) => logDesignEvent(caller.Runtime, eventName);

    /// <summary>
    /// The status goes to the SDK and the word ends the engine's event name, so the two must
    /// describe the same outcome.
    /// </summary>
    public static void logLevelStarted(GameRuntime runtime, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Start, "Started", level, levelNo);

    public static void logLevelStarted(GameRuntime runtime, string world, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Start, "Started", world, level, levelNo);

    public static void logLevelFailed(GameRuntime runtime, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Fail, "Failed", level, levelNo);

    public static void logLevelFailed(GameRuntime runtime, string world, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Fail, "Failed", world, level, levelNo);

    public static void logLevelCompleted(GameRuntime runtime, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Complete, "Completed", level, levelNo);

    public static void logLevelCompleted(GameRuntime runtime, string world, string level, string levelNo) =>
        Progression(runtime, ProgressionStatus.Complete, "Completed", world, level, levelNo);

    /// <summary>
    /// Both services receive the name unchanged, with no status or level added.
    /// </summary>
    public static void logDesignEvent(GameRuntime runtime, string eventName)
    {
        AnalyticsSdk.Of(runtime).AddDesignEvent(eventName);
        runtime.Platform.CustomAnalyticsEvent(eventName);
    }

    /// <summary>
    /// No separator precedes the word: level "Forest", number "3" and "Failed" give
    /// "Forest:3Failed".
    /// </summary>
    private static void Progression(GameRuntime runtime, ProgressionStatus status, string word, string level, string levelNo)
    {
        AnalyticsSdk.Of(runtime).AddProgressionEvent(status, level, levelNo);
        runtime.Platform.CustomAnalyticsEvent(level + ":" + levelNo + word);
    }

    /// <summary>
    /// The world leads in both reports: "Park", "Forest", "3" and "Completed" give
    /// "Park:Forest:3Completed".
    /// </summary>
    private static void Progression(GameRuntime runtime, ProgressionStatus status, string word, string world, string level, string levelNo)
    {
        AnalyticsSdk.Of(runtime).AddProgressionEvent(status, world, level, levelNo);
        runtime.Platform.CustomAnalyticsEvent(world + ":" + level + ":" + levelNo + word);
    }
}
