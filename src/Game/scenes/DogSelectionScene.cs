using System.Globalization;
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The dog-selection scene: the three dogs on a slowly turning stage on the apron, browse arrows
/// beside it, the lock over a locked dog, the pick and rewarded-unlock buttons, the way back and
/// the locked-dog message.
/// </summary>
public static class DogSelectionScene
{
    public const string SelectionObject = "DogSelection";
    public const string StageObject = "DogStage";

    /// <summary>Where the stage stands: on open apron just in front of the camera.</summary>
    public static readonly Vector3 StageSpot = new(0, 0, 5);

    /// <summary>
    /// Dogs are numbered from 1, so DogName(2) gives "Dog2". The invariant culture keeps the name
    /// the same under any regional setting.
    /// </summary>
    public static string DogName(int dog) => "Dog" + dog.ToString(CultureInfo.InvariantCulture);

    public static void Build(Scene scene)
    {
        BuildWorld(scene);
        var dogs = BuildStage(scene);

        var selectionObject = scene.CreateObject(SelectionObject);
        var click = selectionObject.AddComponent<AudioSource>();
        click.Clip = Sounds.Button;
        click.Volume = 0.6f;
        var selection = selectionObject.AddComponent<DogSelectionScript>();
        selection.Dogs = dogs;

        var canvas = UIKit.Canvas(scene);
        var plate = UIKit.Element(canvas, "TitlePlate", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(420, 78), new Vector2(0, GameStyle.TopRow));
        UIKit.StylePanel(plate).RaycastTarget = false;
        MainMenuScene.TitleBar(plate, "选择警犬", 420, 72);

        selection.LockedImage = LockOverlay(canvas);

        var left = Arrow(canvas, "LeftButton", "<", -450, selection, nameof(DogSelectionScript.LeftButtonClicked), Key.Left);
        var right = Arrow(canvas, "RightButton", ">", 450, selection, nameof(DogSelectionScript.RightButtonClicked), Key.Right);
        selection.leftButton = left;
        selection.rightButton = right;

        var pick = UIKit.Button(canvas, "SelectButton", "选择", new Vector2(0.5f, 1), new Vector2(260, 80), new Vector2(0, -82));
        pick.Bind(selection, nameof(DogSelectionScript.BackButtonClicked));
        // The screen's main button: its fill and size mark it, and the focus starts on it.
        UIKit.MainButton(pick);
        pick.ShortcutAction = GameControls.Confirm;
        UIKit.LabelOf(pick)!.FontSize = 34;
        selection.backButton = pick.GameObject;
        selection.PickButton = pick;
        // Shown with a grey button while the dog on show is locked.
        selection.PickPadlock = UIKit.Icon(pick.GameObject, "Padlock", UIShape.Padlock, Color.White, new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(40, 40), new Vector2(26, -2)).GameObject;
        selection.PickPadlock.SetActive(false);

        selection.UnlockAllButton = UnlockAllButton(canvas, selection);

        var back = UIKit.Button(canvas, "ReturnButton", "返回", new Vector2(0, 0), new Vector2(140, 64));
        var backRect = back.GameObject.GetComponent<UIRect>()!;
        backRect.Pivot = new Vector2(0, 0);
        backRect.Offset = new Vector2(20, GameStyle.TopRow);
        back.Bind(selection, nameof(DogSelectionScript.ReturnButtonClicked));

        var (dialog, text) = MessageDialog(scene, selection);
        selection.ShowDialog = dialog;
        selection.DialogtText = text;
    }

    private static void BuildWorld(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 40;
        // Works out at (0, 1.9, -0.4). The position has to be set before LookAt, which aims from
        // where the camera stands: here about 12 degrees downward, at a point 0.75 above the stage
        // spot.
        camera.Transform.Position = StageSpot + new Vector3(0, 1.9f, -5.4f);
        camera.Transform.LookAt(StageSpot + new Vector3(0, 0.75f, 0));

        var sun = scene.CreateObject("Directional Light");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.LocalEulerAngles = new Vector3(50, 35, 0);

        AirportWorld.Build(scene);
    }

    /// <summary>Where the turning top starts, turned about the vertical.</summary>
    public const float StageStartYaw = 200;

    /// <summary>
    /// A low police-blue plinth with a gold rim, and on its turning top the three dogs, only dog 1 shown. The top is
    /// round, so it looks the same at every turn: it stands still with the plinth, and only its yellow mark turns
    /// with the dogs.
    /// </summary>
    private static GameObject[] BuildStage(Scene scene)
    {
        var plinth = scene.CreateObject("DogPlinth");
        plinth.Transform.Position = StageSpot;
        var plinthRenderer = plinth.AddComponent<MeshRenderer>();
        plinthRenderer.Mesh = new MeshBuilder("DogPlinth")
            .Cylinder(new Vector3(0, 0.05f, 0), 1.05f, 0.1f, Palette.PoliceBlue.Scaled(0.8f), 32)
            .Cylinder(new Vector3(0, 0.11f, 0), 0.98f, 0.02f, GameStyle.Value.AccentColor, 32)
            .Cylinder(new Vector3(0, 0.14f, 0), 0.94f, 0.04f, Palette.TerminalWall, 32, new Vector3(0, StageStartYaw, 0))
            .Build();
        plinthRenderer.BlobShadowRadius = 1.2f;

        var stage = scene.CreateObject(StageObject);
        stage.Transform.Position = StageSpot + new Vector3(0, 0.12f, 0);
        stage.Transform.LocalEulerAngles = new Vector3(0, StageStartYaw, 0);
        stage.AddComponent<MeshRenderer>().Mesh = new MeshBuilder("DogTurntableMark")
            .Box(new Vector3(0, 0.045f, 0.7f), new Vector3(0.08f, 0.01f, 0.3f), Palette.MarkingYellow)
            .Build();
        stage.AddComponent<DogSelectionTurntable>();

        var dogs = new GameObject[3];
        for (var n = 1; n <= 3; n++)
        {
            var dog = DogModel.Build(stage, DogName(n), n);
            dog.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            dog.Transform.LocalScale = new Vector3(1.15f);
            dog.SetActive(n == 1);
            dogs[n - 1] = dog;
        }
        OverTheApron(stage);
        return dogs;
    }

