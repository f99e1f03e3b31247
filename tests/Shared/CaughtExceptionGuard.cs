using System.Reflection;
using System.Runtime.CompilerServices;
using DogPatrol.Engine;
using Xunit.Sdk;

[assembly: DogPatrol.Testing.FailOnCaughtExceptions]

namespace DogPatrol.Testing;

/// <summary>
/// The engine contains a script's exception and only logs it, so a test would pass over a fault unless it asked.
/// Every runtime made while a test runs (in the test, its class's constructor or anything they start) is watched
/// from its creation; when the test ends, any exception the engine caught in one of them fails it, unless the test
/// carries <see cref="ExpectsCaughtExceptionAttribute"/>.
/// </summary>
public static class CaughtExceptionGuard
{
    private static readonly AsyncLocal<List<GameRuntime>?> Watched = new();

    [ModuleInitializer]
    internal static void WatchEveryRuntime() => GameRuntime.Created += runtime => Watch(runtime);

    /// <summary>The runtimes watched in the current test (made on first use, so a test class's constructor counts).</summary>
    internal static List<GameRuntime> Current => Watched.Value ??= new List<GameRuntime>();

    /// <summary>Watches the runtime for the rest of the current test.</summary>
    internal static GameRuntime Watch(GameRuntime runtime)
    {
        var list = Current;
        lock (list)
            if (!list.Contains(runtime)) list.Add(runtime);
        return runtime;
    }

    internal static void Begin() => _ = Current;

    internal static void End(MethodInfo test)
    {
        var list = Current;
        GameRuntime[] runtimes;
        lock (list)
        {
            runtimes = list.ToArray();
            list.Clear();
        }
        if (test.GetCustomAttribute<ExpectsCaughtExceptionAttribute>() is not null) return;
        foreach (var runtime in runtimes)
        {
            var log = runtime.Log;
            if (log.CaughtExceptions == 0) continue;
            throw new XunitException(
                $"the engine caught {log.CaughtExceptions} exception(s) during the test; the last one:\n{log.LastException}");
        }
    }
}

/// <summary>Applied to each test assembly: runs the guard around every test.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnCaughtExceptionsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => CaughtExceptionGuard.Begin();

    public override void After(MethodInfo methodUnderTest) => CaughtExceptionGuard.End(methodUnderTest);
}

/// <summary>Marks a test that provokes an exception in a script on purpose (fault containment), so the guard lets it pass.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ExpectsCaughtExceptionAttribute : Attribute;
