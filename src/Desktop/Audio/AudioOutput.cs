using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Audio;

/// <summary>
/// Plays what the engine's audio sources say: each clip becomes one raylib sound (built from an in-memory
/// WAV), each source plays through its own alias of it, and every change of a source's generation is
/// mirrored (play restarts, pause, stop). Without a working device the game runs silent.
/// A device with no clock behind it (ALSA's null device on a machine without a sound card) takes samples as
/// fast as they are mixed, so the mixing thread would spin a whole core for nothing anyone hears: the first
/// second of output is counted, and a device that took far more than real time is closed.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public R.Sound Sound;
        public int Generation = int.MinValue;
        /// <summary>The source's play that the alias last started, or -1; only a started play can pause or resume.</summary>
        public int Started = -1;
        public bool Paused;
        public float Volume = -1;
        public long LastSeen;
    }

    private readonly GameRuntime _runtime;
    private readonly Dictionary<AudioClip, R.Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private long _frame;
    private readonly Stopwatch _watch = new();
    private bool _watching;

    /// <summary>How long the output is watched before it is judged.</summary>
    public const double WatchSeconds = 1.0;

    /// <summary>Above this many frames a second no device plays in real time (four times the fastest common rate).</summary>
    public const double MaxRealFramesPerSecond = 4 * 192_000;

    // Written by the audio thread: one device per process, so one count.
    private static long s_framesMixed;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void CountFrames(void* buffer, uint frames) => Interlocked.Add(ref s_framesMixed, frames);

    /// <summary>True when the frames taken over the time could not have been played by a clocked device.</summary>
    public static bool TakesMoreThanRealTime(long frames, double seconds) => seconds > 0 && frames / seconds > MaxRealFramesPerSecond;

    public AudioOutput(GameRuntime runtime)
    {
        _runtime = runtime;
        SoundLibraryErrors.Silence();
        R.Raylib.InitAudioDevice();
        Ready = R.Raylib.IsAudioDeviceReady();
        var (silenced, first) = SoundLibraryErrors.Take();
        var errors = SoundLibraryErrors.Describe(silenced, first);
        if (Ready)
        {
            runtime.Log.EngineInfo("Audio device ready" + errors);
            Interlocked.Exchange(ref s_framesMixed, 0);
            R.Raylib.AttachAudioMixedProcessor(&CountFrames);
            _watch.Start();
            _watching = true;
        }
        else runtime.Log.EngineWarning("No audio device could be opened; the game runs silent" + errors);
    }

    public bool Ready { get; private set; }

    /// <summary>Silences everything (a minimised window) or lets it sound again; the game's own volumes stay as they are.</summary>
    public void Mute(bool muted)
    {
        if (!Ready) return;
        R.Raylib.SetMasterVolume(muted ? 0 : 1);
        _runtime.Log.EngineInfo(muted ? "Audio: silent while the window is minimised" : "Audio: sounding again");
    }

    public void Update()
    {
        if (!Ready) return;
        if (_watching && _watch.Elapsed.TotalSeconds >= WatchSeconds) Judge();
        if (!Ready) return;
        _frame++;
        var audio = _runtime.Audio;
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (src.IsDestroyed || src.Clip is null) continue;
            var voice = GetVoice(src);
            if (voice is null) continue;
            voice.LastSeen = _frame;
            var volume = audio.OutputVolume(src);
            if (volume != voice.Volume)
            {
                R.Raylib.SetSoundVolume(voice.Sound, volume);
                voice.Volume = volume;
            }
            if (src.Generation != voice.Generation)
            {
                voice.Generation = src.Generation;
                // The same play going on after a pause resumes; a new play restarts. A play held back while the
                // app was suspended has not started yet: it is paused at its start, and starts when it goes on.
                if (src.IsPlaying)
                {
                    if (voice.Paused && voice.Started == src.PlayCount) R.Raylib.ResumeSound(voice.Sound);
                    else R.Raylib.PlaySound(voice.Sound);
                    voice.Started = src.PlayCount;
                    voice.Paused = false;
                }
                else if (src.IsPaused)
                {
                    if (voice.Started == src.PlayCount) R.Raylib.PauseSound(voice.Sound);
                    else R.Raylib.StopSound(voice.Sound);
                    voice.Paused = voice.Started == src.PlayCount;
                }
                else
                {
                    R.Raylib.StopSound(voice.Sound);
                    voice.Started = -1;
                    voice.Paused = false;
                }
            }
            else if (src.IsPlaying && src.Loop && !R.Raylib.IsSoundPlaying(voice.Sound))
                R.Raylib.PlaySound(voice.Sound);
        }
        // Sources that were destroyed (or left the list) stop and give their alias back.
        foreach (var kv in _voices)
            if (kv.Value.LastSeen != _frame || kv.Key.IsDestroyed) _gone.Add(kv.Key);
        foreach (var src in _gone)
        {
            var v = _voices[src];
            R.Raylib.StopSound(v.Sound);
            R.Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(src);
        }
        _gone.Clear();
    }

    private void Judge()
    {
        _watching = false;
        R.Raylib.DetachAudioMixedProcessor(&CountFrames);
        var frames = Interlocked.Read(ref s_framesMixed);
        var seconds = _watch.Elapsed.TotalSeconds;
        _watch.Stop();
        if (!TakesMoreThanRealTime(frames, seconds))
        {
            _runtime.Log.EngineInfo(FormattableString.Invariant($"Audio device plays in real time ({frames / seconds:0} frames a second)"));
            return;
        }
        _runtime.Log.EngineWarning(FormattableString.Invariant(
            $"The audio device took {frames / seconds:0} frames a second, faster than any sound card plays: there is no clock behind it, so it is closed and the game runs silent"));
        Close();
    }

    private Voice? GetVoice(AudioSource src)
    {
        var clip = src.Clip!;
        if (_voices.TryGetValue(src, out var v))
        {
            if (ReferenceEquals(v.Clip, clip)) return v;
            R.Raylib.StopSound(v.Sound);
            R.Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(src);
        }
        if (!TryGetClipSound(clip, out var baseSound)) return null;
        v = new Voice { Clip = clip, Sound = R.Raylib.LoadSoundAlias(baseSound) };
        _voices.Add(src, v);
        return v;
    }

    private bool TryGetClipSound(AudioClip clip, out R.Sound sound)
    {
        if (_clips.TryGetValue(clip, out sound)) return sound.FrameCount > 0;
        sound = default;
        if (clip.Samples.Length > 0 && clip.SampleRate > 0)
        {
            var wav = WavEncoder.Encode(clip.Samples, clip.SampleRate);
            var wave = R.Raylib.LoadWaveFromMemory(".wav", wav);
            if (wave.SampleCount > 0)
            {
                sound = R.Raylib.LoadSoundFromWave(wave);
                R.Raylib.UnloadWave(wave);
            }
        }
        if (sound.FrameCount == 0) _runtime.Log.EngineWarning($"Audio clip {clip.Name} could not be loaded; it stays silent");
        _clips[clip] = sound;
        return sound.FrameCount > 0;
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (!Ready) return;
        Ready = false;
        if (_watching) R.Raylib.DetachAudioMixedProcessor(&CountFrames);
        _watching = false;
        foreach (var v in _voices.Values)
        {
            R.Raylib.StopSound(v.Sound);
            R.Raylib.UnloadSoundAlias(v.Sound);
        }
        _voices.Clear();
        foreach (var s in _clips.Values)
            if (s.FrameCount > 0) R.Raylib.UnloadSound(s);
        _clips.Clear();
        R.Raylib.CloseAudioDevice();
    }
}
