using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// A mark on the HUD for the suspect the player cannot see: off the picture it sits at the screen's edge on his
/// side, with a chevron pointing out toward him; hidden behind something it sits over where he is. It shows his
/// distance ("12 米") and keeps clear of the HUD's panels, sliding along the edge out from under them.
/// </summary>
public sealed class SuspectIndicator : Script
{
    public Transform? suspect;

    /// <summary>The dog, which the player sees past.</summary>
    public GameObject? dog;

    /// <summary>Shown while the player steers; the catch and every dialog hide it, and the mark with it.</summary>
    public GameObject? joystick;

    /// <summary>The mark itself (the plate with the distance), its text and the chevron's dots.</summary>
    public UIRect? mark;
    public UIText? distance;
    public readonly List<UIRect> chevron = new();

    /// <summary>The HUD's panels and buttons: the mark never lies under one.</summary>
    public readonly List<GameObject> panels = new();

    /// <summary>Half the mark's plate, and how far from the screen's edge the plate keeps.</summary>
    public static readonly Vector2 HalfPlate = new(52, 22);
    public const float EdgeMargin = 56;

    /// <summary>How far past the plate's edge the chevron's tip stands, and the spacing of its dots.</summary>
    public const float ChevronReach = 24, DotSpacing = 11;

    /// <summary>Room kept round the panels.</summary>
    public const float PanelMargin = 10;

    /// <summary>Distances are shown up to this many metres; beyond, this many with a plus.</summary>
    public const int Farthest = 300;

    private string[] _texts = Array.Empty<string>();
    private int _shown = -1;

    /// <summary>Where the plate's middle is, in canvas units; whether the mark shows.</summary>
    public Vector2 At { get; private set; }
    public bool Showing { get; private set; }

    /// <summary>The way from the plate toward the suspect, on the screen (y down).</summary>
    public Vector2 Pointing { get; private set; }

    // Every text made once, with the level: none is made in play.
    protected override void Created()
    {
        _texts = new string[Farthest + 2];
        for (var i = 0; i <= Farthest; i++) _texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 米";
        _texts[Farthest + 1] = Farthest.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+ 米";
    }

    // After the camera has placed itself.
    protected override void AfterEveryFrame()
    {
        var cam = CameraSelection.Current(Runtime);
        var show = suspect is not null && !suspect.GameObject.IsDestroyed && cam is not null && mark is not null
            && joystick is { ActiveInHierarchy: true };
        var chest = show ? suspect!.Position + Vector3.UnitY * ChaseView.SuspectChest : default;
        if (show && ScreenSight.Sees(Runtime, cam!, chest, dog)) show = false;
        Showing = show;
        if (mark is not null && mark.GameObject.ActiveSelf != show) mark.GameObject.SetActive(show);
        if (!show) return;

        var size = Runtime.UI.CanvasSize;
        var centre = size / 2;
        var inFront = ViewProjection.ToView(cam!, ScreenSight.Aspect(Runtime), chest, out var v, out _);
        var onScreen = new Vector2((v.X + 1) / 2 * size.X, (1 - v.Y) / 2 * size.Y);
        var lo = new Vector2(EdgeMargin + HalfPlate.X, EdgeMargin + HalfPlate.Y);
        var hi = size - lo;
        Vector2 at, pointing;
        if (inFront && MathF.Abs(v.X) <= 1 && MathF.Abs(v.Y) <= 1)
        {
            // In the picture but hidden behind something: over where he is, pointing down at him.
            at = Vector2.Clamp(onScreen - new Vector2(0, HalfPlate.Y + ChevronReach + 8), lo, hi);
            pointing = Vector2.Normalize(onScreen - at + new Vector2(0, 1e-3f));
        }
        else
        {
            // Off the picture: on the edge, where the way from the middle toward him leaves the screen; behind
            // the camera, along the bottom edge, to his side.
            var d = new Vector2(v.X * size.X, -v.Y * size.Y);
            if (!inFront)
            {
                var rel = chest - cam!.Transform.Position;
                var x = Vector3.Dot(rel, cam.Transform.Right);
                var back = -Vector3.Dot(rel, cam.Transform.Forward);
                d = new Vector2(x, MathF.Max(back, 0) + 1e-3f);
            }
            if (d.LengthSquared() < 1e-6f) d = new Vector2(0, 1);
            d = Vector2.Normalize(d);
            var half = hi - centre;
            var t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.MaxValue);
            at = centre + d * t;
            pointing = d;
        }
        at = ClearOfPanels(at, lo, hi, pointing);
        At = at;
        Pointing = pointing;
        mark!.Offset = at;
        PlaceChevron(pointing);

