/*
 * Tests the game's store of whole numbers on two levels. StoreTests uses backends in memory to pin
 * down when a save happens, and FileStoreTests uses FileStoreBackend on a real folder to pin down
 * what reaches the disk and what a damaged file leads to. A value goes from SetInt into memory,
 * from there to the backend at a save, and back into a new TestWorld built on the same backend or
 * folder, which plays the next launch. Step counts frames, 60 to a second, so the frame numbers in
 * the timing tests are times.
 */
using System.Text;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class StoreTests
{
    [Fact]
    public void Get_returns_the_default_when_absent_set_is_readable_at_once_and_delete_removes()
    {
        var w = TestWorld.With((_, _) => { });
        var store = w.Runtime.Store;
        Assert.Equal(-4, store.GetInt("Levels Unlocked", -4));
        store.SetInt("Levels Unlocked", int.MaxValue);
        Assert.Equal(int.MaxValue, store.GetInt("Levels Unlocked", -4));
        // The other spelling still holds int.MaxValue at this point. GetInt without a default
        // gives 0 for a missing key.
        Assert.Equal(0, store.GetInt("levels unlocked")); // case-sensitive
        store.DeleteKey("Levels Unlocked");
        Assert.False(store.HasKey("Levels Unlocked"));
        Assert.Equal(-4, store.GetInt("Levels Unlocked", -4));
    }

    [Fact]
    public void Memory_backend_counts_saves_explicit_save_always_writes_and_autosave_only_changes()
    {
        var backend = new MemoryStoreBackend(new Dictionary<string, int> { ["Stars1"] = 2 });
        var w = new TestWorld(backend);
        w.Scene("Main", _ => { }).Start();
        var store = w.Runtime.Store;
        Assert.Equal(2, store.GetInt("Stars1"));
        store.Save();
        store.Save();
        // Nothing had changed since the start, yet both explicit saves were passed on to the
        // backend.
        Assert.Equal(2, backend.SaveCount);
        // Losing the focus is one of the automatic saves. It writes only when a value has changed,
        // so the count stays at 2 here and rises to 3 after the SetInt below.
        w.Runtime.FocusLost();
        Assert.Equal(2, backend.SaveCount);
        store.SetInt("Stars1", 3);
        Assert.Equal(2, backend.Saved["Stars1"]); // not written until a save
        w.Runtime.FocusLost();
        Assert.Equal(3, backend.SaveCount);
        Assert.Equal(3, backend.Saved["Stars1"]);
    }

    [Fact]
    public void A_next_launch_reads_what_was_saved_and_loses_what_was_not()
    {
        // One backend serves both worlds and plays the part of the disk. Only what was saved into
        // it can pass from the first to the second.
        var backend = new MemoryStoreBackend();
        var first = new TestWorld(backend);
        first.Scene("Main", _ => { }).Start();
        first.Runtime.Store.SetInt("kept", 1);
        first.Runtime.Store.Save();
        // No frame may be stepped after this line: a change is saved at the end of its frame, and
        // "lost" would then be kept.
        first.Runtime.Store.SetInt("lost", 1); // the process dies without a quit

        var next = new TestWorld(backend);
        next.Scene("Main", _ => { }).Start();
        Assert.Equal(1, next.Runtime.Store.GetInt("kept"));
        Assert.False(next.Runtime.Store.HasKey("lost"));
    }
    [Fact]
    public void A_change_reaches_the_backend_at_the_end_of_its_frame_and_then_at_most_once_a_second()
    {
        var backend = new MemoryStoreBackend();
        var w = new TestWorld(backend);
        w.Scene("Main", _ => { }).Start();
        // Ten frames without a change write nothing, so the next save can only come from the
        // SetInt below.
        w.Step(10);
        Assert.Equal(0, backend.SaveCount);

        w.Runtime.Store.SetInt("Level1Stars", 3);
        w.Step();
        Assert.Equal(1, backend.SaveCount);
        Assert.Equal(3, backend.Saved["Level1Stars"]);

        // The last save was one frame's end ago, so this change has to wait. After 30 frames half
        // a second has passed and the count is still 1; after 60 the second is over and the value
        // is written.
        w.Runtime.Store.SetInt("Level1Stars", 2);
        w.Step(30);
        Assert.Equal(1, backend.SaveCount); // half a second later: not yet
        w.Step(30);
        Assert.Equal(2, backend.SaveCount);
        Assert.Equal(2, backend.Saved["Level1Stars"]);

        w.Step(300);
        Assert.Equal(2, backend.SaveCount); // nothing changed, nothing written
    }

    /// <summary>
    /// Fails each save and counts the tries before throwing, so that refused ones are counted too.
    /// The exception's message is the text that the SaveFailed subscribers are expected to get.
    /// </summary>
    private sealed class FailingBackend : IStoreBackend
    {
        public int Tries;
        public Dictionary<string, int> Load(Log log) => new();
        public void Save(IReadOnlyDictionary<string, int> values, Log log)
        {
            Tries++;
            throw new IOException("read-only folder");
        }
    }

    [Fact]
    public void A_failing_backend_is_reported_each_time_and_retried_after_a_pause_not_every_second()
    {
        var backend = new FailingBackend();
        var w = new TestWorld(store: backend);
        w.Scene("Main", _ => { }).Start();
        var reasons = new List<string>();
        // Subscribed before the first change, since the first failure already comes at the end of
        // the next frame.
        w.Runtime.Store.SaveFailed += reasons.Add;

        w.Runtime.Store.SetInt("Stars", 1);
        w.Step();
        Assert.Equal(1, backend.Tries);
        // 25 seconds bring no second try; the 6 seconds after them bring exactly one. The pause
        // after a failure therefore ends somewhere between 25 and 31 seconds. Changing it beyond
        // that range means changing these numbers as well.
        w.Step(60 * 25);
        Assert.Equal(1, backend.Tries);
        w.Step(60 * 6);
        Assert.Equal(2, backend.Tries);
        Assert.Equal(new[] { "read-only folder", "read-only folder" }, reasons);
        Assert.Equal(2, w.Runtime.Store.FailedSaves);
        Assert.Equal(1, w.Runtime.Store.GetInt("Stars")); // the game goes on with its values
    }
}

