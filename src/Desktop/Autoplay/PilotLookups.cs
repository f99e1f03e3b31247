using DogPatrol.Engine;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>What both pilots look up in the scene each time they look about.</summary>
internal static class PilotLookups
{
    /// <summary>Adds the switched-on scripts of one kind on active objects, in scene order.</summary>
    public static void Gather<T>(GameRuntime runtime, List<T> into) where T : Script
    {
        var all = runtime.ComponentsOf<T>();
        for (var i = 0; i < all.Count; i++)
            if (!all[i].IsDestroyed && all[i].IsActiveAndEnabled) into.Add(all[i]);
    }
}
