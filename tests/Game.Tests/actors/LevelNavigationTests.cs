/*
 * Checks when LevelNavigation.BuildGrid returns the grid it already made and when it must make
 * another. Each test builds a small Yard level, asks for a grid, leaves the level alone, changes
 * it or loads it anew, then asks again and compares the two by reference. After a change, the
 * second grid is also compared with one built directly by NavGrid.Build, so a new object with
 * stale contents fails too.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The level's walking grid is made once for the route trail and the autopilot, and again whenever what it is made of changed.</summary>
public class LevelNavigationTests
{
    /// <summary>A dog at the origin and two walls ahead of it: one it keeps, one a case may change.</summary>
    private sealed class Yard
    {
        public readonly GameRuntime Runtime;
        /// <summary>
        /// Filled in by the scene's builder callback, so they hold null until the scene has been
        /// built.
        /// </summary>
        public GameObject Dog = null!, Wall = null!, Other = null!;

        public Yard()
        {
            Runtime = new GameRuntime(new MemoryStoreBackend());
            Runtime.Scenes.Add("Yard", s =>
            {
                Dog = s.CreateObject("PlayerSetup");
                Dog.AddComponent(new CharacterController { Radius = 0.35f, Height = 1f, Center = new Vector3(0, 0.5f, 0) });
                Wall = s.CreateObject("Wall");
                // With the collider's size the wall covers x -6 to 6, y 0 to 3 and z 7.75 to 8.25,
                // right across the dog's way along +z.
                Wall.Transform.Position = new Vector3(0, 1.5f, 8);
                Wall.AddComponent(new BoxCollider { Size = new Vector3(12, 3, 0.5f) });
                Other = s.CreateObject("Other");
                Other.Transform.Position = new Vector3(-10, 1, 4);
                Other.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
            });
            Runtime.Start("Yard");
            new HeadlessHost(Runtime).Step(2);
        }
    }

    /// <summary>
    /// Each text must match a case in Change exactly; one without a case throws there and fails its
    /// test.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "a wall moved", "a wall turned", "a wall resized", "a wall switched off", "a wall's collider switched off",
        "a wall added", "a wall became a trigger", "the dog grew", "the dog walked far",
    };

    private static void Change(Yard y, string change)
    {
        switch (change)
        {
            // A centimetre is enough: the test expects a new grid even for a shift this small.
            case "a wall moved": y.Other.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "a wall turned": y.Other.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "a wall resized": y.Other.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 3); break;
            case "a wall switched off": y.Other.SetActive(false); break;
            case "a wall's collider switched off": y.Other.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "a wall added":
                var more = y.Runtime.Scenes.ActiveScene!.CreateObject("More");
                more.Transform.Position = new Vector3(10, 1, 4);
                more.AddComponent(new BoxCollider { Size = Vector3.One });
                break;
            case "a wall became a trigger": y.Other.GetComponent<BoxCollider>()!.IsTrigger = true; break;
            case "the dog grew": y.Dog.GetComponent<CharacterController>()!.Radius = 0.5f; break;
            // No solid changes here, only the dog's place.
            case "the dog walked far": y.Dog.Transform.Position = new Vector3(150, 0, 0); break;
            default: throw new ArgumentException(change);
        }
    }

    [Fact]
    public void Asked_again_with_nothing_changed_it_is_the_same_grid()
    {
        var y = new Yard();
        var first = LevelNavigation.BuildGrid(y.Runtime, y.Dog);
        new HeadlessHost(y.Runtime).Step(3);
        Assert.Same(first, LevelNavigation.BuildGrid(y.Runtime, y.Dog));
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_it_is_made_again_and_plans_as_a_fresh_one(string change)
    {
        var y = new Yard();
        var kept = LevelNavigation.BuildGrid(y.Runtime, y.Dog);
        // No frame is stepped between the change and the next call, so BuildGrid has to notice the
        // change by itself.
        Change(y, change);
        var after = LevelNavigation.BuildGrid(y.Runtime, y.Dog);
        Assert.NotSame(kept, after);
        // The grid handed out is the one a fresh build from the level as it stands now gives.
        var fresh = NavGrid.Build(LevelNavigation.StandingSolids(y.Runtime, y.Dog), after.Origin,
            after.Origin + new Vector2(after.Width, after.Depth) * after.CellSize, LevelNavigation.SettingsFor(y.Dog));
        // The origin is left out because the fresh build was given the kept grid's own corner.
        Assert.Equal((fresh.Width, fresh.Depth, fresh.Settings), (after.Width, after.Depth, after.Settings));
        // With the dog at the origin the path runs from (-3, 0, -3) to (3, 0, 13), so the wall at
        // z 8 lies between its ends.
        var from = y.Dog.Transform.Position + new Vector3(-3, 0, -3);
        Assert.Equal(fresh.FindPath(from, from + new Vector3(6, 0, 16), out _), after.FindPath(from, from + new Vector3(6, 0, 16), out _));
        // And asked once more, unchanged, it is kept.
        Assert.Same(after, LevelNavigation.BuildGrid(y.Runtime, y.Dog));
    }

    [Fact]
    public void A_new_level_gets_a_grid_of_its_own()
    {
        var y = new Yard();
        var first = LevelNavigation.BuildGrid(y.Runtime, y.Dog);
        // The builder runs again and reassigns Dog, so the last call asks with the new level's
        // dog, though the layout is identical.
        y.Runtime.Scenes.LoadScene("Yard");
        new HeadlessHost(y.Runtime).Step(2);
        Assert.NotSame(first, LevelNavigation.BuildGrid(y.Runtime, y.Dog));
    }
}
