/*
 * Sets the "jump" flag on a prisoner who enters the trigger, then clears it through a call delayed
 * by one second.
 */
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>A zone on the prisoner's route where he jumps for a second.</summary>
public sealed class JumpPrisonerAnim : Script
{
    public GameObject? prisoner;

    protected override void Created() => PrepareCall(nameof(DisableSlide));

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != PrisonerZones.PrisonerTag) return;
        // Stored because the delayed DisableSlide takes no argument and reads him from here.
        prisoner = contact.GameObject;
        prisoner.GetComponent<FlagAnimator>()?.SetBool("jump", true);
        Invoke(nameof(DisableSlide), 1);
    }

    public void DisableSlide() => prisoner?.GetComponent<FlagAnimator>()?.SetBool("jump", false);
}
