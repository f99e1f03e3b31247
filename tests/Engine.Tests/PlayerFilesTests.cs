/*
 * Runs PlayerFiles against real files, links, FIFOs and devices in a fresh temporary folder. The
 * folder has two halves: Data, which is handed to PlayerFiles, and Outside, which stands for the
 * rest of the disk and may change only where a test says so. A table pairs kinds of things with
 * operations, and Do boils each run down to one word that the theory compares. The remaining tests
 * each build one situation by hand and check both the answer and what is left on disk. xUnit makes
 * a new instance for each case, so no files are shared between them.
 */
namespace DogPatrol.Engine.Tests;

/// <summary>
/// The one door to the player's files, against whatever is found in a file's place: what it reads, writes,
/// appends and locks, what it refuses (in one word), and that nothing outside the data folder ever changes.
/// </summary>
public sealed class PlayerFilesTests : IDisposable
{
    /// <summary>
    /// The random part keeps test classes or runs going at the same time out of each other's
    /// folders, and Dispose can delete the whole tree without asking what a test put there.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dogpatrol-door-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");

    /// <summary>
    /// Both folders must exist before a test starts, because the tests plant files in them
    /// directly. Creating Data also creates _root above it.
    /// </summary>
    public PlayerFilesTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
    }

    public void Dispose()
    {
        // Clearing up must not turn a passed test into a failed one, so an IOException, such as a
        // file still in use, is swallowed. Other exception types still surface.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public enum Op { Read, Write, Append, Lock }

    /// <summary>What each operation comes to for each kind of thing in the file's place (unreadable: see the game's table, run as another user).</summary>
    public static TheoryData<Hostile, Op, string> Cases()
    {
        var data = new TheoryData<Hostile, Op, string>();
        // One call to Row becomes four cases, so the eight kinds below give 32. The arguments
        // stand in the order read, write, append, lock.
        void Row(Hostile k, string read, string write, string append, string lockOutcome)
        {
            // Outcomes are kept as words because they come from two enums: FileProblem for
            // reading, writing and appending, LockOutcome for the lock. "None" means the operation
            // went through, "Taken" that the lock was won.
            data.Add(k, Op.Read, read);
            data.Add(k, Op.Write, write);
            data.Add(k, Op.Append, append);
            data.Add(k, Op.Lock, lockOutcome);
        }
        // A link onto a regular file is read (the store then finds it is no store), but never written over: it holds something else.
        Row(Hostile.LinkToRegular, "None", "Foreign", "Foreign", "Unavailable");
        Row(Hostile.LinkToDevice, "NotRegular", "NotRegular", "NotRegular", "Unavailable");
        Row(Hostile.Fifo, "NotRegular", "NotRegular", "NotRegular", "Unavailable");
        Row(Hostile.Folder, "NotRegular", "NotRegular", "NotRegular", "Unavailable");
        Row(Hostile.Socket, "NotRegular", "NotRegular", "NotRegular", "Unavailable");
        // Only the read minds the size, since Do allows it 1 MiB. A write replaces the content, an
        // append goes through although the file is far over its limit, and the lock does not look
        // at the length.
        Row(Hostile.Sparse2GB, "TooLarge", "None", "None", "Taken");
        // Content is not judged when reading at this level: garbage and an empty file both come
        // back without a problem.
        Row(Hostile.Garbage, "None", "None", "None", "Taken");
        Row(Hostile.Empty, "None", "None", "None", "Taken");
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Each_kind_of_thing_in_a_files_place_comes_to_its_outcome_at_once_and_nothing_outside_changes(Hostile kind, Op op, string expected)
    {
        // Some kinds cannot be made on every system or by every user. CannotMake gives the reason,
        // or null when the kind can be made, and has to be asked before Make.
        var why = HostileFiles.CannotMake(kind);
        Skip.If(why is not null, why);
        const string Name = "player.json";
        var path = Path.Combine(Data, Name);
        HostileFiles.Make(kind, path, Outside);
        // Make is handed Outside too, so the picture is taken after it; otherwise anything Make
        // puts there would look like a change made by PlayerFiles.
        var outsideBefore = HostileFiles.Picture(Outside);
        var files = new PlayerFiles(Data);

        // The operation runs on another thread because opening a FIFO can block for ever. The wait
        // then fails with a message instead of hanging the whole run. An unexpected exception
        // inside Do comes out of Wait.
        var run = Task.Run(() => Do(files, Name, op));
        Assert.True(run.Wait(TimeSpan.FromSeconds(10)), $"{kind} {op}: the door did not come back (it blocked)");
        Assert.Equal(expected, run.Result);

        Assert.Equal(outsideBefore, HostileFiles.Picture(Outside));
        // A refusal leaves the thing as it was; a link stays a link either way.
        if (expected is not "None" and not "Taken") Assert.Equal(HostileFiles.KindMade(kind), HostileFiles.Kind(path));
        // This also covers Read, whose expected word is "None" and which the check above therefore
        // passes over.
        if (kind == Hostile.LinkToRegular) Assert.Equal("link", HostileFiles.Kind(path));
        // Reached for the sparse, garbage and empty files. The text must match exactly, so no tail
        // of the old content may remain behind the new.
        if (op == Op.Write && expected == "None") Assert.Equal("{}\n", File.ReadAllText(path));
    }

    /// <summary>
    /// Brings the different ways of answering to one word: Read and TakeLock return their outcome,
    /// while Write and OpenAppend throw PlayerFileException when they refuse. Any other exception
    /// passes through and fails the test.
    /// </summary>
    private static string Do(PlayerFiles files, string name, Op op)
    {
        try
        {
            switch (op)
            {
                case Op.Read:
                    return files.Read(name, 1 << 20).Problem.ToString();
                case Op.Write:
                    files.Write(name, "{}\n"u8);
                    return "None";
                case Op.Append:
                    // A refusal throws out of OpenAppend before there is a stream to write to, so
                    // the "None" below is reached only after the line was written and the stream
                    // closed.
                    using (var s = files.OpenAppend(name, 1 << 20)) s.Write("{\"a\":1}\n"u8);
                    return "None";
                default:
                    var outcome = files.TakeLock(name, out var held, out _);
                    // Nothing is held after a refusal, hence the null check. A lock that was won
                    // is released here so that it does not outlive the case.
                    held?.Dispose();
                    return outcome.ToString();
            }
        }
        catch (PlayerFileException ex)
        {
            return ex.Problem.ToString();
        }
    }

    [SkippableFact]
    public void A_fifo_swapped_in_after_the_look_is_opened_without_waiting_and_refused_on_the_handle()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // The open the door makes once its look found a regular file, now facing what a swap put there instead.
        var fifo = Path.Combine(Data, "swapped.json");
        HostileFiles.Make(Hostile.Fifo, fifo, Outside);
        // A plain open of a FIFO can wait until someone opens the other end, depending on the
        // access asked for, so each of the three access values gets its own try.
        foreach (var access in new[] { 0, 1, 2 })
        {
            // Assert.Throws hands back the exception, which makes it the task's result. If
            // OpenRegular opened the FIFO without complaint, the assertion would fail inside the
            // task and Wait would rethrow it.
            var open = Task.Run(() => Assert.Throws<PlayerFileException>(() => PlayerFiles.OpenRegular(fifo, access, follow: true)));
            Assert.True(open.Wait(TimeSpan.FromSeconds(10)), "the open waited for the other end of the FIFO");
            Assert.Equal(FileProblem.NotRegular, open.Result.Problem);
        }
    }

    [SkippableFact]
    public void A_device_swapped_in_after_the_look_is_refused_on_the_handle()
    {
        var why = HostileFiles.CannotMake(Hostile.LinkToDevice);
        Skip.If(why is not null, why);
        var device = Path.Combine(Data, "device.json");
        HostileFiles.Make(Hostile.LinkToDevice, device, Outside);
        // The path is a link to a device. Whether the link is followed or not, the answer has to
        // be the same refusal.
        Assert.Equal(FileProblem.NotRegular, Assert.Throws<PlayerFileException>(() => PlayerFiles.OpenRegular(device, 0, follow: true)).Problem);
        Assert.Equal(FileProblem.NotRegular, Assert.Throws<PlayerFileException>(() => PlayerFiles.OpenRegular(device, 0, follow: false)).Problem);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_write_keeps_the_old_files_permission_bits_and_follows_a_link_onto_the_files_own_content()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var files = new PlayerFiles(Data);
        var mine = Path.Combine(Data, "settings.json");
        File.WriteAllText(mine, "{\"a\": 1}");
        // Set to owner only, which differs from the usual default for a new file. A write that
        // swapped in a new file without copying the bits would show up below.
        File.SetUnixFileMode(mine, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        files.Write("settings.json", "{\"a\": 2}"u8);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(mine));
        Assert.Equal("{\"a\": 2}", File.ReadAllText(mine));

        // The player keeps the file elsewhere: the write lands there, bits kept, the link stays.
        var kept = Path.Combine(Outside, "synced.json");
        File.WriteAllText(kept, "{\"b\": 1}");
        File.SetUnixFileMode(kept, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead);
        File.CreateSymbolicLink(Path.Combine(Data, "notifications.json"), kept);
        files.Write("notifications.json", "{\"b\": 2}"u8);
        Assert.Equal("{\"b\": 2}", File.ReadAllText(kept));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, File.GetUnixFileMode(kept));
        // Replacing the path itself would have turned the link into a regular file, and the
        // player's synced copy would silently stop being updated.
        Assert.Equal(kept, new FileInfo(Path.Combine(Data, "notifications.json")).LinkTarget);
        Assert.Empty(Directory.GetFiles(Outside, "*.tmp"));
        Assert.Empty(Directory.GetFiles(Data, "*.tmp"));
    }

    [SkippableFact]
    public void A_read_only_run_and_a_kept_name_write_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var files = new PlayerFiles(Data);
        // Keep bars a single name: the write to prefs.json is refused while settings.json, two
        // lines on, still goes through.
        files.Keep("prefs.json", "could not be read");
        Assert.Equal(FileProblem.ReadOnlyRun, Assert.Throws<PlayerFileException>(() => files.Write("prefs.json", "{}"u8)).Problem);
        files.Write("settings.json", "{}"u8);
        // From here the whole instance refuses to write, append or create. The good write to
        // settings.json has to come before this call, so that there is content to prove untouched.
        files.MakeReadOnly("the folder could not be locked");
        Assert.Equal(FileProblem.ReadOnlyRun, Assert.Throws<PlayerFileException>(() => files.Write("settings.json", "{\"x\":1}"u8)).Problem);
        Assert.Equal(FileProblem.ReadOnlyRun, Assert.Throws<PlayerFileException>(() => files.OpenAppend("a.jsonl", 100)).Problem);
        Assert.Equal(FileProblem.ReadOnlyRun, Assert.Throws<PlayerFileException>(() => files.CreateFresh("dogpatrol.log")).Problem);
        // Folders are listed as well as files, so this also shows that the refused calls left no
        // empty file and no temporary one behind.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(Data).Select(Path.GetFileName));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Data, "settings.json")));
    }

    [SkippableFact]
    public void An_appended_file_is_begun_afresh_at_its_limit_with_one_old_one_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var files = new PlayerFiles(Data);
        var path = Path.Combine(Data, "analytics-engine.jsonl");
        File.WriteAllText(path + ".old", "{\"oldest\":1}\n");
        // Each line is 15 bytes, so the file holds 1500. That same number is passed as the limit
        // below, which shows that a file exactly at its limit already counts as full.
        var full = string.Concat(Enumerable.Repeat("{\"n\":12345678}\n", 100));
        File.WriteAllText(path, full);
        using (var s = files.OpenAppend("analytics-engine.jsonl", full.Length)) s.Write("{\"new\":1}\n"u8);
        Assert.Equal("{\"new\":1}\n", File.ReadAllText(path));
        // The full file took the place of the earlier .old, so the "oldest" line is gone and just
        // one generation is kept.
        Assert.Equal(full, File.ReadAllText(path + ".old"));
        // The new file is only 10 bytes, well under 1500, so this line is added to it and nothing
        // is moved.
        using (var s = files.OpenAppend("analytics-engine.jsonl", full.Length)) s.Write("{\"new\":2}\n"u8);
        Assert.Equal("{\"new\":1}\n{\"new\":2}\n", File.ReadAllText(path));
    }

    [SkippableFact]
    public void Stale_temporary_files_go_at_start_only_when_they_are_regular_files_of_the_games_own_names()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var files = new PlayerFiles(Data);
        // Two shapes count as stale: a known name followed directly by .tmp, and a known name with
        // a number, a dash and twelve hex digits in between.
        var stale = new[] { "prefs.json.4242-0123456789ab.tmp", "settings.json.tmp", "notifications.json.1-ffffffffffff.tmp" };
        foreach (var n in stale) File.WriteAllText(Path.Combine(Data, n), "half");
        File.WriteAllText(Path.Combine(Data, "notes.tmp"), "mine");
        File.WriteAllText(Path.Combine(Data, "prefs.json.bak"), "mine");
        // The folder here, and the FIFO and the link below, have names of the right shape, so only
        // their kind can save them from removal.
        Directory.CreateDirectory(Path.Combine(Data, "prefs.json.9-aaaaaaaaaaaa.tmp"));
        HostileFiles.Make(Hostile.Fifo, Path.Combine(Data, "settings.json.9-bbbbbbbbbbbb.tmp"), Outside);
        var victim = Path.Combine(Outside, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Path.Combine(Data, "notifications.json.9-cccccccccccc.tmp"), victim);

        Assert.Equal(3, files.RemoveStaleTemps(["prefs.json", "settings.json", "notifications.json"]));

        Assert.Equal(
            new[] { "notes.tmp", "notifications.json.9-cccccccccccc.tmp", "prefs.json.9-aaaaaaaaaaaa.tmp", "prefs.json.bak", "settings.json.9-bbbbbbbbbbbb.tmp" },
            Directory.GetFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    [SkippableFact]
    public void The_lock_refuses_a_hard_link_to_another_file_and_a_file_of_another_account_and_leaves_both_as_they_were()
    {
        Skip.IfNot(HostileFiles.IsRoot, "needs root (a hard link into the folder, chown to another account)");
        var files = new PlayerFiles(Data);
        var other = Path.Combine(Outside, "other.txt");
        File.WriteAllText(other, "123");
        // Both names now lead to the same file, so a process id written into the lock would
        // overwrite other.txt.
        Assert.Equal(0, HostileFiles.Run("ln", other, Path.Combine(Data, "dogpatrol.lock")));
        Assert.Equal(LockOutcome.Unavailable, files.TakeLock("dogpatrol.lock", out var held, out var problem));
        Assert.Null(held);
        Assert.Contains("hard link", problem, StringComparison.Ordinal);
        Assert.Equal("123", File.ReadAllText(other));

        // Removes only the name inside Data; other.txt keeps its content. The place has to be free
        // for the second half of the test.
        File.Delete(Path.Combine(Data, "dogpatrol.lock"));
        File.WriteAllText(Path.Combine(Data, "dogpatrol.lock"), "42\n");
        HostileFiles.Run("chown", "nobody", Path.Combine(Data, "dogpatrol.lock"));
        Assert.Equal(LockOutcome.Unavailable, files.TakeLock("dogpatrol.lock", out held, out problem));
        Assert.Contains("another account", problem, StringComparison.Ordinal);
        Assert.Equal("42\n", File.ReadAllText(Path.Combine(Data, "dogpatrol.lock")));
    }

    [SkippableFact]
    public void The_lock_is_made_once_holds_the_process_id_and_keeps_a_second_taker_out()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var files = new PlayerFiles(Data);
        Assert.Equal(LockOutcome.Taken, files.TakeLock("dogpatrol.lock", out var held, out _));
        // Read by another program: .NET's own reads take an advisory lock, which the held lock refuses.
        Assert.Equal(Environment.ProcessId + "\n", HostileFiles.RunOutput("cat", Path.Combine(Data, "dogpatrol.lock")));
        // Asked through a second PlayerFiles in the same process, which shows that a lock already
        // held is not shared even there.
        Assert.Equal(LockOutcome.HeldByAnother, new PlayerFiles(Data).TakeLock("dogpatrol.lock", out var second, out _));
        Assert.Null(second);
        held!.Dispose();
        Assert.Equal(LockOutcome.Taken, new PlayerFiles(Data).TakeLock("dogpatrol.lock", out var again, out _));
        again!.Dispose();
    }
}
