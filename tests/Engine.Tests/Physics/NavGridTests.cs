using System.Numerics;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests.Physics;

public class NavGridTests
{
    private static readonly NavGridSettings Walker = new() { CellSize = 0.25f, AgentRadius = 0.6f, AgentHeight = 2f };

    private static NavGrid GridOf(TestWorld w) =>
        NavGrid.Build(SolidQuery.Snapshot(w.Runtime, c => c.GameObject.Name == "Dog"), new Vector2(-15, -15), new Vector2(15, 15), Walker);

    /// <summary>A cup open toward -z: a straight line from inside it to the far side is blocked.</summary>
    private static void Cup(Scene s)
    {
        s.Box("Back", new Vector3(0, 1.5f, 4), new Vector3(10, 3, 0.4f));
        s.Box("Left", new Vector3(-5, 1.5f, 1), new Vector3(0.4f, 3, 6));
        s.Box("Right", new Vector3(5, 1.5f, 1), new Vector3(0.4f, 3, 6));
    }

    /// <summary>Drives the dog's motor from point to point, as a player holding the stick toward each corner would.</summary>
    private static Vector3 Walk(TestWorld w, GameObject dog, IReadOnlyList<NavPoint> path, float seconds = 30)
    {
        var i = 0;
        for (var frame = 0; frame < seconds * 60 && i < path.Count; frame++)
        {
            var to = path[i].Position - dog.Transform.Position;
            to.Y = 0;
            if (to.Length() < 0.3f) { i++; continue; }
            dog.Motor().InputMove = Vector3.Normalize(to) * 3;
            w.Step();
        }
        return dog.Transform.Position;
    }

