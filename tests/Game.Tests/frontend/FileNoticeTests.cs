/*
 * Checks the strips of text the player sees when the store was damaged or unreadable, when the run
 * is read-only, and when a link does not open. Menu builds a headless runtime over a fake store,
 * lets the test install its services, starts the main menu and hands back the runtime and the host
 * that steps it. The tests then tap or step frames and read the strips back by object name through
 * Shown. Time passes only through the host, at 60 steps to the second, so the durations are exact
 * frame counts.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>What the player is told about the data folder and about links that do not open.</summary>
public class FileNoticeTests
{
    private const string Folder = "/home/player/.local/share/dogpatrol";

    /// <summary>A store whose start went as the test says; it counts the saves asked of it.</summary>
    private sealed class Reported(StoreLoadReport report, bool canSave = true) : IStoreBackend
    {
        /// <summary>
        /// Save counts without looking at CanSave, so a save that ignored the flag would still show
        /// up here.
        /// </summary>
        public int Saves;
        public Dictionary<string, int> Load(Log log) => new() { [PrefKeys.ConsentValue] = 2 };
        public void Save(IReadOnlyDictionary<string, int> values, Log log) => Saves++;
        public StoreLoadReport LastLoad => report;
        public bool CanSave => canSave;
    }

    private sealed class NoOpener : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    /// <summary>
    /// The before hook runs ahead of Configure and Start, so a service or platform part it sets is
    /// already in place when the menu is built.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host) Menu(IStoreBackend backend, Action<GameRuntime>? before = null)
    {
        GameStatics.Reset();
        var runtime = new GameRuntime(backend, new Log());
        before?.Invoke(runtime);
        // No data folder: the game's other files stay in memory; the notices read the store's report and the runtime's door.
        GameSetup.Configure(runtime, new GameOptions { Headless = true });
        runtime.Start(SceneNames.MainMenu);
        var host = new HeadlessHost(runtime);
        host.Step(2);
        return (runtime, host);
    }

    /// <summary>
    /// Only objects active in the hierarchy count, so a hidden notice gives an empty array and a
    /// duplicated one gives two entries.
    /// </summary>
    private static string[] Shown(GameRuntime runtime, string name)
    {
        var texts = new List<string>();
        runtime.ForEachObject(go =>
        {
            if (go.Name == name && go.ActiveInHierarchy) texts.Add(go.GetComponentInChildren<UIText>()!.Text);
        });
        return texts.ToArray();
    }

    [Fact]
    public void A_damaged_store_set_aside_is_named_once_and_the_notice_goes_by_itself()
    {
        // The notice is expected to show only the last part of this path, without the folder.
        var aside = Folder + "/prefs.corrupt-20270103-061500-123";
        var (runtime, host) = Menu(new Reported(new StoreLoadReport(StoreLoadOutcome.SetAside, aside, "damaged", Folder)));

        Assert.Equal(new[] { "存档已损坏，已另存为 prefs.corrupt-20270103-061500-123" }, Shown(runtime, FileNotice.DamagedObject));
        Assert.True(host.Tap("PlayButton"));
        host.Step(2);
        Assert.Single(Shown(runtime, FileNotice.DamagedObject));
        // Seconds become frames at 60 to the second. The two extra frames carry the count past the
        // end of the notice.
        host.Step((int)(FileNotice.FolderSeconds * 60) + 2);
        Assert.Empty(Shown(runtime, FileNotice.DamagedObject));
    }

    [Fact]
    public void A_store_that_could_not_be_read_is_named_with_its_folder_and_never_saved_over()
    {
        var backend = new Reported(new StoreLoadReport(StoreLoadOutcome.Unreadable, Problem: "no permission", Folder: Folder), canSave: false);
        var (runtime, host) = Menu(backend);

        Assert.Equal(new[] { "进度无法读取：" + Folder + "（本次不保存进度）" }, Shown(runtime, FileNotice.UnreadableObject));
        // The changed value gives the store something to write. Waiting 120 frames, saving
        // outright and shutting down are three separate chances to write, and none may reach the
        // backend.
        runtime.Store.SetInt(PrefKeys.CurrentLevel, 5);
        host.Step(120);
        runtime.Store.Save();
        runtime.Shutdown();
        Assert.Equal(0, backend.Saves);
        Assert.Empty(Shown(runtime, FileNotice.DamagedObject));
    }

    [Fact]
    public void A_read_only_run_says_so_with_the_folder()
    {
        // The store itself reports no trouble and allows saving, so the notice can only come from
        // the PlayerFiles put into the services. The reason given to MakeReadOnly is not part of
        // the expected text.
        var (runtime, _) = Menu(new Reported(StoreLoadReport.Fine), rt =>
        {
            var files = new PlayerFiles(Folder);
            files.MakeReadOnly("the data folder could not be locked");
            rt.Services.Set(files);
        });
        Assert.Equal(new[] { "无法锁定存档文件夹，本次不保存进度：" + Folder }, Shown(runtime, FileNotice.ReadOnlyObject));
    }

    [Fact]
    public void A_link_that_does_not_open_shows_its_address_for_two_seconds_and_puts_it_on_the_clipboard()
    {
        var copied = new List<string>();
        var (runtime, host) = Menu(new Reported(StoreLoadReport.Fine), rt =>
        {
            rt.Platform.UrlOpener = new NoOpener();
            rt.Platform.Clipboard = copied.Add;
        });
        Assert.Empty(Shown(runtime, FileNotice.LinkObject));

        Assert.True(host.Tap("PrivacyButton"));
        host.Step(1);
        var url = Assert.Single(copied);
        Assert.Equal(MakerPages.PrivacyPolicy, url);
        Assert.Equal(new[] { "无法打开链接（已复制）：" + url }, Shown(runtime, FileNotice.LinkObject));

        // A second press replaces the strip instead of adding one.
        Assert.True(host.Tap("PrivacyButton"));
        host.Step(1);
        Assert.Single(Shown(runtime, FileNotice.LinkObject));
        // With a LinkSeconds of 2 this makes 1 + 110 = 111 frames stepped since the second press,
        // inside the 120. The 12 further frames make 123, and the strip must be gone.
        host.Step((int)(FileNotice.LinkSeconds * 60) - 10);
        Assert.Single(Shown(runtime, FileNotice.LinkObject));
        host.Step(12);
        Assert.Empty(Shown(runtime, FileNotice.LinkObject));
    }

    [Fact]
    public void Without_a_clipboard_the_address_is_shown_all_the_same()
    {
        // No clipboard is set here, so the text must leave out the words that claim the address
        // was copied.
        var (runtime, host) = Menu(new Reported(StoreLoadReport.Fine), rt => rt.Platform.UrlOpener = new NoOpener());
        Assert.True(host.Tap("PrivacyButton"));
        host.Step(1);
        Assert.Equal(new[] { "无法打开链接：" + MakerPages.PrivacyPolicy }, Shown(runtime, FileNotice.LinkObject));
    }
}
