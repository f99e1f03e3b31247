namespace DogPatrol.Engine;

/// <summary>One clip of a player: where it is, how fast it goes and how much of the pose it makes.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        Loop = clip.Loop;
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public float Length => Clip.Length;

    /// <summary>Seconds into the clip, in [0, length].</summary>
    public double Time { get; internal set; }

    /// <summary>Kept for the player's life; play never resets it. Negative plays backward.</summary>
    public float Speed { get; set; } = 1;

    public ClipLoop Loop { get; set; }

    /// <summary>From play or blend until another play stops it, or a clip played once passes its end.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Share of the pose before normalising; 0 for a stopped clip. A finished clip keeps its weight and holds its last pose.</summary>
    public float Weight { get; internal set; }
    public float TargetWeight { get; internal set; }

    /// <summary>Weight change per second while blending.</summary>
    internal float WeightRate;

    internal void Start()
    {
        Time = Speed < 0 ? Length : 0;
        IsPlaying = true;
    }

    internal void Stop()
    {
        IsPlaying = false;
        Weight = 0;
        TargetWeight = 0;
        WeightRate = 0;
    }

    internal void Advance(float dt)
    {
        if (WeightRate > 0)
        {
            var step = WeightRate * dt;
            if (MathF.Abs(TargetWeight - Weight) <= step) { Weight = TargetWeight; WeightRate = 0; }
            else Weight += Weight < TargetWeight ? step : -step;
        }
        if (!IsPlaying) return;
        var len = (double)Length;
        var t = Time + (double)dt * Speed;
        if (Loop == ClipLoop.Loop)
        {
            if (len <= 0) t = 0;
            else if (t >= len || t < 0)
            {
                t %= len;
                if (t < 0) t += len;
            }
        }
        else if (Speed >= 0 && t >= len) { t = len; IsPlaying = false; }
        else if (Speed < 0 && t <= 0) { t = 0; IsPlaying = false; }
        Time = t;
    }
}

/// <summary>
/// Plays clips by name on a model ("PoliceHorse"): play, blend, is-playing, length and per-clip speed.
/// Clips advance in the animation phase by the game frame time times their speed, so they stand still at
/// time scale 0. Switched off, or its object switched off, it stands still and keeps every clip's state.
/// </summary>
public sealed class ClipPlayer : Animated
{
    private readonly List<ClipState> _states = new();
    private readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    private PoseMixer? _mixer;
    private bool _unprepared;

    public IReadOnlyList<ClipState> States => _states;

    /// <summary>Registers a clip under its name; a second clip of the same name replaces the first.</summary>
    public ClipPlayer AddClip(AnimationClip clip, ClipLoop? loop = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var state = new ClipState(clip);
        if (loop is { } l) state.Loop = l;
        if (_byName.TryGetValue(clip.Name, out var old)) _states[_states.IndexOf(old)] = state;
        else _states.Add(state);
        _byName[clip.Name] = state;
        _unprepared = true;
        return this;
    }

    public bool HasClip(string name) => _byName.ContainsKey(name);

    /// <summary>The clip's state for inspection and settings; null when there is no such clip.</summary>
    public ClipState? this[string name] => _byName.GetValueOrDefault(name);

    /// <summary>Not playing: starts at its start (its end when the speed is negative). Playing: goes on, no rewind. Either way every other clip stops and it takes full weight.</summary>
    public void Play(string name)
    {
        var state = Lookup(name);
        if (state is null) return;
        if (!state.IsPlaying) state.Start();
        for (var i = 0; i < _states.Count; i++)
            if (!ReferenceEquals(_states[i], state)) _states[i].Stop();
        state.Weight = 1;
        state.TargetWeight = 1;
        state.WeightRate = 0;
    }

    /// <summary>Moves the clip's weight linearly to the target over the given seconds, starting it at weight 0 if it is not playing. Other clips are left as they are.</summary>
    public void Blend(string name, float targetWeight = 1, float seconds = 0.3f)
    {
        var state = Lookup(name);
        if (state is null) return;
        if (!state.IsPlaying)
        {
            state.Start();
            state.Weight = 0;
        }
        targetWeight = float.IsNaN(targetWeight) ? 0 : MathF.Max(0, targetWeight);
        state.TargetWeight = targetWeight;
        if (seconds <= 0 || float.IsNaN(seconds))
        {
            state.Weight = targetWeight;
            state.WeightRate = 0;
        }
        else state.WeightRate = MathF.Abs(targetWeight - state.Weight) / seconds;
    }

    /// <summary>Whether the clip plays; false for an unknown name (asked every frame, so no warning).</summary>
    public bool IsPlaying(string name) => _byName.TryGetValue(name, out var s) && s.IsPlaying;

    public bool IsPlayingAny
    {
        get
        {
            for (var i = 0; i < _states.Count; i++)
                if (_states[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Seconds at speed 1, whatever the speed; 0 with a warning for an unknown clip.</summary>
    public float Length(string name) => Lookup(name)?.Length ?? 0;

    public float GetSpeed(string name) => Lookup(name)?.Speed ?? 0;

    public void SetSpeed(string name, float speed)
    {
        var s = Lookup(name);
        if (s is not null) s.Speed = float.IsFinite(speed) ? speed : 0;
    }

    public void SetLoop(string name, ClipLoop loop)
    {
        var s = Lookup(name);
        if (s is not null) s.Loop = loop;
    }

    private ClipState? Lookup(string name)
    {
        if (_byName.TryGetValue(name, out var s)) return s;
        var where = IsAttached ? GameObject.Name : "?";
        if (IsAttached) GameObject.Runtime?.Log.EngineWarning($"The animation clip '{name}' does not exist on {where}");
        return null;
    }

    internal override void Step(float deltaTime)
    {
        var mixer = _mixer ??= new PoseMixer(GameObject);
        if (_unprepared)
        {
            // Every clip bound now, while the level settles, not when one first plays mid-chase.
            _unprepared = false;
            for (var i = 0; i < _states.Count; i++) mixer.Prepare(_states[i].Clip);
        }
        mixer.Begin();
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (deltaTime > 0) s.Advance(deltaTime);
            mixer.Add(s.Clip, (float)s.Time, s.Weight);
        }
        mixer.Apply();
    }
}
