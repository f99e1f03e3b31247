using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>A zone on the prisoner's route where he dodges aside, carried by the dodge's own movement.</summary>
public sealed class PrisonerJumpScript : Script
{
    public GameObject? prisoner;

    protected override void Created() => PrepareCall(nameof(StopAvoidAnimation));

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != PrisonerZones.PrisonerTag) return;
        var who = contact.GameObject;
        var flags = who.GetComponent<FlagAnimator>();
        if (flags is not null)
        {
            flags.RootMotion = true;
            flags.SetBool("Run", false);
            flags.SetBool("Avoid", true);
        }
        prisoner = who;
        // The dodge lasts a second per clip of the state he is in now (the flag acts only at the next animation step).
        Invoke(nameof(StopAvoidAnimation), flags?.CurrentStateClipCount(0) ?? 0);
        Log.Info("Prisoner should avoid");
    }

    public void StopAvoidAnimation()
    {
        var flags = prisoner?.GetComponent<FlagAnimator>();
        if (flags is null) return;
        flags.RootMotion = false;
        flags.SetBool("Run", true);
        flags.SetBool("Avoid", false);
    }
}
