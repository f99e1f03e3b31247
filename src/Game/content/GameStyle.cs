using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>The game's interface look, given to the engine once at start-up so every screen and overlay shares it.</summary>
public static class GameStyle
{
    public const float HeadingSize = 40;
    public const float BodySize = 28;
    public const float ButtonSize = 28;
    public const float HudSize = 26;
    public const float SmallSize = 20;

    /// <summary>
    /// The strip at the top of every screen where the maker's banner may show (up to about 75 canvas units at a
    /// high pixel density); controls start below it.
    /// </summary>
    public const float TopSafeArea = 80;

    /// <summary>Where the first row of top controls starts.</summary>
    public const float TopRow = TopSafeArea + 12;

    public static readonly Color Navy = Color.FromHex("#14213D");
    public static readonly Color BodyText = Color.FromHex("#E8ECF2");
    public static readonly Color Gold = Palette.Gold;
    public static readonly Color StarUnlit = Color.FromHex("#3B4252");
    public static readonly Color Disabled = Color.FromHex("#6B7280");
    /// <summary>The failed dialog's title bar: deep enough for white letters to read clearly.</summary>
    public static readonly Color FailBar = Color.FromHex("#B3261E");

    public static readonly UIStyle Value = new()
    {
        PanelColor = Navy.WithAlpha(0.92f),
        PanelBorderColor = Palette.PoliceBlue,
        ButtonColor = Palette.PoliceBlue,
        ButtonHoverColor = Color.FromHex("#2D63C4"),
        ButtonPressedColor = Color.FromHex("#163A7A"),
        DisabledColor = Disabled,
        MainButtonColor = Gold,
        MainButtonTextColor = Navy,
        TitleBarColor = Palette.PoliceBlue,
        TitleTextColor = Color.White,
        BodyTextColor = BodyText,
        AccentColor = Gold,
        UnlitColor = StarUnlit,
        HeadingSize = HeadingSize,
        BodySize = BodySize,
        ButtonSize = ButtonSize,
        HudSize = HudSize,
        SmallSize = SmallSize,
        TopSafeArea = TopSafeArea,
    };

    public static void Apply(GameRuntime runtime) => runtime.UI.Style = Value;
}
