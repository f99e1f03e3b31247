namespace DogPatrol.Engine;

/// <summary>A state of a flag animator: its clips, mixed evenly, all played looping or all once.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimationClip> ClipList = new();

    internal AnimatorState(string name, ClipLoop loop)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public ClipLoop Loop { get; set; }
    public float Speed { get; set; } = 1;
    public IReadOnlyList<AnimationClip> Clips => ClipList;

    public AnimatorState AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ClipList.Add(clip);
        return this;
    }

    /// <summary>Clip time for a state time: wrapped when looping, held at the ends when played once.</summary>
    internal float ClipTime(AnimationClip clip, double stateTime)
    {
        var len = (double)clip.Length;
        if (len <= 0) return 0;
        if (Loop == ClipLoop.Once) return (float)Math.Clamp(stateTime, 0, len);
        var t = stateTime % len;
        return (float)(t < 0 ? t + len : t);
    }
}

/// <summary>One condition of a transition: the flag must have this value.</summary>
public readonly record struct FlagCondition(string Flag, bool Value);

/// <summary>A move to another state when every condition holds; from one state, or from any state.</summary>
public sealed class AnimatorTransition
{
    internal int[] FlagIndices = Array.Empty<int>();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to, float duration, FlagCondition[] conditions)
    {
        From = from;
        To = to;
        Duration = duration;
        ConditionArray = conditions;
    }

    internal readonly FlagCondition[] ConditionArray;

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }

    /// <summary>Cross-fade seconds; 0 switches at once.</summary>
    public float Duration { get; }
    public IReadOnlyList<FlagCondition> Conditions => ConditionArray;
}

