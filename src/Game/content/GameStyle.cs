using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The game's interface look, given to the engine once at start-up so every screen and overlay shares it. Every
/// size and colour of the look lives in <see cref="Value"/>; builders read it there.
/// </summary>
public static class GameStyle
{
    public static readonly UIStyle Value = new()
    {
        PanelColor = Palette.Navy.WithAlpha(0.92f),
        PanelBorderColor = Palette.PoliceBlue,
        ButtonColor = Palette.PoliceBlue,
        ButtonHoverColor = Color.FromHex("#2D63C4"),
        ButtonPressedColor = Color.FromHex("#163A7A"),
        DisabledColor = Color.FromHex("#6B7280"),
        MainButtonColor = Palette.Gold,
        MainButtonTextColor = Palette.Navy,
        TitleBarColor = Palette.PoliceBlue,
        TitleTextColor = Color.White,
        BodyTextColor = Color.FromHex("#E8ECF2"),
        AccentColor = Palette.Gold,
        UnlitColor = Color.FromHex("#3B4252"),
        HeadingSize = 40,
        BodySize = 28,
        ButtonSize = 28,
        HudSize = 26,
        SmallSize = 20,
        // The strip at the top of every screen where the maker's banner may show (up to about 75 canvas units at a
        // high pixel density); controls start below it.
        TopSafeArea = 80,
    };

    /// <summary>Where the first row of top controls starts, just under the banner's strip.</summary>
    public static float TopRow => Value.TopSafeArea + 12;

    /// <summary>The failed dialog's title bar: deep enough for white letters to read clearly.</summary>
    public static readonly Color FailBar = Color.FromHex("#B3261E");

    public static void Apply(GameRuntime runtime) => runtime.UI.Style = Value;
}
