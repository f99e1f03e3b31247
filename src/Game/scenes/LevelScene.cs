/*
 * Assembles one playable level inside the given scene, from the rules and world the level table
 * holds for its number. Build first creates the visible parts and the controller, then copies
 * references between them, because the scripts work on fields that are filled here. The controller
 * has to exist before the HUD and the dialogs, which take it as an argument. The three wiring
 * passes run last, since they read the finished parts through one shared LevelContext.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// Builds a level scene: the airport, the dog and the level's people, the camera and light, the play controls,
/// the dialogs and the sounds, all wired to the level controller on "GameManager".
/// </summary>
public static class LevelScene
{
    /// <summary>
    /// The level must be a number the table has rules for: the rules are used straight away, with
    /// no fallback for a missing entry.
    /// </summary>
    public static void Build(Scene scene, LevelTable levels, int level)
    {
        var world = levels.WorldOf(level);
        var rules = levels.ForNumber(level)!;
        var stage = world.Stage;
        var group = rules.Group;

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>().FieldOfView = 55;
        camera.Transform.Position = stage.CameraAt;
        camera.Transform.LookAt(stage.CameraLook);

        var sun = scene.CreateObject("Directional Light");
        sun.AddComponent<DirectionalLight>();
        // High on the left, about 50 degrees up, shining forward-right and down.
        sun.Transform.LocalEulerAngles = new Vector3(50, 35, 0);

        var airport = AirportWorld.Build(scene, solid: true);
        // The actors get only the world and the rules, as the full context further down needs the
        // finished actors itself.
        var actors = LevelActors.Build(scene, new LevelContextSeed(world, rules));

        var manager = scene.CreateObject("GameManager");
        var controller = manager.AddComponent<GameplayScript>();
        // The HUD's starting value: a limit of 125 shows as "2 : 05". The bar falls back on it
        // only while the controller's own TimeLimit is not above zero.
        var limit = rules.TimeLimit;

        var canvas = UIKit.Canvas(scene);
        var hud = LevelHud.Build(canvas, controller, limit);
        var dialogs = LevelDialogs.Build(canvas, controller);

        var info = scene.CreateObject("LevelInfo").AddComponent<LevelInfoScript>();
        // Limits and objective texts cover the whole table, not just this level, and follow the
        // same order, so one index picks the matching pair.
        info.LevelTimer = levels.Rules.Select(r => r.TimeLimit).ToArray();
        info.ObjectiveText = levels.Rules.Select(r => r.ObjectiveText).ToArray();
        info.Prisoners = actors.PrisonerList.ToArray();
        info.paths = actors.Paths.ToArray();
        info.Leveno = hud.Heading;
        info.ObjText = dialogs.ObjectiveText;

        var sounds = scene.CreateObject("Sounds");
        var music = LevelActors.Sound(sounds, "GamePlaySound", Sounds.GamePlay, Sounds.Volume.Music, loop: true, playOnAwake: true);
        music.IsMusic = true;
        var complete = LevelActors.Sound(sounds, "LevelCompleteSound", Sounds.LevelComplete, Sounds.Volume.Outcome);
        var fail = LevelActors.Sound(sounds, "LevelFailSound", Sounds.LevelFail, Sounds.Volume.Outcome);
        var click = LevelActors.Sound(sounds, "ButtonclickSound", Sounds.Button, Sounds.Volume.Button);
        // No reference to this sound or the four after it is kept here, so check for lookups by
        // object name before renaming one.
        LevelActors.Sound(sounds, "AlarmSound", Sounds.Alarm, Sounds.Volume.Alarm, loop: true);
        LevelActors.Sound(sounds, "StopSound", Sounds.Stop, Sounds.Volume.Whistle);
        LevelActors.Sound(sounds, "MessingSound", Sounds.Messing, Sounds.Volume.Messing);
        LevelActors.Sound(sounds, "BombSound", Sounds.Bomb, Sounds.Volume.Bomb, loop: true);
        LevelActors.Sound(sounds, "MaleSound", Sounds.MaleCry, Sounds.Volume.Cry);

        // All levels play in sequence, so the last ones can be unlocked by playing.
        controller.totalLevels = levels.Count;
        // These HUD objects are shared: LevelItemsWiring hands the joystick, jump button, attack
        // image, time bar and pause button to the item scripts too, so a change of visibility
        // affects them all.
        controller.JoyStick = hud.JoyStick;
        controller.ObjectiveDialog = dialogs.Objective;
        controller.PrisonerParent = actors.Prisoners;
        controller.PauseButton = hud.PauseButton;
        controller.LevelCompleteDialog = dialogs.Complete;
        controller.LevelFailDialog = dialogs.Fail;
        controller.PauseDialog = dialogs.Pause;
        controller.LevelCompleteSound = complete.GameObject;
        controller.LevelFailSound = fail.GameObject;
        controller.GamePlaySound = music.GameObject;
        controller.ButtonclickSound = click.GameObject;
        controller.TimerText = hud.TimerText;
        controller.TimeBar = hud.TimeBar;
        controller.JumpButton = hud.JumpButton;
        controller.AttackButton = hud.AttackButton;
        controller.AttackImage = hud.AttackImage;
        controller.nextButton = dialogs.NextButton;
        controller.homeButton = dialogs.HomeButton;
        controller.Stars = dialogs.Stars;
        controller.TimeText = dialogs.TimeText;
        controller.TrafficCars = actors.TrafficCars.ToArray();
        controller.ArrowPointer = actors.Arrow;
        controller.d1 = DogModel.Skin(1);
        controller.d2 = DogModel.Skin(2);
        controller.d3 = DogModel.Skin(3);
        controller.DogTexture = actors.DogTexture;

        // Other groups leave Camera1 and Camera2 unset here and start on the main camera, which
        // stays active.
        if (group == LevelGroup.ThiefChase)
        {
            // The intro camera watches the snatch; showing the objective hands over to the main camera.
            controller.Camera1 = camera;
            controller.Camera2 = actors.IntroCamera;
            camera.SetActive(false);
        }

        var context = new LevelContext
        {
            Scene = scene, Level = level, World = world, Rules = rules, Camera = camera, Airport = airport,
            Actors = actors, Hud = hud, Dialogs = dialogs, Controller = controller,
        };
        // The actors' scripts: the dog and its camera, then the objective pointer and items, then the chase.
        LevelDogCamWiring.Wire(context);
        // Runs for every level: the pointer and the route trail are always added, while the item
        // chain is skipped unless the actors include both an item and a destination.
        LevelItemsWiring.Wire(context);
        LevelChaseWiring.Wire(context);
    }
}
