using DogPatrol.Engine;

namespace DogPatrol.Game.Content;

/// <summary>
/// The game's sounds, made once per process by <see cref="Synth"/> and shared by every scene (clips are immutable).
/// Peaks are set per sound; <see cref="Volume"/> mixes them so the music sits under the effects.
/// </summary>
public static class Sounds
{
    private static readonly Lazy<AudioClip> TypingClick = new(() => Synth.Tick("TypingClick", 2600, 0.022f, 11));
    private static readonly Lazy<AudioClip> ButtonClick = new(() => Synth.Tick("ButtonClick", 1500, 0.035f, 5));
    private static readonly Lazy<AudioClip> MusicLoop = new(MakeMusic);
    private static readonly Lazy<AudioClip> SirenLoop = new(MakeSiren);
    private static readonly Lazy<AudioClip> WhistleClip = new(MakeWhistle);
    private static readonly Lazy<AudioClip> PulseClip = new(MakePulse);
    private static readonly Lazy<AudioClip> TickLoop = new(MakeBombTick);
    private static readonly Lazy<AudioClip> BarkClip = new(MakeBark);
    private static readonly Lazy<AudioClip> TrotLoop = new(MakeTrot);
    private static readonly Lazy<AudioClip> CompleteClip = new(MakeComplete);
    private static readonly Lazy<AudioClip> FailClip = new(MakeFail);
    private static readonly Lazy<AudioClip> CryClip = new(MakeCry);

    private static readonly Lazy<AudioClip>[] All =
        { TypingClick, ButtonClick, MusicLoop, SirenLoop, WhistleClip, PulseClip, TickLoop, BarkClip, TrotLoop, CompleteClip, FailClip, CryClip };

    private static int _madeAhead;

    /// <summary>
    /// Starts making every sound on the thread pool, each on its own, so the first level does not make them one
    /// after another while it loads; one asked for before it is ready waits for it. Once a process.
    /// </summary>
    public static void MakeAhead()
    {
        if (Interlocked.Exchange(ref _madeAhead, 1) != 0) return;
        foreach (var clip in All) ThreadPool.UnsafeQueueUserWorkItem(static c => _ = c.Value, clip, preferLocal: false);
    }

    public static AudioClip Typing => TypingClick.Value;
    public static AudioClip Button => ButtonClick.Value;
    public static AudioClip GamePlay => MusicLoop.Value;
    public static AudioClip Alarm => SirenLoop.Value;
    public static AudioClip Stop => WhistleClip.Value;
    public static AudioClip Messing => PulseClip.Value;
    public static AudioClip Bomb => TickLoop.Value;
    public static AudioClip Woof => BarkClip.Value;
    public static AudioClip Trot => TrotLoop.Value;
    public static AudioClip LevelComplete => CompleteClip.Value;
    public static AudioClip LevelFail => FailClip.Value;
    public static AudioClip MaleCry => CryClip.Value;

    /// <summary>Source volumes: music lowest, cues in the middle, outcome jingles and the bark on top.</summary>
    public static class Volume
    {
        public const float Music = 0.32f;
        public const float Alarm = 0.55f;
        public const float Whistle = 0.6f;
        public const float Messing = 0.5f;
        public const float Bomb = 0.45f;
        public const float Woof = 0.8f;
        public const float Trot = 0.45f;
        public const float Outcome = 0.85f;
        public const float Button = 0.6f;
        public const float Cry = 0.7f;
    }

    /// <summary>A light loop at 120 bpm: four bars of C, Am, F, G with a bass, off-beat plucks, a tune and soft hats.</summary>
    private static AudioClip MakeMusic()
    {
        const float beat = 0.5f;
        var buf = new float[Synth.Samples(16 * beat)];
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        int[] roots = { 48, 45, 41, 43 };
        // One bar of tune per chord, in eighths; 0 is a rest.
        int[][] tune =
        {
            new[] { 72, 0, 76, 79, 0, 76, 74, 0 },
            new[] { 72, 0, 69, 72, 0, 76, 0, 74 },
            new[] { 72, 0, 69, 65, 0, 69, 72, 0 },
            new[] { 74, 0, 71, 67, 0, 71, 74, 76 },
        };
        for (var bar = 0; bar < 4; bar++)
        {
            var t0 = bar * 4 * beat;
            for (var b = 0; b < 4; b++)
            {
                var root = roots[bar] + (b % 2 == 1 ? 12 : 0);
                Synth.AddTone(buf, t0 + b * beat, 0.42f, Synth.Note(root), 0.32f, decay: 5, brightness: 0.25f, wrap: true);
                foreach (var note in chords[bar])
                    Synth.AddTone(buf, t0 + b * beat + beat / 2, 0.2f, Synth.Note(note), 0.07f, decay: 14, brightness: 0.6f, wrap: true);
                Synth.AddNoise(buf, t0 + b * beat + beat / 2, 0.05f, 0.05f, 0.9f, 70, 100 + bar * 4 + b, wrap: true, highPass: 1);
                Synth.AddNoise(buf, t0 + b * beat, 0.03f, 0.025f, 0.9f, 90, 200 + bar * 4 + b, wrap: true, highPass: 1);
            }
            for (var e = 0; e < 8; e++)
                if (tune[bar][e] > 0)
                    Synth.AddTone(buf, t0 + e * beat / 2, 0.3f, Synth.Note(tune[bar][e]), 0.13f, decay: 7, brightness: 0.3f, wrap: true);
        }
        return new AudioClip("GamePlayMusic", Synth.Normalise(buf, 0.55f));
    }

