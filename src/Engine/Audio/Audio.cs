namespace DogPatrol.Engine;

/// <summary>Mono samples in [-1, 1] made by code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public double Length => (double)Samples.Length / SampleRate;
}

/// <summary>
/// Plays a clip on real time, also at time scale 0. Play always restarts from the beginning;
/// switching the object off stops it; play on an inactive object is ignored with a warning.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0, 1); }

    /// <summary>Background music, which the player's music volume governs; every other source is a sound.</summary>
    public bool IsMusic { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; private set; }

    /// <summary>How many times play was called (and took effect).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Changes whenever the output must restart, stop, pause or resume the sound.</summary>
    public int Generation { get; private set; }

    public void Play()
    {
        if (!IsAttached || IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            if (IsAttached) GameObject.Runtime?.Log.EngineWarning($"Can not play a disabled audio source ({GameObject.Name})");
            return;
        }
        if (Clip is null) return;
        Position = 0;
        PlayCount++;
        Generation++;
        var audio = GameObject.Runtime?.Audio;
        audio?.Register(this);
        // A sound started while the app is suspended (a scene loading behind a full-screen ad) waits for it to end.
        var held = audio is { IsSuspended: true };
        IsPlaying = !held;
        IsPaused = held;
        if (held) audio!.HoldUntilResumed(this);
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused && Position == 0) return;
        IsPlaying = false;
        IsPaused = false;
        Position = 0;
        Generation++;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Generation++;
    }

    /// <summary>Goes on from where a pause left it (the app's suspension ending), unlike play, which restarts.</summary>
    internal void Unpause()
    {
        if (!IsPaused) return;
        IsPlaying = true;
        IsPaused = false;
        Generation++;
    }

    internal void Advance(double realDelta)
    {
        if (!IsPlaying || Clip is null) return;
        Position += realDelta;
        if (Position < Clip.Length) return;
        if (Loop && Clip.Length > 0) Position %= Clip.Length;
        else
        {
            Position = 0;
            IsPlaying = false;
            Generation++;
        }
    }

    // Counted among the sources the audio system keeps room for, from this source's first activation until destroyed.
    private AudioSystem? _roomIn;

    protected internal override void OnHierarchyActivated()
    {
        if (_roomIn is null && GameObject.Runtime is { } runtime)
        {
            _roomIn = runtime.Audio;
            _roomIn.MakeRoom(+1);
        }
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnHierarchyDeactivated() => Stop();

    protected internal override void OnComponentDestroyed()
    {
        Stop();
        _roomIn?.MakeRoom(-1);
        _roomIn = null;
    }
}

/// <summary>The runtime's audio, plugged in on first use.</summary>
public static class AudioRuntime
{
    extension(GameRuntime runtime)
    {
        /// <summary>The playing sources and the volumes the output applies.</summary>
        public AudioSystem Audio => runtime.Plugged(AudioSystem.Make);
    }
}

/// <summary>Moves playing sources along on real time; the desktop output mirrors their state.</summary>
public sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly GameRuntime _runtime;

    private AudioSystem(GameRuntime runtime) => _runtime = runtime;

    internal static readonly Func<GameRuntime, AudioSystem> Make = static runtime =>
    {
        var audio = new AudioSystem(runtime);
        runtime.AddSystem(FramePhase.Sound, audio);
        runtime.Suspended += audio.PauseForSuspension;
        runtime.Resumed += audio.ResumeAfterSuspension;
        runtime.ShuttingDown += audio.StopAll;
        return audio;
    };

    void IFrameSystem.Run(GameRuntime runtime) => Advance(runtime.Time.RealDeltaTime);

    /// <summary>Sources that have played at some time and are not destroyed.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Master volume 0..1 applied by the output.</summary>
    public float MasterVolume { get; set; } = 1;

    /// <summary>The player's volumes 0..1 for music and for every other sound, applied by the output on top of the master.</summary>
    public float MusicVolume { get; set; } = 1;
    public float SoundVolume { get; set; } = 1;

    /// <summary>What the output plays the source at: its own volume times the master and its kind's volume.</summary>
    public float OutputVolume(AudioSource source) =>
        source.Volume * Math.Clamp(MasterVolume, 0, 1) * Math.Clamp(source.IsMusic ? MusicVolume : SoundVolume, 0, 1);

    // Sources activated and not yet destroyed: the list has room for all of them, so the first sound of each in
    // play (a catch, a bark) grows nothing; the room is made as a scene loads.
    private int _room;

    internal void MakeRoom(int change)
    {
        _room = Math.Max(0, _room + change);
        _sources.EnsureCapacity(_room);
    }

    internal void Register(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Advance(double realDelta)
    {
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.IsDestroyed) { _sources.RemoveAt(i); continue; }
            s.Advance(realDelta);
        }
    }

    private readonly List<AudioSource> _suspended = new();

    /// <summary>True while the app is suspended: every source is paused, and a source played meanwhile waits.</summary>
    public bool IsSuspended { get; private set; }

    internal void HoldUntilResumed(AudioSource source)
    {
        if (!_suspended.Contains(source)) _suspended.Add(source);
    }

    /// <summary>Pauses every playing source, remembering them for <see cref="ResumeAfterSuspension"/>.</summary>
    internal void PauseForSuspension()
    {
        IsSuspended = true;
        _suspended.Clear();
        foreach (var s in _sources)
        {
            if (!s.IsPlaying || s.IsDestroyed) continue;
            s.Pause();
            _suspended.Add(s);
        }
    }

    /// <summary>Sources still paused as the suspension left them go on; ones played, stopped or destroyed meanwhile are left alone.</summary>
    internal void ResumeAfterSuspension()
    {
        IsSuspended = false;
        foreach (var s in _suspended)
            if (!s.IsDestroyed && s.GameObject.ActiveInHierarchy) s.Unpause();
        _suspended.Clear();
    }

    internal void StopAll()
    {
        foreach (var s in _sources) s.Stop();
    }
}
