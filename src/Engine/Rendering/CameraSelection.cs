/*
 * Picks the view camera and the sun by rescanning the runtime's component lists on every call,
 * keeping no state.
 */
using System.Numerics;

namespace DogPatrol.Engine;

public static class CameraSelection
{
    /// <summary>The camera the view comes from.</summary>
    public static Camera? Current(GameRuntime runtime)
    {
        Camera? best = null;
        var cameras = runtime.ComponentsOf<Camera>();
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            // With >=, a later camera wins a tie: depths 0, 1, 1 select the third.
            if (c.IsActiveAndEnabled && (best is null || c.Depth >= best.Depth)) best = c;
        }
        return best;
    }

    /// <summary>
    /// First active light in list order, or null.
    /// </summary>
    public static DirectionalLight? Sun(GameRuntime runtime)
    {
        var lights = runtime.ComponentsOf<DirectionalLight>();
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) return lights[i];
        return null;
    }
}