    [Fact]
    public void A_path_out_of_a_cup_goes_round_its_wall_and_a_real_capsule_walking_it_arrives()
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, 1));
            Cup(s);
        });
        w.Step();
        var grid = GridOf(w);
        var goal = new Vector3(0, 0, 8);

        Assert.False(grid.Clear(dog.Transform.Position, goal));
        var path = grid.FindPath(dog.Transform.Position, goal, out var complete);

        Assert.True(complete);
        // Round a side wall: the path leaves the cup past x = ±5.
        Assert.Contains(path, p => MathF.Abs(p.Position.X) > 5.5f);
        for (var i = 1; i < path.Count; i++) Assert.True(grid.Clear(path[i - 1].Position, path[i].Position), $"leg {i} is not clear");
        var end = Walk(w, dog, path);
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(goal.X, goal.Z)) < 0.5f, $"the walker stopped at {end}");
    }

    [Fact]
    public void The_first_search_on_a_new_grid_allocates_nothing()
    {
        // The pilot's first search often comes well into a level, when a straight line first fails: the search's
        // scratch must come with the grid. Three grids, each searched once for the first time; the fewest bytes of
        // the three must be none.
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, 1));
            Cup(s);
        });
        w.Step();
        var grids = new[] { GridOf(w), GridOf(w), GridOf(w) };
        var path = new List<NavPoint>(64);
        var goal = new Vector3(0, 0, 8);
        var next = 0;
        var complete = false;

        var allocated = AllocationMeter.Quietest(() =>
        {
            path.Clear();
            grids[next++].FindPath(dog.Transform.Position, goal, path, out complete);
        });

        Assert.Equal(0, allocated);
        Assert.True(complete);
        Assert.Contains(path, p => MathF.Abs(p.Position.X) > 5.5f);
    }

    [Fact]
    public void A_grid_searched_many_times_plans_each_walk_as_a_grid_searched_once_does()
    {
        // Straightening keeps what it learnt of which nodes see which: walks asked again, walks sharing their ends,
        // and enough of them that what is kept fills up and is forgotten, must each come out as on a fresh grid.
        var w = TestWorld.With((s, _) =>
        {
            Cup(s);
            s.Box("Post", new Vector3(-8, 1.5f, -6), new Vector3(1, 3, 1));
            s.Box("Belt", new Vector3(8, 0.4f, -8), new Vector3(6, 0.8f, 1));
        });
        w.Step();
        var kept = GridOf(w);
        var random = new Random(3);
        var ends = Enumerable.Range(0, 12).Select(_ => new Vector3(random.NextSingle() * 26 - 13, 0, random.NextSingle() * 26 - 13)).ToArray();
        var asked = 0;
        for (var round = 0; round < 3; round++)
            foreach (var from in ends)
                foreach (var to in ends)
                {
                    if (from == to) continue;
                    var path = kept.FindPath(from, to, out var complete);
                    var fresh = GridOf(w).FindPath(from, to, out var freshComplete);
                    Assert.Equal(freshComplete, complete);
                    Assert.Equal(fresh, path);
                    asked++;
                }
        Assert.Equal(3 * 12 * 11, asked);
    }

    [Theory]
    [InlineData(-12f, -12f, 12f, 12f)] // corner to corner, round the wall's open end
    [InlineData(12f, -12f, -12f, 12f)] // the other diagonal: the gap is near the start
    [InlineData(-13f, -3f, -13f, 3f)]  // just across the wall at its closed end: the longest way round
    public void A_walk_round_a_wall_is_as_short_as_the_corner_allows(float ax, float az, float bx, float bz)
    {
        // A wall across the yard from x -15 to 9 at z 0: every walk from one side to the other passes its east end.
        var w = TestWorld.With((s, _) => s.Box("Wall", new Vector3(-3, 1.5f, 0), new Vector3(24, 3, 0.4f)));
        w.Step();
        var grid = GridOf(w);

        var path = grid.FindPath(new Vector3(ax, 0, az), new Vector3(bx, 0, bz), out var complete);

        Assert.True(complete);
        // The shortest way bends once, round the corner the walker must keep its radius from.
        var corner = new Vector2(9 + Walker.AgentRadius, 0);
        var best = Vector2.Distance(new Vector2(ax, az), corner) + Vector2.Distance(corner, new Vector2(bx, bz));
        Assert.InRange(LengthOf(path), best - 0.5f, best * 1.03f + 0.5f);
    }

    [Theory]
    [InlineData(-13f, -13f, 13f, 13f, false)] // open yard, the long diagonal
    [InlineData(-13f, -4f, 13f, 4f, false)]   // open yard, a shallow slant
    [InlineData(-13f, -13f, 13f, 13f, true)]  // posts strewn on the way
    [InlineData(-13f, 2f, 13f, -2f, true)]
    public void A_long_walk_over_open_ground_searches_a_narrow_band_round_it(float ax, float az, float bx, float bz, bool posts)
    {
        // Every walk of equal grid length is as good as another here; the search must not try them all side by side.
        var w = TestWorld.With((s, _) =>
        {
            if (!posts) return;
            for (var i = -2; i <= 2; i++) s.Box("Post" + i, new Vector3(i * 4.5f + 1, 1, i * 2.5f), new Vector3(0.6f, 2, 0.6f));
        });
        w.Step();
        var grid = GridOf(w);
        var from = new Vector3(ax, 0, az);
        var to = new Vector3(bx, 0, bz);

        var path = grid.FindPath(from, to, out var complete);

        Assert.True(complete);
        var straight = Vector3.Distance(from, to);
        Assert.InRange(LengthOf(path), straight - 0.5f, straight * 1.03f + 0.5f);
        var cells = straight / Walker.CellSize;
        Assert.True(grid.LastExpanded < 5 * cells, $"{grid.LastExpanded} nodes expanded for a walk of {cells:0} cells");
    }

    private static float LengthOf(IReadOnlyList<NavPoint> path)
    {
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1].Position, path[i].Position);
        return length;
    }

    [Theory]
    [InlineData(0.8f, NavCell.Jump)]
    [InlineData(1.5f, NavCell.Jump)]
    [InlineData(2.5f, NavCell.Blocked)]
    public void A_low_obstacle_is_jumped_and_a_tall_one_blocks(float top, NavCell expected)
    {
        var w = TestWorld.With((s, _) =>
        {
            // A belt right across the yard: nothing goes round it.
            s.Box("Belt", new Vector3(0, top / 2, 0), new Vector3(40, top, 0.6f));
        });
        w.Step();
        var grid = GridOf(w);

        Assert.Equal(expected, grid.CellOf(grid.NodeAt(new Vector3(0, 0, 0), walkableOnly: false)));
        Assert.Equal(NavCell.Walk, grid.CellOf(grid.NodeAt(new Vector3(0, 0, 3))));
        var path = grid.FindPath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var complete);
        Assert.Equal(expected == NavCell.Jump, complete);
        Assert.Equal(expected == NavCell.Jump, path.Any(p => p.Jump));
    }

    [Theory]
    [InlineData(true, 9f, 11f)]
    [InlineData(false, 16f, 30f)]
    public void Without_jumps_the_walk_goes_round_a_low_belt_through_the_gap_at_its_end(bool allowJump, float minLength, float maxLength)
    {
        var w = TestWorld.With((s, _) =>
        {
            // A belt from x -12 to 8: the gap is beyond its east end.
            s.Box("Belt", new Vector3(-2, 0.4f, 0), new Vector3(20, 0.8f, 0.6f));
        });
        w.Step();
        var grid = GridOf(w);

        var path = grid.FindPath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), out var complete, allowJump: allowJump);
        Assert.True(complete);
        Assert.Equal(allowJump, path.Any(p => p.Jump));
        var length = 0f;
        for (var i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1].Position, path[i].Position);
        Assert.InRange(length, minLength, maxLength);
        // Round the end: the walk passes east of the belt's end.
        if (!allowJump) Assert.Contains(path, p => p.Position.X > 8);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deck_is_reached_by_its_ramp_and_not_without_it(bool ramp)
    {
        GameObject dog = null!;
        var w = TestWorld.With((s, _) =>
        {
            dog = s.Dog(new Vector3(0, 0, -5));
            // A deck 2 high from z 5.4 on; the ramp rises to it at 20 degrees from z 0.
            s.Box("Deck", new Vector3(0, 1, 7.7f), new Vector3(6, 2, 4.6f));
            if (ramp)
            {
                var slope = 20 * EngineMath.Deg2Rad;
                var normal = new Vector3(0, MathF.Cos(slope), -MathF.Sin(slope));
                var r = s.CreateObject("Ramp");
                r.Transform.Position = new Vector3(0, 1, 1 / MathF.Tan(slope)) - normal * 0.1f;
                r.Transform.EulerAngles = new Vector3(-20, 0, 0);
                r.AddComponent(new BoxCollider { Size = new Vector3(2.4f, 0.2f, 2 / MathF.Sin(slope)) });
            }
        });
        w.Step();
        var grid = GridOf(w);
        var goal = new Vector3(0, 2, 8.5f);

        var path = grid.FindPath(dog.Transform.Position, goal, out var complete);

        Assert.Equal(ramp, complete);
        if (!ramp) return;
        Assert.Equal(2, path[^1].Position.Y, 1);
        // Up the ramp, the only way: across z 2.7 the path is within its width.
        var onRamp = path.Where(p => p.Position.Z > 1 && p.Position.Z < 4.5f).ToList();
        Assert.All(onRamp, p => Assert.InRange(p.Position.X, -1.2f, 1.2f));
        var end = Walk(w, dog, path);
        Assert.True(end.Y > 1.9f && end.Z > 7.5f, $"the walker stopped at {end}");
    }

    [Fact]
    public void Clear_sees_past_a_post_but_not_through_it()
    {
        var w = TestWorld.With((s, _) =>
        {
            var post = s.CreateObject("Post");
            post.Transform.Position = new Vector3(0, 0, 0);
            post.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 4, Center = new Vector3(0, 2, 0) });
        });
        w.Step();
        var grid = GridOf(w);

        Assert.False(grid.Clear(new Vector3(0, 0, -5), new Vector3(0, 0, 5)));
        Assert.True(grid.Clear(new Vector3(1.5f, 0, -5), new Vector3(1.5f, 0, 5)));
        Assert.Equal(-1, grid.NodeAt(new Vector3(40, 0, 0)));
    }
}

