using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace DogPatrol.Engine;

/// <summary>What went wrong with a player file, in one word.</summary>
public enum FileProblem { None, Missing, NotRegular, TooLarge, NoPermission, Damaged, DiskFull, Foreign, ReadOnlyRun, Failed }

/// <summary>A player file the door would not or could not read or write.</summary>
public sealed class PlayerFileException : IOException
{
    public PlayerFileException(string path, FileProblem problem, string? detail = null, Exception? inner = null)
        : base(path + ": " + PlayerFiles.Word(problem) + (string.IsNullOrEmpty(detail) ? "" : " (" + detail + ")"), inner)
    {
        FilePath = path;
        Problem = problem;
    }

    public string FilePath { get; }
    public FileProblem Problem { get; }
}

/// <summary>What a read gave: the bytes, or the one-word problem.</summary>
public readonly record struct FileRead(FileProblem Problem, byte[]? Bytes, string Detail)
{
    public bool Ok => Problem == FileProblem.None;
}

/// <summary>Whether content already at the end of a symbolic link is this file's own (so writing over it loses nothing of anyone's).</summary>
public delegate bool ContentCheck(ReadOnlySpan<byte> content);

/// <summary>What came of asking for a lock.</summary>
public enum LockOutcome { Taken, HeldByAnother, Unavailable }

/// <summary>
/// The one door to every file the game keeps in the player's data folder. It follows a symbolic link only onto
/// a regular file; it never opens anything that is not a regular file, and opens without waiting (so a FIFO or a
/// device swapped in between the look and the open cannot hang it), checking on the open handle what it got;
/// it reads with a size cap; it replaces a file whole through a fresh temporary file of its own, created
/// exclusively beside it, flushed, and renamed into place with the old file's permission bits; and it says in
/// one word what went wrong. A run may be read-only (another process may own the folder): then nothing is
/// written. Single names can be kept from writing (a store that could not be read must not be saved over).
/// </summary>
public sealed class PlayerFiles
{
    public const string TempSuffix = ".tmp";
    public const string OldSuffix = ".old";

    /// <summary>How much of a link's target is read to see whether it is this file's own.</summary>
    public const int OwnContentCap = 1 << 20;

    private readonly Log? _log;
    private readonly ConcurrentDictionary<string, string> _kept = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _warned = new(StringComparer.Ordinal);
    private volatile string? _readOnlyReason;

    public PlayerFiles(string folder, Log? log = null)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>The runtime's door to the folder (the host sets it up; made here for a folder given later).</summary>
    public static PlayerFiles Of(GameRuntime runtime, string folder) =>
        runtime.Services.GetOrAdd(() => new PlayerFiles(folder, runtime.Log));

    /// <summary>Writes a snapshot of a whole file on the runtime's writer; a failure is logged once per kind.</summary>
    /// <param name="label">What the file is, at the start of the warning ("Settings").</param>
    public void WriteLater(IFileWrites writes, string name, byte[] bytes, ContentCheck? holdsOwn = null, string label = "Player files")
    {
        writes.Enqueue(name, () =>
        {
            try { Write(name, bytes, holdsOwn); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                WarnOnce(name + ":" + Classify(ex), $"{label}: could not save {PathOf(name)} ({ex.Message})");
            }
        });
    }

    /// <summary>The full path of a file in the folder (a rooted name stays as it is).</summary>
    public string PathOf(string name) => Path.Combine(Folder, name);

    public bool ReadOnly => _readOnlyReason is not null;
    public string? ReadOnlyReason => _readOnlyReason;

    /// <summary>From now on this run writes nothing in the folder.</summary>
    public void MakeReadOnly(string reason) => _readOnlyReason ??= reason;

    /// <summary>Writes to this name are refused for the rest of the run (what is there must stay as it is).</summary>
    public void Keep(string name, string why) => _kept.TryAdd(Path.GetFileName(name), why);

    public bool IsKept(string name) => _kept.ContainsKey(Path.GetFileName(name));

    /// <summary>Logs a file's problem the first time it is seen in this run.</summary>
    public void WarnOnce(string key, string text)
    {
        if (_warned.TryAdd(key, 0)) _log?.EngineWarning(text);
    }

    /// <summary>The home folder of the account this process runs as, from the system (not from HOME); null when unknown.</summary>
    public static string? AccountHome() => UnixFiles.Available ? UnixFiles.AccountHome() : null;

