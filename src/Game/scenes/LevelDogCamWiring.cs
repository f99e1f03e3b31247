using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>The dog's run and walk joystick, its gravity switch, the follow camera, the aircraft slow-down zone and the little spinning props.</summary>
internal static class LevelDogCamWiring
{
    /// <summary>The space under the fuselage (nose toward -x, 34 long, belly at about 1.1) where the item lies.</summary>
    public static readonly Vector3 PlaneZoneCentre = AirportWorld.AircraftPosition + new Vector3(0, 1, 0);
    public static readonly Vector3 PlaneZoneSize = new(34, 2, 5);

    public static void Wire(Scene scene, int level, GameObject camera, LevelActors actors, LevelHud hud, LevelDialogs dialogs, GameplayScript controller)
    {
        _ = dialogs;
        _ = controller;
        var group = LevelCatalogue.GroupOf(level);

        if (hud.JoyStick.GetComponent<RunWalkJoystick>() is { } joystick)
        {
            joystick.TrotSound = actors.Rig.FindChild("TrotSound");
            joystick.runSpeed = LevelActors.DogRunSpeed;
            joystick.walkSpeed = LevelActors.DogWalkSpeed;
        }

        actors.Player.AddComponent<EnableDisableGravity>();

        var follow = camera.AddComponent<FollowCamera>();
        camera.AddComponent<enableSmoothFollow>();
        camera.AddComponent<CompletionView>();
        var pivot = actors.Rig.FindChild("CameraPivot")!.Transform;
        switch (group)
        {
            case LevelGroup.AlarmChase:
                // The opening view watches the prisoner; OK switches the follow on.
                follow.target = pivot;
                follow.Enabled = false;
                break;
            case LevelGroup.ThiefChase:
                // This camera comes on with the objective, already behind the dog.
                follow.target = pivot;
                break;
            default:
                // No target yet: the opening view stands until OK hands it the dog's pivot.
                follow.target = null;
                break;
        }

        // The pointer is turned toward the objective; it must never tip sideways.
        actors.Arrow.AddComponent<limitRotationZ>();

        var zone = scene.CreateObject("PlaneZone");
        zone.Transform.Position = PlaneZoneCentre;
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = PlaneZoneSize });
        zone.AddComponent<PlaneHavingDog>();

        var radar = scene.CreateObject("RadarAntenna");
        radar.Transform.Position = new Vector3(45, 33.2f, 92);
        radar.AddComponent<MeshRenderer>().Mesh = new PartMesh("RadarAntenna")
            .Cylinder(new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.8f, 0.3f), Palette.Metal)
            .Box(new Vector3(0, 1.0f, 0), new Vector3(5, 0.7f, 0.35f), Palette.MarkingWhite)
            .Build();
        radar.AddComponent<GunRotate>();

        // A light aircraft circling the field far out, for life in the sky.
        var circling = scene.CreateObject("CirclingPlane");
        circling.Transform.Position = new Vector3(170, 45, 0);
        // Orbiting about +y carries it toward -z from here: nose that way.
        circling.Transform.EulerAngles = new Vector3(0, 180, -12);
        circling.AddComponent<MeshRenderer>().Mesh = new PartMesh("CirclingPlane")
            .Cylinder(new Vector3(0, 0, 0), new Vector3(0.9f, 7, 0.9f), Palette.AircraftBody, new Vector3(90, 0, 0), segments: 12)
            .Box(new Vector3(0, 0, 0.4f), new Vector3(9, 0.2f, 1.4f), Palette.AircraftBody)
            .Box(new Vector3(0, 0.8f, -3.1f), new Vector3(0.2f, 1.6f, 1.0f), Palette.AircraftTail)
            .Box(new Vector3(0, 0.1f, -3.1f), new Vector3(3, 0.15f, 0.8f), Palette.AircraftBody)
            .Build();
        circling.AddComponent<rotatearound>().speed = 3;
    }
}
