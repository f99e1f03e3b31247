using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>A zone on the prisoner's route where he slides; the thief of level 4 only ducks briefly.</summary>
public sealed class SlidePrisoner : Script
{
    public GameObject? prisoner;

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != PrisonerZones.PrisonerTag) return;
        prisoner = contact.GameObject;
        prisoner.GetComponent<FlagAnimator>()?.SetBool("slide", true);
        Invoke(nameof(DisableSlide), Scenes.ActiveSceneName == "Level4" ? 0.1 : 1);
    }

    public void DisableSlide() => prisoner?.GetComponent<FlagAnimator>()?.SetBool("slide", false);
}
