using DogPatrol.Engine;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Actors;

/// <summary>A zone on the prisoner's route where he slides, for as long as the level's rules say.</summary>
public sealed class SlidePrisoner : Script
{
    public GameObject? prisoner;

    /// <summary>The slide of a scene that is not a known level.</summary>
    public const double DefaultReset = 1;

    protected override void Created() => PrepareCall(nameof(DisableSlide));

    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != PrisonerZones.PrisonerTag) return;
        prisoner = contact.GameObject;
        prisoner.GetComponent<FlagAnimator>()?.SetBool("slide", true);
        Invoke(nameof(DisableSlide), LevelRules.Of(this)?.SlideResetSeconds ?? DefaultReset);
    }

    public void DisableSlide() => prisoner?.GetComponent<FlagAnimator>()?.SetBool("slide", false);
}
