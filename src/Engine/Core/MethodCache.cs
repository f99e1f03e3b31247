using System.Collections.Concurrent;
using System.Reflection;

namespace DogPatrol.Engine;

/// <summary>
/// Looks methods up by exact name once per script type and keeps a ready delegate,
/// so delayed calls, messages and button bindings cost no reflection or allocation per call.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Shared across runtimes: the map from (type, name) to delegate never changes, so it is safe to share.
    private static readonly ConcurrentDictionary<(Type, string), Action<Script>?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Script, int>?> IntArg = new();

    public static Action<Script>? GetNoArg(Type type, string name) => NoArg.GetOrAdd((type, name), static key => BuildNoArg(key.Item1, key.Item2));

    public static Action<Script, int>? GetIntArg(Type type, string name) => IntArg.GetOrAdd((type, name), static key => BuildIntArg(key.Item1, key.Item2));

    private static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<Script>? BuildNoArg(Type type, string name)
    {
        var m = Find(type, name, Type.EmptyTypes);
        if (m is null) return null;
        var make = typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Script>)make.Invoke(null, new object[] { m })!;
    }

    private static Action<Script, int>? BuildIntArg(Type type, string name)
    {
        var m = Find(type, name, new[] { typeof(int) });
        if (m is null) return null;
        var make = typeof(MethodCache).GetMethod(nameof(MakeIntArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Script, int>)make.Invoke(null, new object[] { m })!;
    }

    private static Action<Script> MakeNoArg<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var d = (Action<T>)m.CreateDelegate(typeof(Action<T>));
            return s => d((T)(object)s);
        }
        // A method with a result (a routine factory, say) is called and its result dropped.
        return s => m.Invoke(s, null);
    }

    private static Action<Script, int> MakeIntArg<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var d = (Action<T, int>)m.CreateDelegate(typeof(Action<T, int>));
            return (s, v) => d((T)(object)s, v);
        }
        return (s, v) => m.Invoke(s, new object[] { v });
    }
}
