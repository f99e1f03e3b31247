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
        Assert.Equal(2, backend.SaveCount);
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
        var backend = new MemoryStoreBackend();
        var first = new TestWorld(backend);
        first.Scene("Main", _ => { }).Start();
        first.Runtime.Store.SetInt("kept", 1);
        first.Runtime.Store.Save();
        first.Runtime.Store.SetInt("lost", 1); // the process dies without a quit

        var next = new TestWorld(backend);
        next.Scene("Main", _ => { }).Start();
        Assert.Equal(1, next.Runtime.Store.GetInt("kept"));
        Assert.False(next.Runtime.Store.HasKey("lost"));
    }
}

public sealed class FileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, FileStoreBackend.FileName);

    private TestWorld Launch()
    {
        var w = new TestWorld(store: new FileStoreBackend(_dir));
        w.Scene("A", _ => { }).Scene("B", _ => { });
        w.Start();
        return w;
    }

    private string[] FileNames() => Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_store_written_by_one_runtime_is_read_by_the_next_and_no_temporary_file_is_left()
    {
        var first = Launch();
        first.Runtime.Store.SetInt("Levels Unlocked", 7);
        first.Runtime.Store.SetInt("关卡 星星", -3);
        first.Runtime.Store.SetInt("max", int.MaxValue);
        first.Runtime.Store.SetInt("min", int.MinValue);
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
        Assert.False(File.Exists(PrefsPath));
        w.Runtime.Store.SetInt("Stars", 2);
        w.Runtime.Scenes.LoadScene("B");
        w.Step();
        Assert.True(File.Exists(PrefsPath));
        Assert.Equal(2, FileStoreBackend.Parse(File.ReadAllBytes(PrefsPath))["Stars"]);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_and_is_logged_not_thrown()
    {
        var w = Launch();
        w.Runtime.Store.SetInt("Stars", 1);
        w.Runtime.Store.Save();
        var before = File.ReadAllBytes(PrefsPath);

        // The temporary file's place is taken, so the write fails before the rename.
        Directory.CreateDirectory(Path.Combine(_dir, FileStoreBackend.FileName + ".tmp"));
        w.Runtime.Store.SetInt("Stars", 2);
        w.Runtime.Store.Save();

        Assert.Single(w.Errors);
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Directory.Delete(Path.Combine(_dir, FileStoreBackend.FileName + ".tmp"));
        Assert.Equal(1, Launch().Runtime.Store.GetInt("Stars"));
        // Still changed in memory, so the next chance writes it.
        w.Runtime.FocusLost();
        Assert.Equal(2, Launch().Runtime.Store.GetInt("Stars"));
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json") },
        { "empty", Array.Empty<byte>() },
        { "string value", Encoding.UTF8.GetBytes("{\"Stars\": \"three\"}") },
        { "bool value", Encoding.UTF8.GetBytes("{\"Stars\": true}") },
        { "fraction", Encoding.UTF8.GetBytes("{\"Stars\": 1.5}") },
        { "too big for 32 bits", Encoding.UTF8.GetBytes("{\"Stars\": 3000000000}") },
        { "too small for 32 bits", Encoding.UTF8.GetBytes("{\"Stars\": -2147483649}") },
        { "truncated", Encoding.UTF8.GetBytes("{\"Stars\": 3, \"Lev") },
        { "array", Encoding.UTF8.GetBytes("[1, 2]") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "nested", Encoding.UTF8.GetBytes("{\"Stars\": {\"a\": 1}}") },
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

        Assert.False(w.Runtime.Store.HasKey("Stars"), what);
        Assert.Empty(w.Runtime.Store.Values);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(w.Warnings, l => l.Text.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        // The game goes on and writes a good store again.
        w.Runtime.Store.SetInt("Stars", 1);
        w.Runtime.Shutdown();
        Assert.Equal(1, Launch().Runtime.Store.GetInt("Stars"));
    }

    [Fact]
    public void Two_bad_files_in_a_row_are_both_kept()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "first bad");
        Launch();
        File.WriteAllText(PrefsPath, "second bad");
        Launch();
        var kept = Directory.GetFiles(_dir, "prefs.corrupt-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "first bad", "second bad" }, kept);
    }

    [Fact]
    public void The_file_is_readable_json_with_keys_in_order()
    {
        var w = Launch();
        w.Runtime.Store.SetInt("b", 2);
        w.Runtime.Store.SetInt("a", 1);
        w.Runtime.Store.Save();
        var text = File.ReadAllText(PrefsPath);
        Assert.True(text.IndexOf("\"a\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, FileStoreBackend.Parse(Encoding.UTF8.GetBytes(text)));
    }
}
