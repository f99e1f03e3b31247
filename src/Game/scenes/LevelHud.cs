using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Services;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Game.Scenes;

/// <summary>The level's play controls and countdown: heading top left, countdown top centre, pause top right, joystick bottom left, jump and attack bottom right.</summary>
internal sealed class LevelHud
{
    public UIText Heading = null!;
    public GameObject JoyStick = null!;
    public GameObject TimeBar = null!;
    public UIText TimerText = null!;
    public GameObject PauseButton = null!;
    public GameObject JumpButton = null!;
    public GameObject AttackButton = null!;
    public GameObject AttackImage = null!;

    /// <summary>The mark for a suspect out of sight (over the HUD's controls, under every dialog).</summary>
    public SuspectIndicator Suspect = null!;

    /// <summary>The panels and buttons the world's markers must keep clear of.</summary>
    public IEnumerable<GameObject> Panels => new[] { Heading.GameObject.Parent!, TimeBar, PauseButton, JoyStick, JumpButton, AttackButton, AttackImage };

    public const float JumpRadius = 70;
    public const float AttackRadius = 80;

    public static LevelHud Build(GameObject canvas, GameplayScript controller, int timeLimit)
    {
        var hud = new LevelHud();
        hud.Heading = BuildHeading(canvas);

        hud.TimeBar = UIKit.Element(canvas, "TimeBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(340, 64), new Vector2(0, GameStyle.TopRow));
        var plate = UIKit.StylePanel(hud.TimeBar);
        plate.CornerRadius = 14;
        plate.RaycastTarget = false;
        var track = UIKit.Element(hud.TimeBar, "Track", new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, 8), new Vector2(20, -10));
        var trackImage = track.AddComponent<UIImage>();
        trackImage.Color = GameStyle.Value.UnlitColor;
        trackImage.CornerRadius = 4;
        trackImage.RaycastTarget = false;
        var fill = UIKit.Element(track, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(300, 8));
        var fillImage = fill.AddComponent<UIImage>();
        fillImage.Color = GameStyle.Value.AccentColor;
        fillImage.CornerRadius = 4;
        fillImage.RaycastTarget = false;
        var clock = UIKit.Element(hud.TimeBar, "Clock", new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(44, 26));
        var clockImage = clock.AddComponent<UIImage>();
        clockImage.Shape = UIShape.Clock;
        clockImage.Color = GameStyle.Value.BodyTextColor;
        clockImage.RaycastTarget = false;
        var timer = UIKit.Element(hud.TimeBar, "TimerText", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(240, 44), new Vector2(12, 4));
        hud.TimerText = timer.AddComponent<UIText>();
        hud.TimerText.Text = Clock(timeLimit);
        hud.TimerText.FontSize = GameStyle.Value.HudSize + 4;
        hud.TimerText.Align = TextAlign.Center;
        hud.TimerText.VAlign = TextVAlign.Middle;
        var bar = hud.TimeBar.AddComponent<CountdownBar>();
        bar.Controller = controller;
        bar.Limit = timeLimit;
        bar.Fill = fill.GetComponent<UIRect>();
        bar.FillImage = fillImage;
        bar.Text = hud.TimerText;

        var pause = UIKit.Element(canvas, "PauseButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(72, 72), new Vector2(-24, GameStyle.TopRow - 4));
        var pauseImage = pause.AddComponent<UIImage>();
        pauseImage.Color = GameStyle.Value.ButtonColor;
        pauseImage.CornerRadius = 14;
        pauseImage.BorderColor = Color.White.WithAlpha(0.35f);
        pauseImage.BorderWidth = 2;
        var pauseButton = pause.AddComponent<UIButton>();
        pauseButton.Bind(controller, nameof(GameplayScript.PauseButtonClicked));
        pauseButton.ShortcutAction = GameControls.Pause;
        pauseButton.AlternateShortcutAction = GameControls.Back;
        pauseButton.Focusable = false;
        var pauseIcon = UIKit.Element(pause, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, 32));
        var icon = pauseIcon.AddComponent<UIImage>();
        icon.Shape = UIShape.Pause;
        icon.Color = Color.White;
        icon.RaycastTarget = false;
        hud.PauseButton = pause;

        hud.JoyStick = JoystickUi.Create<RunWalkJoystick>(canvas, "JoyStick").GameObject;

        var attackCentre = new Vector2(-40 - AttackRadius, -40 - AttackRadius);
        var jumpCentre = attackCentre + new Vector2(-AttackRadius - JumpRadius - 34, 22);
        hud.JumpButton = RoundButton(canvas, "JumpButton", "跳跃", JumpRadius, jumpCentre, GameStyle.Value.ButtonColor, UIShape.Jump);
        var jump = hud.JumpButton.GetComponent<UIButton>()!;
        jump.Bind(controller, nameof(GameplayScript.JumpButtonClicked));
        jump.ShortcutAction = GameControls.Jump;
        // The icon stands in while no prisoner is within reach; the live button takes its place.
        hud.AttackImage = RoundButton(canvas, "AttackImage", "攻击", AttackRadius, attackCentre, GameStyle.Value.DisabledColor.WithAlpha(0.7f), UIShape.Cross, button: false);
        hud.AttackButton = RoundButton(canvas, "AttackButton", "攻击", AttackRadius, attackCentre, Palette.Danger, UIShape.Cross);
        hud.Suspect = BuildSuspectMark(canvas);
        return hud;
    }

