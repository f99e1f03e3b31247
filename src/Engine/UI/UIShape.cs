namespace DogPatrol.Engine;

/// <summary>The vector shapes the renderer draws into an image's rectangle instead of a plain fill.</summary>
public enum UIShape
{
    None,
    Circle,
    Ring,
    Star,
    Padlock,
    Play,
    Pause,
    Cross,
    Check,
    /// <summary>An arrow leaping up over a bar: the jump button's icon.</summary>
    Jump,
    /// <summary>A clock face with two hands.</summary>
    Clock,
}
