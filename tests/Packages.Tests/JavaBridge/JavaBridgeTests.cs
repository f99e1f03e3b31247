/*
 * Tests the bridge between game code and Java classes in both directions, with FakeJavaClass
 * standing in for the Java side. Calls out go through a handle from GetClass to a registered fake,
 * and a missing method or an unfit answer gives a default and a warning. Calls back in go through
 * JavaProxy.Invoke, which picks a public method by name and argument types. On the main thread
 * that method runs at once; from another thread it waits for the events phase of the next frame.
 * ProbeProxy and PhaseProbe record what arrived, on which thread and when.
 */
using DogPatrol.Engine;
using DogPatrol.Packages.JavaBridge;

namespace DogPatrol.Packages.Tests.JavaBridgeTests;

/// <summary>A proxy with a few methods the Java side can call.</summary>
internal sealed class ProbeProxy : JavaProxy
{
    public ProbeProxy(GameRuntime runtime) : base(runtime, "com.example.Probe") { }

    public List<string> Received { get; } = new();
    public List<int> ReceivedOnThread { get; } = new();
    public List<long> ReceivedInFrame { get; } = new();

    public void onResult(int value) => Note($"int:{value}");
    /// <summary>
    /// Takes a null argument as well, because the int overload cannot hold one.
    /// </summary>
    public void onResult(string? value) => Note($"string:{value ?? "null"}");
    public void onPair(int a, string b) => Note($"pair:{a},{b}");
    public void boom(int value) => throw new InvalidOperationException("proxy failed " + value);

    /// <summary>
    /// Stores text, thread and frame at the same index in three lists, so a test can check where
    /// and when a call ran as well as what it carried.
    /// </summary>
    private void Note(string text)
    {
        Received.Add(text);
        ReceivedOnThread.Add(Environment.CurrentManagedThreadId);
        ReceivedInFrame.Add(Runtime.Time.FrameCount);
    }
}

/// <summary>Writes what a proxy had received when the start pass and the every-frame pass ran.</summary>
internal sealed class PhaseProbe : Script
{
    public ProbeProxy? Proxy;
    /// <summary>
    /// -1 means the pass has not run, or ran without a proxy, which keeps it apart from a real
    /// count of 0.
    /// </summary>
    public int SeenAtStart = -1;
    public int SeenAtEveryFrame = -1;

    protected override void Started() => SeenAtStart = Proxy?.Received.Count ?? -1;
    /// <summary>
    /// Only the first pass with a proxy is kept; later frames would overwrite the count the test
    /// needs.
    /// </summary>
    protected override void EveryFrame() { if (SeenAtEveryFrame < 0) SeenAtEveryFrame = Proxy?.Received.Count ?? -1; }
}

public sealed class JavaBridgeTests
{
    private readonly GameRuntime _runtime;
    private readonly MemoryLogSink _log = new();
    private readonly JavaBridgeService _bridge;

    public JavaBridgeTests()
    {
        _runtime = new GameRuntime(new MemoryStoreBackend());
        _runtime.Log.AddSink(_log);
        _runtime.Scenes.Add("Fixture", _ => { });
        _runtime.Start("Fixture");
        _bridge = JavaBridgeService.Of(_runtime);
    }

    /// <summary>
    /// Counted over the whole log of this test's runtime, so tests compare it with the total number
    /// of warnings they expect.
    /// </summary>
    private int Warnings => _log.Lines.Count(l => l.Level == LogLevel.Warning);

    [Fact]
    public void Each_runtime_has_its_own_bridge()
    {
        var other = new GameRuntime(new MemoryStoreBackend());
        Assert.Same(_bridge, JavaBridgeService.Of(_runtime));
        Assert.NotSame(_bridge, JavaBridgeService.Of(other));
        _bridge.Register(new FakeJavaClass("a.B"));
        Assert.False(JavaBridgeService.Of(other).IsRegistered("a.B"));
    }

    [Fact]
    public void Every_handle_is_new_and_counted()
    {
        var a = _bridge.GetClass("a.B");
        var b = _bridge.GetClass("a.B");
        Assert.NotSame(a, b);
        // Handles are counted by class name when they are taken, even though no class "a.B" is
        // registered here.
        Assert.Equal(2, _bridge.HandlesTaken("a.B"));
        Assert.Equal(0, _bridge.HandlesTaken("a.C"));
    }

    public static TheoryData<string, string> MissingCalls => new()
    {
        { "missing.Class", "anything" },
        { "a.B", "notThere" },
    };

    [Theory]
    [MemberData(nameof(MissingCalls))]
    public void Missing_class_or_method_warns_and_gives_defaults(string className, string method)
    {
        _bridge.Register(new FakeJavaClass("a.B").Returns("known", 7));
        var handle = _bridge.GetClass(className);

        handle.CallStatic(method);
        Assert.Equal(0, handle.CallStaticInt(method));
        Assert.Null(handle.CallStaticString(method, 1, "x"));

        // One warning for each of the three calls, so taking a handle to a missing class must not
        // warn by itself.
        Assert.Equal(3, Warnings);
    }

