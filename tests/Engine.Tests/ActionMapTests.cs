/*
 * Checks how named actions follow the keys bound to them, and how the move actions become an axis.
 * Map binds a set of actions on the ActionMap inside an InputState. Press and hold tests go
 * through Frame, which sets the keys and samples them once, so each call is one frame. The axis
 * tests skip sampling and hand MoveAxis a stick value and a function that says which keys are
 * held.
 */
using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Engine.Tests;

public sealed class ActionMapTests
{
    /// <summary>
    /// The map belongs to the returned input, so keys sampled there show up in it. The order of
    /// keys in Define is the slot order: slot 0 of "Jump" is J.
    /// </summary>
    private static (InputState Input, ActionMap Map) Map()
    {
        var input = new InputState();
        var map = input.Actions;
        map.Define("Jump", Key.J, Key.K, Key.PadWest);
        map.Define("Attack", Key.Space, Key.PadSouth);
        map.Define("Fwd", Key.W, Key.Up);
        map.Define("Bk", Key.S, Key.Down);
        map.Define("Lt", Key.A, Key.Left);
        map.Define("Rt", Key.D, Key.Right);
        map.Define("Walk", Key.LeftShift, Key.RightShift);
        map.SetMoveActions("Fwd", "Bk", "Lt", "Rt", "Walk");
        return (input, map);
    }

    /// <summary>
    /// Keys not listed are released, so a call gives the whole keyboard state and not a change to
    /// it. Sampling comes last, once all keys are set, so that they count as one frame.
    /// </summary>
    private static void Frame(InputState input, params Key[] held)
    {
        for (var k = Key.None + 1; k < Key.Count; k++) input.SetKey(k, held.Contains(k));
        input.Sample();
    }

    [Fact]
    public void An_action_goes_down_once_whichever_of_its_keys_and_a_second_key_is_no_new_press()
    {
        var (input, map) = Map();
        Frame(input, Key.K);
        Assert.True(map.Pressed("Jump"));
        Assert.True(map.Held("Jump"));
        // J joins K, then K goes up while J stays: the action is held throughout, so neither frame
        // is a press. Only after a frame with no key down does PadWest press it anew.
        Frame(input, Key.K, Key.J);
        Assert.False(map.Pressed("Jump"));
        Assert.True(map.Held("Jump"));
        Frame(input, Key.J);
        Assert.False(map.Pressed("Jump"));
        Frame(input);
        Assert.False(map.Held("Jump"));
        Frame(input, Key.PadWest);
        Assert.True(map.Pressed("Jump"));
        Assert.False(map.Pressed("Unknown"));
    }

    [Fact]
    public void The_engine_actions_are_there_from_the_start_and_a_consumed_press_is_gone_for_every_action_on_the_key()
    {
        var (input, map) = Map();
        Assert.Equal(new[] { Key.Enter, Key.KpEnter, Key.PadSouth }, map.KeysOf(ActionMap.Confirm));
        Assert.Contains(Key.Escape, map.KeysOf(ActionMap.Back));
        // PadSouth is bound to both Confirm and "Attack", so one press starts both.
        Frame(input, Key.PadSouth);
        Assert.True(map.Pressed(ActionMap.Confirm));
        Assert.True(map.Pressed("Attack"));
        // Takes away the press but not the hold, as the last check shows.
        map.ConsumePressed(ActionMap.Confirm);
        Assert.False(map.Pressed(ActionMap.Confirm));
        Assert.False(map.Pressed("Attack"), "the dialog's confirm must not also attack");
        Assert.True(map.Held("Attack"));
    }

    [Fact]
    public void A_remapped_slot_works_its_action_and_reset_brings_the_defaults_back()
    {
        var (input, map) = Map();
        Assert.True(map.SetKey("Jump", 0, Key.F));
        // "Jump" was defined with slots 0 to 2, so slot 3 is refused, as is an action nobody
        // defined; both return false and do not throw.
        Assert.False(map.SetKey("Jump", 3, Key.G));
        Assert.False(map.SetKey("Nope", 0, Key.G));
        Frame(input, Key.J);
        Assert.False(map.Held("Jump"));
        Frame(input, Key.F);
        Assert.True(map.Pressed("Jump"));
        Assert.False(map.IsAtDefaults("Jump"));
        map.ResetAll();
        Assert.True(map.IsAtDefaults("Jump"));
        Assert.Equal(new[] { Key.J, Key.K, Key.PadWest }, map.KeysOf("Jump"));
    }

