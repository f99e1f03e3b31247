using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>The colours of the 3D world, so every level reads as one place (the interface look is <c>GameStyle</c>).</summary>
public static class Palette
{
    public static readonly Color Tarmac = Color.FromHex("#5B6068");
    /// <summary>
    /// Darker than Tarmac by 15, 15 and 16 in red, green and blue, so the two surfaces differ in
    /// brightness and hardly in hue.
    /// </summary>
    public static readonly Color RunwayTarmac = Color.FromHex("#4C5158");
    public static readonly Color MarkingWhite = Color.FromHex("#F2F2E9");
    /// <summary>
    /// Gold copies this value, so a change here recolours both, and this line must stay above Gold
    /// or Gold would get a default value.
    /// </summary>
    public static readonly Color MarkingYellow = Color.FromHex("#F5C542");
    public static readonly Color TerminalWall = Color.FromHex("#D9D4C7");
    public static readonly Color TerminalGlass = Color.FromHex("#7FB6D9");
    public static readonly Color TerminalRoof = Color.FromHex("#A9A397");
    public static readonly Color AircraftBody = Color.FromHex("#F4F6F8");
    public static readonly Color AircraftTail = Color.FromHex("#1F5FA8");
    public static readonly Color VanOrange = Color.FromHex("#F08A24");
    public static readonly Color VanGreen = Color.FromHex("#2E8B57");
    public static readonly Color PoliceBlue = Color.FromHex("#1E4FA3");
    /// <summary>
    /// Close to VanOrange, with green at 107 against 138.
    /// </summary>
    public static readonly Color PrisonerOrange = Color.FromHex("#F26B1D");
    public static readonly Color SuspectDark = Color.FromHex("#3A3A44");
    public static readonly Color SuspectCap = Color.FromHex("#C0392B");
    public static readonly Color Danger = Color.FromHex("#E53935");
    public static readonly Color Grass = Color.FromHex("#7DAA5A");
    public static readonly Color Tyre = Color.FromHex("#26282C");
    public static readonly Color Metal = Color.FromHex("#9AA3AD");
    public static readonly Color WindowDark = Color.FromHex("#2C3E50");

    /// <summary>Badges and trim in the world; the same gold marks stars on screen.</summary>
    public static readonly Color Gold = MarkingYellow;
    /// <summary>The deep blue of the panels and of the writing on a gold main button.</summary>
    public static readonly Color Navy = Color.FromHex("#14213D");

    // Dog skins: saddle, legs and face.
    public static readonly (Color Main, Color Accent)[] DogSkins =
    {
        (Color.FromHex("#2B2B2B"), Color.FromHex("#B5763B")),
        (Color.FromHex("#4A3B2E"), Color.FromHex("#7A5A3A")),
        (Color.FromHex("#C89B5C"), Color.FromHex("#222222")),
    };
}
