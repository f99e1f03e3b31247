/*
 * Checks how held keys, a stick and mouse buttons turn into game input, by passing plain values to
 * InputMapper's static methods, so no window or device is needed.
 */
using System.Numerics;
using DogPatrol.Desktop.Input;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Tests;

public sealed class InputMapperTests
{
    /// <summary>
    /// Plays the keyboard: a key reads as held just when it is listed, so every other key is up.
    /// </summary>
    private static Func<Key, bool> Held(params Key[] keys) => k => keys.Contains(k);

    /// <summary>
    /// D with W points at (1, 1), which must come out at length one as 0.70711 each; Shift then
    /// halves that to 0.35355. Opposite keys cancel to zero.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyAxes => new()
    {
        { new[] { Key.W }, 0, 1 },
        { new[] { Key.Up }, 0, 1 },
        { new[] { Key.S }, 0, -1 },
        { new[] { Key.A }, -1, 0 },
        { new[] { Key.D, Key.W }, 0.70711f, 0.70711f },
        { new[] { Key.W, Key.S }, 0, 0 },
        // Shift halves the push: under the run threshold, so the dog walks.
        { new[] { Key.W, Key.LeftShift }, 0, 0.5f },
        { new[] { Key.S, Key.LeftShift }, 0, -0.5f },
        { new[] { Key.D, Key.W, Key.LeftShift }, 0.35355f, 0.35355f },
        { new[] { Key.LeftShift }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyAxes))]
    public void Direction_keys_give_the_move_axis_and_shift_halves_it(Key[] held, float x, float y)
    {
        var (axis, fromKeys) = InputMapper.MoveAxis(Vector2.Zero, Held(held));
        Assert.Equal(x, axis.X, 3);
        Assert.Equal(y, axis.Y, 3);
        // Keys that cancel out, or Shift alone, leave the axis at zero and must not be reported as
        // key movement.
        Assert.Equal(axis != Vector2.Zero, fromKeys);
    }

    [Theory]
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(0.1f, 0.05f, true)]
    public void A_pushed_stick_wins_over_the_keys_and_is_not_taken_for_keys(float sx, float sy, bool keysWin)
    {
        // A with Shift alone would give (-0.5, 0), so the axis shows which source won: a push of
        // (0.6, 0.6) comes through unscaled by Shift, while (0.1, 0.05) is too small and loses.
        var (axis, fromKeys) = InputMapper.MoveAxis(new Vector2(sx, sy), Held(Key.A, Key.LeftShift));
        Assert.Equal(keysWin, fromKeys);
        Assert.Equal(keysWin ? new Vector2(-0.5f, 0) : new Vector2(sx, sy), axis);
    }

    [Fact]
    public void K_jumps_as_well_as_J()
    {
        Assert.Contains(R.KeyboardKey.J, InputMapper.KeysFor(Key.J));
        Assert.Contains(R.KeyboardKey.K, InputMapper.KeysFor(Key.J));
    }

    /// <summary>
    /// The right button counts for Space and the middle one for J; other keys stay up even with
    /// both buttons down.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, true, false, true)]
    [InlineData(Key.Space, false, true, false)]
    [InlineData(Key.J, false, true, true)]
    [InlineData(Key.J, true, false, false)]
    [InlineData(Key.P, true, true, false)]
    [InlineData(Key.Escape, true, true, false)]
    public void The_right_button_attacks_and_the_middle_one_jumps(Key key, bool right, bool middle, bool down) =>
        Assert.Equal(down, InputMapper.MouseKey(key, right, middle));
}