    private static SuspectIndicator BuildSuspectMark(GameObject canvas)
    {
        var holder = canvas.CreateChild("SuspectIndicator");
        var script = holder.AddComponent<SuspectIndicator>();
        var mark = UIKit.Element(holder, "SuspectMark", Vector2.Zero, new Vector2(0.5f, 0.5f), SuspectIndicator.HalfPlate * 2);
        var plate = UIKit.Image(mark, Palette.Navy.WithAlpha(0.92f), SuspectIndicator.HalfPlate.Y);
        plate.BorderColor = Palette.Danger;
        plate.BorderWidth = 3;
        script.mark = mark.GetComponent<UIRect>();
        script.distance = UIKit.FillText(mark, "Distance", "", GameStyle.Value.HudSize, 2, TextAlign.Center, TextVAlign.Middle);
        // The chevron: a tip and two arms of dots, drawn in the suspect's warning red.
        for (var i = 0; i < 5; i++)
        {
            var size = i == 0 ? 13 : i <= 2 ? 11 : 9;
            var dot = UIKit.Element(mark, "Chevron" + i, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(size, size));
            var image = UIKit.Image(dot, Palette.Danger);
            image.Shape = UIShape.Circle;
            script.chevron.Add(dot.GetComponent<UIRect>()!);
        }
        mark.SetActive(false);
        return script;
    }

    private static UIText BuildHeading(GameObject canvas)
    {
        var plate = UIKit.Element(canvas, "LevelHeading", new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, 64), new Vector2(24, GameStyle.TopRow));
        var img = UIKit.StylePanel(plate);
        img.CornerRadius = 14;
        img.RaycastTarget = false;
        // The heading text is written by the level's data script when the scene is created.
        return UIKit.FillText(plate, "Leveno", "", GameStyle.Value.HeadingSize, 6, TextAlign.Center, TextVAlign.Middle);
    }

    private static GameObject RoundButton(GameObject canvas, string name, string label, float radius, Vector2 centre, Color color, UIShape iconShape, bool button = true)
    {
        var go = UIKit.Element(canvas, name, new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 2 * radius), centre);
        var img = go.AddComponent<UIImage>();
        img.Shape = UIShape.Circle;
        img.Color = color;
        img.BorderColor = Color.White.WithAlpha(0.55f);
        img.BorderWidth = 3;
        img.RaycastTarget = button;
        if (button)
        {
            var b = go.AddComponent<UIButton>();
            b.NormalColor = color;
            b.HoverColor = Color.Lerp(color, Color.White, 0.18f);
            b.PressedColor = color.Scaled(0.75f);
            // Worked by their own keys; the arrow keys steer the dog, not the focus.
            b.Focusable = false;
        }
        var icon = UIKit.Element(go, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(radius * 0.55f, radius * 0.5f), new Vector2(0, -radius * 0.22f));
        var iconImage = icon.AddComponent<UIImage>();
        iconImage.Shape = iconShape;
        iconImage.Color = Color.White.WithAlpha(0.9f);
        iconImage.RaycastTarget = false;
        UIKit.Text(go, "Label", label, GameStyle.Value.HudSize, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(2 * radius, 34), new Vector2(0, radius * 0.38f),
            TextAlign.Center, TextVAlign.Middle);
        return go;
    }

    /// <summary>The countdown's own format ("2 : 05"), for the text shown before the first tick.</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + (seconds % 60 < 10 ? " : 0" : " : ") + (seconds % 60).ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Draws the countdown bar from the controller's seconds left out of the controller's limit, and turns bar and
/// text red in the last ten seconds. The text is the controller's; until the countdown first ticks it shows the
/// controller's limit, so the clock and the bar start from the same level as the heading.
/// </summary>
public sealed class CountdownBar : Script
{
    public GameplayScript? Controller;

    /// <summary>The limit the scene was built with; shown only until the controller has read its own.</summary>
    public int Limit;
    public UIRect? Fill;
    public UIImage? FillImage;
    public UIText? Text;
    public float Width = 300;

    private const float Warning = 10;

    protected override void EveryFrame()
    {
        if (Controller is null || Fill is null) return;
        var limit = Controller.TimeLimit > 0 ? Controller.TimeLimit : Limit;
        if (limit <= 0) return;
        // Before the level starts the controller has not read its limit yet; show a full bar.
        var left = Controller.IsGameStarted || Controller.TimeOfLevel > 0 ? Controller.TimeOfLevel : limit;
        // Until the first tick the clock shows the full limit: the controller's, which may not be the scene's number.
        if (Text is not null && Controller.TimeLimit > 0 && (int)Controller.TimeOfLevel == Controller.TimeLimit)
        {
            var clock = Controller.ToMiutesSeconds(Controller.TimeLimit);
            if (!ReferenceEquals(Text.Text, clock)) Text.Text = clock;
        }
        var f = Math.Clamp(left / limit, 0, 1);
        Fill.Size = new Vector2(Width * f, Fill.Size.Y);
        var urgent = Controller.IsGameStarted && left < Warning;
        if (FillImage is not null) FillImage.Color = urgent ? Palette.Danger : GameStyle.Value.AccentColor;
        if (Text is not null) Text.Color = urgent ? Palette.Danger : Color.White;
    }
}
