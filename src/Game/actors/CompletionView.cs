using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Actors;

/// <summary>An axis-aligned box the camera must neither stand in nor look through.</summary>
public readonly record struct ViewBlocker(Vector3 Min, Vector3 Max)
{
    public bool Contains(Vector3 p, float margin = 0) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin && p.Y >= Min.Y - margin && p.Y <= Max.Y + margin
        && p.Z >= Min.Z - margin && p.Z <= Max.Z + margin;

    /// <summary>Whether the segment from a to b passes through the box (slab test).</summary>
    public bool Crosses(Vector3 a, Vector3 b)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? Min.X : axis == 1 ? Min.Y : Min.Z;
            var hi = axis == 0 ? Max.X : axis == 1 ? Max.Y : Max.Z;
            if (MathF.Abs(v) < 1e-7f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var ta = (lo - o) / v;
            var tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>
/// On "Main Camera": when the level is won the view turns to the dog, close and a little from the front, from
/// the first spot that neither stands in nor looks through the aircraft, the terminal or the beacon's canopy
/// (nor a solid collider, nor one of the people standing by), with the dog left of the dialog that opens in
/// the middle.
/// </summary>
public sealed class CompletionView : Script
{
    public const float AimHeight = 0.5f;

    /// <summary>A person as the view sees one: upright, this wide round the feet and this tall.</summary>
    public const float PersonRadius = 0.5f, PersonHeight = 1.9f;

    /// <summary>People this near the dog may stand in the way; further off they are background.</summary>
    public const float PeopleReach = 9;

    /// <summary>Where the dog shows: this share of the way from the middle of the view to its left edge.</summary>
    public const float DogToTheLeft = 0.72f;

    private Transform? _dog;
    private Vector3 _look;

    public bool IsFraming { get; private set; }

    /// <summary>The big shapes of the apron, from the same measures the world is built with.</summary>
    public static IReadOnlyList<ViewBlocker> ApronBlockers { get; } = MakeBlockers();

    private static ViewBlocker[] MakeBlockers()
    {
        var p = AirportWorld.AircraftPosition;
        return new[]
        {
            // Fuselage from the nose cone to the tail cone, belly at 1.1.
            new ViewBlocker(new Vector3(p.X - 17 - 3.6f, 1.1f, p.Z - 2.3f), new Vector3(p.X + 17 + 7, 5.7f, p.Z + 2.3f)),
            // Wings and the engines under them.
            new ViewBlocker(new Vector3(p.X - 3.5f, 1.7f, p.Z - 16.5f), new Vector3(p.X + 6.5f, 2.7f, p.Z + 16.5f)),
            new ViewBlocker(new Vector3(p.X - 4.2f, 0.8f, p.Z - 8), new Vector3(p.X + 0.7f, 1.8f, p.Z - 6)),
            new ViewBlocker(new Vector3(p.X - 4.2f, 0.8f, p.Z + 6), new Vector3(p.X + 0.7f, 1.8f, p.Z + 8)),
            // Tail fin.
            new ViewBlocker(new Vector3(p.X + 17, 5.7f, p.Z - 0.5f), new Vector3(p.X + 26, 11, p.Z + 0.5f)),
            // Terminal, its entrance canopy with the beacon on top, and the jet bridge.
            new ViewBlocker(new Vector3(-117, 0, 62.5f), new Vector3(37, 14, 91)),
            new ViewBlocker(new Vector3(-68.5f, 4.3f, 56.5f), new Vector3(-51.5f, 6.8f, 63)),
            new ViewBlocker(new Vector3(4, 0, 41), new Vector3(20, 6, 63)),
        };
    }

    /// <summary>Turns the view to the dog; the trailing camera stops following.</summary>
    public void FrameTheDog()
    {
        var dog = FindObject("PlayerSetup")?.Transform;
        if (dog is null) return;
        var follow = GameObject.GetComponent<FollowCamera>();
        if (follow is not null) follow.Enabled = false;
        // Nothing is left to point at, and up close the pointer would fill the view.
        FindObject("arrow")?.SetActive(false);
        // The goal's ring and beam have done their work; close up they would fill the view behind the dog.
        if (FindObject("EndPosition")?.GetComponent<MeshRenderer>() is { } goal) goal.Enabled = false;
        _dog = dog;
        _people.Clear();
        CollectPeople(dog.Position);
        var (position, look) = Choose(dog.Position, dog.EulerAngles.Y, ApronBlockers, SolidBetween, _people, Aside());
        Transform.Position = position;
        _look = look - dog.Position;
        Transform.LookAt(look);
        IsFraming = true;
    }

    private readonly List<Vector3> _people = new();

    /// <summary>Everyone near the dog at the win: the man it caught, the officer who came up, the one defusing.</summary>
    private void CollectPeople(Vector3 dog)
    {
        var comps = Runtime.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is FlagAnimator a && a.IsActiveAndEnabled) Add(a.Transform.Position);
        if (FindObject("BombPolice") is { } kneeling) Add(kneeling.Transform.Position);

        void Add(Vector3 at)
        {
            if (Vector3.DistanceSquared(new Vector3(at.X, 0, at.Z), new Vector3(dog.X, 0, dog.Z)) < PeopleReach * PeopleReach) _people.Add(at);
        }
    }

    /// <summary>How far right of the dog to look (as the tangent of the angle), so it stands well left of the dialog.</summary>
    private float Aside()
    {
        var fov = GameObject.GetComponent<Camera>()?.FieldOfView ?? 55;
        var p = Runtime.Platform;
        var aspect = p.ScreenHeight > 0 ? Math.Clamp((float)p.ScreenWidth / p.ScreenHeight, 1f, 2.4f) : 16f / 9;
        return DogToTheLeft * MathF.Tan(fov / 2 * EngineMath.Deg2Rad) * aspect;
    }

    private bool SolidBetween(Vector3 from, Vector3 to)
    {
        var ignore = _dog?.GameObject;
        return Runtime.Physics.IsPointBlocked(from, ignore) || Runtime.Physics.Raycast(from, to - from, (to - from).Length(), out _, ignore);
    }

    protected override void AfterEveryFrame()
    {
        // The dog may still settle a little after the win: keep it in view.
        if (!IsFraming || _dog is null || _dog.GameObject.IsDestroyed) return;
        Transform.LookAt(_dog.Position + _look);
    }

    /// <summary>The look aside for the wide window the game opens in (16:9, the camera's 55 degrees).</summary>
    public static readonly float WideAside = DogToTheLeft * MathF.Tan(55f / 2 * EngineMath.Deg2Rad) * 16 / 9;

    private static readonly float[] Turns = { 30, -30, 60, -60, 0, 90, -90, 120, -120, 150, -150, 180 };
    private static readonly (float Distance, float Height)[] Reaches = { (4.5f, 1.8f), (3f, 1.1f), (2f, 0.6f) };

    /// <summary>
    /// Where the camera stands and what it looks at: the first clear spot, trying from the dog's front round
    /// to its back, then closer and lower. The look point lies right of the dog, so it shows left of the dialog.
    /// </summary>
    public static (Vector3 Position, Vector3 Look) Choose(Vector3 dog, float dogYaw, IReadOnlyList<ViewBlocker> blockers,
        Func<Vector3, Vector3, bool>? solidBetween = null, IReadOnlyList<Vector3>? people = null, float? aside = null)
    {
        var aim = dog + new Vector3(0, AimHeight, 0);
        foreach (var (distance, height) in Reaches)
            foreach (var turn in Turns)
            {
                var dir = EngineMath.TurnByYaw(Vector3.UnitZ, dogYaw + turn);
                var camera = dog + dir * distance + new Vector3(0, height, 0);
                if (Clear(camera, aim, blockers, solidBetween) && !PersonInTheWay(camera, aim, people))
                    return (camera, LookFor(camera, aim, distance * (aside ?? WideAside)));
            }
        // Nothing is clear (a dog boxed in on every side): stand straight above it.
        var above = aim + new Vector3(0, 3, 0.01f);
        return (above, aim);
    }

    private static Vector3 LookFor(Vector3 camera, Vector3 aim, float aside)
    {
        var forward = aim - camera;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) return aim;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Right of the dog: it stands in the left part of the view, clear of the dialog.
        return aim + right * aside;
    }

    /// <summary>
    /// Whether someone stands between the camera and the dog (the sight lines to its middle and its back pass
    /// through him), or so close to the camera that he would fill the view.
    /// </summary>
    public static bool PersonInTheWay(Vector3 camera, Vector3 aim, IReadOnlyList<Vector3>? people)
    {
        if (people is null) return false;
        var back = aim + new Vector3(0, 0.35f, 0);
        foreach (var p in people)
        {
            var flat = new Vector2(camera.X - p.X, camera.Z - p.Z);
            if (flat.Length() < PersonRadius + 1.0f) return true;
            if (SightCrosses(camera, aim, p) || SightCrosses(camera, back, p)) return true;
        }
        return false;
    }

    private static bool SightCrosses(Vector3 from, Vector3 to, Vector3 person)
    {
        // The nearest point of the sight line to the person's upright axis, seen from above.
        var a = new Vector2(from.X, from.Z);
        var d = new Vector2(to.X, to.Z) - a;
        var len2 = d.LengthSquared();
        var t = len2 < 1e-8f ? 0 : Math.Clamp(Vector2.Dot(new Vector2(person.X, person.Z) - a, d) / len2, 0, 1);
        // Standing beside the dog's own spot is no block: he is then beside it in the picture, not in front.
        if (t > 0.97f) return false;
        var nearest = a + d * t;
        if (Vector2.Distance(nearest, new Vector2(person.X, person.Z)) > PersonRadius) return false;
        var y = from.Y + (to.Y - from.Y) * t;
        return y >= person.Y - 0.1f && y <= person.Y + PersonHeight;
    }

    public static bool Clear(Vector3 camera, Vector3 aim, IReadOnlyList<ViewBlocker> blockers, Func<Vector3, Vector3, bool>? solidBetween = null)
    {
        if (camera.Y < 0.3f) return false;
        foreach (var b in blockers)
        {
            if (b.Contains(aim)) continue;
            if (b.Contains(camera, 0.3f) || b.Crosses(camera, aim)) return false;
        }
        return solidBetween is null || !solidBetween(camera, aim);
    }
}
