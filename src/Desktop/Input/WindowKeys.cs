using R = Raylib_cs;

namespace DogPatrol.Desktop.Input;

/// <summary>The keys the window answers itself, whatever the game shows: full screen and the screenshot.</summary>
internal static class WindowKeys
{
    /// <summary>F11, or Alt with Enter: full screen on or off.</summary>
    public static bool FullscreenPressed() =>
        R.Raylib.IsKeyPressed(R.KeyboardKey.F11)
        || ((R.Raylib.IsKeyPressed(R.KeyboardKey.Enter) || R.Raylib.IsKeyPressed(R.KeyboardKey.KpEnter)) && AltDown());

    /// <summary>F12: a picture of the window into the data folder.</summary>
    public static bool ScreenshotPressed() => R.Raylib.IsKeyPressed(R.KeyboardKey.F12);

    /// <summary>While an Alt key is held, Enter belongs to the window (full screen), not to the focused button.</summary>
    public static bool AltDown() => R.Raylib.IsKeyDown(R.KeyboardKey.LeftAlt) || R.Raylib.IsKeyDown(R.KeyboardKey.RightAlt);
}