    /// <summary>
    /// The turning mark and the dogs are drawn over the apron: nothing stands between the camera and the stage, so
    /// the picture is the same, and the apron under them, which stands still, need not be drawn again each frame.
    /// A dog's own shadow would lie under the plinth, out of sight: it has none here.
    /// </summary>
    private static void OverTheApron(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { } r)
        {
            r.DrawOnTop = true;
            r.BlobShadowRadius = 0;
        }
        foreach (var child in go.Children) OverTheApron(child);
    }

    /// <summary>A grey plate with a padlock over the dog while it is locked; it takes no touches.</summary>
    private static GameObject LockOverlay(GameObject canvas)
    {
        var go = UIKit.Element(canvas, "LockedImage", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, -10));
        var plate = go.AddComponent<UIImage>();
        plate.Shape = UIShape.Circle;
        plate.Color = GameStyle.Value.DisabledColor.WithAlpha(0.85f);
        plate.BorderColor = GameStyle.Value.BodyTextColor;
        plate.BorderWidth = 4;
        plate.RaycastTarget = false;
        var padlock = UIKit.Centered(go, "Padlock", new Vector2(84, 84), new Vector2(0, -4));
        var shape = padlock.AddComponent<UIImage>();
        shape.Shape = UIShape.Padlock;
        shape.Color = GameStyle.Value.BodyTextColor;
        shape.RaycastTarget = false;
        go.SetActive(false);
        return go;
    }

    private static GameObject Arrow(GameObject canvas, string name, string label, float x, DogSelectionScript selection, string method, Key key)
    {
        var button = UIKit.Button(canvas, name, label, new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(x, 0));
        var image = button.GameObject.GetComponent<UIImage>()!;
        // No light edge: a white ring round a button is the focus's look alone.
        image.Shape = UIShape.Circle;
        button.GameObject.FindChild("Text")!.GetComponent<UIText>()!.FontSize = 52;
        button.Bind(selection, method);
        button.Shortcut = key;
        return button.GameObject;
    }

    private static GameObject UnlockAllButton(GameObject canvas, DogSelectionScript selection)
    {
        var button = UIKit.Button(canvas, "UnlockAllButton", "观看视频解锁全部警犬", new Vector2(1, 1), new Vector2(380, 72));
        var rect = button.GameObject.GetComponent<UIRect>()!;
        rect.Pivot = new Vector2(1, 1);
        rect.Offset = new Vector2(-30, -86);
        button.Bind(selection, nameof(DogSelectionScript.UnlockAll));
        // A play mark on the left says "video"; the label moves right to make room.
        var mark = UIKit.Element(button.GameObject, "PlayMark", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(30, 30), new Vector2(18, 0));
        var markImage = mark.AddComponent<UIImage>();
        markImage.Shape = UIShape.Play;
        markImage.Color = GameStyle.Value.AccentColor;
        markImage.RaycastTarget = false;
        // The label fills the room right of the mark.
        var label = button.GameObject.FindChild("Text")!.GetComponent<UIRect>()!;
        label.Stretch(4);
        label.Size = new Vector2(-56, -8);
        label.Offset = new Vector2(24, 0);
        return button.GameObject;
    }

    /// <summary>The locked-dog message over a dim layer, with its OK button; hidden at start.</summary>
    private static (GameObject Dialog, UIText Text) MessageDialog(Scene scene, DogSelectionScript selection)
    {
        var root = UIKit.Canvas(scene, "DialogCanvas", 10);
        var dialog = root.CreateChild("ShowDialog");
        dialog.AddComponent<UIRect>().Stretch();
        dialog.AddComponent<UIImage>().Color = Color.Black.WithAlpha(0.5f);

        var panel = UIKit.Centered(dialog, "Panel", new Vector2(620, 300), new Vector2(0, 20));
        UIKit.StylePanel(panel);
        var lockMark = UIKit.Element(panel, "Padlock", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(56, 56), new Vector2(0, 30));
        var lockImage = lockMark.AddComponent<UIImage>();
        lockImage.Shape = UIShape.Padlock;
        lockImage.Color = GameStyle.Value.AccentColor;
        lockImage.RaycastTarget = false;
        var text = UIKit.Text(panel, "DialogtText", "", GameStyle.Value.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(560, 80),
            new Vector2(0, 100), TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
        text.LineSpacing = 1.3f;
        var ok = UIKit.Button(panel, "OkButton", "确定", new Vector2(0.5f, 1), new Vector2(220, 68), new Vector2(0, -56));
        ok.Bind(selection, nameof(DogSelectionScript.OkButtonClicked));
        ok.ShortcutAction = GameControls.Confirm;
        UIKit.MainButton(ok);
        dialog.SetActive(false);
        return (dialog, text);
    }
}
