/*
 * Builds the dogs, boxes and cameras that the physics tests share, and feeds steady input to a
 * movement controller. The builders extend Scene and return the new object, so a test can add
 * further components to it, such as a Stick next to its MovementController.
 */
using System.Numerics;

namespace DogPatrol.Engine.Tests.Physics;

/// <summary>Sets a movement controller's deflection every frame, as the joystick does.</summary>
public sealed class Stick : Script
{
    public Vector2 Value;
    /// <summary>
    /// When false, the controller's deflection is left untouched rather than zeroed, so a test can
    /// see what becomes of a single value.
    /// </summary>
    public bool Hold = true;

    protected internal override void EveryFrame()
    {
        if (Hold) GameObject.GetComponent<MovementController>()!.Deflection = Value;
    }
}

public static class MotionFixtures
{
    /// <summary>A capsule of radius 0.5 and height 2 whose bottom is at the object's origin.</summary>
    public static GameObject Dog(this Scene s, Vector3 position, float gravity = 10, bool motor = true)
    {
        var dog = s.CreateObject("Dog");
        dog.Tag = "Player";
        dog.Transform.Position = position;
        // Half the height as centre puts the feet at the origin, so a standing dog's Y equals the
        // height of the ground.
        dog.AddComponent(new CharacterController { Radius = 0.5f, Height = 2, Center = new Vector3(0, 1, 0) });
        if (motor) dog.AddComponent(new CharacterMotor { Gravity = gravity });
        return dog;
    }

    public static GameObject Box(this Scene s, string name, Vector3 centre, Vector3 size, float yaw = 0, bool trigger = false)
    {
        var box = s.CreateObject(name);
        box.Transform.Position = centre;
        box.Transform.EulerAngles = new Vector3(0, yaw, 0);
        box.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return box;
    }

    public static GameObject Camera(this Scene s, float yaw, float pitch = 20)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Transform.EulerAngles = new Vector3(pitch, yaw, 0);
        cam.AddComponent<Camera>();
        return cam;
    }

    public static CharacterController Cc(this GameObject go) => go.GetComponent<CharacterController>()!;
    /// <summary>
    /// Yields null for a dog built with motor set to false.
    /// </summary>
    public static CharacterMotor Motor(this GameObject go) => go.GetComponent<CharacterMotor>()!;
}
