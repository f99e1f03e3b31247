/*
 * Checks the physics queries (rays, point, box and sphere probes, the solid list and bounds)
 * against distances worked out by hand and against a plain scan over the colliders. All tests but
 * the line-of-sight one start from Yard, which places a dog, a turned box, a capsule, a sphere and
 * a trigger, then question Runtime.Physics. The random ray test takes its expected answers from
 * EveryCollider, so it rests on RayBox and RayRound being right. The tables are computed from the
 * yard's exact placement, so moving an object there means recomputing them.
 */
using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

public class PhysicsQueriesTests
{
    /// <summary>
    /// The order of creation matters: the solid list is expected as Dog, Wall, Pillar, Ball, and
    /// the bounds check picks the pillar by its index, 2.
    /// </summary>
    private static (TestWorld World, GameObject Dog) Yard()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, -20));
            // A wall turned 45 degrees, a pillar, a sphere and a trigger that must never count as solid.
            s.Box("Wall", new Vector3(0, 2, 10), new Vector3(8, 4, 1), 45);
            var pillar = s.CreateObject("Pillar");
            pillar.Transform.Position = new Vector3(10, 0, 0);
            pillar.AddComponent(new CapsuleCollider { Radius = 1, Height = 6, Center = new Vector3(0, 3, 0) });
            var ball = s.CreateObject("Ball");
            ball.Transform.Position = new Vector3(-10, 1, 0);
            ball.AddComponent(new SphereCollider { Radius = 1.5f });
            s.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        });
        w.Step();
        return (w, dog);
    }

    /// <summary>
    /// The last column is not read when the expected name is null. The pillar's axis is at x 10
    /// with radius 1, so its side is 9 away; the ball's near side is at x -8.5, which is 5.5 from x
    /// -3; the turned wall is met 0.5 / cos 45° = 0.71 before its centre, at 9.29. Rays from (0, 1,
    /// 0) begin inside the trigger, which spans -2 to 2 in x and z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string?, float> Rays => new()
    {
        // Along +z into the wall turned 45 degrees: its face is half a thickness off its centre along the turned normal.
        { "into the turned wall", new Vector3(0, 1, 0), Vector3.UnitZ, "Wall", 10 - 0.5f * MathF.Sqrt(2) },
        { "into the pillar's side", new Vector3(0, 1, 0), Vector3.UnitX, "Pillar", 9 },
        { "into the ball", new Vector3(-3, 1, 0), -Vector3.UnitX, "Ball", 5.5f },
        { "over the pillar's top", new Vector3(0, 7.5f, 0), Vector3.UnitX, null, 0 },
        { "back to the dog", new Vector3(0, 1, 0), -Vector3.UnitZ, "Dog", 19.5f },
        { "through the trigger to the wall", new Vector3(0, 1, -1.9f), Vector3.UnitZ, "Wall", 1.9f + 10 - 0.5f * MathF.Sqrt(2) },
        { "up into the sky", new Vector3(0, 1, 0), Vector3.UnitY, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_stops_at_the_first_solid_surface_and_passes_through_triggers(string why, Vector3 origin, Vector3 dir, string? expected, float distance)
    {
        var (w, _) = Yard();
        var hit = w.Runtime.Physics.Raycast(origin, dir, 30, out var h);
        Assert.True(expected is not null == hit, why);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.GameObject.Name);
        Assert.Equal(distance, h.Distance, 2);
        // Built from the expected distance rather than the returned one, so the point is verified
        // independently of h.Distance.
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(dir) * distance, h.Point) < 1e-3f);
    }

    [Fact]
    public void A_ray_that_ends_short_of_a_surface_or_ignores_its_owner_misses()
    {
        var (w, dog) = Yard();
        // The pillar's side is 9 away, so this ray stops 0.1 short of it.
        Assert.False(w.Runtime.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, 8.9f, out _));
        // Without ignore this ray meets the dog at 19.5, well within its reach of 30.
        Assert.False(w.Runtime.Physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 30, out _, ignore: dog));
    }

    [Fact]
    public void A_ray_finds_what_testing_every_collider_finds_right_up_to_its_end_and_its_grazing_edges()
    {
        var (w, _) = Yard();
        var solid = new List<Collider>();
        w.Runtime.Physics.SolidColliders(solid);
        // Rays from all round the yard at every collider, some ending just short of it, just on it or just past it,
        // some grazing an edge or a face, a few of no end at all.
        var random = new Random(7);
        // The last target lies level with the wall's top at y 4, so rays scattered about it pass
        // just over or just under that edge.
        var targets = new[] { new Vector3(0, 2, 10), new Vector3(10, 3, 0), new Vector3(-10, 1, 0), new Vector3(0, 1, -20), new Vector3(4, 4, 10) };
        // Five targets and four kinds of reach share no factor, so every 20 rays pair each target
        // with each reach once. The fixed seed repeats the same rays on each run.
        for (var n = 0; n < 4000; n++)
        {
            var origin = new Vector3(random.NextSingle() * 40 - 20, random.NextSingle() * 8 - 1, random.NextSingle() * 40 - 25);
            var aim = targets[n % targets.Length] + new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3, random.NextSingle() * 6 - 3);
            var dir = aim - origin;
            var along = dir.Length();
            var reach = (n % 4) switch { 0 => along, 1 => along * 0.5f, 2 => random.NextSingle() * 40, _ => float.PositiveInfinity };
            // The direction goes in unnormalised, while the scan gets a unit vector. The distances
            // must still be exactly equal, so Raycast has to measure in world units, not in
            // multiples of dir.
            var hit = w.Runtime.Physics.Raycast(origin, dir, reach, out var h);
            var expected = EveryCollider(solid, origin, Vector3.Normalize(dir), reach);
            Assert.True(expected.Collider == (hit ? h.Collider : null), $"ray {n} from {origin} toward {aim}, {reach} long");
            if (hit) Assert.Equal(expected.Distance, h.Distance);
            // The same ray ending right on the surface it meets, and a hair before it.
            var full = EveryCollider(solid, origin, Vector3.Normalize(dir), 100);
            // At distance zero there is no shorter ray left to try.
            if (full.Collider is null || full.Distance <= 0) continue;
            // A surface exactly at the end of the ray counts as hit; ending a hundred-thousandth
            // sooner must lose it.
            foreach (var end in new[] { full.Distance, full.Distance * 0.99999f })
            {
                var endHit = w.Runtime.Physics.Raycast(origin, dir, end, out var e);
                Assert.True(EveryCollider(solid, origin, Vector3.Normalize(dir), end).Collider == (endHit ? e.Collider : null), $"ray {n} ending at {end}");
            }
        }
    }

    /// <summary>The nearest hit among all the colliders, each tested exactly.</summary>
    private static (Collider? Collider, float Distance) EveryCollider(List<Collider> solid, Vector3 origin, Vector3 dir, float reach)
    {
        (Collider?, float) best = (null, float.MaxValue);
        foreach (var c in solid)
        {
            var shape = c.ToWorld();
            // The direction must be of unit length, or t could not be compared with reach.
            // Whatever is not a box, here the sphere and the capsules, goes through RayRound.
            var t = shape.IsBox ? PhysicsQueries.RayBox(origin, dir, shape) : PhysicsQueries.RayRound(origin, dir, reach, shape);
            // A negative t is a miss and t equal to reach is a hit. On a tie the earlier collider
            // in the list stays, so Raycast must settle ties in the same order.
            if (!(t < 0 || t > reach || t >= best.Item2)) best = (c, t);
        }
        return best;
    }

    /// <summary>
    /// The bool is the sight argument. The barrier fills z 1.75 to 2.25 and the wall z 5.75 to
    /// 6.25, so an origin at z 2 is inside the barrier and one at z 3 is between the two.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, string?> Sights => new()
    {
        // A barrier that keeps bodies in but not eyes, in front of a wall, both across +z.
        { "a body's ray stops at the barrier", new Vector3(0, 1, 0), Vector3.UnitZ, false, "Barrier" },
        { "a line of sight passes it to the wall", new Vector3(0, 1, 0), Vector3.UnitZ, true, "Wall" },
        { "a line of sight still stops at the wall", new Vector3(0, 1, 3), Vector3.UnitZ, true, "Wall" },
        { "from inside the barrier a body is blocked at once", new Vector3(0, 1, 2), Vector3.UnitY, false, "Barrier" },
        { "from inside the barrier the sight is free", new Vector3(0, 1, 2), Vector3.UnitY, true, null },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void A_line_of_sight_passes_what_does_not_block_the_view_and_nothing_else(string why, Vector3 origin, Vector3 dir, bool sight, string? expected)
    {
        var w = TestWorld.With((s, _) =>
        {
            s.Box("Barrier", new Vector3(0, 2, 2), new Vector3(6, 4, 0.5f)).GetComponent<BoxCollider>()!.BlocksView = false;
            s.Box("Wall", new Vector3(0, 2, 6), new Vector3(6, 4, 0.5f));
        });
        w.Step();
        var hit = w.Runtime.Physics.Raycast(origin, dir, 20, out var h, sight: sight);
        Assert.True(expected is not null == hit, why);
        if (expected is not null) Assert.Equal(expected, h.Collider.GameObject.Name);
    }

    /// <summary>
    /// The point beside the wall is (3.5, 0.4) from its centre in x and z. Along the turned normal
    /// that is 3.9 × 0.71 = 2.76, beyond the half thickness of 0.5, though an unturned wall would
    /// contain it.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Points => new()
    {
        { "inside the turned wall", new Vector3(1.41f, 2, 8.59f), true },
        { "beside the turned wall, inside its unturned box", new Vector3(3.5f, 2, 10.4f), false },
        { "inside the pillar", new Vector3(10.5f, 5, 0.5f), true },
        { "above the pillar", new Vector3(10, 6.5f, 0), false },
        { "inside the trigger", new Vector3(0, 1, 0), false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_is_blocked_only_inside_a_solid_collider(string why, Vector3 point, bool blocked)
    {
        var (w, _) = Yard();
        Assert.True(blocked == w.Runtime.Physics.IsPointBlocked(point), why);
    }

    [Fact]
    public void A_box_probe_turns_with_its_yaw_and_the_solid_list_leaves_out_triggers()
    {
        var (w, _) = Yard();
        var physics = w.Runtime.Physics;
        // A long thin box beside the pillar: along z it misses, turned along x it reaches in.
        Assert.False(physics.CheckBox(new Vector3(7, 1, 0), new Vector3(0.2f, 0.5f, 3)));
        // The sizes are half extents: turned, the box reaches from x 7 to x 10, past the pillar's
        // side at 9. Unturned it ends at x 7.2.
        Assert.True(physics.CheckBox(new Vector3(7, 1, 0), new Vector3(0.2f, 0.5f, 3), yaw: 90));
        Assert.True(physics.CheckSphere(new Vector3(-10, 1, 2), 0.6f));
        // The centre is 2 from the ball's centre and the ball's radius is 1.5, so contact begins
        // at a radius of 0.5, between the two probes.
        Assert.False(physics.CheckSphere(new Vector3(-10, 1, 2), 0.4f));

        var solid = new List<Collider>();
        physics.SolidColliders(solid);
        Assert.Equal(new[] { "Dog", "Wall", "Pillar", "Ball" }, solid.Select(c => c.GameObject.Name));
        var (min, max) = PhysicsQueries.Bounds(solid[2]);
        // The axis at x 10 widened by the radius gives 9 to 11, and the height of 6 centred on y 3
        // gives 0 to 6.
        Assert.Equal(new Vector3(9, 0, -1), min);
        Assert.Equal(new Vector3(11, 6, 1), max);
    }
}
