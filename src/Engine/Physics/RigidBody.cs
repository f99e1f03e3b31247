namespace DogPatrol.Engine;

/// <summary>
/// Marks an object as a physics body. The engine has no free rigid-body dynamics: bodies are moved by
/// character controllers, path movers and scripts. With <see cref="FreezeRotation"/> on, collision
/// handling never turns the body; transform writes from scripts still do.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Physics never turns the body (the game locks the objective arrow this way).</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Moved only by code, never pushed by contacts (kept for scene data; the engine pushes no bodies).</summary>
    public bool IsKinematic { get; set; }
}
