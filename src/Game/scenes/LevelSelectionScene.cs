using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The level-selection scene: the apron behind a panel of one button per level, each with its lock (every level but
/// the first) and its star holder, the back button and the loading cover.
/// </summary>
public static class LevelSelectionScene
{
    public const string SelectionObject = "LevelSelection";
    public const int Columns = 5;

    private static readonly Vector2 ButtonSize = new(150, 138);
    private static readonly Vector2 Gap = new(26, 20);
    private static readonly Color PadlockColor = Color.FromHex("#E8ECF2");

    /// <summary>
    /// The number is appended without padding, as in "LevelButton7". LockName accepts level 1 too,
    /// but Build creates no object of that name.
    /// </summary>
    public static string LevelButtonName(int level) => "LevelButton" + level.ToString(CultureInfo.InvariantCulture);
    public static string LockName(int level) => "Lock" + level.ToString(CultureInfo.InvariantCulture);

    public static void Build(Scene scene)
    {
        MainMenuScene.BuildBackdrop(scene);

        var selectionObject = scene.CreateObject(SelectionObject);
        var click = selectionObject.AddComponent<AudioSource>();
        click.Clip = Sounds.Button;
        click.Volume = 0.6f;
        var selection = selectionObject.AddComponent<LevelSelectionScript>();
        var stars = selectionObject.AddComponent<LevelSelectionStarScript>();

        var canvas = UIKit.Canvas(scene);
        var count = LevelTable.Of(scene.Runtime).Count;
        var rows = (count + Columns - 1) / Columns;
        var gridSize = new Vector2(Columns * ButtonSize.X + (Columns - 1) * Gap.X, rows * ButtonSize.Y + (rows - 1) * Gap.Y);
        var panel = UIKit.Element(canvas, "LevelPanel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            gridSize + new Vector2(80, 150), new Vector2(0, 30));
        UIKit.StylePanel(panel);
        MainMenuScene.TitleBar(panel, "选择关卡", gridSize.X + 80, 76);

        var grid = UIKit.Element(panel, "Grid", new Vector2(0.5f, 0), new Vector2(0.5f, 0), gridSize, new Vector2(0, 108));
        var locks = new GameObject[count - 1];
        var holders = new GameObject[count];
        var times = new UIText[count];
        for (var level = 1; level <= count; level++)
        {
            var index = level - 1;
            var row = index / Columns;
            var col = index % Columns;
            var inRow = Math.Min(Columns, count - row * Columns);
            // A short last row sits in the middle.
            var rowWidth = inRow * ButtonSize.X + (inRow - 1) * Gap.X;
            var x = (gridSize.X - rowWidth) / 2 + col * (ButtonSize.X + Gap.X);
            var y = row * (ButtonSize.Y + Gap.Y);
            // The lock lies beside the button, not in it, so a touch on the lock never reaches the button.
            var cell = UIKit.Element(grid, "Level" + level.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.Zero, ButtonSize, new Vector2(x, y));
            var button = LevelButton(cell, level, selection);
            holders[index] = StarHolder(button, level);
            times[index] = BestTimeText(button, level);
            if (level >= 2) locks[level - 2] = Lock(cell, level);
        }
        selection.Locks = locks;
        stars.Stars = holders;
        stars.BestTimes = times;

        // Narrow enough to sit left of the panel, below the banner's strip.
        var back = UIKit.Button(canvas, "BackButton", "返回", new Vector2(0, 0), new Vector2(140, 64));
        var backRect = back.GameObject.GetComponent<UIRect>()!;
        backRect.Pivot = new Vector2(0, 0);
        backRect.Offset = new Vector2(20, GameStyle.TopRow);
        back.Bind(selection, nameof(LevelSelectionScript.BackButtonClick));

        // Covers the screen once a level is chosen; its picture starts switched off.
        var loading = canvas.CreateChild(LevelSelectionScript.LoadingObject);
        loading.AddComponent<UIRect>().Stretch();
        var cover = loading.AddComponent<UIImage>();
        cover.Color = Color.FromHex("#14213D");
        cover.Enabled = false;
    }

    private static GameObject LevelButton(GameObject cell, int level, LevelSelectionScript selection)
    {
        var go = cell.CreateChild(LevelButtonName(level));
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<UIImage>();
        img.Color = GameStyle.Value.ButtonColor;
        img.CornerRadius = 12;
        go.AddComponent<UIButton>().Bind(selection, nameof(LevelSelectionScript.LevelButtonClick), level);
        UIKit.Text(go, "Number", level.ToString(CultureInfo.InvariantCulture), 48, new Vector2(0.5f, 0), new Vector2(0.5f, 0),
            new Vector2(ButtonSize.X, 62), new Vector2(0, 4), TextAlign.Center, TextVAlign.Middle);
        return go;
    }

    /// <summary>
    /// Child 0 holds the three unlit stars; children 1 to 3 are the gold stars over them, their images
    /// switched off until the level's stars light them.
    /// </summary>
    private static GameObject StarHolder(GameObject button, int level)
    {
        const float star = 34, step = 38;
        var holder = UIKit.Element(button, "Stars" + level.ToString(CultureInfo.InvariantCulture), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(3 * step, star), new Vector2(0, -38));
        var unlit = holder.CreateChild("Unlit");
        unlit.AddComponent<UIRect>().Stretch();
        for (var k = 0; k < 3; k++) Star(unlit, "Slot" + (k + 1), k, star, step, GameStyle.Value.UnlitColor, true);
        for (var k = 0; k < 3; k++) Star(holder, "Star" + (k + 1), k, star, step, GameStyle.Value.AccentColor, false);
        return holder;
    }

    /// <summary>The best time under the stars, empty until the level is first won.</summary>
    private static UIText BestTimeText(GameObject button, int level) =>
        UIKit.Text(button, "BestTime" + level.ToString(CultureInfo.InvariantCulture), "", GameStyle.Value.SmallSize, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(ButtonSize.X - 8, 28), new Vector2(0, -7), TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);

    private static void Star(GameObject parent, string name, int k, float size, float step, Color color, bool on)
    {
        // Half of the spare step goes before the first star, which centres the row: the stars
        // start at 2, 40 and 78, and the last ends at 112 of 114.
        var go = UIKit.Element(parent, name, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size, size), new Vector2((step - size) / 2 + k * step, 0));
        var img = go.AddComponent<UIImage>();
        img.Shape = UIShape.Star;
        img.Color = color;
        // Lets a touch on a star through to the level button behind it.
        img.RaycastTarget = false;
        img.Enabled = on;
    }

    /// <summary>A grey cover with a padlock that takes the touches meant for the locked button under it.</summary>
    private static GameObject Lock(GameObject cell, int level)
    {
        var go = cell.CreateChild(LockName(level));
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<UIImage>();
        img.Color = GameStyle.Value.DisabledColor;
        img.CornerRadius = 12;
        img.RaycastTarget = true;
        var padlock = UIKit.Element(go, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(58, 58), new Vector2(0, -8));
        var shape = padlock.AddComponent<UIImage>();
        shape.Shape = UIShape.Padlock;
        shape.Color = PadlockColor;
        shape.RaycastTarget = false;
        UIKit.Text(go, "Number", level.ToString(CultureInfo.InvariantCulture), GameStyle.Value.SmallSize, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
            new Vector2(ButtonSize.X, 28), new Vector2(0, -8), TextAlign.Center, TextVAlign.Middle, Color.FromHex("#D1D5DB"));
        return go;
    }
}
