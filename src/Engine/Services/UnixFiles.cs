using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace DogPatrol.Engine;

/// <summary>What a name in the file system is, as stat tells it.</summary>
public enum EntryKind { Missing, Regular, Directory, SymbolicLink, Fifo, Socket, Device }

/// <summary>What stat says about a file: its kind, size, links, owner and permission bits.</summary>
public readonly record struct EntryStatus(EntryKind Kind, long Size, uint Links, uint Owner, uint Mode);

/// <summary>
/// The few libc calls .NET does not offer: a non-blocking open, stat on an open handle, flock and the account's
/// home folder. Linux and macOS differ in flag values, error numbers and the stat layout; both are spelled out.
/// Windows has no FIFOs or devices among files, and takes the managed road in <see cref="PlayerFiles"/>.
/// </summary>
internal static class UnixFiles
{
    public static bool Available { get; } = !OperatingSystem.IsWindows() && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && Probe();

    private static bool Mac => OperatingSystem.IsMacOS();
    private static bool Arm => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;

    public static int ReadOnly => 0;
    public static int WriteOnly => 1;
    public static int ReadWrite => 2;
    public static int Create => Mac ? 0x200 : 0x40;
    public static int Exclusive => Mac ? 0x800 : 0x80;
    public static int NoCtty => Mac ? 0x20000 : 0x100;
    public static int Append => Mac ? 0x8 : 0x400;
    public static int NonBlock => Mac ? 0x4 : 0x800;
    public static int NoFollow => Mac ? 0x100 : Arm ? 0x8000 : 0x20000;
    public static int CloseOnExec => Mac ? 0x1000000 : 0x80000;

    // Error numbers that differ between the two systems; the small ones are shared.
    public const int EPERM = 1, ENOENT = 2, EIO = 5, ENXIO = 6, EACCES = 13, EEXIST = 17, ENOTDIR = 20, EISDIR = 21, EFBIG = 27, ENOSPC = 28, EROFS = 30;
    public static int EAGAIN => Mac ? 35 : 11;
    public static int ELOOP => Mac ? 62 : 40;
    public static int EDQUOT => Mac ? 69 : 122;
    public static int EOPNOTSUPP => Mac ? 45 : 95;

    private const int LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>
    /// Opens without ever waiting (a FIFO with no writer, a device); -1 and the error number on failure. open is
    /// variadic, and Apple's arm64 calls pass a variadic mode on the stack, so on macOS nothing is created here
    /// (see <see cref="CanCreate"/>).
    /// </summary>
    public static int Open(string path, int flags, uint mode, out int errno)
    {
        var fd = open(path, flags | CloseOnExec | NoCtty, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Whether files may be created through <see cref="Open"/> (the mode reaches open as it should).</summary>
    public static bool CanCreate => !Mac;

    public static SafeFileHandle Handle(int fd) => new((IntPtr)fd, ownsHandle: true);

    /// <summary>stat of an open handle: what was really opened, whatever the name points at now.</summary>
    public static EntryStatus? Status(SafeFileHandle handle)
    {
        var fd = (int)handle.DangerousGetHandle();
        return Mac ? MacStat(b => Arm ? fstat_arm(fd, b) : fstat_x64(fd, b), out _) : LinuxStatx(fd, "", AtEmptyPath, out _);
    }

    /// <summary>stat of a name; a symbolic link itself unless follow.</summary>
    public static EntryStatus? Status(string path, bool follow, out int errno)
    {
        if (Mac)
            return MacStat(b => follow ? (Arm ? stat_arm(path, b) : stat_x64(path, b)) : (Arm ? lstat_arm(path, b) : lstat_x64(path, b)), out errno);
        return LinuxStatx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, out errno);
    }

    /// <summary>The account the process acts as.</summary>
    public static uint? EffectiveUser => Available ? geteuid() : null;

    /// <summary>Takes an exclusive lock without waiting: 0, else the error number (EAGAIN: held elsewhere).</summary>
    public static int TryLock(SafeFileHandle handle) =>
        flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0 ? 0 : Marshal.GetLastPInvokeError();

    /// <summary>The home folder of the account the process runs as, from the system's account database.</summary>
    public static string? AccountHome()
    {
        try
        {
            var entry = getpwuid(geteuid());
            if (entry == IntPtr.Zero) return null;
            // struct passwd: name, passwd, uid, gid, then gecos and dir on Linux; change, class, gecos and dir on macOS.
            var dir = Marshal.ReadIntPtr(entry, Mac ? 48 : 32);
            return dir == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(dir);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static bool Probe()
    {
        try
        {
            _ = geteuid();
            // statx came with glibc 2.28; without it every look would fail, so the managed road is taken instead.
            return (Mac ? MacStat(b => Arm ? stat_arm("/", b) : stat_x64("/", b), out _) : LinuxStatx(AtFdCwd, "/", 0, out _)) is { Kind: EntryKind.Directory };
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxBasicStats = 0x07FF;

    // statx's buffer is the same on every Linux architecture.
    private static EntryStatus? LinuxStatx(int dirFd, string path, int flags, out int errno)
    {
        var b = new byte[256];
        errno = 0;
        if (statx(dirFd, path, flags, StatxBasicStats, b) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? new EntryStatus(EntryKind.Missing, 0, 0, 0, 0) : null;
        }
        var mode = BitConverter.ToUInt16(b, 28);
        return new EntryStatus(KindOf(mode), (long)BitConverter.ToUInt64(b, 40), BitConverter.ToUInt32(b, 16), BitConverter.ToUInt32(b, 20), (uint)(mode & 0xFFF));
    }

    // macOS's struct stat (64-bit inodes): dev 0, mode 4 (16 bits), nlink 6 (16 bits), ino 8, uid 16, gid 20, rdev 24, four times 32..95, size 96.
    private static EntryStatus? MacStat(Func<byte[], int> call, out int errno)
    {
        var b = new byte[256];
        errno = 0;
        if (call(b) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR ? new EntryStatus(EntryKind.Missing, 0, 0, 0, 0) : null;
        }
        var mode = BitConverter.ToUInt16(b, 4);
        return new EntryStatus(KindOf(mode), BitConverter.ToInt64(b, 96), BitConverter.ToUInt16(b, 6), BitConverter.ToUInt32(b, 16), (uint)(mode & 0xFFF));
    }

    private static EntryKind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => EntryKind.Regular,
        0x4000 => EntryKind.Directory,
        0xA000 => EntryKind.SymbolicLink,
        0x1000 => EntryKind.Fifo,
        0xC000 => EntryKind.Socket,
        _ => EntryKind.Device,
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "fstat")]
    private static extern int fstat_arm(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "fstat$INODE64")]
    private static extern int fstat_x64(int fd, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "stat")]
    private static extern int stat_arm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "stat$INODE64")]
    private static extern int stat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "lstat")]
    private static extern int lstat_arm([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "lstat$INODE64")]
    private static extern int lstat_x64([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);

    [DllImport("libc")]
    private static extern uint geteuid();

    [DllImport("libc")]
    private static extern IntPtr getpwuid(uint uid);
}
