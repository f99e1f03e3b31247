using DogPatrol.Desktop.Input;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Tests;

public sealed class InputMapperTests
{
    /// <summary>The host reports keys as they are; K is its own key, which the map lets jump as J does.</summary>
    [Theory]
    [InlineData(Key.J, R.KeyboardKey.J)]
    [InlineData(Key.K, R.KeyboardKey.K)]
    [InlineData(Key.D0, R.KeyboardKey.Zero)]
    [InlineData(Key.KpEnter, R.KeyboardKey.KpEnter)]
    [InlineData(Key.Enter, R.KeyboardKey.Enter)]
    public void Each_engine_key_is_one_keyboard_key(Key key, R.KeyboardKey raylib) => Assert.Equal(raylib, InputMapper.RaylibKey(key));

    [Theory]
    [InlineData(Key.MouseRight)]
    [InlineData(Key.PadSouth)]
    [InlineData(Key.None)]
    public void Mouse_and_pad_buttons_are_no_keyboard_keys(Key key) => Assert.Null(InputMapper.RaylibKey(key));
}
