using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>A trigger zone under the aircraft: the dog picks its way slowly there and goes back to full pace outside.</summary>
public sealed class PlaneHavingDog : Script
{
    public const float InsideRunSpeed = 1.5f;
    public const float InsideWalkSpeed = 0.5f;
    public const float OutsideRunSpeed = 3;
    public const float OutsideWalkSpeed = 1;

    // The runtime keeps a lookup per script type from its first use: made here, as the level loads, the first step
    // under the aircraft makes nothing.
    protected override void Created() => FindScript<RunWalkJoystick>();

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag == "Player") SetSpeeds(InsideRunSpeed, InsideWalkSpeed);
    }

    protected override void TriggerLeave(TriggerContact contact)
    {
        if (contact.Tag == "Player") SetSpeeds(OutsideRunSpeed, OutsideWalkSpeed);
    }

    private void SetSpeeds(float run, float walk)
    {
        var joystick = FindScript<RunWalkJoystick>();
        if (joystick is null) return;
        joystick.runSpeed = run;
        joystick.walkSpeed = walk;
    }
}
