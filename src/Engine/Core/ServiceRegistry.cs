namespace DogPatrol.Engine;

/// <summary>
/// One slot per service type, owned by a runtime, so packages and the game can hang their
/// per-runtime objects (the Java bridge, the analytics SDK) off it instead of statics.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly object _gate = new();

    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_gate) _services[typeof(T)] = service;
    }

    public T? Get<T>() where T : class
    {
        lock (_gate) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>The service of that type, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        lock (_gate)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = create();
            _services[typeof(T)] = made;
            return made;
        }
    }

    public bool Remove<T>() where T : class
    {
        lock (_gate) return _services.Remove(typeof(T));
    }
}
