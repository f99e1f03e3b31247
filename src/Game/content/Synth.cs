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

    public static int Samples(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>
    /// Adds a plucked or bell-like tone into a buffer at a start time: a few harmonics with their own decay,
    /// a short attack and a release ramp, so it neither clicks on nor off. Wraps around the end when
    /// <paramref name="wrap"/> is set, for seamless loops.
    /// </summary>
    public static void AddTone(float[] buf, float start, float seconds, float frequency, float gain,
        float decay = 4, float attack = 0.004f, float release = 0.03f, float brightness = 0.4f, bool wrap = false)
    {
        var i0 = Samples(start);
        var n = Samples(seconds);
        var a = Math.Max(1, Samples(attack));
        var r = Math.Max(1, Samples(release));
        for (var i = 0; i < n; i++)
        {
            var j = i0 + i;
            if (wrap) j %= buf.Length;
            else if (j >= buf.Length) break;
            var t = (float)i / Rate;
            var env = MathF.Exp(-t * decay) * MathF.Min(1, MathF.Min((float)i / a, (float)(n - 1 - i) / r));
            var w = MathF.Tau * frequency * t;
            var v = MathF.Sin(w) + brightness * MathF.Sin(2 * w) * MathF.Exp(-t * decay) + brightness * 0.4f * MathF.Sin(3 * w) * MathF.Exp(-t * decay * 2);
            buf[j] += gain * env * v;
        }
    }

    /// <summary>Adds a soft, low-passed noise thump (paw steps, hats, ticks) at a start time.</summary>
    public static void AddNoise(float[] buf, float start, float seconds, float gain, float smoothing, float decay, int seed, bool wrap = false, float highPass = 0)
    {
        var rng = new Random(seed);
        var i0 = Samples(start);
        var n = Samples(seconds);
        float low = 0, slow = 0;
        for (var i = 0; i < n; i++)
        {
            var j = i0 + i;
            if (wrap) j %= buf.Length;
            else if (j >= buf.Length) break;
            var t = (float)i / Rate;
            low += smoothing * ((float)(rng.NextDouble() * 2 - 1) - low);
            slow += 0.02f * (low - slow);
            var v = low - highPass * slow;
            var env = MathF.Exp(-t * decay) * Envelope(i, n, 0.002f, 0.01f);
            buf[j] += gain * env * v;
        }
    }

    /// <summary>Fades both ends of a one-shot so it starts and stops at silence.</summary>
    public static float[] SoftEnds(float[] s, float attack = 0.005f, float release = 0.02f)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= Envelope(i, s.Length, attack, release);
        return s;
    }
}
