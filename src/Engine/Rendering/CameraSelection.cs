using System.Numerics;

namespace DogPatrol.Engine;

public static class CameraSelection
{
    /// <summary>The camera the view comes from.</summary>
    public static Camera? Current(GameRuntime runtime)
    {
        Camera? best = null;
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Camera c && c.IsActiveAndEnabled && (best is null || c.Depth >= best.Depth)) best = c;
        return best;
    }

    public static DirectionalLight? Sun(GameRuntime runtime)
    {
        var comps = runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is DirectionalLight l && l.IsActiveAndEnabled) return l;
        return null;
    }
}
