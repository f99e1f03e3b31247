using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Actors;

/// <summary>
/// The objective arrow over the dog: turns smoothly toward the level's current target (the prisoner or the
/// item) and, once the item is picked up, toward the destination.
/// </summary>
public sealed class ObjectivePointer : Script
{
    public Transform? target;
    public float damping = 6;
    public bool smooth = true;

    /// <summary>The arrow's fixed downward tilt, so it reads as pointing along the ground.</summary>
    public const float Pitch = 13;

    // The found item's OK sends the change to every script on the arrow: each one's look-up by name is made now,
    // before play, not at that press.
    protected override void Created() => GameObject.PrepareMessage(nameof(Level3TargetChange));

    protected override void Started()
    {
        var body = GameObject.GetComponent<RigidBody>();
        if (body is not null) body.FreezeRotation = true;
        // A level without a start of its own, and any other scene, keeps the target the scene set.
        if (LevelRules.Of(this)?.PointerStart is { } start) target = FindObject(start)?.Transform;
    }

    public void Level3TargetChange()
    {
        // Only shown objects are found; without the destination the arrow keeps its target.
        var end = FindObject("EndPosition");
        if (end is not null) target = end.Transform;
    }

    protected override void AfterEveryFrame()
    {
        if (target is null || target.GameObject.IsDestroyed) return;
        var t = Transform;
        if (smooth)
        {
            var look = EngineMath.LookRotation(target.Position - t.Position);
            var e = t.EulerAngles;
            t.EulerAngles = new Vector3(Pitch, e.Y, e.Z);
            t.Rotation = EngineMath.Slerp(t.Rotation, look, damping * Time.DeltaTimeF);
        }
        else
        {
            t.LookAt(target.Position);
        }
    }
}
