using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Joysticks;

/// <summary>Builds a joystick in the game's look: a translucent white base circle at the bottom left and a stick on it.</summary>
public static class JoystickUi
{
    public const float BaseRadius = 110;
    public const float StickRadius = 45;

    /// <summary>Distance of the base's edge from the left and bottom edges of the canvas.</summary>
    public const float Margin = 40;

    public static readonly Color BaseColor = Color.White.WithAlpha(0.22f);
    public static readonly Color BaseBorderColor = Color.White.WithAlpha(0.45f);
    public static readonly Color StickColor = Color.White.WithAlpha(0.6f);

    /// <summary>A plain joystick under <paramref name="parent"/> (a canvas or a panel filling it).</summary>
    public static Joystick Create(GameObject parent, string name = "JoyStick") => Create<Joystick>(parent, name);

    /// <summary>
    /// The base object (named <paramref name="name"/>, holding the component) with its "Stick" child.
    /// The stick is built before the component is added, so the component finds it on its first activation.
    /// </summary>
    public static T Create<T>(GameObject parent, string name = "JoyStick") where T : Joystick, new()
    {
        var root = UIKit.Element(parent, name, new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(2 * BaseRadius, 2 * BaseRadius),
            new Vector2(Margin + BaseRadius, -(Margin + BaseRadius)));
        var image = UIKit.Image(root, BaseColor, raycast: true);
        image.Shape = UIShape.Circle;
        image.BorderColor = BaseBorderColor;
        image.BorderWidth = 3;

        var stick = UIKit.Element(root, "Stick", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2 * StickRadius, 2 * StickRadius));
        UIKit.Image(stick, StickColor).Shape = UIShape.Circle;

        var joystick = root.AddComponent<T>();
        joystick.Stick = stick;
        return joystick;
    }
}
