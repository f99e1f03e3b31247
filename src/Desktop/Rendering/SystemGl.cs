using System.Runtime.InteropServices;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls this Raylib-cs does not bind with arguments (framebuffer blits and renderbuffers),
/// asked of the system's OpenGL library, and the enumeration values they take. Where there is no such library
/// (or it lacks a call) the export is zero and the caller draws every frame in full.
/// </summary>
internal static class SystemGl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    public const uint Nearest = 0x2600;

    private static readonly nint Library = Open();

    /// <summary>The address of the named call, or zero.</summary>
    public static nint Export(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var fn) ? fn : 0;

    private static nint Open()
    {
        // Windows' opengl32 exports only OpenGL 1.1, so no blit is found there.
        string[] names = OperatingSystem.IsWindows() ? Array.Empty<string>()
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }
}
