using System.Runtime.InteropServices;

namespace DogPatrol.Engine;

/// <summary>What a path names once symbolic links are followed.</summary>
public enum FileKindOf { Missing, Regular, Directory, Other }

/// <summary>
/// Tells a regular file from a directory, a FIFO or a device before anything opens it: opening a FIFO
/// blocks until a writer comes, and a device such as /dev/zero never ends.
/// </summary>
public static class FileKind
{
    public static FileKindOf Of(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var kind = LinuxStatx(path);
            if (kind is not null) return kind.Value;
        }
        // Elsewhere .NET only tells files from folders; FIFOs and devices are rare there.
        if (Directory.Exists(path)) return FileKindOf.Directory;
        return File.Exists(path) ? FileKindOf.Regular : FileKindOf.Missing;
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;
    private const ushort DirectoryType = 0x4000;

    // statx's buffer has the same layout on every Linux architecture: the mode is a 16-bit field at byte 28.
    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    private static FileKindOf? LinuxStatx(string path)
    {
        var buffer = new byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR ? FileKindOf.Missing : null;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var mode = (ushort)(BitConverter.ToUInt16(buffer, 28) & TypeMask);
        return mode switch
        {
            RegularType => FileKindOf.Regular,
            DirectoryType => FileKindOf.Directory,
            _ => FileKindOf.Other,
        };
    }
}
