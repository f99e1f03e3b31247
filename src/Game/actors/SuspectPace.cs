using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Keeps a chase a chase: a suspect who gets far ahead of the dog eases off and glances back over his shoulder; one
/// with the dog at his heels runs his fastest. Every pace stays under the dog's run speed, so the dog that keeps a
/// sensible line always closes in. The pace changes smoothly, as a runner's does.
/// </summary>
public sealed class SuspectPace : Script
{
    /// <summary>The path mover that carries him on his chase route.</summary>
    public PathMover? mover;
    public Transform? dog;

    /// <summary>His ordinary pace (the level's speed).</summary>
    public float cruise;

    /// <summary>The dog's run speed, which no pace reaches.</summary>
    public float dogSpeed = 3;

    /// <summary>Further ahead than this he eases off; closer than <see cref="HeelsGap"/> he runs flat out.</summary>
    public const float FarGap = 12, HeelsGap = 2.5f;

    /// <summary>His pace when far ahead, as a share of his ordinary one.</summary>
    public const float EaseOff = 0.72f;

    /// <summary>His fastest, as a share of his ordinary pace, and how far under the dog's speed it always stays.</summary>
    public const float Sprint = 1.06f, UnderDog = 0.3f;

    /// <summary>Units a second by which his pace changes each second.</summary>
    public const float Change = 1.5f;

    /// <summary>While far ahead he glances back this long, every <see cref="GlanceEvery"/> seconds.</summary>
    public const double GlanceSeconds = 0.7, GlanceEvery = 2.5;

    /// <summary>How far he turns to look back over his shoulder.</summary>
    public const float GlanceTurn = 120;

    private double _farSince = double.NaN;
    private Vector3 _last = new(float.NaN);
    private float _lastDt = 1, _lastRun, _pace, _aside;

    /// <summary>The pace he is running at now.</summary>
    public float Pace => mover?.Speed ?? 0;

    /// <summary>True while he is looking back at the dog.</summary>
    public bool LookingBack { get; private set; }

    /// <summary>The pace he aims for at a gap from the dog.</summary>
    public float TargetPace(float gap)
    {
        var fastest = MathF.Min(cruise * Sprint, dogSpeed - UnderDog);
        var ordinary = MathF.Min(cruise, fastest);
        if (gap >= FarGap) return ordinary * EaseOff;
        if (gap <= HeelsGap) return fastest;
        // Between the two he runs his ordinary pace, quickening as the dog closes.
        var t = (gap - HeelsGap) / (FarGap - HeelsGap);
        return t < 0.5f ? fastest + (ordinary - fastest) * (t / 0.5f) : ordinary;
    }

    protected override void Started()
    {
        if (cruise <= 0 && mover is not null) cruise = mover.Speed;
        _pace = mover?.Speed ?? cruise;
    }

    protected override void EveryFrame()
    {
        LookingBack = false;
        if (mover is not { IsDestroyed: false } m || dog is null || dog.GameObject.IsDestroyed) return;
        if (!m.Enabled || !m.IsUnderWay) { _farSince = double.NaN; _last = new Vector3(float.NaN); _aside = 0; return; }
        var gap = Flat(dog.Position - Transform.Position).Length();
        var target = TargetPace(gap);
        var dt = Time.DeltaTimeF;
        var here = Flat(Transform.Position);
        // What carried him besides his run in the last frame (a sidestep, the way back onto his line): his run
        // gives way to it, so the two together stay under the dog's speed.
        if (dt > 0 && !float.IsNaN(_last.X))
        {
            var moved = Vector3.Distance(here, _last) / _lastDt;
            var now = moved > _lastRun ? MathF.Sqrt(moved * moved - _lastRun * _lastRun) : 0;
            // Smoothed over about a tenth of a second: a frame's step alone jitters.
            _aside += (now - _aside) * (1 - MathF.Exp(-dt / 0.1f));
        }
        _last = here;
        _lastDt = MathF.Max(dt, 1e-4f);
        var cap = dogSpeed - UnderDog;
        var run = _aside > 0.05f ? MathF.Sqrt(MathF.Max(0, cap * cap - _aside * _aside)) : cap;
        var speed = _pace;
        speed += Math.Clamp(target - speed, -Change * dt, Change * dt);
        _pace = speed;
        m.Speed = MathF.Min(speed, run);
        _lastRun = m.Speed;

        if (gap >= FarGap)
        {
            if (double.IsNaN(_farSince)) _farSince = Time.Time;
            LookingBack = (Time.Time - _farSince) % GlanceEvery >= GlanceEvery - GlanceSeconds;
        }
        else _farSince = double.NaN;
    }

    protected override void AfterEveryFrame()
    {
        if (!LookingBack || dog is null) return;
        // Over the shoulder toward the dog, the run carrying on along his route.
        var to = Flat(dog.Position - Transform.Position);
        var ahead = Flat(Transform.Forward);
        if (to.LengthSquared() < 1e-4f || ahead.LengthSquared() < 1e-4f) return;
        var side = Vector3.Dot(to, new Vector3(ahead.Z, 0, -ahead.X)) >= 0 ? 1 : -1;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y + side * GlanceTurn * Time.DeltaTimeF * 4, e.Z);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
