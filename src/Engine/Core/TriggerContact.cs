namespace DogPatrol.Engine;

/// <summary>What a trigger hook is told about the other side of the contact.</summary>
public readonly struct TriggerContact
{
    public TriggerContact(Component other) => Other = other;

    /// <summary>The other side's collider.</summary>
    public Component Other { get; }
    public GameObject GameObject => Other.GameObject;
    public string Tag => Other.GameObject.Tag;
    public string Name => Other.GameObject.Name;
}
