using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Clears with the stencil included. The window's depth buffer shares its words with the stencil: a clear that
/// leaves the stencil out (raylib's ClearBackground) has to read and mask every word, which on the software
/// renderer cost more than the rest of the clear; with the stencil it is a plain fill. Without the calls
/// (<see cref="Gl.Ready"/> false), raylib's clear is used, and the depth-only clear is not available.
/// </summary>
internal static class ScreenClear
{
    public static bool DepthAvailable => Gl.Ready;

    /// <summary>Colour, depth and stencil: the start of a frame.</summary>
    public static void All(R.Color color)
    {
        if (!Gl.Ready)
        {
            R.Raylib.ClearBackground(color);
            return;
        }
        R.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
    }

    /// <summary>Depth only (and the unused stencil), so what is drawn next shows over what is already there.</summary>
    public static void Depth()
    {
        if (Gl.Ready) Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
    }
}