    public static string Word(FileProblem p) => p switch
    {
        FileProblem.None => "fine",
        FileProblem.Missing => "missing",
        FileProblem.NotRegular => "not a regular file",
        FileProblem.TooLarge => "too large",
        FileProblem.NoPermission => "no permission",
        FileProblem.Damaged => "damaged",
        FileProblem.DiskFull => "disk full",
        FileProblem.Foreign => "not this game's file",
        FileProblem.ReadOnlyRun => "this run is read-only",
        _ => "input/output error",
    };

    /// <summary>The problem an exception from the file system stands for.</summary>
    public static FileProblem Classify(Exception ex)
    {
        switch (ex)
        {
            case PlayerFileException p: return p.Problem;
            case UnauthorizedAccessException: return FileProblem.NoPermission;
            case FileNotFoundException or DirectoryNotFoundException: return FileProblem.Missing;
            case IOException io:
                var code = io.HResult & 0xFFFF;
                if (OperatingSystem.IsWindows())
                    return code switch { 112 or 39 => FileProblem.DiskFull, 5 or 19 => FileProblem.NoPermission, 2 or 3 => FileProblem.Missing, _ => FileProblem.Failed };
                return Errno(code);
            default: return FileProblem.Failed;
        }
    }

    private static FileProblem Errno(int errno)
    {
        if (errno is UnixFiles.ENOSPC || errno == UnixFiles.EDQUOT) return FileProblem.DiskFull;
        if (errno is UnixFiles.EACCES or UnixFiles.EPERM or UnixFiles.EROFS) return FileProblem.NoPermission;
        if (errno is UnixFiles.ENOENT or UnixFiles.ENOTDIR) return FileProblem.Missing;
        if (errno is UnixFiles.EISDIR or UnixFiles.ENXIO || errno == UnixFiles.ELOOP) return FileProblem.NotRegular;
        if (errno is UnixFiles.EFBIG) return FileProblem.TooLarge;
        return FileProblem.Failed;
    }

    // ---- looking ----

    /// <summary>What the name is; a symbolic link as itself unless follow.</summary>
    public static EntryStatus Look(string path, bool follow)
    {
        if (UnixFiles.Available)
        {
            var st = UnixFiles.Status(path, follow, out var errno);
            if (st is { } s) return s;
            throw new PlayerFileException(path, Errno(errno), "cannot look at it");
        }
        // Windows: files and folders only, and links.
        var info = new FileInfo(path);
        if (!follow && info.Exists && info.LinkTarget is not null) return new EntryStatus(EntryKind.SymbolicLink, 0, 1, 0, 0);
        if (Directory.Exists(path)) return new EntryStatus(EntryKind.Directory, 0, 1, 0, 0);
        if (!File.Exists(path)) return new EntryStatus(EntryKind.Missing, 0, 0, 0, 0);
        return new EntryStatus(EntryKind.Regular, new FileInfo(path).Length, 1, 0, 0);
    }

    private static FileProblem KindProblem(EntryKind kind) => kind == EntryKind.Missing ? FileProblem.Missing : FileProblem.NotRegular;

    private static string KindWord(EntryKind kind) => kind switch
    {
        EntryKind.Directory => "a folder",
        EntryKind.Fifo => "a FIFO",
        EntryKind.Socket => "a socket",
        EntryKind.Device => "a device",
        EntryKind.SymbolicLink => "a symbolic link",
        EntryKind.Missing => "nothing there",
        _ => "a file",
    };

