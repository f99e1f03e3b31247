using DogPatrol.Engine;
using DogPatrol.Game.Level;

namespace DogPatrol.Game.Actors;

/// <summary>The destination of a search level: the dog's arrival with the item wins the level.</summary>
public sealed class ReachedEndPosition : Script
{
    protected override void TriggerEnter(TriggerContact contact)
    {
        if (contact.Tag != "Player") return;
        var controller = FindScript<GameplayScript>();
        if (controller is null || controller.LevelCompleteDialog is { ActiveInHierarchy: true }) return;
        FindObject("PoliceHorse")?.GetComponent<ClipPlayer>()?.Play("Idle01");
        controller.showLevelCompleteDialog();
        var mover = FindScript<MovementController>();
        if (mover is not null) mover.Enabled = false;
    }
}
