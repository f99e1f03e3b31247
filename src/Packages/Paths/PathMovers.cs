using DogPatrol.Engine;

namespace DogPatrol.Packages.Paths;

/// <summary>An object's path movers by the order in which they sit on it: the first, the second, and so on.</summary>
public static class PathMovers
{
    /// <summary>The mover at that position among the object's path movers (0 is the first); null when there are fewer.</summary>
    public static PathMover? Nth(GameObject obj, int index)
    {
        if (index < 0) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not PathMover mover || mover.IsDestroyed) continue;
            if (index-- == 0) return mover;
        }
        return null;
    }

    public static PathMover? First(GameObject obj) => Nth(obj, 0);

    public static PathMover? Second(GameObject obj) => Nth(obj, 1);

    public static int Count(GameObject obj)
    {
        var n = 0;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is PathMover { IsDestroyed: false }) n++;
        return n;
    }

    public static PathMover? FirstPathMover(this GameObject obj) => Nth(obj, 0);

    public static PathMover? SecondPathMover(this GameObject obj) => Nth(obj, 1);
}
