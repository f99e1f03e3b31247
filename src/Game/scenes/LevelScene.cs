using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>Builds a level scene: the airport, the dog, the camera and light, the heading and the objective dialog.</summary>
public static class LevelScene
{
    /// <summary>Where the dog starts; the camera trails it from behind and above.</summary>
    public static readonly Vector3 DogStart = new(0, 0, 0);

    public static void Build(Scene scene, int level)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.Transform.Position = DogStart + new Vector3(0, 5, -10);
        camera.Transform.LookAt(DogStart + new Vector3(0, 1.2f, 4));

        var sun = scene.CreateObject("Directional Light");
        sun.AddComponent<DirectionalLight>();
        // High on the left, about 50 degrees up, shining forward-right and down.
        sun.Transform.LocalEulerAngles = new Vector3(50, 35, 0);

        AirportWorld.Build(scene);
        BuildDog(scene);

        var canvas = Ui.Canvas(scene);
        var info = scene.CreateObject("LevelInfo").AddComponent<LevelInfoScript>();
        info.LevelTimer = LevelCatalogue.TimeLimits.ToArray();
        info.ObjectiveText = LevelCatalogue.ObjectiveTexts.ToArray();
        info.Leveno = BuildHeading(canvas);
        info.ObjText = BuildObjectiveDialog(canvas);
    }

    private static void BuildDog(Scene scene)
    {
        var player = scene.CreateObject("PlayerSetup");
        player.Tag = "Player";
        player.Transform.Position = DogStart;
        var model = player.CreateChild("PoliceHorse");
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = DogModel.Build(1);
        renderer.BlobShadowRadius = 0.6f;
    }

    private static UIText BuildHeading(GameObject canvas)
    {
        var plate = Ui.Element(canvas, "LevelHeading", new Vector2(0, 0), new Vector2(0, 0), new Vector2(220, 64), new Vector2(24, 20));
        var img = Ui.StylePanel(plate);
        img.CornerRadius = 14;
        img.RaycastTarget = false;
        // The heading text is written by the level's data script when the scene is created.
        return Ui.FillText(plate, "Leveno", "", Ui.HeadingSize, 6, TextAlign.Center, TextVAlign.Middle);
    }

    private static UIText BuildObjectiveDialog(GameObject canvas)
    {
        var dialog = Ui.Centered(canvas, "ObjectiveDialog", new Vector2(760, 214), new Vector2(0, -90));
        Ui.StylePanel(dialog);
        var titleBar = Ui.Element(dialog, "TitleBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(760, 72));
        var bar = titleBar.AddComponent<UIImage>();
        bar.Color = Palette.PoliceBlue;
        bar.CornerRadius = 16;
        bar.RaycastTarget = false;
        Ui.FillText(titleBar, "Title", "任务目标", Ui.HeadingSize, 6, TextAlign.Center, TextVAlign.Middle);

        var body = Ui.Element(dialog, "Body", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(680, 110), new Vector2(0, 92));
        var text = body.AddComponent<UIText>();
        text.FontSize = Ui.BodySize;
        text.Color = Palette.BodyText;
        text.Align = TextAlign.Left;
        text.LineSpacing = 1.3f;

        var click = body.AddComponent<AudioSource>();
        click.Clip = Sounds.Typing;
        click.Volume = 0.1f;
        var typer = body.AddComponent<TextAnimation>();
        typer.MyText = text;
        return text;
    }
}
