/*
 * Checks CaughtExceptionGuard.End by calling it directly with the MethodInfo of a marker method,
 * as if that test had just ended. A script that throws from Started runs in a runtime, which
 * contains and counts the exception. End must then throw for Plain and return quietly for
 * Expecting, which carries the attribute.
 */
using System.Reflection;
using Xunit.Sdk;

namespace DogPatrol.Engine.Tests.Support;

/// <summary>The guard every fixture relies on: a contained exception fails the test unless the test expects it.</summary>
public class CaughtExceptionGuardTests
{
    private sealed class Thrower : Script
    {
        protected internal override void Started() => throw new InvalidOperationException("stray fault");
    }

    /// <summary>
    /// The markers are private and static, so both flags are needed; with either missing, GetMethod
    /// returns null.
    /// </summary>
    private static MethodInfo Test(string name) => typeof(CaughtExceptionGuardTests).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static void Plain() { }

    [ExpectsCaughtException]
    private static void Expecting() { }

    private static void RunThrower()
    {
        var w = TestWorld.With((s, _) => s.CreateObject("T").AddComponent<Thrower>());
        w.Step();
        Assert.Equal(1, w.Runtime.Log.CaughtExceptions); // contained: the frame went on
    }

    [Fact]
    public void A_contained_exception_fails_a_test_that_did_not_expect_it_and_names_the_fault()
    {
        RunThrower();
        var failure = Assert.Throws<XunitException>(() => CaughtExceptionGuard.End(Test(nameof(Plain))));
        Assert.Contains("stray fault", failure.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Thrower), failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_test_that_expects_an_exception_passes_and_a_clean_runtime_passes()
    {
        RunThrower();
        // Returning without a throw is the assertion. The later call passes the unmarked Plain, so
        // the fault raised by RunThrower must no longer count by then.
        CaughtExceptionGuard.End(Test(nameof(Expecting)));
        TestWorld.With((s, _) => s.CreateObject("Calm")).Step(3);
        CaughtExceptionGuard.End(Test(nameof(Plain)));
    }

    [Fact]
    public void A_runtime_made_without_being_handed_to_the_guard_is_watched_too()
    {
        var runtime = new GameRuntime(new MemoryStoreBackend());
        runtime.Scenes.Add("Bare", s => s.CreateObject("T").AddComponent<Thrower>());
        runtime.Start("Bare");
        // One frame is enough for Started to run and throw.
        runtime.Frame(1 / 60.0);
        Assert.Equal(1, runtime.Log.CaughtExceptions);
        var failure = Assert.Throws<XunitException>(() => CaughtExceptionGuard.End(Test(nameof(Plain))));
        Assert.Contains("stray fault", failure.Message, StringComparison.Ordinal);
    }
}
