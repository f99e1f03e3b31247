/*
 * Checks what the player is told when saves fail and when the saves folder is already in use. The
 * first class starts the main menu on a store backend that throws on each write, steps frames
 * through a headless host, and follows the notice from its first showing, over a scene change, to
 * its hiding. Its second test runs the same menu on a working store and expects no notice. The
 * second class opens the already-running scene on its own and closes it in three ways, each ending
 * in a quit request.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;

namespace DogPatrol.Game.Tests.Frontend;

public class SaveFailureNoticeTests
{
    private const string Folder = "/home/player/.local/share/dogpatrol";

    /// <summary>A store on a folder that takes no writes, like a read-only or full disk.</summary>
    private sealed class ReadOnlyFolder(Dictionary<string, int> seed) : IStoreBackend
    {
        /// <summary>
        /// Lets a test tell a save that was tried and failed from one that was never tried.
        /// </summary>
        public int Tries;
        /// <summary>
        /// Hands out a copy, so what the store changes in memory leaves the seed as it was.
        /// </summary>
        public Dictionary<string, int> Load(Log log) => new(seed);
        public void Save(IReadOnlyDictionary<string, int> values, Log log)
        {
            // Counted before the throw, since nothing after it would run.
            Tries++;
            throw new UnauthorizedAccessException($"Access to the path '{Folder}/prefs.json.tmp' is denied.");
        }
    }

    /// <summary>
    /// Configures the runtime before starting the menu, because the start needs the scene
    /// registered. DataDir is the same folder that the backend names in its exception, which lets
    /// the test compare the notice's text with it.
    /// </summary>
    private static (GameRuntime Runtime, HeadlessHost Host, ReadOnlyFolder Backend) MainMenuOn(ReadOnlyFolder backend)
    {
        var runtime = new GameRuntime(backend, new Log());
        GameSetup.Configure(runtime, new GameOptions { Headless = true, DataDir = Folder });
        runtime.Start(SceneNames.MainMenu);
        return (runtime, new HeadlessHost(runtime), backend);
    }

    /// <summary>
    /// Finds notices by name over the whole runtime, hidden ones included: the last check of the
    /// failure test still finds the one that has gone inactive. A second notice would show up here
    /// as a second entry.
    /// </summary>
    private static GameObject[] Notices(GameRuntime runtime)
    {
        var found = new List<GameObject>();
        runtime.ForEachObject(go => { if (go.Name == SaveFailureNotice.ObjectName) found.Add(go); });
        return found.ToArray();
    }

    [Fact]
    public void A_failed_save_shows_the_notice_with_the_folder_once_and_play_goes_on()
    {
        var (runtime, host, backend) = MainMenuOn(new ReadOnlyFolder(new() { [PrefKeys.ConsentValue] = 2 }));
        host.Step(3); // the menu counts its visit, the end of the frame tries to save

        Assert.True(backend.Tries >= 1);
        var notice = Assert.Single(Notices(runtime));
        Assert.True(notice.ActiveInHierarchy);
        var text = notice.GetComponentInChildren<UIText>()!;
        Assert.Equal("无法保存进度：" + Folder, text.Text);
        var images = new List<UIImage>();
        runtime.ForEachObject(go => { if (IsUnder(go, notice)) go.GetComponents(images); });
        Assert.NotEmpty(images);
        // An image that took raycasts could swallow taps meant for the menu below it.
        Assert.All(images, i => Assert.False(i.RaycastTarget));

        // The menu still answers under the notice, and the notice stays through the scene change.
        Assert.True(host.Tap("PlayButton"));
        host.Step(2);
        Assert.Equal(SceneNames.LevelSelection, runtime.Scenes.ActiveSceneName);
        Assert.True(backend.Tries >= 2, "the scene change tried to save again");
        Assert.Same(notice, Assert.Single(Notices(runtime)));

        // It goes by itself, and later failures in this run do not bring it back.
        host.Step((int)(SaveFailureNotice.ShowSeconds * 60) + 2);
        Assert.False(notice.ActiveInHierarchy);
        // A changed value followed by an explicit save gives the backend a new failure to report.
        runtime.Store.SetInt(PrefKeys.CurrentLevel, 4);
        runtime.Store.Save();
        host.Step(2);
        Assert.False(Assert.Single(Notices(runtime)).ActiveInHierarchy);
        // The failed write doesn't roll the value back; the store still answers 4 from memory.
        Assert.Equal(4, runtime.Store.GetInt(PrefKeys.CurrentLevel));
    }

    /// <summary>
    /// Walks up the parents from the object itself, so the root counts as being under itself. An
    /// object outside the tree ends at a null parent and gives false.
    /// </summary>
    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var p = go; p is not null; p = p.Parent) if (ReferenceEquals(p, root)) return true;
        return false;
    }

    [Fact]
    public void Saves_that_work_show_nothing()
    {
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.ConsentValue] = 2 });
        f.Runtime.Start(SceneNames.MainMenu);
        f.Host.Step(120);
        // Without at least one save, the empty list below would prove nothing.
        Assert.True(f.Backend.SaveCount >= 1);
        Assert.Empty(Notices(f.Runtime));
    }
}

public class AlreadyRunningSceneTests
{
    public static TheoryData<string> WaysToClose => new() { "OK button", "Enter", "Escape" };

    [Theory]
    [MemberData(nameof(WaysToClose))]
    public void The_notice_names_the_folder_and_closes_on_its_button_or_a_key(string how)
    {
        var runtime = new GameRuntime(new MemoryStoreBackend(), new Log());
        AlreadyRunningScene.Register(runtime, "/tmp/saves");
        runtime.Start(AlreadyRunningScene.Name);
        var host = new HeadlessHost(runtime);
        host.Step(2);

        var texts = new List<string>();
        // Takes text only from objects active in the hierarchy, so a hidden label can't satisfy
        // the checks.
        runtime.ForEachObject(go => { if (go.GetComponent<UIText>() is { } t && go.ActiveInHierarchy) texts.Add(t.Text); });
        Assert.Contains(AlreadyRunningScene.Heading, texts);
        Assert.Contains(AlreadyRunningScene.Body, texts);
        Assert.Contains("/tmp/saves", texts);
        // Checked before the input, so that the quit request at the end can only come from the
        // button or key.
        Assert.False(runtime.QuitRequested);

        switch (how)
        {
            case "OK button": Assert.True(host.Tap("OkButton")); break;
            case "Enter": host.PressKey(Key.Enter); break;
            // Escape is the default branch, so a new entry in WaysToClose needs its own case or it
            // will press Escape.
            default: host.PressKey(Key.Escape); break;
        }
        Assert.True(runtime.QuitRequested);
    }
}
