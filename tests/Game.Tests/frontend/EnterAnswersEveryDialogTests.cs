using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Scenes;
using DogPatrol.Game.Services;
using DogPatrol.Game.Tests.Services;

namespace DogPatrol.Game.Tests.Frontend;

/// <summary>
/// Every button that comes up after a screen is built (a dialog, a prompt, an ad's close) must bring the focus
/// with it, to its main button, so Enter answers it. The buttons are found through the UI system itself, frame
/// by frame, as those a touch could press; nothing here lists them, so a new dialog is covered without a change.
/// </summary>
[Collection(AdStaticsCollection.Name)]
public sealed class EnterAnswersEveryDialogTests
{
    private const double Frame = AdTestRig.Frame;

    /// <summary>Watches what the UI system offers, checks each newly shown group of buttons and answers it with Enter.</summary>
    private sealed class Watch
    {
        private readonly AdTestRig _rig;
        private readonly List<UIButton> _reachable = new();
        private HashSet<UIButton> _before = new();
        private string _scene = "";
        private int _framesInScene;
        private List<(UIButton Button, int Clicks)>? _pending;
        private bool _pendingFirst;
        private bool _pressedLast;
        private readonly HashSet<UIButton> _seenInScene = new();

        public Watch(AdTestRig rig) => _rig = rig;

        public List<string> Problems { get; } = new();

        public bool Idle => _pending is null;

        /// <summary>The buttons Enter answered, in order (object names).</summary>
        public List<string> Answered { get; } = new();

        /// <summary>While false, new groups are checked but not answered (the driver answers them its own way).</summary>
        public bool AnswerWithEnter { get; set; } = true;

        private GameRuntime Runtime => _rig.Runtime;

        /// <summary>
        /// One frame of the game with the watch around it. A group that came up last frame is answered in this one,
        /// as a player's Enter would be: the focus it brings is given in this frame's input step, before Enter is read.
        /// </summary>
        public void Step()
        {
            var input = Runtime.Input;
            var enter = GameControls.FirstKey(input.Actions, GameControls.Confirm);
            var pending = _pending;
            var answer = pending is not null && _pendingFirst && AnswerWithEnter;
            if (answer && _pressedLast)
            {
                // A key pressed in the last frame must be seen up once before it can go down again.
                _pressedLast = false;
                _rig.Host.Step(Frame);
            }
            _pending = null;
            if (answer) input.SetKey(enter, true);
            _rig.Host.Step(Frame);
            if (answer) input.SetKey(enter, false);
            _pressedLast = answer;
            if (pending is not null) Judge(pending, answer);
            Look();
        }

        private void Judge(List<(UIButton Button, int Clicks)> group, bool answered)
        {
            var names = string.Join(", ", group.Select(g => g.Button.Name));
            // Gone or covered again at once (an ad came over it): nothing to answer.
            Runtime.UI.Layout();
            _reachable.Clear();
            Runtime.UI.CollectFocusable(_reachable);
            if (!group.Any(g => _reachable.Contains(g.Button)) && !group.Any(g => g.Button.ClickCount != g.Clicks)) return;
            if (!answered)
            {
                var focused = Runtime.UI.Focused;
                if (focused is null || !group.Any(g => ReferenceEquals(g.Button, focused)) || !focused.IsDefault)
                    Problems.Add($"{names} came up in {_scene} with the focus on {focused?.Name ?? "nothing"}");
                return;
            }
            var clicked = group.Where(g => g.Button.ClickCount != g.Clicks).Select(g => g.Button).ToList();
            if (clicked.Count != 1 || !clicked[0].IsDefault)
                Problems.Add($"{names} came up in {_scene} at {Runtime.Time.Time:0.00} s; Enter pressed {(clicked.Count == 0 ? "nothing" : string.Join(", ", clicked.Select(c => c.Name)))} (focus on {Runtime.UI.Focused?.Name ?? "nothing"}, paused {Runtime.Time.TimeScale == 0})");
            else Answered.Add(clicked[0].Name);
        }

        private void Look()
        {
            var scene = Runtime.Scenes.ActiveSceneName ?? "";
            if (scene != _scene) { _scene = scene; _framesInScene = 0; _seenInScene.Clear(); }
            _framesInScene++;
            Runtime.UI.Layout();
            _reachable.Clear();
            Runtime.UI.CollectFocusable(_reachable);
            var now = new HashSet<UIButton>(_reachable.Where(b => b.Focusable));
            var appeared = now.Where(b => !_before.Contains(b)).ToList();
            _before = now;
            // A screen's own buttons, there from its first frames, need a main button only if it names one
            // (a consent over the menu does); whatever comes up later needs one.
            if (appeared.Count == 0 || (_framesInScene <= 2 && !appeared.Any(b => b.IsDefault))) return;
            // A group seen before in this scene coming back (uncovered, or shown again) must bring the focus too;
            // Enter answers a group the first time it comes, as the player meets it.
            var first = appeared.Any(b => !_seenInScene.Contains(b));
            _seenInScene.UnionWith(appeared);
            _pending = appeared.Select(b => (b, b.ClickCount)).ToList();
            _pendingFirst = first;
        }

