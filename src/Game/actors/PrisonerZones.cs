namespace DogPatrol.Game.Actors;

/// <summary>What the route zones share.</summary>
internal static class PrisonerZones
{
    /// <summary>Only prisoners react to a zone; the dog and everyone else pass through.</summary>
    public const string PrisonerTag = "prisoner";
}
