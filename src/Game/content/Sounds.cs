using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>The game's sound effects, made once per process and shared by every scene (clips are immutable).</summary>
public static class Sounds
{
    private static readonly Lazy<AudioClip> TypingClick = new(() => Synth.Tick("TypingClick", 2600, 0.022f, 11));
    private static readonly Lazy<AudioClip> ButtonClick = new(() => Synth.Tick("ButtonClick", 1500, 0.035f, 5));

    public static AudioClip Typing => TypingClick.Value;
    public static AudioClip Button => ButtonClick.Value;
}
