/*
 * Builds the settings dialog as a tree of UI objects under a caller's canvas and leaves it hidden.
 * The builder keeps no state: it hands each value text to one SettingsPanelScript, binds the
 * buttons to that script's methods by name, and returns the script so the caller can bind its own
 * button to Open. Rows share one grid, with labels from the left margin and controls ending 60
 * short of the panel's right edge. Call it after the canvas's other controls are made, since later
 * children lie over earlier ones.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>Builds the settings panel (hidden) over a dimmer on the given canvas; the main menu and the pause dialog open it.</summary>
public static class SettingsPanel
{
    public const string ObjectName = "SettingsPanel";
    public const string ButtonName = "SettingsButton";
    public const string Label = "设置";
    public const string RenderScaleLabel = "渲染比例";
    public const string KeysLabel = "按键";

    /// <summary>
    /// Panel width, from which the right-hand controls are placed: they end at 680 - 60 = 620, so a
    /// 210 wide button is centred at 515 and spans 410 to 620.
    /// </summary>
    private const float Width = 680;

    public static SettingsPanelScript Build(GameObject canvas)
    {
        var root = canvas.CreateChild(ObjectName);
        root.AddComponent<UIRect>().Stretch();
        // Takes touches across the whole canvas, so controls beneath cannot be pressed while the
        // panel is open.
        UIKit.Image(root, Color.Black.WithAlpha(0.55f), raycast: true);
        var script = root.AddComponent<SettingsPanelScript>();

        var panel = UIKit.Centered(root, "Panel", new Vector2(Width, 680));
        // Opaque: the menu's labels showing through would make the rows hard to read.
        UIKit.StylePanel(panel).Color = Palette.Navy;
        UIKit.TitleBar(panel, Label, Width);

        // Rows start 80 apart and are 60 high, leaving gaps of 20; the last one, at 510, ends at
        // 570, above the close button.
        script.MusicValue = VolumeRow(panel, "Music", "音乐音量", 110, script, nameof(SettingsPanelScript.MusicDown), nameof(SettingsPanelScript.MusicUp));
        script.SoundValue = VolumeRow(panel, "Sound", "音效音量", 190, script, nameof(SettingsPanelScript.SoundDown), nameof(SettingsPanelScript.SoundUp));

        RowLabel(panel, "FullscreenLabel", "全屏", 270);
        // The caption starts empty because it is the value display: the script gets this label to
        // write the current state into.
        var full = UIKit.Button(panel, "FullscreenButton", "", new Vector2(0, 0), new Vector2(210, 60), new Vector2(Width - 60 - 105, 270 + 30));
        full.Bind(script, nameof(SettingsPanelScript.ToggleFullscreen));
        script.FullscreenValue = UIKit.LabelOf(full);

        RowLabel(panel, "RenderScaleLabel", RenderScaleLabel, 350);
        var scale = UIKit.Button(panel, "RenderScaleButton", "", new Vector2(0, 0), new Vector2(210, 60), new Vector2(Width - 60 - 105, 350 + 30));
        scale.Bind(script, nameof(SettingsPanelScript.NextRenderScale));
        script.RenderScaleValue = UIKit.LabelOf(scale);

        RowLabel(panel, "RouteHintsLabel", "路线提示", 430);
        var hints = UIKit.Button(panel, "RouteHintsButton", "", new Vector2(0, 0), new Vector2(210, 60), new Vector2(Width - 60 - 105, 430 + 30));
        hints.Bind(script, nameof(SettingsPanelScript.ToggleRouteHints));
        script.RouteHintsValue = UIKit.LabelOf(hints);

        // Every action and its keys, and where they are changed.
        RowLabel(panel, "KeysLabel", KeysLabel, 510);
        var keys = UIKit.Button(panel, KeyBindingsPanel.ButtonName, KeyBindingsPanel.Label, new Vector2(0, 0), new Vector2(210, 60), new Vector2(Width - 60 - 105, 510 + 30));
        keys.Bind(script, nameof(SettingsPanelScript.OpenKeyBindings));

        var ok = UIKit.Button(panel, "CloseButton", "确定", new Vector2(0.5f, 1), new Vector2(220, 64), new Vector2(0, -52));
        ok.Bind(script, nameof(SettingsPanelScript.Close));
        UIKit.MainButton(ok);
        ok.ShortcutAction = GameControls.Back;

        root.SetActive(false);
        // Over the settings, on the same canvas.
        script.KeyBindings = KeyBindingsPanel.Build(canvas);
        return script;
    }

    private static void RowLabel(GameObject panel, string name, string text, float y) =>
        UIKit.Text(panel, name, text, GameStyle.Value.BodySize, new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, 60), new Vector2(60, y),
            TextAlign.Left, TextVAlign.Middle, GameStyle.Value.BodyTextColor);

    /// <summary>A label, −, the value and +; gives the value's text.</summary>
    private static UIText VolumeRow(GameObject panel, string name, string label, float y, SettingsPanelScript script, string down, string up)
    {
        RowLabel(panel, name + "Label", label, y);
        var right = Width - 60;
        var minus = UIKit.Button(panel, name + "Down", "-", new Vector2(0, 0), new Vector2(60, 60), new Vector2(right - 210 + 30, y + 30));
        minus.Bind(script, down);
        var plus = UIKit.Button(panel, name + "Up", "+", new Vector2(0, 0), new Vector2(60, 60), new Vector2(right - 30, y + 30));
        plus.Bind(script, up);
        return UIKit.Text(panel, name + "Value", "", GameStyle.Value.BodySize, new Vector2(0, 0), new Vector2(0.5f, 0.5f), new Vector2(90, 60), new Vector2(right - 105, y + 30),
            TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
    }
}
