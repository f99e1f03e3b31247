using System.Numerics;

namespace DogPatrol.Packages.Paths;

/// <summary>A named route of waypoints that a path mover follows.</summary>
public sealed class WaypointPath
{
    public WaypointPath(string name, params Vector3[] points)
    {
        Name = name;
        Points = points;
    }

    public string Name { get; }
    public Vector3[] Points { get; }
    public bool Loop { get; set; }

    /// <summary>Total length along the waypoints (and back to the first when looping).</summary>
    public float Length
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < Points.Length; i++) sum += Vector3.Distance(Points[i - 1], Points[i]);
            if (Loop && Points.Length > 1) sum += Vector3.Distance(Points[^1], Points[0]);
            return sum;
        }
    }
}