    /// <summary>The file at the end of a symbolic link, followed all the way.</summary>
    private static string? LinkEnd(string path)
    {
        try { return new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (IOException) { return null; }
    }

    // ---- reading ----

    /// <summary>Reads a whole file of at most maxBytes; a link is followed only onto a regular file.</summary>
    public FileRead Read(string name, int maxBytes) => ReadPath(PathOf(name), maxBytes);

    public static FileRead ReadPath(string path, int maxBytes)
    {
        try
        {
            var st = Look(path, follow: true);
            if (st.Kind != EntryKind.Regular) return new FileRead(KindProblem(st.Kind), null, KindWord(st.Kind));
            if (st.Size > maxBytes) return new FileRead(FileProblem.TooLarge, null, $"{st.Size} bytes, more than {maxBytes}");
            using var handle = OpenRegular(path, UnixFiles.ReadOnly, follow: true, maxBytes);
            return new FileRead(FileProblem.None, ReadCapped(handle, path, maxBytes), "");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new FileRead(Classify(ex), null, ex is PlayerFileException ? "" : ex.Message);
        }
    }

    /// <summary>
    /// Opens a regular file without waiting and checks on the handle that a regular file is what was opened.
    /// </summary>
    internal static SafeFileHandle OpenRegular(string path, int access, bool follow, long maxBytes = long.MaxValue)
    {
        if (!UnixFiles.Available)
        {
            var mode = (access & 3) switch { 0 => FileAccess.Read, 1 => FileAccess.Write, _ => FileAccess.ReadWrite };
            return File.OpenHandle(path, FileMode.Open, mode, FileShare.ReadWrite | FileShare.Delete);
        }
        var flags = access | UnixFiles.NonBlock | (follow ? 0 : UnixFiles.NoFollow);
        var fd = UnixFiles.Open(path, flags, 0, out var errno);
        if (fd < 0) throw new PlayerFileException(path, Errno(errno), errno == UnixFiles.ELOOP ? "a symbolic link" : null);
        var handle = UnixFiles.Handle(fd);
        var st = UnixFiles.Status(handle);
        if (st is not { Kind: EntryKind.Regular } s)
        {
            handle.Dispose();
            throw new PlayerFileException(path, FileProblem.NotRegular, st is { } other ? KindWord(other.Kind) : null);
        }
        if (s.Size > maxBytes)
        {
            handle.Dispose();
            throw new PlayerFileException(path, FileProblem.TooLarge);
        }
        return handle;
    }

    private static byte[] ReadCapped(SafeFileHandle handle, string path, int maxBytes)
    {
        var buffer = new byte[Math.Min(maxBytes + 1L, 64 * 1024)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw new PlayerFileException(path, FileProblem.TooLarge);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (n == 0) break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    // ---- writing whole files ----

    /// <summary>A fresh temporary name for the file: "name.PID-RANDOM.tmp".</summary>
    public static string UniqueTempName(string fileName) =>
        fileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12] + TempSuffix;

    /// <summary>Whether a name is one of the file's temporary files (older versions used "name.tmp").</summary>
    public static bool IsTempName(string fileName, string candidate) =>
        candidate == fileName + TempSuffix ||
        (candidate.Length > fileName.Length + 1 + TempSuffix.Length
         && candidate.StartsWith(fileName + ".", StringComparison.Ordinal)
         && candidate.EndsWith(TempSuffix, StringComparison.Ordinal));

    /// <summary>A JSON document (or nothing at all): what every JSON player file holds.</summary>
    public static bool HoldsJson(ReadOnlySpan<byte> content)
    {
        if (content.IsEmpty) return true;
        try
        {
            var reader = new Utf8JsonReader(content, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Lines of JSON objects (or nothing): the first line decides.</summary>
    public static bool HoldsJsonLines(ReadOnlySpan<byte> content)
    {
        var end = content.IndexOf((byte)'\n');
        return HoldsJson(end < 0 ? content : content[..end]);
    }

    /// <summary>
    /// Replaces the file whole. A symbolic link is followed only onto a regular file holding this file's own
    /// content (so a link planted onto another file never gets it overwritten); anything else that is not a
    /// regular file (a folder, a FIFO, a socket, a device) is left alone and the write refused.
    /// </summary>
    /// <param name="tempName">Name of the temporary file (tests plant things in its way); unique by default.</param>
    public void Write(string name, ReadOnlySpan<byte> bytes, ContentCheck? holdsOwn = null, string? tempName = null)
    {
        var path = PathOf(name);
        if (_readOnlyReason is { } ro) throw new PlayerFileException(path, FileProblem.ReadOnlyRun, ro);
        if (_kept.TryGetValue(Path.GetFileName(path), out var why)) throw new PlayerFileException(path, FileProblem.ReadOnlyRun, why);
        Directory.CreateDirectory(Folder);
        WritePath(path, bytes, holdsOwn ?? HoldsJson, tempName);
    }

    private static void WritePath(string path, ReadOnlySpan<byte> bytes, ContentCheck holdsOwn, string? tempName)
    {
        var target = path;
        uint? mode = null;
        var st = Look(path, follow: false);
        switch (st.Kind)
        {
            case EntryKind.Missing:
                break;
            case EntryKind.Regular:
                mode = st.Mode;
                break;
            case EntryKind.SymbolicLink:
                target = LinkEnd(path) ?? throw new PlayerFileException(path, FileProblem.Missing, "a symbolic link to nothing");
                var end = Look(target, follow: false);
                if (end.Kind != EntryKind.Regular) throw new PlayerFileException(path, KindProblem(end.Kind), "a symbolic link to " + KindWord(end.Kind));
                var own = ReadPath(target, OwnContentCap);
                if (!own.Ok || !holdsOwn(own.Bytes!)) throw new PlayerFileException(path, FileProblem.Foreign, "a symbolic link to " + target + ", which holds something else");
                mode = end.Mode;
                break;
            default:
                throw new PlayerFileException(path, FileProblem.NotRegular, KindWord(st.Kind));
        }
        var folder = Path.GetDirectoryName(target) ?? ".";
        var tmp = Path.Combine(folder, tempName ?? UniqueTempName(Path.GetFileName(path)));
        var created = false;
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
            if (!OperatingSystem.IsWindows() && mode is uint m) options.UnixCreateMode = (UnixFileMode)(m & 0x1FF);
            using (var fs = new FileStream(tmp, options))
            {
                created = true;
                // Exactly the old bits, whatever the umask takes away.
                if (!OperatingSystem.IsWindows() && mode is uint bits) File.SetUnixFileMode(fs.SafeFileHandle, (UnixFileMode)(bits & 0xFFF));
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (created)
                try { File.Delete(tmp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            if (ex is PlayerFileException) throw;
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
    }

    /// <summary>
    /// Writes a new file at the name (which may lie in a subfolder, made if missing): only if nothing is there, never
    /// through a link, never over anything. False when the name is taken (a file, a folder, a link, anything); a
    /// write that fails part way leaves nothing behind.
    /// </summary>
    public bool WriteNew(string name, ReadOnlySpan<byte> bytes)
    {
        var path = PathOf(name);
        if (_readOnlyReason is { } ro) throw new PlayerFileException(path, FileProblem.ReadOnlyRun, ro);
        try { Directory.CreateDirectory(Path.GetDirectoryName(path) ?? Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
        SafeFileHandle handle;
        try { handle = CreateExclusive(path); }
        catch (Exception ex) when ((ex is IOException or UnauthorizedAccessException) && Look(path, follow: false).Kind != EntryKind.Missing)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not PlayerFileException)
        {
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
        try
        {
            using var fs = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
    }

    // ---- appending ----

    /// <summary>
    /// Opens the file for appending, made if missing; a file that reached rotateAt bytes is first moved to
    /// "name.old" (one kept) and a fresh one begun. A link is followed only onto a regular file holding lines of
    /// this file's own. The caller disposes the stream.
    /// </summary>
    public Stream OpenAppend(string name, long rotateAt, ContentCheck? holdsOwn = null)
    {
        var path = PathOf(name);
        if (_readOnlyReason is { } ro) throw new PlayerFileException(path, FileProblem.ReadOnlyRun, ro);
        Directory.CreateDirectory(Folder);
        try
        {
            var handle = OpenForAppend(path, holdsOwn ?? HoldsJsonLines);
            var length = RandomAccess.GetLength(handle);
            if (length >= rotateAt)
            {
                handle.Dispose();
                File.Move(path, path + OldSuffix, overwrite: true);
                handle = OpenForAppend(path, holdsOwn ?? HoldsJsonLines);
                length = 0;
            }
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            stream.Seek(length, SeekOrigin.Begin);
            return stream;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not PlayerFileException)
        {
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
    }

    private static SafeFileHandle OpenForAppend(string path, ContentCheck holdsOwn)
    {
        var st = Look(path, follow: false);
        switch (st.Kind)
        {
            case EntryKind.Missing:
                return CreateExclusive(path);
            case EntryKind.Regular:
                return OpenRegular(path, UnixFiles.WriteOnly | UnixFiles.Append, follow: false);
            case EntryKind.SymbolicLink:
                var target = LinkEnd(path) ?? throw new PlayerFileException(path, FileProblem.Missing, "a symbolic link to nothing");
                var end = Look(target, follow: false);
                if (end.Kind != EntryKind.Regular) throw new PlayerFileException(path, KindProblem(end.Kind), "a symbolic link to " + KindWord(end.Kind));
                var head = ReadHead(target, 4096);
                if (head is null || !holdsOwn(head)) throw new PlayerFileException(path, FileProblem.Foreign, "a symbolic link to " + target + ", which holds something else");
                return OpenRegular(path, UnixFiles.WriteOnly | UnixFiles.Append, follow: true);
            default:
                throw new PlayerFileException(path, FileProblem.NotRegular, KindWord(st.Kind));
        }
    }

    /// <summary>The first bytes of a regular file, or null when it cannot be read.</summary>
    private static byte[]? ReadHead(string path, int bytes)
    {
        try
        {
            using var handle = OpenRegular(path, UnixFiles.ReadOnly, follow: true);
            var buffer = new byte[bytes];
            var n = RandomAccess.Read(handle, buffer, 0);
            return buffer[..n];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Makes a new regular file that was not there; never through a link, never over anything.</summary>
    private static SafeFileHandle CreateExclusive(string path, bool readWrite = false)
    {
        // A new file is never a FIFO or a link: .NET's exclusive create is as safe where open cannot be given a mode.
        if (!UnixFiles.Available || !UnixFiles.CanCreate)
            return File.OpenHandle(path, FileMode.CreateNew, readWrite ? FileAccess.ReadWrite : FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        var fd = UnixFiles.Open(path, (readWrite ? UnixFiles.ReadWrite : UnixFiles.WriteOnly) | UnixFiles.Create | UnixFiles.Exclusive | UnixFiles.NoFollow | UnixFiles.NonBlock, 0b110_100_100, out var errno);
        if (fd < 0) throw new PlayerFileException(path, errno == UnixFiles.EEXIST ? FileProblem.NotRegular : Errno(errno), errno == UnixFiles.EEXIST ? "something is already there" : null);
        return UnixFiles.Handle(fd);
    }

    /// <summary>
    /// Begins the file afresh for this run, the last run's kept as "name.old": the old entry is renamed (a link
    /// or anything else moves as it is, nothing is opened or followed), and a new regular file is made.
    /// </summary>
    public Stream CreateFresh(string name, bool keepOld = true)
    {
        var path = PathOf(name);
        if (_readOnlyReason is { } ro) throw new PlayerFileException(path, FileProblem.ReadOnlyRun, ro);
        Directory.CreateDirectory(Folder);
        try
        {
            var st = Look(path, follow: false);
            if (st.Kind == EntryKind.Directory) throw new PlayerFileException(path, FileProblem.NotRegular, KindWord(st.Kind));
            if (st.Kind != EntryKind.Missing)
            {
                if (keepOld) File.Move(path, path + OldSuffix, overwrite: true);
                else File.Delete(path);
            }
            return new FileStream(CreateExclusive(path), FileAccess.Write, bufferSize: 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not PlayerFileException)
        {
            throw new PlayerFileException(path, Classify(ex), ex.Message, ex);
        }
    }

    // ---- the folder's own housekeeping ----

    /// <summary>
    /// Removes what writes that never finished left: for each of the names, its temporary files beside it and
    /// beside its link's end. Only names of this game's pattern, only regular files; nothing else is touched.
    /// </summary>
    public int RemoveStaleTemps(IEnumerable<string> names)
    {
        if (ReadOnly) return 0;
        var removed = 0;
        foreach (var n in names)
        {
            var name = Path.GetFileName(n);
            var path = PathOf(name);
            var folders = new List<string> { Folder };
            try
            {
                if (Look(path, follow: false).Kind == EntryKind.SymbolicLink && LinkEnd(path) is { } end && Path.GetDirectoryName(end) is { } endFolder)
                    folders.Add(endFolder);
            }
            catch (IOException) { }
            foreach (var folder in folders.Distinct(StringComparer.Ordinal))
            {
                string[] files;
                try { files = Directory.GetFiles(folder, name + "*" + TempSuffix); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { continue; }
                foreach (var file in files)
                {
                    if (!IsTempName(name, Path.GetFileName(file))) continue;
                    try
                    {
                        if (Look(file, follow: false).Kind != EntryKind.Regular) continue;
                        File.Delete(file);
                        removed++;
                        _log?.EngineInfo($"Removed {file}, left by a write that did not finish");
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                }
            }
        }
        return removed;
    }

    /// <summary>
    /// Moves what is in the name's place aside, under prefix-TIMESTAMP in the folder: a link moves as the link,
    /// a folder as a folder; nothing is opened. The new full path, or null when it could not be moved.
    /// </summary>
    public string? SetAside(string name, string prefix, out string? failure)
    {
        failure = null;
        var path = PathOf(name);
        var stamp = prefix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = PathOf(stamp);
        try
        {
            // Two bad files within one millisecond must not collide: the second would stay in place and be overwritten.
            for (var n = 1; Look(aside, follow: false).Kind != EntryKind.Missing; n++) aside = PathOf($"{stamp}-{n}");
            if (Look(path, follow: false).Kind == EntryKind.Directory) Directory.Move(path, aside);
            else File.Move(path, aside);
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return null;
        }
    }

    // ---- the lock ----

    /// <summary>How often, and how far apart, a held lock is asked for again before it counts as another game's.</summary>
    private const int HeldRetries = 10, HeldRetryMilliseconds = 50;

    /// <summary>Longest lock file the game rewrites with its process id; anything longer is not its own.</summary>
    private const int LockContentCap = 32;

    /// <summary>
    /// Takes the folder's lock on a regular file the game makes itself (or one it made before: a single name,
    /// this account's, a process id at most): never through a link, never on a FIFO, folder or another file,
    /// never truncating anything else. Held until the lock is disposed; the system lets go however the process ends.
    /// </summary>
    public LockOutcome TakeLock(string name, out IDisposable? held, out string problem)
    {
        held = null;
        problem = "";
        var path = PathOf(name);
        try
        {
            Directory.CreateDirectory(Folder);
            if (!UnixFiles.Available) return TakeManagedLock(path, out held, ref problem);
            var st = Look(path, follow: false);
            SafeFileHandle handle;
            var created = false;
            if (st.Kind == EntryKind.Missing)
            {
                handle = CreateExclusive(path, readWrite: true);
                created = true;
            }
            else if (st.Kind != EntryKind.Regular)
            {
                problem = $"{path} is {KindWord(st.Kind)}, not the game's lock file";
                return LockOutcome.Unavailable;
            }
            else
            {
                try { handle = OpenRegular(path, UnixFiles.ReadWrite, follow: false); }
                catch (PlayerFileException e) when (e.Problem == FileProblem.NoPermission)
                {
                    // A lock needs no writing; a file the player made read-only still locks.
                    handle = OpenRegular(path, UnixFiles.ReadOnly, follow: false);
                }
            }
            var s = UnixFiles.Status(handle);
            var me = UnixFiles.EffectiveUser;
            if (!created && s is { } own && (own.Links != 1 || (me is uint uid && own.Owner != uid)))
            {
                handle.Dispose();
                problem = own.Links != 1 ? $"{path} has other names (a hard link), not the game's lock file" : $"{path} belongs to another account";
                return LockOutcome.Unavailable;
            }
            var errno = UnixFiles.TryLock(handle);
            // A process being started holds a copy of its parent's handles until it begins its program, the lock
            // included; such a holder lets go within moments, a running game does not.
            for (var wait = 0; errno == UnixFiles.EAGAIN && wait < HeldRetries; wait++)
            {
                Thread.Sleep(HeldRetryMilliseconds);
                errno = UnixFiles.TryLock(handle);
            }
            if (errno != 0)
            {
                handle.Dispose();
                if (errno == UnixFiles.EAGAIN) { problem = $"{path} is locked by another game"; return LockOutcome.HeldByAnother; }
                problem = $"{path} cannot be locked (error {errno})";
                return LockOutcome.Unavailable;
            }
            // The holder's process id, for a person looking into the folder: only into a file that is the game's own.
            if (created || (s?.Size ?? long.MaxValue) <= LockContentCap)
            {
                try
                {
                    var pid = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                    RandomAccess.Write(handle, pid, 0);
                    RandomAccess.SetLength(handle, pid.Length);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { }
            }
            held = handle;
            return LockOutcome.Taken;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return LockOutcome.Unavailable;
        }
    }

    private static LockOutcome TakeManagedLock(string path, out IDisposable? held, ref string problem)
    {
        held = null;
        if (Directory.Exists(path)) { problem = $"{path} is a folder, not the game's lock file"; return LockOutcome.Unavailable; }
        FileStream stream;
        try
        {
            // A sharing lock: no other process opens the file while it is held.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when ((ex.HResult & 0xFFFF) is 32 or 33)
        {
            problem = ex.Message;
            return LockOutcome.HeldByAnother;
        }
        if (stream.Length <= LockContentCap)
        {
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException) { }
        }
        held = stream;
        return LockOutcome.Taken;
    }
}
