using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Clears through the system's OpenGL library, stencil included. The window's depth buffer shares its words
/// with the stencil: a clear that leaves the stencil out (raylib's ClearBackground) has to read and mask every
/// word, which on the software renderer cost more than the rest of the clear; with the stencil it is a plain fill.
/// Without the library, raylib's clear is used, and the depth-only clear is not available.
/// </summary>
internal static unsafe class ScreenClear
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;
    private const uint ColorBufferBit = 0x00004000;
    private static readonly delegate* unmanaged<uint, void> Clear = Find();

    public static bool DepthAvailable => Clear != null;

    /// <summary>Colour, depth and stencil: the start of a frame.</summary>
    public static void All(R.Color color)
    {
        if (Clear == null)
        {
            R.Raylib.ClearBackground(color);
            return;
        }
        R.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        Clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>Depth only (and the unused stencil), so what is drawn next shows over what is already there.</summary>
    public static void Depth()
    {
        if (Clear != null) Clear(DepthBufferBit | StencilBufferBit);
    }

    private static delegate* unmanaged<uint, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var fn)) return (delegate* unmanaged<uint, void>)fn;
        }
        return null;
    }
}
