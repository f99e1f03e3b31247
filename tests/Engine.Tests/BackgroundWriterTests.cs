using System.Diagnostics;

namespace DogPatrol.Engine.Tests;

/// <summary>Saves run on one background writer, in order; the frame never waits for the disk.</summary>
public sealed class BackgroundWriterTests
{
    /// <summary>A disk that takes each write only when the test lets it, and remembers what it was given.</summary>
    private sealed class SlowDisk : IStoreBackend
    {
        public readonly SemaphoreSlim Go = new(0);
        public readonly List<Dictionary<string, int>> Written = new();
        public int Started;
        public int? WriterThread;
        public bool Fail;

        public Dictionary<string, int> Load(Log log) => new();

        public void Save(IReadOnlyDictionary<string, int> values, Log log)
        {
            Interlocked.Increment(ref Started);
            WriterThread = Environment.CurrentManagedThreadId;
            if (!Go.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the test never let the write go");
            if (Fail) throw new IOException("disk full");
            lock (Written) Written.Add(new Dictionary<string, int>(values));
        }
    }

    [Fact]
    public void A_disk_that_hangs_on_a_save_costs_no_frame_over_a_sixtieth_of_a_second_and_the_newest_values_are_written_at_quit()
    {
        var disk = new SlowDisk();
        using var writer = new BackgroundWriter();
        var runtime = new GameRuntime(disk, new Log(), writer);
        runtime.Scenes.Add("Main", _ => { });
        runtime.Start("Main");
        var host = new HeadlessHost(runtime);

        // The first change is saved at the end of its frame; the disk takes it and hangs.
        runtime.Store.SetInt("frame", 1);
        host.Step(1);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref disk.Started) == 1, TimeSpan.FromSeconds(10)), "the first save never reached the disk");

        var longest = TimeSpan.Zero;
        var clock = new Stopwatch();
        for (var frame = 2; frame <= 300; frame++)
        {
            clock.Restart();
            runtime.Store.SetInt("frame", frame);
            host.Step(1);
            if (frame % 60 == 0) runtime.Store.Save(); // a scene switch, a focus loss: explicit saves as well
            clock.Stop();
            if (clock.Elapsed > longest) longest = clock.Elapsed;
        }

        // The first write is still stuck on the disk; the frames went on regardless.
        Assert.Equal(1, disk.Started);
        Assert.NotEqual(Environment.CurrentManagedThreadId, disk.WriterThread);
        Assert.True(longest < TimeSpan.FromMilliseconds(16.7), $"the longest frame took {longest.TotalMilliseconds:0.0} ms");
        Assert.Empty(disk.Written);

        // At quit the writer is drained: what was stuck, then the newest snapshot (the ones in between were replaced;
        // the quit's own save may come after it, with the same values).
        disk.Go.Release(10);
        runtime.Shutdown();
        Assert.Equal(0, writer.Pending);
        Assert.InRange(disk.Written.Count, 2, 3);
        Assert.Equal(1, disk.Written[0]["frame"]);
        Assert.All(disk.Written.Skip(1), w => Assert.Equal(300, w["frame"]));
    }

    [Fact]
    public void Writes_of_different_files_run_in_the_order_given_and_a_newer_write_of_one_file_replaces_the_waiting_one()
    {
        var order = new List<string>();
        var gate = new ManualResetEventSlim();
        using var writer = new BackgroundWriter();
        var begun = new ManualResetEventSlim();
        writer.Enqueue("prefs", () => { begun.Set(); gate.Wait(TimeSpan.FromSeconds(30)); lock (order) order.Add("prefs 1"); });
        Assert.True(begun.Wait(TimeSpan.FromSeconds(30)));
        writer.Enqueue("settings", () => { lock (order) order.Add("settings 1"); });
        writer.Enqueue("prefs", () => { lock (order) order.Add("prefs 2"); });
        writer.Enqueue("notifications", () => { lock (order) order.Add("notifications 1"); });
        writer.Enqueue("prefs", () => { lock (order) order.Add("prefs 3"); });
        writer.Enqueue("settings", () => { lock (order) order.Add("settings 2"); });
        gate.Set();
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { "prefs 1", "settings 2", "prefs 3", "notifications 1" }, order);
    }

    [Fact]
    public void A_save_that_fails_on_the_writer_is_reported_on_the_main_thread_at_a_later_frame()
    {
        var disk = new SlowDisk { Fail = true };
        using var writer = new BackgroundWriter();
        var runtime = new GameRuntime(disk, new Log(), writer);
        runtime.Scenes.Add("Main", _ => { });
        runtime.Start("Main");
        var host = new HeadlessHost(runtime);
        var reported = new List<(string Why, int Thread)>();
        runtime.Store.SaveFailed += why => reported.Add((why, Environment.CurrentManagedThreadId));

        runtime.Store.SetInt("a", 1);
        runtime.Store.Save();
        Assert.Empty(reported);
        disk.Go.Release();
        Assert.True(writer.Drain(TimeSpan.FromSeconds(30)));
        Assert.Empty(reported); // not on the writer's thread
        host.Step(1);
        Assert.Equal(new[] { ("disk full", Environment.CurrentManagedThreadId) }, reported);
        Assert.Equal(1, runtime.Store.FailedSaves);
    }
}
