using DogPatrol.Engine;

namespace DogPatrol.Packages.JavaBridge;

/// <summary>
/// The game's way into Android Java classes, one per runtime. Classes are looked up by name for
/// every call; on the desktop and in tests the only classes are the ones registered here.
/// A missing class or method never throws: it logs a warning and gives the default answer.
/// </summary>
public sealed class JavaBridgeService
{
    private readonly Dictionary<string, IJavaClass> _classes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _handles = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public JavaBridgeService(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }

    /// <summary>The runtime's bridge, made (with no classes) the first time it is asked for.</summary>
    public static JavaBridgeService Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() => new JavaBridgeService(runtime));

    /// <summary>Makes a class answer under its name; a later registration under the same name replaces it.</summary>
    public void Register(IJavaClass javaClass)
    {
        ArgumentNullException.ThrowIfNull(javaClass);
        lock (_gate) _classes[javaClass.ClassName] = javaClass;
    }

    public bool Unregister(string className)
    {
        lock (_gate) return _classes.Remove(className);
    }

    public bool IsRegistered(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    /// <summary>A new handle to the named class; nothing is cached between calls.</summary>
    public JavaClass GetClass(string className)
    {
        lock (_gate) _handles[className] = _handles.GetValueOrDefault(className) + 1;
        return new JavaClass(this, className);
    }

    /// <summary>How many handles to the named class have been taken so far.</summary>
    public int HandlesTaken(string className)
    {
        lock (_gate) return _handles.GetValueOrDefault(className);
    }

    internal IJavaClass? Resolve(string className)
    {
        lock (_gate) return _classes.GetValueOrDefault(className);
    }

    internal void Warn(string text) => Runtime.Log.EngineWarning(text);
}
