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
    /// <summary>The aircraft's cabin, floor to ceiling, where the dog picks its way slowly.</summary>
    public static readonly Vector3 PlaneZoneCentre = (AircraftModel.CabinMin + AircraftModel.CabinMax) / 2;
    public static readonly Vector3 PlaneZoneSize = AircraftModel.CabinMax - AircraftModel.CabinMin;

    public static void Wire(LevelContext ctx)
    {
        var (scene, camera, actors, hud, group) = (ctx.Scene, ctx.Camera, ctx.Actors, ctx.Hud, ctx.Group);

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
        var pivot = actors.CameraPivot.Transform;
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

        // In a chase the view keeps the suspect in the picture with the dog while he is near.
        if (actors.Catchable is { } suspect)
        {
            var chase = camera.AddComponent<ChaseView>();
            chase.follow = follow;
            chase.dog = pivot;
            chase.suspect = suspect.Transform;
            chase.joystick = hud.JoyStick;

            // Out of sight, a mark at the screen's edge points to him, clear of the HUD's panels.
            hud.Suspect.suspect = suspect.Transform;
            hud.Suspect.dog = actors.Player;
            hud.Suspect.joystick = hud.JoyStick;
            hud.Suspect.panels.AddRange(hud.Panels);
        }

        // The pointer is turned toward the objective; it must never tip sideways.
        actors.Arrow.AddComponent<limitRotationZ>();
        // Drawn over the world, it never lies under a panel of the HUD: it comes down toward the dog instead.
        var clearance = actors.Arrow.AddComponent<MarkerClearance>();
        clearance.shape = actors.Arrow.FindChild(LevelActors.PointerShape)?.GetComponent<MeshRenderer>();
        clearance.panels.AddRange(hud.Panels);

        var zone = scene.CreateObject("PlaneZone");
        zone.Transform.Position = PlaneZoneCentre;
        zone.AddComponent(new BoxCollider { IsTrigger = true, Size = PlaneZoneSize });
        zone.AddComponent<PlaneHavingDog>();

        // In the cabin the camera comes in close and low, and the hull side it looks through is left undrawn.
        var cabin = camera.AddComponent<CabinView>();
        cabin.dog = actors.Player.Transform;
        cabin.follow = follow;
        cabin.cabinMin = AircraftModel.CabinMin;
        cabin.cabinMax = AircraftModel.CabinMax;
        cabin.portSide.AddRange(ctx.Airport.Aircraft.Port.Renderers);
        cabin.starboardSide.AddRange(ctx.Airport.Aircraft.Starboard.Renderers);
        cabin.interior.AddRange(ctx.Airport.Aircraft.Interior);
        cabin.exterior.AddRange(ctx.Airport.Outside);
        cabin.skin.AddRange(ctx.Airport.Aircraft.Skin);
        cabin.walls.AddRange(ctx.Airport.Aircraft.Walls);
        (cabin.hullMin, cabin.hullMax) = (AircraftModel.HullMin, AircraftModel.HullMax);
        (cabin.doorCentre, cabin.doorRadius, cabin.doorOutward) = (AircraftModel.DoorCentre, AircraftModel.DoorRadius, -Vector3.UnitZ);

        // On the air stair the camera stands out beside it, toward the tail, where the apron is open.
        var stair = camera.AddComponent<StairView>();
        stair.dog = actors.CameraPivot.Transform;
        stair.follow = follow;
        stair.foot = AircraftModel.StairFoot;
        stair.top = AircraftModel.StairTop;
        stair.width = AircraftModel.StairWidth;
        stair.side = AircraftModel.TailSide;
        stair.hullFace = AircraftModel.WallThickness / 2;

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
