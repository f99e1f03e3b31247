using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Tests.Services;

/// <summary>The game's input map: its defaults, and a key given to an action taken from the other that had it.</summary>
public sealed class GameControlsTests
{
    private static ActionMap Map()
    {
        var map = new InputState().Actions;
        GameControls.Define(map);
        return map;
    }

    [Fact]
    public void The_defaults_are_the_keys_the_readme_names()
    {
        var map = Map();
        Assert.Equal(new[] { Key.W, Key.Up, Key.None, Key.PadUp }, map.KeysOf(GameControls.RunForward));
        Assert.Equal(new[] { Key.J, Key.K, Key.MouseMiddle, Key.PadWest }, map.KeysOf(GameControls.Jump));
        Assert.Equal(new[] { Key.Space, Key.MouseRight, Key.None, Key.PadSouth }, map.KeysOf(GameControls.Attack));
        Assert.Equal(new[] { Key.Escape, Key.None, Key.None, Key.PadEast }, map.KeysOf(GameControls.Back));
        Assert.All(GameControls.All, a => Assert.True(map.IsDefined(a.Name), a.Name));
        // Of one place no two actions share a key; the pad's south button confirms in menus and attacks in play.
        foreach (var a in GameControls.All)
            foreach (var b in GameControls.All)
            {
                if (a == b || (a.Where & b.Where) == 0) continue;
                Assert.Empty(map.KeysOf(a.Name).Where(k => k != Key.None).Intersect(map.KeysOf(b.Name)));
            }
        // Defining again keeps what the player set.
        map.SetKey(GameControls.Jump, 0, Key.F);
        GameControls.Define(map);
        Assert.Equal(Key.F, map.KeysOf(GameControls.Jump)[0]);
    }

    public static TheoryData<string, int, Key, string?, int, Key> Swaps => new()
    {
        // action, slot, key given; then the action that gave it up (or none), its slot, and the key it has now
        { GameControls.Jump, 0, Key.Space, GameControls.Attack, 0, Key.J },
        { GameControls.Attack, 2, Key.J, GameControls.Jump, 0, Key.None },
        { GameControls.Pause, 1, Key.Escape, GameControls.Back, 0, Key.None },
        { GameControls.Jump, 0, Key.F, null, 0, Key.None },
        // The pad's south button confirms in menus and attacks in play: giving it to confirm again takes nothing.
        { GameControls.Confirm, 3, Key.PadSouth, null, 0, Key.None },
        // Back counts in play too: the space bar moves over from attack.
        { GameControls.Back, 1, Key.Space, GameControls.Attack, 0, Key.None },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void A_key_another_action_of_the_same_place_uses_is_swapped(string action, int slot, Key key, string? from, int fromSlot, Key fromNow)
    {
        var map = Map();
        Assert.True(GameControls.Assign(map, action, slot, key, out var swap));
        Assert.Equal(key, map.KeysOf(action)[slot]);
        if (from is null) Assert.Null(swap);
        else
        {
            Assert.Equal(new GameControls.Swap(from, fromSlot, key, fromNow), swap);
            Assert.Equal(fromNow, map.KeysOf(from)[fromSlot]);
        }
        // Never two actions of one place on the key.
        Assert.Single(GameControls.All, a => (a.Where & GameControls.Info(action)!.Where) != 0 && map.KeysOf(a.Name).Contains(key));
    }

    [Fact]
    public void A_key_moved_within_one_action_trades_places_and_a_slot_takes_only_its_kind()
    {
        var map = Map();
        Assert.True(GameControls.Assign(map, GameControls.Jump, 1, Key.J, out var swap));
        Assert.Null(swap);
        Assert.Equal(new[] { Key.K, Key.J, Key.MouseMiddle, Key.PadWest }, map.KeysOf(GameControls.Jump));
        Assert.False(GameControls.Assign(map, GameControls.Jump, GameControls.PadSlot, Key.F, out _));
        Assert.False(GameControls.Assign(map, GameControls.Jump, 0, Key.PadNorth, out _));
        Assert.False(GameControls.Assign(map, GameControls.Jump, 0, Key.None, out _));
        Assert.False(GameControls.Assign(map, "Dance", 0, Key.F, out _));
        Assert.Equal(new[] { Key.K, Key.J, Key.MouseMiddle, Key.PadWest }, map.KeysOf(GameControls.Jump));
    }

    [Fact]
    public void The_help_names_the_keys_the_map_holds()
    {
        var map = Map();
        Assert.Equal("J / K / 鼠标中键", GameControls.KeysText(map, GameControls.Jump));
        Assert.Equal("手柄 X", GameControls.KeysText(map, GameControls.Jump, pad: true));
        GameControls.Assign(map, GameControls.Jump, 0, Key.Space, out _);
        Assert.Equal("空格 / K / 鼠标中键", GameControls.KeysText(map, GameControls.Jump));
        Assert.Equal("J / 鼠标右键", GameControls.KeysText(map, GameControls.Attack));
        // Every key a player can press has a name of its own.
        for (var k = Key.None + 1; k < Key.Count; k++) Assert.False(string.IsNullOrWhiteSpace(GameControls.KeyLabel(k)));
        Assert.Equal(Enum.GetValues<Key>().Length - 2, Enumerable.Range(1, (int)Key.Count - 1).Select(i => GameControls.KeyLabel((Key)i)).Distinct().Count());
    }
}