        /// <summary>A key down for one frame, as the driver presses it; the next frame sees it up.</summary>
        public void Press(Key key)
        {
            Runtime.Input.SetKey(key, true);
            Step();
            Runtime.Input.SetKey(key, false);
            _pressedLast = true;
            Step();
        }

        public bool Until(Func<bool> condition, double seconds)
        {
            for (var t = 0.0; t < seconds; t += Frame)
            {
                if (condition()) return true;
                Step();
            }
            return condition();
        }

        public void Seconds(double seconds) => Until(() => false, seconds);
    }

    private static bool Shown(AdTestRig rig, string name) => rig.Runtime.Find(name) is not null;

    private static void PressKey(Watch w, AdTestRig rig, Key key) => w.Press(key);

    /// <summary>Plays the level that is on, by moving the dog where it must go; the watch answers every dialog.</summary>
    private static void PlayThrough(Watch w, AdTestRig rig, int level)
    {
        var scene = SceneNames.Level(level);
        Assert.True(w.Until(() => rig.Runtime.FindScript<GameplayScript>()?.IsGameStarted == true, 30), $"level {level} never started: {string.Join("; ", w.Problems)}");
        PressKey(w, rig, GameControls.FirstKey(rig.Runtime.Input.Actions, GameControls.Pause));
        Assert.True(w.Until(() => !Shown(rig, "PauseDialog") && rig.Runtime.Time.TimeScale == 1, 10), $"level {level}: the pause was not answered");
        var dog = rig.Runtime.Find("PlayerSetup")!;
        var attack = GameControls.FirstKey(rig.Runtime.Input.Actions, GameControls.Attack);
        var requests = rig.Runtime.Scenes.LoadRequests.Count;
        for (var t = 0.0; t < 40 && rig.Runtime.Scenes.ActiveSceneName == scene && rig.Runtime.Scenes.LoadRequests.Count == requests; t += Frame)
        {
            var playing = rig.Runtime.FindScript<GameplayScript>()?.IsGameStarted == true && rig.Runtime.Time.TimeScale > 0;
            if (playing && rig.Runtime.Find("Duffle Bag") is { } item) dog.Transform.Position = item.Transform.Position;
            else if (playing && rig.Runtime.Find("EndPosition") is { } end) dog.Transform.Position = end.Transform.Position;
            else if (playing && rig.Runtime.Find(level is 1 or 7 or 4 or 13 ? "Prisoner1" : "Prisoner2") is { } prisoner)
            {
                dog.Transform.Position = prisoner.Transform.Position + new Vector3(0.7f, 0, 0);
                if (Shown(rig, "AttackButton")) { PressKey(w, rig, attack); continue; }
            }
            w.Step();
        }
        Assert.True(rig.Runtime.Scenes.LoadRequests.Count > requests, $"level {level} was not won and left with Enter: {string.Join("; ", w.Problems)}");
    }

    [Fact]
    public void Every_dialog_of_every_level_comes_up_with_the_focus_on_its_main_button_and_enter_answers_it()
    {
        var rig = new AdTestRig(new MemoryStoreBackend(new Dictionary<string, int>
        {
            [PrefKeys.ConsentValue] = 2, [PrefKeys.CurrentLevel] = 10, [PrefKeys.LevelsUnlocked] = 13,
        }));
        var w = new Watch(rig);
        rig.Start(SceneNames.Level(10));

        // The clock runs out once: the failed dialog's main button restarts the level.
        w.AnswerWithEnter = false;
        Assert.True(w.Until(() => rig.Runtime.UI.Focused?.Name == "OkButton", 30), $"the objective came without the focus: {string.Join("; ", w.Problems)}");
        rig.Runtime.FindScript<GameplayScript>()!.OkButtonclickedOfObjectiveDialog();
        w.AnswerWithEnter = true;
        Assert.True(w.Until(() => rig.Runtime.Scenes.LoadRequests.Contains(SceneNames.Level(10)), 400), $"the failed level was not restarted with Enter: {string.Join("; ", w.Problems)}");
        Assert.Contains("RestartButton", w.Answered);

        for (var level = 1; level <= SceneNames.LevelCount; level++)
        {
            rig.Runtime.Store.SetInt(PrefKeys.CurrentLevel, level);
            rig.Runtime.Scenes.LoadScene(SceneNames.Level(level));
            w.Step();
            PlayThrough(w, rig, level);
        }
        Assert.True(w.Problems.Count == 0, string.Join("\n", w.Problems));
        // The drive reached what a level shows: the objective, the pause, the found item, the defusal, the win, an ad.
        foreach (var seen in new[] { "OkButton", "ResumeButton", "ReturnOkButton", "BombDiffuseButton", "nextButton" })
            Assert.True(w.Answered.Contains(seen), $"{seen} was never answered: {string.Join(", ", w.Answered)}");
    }