/// <summary>
/// A state machine of clips driven by named boolean flags (the prisoners, "RedLight").
/// Flags set now act at the next animation phase, never inside the call, so reading the state right
/// after setting a flag sees the old one. Switched off, it stands still; switched on again it goes on from
/// the same state with its flags. The same holds when its object is switched off and on.
/// </summary>
public sealed class FlagAnimator : Animated
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, int> _flagIndex = new(StringComparer.Ordinal);
    private readonly List<string> _flagNames = new();
    private bool[] _flags = new bool[4];
    private PoseMixer? _mixer;
    private bool _unprepared;

    private AnimatorState? _current;
    private double _currentTime;
    private AnimatorState? _next;
    private double _nextTime;
    private float _fadeDuration, _fadeElapsed;

    /// <summary>On: the animation phase moves the object by its clips' root movement, in the object's facing. Off: that movement is discarded.</summary>
    public bool RootMotion { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyList<string> FlagNames => _flagNames;

    /// <summary>Layer 0's current state: the state being left during a cross-fade.</summary>
    public AnimatorState? CurrentState => _current;
    public string CurrentStateName => _current?.Name ?? "";

    /// <summary>The state being faded into; null when no cross-fade runs.</summary>
    public AnimatorState? NextState => _next;
    public bool IsInTransition => _next is not null;

    /// <summary>Seconds spent in the current state (unwrapped, at state speed).</summary>
    public double StateTime => _currentTime;

    /// <summary>Adds a state; the first one added is where the animator begins unless <see cref="SetDefaultState"/> says otherwise.</summary>
    public AnimatorState AddState(string name, ClipLoop loop = ClipLoop.Loop, params AnimationClip[] clips)
    {
        if (FindState(name) is not null) throw new InvalidOperationException($"state '{name}' already exists");
        var state = new AnimatorState(name, loop);
        foreach (var c in clips) state.AddClip(c);
        _states.Add(state);
        _current ??= state;
        _unprepared = true;
        return state;
    }

    public void SetDefaultState(string name)
    {
        var state = FindState(name) ?? throw new ArgumentException($"no state '{name}'", nameof(name));
        _current = state;
        _currentTime = 0;
        _next = null;
    }

    /// <summary>Declares a flag with its first value; flags named in transitions are declared by them (false).</summary>
    public FlagAnimator AddFlag(string name, bool initial = false)
    {
        if (!_flagIndex.TryGetValue(name, out var i)) i = Declare(name);
        _flags[i] = initial;
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to, float duration, params FlagCondition[] conditions) =>
        AddTransitionCore(FindState(from) ?? throw new ArgumentException($"no state '{from}'", nameof(from)), to, duration, conditions);

    public AnimatorTransition AddTransitionFromAny(string to, float duration, params FlagCondition[] conditions) =>
        AddTransitionCore(null, to, duration, conditions);

    private AnimatorTransition AddTransitionCore(AnimatorState? from, string to, float duration, FlagCondition[] conditions)
    {
        var target = FindState(to) ?? throw new ArgumentException($"no state '{to}'", nameof(to));
        var t = new AnimatorTransition(from, target, MathF.Max(0, duration), (FlagCondition[])conditions.Clone());
        t.FlagIndices = new int[conditions.Length];
        for (var i = 0; i < conditions.Length; i++)
            t.FlagIndices[i] = _flagIndex.TryGetValue(conditions[i].Flag, out var k) ? k : Declare(conditions[i].Flag);
        _transitions.Add(t);
        return t;
    }

    private int Declare(string name)
    {
        var i = _flagNames.Count;
        _flagNames.Add(name);
        _flagIndex[name] = i;
        if (i == _flags.Length) Array.Resize(ref _flags, _flags.Length * 2);
        return i;
    }

    public AnimatorState? FindState(string name)
    {
        for (var i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    public bool HasFlag(string name) => _flagIndex.ContainsKey(name);

    /// <summary>Sets a flag; the state follows at the next animation phase. Unknown flag: warning, nothing set.</summary>
    public void SetBool(string name, bool value)
    {
        if (_flagIndex.TryGetValue(name, out var i)) _flags[i] = value;
        else Warn($"Animator flag '{name}' does not exist");
    }

    /// <summary>A flag's value; false with a warning when unknown.</summary>
    public bool GetBool(string name)
    {
        if (_flagIndex.TryGetValue(name, out var i)) return _flags[i];
        Warn($"Animator flag '{name}' does not exist");
        return false;
    }

    /// <summary>Clips of the current state of the layer (the state being left during a cross-fade); 0 for an empty state. Only layer 0 exists.</summary>
    public int CurrentStateClipCount(int layer = 0)
    {
        if (layer != 0)
        {
            Warn($"Animator layer {layer} does not exist");
            return 0;
        }
        return _current?.ClipList.Count ?? 0;
    }

    private void Warn(string text)
    {
        var where = IsAttached ? GameObject.Name : "?";
        if (IsAttached) GameObject.Runtime?.Log.EngineWarning($"{text} on {where}");
    }

    internal override void Step(float deltaTime)
    {
        // At time scale 0 the machine stands still: no transitions, no movement.
        if (deltaTime <= 0 || _current is null) return;
        if (_next is null) TakeTransition();

        var rootDelta = System.Numerics.Vector3.Zero;
        var fade = 0f;
        if (_next is not null)
        {
            _fadeElapsed += deltaTime;
            fade = _fadeDuration > 0 ? MathF.Min(1, _fadeElapsed / _fadeDuration) : 1;
        }

        var mixer = _mixer ??= new PoseMixer(GameObject);
        if (_unprepared)
        {
            // Every state's clips bound now, so the first dodge or catch allocates nothing.
            _unprepared = false;
            for (var i = 0; i < _states.Count; i++)
            {
                var clips = _states[i].ClipList;
                for (var k = 0; k < clips.Count; k++) mixer.Prepare(clips[k]);
            }
        }
        mixer.Begin();
        rootDelta += Advance(mixer, _current, ref _currentTime, deltaTime, 1 - fade);
        if (_next is not null) rootDelta += Advance(mixer, _next, ref _nextTime, deltaTime, fade);
        mixer.Apply();

        if (_next is not null && fade >= 1)
        {
            _current = _next;
            _currentTime = _nextTime;
            _next = null;
        }

        if (RootMotion && rootDelta != System.Numerics.Vector3.Zero)
        {
            var t = Transform;
            t.Position += System.Numerics.Vector3.Transform(rootDelta, t.Rotation);
        }
    }

    /// <summary>The first transition, in the order added, whose source fits and whose flags all hold.</summary>
    private void TakeTransition()
    {
        for (var i = 0; i < _transitions.Count; i++)
        {
            var tr = _transitions[i];
            if (tr.From is not null && !ReferenceEquals(tr.From, _current)) continue;
            if (ReferenceEquals(tr.To, _current)) continue;
            var ok = true;
            var idx = tr.FlagIndices;
            var conditions = tr.ConditionArray;
            for (var k = 0; k < idx.Length && ok; k++) ok = _flags[idx[k]] == conditions[k].Value;
            if (!ok) continue;
            if (tr.Duration <= 0)
            {
                _current = tr.To;
                _currentTime = 0;
            }
            else
            {
                _next = tr.To;
                _nextTime = 0;
                _fadeDuration = tr.Duration;
                _fadeElapsed = 0;
            }
            return;
        }
    }

    /// <summary>Moves a state's time on, adds its pose with the weight and returns its weighted root movement.</summary>
    private static System.Numerics.Vector3 Advance(PoseMixer mixer, AnimatorState state, ref double time, float dt, float weight)
    {
        var from = time;
        time += (double)dt * state.Speed;
        var clips = state.ClipList;
        if (clips.Count == 0 || weight <= 0) return System.Numerics.Vector3.Zero;
        var share = weight / clips.Count;
        var delta = System.Numerics.Vector3.Zero;
        for (var i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            mixer.Add(clip, state.ClipTime(clip, time), share);
            delta += clip.RootDelta(from, time, state.Loop == ClipLoop.Loop) * share;
        }
        return delta;
    }
}
