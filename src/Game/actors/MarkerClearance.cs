using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// On a marker drawn over the world (the objective arrow above the dog): where the picture would put it under
/// one of the HUD's panels (the countdown, the heading, a button), it moves down toward the dog (or, near a button
/// below, up) until it is clear of them, and goes back home when there is room again. Where nothing near is clear
/// (the camera pressed up against the dog) it is left out until there is.
/// </summary>
public sealed class MarkerClearance : Script
{
    /// <summary>The drawn marker (its bounds are what must stay clear).</summary>
    public MeshRenderer? shape;

    /// <summary>The HUD's panels and buttons.</summary>
    public readonly List<GameObject> panels = new();

    /// <summary>The lowest and highest the marker goes (local height above the dog), and how fast it goes home (units per second).</summary>
    public float lowest = 0.9f, highest = 2.8f;
    public float speed = 4;

    /// <summary>Room kept round the panels, in canvas units.</summary>
    public const float PanelMargin = 8;

    private float _home = float.NaN;
    private float _height;

    /// <summary>Whether the marker is left out this frame: nowhere near it is clear of the panels.</summary>
    public bool Hidden { get; private set; }

    protected override void AfterEveryFrame()
    {
        var t = Transform;
        if (float.IsNaN(_home))
        {
            _home = t.LocalPosition.Y;
            _height = _home;
        }
        var cam = CameraSelection.Current(Runtime);
        if (cam is null || shape?.Mesh is null) return;
        // The clear spot nearest home: first down toward the dog, then up; none (the camera right on top of it): hidden.
        var wanted = _home;
        var clear = !Covered(cam, _home);
        const int steps = 8;
        for (var k = 1; k <= steps && !clear; k++)
        {
            var down = EngineMath.Lerp(_home, lowest, k / (float)steps);
            if (!Covered(cam, down)) { wanted = down; clear = true; break; }
            var up = EngineMath.Lerp(_home, highest, k / (float)steps);
            if (!Covered(cam, up)) { wanted = up; clear = true; }
        }
        var most = speed * Time.DeltaTimeF;
        // Coming out from under a panel is at once; going back home eases, while the way home is clear.
        var away = MathF.Abs(wanted - _home) > 1e-4f;
        var next = away ? wanted : _height + Math.Clamp(wanted - _height, -most, most);
        if (!away && clear && Covered(cam, next)) next = _height;
        _height = next;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, _height, p.Z);
        Hidden = !clear;
        if (shape.Enabled == Hidden) shape.Enabled = !Hidden;
    }

    /// <summary>Whether, at this height, the marker's picture would lie under a shown panel (or the camera is on top of it).</summary>
    private bool Covered(Camera cam, float height)
    {
        // A sphere round the shape however it turns, at the size the pointer gives it at that distance.
        var local = Transform.LocalPosition;
        var at = Transform.Parent is { } parent ? parent.TransformPoint(new Vector3(local.X, height, local.Z)) : Transform.Position;
        var eye = cam.Transform.Position;
        var depth = Vector3.Dot(at - eye, cam.Transform.Forward);
        var radius = Reach(shape!.Mesh!) * PointerFacing.ScaleAt(Vector3.Distance(eye, at));
        if (depth < radius + 0.3f) return true;
        if (!ViewProjection.ToView(cam, ScreenSight.Aspect(Runtime), at, out var v, out _)) return true;
        var size = Runtime.UI.CanvasSize;
        var centre = new Vector2((v.X + 1) / 2 * size.X, (1 - v.Y) / 2 * size.Y);
        var tan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1, 179) * EngineMath.Deg2Rad / 2);
        // A little over the plain ratio: a sphere off the middle of the picture shows a little larger.
        var r = radius / (depth * tan) * size.Y / 2 * 1.2f;
        return Overlaps(new Rect(centre.X - r, centre.Y - r, 2 * r, 2 * r));
    }

    private Mesh? _measured;
    private float _reach;

    /// <summary>How far the mesh reaches from its origin.</summary>
    private float Reach(Mesh mesh)
    {
        if (ReferenceEquals(mesh, _measured)) return _reach;
        var (lo, hi) = mesh.Bounds();
        _reach = Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)).Length();
        _measured = mesh;
        return _reach;
    }

    private bool Overlaps(Rect r)
    {
        for (var i = 0; i < panels.Count; i++)
        {
            var panel = panels[i];
            if (!panel.ActiveInHierarchy || Runtime.UI.BoundsOf(panel) is not { } b) continue;
            if (r.Right > b.X - PanelMargin && r.X < b.Right + PanelMargin && r.Bottom > b.Y - PanelMargin && r.Y < b.Bottom + PanelMargin) return true;
        }
        return false;
    }

    /// <summary>
    /// The rectangle (canvas units) round the picture of a renderer's mesh bounds, as the camera sees them now;
    /// null when any of it lies behind the camera.
    /// </summary>
    public static Rect? ScreenBounds(GameRuntime runtime, Camera cam, MeshRenderer renderer)
    {
        if (renderer.Mesh is not { } mesh) return null;
        var (lo, hi) = mesh.Bounds();
        var world = renderer.Transform.WorldMatrix;
        var aspect = ScreenSight.Aspect(runtime);
        var size = runtime.UI.CanvasSize;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            if (!ViewProjection.ToView(cam, aspect, Vector3.Transform(corner, world), out var v, out _)) return null;
            var s = new Vector2((v.X + 1) / 2 * size.X, (1 - v.Y) / 2 * size.Y);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
