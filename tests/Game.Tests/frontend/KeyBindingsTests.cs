using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>The key page in 设置: a press on a key waits for the next key, swaps with the action that had it, and is kept.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class KeyBindingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-keys-" + Guid.NewGuid().ToString("N"));

    public KeyBindingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_dir, PlayerSettings.FileName);

    private (GameRuntime Runtime, HeadlessHost Host) Launch()
    {
        GameStatics.Reset();
        var runtime = new GameRuntime(new FileStoreBackend(_dir));
        GameSetup.Configure(runtime, new GameOptions { DataDir = _dir, Headless = true, NoAds = true });
        runtime.Store.SetInt(PrefKeys.ConsentValue, 2);
        runtime.Start(SceneNames.MainMenu);
        var host = new HeadlessHost(runtime);
        host.Step(3);
        return (runtime, host);
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.Step();
    }

    private static KeyBindingsScript OpenPage(GameRuntime runtime, HeadlessHost host)
    {
        Assert.True(host.Tap(SettingsPanel.ButtonName));
        host.Step();
        Assert.True(host.Tap(KeyBindingsPanel.ButtonName));
        host.Step(2);
        var page = runtime.FindScript<KeyBindingsScript>()!;
        Assert.True(page.IsOpen);
        Assert.Equal("KeysCloseButton", runtime.UI.Focused?.Name);
        return page;
    }

    private static string Label(GameRuntime runtime, string action, int slot) =>
        UIKit.LabelOf(runtime.Find(KeyBindingsPanel.SlotButtonName(action, slot))!.GetComponent<UIButton>()!)!.Text;

    [Fact]
    public void A_press_waits_for_the_next_key_even_the_back_key_and_a_taken_key_is_swapped_and_kept()
    {
        var (runtime, host) = Launch();
        var page = OpenPage(runtime, host);
        var map = runtime.Input.Actions;

        // Every action is listed with its keys.
        foreach (var a in GameControls.All)
            for (var s = 0; s < GameControls.Slots; s++)
                Assert.Equal(GameControls.KeyLabel(map.KeysOf(a.Name)[s]), Label(runtime, a.Name, s));

        Assert.True(host.Tap(KeyBindingsPanel.SlotButtonName(GameControls.Jump, 0)));
        Assert.Equal((GameControls.Jump, 0), page.Waiting);
        Assert.Equal(KeyBindingsScript.WaitingText, Label(runtime, GameControls.Jump, 0));
        // The back key is a key like any other here: it does not close the page, it takes the place.
        Press(host, Key.Escape);
        Assert.True(page.IsOpen);
        Assert.Null(page.Waiting);
        Assert.Equal(Key.Escape, map.KeysOf(GameControls.Jump)[0]);
        Assert.Equal(Key.J, map.KeysOf(GameControls.Back)[0]);
        Assert.Equal("J", Label(runtime, GameControls.Back, 0));
        Assert.Equal("Esc 已从「返回」换到「跳跃」，「返回」改用 J", runtime.Find("KeyBindingsPanel")!.FindChild("Panel/Status")!.GetComponent<UIText>()!.Text);

        // Enter on a focused key begins the wait; it is not itself the new key.
        runtime.UI.SetFocus(runtime.Find(KeyBindingsPanel.SlotButtonName(GameControls.Attack, 0))!.GetComponent<UIButton>());
        Press(host, Key.Enter);
        Assert.Equal((GameControls.Attack, 0), page.Waiting);
        Assert.Equal(Key.Space, map.KeysOf(GameControls.Attack)[0]);
        // A pad button does not go in a keyboard place; the wait goes on.
        Press(host, Key.PadNorth);
        Assert.Equal((GameControls.Attack, 0), page.Waiting);
        Press(host, Key.F);
        Assert.Equal(Key.F, map.KeysOf(GameControls.Attack)[0]);

        // A click elsewhere stops waiting and changes nothing.
        Assert.True(host.Tap(KeyBindingsPanel.SlotButtonName(GameControls.Jump, 1)));
        Assert.NotNull(page.Waiting);
        host.TapAt(runtime.UI.BoundsOf(runtime.Find("KeyBindingsPanel")!.FindChild("Panel/Status")!)!.Value.Center);
        host.Step();
        Assert.Null(page.Waiting);
        Assert.Equal(Key.K, map.KeysOf(GameControls.Jump)[1]);
        Assert.False(runtime.UI.KeyCapture);

        // Kept across a restart, in the settings file.
        runtime.Shutdown();
        Assert.Contains("\"keys\"", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
        (runtime, host) = Launch();
        map = runtime.Input.Actions;
        Assert.Equal(Key.Escape, map.KeysOf(GameControls.Jump)[0]);
        Assert.Equal(Key.F, map.KeysOf(GameControls.Attack)[0]);
        Assert.Equal(Key.J, map.KeysOf(GameControls.Back)[0]);

        // 恢复默认 puts every key back, and the file holds no keys of its own any more.
        page = OpenPage(runtime, host);
        Assert.True(host.Tap("RestoreDefaultsButton"));
        Assert.All(GameControls.All, a => Assert.True(map.IsAtDefaults(a.Name), a.Name));
        Assert.Equal("J", Label(runtime, GameControls.Jump, 0));
        Press(host, Key.Escape);
        Assert.False(page.IsOpen);
        Assert.True(runtime.FindScript<SettingsPanelScript>()!.IsOpen, "the back key closes the key page only");
        runtime.Shutdown();
        Assert.DoesNotContain("\"keys\"", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
    }

    [Fact]
    public void Damaged_keys_in_the_settings_file_leave_their_places_at_the_defaults()
    {
        File.WriteAllText(SettingsFile, """
            { "musicVolume": 0.5,
              "keys": { "Jump": ["Q", 5, "Bogus", "PadNorth", "X"], "Nope": ["A"], "Attack": "Space", "Pause": ["PadStart", "7", "Count", "None"], "Back": ["", "Tab"] } }
            """);
        var (runtime, _) = Launch();
        var map = runtime.Input.Actions;
        Assert.Equal(0.5f, PlayerSettings.Of(runtime).MusicVolume);
        Assert.Equal(new[] { Key.Q, Key.K, Key.MouseMiddle, Key.PadNorth }, map.KeysOf(GameControls.Jump));
        Assert.Equal(new[] { Key.Space, Key.MouseRight, Key.None, Key.PadSouth }, map.KeysOf(GameControls.Attack));
        // A pad button in a keyboard place, a number and the enumeration's end are no keys.
        Assert.Equal(new[] { Key.P, Key.None, Key.None, Key.None }, map.KeysOf(GameControls.Pause));
        Assert.Equal(new[] { Key.None, Key.Tab, Key.None, Key.PadEast }, map.KeysOf(GameControls.Back));
        runtime.Shutdown();
    }
}
