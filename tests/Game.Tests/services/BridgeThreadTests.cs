/*
 * Checks on which thread, and when in the frame, ad results from the Java bridge reach their
 * handlers. A result from another thread waits in the main-thread queue until the next Host.Step,
 * while one on the main thread is handled inside the call. ResultWatcher notes how many results
 * had arrived when its start and frame passes ran, which places the delivery between the two.
 */
using DogPatrol.Engine;
using QZ;

namespace DogPatrol.Game.Tests.Services;

/// <summary>Notes how many results its handler had seen when the frame passes ran.</summary>
internal sealed class ResultWatcher : Script
{
    public List<AdState> Results = new();
    /// <summary>
    /// Minus one means that the pass has not run yet, as opposed to a pass that saw no results.
    /// </summary>
    public int SeenAtStart = -1;
    public int SeenAtEveryFrame = -1;

    protected override void Started() => SeenAtStart = Results.Count;
    protected override void EveryFrame() { if (SeenAtEveryFrame < 0) SeenAtEveryFrame = Results.Count; }
}

public sealed class BridgeThreadTests
{
    [Fact]
    public void Results_from_another_thread_reach_handlers_on_the_main_thread_in_the_next_events_phase()
    {
        var rig = new SdkTestRig();
        rig.Host.Step();
        var watcher = rig.Runtime.CreateObject("Watcher").AddComponent<ResultWatcher>();
        var threads = new List<int>();
        var frames = new List<long>();
        var mainThread = Environment.CurrentManagedThreadId;

        // The level's handler: a banner for anything but success.
        Sdk.showInter(rig.Runtime, state =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            frames.Add(rig.Runtime.Time.FrameCount);
            watcher.Results.Add(state);
            if (state != AdState.SUCC) Sdk.showBanner(rig.Runtime);
        });
        var proxy = Assert.Single(rig.Java.Proxies);

        // Three calls are made and two of them give a result. Join waits until all three have been
        // made, so the empty list below does not depend on timing.
        var java = new Thread(() => { proxy.Invoke("onResult", 2); proxy.Invoke("onResult", 9); proxy.Invoke("onResult", 0); });
        java.Start();
        java.Join();

        Assert.Empty(watcher.Results);
        Assert.Equal(0, rig.Java.CallCount("showBanner"));

        var frame = rig.Runtime.Time.FrameCount;
        rig.Host.Step();

        Assert.Equal(new[] { AdState.SHOW, AdState.ERROR }, watcher.Results);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.All(frames, f => Assert.Equal(frame + 1, f));
        // Both passes ran in the same step: delivery comes after the start pass and before the
        // frame pass.
        Assert.Equal(0, watcher.SeenAtStart);
        Assert.Equal(2, watcher.SeenAtEveryFrame);
        Assert.Equal(2, rig.Java.CallCount("showBanner"));
    }

    [Fact]
    public void Results_on_the_main_thread_run_inside_the_java_call()
    {
        var rig = new SdkTestRig();
        var got = new List<AdState>();
        Sdk.showVideo(rig.Runtime, got.Add);
        rig.Java.Proxies[0].Invoke("onResult", 1);
        Assert.Equal(new[] { AdState.SUCC }, got);
        Assert.Equal(0, rig.Runtime.MainThread.Pending);
    }
}
