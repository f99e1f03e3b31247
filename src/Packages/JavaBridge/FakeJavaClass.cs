namespace DogPatrol.Packages.JavaBridge;

/// <summary>One recorded static call: the method and the arguments it was given.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<object?> Args);

/// <summary>
/// A Java class stand-in whose methods are set up by name. It records every call with its
/// arguments and keeps every proxy it was handed, so the proxies can be called back later,
/// from the main thread or from another thread.
/// </summary>
public sealed class FakeJavaClass : IJavaClass
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly List<JavaCall> _calls = new();
    private readonly List<JavaProxy> _proxies = new();
    private readonly object _gate = new();

    public FakeJavaClass(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>A method without a result; the optional action sees the arguments.</summary>
    public FakeJavaClass Method(string name, Action<object?[]>? body = null)
    {
        lock (_gate) _methods[name] = args => { body?.Invoke(args); return null; };
        return this;
    }

    /// <summary>A method that answers with whatever the function returns (int, string or null).</summary>
    public FakeJavaClass Method(string name, Func<object?[], object?> body)
    {
        lock (_gate) _methods[name] = body;
        return this;
    }

    /// <summary>A method with a fixed answer.</summary>
    public FakeJavaClass Returns(string name, object? value) => Method(name, _ => value);

    public IReadOnlyList<JavaCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public IReadOnlyList<JavaProxy> Proxies
    {
        get { lock (_gate) return _proxies.ToArray(); }
    }

    public int CallCount(string method)
    {
        lock (_gate) return _calls.Count(c => c.Method == method);
    }

    /// <summary>The method names called so far, in order.</summary>
    public IReadOnlyList<string> MethodsCalled
    {
        get { lock (_gate) return _calls.Select(c => c.Method).ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_gate) { _calls.Clear(); _proxies.Clear(); }
    }

    public bool TryCallStatic(string method, object?[] args, out object? result)
    {
        Func<object?[], object?>? body;
        lock (_gate)
        {
            // Calls to methods the class lacks are recorded too, so tests can see what was attempted.
            _calls.Add(new JavaCall(method, args.ToArray()));
            foreach (var a in args) if (a is JavaProxy p) _proxies.Add(p);
            _methods.TryGetValue(method, out body);
        }
        if (body is null) { result = null; return false; }
        result = body(args);
        return true;
    }
}