    [Fact]
    public void Every_dialog_of_the_menus_comes_up_with_the_focus_on_its_main_button_and_enter_answers_it()
    {
        // A first start: the consent comes up over the menu.
        var rig = new AdTestRig(new MemoryStoreBackend(new Dictionary<string, int>()));
        var w = new Watch(rig);
        rig.Start(SceneNames.MainMenu);
        Assert.True(w.Until(() => rig.Runtime.Store.GetInt(PrefKeys.ConsentValue, 0) == 2, 30), $"Enter did not accept the consent: {string.Join("; ", w.Problems)}");
        // The menu comes out from under it with the focus on 开始游戏; the drive goes on with its other dialogs.
        w.AnswerWithEnter = false;
        Assert.True(w.Until(() => w.Idle && rig.Runtime.UI.Focused?.Name == "PlayButton", 5), $"the menu came back without the focus on 开始游戏: {string.Join("; ", w.Problems)}");
        w.AnswerWithEnter = true;
        Tap(w, rig, SettingsPanel.ButtonName);
        Assert.True(w.Until(() => w.Answered.Contains("CloseButton") && w.Idle, 5), $"the settings were not closed with Enter: {string.Join("; ", w.Problems)}");
        // The key page over the settings.
        Tap(w, rig, SettingsPanel.ButtonName);
        w.Seconds(0.2);
        Tap(w, rig, KeyBindingsPanel.ButtonName);
        Assert.True(w.Until(() => w.Answered.Contains("KeysCloseButton") && w.Idle, 5), $"the key page was not closed with Enter: {string.Join("; ", w.Problems)}");
        Assert.True(w.Until(() => rig.Runtime.UI.Focused?.Name == "CloseButton", 1), "the settings came back without the focus");
        w.Press(GameControls.FirstKey(rig.Runtime.Input.Actions, GameControls.Back));
        Assert.True(w.Until(() => w.Idle && rig.Runtime.UI.Focused?.Name == "PlayButton", 5), $"the menu came back without the focus on 开始游戏: {string.Join("; ", w.Problems)}");
        Tap(w, rig, "RateButton");
        Assert.True(w.Until(() => w.Answered.Contains("LikeItButton") && w.Idle, 5), $"the rate dialog was not answered with Enter: {string.Join("; ", w.Problems)}");
        w.Seconds(1);
        PressKey(w, rig, GameControls.FirstKey(rig.Runtime.Input.Actions, GameControls.Back));
        Assert.True(w.Until(() => rig.Runtime.QuitRequested, 10), $"Enter did not answer the exit dialog: {string.Join("; ", w.Problems)}");

        // Dog selection: a locked dog's 选择 explains itself in a dialog.
        rig = new AdTestRig(new MemoryStoreBackend(new Dictionary<string, int> { [PrefKeys.ConsentValue] = 2 }));
        var d = new Watch(rig) { AnswerWithEnter = false };
        rig.Start(SceneNames.DogSelection);
        d.Seconds(0.5);
        d.AnswerWithEnter = true;
        PressKey(d, rig, Key.Right);
        d.Seconds(0.5);
        Assert.Same(rig.Runtime.Find("SelectButton")!.GetComponent<UIButton>(), rig.Runtime.UI.Focused);
        PressKey(d, rig, GameControls.FirstKey(rig.Runtime.Input.Actions, GameControls.Confirm));
        Assert.True(d.Until(() => d.Answered.Contains("OkButton") && d.Idle, 5), $"the locked dog's dialog was not answered with Enter: {string.Join("; ", d.Problems)}");
        Assert.True(w.Problems.Count + d.Problems.Count == 0, string.Join("\n", w.Problems.Concat(d.Problems)));
    }

    private static void Tap(Watch w, AdTestRig rig, string button)
    {
        Assert.True(rig.Host.Tap(button, Frame), $"no {button} to tap");
        w.Step();
    }
}
