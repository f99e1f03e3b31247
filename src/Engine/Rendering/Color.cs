/*
 * An immutable colour value: parsing and the adjusting methods return new colours, and float
 * results are brought into 0–255 before the byte cast.
 */
using System.Globalization;

namespace DogPatrol.Engine;

/// <summary>An sRGB colour with alpha, 8 bits a channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        // Checked before slicing, so the ranges below stay in bounds; non-hex digits also throw
        // FormatException, from byte.Parse.
        if (s.Length is not (6 or 8)) throw new FormatException($"bad colour {hex}");
        var r = byte.Parse(s[..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var g = byte.Parse(s[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var b = byte.Parse(s[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        var a = s.Length == 8 ? byte.Parse(s[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5, stored as 128; 1.2 gives 255.
    /// </summary>
    public Color WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255) };

    /// <summary>
    /// Alpha is kept; channels clamp, then truncate: 200 * 1.5 gives 255.
    /// </summary>
    public Color Scaled(float k) => new(
        (byte)Math.Clamp(R * k, 0, 255), (byte)Math.Clamp(G * k, 0, 255), (byte)Math.Clamp(B * k, 0, 255), A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps each channel between its two endpoints, so the casts cannot overflow; fractions
        // truncate, so 0 to 255 at 0.5 gives 127.
        t = EngineMath.Clamp01(t);
        return new Color(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }
}
