using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>The level's dialogs, all hidden at the start: objective, level complete, level failed and pause.</summary>
internal sealed class LevelDialogs
{
    public GameObject Objective = null!;
    public UIText ObjectiveText = null!;
    public GameObject Complete = null!;
    public GameObject Stars = null!;
    public GameObject NextButton = null!;
    public UIText TimeText = null!;
    public GameObject HomeButton = null!;
    public GameObject Fail = null!;
    public GameObject Pause = null!;
    public Frontend.SettingsPanelScript Settings = null!;

    private static readonly Vector2 ButtonSize = new(200, 64);

    public static LevelDialogs Build(GameObject canvas, GameplayScript controller)
    {
        var d = new LevelDialogs();
        (d.Objective, d.ObjectiveText) = ObjectiveDialog(canvas, controller);

        // Level complete: gold title, three stars, the time and the best, home and next.
        var complete = Modal(canvas, "LevelCompleteDialog", new Vector2(620, 420), "任务完成", GameStyle.Value.AccentColor, out var panel);
        d.Complete = complete;
        d.Stars = StarRow(panel);
        d.TimeText = UIKit.Text(panel, "TimeText", "", GameStyle.Value.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(580, 44), new Vector2(0, 240),
            TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
        d.HomeButton = UIKit.Button(panel, "homeButton", "主菜单", new Vector2(0.5f, 1), ButtonSize, new Vector2(-125, -64)).GameObject;
        d.HomeButton.GetComponent<UIButton>()!.Bind(controller, nameof(GameplayScript.HomeButtonClicked));
        d.NextButton = UIKit.Button(panel, "nextButton", "下一关", new Vector2(0.5f, 1), ButtonSize, new Vector2(125, -64)).GameObject;
        var next = d.NextButton.GetComponent<UIButton>()!;
        next.Bind(controller, nameof(GameplayScript.NextButtonClicked));
        UIKit.MainButton(next);

        // Level failed: restart and home.
        // White on a deep red bar: red letters on the blue bar were hard to read.
        d.Fail = Modal(canvas, "LevelFailDialog", new Vector2(620, 340), "任务失败", Color.White, out panel, GameStyle.FailBar);
        UIKit.Text(panel, "Message", "时间到了！", GameStyle.Value.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(540, 60), new Vector2(0, 110),
            TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
        var again = UIKit.Button(panel, "RestartButton", "重新开始", new Vector2(0.5f, 1), ButtonSize, new Vector2(-125, -64));
        again.Bind(controller, nameof(GameplayScript.RestartButtonClicked));
        UIKit.MainButton(again);
        UIKit.Button(panel, "HomeButton", "主菜单", new Vector2(0.5f, 1), ButtonSize, new Vector2(125, -64))
            .Bind(controller, nameof(GameplayScript.HomeButtonClicked));

        // Pause: resume, restart, home, one above the other.
        d.Pause = Modal(canvas, "PauseDialog", new Vector2(460, 520), "暂停", Color.White, out panel);
        var resume = UIKit.Button(panel, "ResumeButton", "继续", new Vector2(0.5f, 0), new Vector2(300, 64), new Vector2(0, 150));
        resume.Bind(controller, nameof(GameplayScript.ResumebuttonClicked));
        UIKit.MainButton(resume);
        // The keys that paused resume too.
        resume.ShortcutAction = GameControls.Pause;
        resume.AlternateShortcutAction = GameControls.Back;
        UIKit.Button(panel, "RestartButton", "重新开始", new Vector2(0.5f, 0), new Vector2(300, 64), new Vector2(0, 240))
            .Bind(controller, nameof(GameplayScript.RestartButtonClicked));
        UIKit.Button(panel, "HomeButton", "主菜单", new Vector2(0.5f, 0), new Vector2(300, 64), new Vector2(0, 330))
            .Bind(controller, nameof(GameplayScript.HomeButtonClicked));
        // Over everything else in the level; opened from the pause dialog, which stays behind it.
        d.Settings = SettingsPanel.Build(canvas);
        UIKit.Button(panel, SettingsPanel.ButtonName, SettingsPanel.Label, new Vector2(0.5f, 0), new Vector2(300, 64), new Vector2(0, 420))
            .Bind(d.Settings, nameof(Frontend.SettingsPanelScript.Open));
        return d;
    }

    /// <summary>
    /// The objective dialog: title bar, the typed text (its typer starts when the dialog is first shown) and OK.
    /// No dimmer behind it, so the intro stays visible.
    /// </summary>
    private static (GameObject, UIText) ObjectiveDialog(GameObject canvas, GameplayScript controller)
    {
        var dialog = UIKit.Centered(canvas, "ObjectiveDialog", new Vector2(780, 264), new Vector2(0, 60));
        UIKit.StylePanel(dialog);
        UIKit.TitleBar(dialog, "任务目标", 780, 72, Color.White);

        // A clear gap under the title bar; two lines (the longest objectives) still end well above 确定.
        var body = UIKit.Element(dialog, "Body", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(700, 80), new Vector2(0, 98));
        var text = body.AddComponent<UIText>();
        text.FontSize = GameStyle.Value.BodySize;
        text.Color = GameStyle.Value.BodyTextColor;
        text.Align = TextAlign.Left;
        text.LineSpacing = 1.3f;
        var click = body.AddComponent<AudioSource>();
        click.Clip = Sounds.Typing;
        click.Volume = 0.1f;
        body.AddComponent<TextAnimation>().MyText = text;

        var ok = UIKit.Button(dialog, "OkButton", "确定", new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(0, -48));
        ok.Bind(controller, nameof(GameplayScript.OkButtonclickedOfObjectiveDialog));
        UIKit.MainButton(ok);
        dialog.SetActive(false);
        return (dialog, text);
    }

    /// <summary>A full-screen dimmer (which also takes every touch meant for the controls below) holding a centred panel.</summary>
    private static GameObject Modal(GameObject canvas, string name, Vector2 size, string title, Color titleColor, out GameObject panel, Color? barColor = null)
    {
        var root = canvas.CreateChild(name);
        root.AddComponent<UIRect>().Stretch();
        var dim = root.AddComponent<UIImage>();
        dim.Color = Color.FromHex("#0B1220").WithAlpha(0.55f);
        panel = UIKit.Centered(root, "Panel", size);
        UIKit.StylePanel(panel);
        UIKit.TitleBar(panel, title, size.X, 72, titleColor, barColor);
        root.SetActive(false);
        return root;
    }

    /// <summary>Dark star slots, and over them "Stars" with three gold stars whose image components start off.</summary>
    private static GameObject StarRow(GameObject panel)
    {
        const float size = 104, step = 128;
        var slots = UIKit.Element(panel, "StarSlots", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(3 * step, size), new Vector2(0, 118));
        var stars = UIKit.Element(panel, "Stars", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(3 * step, size), new Vector2(0, 118));
        for (var k = 0; k < 3; k++)
        {
            // The middle star sits a little higher and larger.
            var lift = k == 1 ? -14f : 0f;
            var scale = k == 1 ? 1.15f : 1f;
            foreach (var (parent, color, on) in new[] { (slots, GameStyle.Value.UnlitColor, true), (stars, GameStyle.Value.AccentColor, false) })
            {
                var go = UIKit.Element(parent, "Star" + (k + 1), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size * scale, size * scale), new Vector2((k - 1) * step, lift));
                var img = go.AddComponent<UIImage>();
                img.Shape = UIShape.Star;
                img.Color = color;
                img.RaycastTarget = false;
                img.Enabled = on;
            }
        }
        return stars;
    }
}
