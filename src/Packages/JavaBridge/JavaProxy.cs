using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using DogPatrol.Engine;

namespace DogPatrol.Packages.JavaBridge;

/// <summary>
/// A C# object handed to Java as an implementation of a Java interface. The Java side calls its
/// methods by name; a call is matched to a method of the derived class by exact name and argument
/// types and runs on the main thread: at once when made there, otherwise in the next frame's events
/// phase, because the receivers change scene state. The annotation keeps every proxy type's methods in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(ProxyMethods)]
public abstract class JavaProxy
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const DynamicallyAccessedMemberTypes ProxyMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    // (type, name, argument types) to method: fixed per type, so sharing it between runtimes is safe.
    private static readonly ConcurrentDictionary<(Type, string, string), MethodInfo?> Methods = new();

    protected JavaProxy(GameRuntime runtime, string interfaceName)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        InterfaceName = interfaceName;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The Java interface this object implements ("com.qz.Interface.NativeCallback").</summary>
    public string InterfaceName { get; }

    /// <summary>The Java side calls a method of the interface; safe from any thread, never throws.</summary>
    public void Invoke(string method, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var target = MethodLookup.Find(GetType(), method, args);
        if (target is null)
        {
            Runtime.Log.EngineWarning($"Java proxy {InterfaceName} has no method {method}({Signature(args)}); call ignored");
            return;
        }
        var copy = (object?[])args.Clone();
        if (Runtime.MainThread.IsMainThread) Dispatch(target, copy);
        else Runtime.MainThread.Post(() => Dispatch(target, copy));
    }

    private void Dispatch(MethodInfo target, object?[] args)
    {
        try
        {
            target.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Runtime.Log.Exception(ex.InnerException, $"Java proxy {InterfaceName}.{target.Name}");
        }
        catch (Exception ex)
        {
            Runtime.Log.Exception(ex, $"Java proxy {InterfaceName}.{target.Name}");
        }
    }

    /// <summary>
    /// Matches a call to a method. A class apart, since methods with annotated parameters must stay out of the reach
    /// of JavaProxy's own annotation.
    /// </summary>
    private static class MethodLookup
    {
        // The trimmer cannot follow the annotation through BaseType; every class walked derives from JavaProxy, whose
        // annotation keeps their methods.
        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only proxy types are walked; JavaProxy's annotation keeps their methods.")]
        public static MethodInfo? Find([DynamicallyAccessedMembers(ProxyMethods)] Type type, string name, object?[] args)
        {
            var key = (type, name, Signature(args));
            if (Methods.TryGetValue(key, out var cached)) return cached;
            MethodInfo? found = null;
            for (var t = type; found is null && t is not null && t != typeof(JavaProxy); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    if (Matches(m.GetParameters(), args)) { found = m; break; }
                }
            }
            Methods[key] = found;
            return found;
        }
    }

    private static bool Matches(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var p = parameters[i].ParameterType;
            var a = args[i];
            if (a is null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) is null) return false;
            }
            else if (p.IsValueType ? p != a.GetType() : !p.IsInstanceOfType(a))
            {
                return false;
            }
        }
        return true;
    }

    private static string Signature(object?[] args)
    {
        if (args.Length == 0) return "";
        return string.Join(",", args.Select(a => a is null ? "null" : a.GetType().FullName));
    }
}
