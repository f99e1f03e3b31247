/*
 * Measures that stepping a scene full of path movers allocates no managed memory on the calling
 * thread. The scene mixes looping, ping-pong, delayed, paused and parented movers, so the
 * different branches of movement run together. Two warm-up runs come first, so that one-time costs
 * and the start delay are over, then 600 frames are measured between two readings of the thread's
 * allocation counter. Checks that the movers were really working follow the second reading, since
 * the assertions may allocate.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Packages.Tests.Paths;

/// <summary>Steady movement allocates nothing, so walking prisoners never wake the collector.</summary>
[Collection("Allocation")]
public sealed class PathAllocationTests
{
    private sealed class Counter
    {
        /// <summary>
        /// The handler only adds to a field, so it puts no allocation of its own into the
        /// measurement.
        /// </summary>
        public int Waypoints;
        public void OnWaypoint(PathMover mover, int index) => Waypoints++;
    }

    [Fact]
    public void Steady_movement_of_every_kind_allocates_no_managed_memory()
    {
        var counter = new Counter();
        var movers = new List<PathMover>();
        var w = new PathWorld(s =>
        {
            var square = new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10) };

            var looper = PathWorld.AddMover(s, "Looper", 8, square);
            looper.Path!.Loop = true;
            looper.Mode = PathMoveMode.Loop;
            looper.OrientToPath = true;
            looper.TurnRate = 180;
            looper.EaseTime = 0.5f;
            movers.Add(looper);

            var pacer = PathWorld.AddMover(s, "Pacer", 6, square);
            pacer.Mode = PathMoveMode.PingPong;
            pacer.EaseTime = 0.3f;
            pacer.OrientToPath = true;
            movers.Add(pacer);

            // The 2 s delay runs out during the 10 s of warm-up, and 1000 units at speed 3 take
            // over five minutes, so this mover is still travelling when measured.
            var late = PathWorld.AddMover(s, "Late", 3, Vector3.Zero, new Vector3(0, 0, 1000));
            late.StartDelay = 2;
            movers.Add(late);

            var paused = PathWorld.AddMover(s, "Paused", 3, Vector3.Zero, new Vector3(0, 0, 1000));
            movers.Add(paused);

            var platform = s.CreateObject("Platform");
            platform.Transform.Position = new Vector3(0, 5, 0);
            var rider = platform.CreateChild("Rider").AddComponent<PathMover>();
            rider.Path = new WaypointPath("ride", square) { Loop = true };
            rider.Mode = PathMoveMode.Loop;
            rider.Space = PathSpace.Local;
            rider.Speed = 4;
            rider.OrientToPath = true;
            movers.Add(rider);

            // Shares the moving parent but leaves Space at its default, unlike Rider, so both ways
            // of placing a child are measured.
            var world = platform.CreateChild("WorldRider").AddComponent<PathMover>();
            world.Path = new WaypointPath("world ride", square);
            world.Mode = PathMoveMode.PingPong;
            world.Speed = 5;
            movers.Add(world);
        });
        // Subscribing creates a delegate for each mover, so it has to happen before the first
        // counter reading.
        foreach (var m in movers) m.WaypointReached += counter.OnWaypoint;

        w.Step(300, 1 / 60.0);
        // Index 3 is Paused, by the order of the Add calls above. Switched off halfway through the
        // warm-up, it is measured as paused yet under way.
        movers[3].Enabled = false;
        w.Step(300, 1 / 60.0);

        var waypointsBefore = counter.Waypoints;
        var before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(600, 1 / 60.0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The movers really were moving and passing waypoints while measured.
        var passed = counter.Waypoints - waypointsBefore;
        // Corners lie 10 units apart, so 10 s at speeds 8, 6, 4 and 5 pass about 8 + 6 + 4 + 5 =
        // 23 waypoints; 15 leaves room for easing and phase.
        Assert.True(passed >= 15, $"waypoints {passed}");
        Assert.All(movers, m => Assert.True(m.IsUnderWay, m.Name));
        Assert.Equal(PathMoverState.Moving, movers[2].State);
    }
}
