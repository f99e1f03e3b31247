using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// On "Main Camera" in a chase: while the suspect is within <see cref="Reach"/> of the dog and the player is
/// steering, the follow camera looks at a point between them nearer the dog (moving across with it, so the view
/// keeps its way and the keys their meaning) and draws back, and if need be widens its angle of view, as far as it
/// takes to keep both in the picture.
/// When he is caught, or gets away past <see cref="LetGo"/>, the view eases back to the plain follow.
/// </summary>
public sealed class ChaseView : Script
{
    public FollowCamera? follow;

    /// <summary>The dog's pivot and the suspect.</summary>
    public Transform? dog;
    public Transform? suspect;

    /// <summary>Shown while the player steers; the catch and every dialog hide it.</summary>
    public GameObject? joystick;

    /// <summary>The chase view takes over within this distance, and lets go beyond the second.</summary>
    public const float Reach = 25, LetGo = 28;

    /// <summary>How far along from the dog to the suspect the camera looks.</summary>
    public const float LookShare = 0.35f;

    /// <summary>The farthest the view draws back beyond its distance.</summary>
    public const float MostPullBack = 10;

    /// <summary>How high on the suspect the camera aims (his chest), and his height.</summary>
    public const float SuspectChest = 1.2f, SuspectHeight = 1.8f;

    /// <summary>
    /// Where in the picture both must stay (x right, y up, -1 to 1): a margin at the sides, more at the top, where
    /// the countdown and the buttons are.
    /// </summary>
    public const float FrameX = 0.8f, FrameTop = 0.7f, FrameBottom = -0.8f;

    private float _weight;
    private float _pullBack;
    private bool _engaged;

    /// <summary>How far the chase view has the camera now (0 the plain follow, 1 fully).</summary>
    public float Weight => _weight;

    /// <summary>Whether the suspect is close enough for the chase view (with the hysteresis of letting go).</summary>
    public bool Engaged => _engaged;

    // Before the follow camera places itself.
    protected override void EveryFrame()
    {
        if (follow is null || dog is null || suspect is null || suspect.GameObject.IsDestroyed) return;
        var dt = Time.DeltaTimeF;
        var playing = joystick is { ActiveInHierarchy: true } && follow.Enabled && follow.target is not null;
        var gap = suspect.Position - dog.Position;
        var flat = new Vector2(gap.X, gap.Z).Length();
        _engaged = playing && flat < (_engaged ? LetGo : Reach);
        // Off at once at the catch (the view turns round to the dog), otherwise eased in and out.
        if (!playing) _weight = 0;
        else _weight = Math.Clamp(_weight + (_engaged ? dt / 0.8f : -dt / 1.2f), 0, 1);
        if (_weight <= 0)
        {
            _pullBack = 0;
            if (_widen > 0 && _baseView > 0 && GameObject.GetComponent<Camera>() is { } lens) lens.FieldOfView = _baseView;
            _widen = 0;
            Release();
            return;
        }
        var w = _weight * _weight * (3 - 2 * _weight);
        var chest = suspect.Position + Vector3.UnitY * SuspectChest - dog.Position;
        follow.lookOffset = chest * (LookShare * w);
        follow.pullBack = _pullBack * w;
    }

    // After the camera has placed itself: draw back if either is out of the frame, come in again when both sit well in it.
    protected override void AfterEveryFrame()
    {
        if (_weight <= 0 || dog is null || suspect is null || GameObject.GetComponent<Camera>() is not { } lens) return;
        var dt = Time.DeltaTimeF;
        var aspect = ScreenSight.Aspect(Runtime);
        var feet = suspect.Position;
        var outside = Outside(lens, aspect, feet, 0) || Outside(lens, aspect, feet + Vector3.UnitY * SuspectHeight, 0)
            || Outside(lens, aspect, dog.Position, 0);
        var roomy = !Outside(lens, aspect, feet, 0.15f) && !Outside(lens, aspect, feet + Vector3.UnitY * SuspectHeight, 0.15f)
            && !Outside(lens, aspect, dog.Position, 0.15f);
        if (outside) _pullBack = MathF.Min(MostPullBack, _pullBack + 8 * dt);
        else if (roomy) _pullBack = MathF.Max(0, _pullBack - 2 * dt);
        // Where drawing back is not enough (something behind keeps the camera in, or he is off to the side),
        // the angle of view widens; it never turns the view, so the keys keep their meaning.
        if (outside) _widen = MathF.Min(1, _widen + 1.5f * dt);
        else if (roomy) _widen = MathF.Max(0, _widen - 0.5f * dt);
        if (_baseView < 0) _baseView = lens.FieldOfView;
        var w = _weight * _weight * (3 - 2 * _weight);
        lens.FieldOfView = _baseView + (WidestView - _baseView) * _widen * w;
    }

    /// <summary>The widest angle of view (vertical, degrees) the chase view opens to.</summary>
    public const float WidestView = 75;

    private float _widen;
    private float _baseView = -1;

    private static bool Outside(Camera lens, float aspect, Vector3 point, float margin)
    {
        if (!ViewProjection.ToView(lens, aspect, point, out var v, out _)) return true;
        // The stick and the buttons fill the bottom corners.
        if (v.Y < ButtonsTop + margin && MathF.Abs(v.X) > ButtonsInner - margin) return true;
        return MathF.Abs(v.X) > FrameX - margin || v.Y > FrameTop - margin || v.Y < FrameBottom + margin;
    }

    /// <summary>The bottom corners taken by the stick and the buttons: below this height, beyond this far across.</summary>
    public const float ButtonsTop = -0.35f, ButtonsInner = 0.5f;

    private void Release()
    {
        if (follow is null) return;
        follow.lookOffset = Vector3.Zero;
        follow.pullBack = 0;
    }

    protected override void OnDisabled() => Release();
}