public class SolidQueryTests
{
    [Fact]
    public void The_top_of_a_turned_box_is_found_below_a_point()
    {
        var w = TestWorld.With((s, _) => s.Box("Crate", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), yaw: 45));
        w.Step();
        var crate = Assert.Single(SolidQuery.Snapshot(w.Runtime));

        Assert.True(crate.TopBelow(0.5f, 0.5f, 8, out var top));
        Assert.Equal(1, top, 3);
        // Beyond the turned corner (the square's corner at 45 degrees reaches 1.41 on the axes, not 1.3 on the diagonal).
        Assert.False(crate.TopBelow(1.0f, 1.0f, 8, out _));
        Assert.True(crate.TopBelow(1.3f, 0, 8, out _));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-71f)]
    public void An_upright_capsule_meets_a_turned_box_exactly_where_the_general_test_says(float yaw)
    {
        var w = TestWorld.With((s, _) => s.Box("Crate", new Vector3(1, 0.75f, -0.5f), new Vector3(2, 1.5f, 0.8f), yaw));
        w.Step();
        var crate = Assert.Single(SolidQuery.Snapshot(w.Runtime));
        var random = new Random(7);
        var compared = 0;
        for (var i = 0; i < 2000; i++)
        {
            var a = new Vector3(random.NextSingle() * 6 - 2, random.NextSingle() * 3 - 0.5f, random.NextSingle() * 6 - 3.5f);
            var b = a + new Vector3(0, random.NextSingle() * 1.5f, 0);
            var r = 0.1f + random.NextSingle() * 0.6f;
            var fast = crate.OverlapsCapsule(a, b, r);
            // A hair of slant takes the general path; cases on the boundary are left out.
            var general = crate.OverlapsCapsule(a, b + new Vector3(1e-5f, 0, 0), r);
            var nearEdge = crate.OverlapsCapsule(a, b + new Vector3(1e-5f, 0, 0), r + 2e-3f) != crate.OverlapsCapsule(a, b + new Vector3(1e-5f, 0, 0), MathF.Max(0, r - 2e-3f));
            if (nearEdge) continue;
            Assert.True(fast == general, $"capsule {a}-{b} r {r}: upright {fast}, general {general}");
            compared++;
        }
        Assert.True(compared > 1500);
    }
}
