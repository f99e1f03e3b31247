using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Audio;

/// <summary>
/// Plays what the engine's audio sources say: each clip becomes one raylib sound (built from an in-memory
/// WAV), each source plays through its own alias of it, and every change of a source's generation is
/// mirrored (play restarts, pause, stop). Without a working device the game runs silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public R.Sound Sound;
        public int Generation = int.MinValue;
        public int PlayCount = -1;
        public bool Paused;
        public float Volume = -1;
        public long LastSeen;
    }

    private readonly GameRuntime _runtime;
    private readonly Dictionary<AudioClip, R.Sound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private long _frame;

    public AudioOutput(GameRuntime runtime)
    {
        _runtime = runtime;
        R.Raylib.InitAudioDevice();
        Ready = R.Raylib.IsAudioDeviceReady();
        if (Ready) runtime.Log.EngineInfo("Audio device ready");
        else runtime.Log.EngineWarning("No audio device could be opened; the game runs silent");
    }

    public bool Ready { get; }

    public void Update()
    {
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
                // The same play going on after a pause resumes; a new play restarts.
                if (src.IsPlaying && voice.Paused && src.PlayCount == voice.PlayCount) R.Raylib.ResumeSound(voice.Sound);
                else if (src.IsPlaying) R.Raylib.PlaySound(voice.Sound);
                else if (src.IsPaused) R.Raylib.PauseSound(voice.Sound);
                else R.Raylib.StopSound(voice.Sound);
                voice.Paused = src.IsPaused;
                voice.PlayCount = src.PlayCount;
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

    public void Dispose()
    {
        if (!Ready) return;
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
