namespace DogPatrol.Packages.JavaBridge;

/// <summary>The Java side of a class: its static methods, called by name with an argument list.</summary>
public interface IJavaClass
{
    string ClassName { get; }

    /// <summary>
    /// Runs the named static method. False when the class has no such method; the result is
    /// null for methods without one (or a Java null), a boxed int or a string otherwise.
    /// </summary>
    bool TryCallStatic(string method, object?[] args, out object? result);
}

/// <summary>A handle to a Java class taken by name. Each call resolves the class anew.</summary>
public sealed class JavaClass
{
    private readonly JavaBridgeService _bridge;

    internal JavaClass(JavaBridgeService bridge, string className)
    {
        _bridge = bridge;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Calls a static method without a result.</summary>
    public void CallStatic(string method, params object?[] args) => Call(method, args, out _);

    /// <summary>Calls a static method that returns a Java int; 0 when the call cannot be made.</summary>
    public int CallStaticInt(string method, params object?[] args)
    {
        if (!Call(method, args, out var result)) return 0;
        if (result is int i) return i;
        _bridge.Warn($"Java {ClassName}.{method} returned {Describe(result)}, not an int; using 0");
        return 0;
    }

    /// <summary>Calls a static method that returns a Java string, which may be null.</summary>
    public string? CallStaticString(string method, params object?[] args)
    {
        if (!Call(method, args, out var result)) return null;
        if (result is null or string) return (string?)result;
        _bridge.Warn($"Java {ClassName}.{method} returned {Describe(result)}, not a string; using null");
        return null;
    }

    private bool Call(string method, object?[]? args, out object? result)
    {
        result = null;
        args ??= Array.Empty<object?>();
        var target = _bridge.Resolve(ClassName);
        if (target is null)
        {
            _bridge.Warn($"Java class {ClassName} is not available; {method} ignored");
            return false;
        }
        try
        {
            if (target.TryCallStatic(method, args, out result)) return true;
        }
        catch (Exception ex)
        {
            // The Java side's own failure: the game goes on with the default answer.
            _bridge.Runtime.Log.Exception(ex, $"Java {ClassName}.{method}");
            result = null;
            return false;
        }
        _bridge.Warn($"Java class {ClassName} has no static method {method}; call ignored");
        result = null;
        return false;
    }

    private static string Describe(object? value) => value is null ? "null" : value.GetType().Name;
}
