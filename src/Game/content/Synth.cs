using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>Small sound synthesis: every effect the game plays is made here, soft-edged so nothing clicks at its ends.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A short, quiet tick for typing and buttons: a damped high sine with a little filtered noise.</summary>
    public static AudioClip Tick(string name, float frequency = 2400, float seconds = 0.025f, int seed = 7)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        var low = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var env = Envelope(i, n, attack: 0.0015f, release: 0.006f) * MathF.Exp(-t * 140);
            low += 0.35f * ((float)(rng.NextDouble() * 2 - 1) - low);
            s[i] = env * (0.55f * MathF.Sin(MathF.Tau * frequency * t) + 0.25f * low);
        }
        return new AudioClip(name, Normalise(s, 0.6f), Rate);
    }

    /// <summary>Linear attack and release ramps, in seconds, over n samples.</summary>
    public static float Envelope(int i, int n, float attack, float release)
    {
        var a = Math.Max(1, (int)(attack * Rate));
        var r = Math.Max(1, (int)(release * Rate));
        var e = 1f;
        if (i < a) e = (float)i / a;
        var fromEnd = n - 1 - i;
        if (fromEnd < r) e = MathF.Min(e, (float)fromEnd / r);
        return e;
    }

    public static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return s;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
