using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace DogPatrol.Engine;

/// <summary>
/// Looks methods up by exact name once per script type and keeps a ready delegate,
/// so delayed calls, messages and button bindings cost no reflection or allocation per call.
/// Safe in a trimmed build: <see cref="Script"/> carries <see cref="ScriptMethods"/>, so the trimmer keeps every
/// method of every script type, and the look-up never leaves script types.
/// </summary>
internal static class MethodCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>What a name look-up needs of a script type; the same set is on <see cref="Script"/> itself.</summary>
    internal const DynamicallyAccessedMemberTypes ScriptMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    // Shared across runtimes: the map from (type, name) to delegate never changes, so it is safe to share.
    private static readonly ConcurrentDictionary<(Type, string), Action<Script>?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Script, int>?> IntArg = new();

    /// <summary>The script's parameterless method of that name, or null.</summary>
    public static Action<Script>? GetNoArg(Script target, string name) => GetNoArg(target.GetType(), name);

    /// <summary>The script's method of that name taking one int, or null.</summary>
    public static Action<Script, int>? GetIntArg(Script target, string name) => GetIntArg(target.GetType(), name);

    private static Action<Script>? GetNoArg([DynamicallyAccessedMembers(ScriptMethods)] Type type, string name) =>
        NoArg.TryGetValue((type, name), out var call) ? call : NoArg.GetOrAdd((type, name), BuildNoArg(type, name));

    private static Action<Script, int>? GetIntArg([DynamicallyAccessedMembers(ScriptMethods)] Type type, string name) =>
        IntArg.TryGetValue((type, name), out var call) ? call : IntArg.GetOrAdd((type, name), BuildIntArg(type, name));

    // The walk up to base classes finds their private methods too. The trimmer cannot follow annotations through
    // BaseType, but it needs none here: each base class visited is a script type, kept whole by the annotation on Script.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only script types are walked; Script's annotation keeps their methods.")]
    private static MethodInfo? Find([DynamicallyAccessedMembers(ScriptMethods)] Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && typeof(Script).IsAssignableFrom(t); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<Script>? BuildNoArg([DynamicallyAccessedMembers(ScriptMethods)] Type type, string name)
    {
        var m = Find(type, name, Type.EmptyTypes);
        if (m is null) return null;
        var make = typeof(MethodCache).GetMethod(nameof(MakeNoArg), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(m.DeclaringType!);
        return (Action<Script>)make.Invoke(null, new object[] { m })!;
    }

    private static Action<Script, int>? BuildIntArg([DynamicallyAccessedMembers(ScriptMethods)] Type type, string name)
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
