using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>
/// Looks, the long way round, at whether the camera's near-plane box is clear: of every solid collider that stops
/// a line of sight, of every solid piece of every drawn mesh (except markers drawn over the world, and a piece
/// that holds the dog itself: the hull it stands in), and at least a metre from the middle of the dog as drawn.
/// It shares nothing with the camera's own search but the shapes.
/// </summary>
internal sealed class CameraClearance
{
    public const float DogDistance = 1.0f;

    private readonly Dictionary<Mesh, (Vector3 Min, Vector3 Max)> _bounds = new();
    private readonly List<string> _names = new();

    /// <summary>What the near box of the current camera touches now; empty when it is clear.</summary>
    public List<string> Faults(GameRuntime runtime, GameObject dog)
    {
        var faults = new List<string>();
        var cam = CameraSelection.Current(runtime);
        if (cam is null) return faults;
        var box = ViewObstacles.NearBox(cam, ScreenSight.Aspect(runtime));
        var (lo, hi) = box.Bounds();

        _names.Clear();
        if (runtime.Physics.CheckBox(box, ignore: dog, sight: true, names: _names))
            foreach (var n in _names) faults.Add("collider " + n);

        var centre = DogCentre(runtime, dog);
        var renderers = runtime.ComponentsOf<MeshRenderer>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.DrawOnTop || r.Mesh is not { Parts.Length: > 0 } mesh || Under(r.GameObject, dog)) continue;
            var world = r.Transform.WorldMatrix;
            var (min, max) = WorldBounds(mesh, world);
            if (min.X > hi.X || lo.X > max.X || min.Y > hi.Y || lo.Y > max.Y || min.Z > hi.Z || lo.Z > max.Z) continue;
            for (var k = 0; k < mesh.Parts.Length; k++)
            {
                var part = OrientedBox.FromUnit(mesh.Parts[k] * world);
                if (centre is { } c && Contains(part, c)) continue;
                if (part.Overlaps(box)) faults.Add($"drawn {r.GameObject.Name} piece {k}");
            }
        }
        if (centre is { } at && Vector3.Distance(cam.Transform.Position, at) < DogDistance)
            faults.Add($"{Vector3.Distance(cam.Transform.Position, at):0.00} m from the dog's middle");
        return faults;
    }

    /// <summary>The middle of the box round the dog's drawn pieces.</summary>
    public Vector3? DogCentre(GameRuntime runtime, GameObject dog)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var any = false;
        var renderers = runtime.ComponentsOf<MeshRenderer>();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.DrawOnTop || r.Mesh is not { Parts.Length: > 0 } mesh || !Under(r.GameObject, dog)) continue;
            var world = r.Transform.WorldMatrix;
            foreach (var p in mesh.Parts)
            {
                var (a, b) = OrientedBox.FromUnit(p * world).Bounds();
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, b);
                any = true;
            }
        }
        return any ? (min + max) / 2 : null;
    }

    private (Vector3, Vector3) WorldBounds(Mesh mesh, Matrix4x4 world)
    {
        if (!_bounds.TryGetValue(mesh, out var local))
        {
            var (a, b) = mesh.Bounds();
            foreach (var p in mesh.Parts)
            {
                var (pa, pb) = OrientedBox.FromUnit(p).Bounds();
                a = Vector3.Min(a, pa);
                b = Vector3.Max(b, pb);
            }
            local = (a, b);
            _bounds[mesh] = local;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? local.Min.X : local.Max.X, (k & 2) == 0 ? local.Min.Y : local.Max.Y, (k & 4) == 0 ? local.Min.Z : local.Max.Z);
            var w = Vector3.Transform(corner, world);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    public static bool Contains(in OrientedBox box, Vector3 p)
    {
        var d = p - box.Centre;
        return Within(d, box.X) && Within(d, box.Y) && Within(d, box.Z);
    }

    private static bool Within(Vector3 d, Vector3 half)
    {
        var len = half.Length();
        return len > 1e-9f && MathF.Abs(Vector3.Dot(d, half / len)) <= len;
    }

    private static bool Under(GameObject go, GameObject root)
    {
        for (var p = go; p is not null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}

/// <summary>
/// Presses keys at random, as a restless player might: a direction (or none), sometimes walking with Shift,
/// sometimes a jump or an attack, each held for 0.1 to 2 seconds; the same seed gives the same presses.
/// </summary>
internal sealed class KeyMasher
{
    private static readonly Key[][] Directions =
    {
        Array.Empty<Key>(), new[] { Key.W }, new[] { Key.S }, new[] { Key.A }, new[] { Key.D },
        new[] { Key.W, Key.A }, new[] { Key.W, Key.D }, new[] { Key.S, Key.A }, new[] { Key.S, Key.D }, new[] { Key.W }, new[] { Key.W },
    };

    private static readonly Key[] Used = { Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.J, Key.Space };

    private readonly Random _random;
    private double _left;
    private readonly HashSet<Key> _held = new();

    public KeyMasher(int seed) => _random = new Random(seed);

    /// <summary>Sets the keys for the coming frame of <paramref name="dt"/> seconds.</summary>
    public void Next(InputState input, double dt)
    {
        _left -= dt;
        if (_left <= 0)
        {
            _left = 0.1 + _random.NextDouble() * 1.9;
            _held.Clear();
            foreach (var k in Directions[_random.Next(Directions.Length)]) _held.Add(k);
            if (_random.NextDouble() < 0.15) _held.Add(Key.LeftShift);
            if (_random.NextDouble() < 0.2) _held.Add(Key.J);
            if (_random.NextDouble() < 0.1) _held.Add(Key.Space);
        }
        foreach (var k in Used) input.SetKey(k, _held.Contains(k));
        // The move axis, as the window's input mapping makes it each frame from the same keys through the action map.
        var (axis, fromKeys) = input.Actions.MoveAxis(Vector2.Zero, k => _held.Contains(k));
        input.MoveAxis = axis;
        input.MoveAxisFromKeys = fromKeys;
    }
}