        var metres = (int)MathF.Round(Vector2.Distance(new Vector2(chest.X, chest.Z), new Vector2(dog?.Transform.Position.X ?? chest.X, dog?.Transform.Position.Z ?? chest.Z)));
        var index = Math.Clamp(metres, 0, Farthest + 1);
        if (distance is not null && index != _shown && _texts.Length > index)
        {
            distance.Text = _texts[index];
            _shown = index;
        }
    }

    /// <summary>The spot, or the nearest one along the edge (across the way it points) that no panel covers.</summary>
    private Vector2 ClearOfPanels(Vector2 at, Vector2 lo, Vector2 hi, Vector2 pointing)
    {
        if (Clear(at)) return at;
        var along = new Vector2(-pointing.Y, pointing.X);
        // Along the screen's edge it sits on: the edge's own direction.
        if (MathF.Abs(at.X - lo.X) < 1 || MathF.Abs(at.X - hi.X) < 1) along = new Vector2(0, 1);
        else if (MathF.Abs(at.Y - lo.Y) < 1 || MathF.Abs(at.Y - hi.Y) < 1) along = new Vector2(1, 0);
        for (var k = 1; k <= 60; k++)
            foreach (var sign in Signs)
            {
                var p = Vector2.Clamp(at + along * (sign * k * 12), lo, hi);
                if (Clear(p)) return p;
            }
        // Nowhere on its edge: straight in toward the middle until clear.
        var inward = Vector2.Normalize(Runtime.UI.CanvasSize / 2 - at + new Vector2(1e-3f));
        for (var k = 1; k <= 60; k++)
        {
            var p = at + inward * (k * 12);
            if (Clear(p)) return p;
        }
        return at;
    }

    private static readonly float[] Signs = { 1, -1 };

    /// <summary>Whether the mark (plate and chevron) there keeps clear of every shown panel.</summary>
    public bool Clear(Vector2 at)
    {
        var reach = HalfPlate + new Vector2(ChevronReach + DotSpacing);
        for (var i = 0; i < panels.Count; i++)
        {
            var p = panels[i];
            if (!p.ActiveInHierarchy || Runtime.UI.BoundsOf(p) is not { } r) continue;
            if (at.X + reach.X > r.X - PanelMargin && at.X - reach.X < r.Right + PanelMargin
                && at.Y + reach.Y > r.Y - PanelMargin && at.Y - reach.Y < r.Bottom + PanelMargin) return false;
        }
        return true;
    }

    /// <summary>The dots of a chevron at the plate's edge, its tip toward the suspect.</summary>
    private void PlaceChevron(Vector2 d)
    {
        if (chevron.Count == 0) return;
        var edge = MathF.Min(MathF.Abs(d.X) > 1e-6f ? HalfPlate.X / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? HalfPlate.Y / MathF.Abs(d.Y) : float.MaxValue);
        var tip = d * (edge + ChevronReach);
        var across = new Vector2(-d.Y, d.X);
        chevron[0].Offset = tip;
        for (var i = 1; i < chevron.Count; i++)
        {
            var k = (i + 1) / 2;
            var side = i % 2 == 1 ? 1 : -1;
            chevron[i].Offset = tip - d * (k * DotSpacing) + across * (side * k * DotSpacing);
        }
    }
}