    /// <summary>A two-tone siren gliding between 700 and 950 Hz; whole cycles of its pitch and wave, so the loop is seamless.</summary>
    private static AudioClip MakeSiren()
    {
        const float period = 0.8f, seconds = 3.2f;
        var n = Synth.Samples(seconds);
        var s = new float[n];
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            var glide = MathF.Tanh(4 * MathF.Sin(MathF.Tau * t / period));
            var f = 825 + 125 * glide;
            phase += f / Synth.Rate;
            var w = (float)(phase * Math.Tau);
            s[i] = 0.7f * MathF.Sin(w) + 0.2f * MathF.Sin(3 * w) + 0.08f * MathF.Sin(5 * w);
        }
        return new AudioClip("AlarmSiren", Synth.Normalise(s, 0.5f));
    }

    /// <summary>A police whistle: a short and a long blast of a trilling pea whistle with some breath.</summary>
    private static AudioClip MakeWhistle()
    {
        var s = new float[Synth.Samples(1.25f)];
        var rng = new Random(3);
        void Blast(float start, float len)
        {
            var i0 = Synth.Samples(start);
            var n = Synth.Samples(len);
            double phase = 0;
            float breath = 0;
            for (var i = 0; i < n && i0 + i < s.Length; i++)
            {
                var t = (float)i / Synth.Rate;
                var trill = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 26 * t);
                var f = 2900 + 140 * trill;
                phase += f / Synth.Rate;
                breath += 0.3f * ((float)(rng.NextDouble() * 2 - 1) - breath);
                var env = Synth.Envelope(i, n, 0.015f, 0.05f);
                s[i0 + i] += env * ((0.55f + 0.35f * trill) * MathF.Sin((float)(phase * Math.Tau)) + 0.12f * breath);
            }
        }
        Blast(0.0f, 0.22f);
        Blast(0.34f, 0.85f);
        return new AudioClip("PoliceWhistle", Synth.Normalise(s, 0.5f));
    }

    /// <summary>An uneasy low pulse: two detuned low tones throbbing like a heartbeat, fading in and out.</summary>
    private static AudioClip MakePulse()
    {
        const float seconds = 4.8f;
        var n = Synth.Samples(seconds);
        var s = new float[n];
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            var beatPhase = t * 1.25f % 1f;
            var thump = MathF.Exp(-beatPhase * 9) + 0.6f * MathF.Exp(-MathF.Max(0, beatPhase - 0.22f) * 12) * (beatPhase > 0.22f ? 1 : 0);
            var tone = MathF.Sin(MathF.Tau * 55 * t) + 0.6f * MathF.Sin(MathF.Tau * 58.3f * t) + 0.25f * MathF.Sin(MathF.Tau * 110 * t);
            var swell = MathF.Sin(MathF.PI * t / seconds);
            s[i] = tone * (0.25f + 0.75f * thump) * swell;
        }
        return new AudioClip("MessingPulse", Synth.SoftEnds(Synth.Normalise(s, 0.6f), 0.05f, 0.2f));
    }

    /// <summary>A steady bomb tick, once a second with a softer tock between; loops.</summary>
    private static AudioClip MakeBombTick()
    {
        var s = new float[Synth.Rate];
        Synth.AddTone(s, 0, 0.06f, 1800, 0.5f, decay: 60, attack: 0.001f, release: 0.01f, brightness: 0.2f);
        Synth.AddNoise(s, 0, 0.03f, 0.3f, 0.8f, 120, 5, highPass: 1);
        Synth.AddTone(s, 0.5f, 0.05f, 1250, 0.25f, decay: 70, attack: 0.001f, release: 0.01f, brightness: 0.2f);
        return new AudioClip("BombTick", Synth.Normalise(s, 0.5f));
    }

    /// <summary>A short bark: a rough voiced tone whose pitch drops, through a simple mouth formant, with a breath at the start.</summary>
    private static AudioClip MakeBark()
    {
        var n = Synth.Samples(0.26f);
        var s = new float[n];
        var rng = new Random(9);
        double phase = 0;
        float bp1 = 0, bp2 = 0, noise = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = 300 + 260 * MathF.Exp(-t * 14);
            phase += f / Synth.Rate;
            var p = (float)(phase % 1.0);
            var voiced = 2 * p - 1; // saw: rich in harmonics for the formant to shape
            noise += 0.5f * ((float)(rng.NextDouble() * 2 - 1) - noise);
            var src = voiced * 0.8f + noise * 0.5f * MathF.Exp(-t * 30);
            // Two one-pole stages make a soft band around the mouth's resonance.
            bp1 += 0.18f * (src - bp1);
            bp2 += 0.18f * (bp1 - bp2);
            var env = MathF.Min(1, t / 0.008f) * MathF.Exp(-t * 9) * Synth.Envelope(i, n, 0.001f, 0.03f);
            s[i] = (bp1 - 0.6f * bp2) * env;
        }
        return new AudioClip("DogWoof", Synth.Normalise(s, 0.7f));
    }

    /// <summary>Soft paw patter: four muffled steps in a trotting rhythm, written round the loop point so it repeats seamlessly.</summary>
    private static AudioClip MakeTrot()
    {
        var s = new float[Synth.Samples(0.5f)];
        float[] steps = { 0f, 0.11f, 0.25f, 0.37f };
        for (var k = 0; k < steps.Length; k++)
        {
            Synth.AddNoise(s, steps[k], 0.07f, k % 2 == 0 ? 0.5f : 0.38f, 0.08f, 55, 40 + k, wrap: true);
            Synth.AddTone(s, steps[k], 0.06f, 140 - k * 8, 0.12f, decay: 60, attack: 0.002f, release: 0.02f, brightness: 0, wrap: true);
        }
        return new AudioClip("DogTrot", Synth.Normalise(s, 0.5f));
    }

    /// <summary>Level complete: a rising C major arpeggio of bell tones ending on a held chord.</summary>
    private static AudioClip MakeComplete()
    {
        var s = new float[Synth.Samples(1.9f)];
        int[] notes = { 60, 64, 67, 72, 76 };
        for (var k = 0; k < notes.Length; k++)
            Synth.AddTone(s, k * 0.12f, 1.9f - k * 0.12f, Synth.Note(notes[k]), 0.3f, decay: 2.2f, release: 0.25f, brightness: 0.5f);
        Synth.AddTone(s, 0.6f, 1.3f, Synth.Note(79), 0.22f, decay: 2, release: 0.3f, brightness: 0.4f);
        return new AudioClip("LevelComplete", Synth.SoftEnds(Synth.Normalise(s, 0.65f), 0.003f, 0.1f));
    }

    /// <summary>Level failed: a slow falling A minor figure in a low, soft voice.</summary>
    private static AudioClip MakeFail()
    {
        var s = new float[Synth.Samples(2.0f)];
        int[] notes = { 69, 64, 60, 57 };
        for (var k = 0; k < notes.Length; k++)
        {
            var len = k == notes.Length - 1 ? 1.1f : 0.4f;
            Synth.AddTone(s, k * 0.3f, len, Synth.Note(notes[k]), 0.35f, decay: k == notes.Length - 1 ? 2.2f : 4, attack: 0.01f, release: 0.12f, brightness: 0.2f);
            Synth.AddTone(s, k * 0.3f, len, Synth.Note(notes[k] - 12), 0.15f, decay: 3, attack: 0.01f, release: 0.12f, brightness: 0.1f);
        }
        return new AudioClip("LevelFail", Synth.SoftEnds(Synth.Normalise(s, 0.6f), 0.005f, 0.15f));
    }

    /// <summary>The caught man's cry: a short voiced "hey" falling in pitch.</summary>
    private static AudioClip MakeCry()
    {
        var n = Synth.Samples(0.45f);
        var s = new float[n];
        double phase = 0;
        float f1 = 0, f2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Synth.Rate;
            var f = 180 + 70 * MathF.Exp(-t * 5) - 30 * t;
            phase += f / Synth.Rate;
            var p = (float)(phase % 1.0);
            var src = 2 * p - 1;
            f1 += 0.12f * (src - f1);
            f2 += 0.35f * (src - f2);
            var env = Synth.Envelope(i, n, 0.02f, 0.12f);
            s[i] = (0.7f * f1 + 0.3f * (f2 - f1)) * env;
        }
        return new AudioClip("MaleCry", Synth.Normalise(s, 0.6f));
    }
}