    /// <summary>
    /// A row is a list of frames, each the keys held in it, then the axis expected after the last
    /// one. Diagonals have length 1, so each part is 1/√2 = 0.70711, and the walk key halves that
    /// to 0.35355.
    /// </summary>
    public static TheoryData<Key[][], float, float> Axes => new()
    {
        { new[] { new[] { Key.W } }, 0, 1 },
        { new[] { new[] { Key.Up } }, 0, 1 },
        { new[] { new[] { Key.S } }, 0, -1 },
        { new[] { new[] { Key.A } }, -1, 0 },
        { new[] { new[] { Key.D, Key.W } }, 0.70711f, 0.70711f },
        // Of two opposite keys the last pressed wins: W held and S tapped goes back, not nowhere.
        { new[] { new[] { Key.W }, new[] { Key.W, Key.S } }, 0, -1 },
        { new[] { new[] { Key.S }, new[] { Key.W, Key.S } }, 0, 1 },
        { new[] { new[] { Key.W }, new[] { Key.W, Key.S }, new[] { Key.W } }, 0, 1 },
        { new[] { new[] { Key.D }, new[] { Key.D, Key.Left } }, -1, 0 },
        // Both at once in one frame: forward and right win.
        { new[] { new[] { Key.W, Key.S, Key.A, Key.D } }, 0.70711f, 0.70711f },
        // The walk key halves the push: under the run threshold, so the dog walks.
        { new[] { new[] { Key.W, Key.LeftShift } }, 0, 0.5f },
        { new[] { new[] { Key.S, Key.RightShift } }, 0, -0.5f },
        { new[] { new[] { Key.D, Key.W, Key.LeftShift } }, 0.35355f, 0.35355f },
        { new[] { new[] { Key.LeftShift } }, 0, 0 },
        { new[] { new[] { Key.J } }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void The_move_keys_make_the_axis(Key[][] frames, float x, float y)
    {
        var (_, map) = Map();
        (Vector2 Axis, bool FromKeys) last = default;
        // One map sees all the frames in turn, because which of two opposite keys came last can
        // only be known from the frame before.
        foreach (var held in frames) last = map.MoveAxis(Vector2.Zero, k => held.Contains(k));
        Assert.Equal(x, last.Axis.X, 3);
        Assert.Equal(y, last.Axis.Y, 3);
        // A zero axis must not claim to come from keys, as with J or the walk key alone.
        Assert.Equal(last.Axis != Vector2.Zero, last.FromKeys);
    }

    [Fact]
    public void With_both_diagonals_and_two_keys_of_one_action_the_axis_is_never_longer_than_one()
    {
        var (_, map) = Map();
        // W and Up count once, as do D and Right; a plain (1, 1) would have length 1.414.
        var (axis, _) = map.MoveAxis(Vector2.Zero, k => k is Key.W or Key.Up or Key.D or Key.Right);
        Assert.Equal(1, axis.Length(), 3);
    }

    /// <summary>
    /// A and the walk key are held in every row, giving (-0.5, 0) if the keys win. The stick at
    /// (0.6, 0.6) comes back unchanged, neither halved nor mixed with the keys. A slight push of
    /// (0.1, 0.05) or a NaN part leaves the move to the keys.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0.1f, 0.05f, true)]
    [InlineData(float.NaN, 0.9f, true)]
    public void A_pushed_stick_wins_over_the_keys_and_is_not_taken_for_keys(float sx, float sy, bool keysWin)
    {
        var (_, map) = Map();
        var (axis, fromKeys) = map.MoveAxis(new Vector2(sx, sy), k => k is Key.A or Key.LeftShift);
        Assert.Equal(keysWin, fromKeys);
        Assert.Equal(keysWin ? new Vector2(-0.5f, 0) : new Vector2(sx, sy), axis);
    }

    [Fact]
    public void A_remapped_move_key_moves_and_the_old_one_no_longer_does()
    {
        var (_, map) = Map();
        map.SetKey("Fwd", 0, Key.I);
        Assert.Equal(Vector2.Zero, map.MoveAxis(Vector2.Zero, k => k == Key.W).Axis);
        Assert.Equal(new Vector2(0, 1), map.MoveAxis(Vector2.Zero, k => k == Key.I).Axis);
    }

    [Fact]
    public void The_first_key_down_is_reported_for_a_screen_that_waits_for_one_and_mouse_buttons_are_no_keyboard_use()
    {
        var input = new InputState();
        Frame(input, Key.MouseMiddle);
        Assert.False(input.KeyboardUsed);
        Assert.True(input.TryGetKeyDown(out var k));
        Assert.Equal(Key.MouseMiddle, k);
        // A key still held is not reported again, but Q is found while the mouse button stays
        // down, and it is Q that sets KeyboardUsed.
        Frame(input, Key.MouseMiddle);
        Assert.False(input.TryGetKeyDown(out _));
        Frame(input, Key.MouseMiddle, Key.Q);
        Assert.True(input.TryGetKeyDown(out k));
        Assert.Equal(Key.Q, k);
        Assert.True(input.KeyboardUsed);
    }
}
