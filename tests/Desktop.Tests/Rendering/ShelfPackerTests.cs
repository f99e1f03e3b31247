/*
 * Exercises ShelfPacker without any graphics: areas are plain numbers, and a piece is only the
 * AtlasSpot that TryPlace hands out and Free takes back. One test runs a long random mix of both
 * calls against its own list of live spots; the others use areas small enough to work out by hand.
 * The sums rest on one rule: a piece w wide needs w + 1 texels, also at the area's edge.
 */
using DogPatrol.Desktop.Rendering;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>The atlas's placement of sprites: never two on the same texels, room taken back when they go.</summary>
public class ShelfPackerTests
{
    /// <summary>
    /// Strict comparisons let neighbours sit exactly one texel apart: a piece at X 0, 60 wide,
    /// allows the next at X 61 but not at 60.
    /// </summary>
    private static bool Touch(AtlasSpot a, AtlasSpot b) =>
        // With the texel left free right of and below each piece.
        a.X < b.X + b.Width + 1 && b.X < a.X + a.Width + 1 && a.Y < b.Y + b.Height + 1 && b.Y < a.Y + a.Height + 1;

    [Fact]
    public void Pieces_placed_and_taken_back_at_random_never_share_texels_and_stay_inside_the_area()
    {
        // The area starts at Y 1024, so a spot given relative to the area instead of the atlas
        // fails the bounds check.
        var packer = new ShelfPacker(0, 1024, 512, 512);
        var random = new Random(7);
        var live = new List<AtlasSpot>();
        var placed = 0;
        for (var step = 0; step < 4000; step++)
        {
            if (live.Count > 0 && random.Next(3) == 0)
            {
                var k = random.Next(live.Count);
                packer.Free(live[k]);
                live.RemoveAt(k);
                continue;
            }
            var w = random.Next(1, 140);
            var h = random.Next(1, 100);
            // A refusal is legitimate when the area is crowded; the count after the loop keeps
            // refusals from hollowing out the test.
            if (!packer.TryPlace(w, h, out var spot)) continue;
            placed++;
            Assert.Equal((w, h), (spot.Width, spot.Height));
            Assert.True(spot.X >= 0 && spot.Y >= 1024 && spot.X + spot.Width < 512 && spot.Y + spot.Height < 1024 + 512, $"{spot} outside the area");
            foreach (var other in live) Assert.False(Touch(spot, other), $"{spot} overlaps {other}");
            live.Add(spot);
            Assert.Equal(live.Count, packer.Count);
        }
        Assert.True(placed > 1000, $"only {placed} placed");
        foreach (var spot in live) packer.Free(spot);
        Assert.Equal(0, packer.Count);
        // Everything taken back, the whole area is free again.
        Assert.True(packer.TryPlace(511, 511, out var whole));
        Assert.Equal(new AtlasSpot(0, 1024, 511, 511), whole);
    }

    [Fact]
    public void A_full_area_refuses_a_piece_until_one_is_taken_back_and_then_gives_its_place()
    {
        var packer = new ShelfPacker(0, 0, 256, 256);
        var spots = new List<AtlasSpot>();
        while (packer.TryPlace(60, 40, out var s)) spots.Add(s);
        // Across, 4 × 61 = 244 of 256. Down, six rows of 41 would fit, so four means a shelf takes
        // more height than its pieces need.
        Assert.Equal(4 * 4, spots.Count);
        Assert.False(packer.TryPlace(60, 40, out _));
        packer.Free(spots[9]);
        Assert.True(packer.TryPlace(60, 40, out var again));
        Assert.Equal(spots[9], again);
        // A freed gap fits a narrower and lower piece too, on the same shelf.
        packer.Free(spots[14]);
        Assert.True(packer.TryPlace(30, 38, out var smaller));
        Assert.Equal((spots[14].X, spots[14].Y), (smaller.X, smaller.Y));
    }

    [Fact]
    public void Gaps_side_by_side_join_into_room_for_a_wider_piece()
    {
        var packer = new ShelfPacker(0, 0, 200, 60);
        Assert.True(packer.TryPlace(49, 50, out var a));
        Assert.True(packer.TryPlace(49, 50, out var b));
        Assert.True(packer.TryPlace(49, 50, out var c));
        Assert.True(packer.TryPlace(49, 50, out _));
        Assert.False(packer.TryPlace(99, 50, out _));
        packer.Free(a);
        packer.Free(c);
        // 100 texels are free and 99 + 1 are needed, but b still splits them into two gaps of 50.
        Assert.False(packer.TryPlace(99, 50, out _));
        // Freed last, b has to join the gaps on both its sides: 3 × 50 = 149 + 1.
        packer.Free(b);
        Assert.True(packer.TryPlace(149, 50, out var wide));
        Assert.Equal(a.X, wide.X);
    }

    [Fact]
    public void Taking_back_a_piece_twice_or_one_never_placed_is_refused()
    {
        var packer = new ShelfPacker(0, 0, 128, 128);
        Assert.True(packer.TryPlace(20, 20, out var s));
        packer.Free(s);
        Assert.Throws<ArgumentException>(() => packer.Free(s));
        Assert.Throws<ArgumentException>(() => packer.Free(new AtlasSpot(0, 77, 5, 5)));
        // Too wide by the spare texel alone: 128 + 1 > 128.
        Assert.False(packer.TryPlace(128, 10, out _));
        Assert.False(packer.TryPlace(0, 10, out _));
    }
}
