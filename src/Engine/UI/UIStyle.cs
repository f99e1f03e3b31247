namespace DogPatrol.Engine;

/// <summary>How a kind of text is used; its size comes from the style.</summary>
public enum TextRole { Heading, Body, Button, Hud, Small }

/// <summary>
/// The look every builder of interface pieces reads: panels, buttons, text colours and sizes, and the strip at
/// the top of the screen that a banner may cover. The engine's values are plain greys; a game sets its own once
/// at start-up through <see cref="UISystem.Style"/>.
/// </summary>
public sealed record UIStyle
{
    public static readonly UIStyle Neutral = new();

    public Color PanelColor { get; init; } = Color.FromHex("#2A2A2A").WithAlpha(0.92f);
    public Color PanelBorderColor { get; init; } = Color.FromHex("#808080");
    public float PanelBorderWidth { get; init; } = 3;
    public float PanelRadius { get; init; } = 16;

    public Color ButtonColor { get; init; } = Color.FromHex("#5A5A5A");
    public Color ButtonHoverColor { get; init; } = Color.FromHex("#6E6E6E");
    public Color ButtonPressedColor { get; init; } = Color.FromHex("#464646");
    public Color DisabledColor { get; init; } = Color.FromHex("#6B7280");

    /// <summary>
    /// The main button of a dialog or screen (the one the focus starts on) wears its own fill and text colour,
    /// never an outline: an outline is the focus's look alone.
    /// </summary>
    public Color MainButtonColor { get; init; } = Color.FromHex("#9A9A9A");
    public Color MainButtonTextColor { get; init; } = Color.FromHex("#1A1A1A");
    public float ButtonRadius { get; init; } = 12;

    /// <summary>Title bars across the top of a panel.</summary>
    public Color TitleBarColor { get; init; } = Color.FromHex("#5A5A5A");
    public Color TitleTextColor { get; init; } = Color.White;
    public Color BodyTextColor { get; init; } = Color.FromHex("#E8E8E8");
    /// <summary>Stars, highlights.</summary>
    public Color AccentColor { get; init; } = Color.FromHex("#D0D0D0");
    public Color UnlitColor { get; init; } = Color.FromHex("#3B3B3B");

    public float HeadingSize { get; init; } = 40;
    public float BodySize { get; init; } = 28;
    public float ButtonSize { get; init; } = 28;
    public float HudSize { get; init; } = 26;
    public float SmallSize { get; init; } = 20;
    public float LineSpacing { get; init; } = 1.3f;

    /// <summary>Canvas units at the top of every screen kept free of controls, where a banner may show.</summary>
    public float TopSafeArea { get; init; } = 72;

    public float SizeOf(TextRole role) => role switch
    {
        TextRole.Heading => HeadingSize,
        TextRole.Body => BodySize,
        TextRole.Button => ButtonSize,
        TextRole.Hud => HudSize,
        _ => SmallSize,
    };
}
