using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>On the dog's rig: the jump hovers with gravity off and lands with it back on.</summary>
public sealed class EnableDisableGravity : Script
{
    public const float NormalGravity = 10;

    public void DisableGravity() => SetGravity(0);

    public void EnableGravity() => SetGravity(NormalGravity);

    private void SetGravity(float value)
    {
        var motor = GameObject.GetComponent<CharacterMotor>();
        if (motor is not null) motor.Gravity = value;
    }
}
