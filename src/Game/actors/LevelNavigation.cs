using System.Numerics;
using System.Runtime.CompilerServices;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The walking grid of a level for the dog, made from the solid colliders that stand still: the route trail
/// lays its marks along it, and the autopilot plans on it.
/// </summary>
public static class LevelNavigation
{
    /// <summary>How far round the dog the grid reaches when the world has no walls to bound it.</summary>
    public const float OpenReach = 90;

    /// <summary>The grid never covers more than this square, centred on the dog.</summary>
    public const float MaxSide = 320;

    /// <summary>
    /// The level's grid for the dog as the level stands now. The route trail and the autopilot both ask for it as a
    /// level starts: while nothing it is made of has changed, the second gets the grid the first had made (it takes
    /// a good part of a level's loading time to make).
    /// </summary>
    public static NavGrid BuildGrid(GameRuntime runtime, GameObject dog)
    {
        var solids = StandingSolids(runtime, dog);
        var at = dog.Transform.Position;
        var min = new Vector2(at.X - OpenReach, at.Z - OpenReach);
        var max = new Vector2(at.X + OpenReach, at.Z + OpenReach);
        foreach (var s in solids)
        {
            // A ground plane or a far backdrop does not widen the grid.
            if (s.Max.X - s.Min.X > MaxSide || s.Max.Z - s.Min.Z > MaxSide) continue;
            min = Vector2.Min(min, new Vector2(s.Min.X - 2, s.Min.Z - 2));
            max = Vector2.Max(max, new Vector2(s.Max.X + 2, s.Max.Z + 2));
        }
        var half = MaxSide / 2;
        min = Vector2.Max(min, new Vector2(at.X - half, at.Z - half));
        max = Vector2.Min(max, new Vector2(at.X + half, at.Z + half));
        var settings = SettingsFor(dog);
        var kept = dog.Scene is { } scene ? runtime.Services.GetOrAdd(static () => new KeptGrids()).For(scene) : null;
        if (kept?.Grid is { } grid && kept.Matches(solids, min, max, settings)) return grid;
        grid = NavGrid.Build(solids, min, max, settings);
        kept?.Keep(solids, min, max, settings, grid);
        return grid;
    }

    /// <summary>The last grid made in each scene, with what it was made from; it goes with the scene.</summary>
    private sealed class KeptGrids
    {
        private readonly ConditionalWeakTable<Scene, KeptGrid> _byScene = new();

        public KeptGrid For(Scene scene) => _byScene.GetOrCreateValue(scene);
    }

    private sealed class KeptGrid
    {
        private List<SolidShape> _solids = new();
        private Vector2 _min, _max;
        private NavGridSettings? _settings;

        public NavGrid? Grid { get; private set; }

        public bool Matches(List<SolidShape> solids, Vector2 min, Vector2 max, NavGridSettings settings)
        {
            if (min != _min || max != _max || settings != _settings || solids.Count != _solids.Count) return false;
            for (var i = 0; i < solids.Count; i++)
                if (!solids[i].SameAs(_solids[i])) return false;
            return true;
        }

        public void Keep(List<SolidShape> solids, Vector2 min, Vector2 max, NavGridSettings settings, NavGrid grid)
        {
            (_solids, _min, _max, _settings, Grid) = (solids, min, max, settings, grid);
        }
    }

    /// <summary>What is solid and stands still in the level now, frozen in world space: the walls the grid is made of.</summary>
    public static List<SolidShape> StandingSolids(GameRuntime runtime, GameObject dog) => SolidQuery.Snapshot(runtime, c => Moves(c.GameObject, dog));

    /// <summary>The walker is the dog's own capsule, with a little room to spare.</summary>
    public static NavGridSettings SettingsFor(GameObject dog)
    {
        var s = new NavGridSettings();
        if (dog.GetComponent<CharacterController>() is not { } cc) return s;
        SolidQuery.CapsuleOf(cc, out var a, out var b, out var r);
        var bottom = MathF.Min(a.Y, b.Y) - r - dog.Transform.Position.Y;
        var top = MathF.Max(a.Y, b.Y) + r - dog.Transform.Position.Y;
        return s with { AgentRadius = r + 0.1f, AgentHeight = MathF.Max(0.5f, top - MathF.Max(0, bottom)) };
    }

    /// <summary>
    /// The bottom of the dog's capsule: what the grid plans for and what meets walls and triggers (the capsule sits
    /// ahead of the rig's origin). While a jump lifts the capsule, the feet are where the dog will land.
    /// </summary>
    public static Vector3 Feet(GameObject dog)
    {
        if (dog.GetComponent<CharacterController>() is not { } cc) return dog.Transform.Position;
        SolidQuery.CapsuleOf(cc, out var a, out var b, out var r);
        var c = (a + b) * 0.5f;
        var bottom = MathF.Min(a.Y, b.Y) - r;
        if (bottom > dog.Transform.Position.Y + 0.5f) bottom = dog.Transform.Position.Y;
        return new Vector3(c.X, bottom, c.Z);
    }

    /// <summary>The dog itself, the people (they walk about) and anything on a path mover are not walls.</summary>
    private static bool Moves(GameObject go, GameObject dog)
    {
        for (var p = go; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, dog)) return true;
            if (p.Tag is "prisoner" or "Player") return true;
            if (p.GetComponent<PathMover>() is not null) return true;
        }
        return false;
    }
}