public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here. The folder itself is made by the tests that plant something in
    /// it, or by the first save, so a launch also has to cope with a folder that does not exist.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test may never have made the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, FileStoreBackend.FileName);

    /// <summary>
    /// Plays one start of the game: a new backend and a new world on the same folder, so everything
    /// the world knows has come from the disk. Scene B is there for the test that switches scenes.
    /// A world launched earlier is not shut down by this.
    /// </summary>
    private TestWorld Launch()
    {
        var w = new TestWorld(store: new FileStoreBackend(_dir));
        w.Scene("A", _ => { }).Scene("B", _ => { });
        w.Start();
        return w;
    }

    /// <summary>
    /// Lists files but not folders, sorted because the system promises no order.
    /// </summary>
    private string[] FileNames() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_store_written_by_one_runtime_is_read_by_the_next_and_no_temporary_file_is_left()
    {
        var first = Launch();
        first.Runtime.Store.SetInt("Levels Unlocked", 7);
        first.Runtime.Store.SetInt("关卡 星星", -3);
        first.Runtime.Store.SetInt("max", int.MaxValue);
        first.Runtime.Store.SetInt("min", int.MinValue);
        // Save is not called anywhere in this test; shutting down has to write the pending changes
        // by itself.
        first.Runtime.Shutdown();

        Assert.Equal(new[] { "prefs.json" }, FileNames());
        var next = Launch();
        Assert.Equal(7, next.Runtime.Store.GetInt("Levels Unlocked"));
        Assert.Equal(-3, next.Runtime.Store.GetInt("关卡 星星"));
        Assert.Equal(int.MaxValue, next.Runtime.Store.GetInt("max"));
        Assert.Equal(int.MinValue, next.Runtime.Store.GetInt("min"));
        Assert.Empty(next.Warnings);
    }

    [Fact]
    public void The_file_is_written_at_a_scene_switch_when_something_changed()
    {
        var w = Launch();
        // Starting the game with nothing changed must not create a file.
        Assert.False(File.Exists(PrefsPath));
        w.Runtime.Store.SetInt("Stars", 2);
        w.Runtime.Scenes.LoadScene("B");
        w.Step();
        Assert.True(File.Exists(PrefsPath));
        // Parsed straight from the bytes on disk, so the check does not depend on a second launch.
        Assert.Equal(2, FileStoreBackend.Parse(File.ReadAllBytes(PrefsPath))["Stars"]);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_and_is_logged_not_thrown()
    {
        const string planted = "prefs.json.planted.tmp";
        // The second argument supplies the temporary file's name. Fixing it lets the test occupy
        // that place in advance.
        var w = new TestWorld(store: new FileStoreBackend(_dir, () => planted));
        w.Scene("A", _ => { }).Start();
        w.Runtime.Store.SetInt("Stars", 1);
        w.Runtime.Store.Save();
        var before = File.ReadAllBytes(PrefsPath);

        // The temporary file's place is taken, so the write fails before the rename.
        Directory.CreateDirectory(Path.Combine(_dir, planted));
        w.Runtime.Store.SetInt("Stars", 2);
        w.Runtime.Store.Save();

        // Two saves were asked for and one failed, so there is exactly one error and one failed
        // save. The exception stays inside the store and does not reach the caller of Save.
        Assert.Single(w.Errors);
        Assert.Equal(1, w.Runtime.Store.FailedSaves);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The obstacle has to go before the later save, which uses the same temporary name again.
        Directory.Delete(Path.Combine(_dir, planted));
        Assert.Equal(1, Launch().Runtime.Store.GetInt("Stars"));
        // Still changed in memory, so the next chance writes it.
        w.Runtime.FocusLost();
        // FocusLost wrote without a single frame passing, so the pause that holds back the retries
        // at the end of a frame does not apply to it.
        Assert.Equal(2, Launch().Runtime.Store.GetInt("Stars"));
    }

    [Fact]
    public void A_symbolic_link_planted_as_the_temporary_file_is_never_written_through()
    {
        const string planted = "prefs.json.planted.tmp";
        Directory.CreateDirectory(_dir);
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var w = new TestWorld(store: new FileStoreBackend(_dir, () => planted));
        w.Scene("A", _ => { }).Start();
        // Planted after the start, so that the clearing of old temporary files at launch plays no
        // part in the result.
        File.CreateSymbolicLink(Path.Combine(_dir, planted), victim);

        w.Runtime.Store.SetInt("Stars", 3);
        w.Runtime.Store.Save();

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(1, w.Runtime.Store.FailedSaves);
        // There was no store before and the save failed, so none may have appeared: refusing the
        // link must not lead to a write by some other way.
        Assert.False(File.Exists(PrefsPath));
        Assert.NotNull(new FileInfo(Path.Combine(_dir, planted)).LinkTarget); // someone else's link: left as it is
    }

    [Fact]
    public void A_write_that_fails_at_the_rename_removes_its_temporary_file()
    {
        // The launch has to come first. A folder found in the store's place at the start would be
        // set aside, and the save below would then succeed.
        var w = Launch();
        // A folder with something in it cannot be replaced by a file.
        Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        w.Runtime.Store.SetInt("Stars", 3);
        w.Runtime.Store.Save();

        Assert.Equal(1, w.Runtime.Store.FailedSaves);
        Assert.Single(w.Errors);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Two_writers_on_one_folder_never_leave_an_empty_or_broken_store_for_a_reader()
    {
        // Made before the threads start, because reading from a missing folder throws
        // DirectoryNotFoundException, which the reader would count as bad.
        Directory.CreateDirectory(_dir);
        var stop = false;
        // Only the reader thread changes bad and reads, and the test looks at them after joining
        // it, so they need no lock.
        var bad = 0;
        var reads = 0;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                // A missing file is normal until the first save has landed and is not counted. An
                // empty or cut-off store makes Parse throw and counts as bad.
                try
                {
                    var values = FileStoreBackend.Parse(File.ReadAllBytes(PrefsPath));
                    // Each save writes exactly two keys, "writer" and "round", so any other count
                    // means a store that no writer saved.
                    if (values.Count != 2) bad++;
                    reads++;
                }
                catch (FileNotFoundException) { }
                catch (Exception) { bad++; }
            }
        });
        // An exception that escapes from a bare thread would end the whole test process, so the
        // writers collect theirs here, under a lock because there are two of them.
        var failures = new List<Exception>();
        var writers = Enumerable.Range(1, 2).Select(id => new Thread(() =>
        {
            // Each writer has a backend of its own, as two running games would, so the two cannot
            // coordinate through a shared object.
            var backend = new FileStoreBackend(_dir);
            var log = new Log();
            try
            {
                for (var i = 0; i < 300; i++) backend.Save(new Dictionary<string, int> { ["writer"] = id, ["round"] = i }, log);
            }
            catch (Exception ex) { lock (failures) failures.Add(ex); }
        })).ToArray();
        reader.Start();
        foreach (var t in writers) t.Start();
        foreach (var t in writers) t.Join();
        // Set only after both writers are done, so that the reader is at work during all 600
        // saves.
        Volatile.Write(ref stop, true);
        reader.Join();

        Assert.Empty(failures);
        // Without this, a reader that only ever met a missing file would let the test pass having
        // checked nothing.
        Assert.True(reads > 0, "the reader never saw a store");
        Assert.Equal(0, bad);
        Assert.Equal(new[] { "prefs.json" }, FileNames());
    }

    [Fact]
    public void Temporary_files_of_a_save_that_died_are_removed_at_the_next_start_and_nothing_else()
    {
        Directory.CreateDirectory(_dir);
        // The first two names have the shape of the store's own temporary files and must go. The
        // last two each lack one half of it: notes.tmp the store's name, prefs.json.bak the
        // ending.
        foreach (var name in new[] { "prefs.json.4242-0123456789ab.tmp", "prefs.json.tmp", "notes.tmp", "prefs.json.bak" })
            File.WriteAllText(Path.Combine(_dir, name), "x");

        Launch();

        Assert.Equal(new[] { "notes.tmp", "prefs.json.bak" }, FileNames());
    }

    /// <summary>
    /// These texts are also the labels of the switch below. The last one is handled by its default
    /// branch, so a new entry without a case of its own would be tested as a file that is too
    /// large.
    /// </summary>
    public static TheoryData<string> OddPlaces => new() { "link to /dev/zero", "FIFO", "folder", "larger than 1 MiB" };

    [SkippableTheory]
    [MemberData(nameof(OddPlaces))]
    public async Task A_store_that_is_not_a_small_regular_file_is_set_aside_at_once_and_saves_work_again(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        Directory.CreateDirectory(_dir);
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            case "FIFO": Assert.Equal(0, Fifo.Make(PrefsPath)); break;
            case "folder": Directory.CreateDirectory(Path.Combine(PrefsPath, "inside")); break;
            // Two bytes over the limit and otherwise a valid, empty JSON object, so size is the
            // only possible reason to set it aside.
            default: File.WriteAllText(PrefsPath, "{" + new string(' ', FileStoreBackend.MaxFileBytes) + "}"); break;
        }

        // A blocked or endless read would hang here; the start must come back at once.
        var launch = Task.Run(Launch);
        // WhenAny returns whichever task ends first, so getting the delay back means that the
        // start was still stuck after ten seconds.
        Assert.True(await Task.WhenAny(launch, Task.Delay(TimeSpan.FromSeconds(10))) == launch, $"{what}: the start did not come back");
        var w = await launch;

        Assert.Empty(w.Runtime.Store.Values);
        Assert.Contains(w.Warnings, l => l.Text.Contains("prefs.corrupt-", StringComparison.Ordinal));
        // Looks at entries of any sort and not just files, because what was set aside can be a
        // folder.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.corrupt-*"));
        w.Runtime.Store.SetInt("Stars", 2);
        w.Runtime.Shutdown();
        // The look does not follow links, so this proves that a new regular file stands there and
        // not the old link with something behind it.
        Assert.Equal(EntryKind.Regular, PlayerFiles.Look(PrefsPath, follow: false).Kind);
        Assert.Equal(2, Launch().Runtime.Store.GetInt("Stars"));
    }

    [Fact]
    public void A_store_saved_with_a_byte_order_mark_is_read()
    {
        Directory.CreateDirectory(_dir);
        // Three bytes of UTF-8 byte order mark come before the JSON, as some text editors write
        // it. The mark must not make the store count as damaged: no warning, and no file set
        // aside.
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"Levels Unlocked\": 6}")]);

        var w = Launch();

        Assert.Equal(6, w.Runtime.Store.GetInt("Levels Unlocked"));
        Assert.Empty(w.Warnings);
        Assert.Equal(new[] { "prefs.json" }, FileNames());
    }

    [Fact]
    public void A_store_that_is_a_link_to_a_file_elsewhere_is_read_and_written_through_the_link()
    {
        // Lies beside _dir and not in it, so Dispose does not reach it and the finally block has
        // to delete it.
        var elsewhere = _dir + "-elsewhere";
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(elsewhere);
        try
        {
            var real = Path.Combine(elsewhere, "my-saves.json");
            File.WriteAllText(real, "{\"Stars\": 2}");
            File.CreateSymbolicLink(PrefsPath, real);

            var w = Launch();
            Assert.Equal(2, w.Runtime.Store.GetInt("Stars"));
            w.Runtime.Store.SetInt("Stars", 3);
            w.Runtime.Shutdown();

            Assert.Equal(real, new FileInfo(PrefsPath).LinkTarget);
            Assert.Equal(3, FileStoreBackend.Parse(File.ReadAllBytes(real))["Stars"]);
            // The temporary file may be made next to the real file and not next to the link, so
            // this folder is checked for leftovers too.
            Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
            Assert.Equal(3, Launch().Runtime.Store.GetInt("Stars"));
        }
        finally { Directory.Delete(elsewhere, recursive: true); }
    }

    /// <summary>
    /// Each entry is refused for a reason of its own. "array" and "null" are valid JSON but no
    /// object, "trailing content" is a good object with a second one behind it, and the invalid key
    /// has sound JSON around bytes that UTF-8 does not allow.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json") },
        { "empty", Array.Empty<byte>() },
        { "truncated", Encoding.UTF8.GetBytes("{\"Stars\": 3, \"Lev") },
        { "array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "trailing content", Encoding.UTF8.GetBytes("{\"Stars\": 3} {}") },
        { "invalid UTF-8 key", new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "binary", new byte[] { 0, 1, 2, 3, 0xFF } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_is_set_aside_logged_and_the_game_starts_from_defaults(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(PrefsPath, content);

        var w = Launch();

        // The truncated and the trailing content begin with a good "Stars": 3. Finding no such key
        // shows that a bad file is refused as a whole and not read up to the fault.
        Assert.False(w.Runtime.Store.HasKey("Stars"), what);
        Assert.Empty(w.Runtime.Store.Values);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.corrupt-*"));
        // Compared byte for byte: the file is kept exactly as it was found, so that a player could
        // still rescue something from it.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(w.Warnings, l => l.Text.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        // The game goes on and writes a good store again.
        w.Runtime.Store.SetInt("Stars", 1);
        w.Runtime.Shutdown();
        Assert.Equal(1, Launch().Runtime.Store.GetInt("Stars"));
    }

    /// <summary>
    /// The second text is put into the file as raw JSON. An int reaches from -2147483648 to
    /// 2147483647, so one of the two large numbers lies just below the range and the other well
    /// above it.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "string", "\"5\"" },
        { "null", "null" },
        { "bool", "true" },
        { "fraction", "1.5" },
        { "too big for 32 bits", "3000000000" },
        { "too small for 32 bits", "-2147483649" },
        { "object", "{\"a\": [1, {\"b\": 2}]}" },
        { "array", "[1, 2]" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_is_dropped_with_one_warning_and_every_other_key_kept(string what, string value)
    {
        Directory.CreateDirectory(_dir);
        // The bad value stands under two keys, with good ones between and before them, to show
        // that reading goes on after a drop, even past a nested object. 5.0 and 4e1 are whole
        // numbers written differently and must come out as 5 and 40.
        File.WriteAllText(PrefsPath, $"{{\"Levels Unlocked\": 6, \"Stars\": {value}, \"CurrentLevel\": 5.0, \"Best\": 4e1, \"Stars2\": {value}}}");

        var w = Launch();

        Assert.Equal(new Dictionary<string, int> { ["Levels Unlocked"] = 6, ["CurrentLevel"] = 5, ["Best"] = 40 }, w.Runtime.Store.Values);
        // Both dropped keys share a single warning, so a file with many bad values does not flood
        // the log.
        var warning = Assert.Single(w.Warnings, l => l.Text.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains("Stars, Stars2", warning.Text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.corrupt-*"));
        Assert.Equal(StoreLoadOutcome.Read, w.Runtime.Store.LoadReport.Outcome);

        // The next save writes the kept values back, whole numbers only.
        w.Runtime.Shutdown();
        Assert.Equal(new Dictionary<string, int> { ["Levels Unlocked"] = 6, ["CurrentLevel"] = 5, ["Best"] = 40 }, FileStoreBackend.Parse(File.ReadAllBytes(PrefsPath)));
        // No value was set after the launch, yet the file has been written again without the
        // dropped keys, so the next start has nothing left to warn about.
        Assert.False(File.ReadAllText(PrefsPath).Contains("Stars", StringComparison.Ordinal), what);
    }

    [Fact]
    public void Two_bad_files_in_a_row_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "first bad");
        Launch();
        // The first bad file was moved away, so this creates a new one. The second launch follows
        // almost at once, and the two names for the files set aside still have to differ.
        File.WriteAllText(PrefsPath, "second bad");
        Launch();
        var kept = Directory.GetFiles(_dir, "prefs.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "first bad", "second bad" }, kept);
    }

    [Fact]
    public void The_file_is_readable_json_with_keys_in_order()
    {
        var w = Launch();
        // Set in the opposite order to the one expected, so that writing keys as they were added
        // would fail the test.
        w.Runtime.Store.SetInt("b", 2);
        w.Runtime.Store.SetInt("a", 1);
        w.Runtime.Store.Save();
        var text = File.ReadAllText(PrefsPath);
        Assert.True(text.IndexOf("\"a\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, FileStoreBackend.Parse(Encoding.UTF8.GetBytes(text)));
    }
}

internal static class Fifo
{
    /// <summary>
    /// Calls the C library directly. mkfifo returns 0 when it worked and -1 when it did not, for
    /// example because something already has that name, so callers have to check the result.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The bits are 644 in octal, for which C# has no literal: the owner may read and write, all
    /// others only read. The process's umask can take away more.
    /// </summary>
    public static int Make(string path) => MkFifo(path, 0b110_100_100);
}
