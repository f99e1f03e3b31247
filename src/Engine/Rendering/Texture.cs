/*
 * Holds a grid of colours in one flat array, sized once and filled pixel by pixel.
 */
using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>RGBA pixels made by code (skins, decals, markings).</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }
    public int Version { get; set; }
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Rows lie one after another: at Width 4, (1, 2) is index 2 * 4 + 1 = 9.
    /// </summary>
    public void Set(int x, int y, Color c) => Pixels[y * Width + x] = c;
}
