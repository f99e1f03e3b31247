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

    /// <summary>
    /// Depth only, over the given pixels of the bound picture (width × height): a whole-picture clear is a pass over
    /// all of its memory, though what is drawn next may land in a small part of it. Nothing when the area is empty.
    /// </summary>
    public static void Depth(PixelRect area, int width, int height)
    {
        if (!Gl.Ready || area.IsEmpty) return;
        if (area.Covers(width, height))
        {
            Depth();
            return;
        }
        // The scissor box counts rows from the bottom of the picture.
        R.Rlgl.DrawRenderBatchActive();
        R.Rlgl.EnableScissorTest();
        R.Rlgl.Scissor(area.X, height - area.Bottom, area.Width, area.Height);
        Gl.Clear(Gl.DepthBufferBit | Gl.StencilBufferBit);
        R.Rlgl.DisableScissorTest();
    }
}
