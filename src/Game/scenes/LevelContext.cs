using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;
using DogPatrol.Game.Progress;

namespace DogPatrol.Game.Scenes;

/// <summary>
/// Everything the level builder has made, handed to each wiring step, so no step has to find by name what
/// was just built.
/// </summary>
internal sealed class LevelContext
{
    public required Scene Scene { get; init; }
    public required int Level { get; init; }
    public required LevelWorld World { get; init; }
    public required LevelRules Rules { get; init; }

    public LevelGroup Group => Rules.Group;
    public required GameObject Camera { get; init; }
    public required AirportWorld.Handles Airport { get; init; }
    public required LevelActors Actors { get; init; }
    public required LevelHud Hud { get; init; }
    public required LevelDialogs Dialogs { get; init; }
    public required GameplayScript Controller { get; init; }
}