    /// <summary>
    /// Each answer is read once as int and once as string, and the warnings of both reads are added
    /// up. 7 fits only int, so the string read warns; 2.5 fits neither, so both do. Null gives both
    /// defaults with a single warning.
    /// </summary>
    public static TheoryData<object?, int, string?, int> Answers => new()
    {
        // answer, as int, as string, warnings
        { 7, 7, null, 1 },
        { "mail@example.com", 0, "mail@example.com", 1 },
        { null, 0, null, 1 },
        { 2.5, 0, null, 2 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Results_are_read_as_int_or_string(object? answer, int asInt, string? asString, int warnings)
    {
        _bridge.Register(new FakeJavaClass("a.B").Returns("m", answer));
        var handle = _bridge.GetClass("a.B");
        Assert.Equal(asInt, handle.CallStaticInt("m"));
        Assert.Equal(asString, handle.CallStaticString("m"));
        Assert.Equal(warnings, Warnings);
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_failing_java_method_is_logged_and_gives_the_default()
    {
        _bridge.Register(new FakeJavaClass("a.B").Method("m", _ => throw new InvalidOperationException("java side")));
        Assert.Equal(0, _bridge.GetClass("a.B").CallStaticInt("m"));
        // The exception must end up in the log with its message, while the caller only sees 0.
        Assert.True(_log.ContainsPart("java side"));
    }

    [Fact]
    public void Fake_records_calls_with_arguments_and_keeps_proxies()
    {
        var fake = new FakeJavaClass("a.B").Method("show");
        _bridge.Register(fake);
        var first = new ProbeProxy(_runtime);
        var second = new ProbeProxy(_runtime);

        _bridge.GetClass("a.B").CallStatic("show", first);
        _bridge.GetClass("a.B").CallStatic("show", second, 3, null);
        _bridge.GetClass("a.B").CallStatic("absent");

        // A call is recorded even when the fake has no such method, as with "absent". Separate
        // handles to the same class reach the same fake.
        Assert.Equal(new[] { "show", "show", "absent" }, fake.MethodsCalled);
        Assert.Equal(new object?[] { second, 3, null }, fake.Calls[1].Args);
        Assert.Empty(fake.Calls[2].Args);
        // Proxies are picked out of the arguments in call order, so a test can later call back
        // through them as the Java side would.
        Assert.Equal(new JavaProxy[] { first, second }, fake.Proxies);
    }

    /// <summary>
    /// A null expectation means that no method matches and the call is dropped with one warning.
    /// The last row names the public Invoke itself, with arguments shaped for it, and is refused
    /// too.
    /// </summary>
    public static TheoryData<string, object?[], string?> Dispatches => new()
    {
        { "onResult", new object?[] { 3 }, "int:3" },
        { "onResult", new object?[] { "x" }, "string:x" },
        { "onResult", new object?[] { null }, "string:null" },
        { "onPair", new object?[] { 1, "b" }, "pair:1,b" },
        // Exact types only: a long is not an int, arguments must match in number.
        { "onResult", new object?[] { 3L }, null },
        { "onPair", new object?[] { 1 }, null },
        { "onPair", new object?[] { "b", 1 }, null },
        { "OnResult", new object?[] { 3 }, null },
        { "Invoke", new object?[] { "onResult", new object?[] { 1 } }, null },
    };

    [Theory]
    [MemberData(nameof(Dispatches))]
    public void Proxy_calls_dispatch_by_exact_name_and_argument_types(string method, object?[] args, string? expected)
    {
        var proxy = new ProbeProxy(_runtime);
        proxy.Invoke(method, args);
        if (expected is null)
        {
            Assert.Empty(proxy.Received);
            Assert.Equal(1, Warnings);
        }
        else
        {
            Assert.Equal(new[] { expected }, proxy.Received);
            Assert.Equal(0, Warnings);
        }
    }

    [Fact]
    public void Proxy_call_on_the_main_thread_runs_at_once()
    {
        var proxy = new ProbeProxy(_runtime);
        proxy.Invoke("onResult", 1);
        proxy.Invoke("onResult", 2);
        Assert.Equal(new[] { "int:1", "int:2" }, proxy.Received);
        // Nothing is left in the queue, so the calls ran directly instead of being posted for a
        // later frame.
        Assert.Equal(0, _runtime.MainThread.Pending);
    }

    [Fact]
    public void Proxy_call_from_another_thread_waits_for_the_next_events_phase()
    {
        var proxy = new ProbeProxy(_runtime);
        var host = new HeadlessHost(_runtime);
        // Runs a frame before the probe exists, so its start pass falls in the step under test.
        host.Step();
        var probe = _runtime.CreateObject("Probe").AddComponent<PhaseProbe>();
        probe.Proxy = proxy;

        var worker = new Thread(() => { proxy.Invoke("onResult", 4); proxy.Invoke("onPair", 5, "z"); });
        worker.Start();
        // Join makes sure both calls have been made before the checks, so the empty list below
        // means they are waiting, not that the worker was slow.
        worker.Join();

        Assert.Empty(proxy.Received);
        var frameBefore = _runtime.Time.FrameCount;
        host.Step();

        Assert.Equal(new[] { "int:4", "pair:5,z" }, proxy.Received);
        Assert.All(proxy.ReceivedOnThread, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // Both calls run in the very next frame and keep the order in which they were made.
        Assert.All(proxy.ReceivedInFrame, f => Assert.Equal(frameBefore + 1, f));
        // After the start pass, before the every-frame pass: the events phase.
        Assert.Equal(0, probe.SeenAtStart);
        // The start pass saw 0 calls and the every-frame pass saw 2, so the queue was emptied
        // between them.
        Assert.Equal(2, probe.SeenAtEveryFrame);
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_failing_proxy_method_is_logged_and_never_reaches_the_java_side()
    {
        var proxy = new ProbeProxy(_runtime);
        // On the main thread the method throws inside Invoke, which must catch it or this line
        // fails the test.
        proxy.Invoke("boom", 1);
        var worker = new Thread(() => proxy.Invoke("boom", 2));
        worker.Start();
        worker.Join();
        // The worker's call only throws here, when the queue is run, so this step must survive it
        // as well.
        new HeadlessHost(_runtime).Step();

        Assert.True(_log.ContainsPart("proxy failed 1"));
        Assert.True(_log.ContainsPart("proxy failed 2"));
    }
}
