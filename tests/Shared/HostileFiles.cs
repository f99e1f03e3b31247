using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace DogPatrol.Testing;

/// <summary>What a test puts in a player file's place.</summary>
public enum Hostile { LinkToRegular, LinkToDevice, Fifo, Folder, Socket, Unreadable, Sparse2GB, Garbage, Empty }

/// <summary>
/// Makes hostile things in a player file's place, all inside the test's own temporary folders: links to a file
/// and to a device node the test makes itself (mknod, root only), FIFOs, folders, sockets, unreadable, sparse,
/// garbage and empty files. And takes a picture of a folder (kinds, sizes, checksums) to compare before and after.
/// </summary>
public static class HostileFiles
{
    /// <summary>Bytes no player file holds: text a player might keep, then binary.</summary>
    public static readonly byte[] GarbageBytes = [.. "my own notes, not a game file\n"u8, .. Enumerable.Range(0, 200).Select(i => (byte)(i * 37 % 251))];

    public const long SparseBytes = 2L << 30;

    public static bool IsRoot => OperatingSystem.IsLinux() && geteuid() == 0;

    /// <summary>Why the kind cannot be made here, or null when it can.</summary>
    public static string? CannotMake(Hostile kind) => kind switch
    {
        _ when !OperatingSystem.IsLinux() => "hostile files are made with Linux calls",
        Hostile.LinkToDevice when !IsRoot => "making a device node (mknod) needs root",
        _ => null,
    };

    /// <summary>Puts the hostile kind at path; link targets and device nodes go into outside.</summary>
    public static void Make(Hostile kind, string path, string outside)
    {
        Directory.CreateDirectory(outside);
        switch (kind)
        {
            case Hostile.LinkToRegular:
                var doc = Path.Combine(outside, "document-" + Path.GetFileName(path));
                File.WriteAllBytes(doc, GarbageBytes);
                File.CreateSymbolicLink(path, doc);
                break;
            case Hostile.LinkToDevice:
                var node = Path.Combine(outside, "zero-" + Path.GetFileName(path));
                // Character device 1:5 is the endless zero device: a read of it would never end.
                if (Run("mknod", "-m", "666", node, "c", "1", "5") != 0) throw new InvalidOperationException("mknod failed");
                File.CreateSymbolicLink(path, node);
                break;
            case Hostile.Fifo:
                if (mkfifo(path, 0b110_110_110) != 0) throw new InvalidOperationException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            case Hostile.Folder:
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                File.WriteAllText(Path.Combine(path, "inside", "keep.txt"), "keep");
                break;
            case Hostile.Socket:
                // .NET removes a socket's file when the socket is closed: the file is moved to its place first.
                var bound = Path.Combine(outside, "s" + Guid.NewGuid().ToString("N")[..8]);
                using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                {
                    socket.Bind(new UnixDomainSocketEndPoint(bound));
                    File.Move(bound, path);
                }
                break;
            case Hostile.Unreadable:
                File.WriteAllBytes(path, "{\"Levels Unlocked\": 9}\n"u8.ToArray());
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
            case Hostile.Sparse2GB:
                using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write)) fs.SetLength(SparseBytes);
                break;
            case Hostile.Garbage:
                File.WriteAllBytes(path, GarbageBytes);
                break;
            case Hostile.Empty:
                File.WriteAllBytes(path, []);
                break;
        }
    }

    /// <summary>
    /// Every entry under the folder (not following links): its kind, size, link target and, for a regular file
    /// of up to 16 MiB, a checksum. Two pictures are equal when nothing there changed.
    /// </summary>
    public static SortedDictionary<string, string> Picture(string folder)
    {
        var picture = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return picture;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true }))
        {
            var info = new FileInfo(entry);
            string what;
            if (info.LinkTarget is { } target) what = "link -> " + target;
            else if (Directory.Exists(entry)) what = "folder";
            else
            {
                var kind = Kind(entry);
                what = kind;
                if (kind == "file")
                {
                    what += " " + info.Length + (OperatingSystem.IsWindows() ? "" : " mode " + Convert.ToString((int)File.GetUnixFileMode(entry), 8));
                    if (info.Length <= 16 << 20)
                    {
                        try { what += " sha " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))); }
                        catch (UnauthorizedAccessException) { what += " unreadable"; }
                    }
                }
            }
            picture[Path.GetRelativePath(folder, entry)] = what;
        }
        return picture;
    }

    /// <summary>What <see cref="Kind"/> says of the thing made for the hostile kind.</summary>
    public static string KindMade(Hostile kind) => kind switch
    {
        Hostile.LinkToRegular or Hostile.LinkToDevice => "link",
        Hostile.Fifo => "fifo",
        Hostile.Folder => "folder",
        Hostile.Socket => "socket",
        _ => "file",
    };

    /// <summary>"file", "fifo", "socket", "device" or "missing", as stat (not following links) says.</summary>
    public static string Kind(string path)
    {
        var output = RunOutput("stat", "-c", "%F", path).Trim();
        return output switch
        {
            "regular file" or "regular empty file" => "file",
            "fifo" => "fifo",
            "socket" => "socket",
            "character special file" or "block special file" => "device",
            "directory" => "folder",
            "symbolic link" => "link",
            _ => "missing",
        };
    }

    /// <summary>Gives a folder and everything in it to the account (the tests run as root and the game as another user).</summary>
    public static void GiveTo(string folder, string account) => Run("chown", "-R", account, folder);

    public static int Run(string program, params string[] args) => RunProgram(program, args, out _);

    public static string RunOutput(string program, params string[] args)
    {
        RunProgram(program, args, out var output);
        return output;
    }

    private static int RunProgram(string program, string[] args, out string output)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(20_000);
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>An ordinary account to run the game as when the tests run as root, and the tool to become it; null when there is none.</summary>
    public static string[]? AsOrdinaryUser()
    {
        if (!IsRoot) return [];
        foreach (var tool in new[] { "/usr/bin/setpriv", "/bin/setpriv" })
            if (File.Exists(tool)) return [tool, "--reuid=65534", "--regid=65534", "--clear-groups", "--"];
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc")]
    private static extern uint geteuid();
}
