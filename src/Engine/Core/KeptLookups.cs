using System.Runtime.CompilerServices;

namespace DogPatrol.Engine;

/// <summary>
/// Lookups asked every frame (a camera, a joystick, an ad's close button) over a hierarchy that seldom changes:
/// per type, the components of that type in scene order; per name, the object found. Each is made again once the
/// hierarchy (or, for names, a name) has changed since it was made.
/// </summary>
internal sealed class KeptLookups
{
    private readonly Dictionary<Type, TypedComponents> _byType = new();
    private readonly Dictionary<string, GameObject?> _byName = new(StringComparer.Ordinal);
    private int _byNameVersion = -1;
    private int _byNameNamesVersion = -1;

    /// <summary>The runtime's first active object of that name, kept until the hierarchy or a name changes.</summary>
    public GameObject? Find(GameRuntime runtime, string name, int hierarchyVersion, int namesVersion)
    {
        if (_byNameVersion != hierarchyVersion || _byNameNamesVersion != namesVersion)
        {
            _byName.Clear();
            _byNameVersion = hierarchyVersion;
            _byNameNamesVersion = namesVersion;
        }
        if (_byName.TryGetValue(name, out var known)) return known;
        var found = runtime.FindNow(name);
        _byName[name] = found;
        return found;
    }

    /// <summary>The components of <paramref name="all"/> that are a <typeparamref name="T"/>, kept until the order changes.</summary>
    public IReadOnlyList<T> ComponentsOf<T>(int orderVersion, List<Component> all) where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var entry))
        {
            entry = new TypedComponents<T>();
            _byType[typeof(T)] = entry;
        }
        var typed = (TypedComponents<T>)entry;
        if (typed.Version != orderVersion)
        {
            typed.Version = orderVersion;
            typed.List.Clear();
            if (TypedComponents<T>.Sealed)
            {
                // A sealed kind is only ever itself: one comparison a component, no lookup.
                var kind = typeof(T);
                for (var i = 0; i < all.Count; i++)
                    if (ReferenceEquals(all[i].GetType(), kind)) typed.List.Add(Unsafe.As<T>(all[i]));
            }
            else
            {
                for (var i = 0; i < all.Count; i++)
                {
                    var c = all[i];
                    var type = c.GetType();
                    if (!typed.Matches.TryGetValue(type, out var match)) typed.Matches.Add(type, match = c is T);
                    if (match) typed.List.Add(Unsafe.As<T>(c));
                }
            }
        }
        return typed.List;
    }

    private abstract class TypedComponents
    {
        public int Version = -1;
    }

    private sealed class TypedComponents<T> : TypedComponents
    {
        public readonly List<T> List = new();

        public static readonly bool Sealed = typeof(T).IsSealed && !typeof(T).IsInterface;

        // Whether each kind of component is a T, asked once: the rebuild after each change of the hierarchy then casts
        // nothing. A cast to a type parameter goes through the runtime's shared cast cache, and thousands of them per
        // rebuild kept churning it until it grew to its full size (96 KB) in the middle of a level's play.
        public readonly Dictionary<Type, bool> Matches = new(ReferenceEqualityComparer.Instance);
    }
}
