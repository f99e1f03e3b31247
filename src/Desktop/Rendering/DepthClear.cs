using System.Runtime.InteropServices;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Clears only the depth buffer, so what is drawn next shows over the finished world yet still hides its own
/// back faces. raylib has no call for it; the system's OpenGL library has glClear. Where it cannot be found
/// the caller draws without a depth test instead.
/// </summary>
internal static unsafe class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static readonly delegate* unmanaged<uint, void> Clear = Find();

    public static bool Available => Clear != null;

    public static void Run()
    {
        if (Clear != null) Clear(DepthBufferBit);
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
