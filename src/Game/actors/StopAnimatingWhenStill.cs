using DogPatrol.Engine;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Actors;

/// <summary>A walker whose path has ended stands still instead of walking on the spot.</summary>
public sealed class StopAnimatingWhenStill : Script
{
    private PathMover? _mover;
    private FlagAnimator? _animator;

    protected override void Started()
    {
        _mover = PathMovers.First(GameObject);
        _animator = GameObject.GetComponent<FlagAnimator>();
    }

    protected override void EveryFrame()
    {
        if (_mover is null || _animator is null || _mover.IsUnderWay) return;
        _animator.SetBool("idle", true);
        Enabled = false;
    }
}
