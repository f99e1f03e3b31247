/*
 * Lays out the key page as a grid computed from the constants and GameControls.All, and hands it
 * to a KeyBindingsScript. Build adds the script first because the buttons bind to it, then gives
 * it the label grid, two colours and the status text. No binding is read here: slot buttons start
 * blank, and clicks go to the script's methods. The page is left inactive, and the returned script
 * is the caller's handle on it.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// Builds the key page (hidden) over a dimmer: a row per action of the input map with a button per key slot
/// (three for keys and mouse buttons, one for the gamepad), the status line, 恢复默认 and 确定. The settings
/// panel opens it; it sits above it.
/// </summary>
public static class KeyBindingsPanel
{
    public const string ObjectName = "KeyBindingsPanel";
    public const string ButtonName = "KeyBindingsButton";
    public const string Label = "按键设置";

    private const float Width = 1120;
    private const float Height = 620;
    private const float RowHeight = 40;
    private const float TableTop = 108;
    private const float LabelWidth = 170;
    private static readonly Vector2 SlotSize = new(196, 34);
    private const float SlotGap = 14;
    private const float SlotFont = 22;

    /// <summary>
    /// The slot counts from 0, so the button under the first key heading ends in 0.
    /// </summary>
    public static string SlotButtonName(string action, int slot) => "Key" + action + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static KeyBindingsScript Build(GameObject canvas)
    {
        var root = canvas.CreateChild(ObjectName);
        root.AddComponent<UIRect>().Stretch();
        UIKit.Image(root, Color.Black.WithAlpha(0.55f), raycast: true);
        var script = root.AddComponent<KeyBindingsScript>();

        // Low enough to stay clear of the banner's strip at the top.
        var panel = UIKit.Centered(root, "Panel", new Vector2(Width, Height), new Vector2(0, 28));
        UIKit.StylePanel(panel).Color = Palette.Navy;
        UIKit.TitleBar(panel, Label, Width, 64);

        // Centres the table, label column included. With four slots it is 170 + 4 * 196 + 3 * 14 =
        // 996 wide, which leaves 62 on each side and starts the first slot column at 232.
        var left = (Width - (LabelWidth + GameControls.Slots * SlotSize.X + (GameControls.Slots - 1) * SlotGap)) / 2;
        var x0 = left + LabelWidth;
        var headings = new[] { "按键 1", "按键 2", "按键 3", "手柄" };
        UIKit.Text(panel, "HeadingAction", "动作", GameStyle.Value.SmallSize, Vector2.Zero, Vector2.Zero, new Vector2(LabelWidth, 30), new Vector2(left, 72),
            TextAlign.Left, TextVAlign.Middle, GameStyle.Value.AccentColor);
        // Each slot needs its own entry in headings; a larger GameControls.Slots would index past
        // the array.
        for (var s = 0; s < GameControls.Slots; s++)
            UIKit.Text(panel, "Heading" + s, headings[s], GameStyle.Value.SmallSize, Vector2.Zero, Vector2.Zero, new Vector2(SlotSize.X, 30),
                new Vector2(x0 + s * (SlotSize.X + SlotGap), 72), TextAlign.Center, TextVAlign.Middle, GameStyle.Value.AccentColor);

        // Indexed by action, in the order of GameControls.All, then by slot.
        var labels = new UIText[GameControls.All.Count][];
        for (var a = 0; a < GameControls.All.Count; a++)
        {
            var info = GameControls.All[a];
            var y = TableTop + a * RowHeight;
            UIKit.Text(panel, "Action" + info.Name, info.Label, GameStyle.Value.BodySize - 4, Vector2.Zero, Vector2.Zero, new Vector2(LabelWidth, SlotSize.Y),
                new Vector2(left, y), TextAlign.Left, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
            labels[a] = new UIText[GameControls.Slots];
            for (var s = 0; s < GameControls.Slots; s++)
            {
                // The texts are placed by their top left corner, but this offset is the button's
                // centre, hence the added half sizes: slot 0 is centred at 232 + 98 = 330.
                var b = UIKit.Button(panel, SlotButtonName(info.Name, s), "", Vector2.Zero, SlotSize,
                    new Vector2(x0 + s * (SlotSize.X + SlotGap) + SlotSize.X / 2, y + SlotSize.Y / 2));
                // Packs row and column into one number: with four slots, action 2, slot 1 sends 9.
                // SlotClicked must divide by the same slot count to get them back.
                b.Bind(script, nameof(KeyBindingsScript.SlotClicked), a * GameControls.Slots + s);
                var label = UIKit.LabelOf(b)!;
                label.FontSize = SlotFont;
                labels[a][s] = label;
            }
        }
        script.SlotLabels = labels;
        script.Plain = GameStyle.Value.TitleTextColor;
        script.Marked = GameStyle.Value.AccentColor;

        // Follows the last row, so one more action moves the status line down by 40, while the
        // buttons below stay tied to the panel's bottom edge and Height stays fixed.
        var statusY = TableTop + GameControls.All.Count * RowHeight + 4;
        script.Status = UIKit.Text(panel, "Status", "", GameStyle.Value.SmallSize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(Width - 80, 32),
            new Vector2(0, statusY), TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);

        var reset = UIKit.Button(panel, "RestoreDefaultsButton", "恢复默认", new Vector2(0.5f, 1), new Vector2(220, 60), new Vector2(-130, -40));
        reset.Bind(script, nameof(KeyBindingsScript.RestoreDefaults));
        var ok = UIKit.Button(panel, "KeysCloseButton", "确定", new Vector2(0.5f, 1), new Vector2(220, 60), new Vector2(130, -40));
        ok.Bind(script, nameof(KeyBindingsScript.Close));
        UIKit.MainButton(ok);
        // The back action presses this button, so leaving by key runs the same Close as a click.
        ok.ShortcutAction = GameControls.Back;

        root.SetActive(false);
        return script;
    }
}
