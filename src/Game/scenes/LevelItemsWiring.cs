using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// The search levels' objective chain (item, found-item dialog, destination, the bomb hand-over of level 6)
/// and the objective pointer on "arrow" in every level.
/// </summary>
internal static class LevelItemsWiring
{
    /// <summary>
    /// Below the level's main canvas: the outcome and pause dialogs stay on top of these prompts, and the
    /// controls they replace are hidden while they show.
    /// </summary>
    public const int CanvasSortOrder = -1;

    public static void Wire(LevelContext ctx)
    {
        var (scene, level, actors, hud) = (ctx.Scene, ctx.Level, ctx.Actors, ctx.Hud);
        var pointer = actors.Arrow.AddComponent<ObjectivePointer>();
        // Added after the pointer, so it faces the camera from the heading the pointer has just set.
        actors.Arrow.FindChild(LevelActors.PointerShape)?.AddComponent<PointerFacing>();
        // The levels outside the pointer's own choice aim at their man from the start.
        pointer.target = ctx.Rules.PointerAtCatchable ? actors.Catchable?.Transform : null;

        // The way to the pointer's target, marked on the ground.
        var trail = scene.CreateObject("RouteTrail").AddComponent<RouteTrail>();
        trail.dog = actors.Player;
        trail.pointer = pointer;

        if (actors.Item is not { } item || actors.Destination is not { } end) return;

        var canvas = UIKit.Canvas(scene, "ObjectiveCanvas", CanvasSortOrder);

        // The item on the dog's back, shown once the player confirms the find.
        var carried = actors.Rig.CreateChild("CarriedItem");
        carried.Transform.LocalPosition = new Vector3(0, 0.74f, -0.05f);
        carried.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        carried.Transform.LocalScale = new Vector3(0.8f);
        carried.AddComponent<MeshRenderer>().Mesh = LevelProps.ItemMesh(ctx.Rules.Item);
        if (ctx.Rules.Bomb) BlinkingLamp.AddTo(carried, new Vector3(-0.14f, 0.44f, 0));
        carried.SetActive(false);

        var picked = item.AddComponent<ItemPicked>();
        picked.Bag = carried;
        picked.BagFloor = item;
        picked.ReturnObjectiveDialog = FoundItemDialog(canvas, picked);
        picked.EndPosition = end;
        picked.JoyStick = hud.JoyStick;
        picked.JumpButton = hud.JumpButton;
        picked.AttackImage = hud.AttackImage;
        picked.timebar = hud.TimeBar;
        picked.pauseButton = hud.PauseButton;
        picked.Player = actors.Player;

        if (ctx.World.Destination != DestinationKind.DefuseOfficer)
        {
            end.AddComponent<ReachedEndPosition>();
            return;
        }

        var bomb = end.AddComponent<ReachedEndPositionLevel6>();
        // The bomb set down at the officer's feet, where he kneels to defuse it.
        var atPolice = scene.CreateObject("BombPolice");
        atPolice.Transform.Position = end.Transform.Position + new Vector3(0.2f, 0, 0.85f);
        atPolice.Transform.EulerAngles = new Vector3(0, 20, 0);
        var r = atPolice.AddComponent<MeshRenderer>();
        r.Mesh = LevelProps.ItemMesh(ctx.Rules.Item);
        r.BlobShadowRadius = 0.45f;
        atPolice.SetActive(false);

        bomb.BombDiffuseText = Prompt(canvas, "BombDiffuseText", "警察正在拆除炸弹，请按下按钮确认", out _);
        var button = UIKit.Button(canvas, "BombDiffuseButton", "拆除炸弹", new Vector2(0.5f, 0.5f), new Vector2(300, 84), new Vector2(0, 272));
        button.Bind(bomb, nameof(ReachedEndPositionLevel6.BombDiffusedButtonClicked));
        // The focus comes to it when it shows, so Enter confirms the defusal.
        UIKit.MainButton(button);
        button.GameObject.SetActive(false);
        bomb.BombDiffuseButton = button.GameObject;
        var countdown = Prompt(canvas, "CountDownText", DefuseCountdown.Line(3), out var countText);
        countdown.AddComponent<DefuseCountdown>().Text = countText;
        bomb.CountDownText = countdown;
        bomb.JoyStick = hud.JoyStick;
        bomb.JumpButton = hud.JumpButton;
        bomb.AttackImage = hud.AttackImage;
        bomb.timebar = hud.TimeBar;
        bomb.pauseButton = hud.PauseButton;
        bomb.bombPolice = atPolice;
        bomb.bombDog = carried;
        bomb.DogArrow = actors.Arrow;
    }

    /// <summary>
    /// The found-item dialog: the heading "LevelNo" on the title bar, the line "ObjectiveText" below it and OK.
    /// Both texts are written by the item's script when the scene starts.
    /// </summary>
    private static GameObject FoundItemDialog(GameObject canvas, ItemPicked picked)
    {
        const float width = 560, height = 250;
        var dialog = UIKit.Centered(canvas, "ReturnObjectiveDialog", new Vector2(width, height), new Vector2(0, 40));
        UIKit.StylePanel(dialog);
        var bar = UIKit.Element(dialog, "TitleBar", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width, 72));
        var barImage = bar.AddComponent<UIImage>();
        barImage.Color = GameStyle.Value.TitleBarColor;
        barImage.CornerRadius = 16;
        barImage.RaycastTarget = false;
        UIKit.Text(dialog, "LevelNo", "", GameStyle.Value.HeadingSize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width - 12, 72), default,
            TextAlign.Center, TextVAlign.Middle, GameStyle.Value.AccentColor);
        UIKit.Text(dialog, "ObjectiveText", "", GameStyle.Value.BodySize, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(width - 60, 64), new Vector2(0, 88),
            TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
        var ok = UIKit.Button(dialog, "ReturnOkButton", "确定", new Vector2(0.5f, 1), new Vector2(200, 60), new Vector2(0, -48));
        ok.Bind(picked, nameof(ItemPicked.OkButtonClicked));
        UIKit.MainButton(ok);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// A navy plate with one centred line, low in the middle of the screen where the hidden controls were, so the
    /// dog, the officer and the bomb stay in view above it; hidden until needed.
    /// </summary>
    private static GameObject Prompt(GameObject canvas, string name, string text, out UIText line)
    {
        var plate = UIKit.Centered(canvas, name, new Vector2(720, 96), new Vector2(0, 160));
        UIKit.StylePanel(plate);
        line = UIKit.FillText(plate, "Text", text, GameStyle.Value.BodySize, 10, TextAlign.Center, TextVAlign.Middle, GameStyle.Value.BodyTextColor);
        plate.SetActive(false);
        return plate;
    }
}
