using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;
using DogPatrol.Packages.Joysticks;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>How well the pilot plays.</summary>
public enum PilotSkill
{
    /// <summary>Direct lines, runs for where the suspect will be, jumps the belts and tapes, presses at once.</summary>
    Good,

    /// <summary>
    /// A first-time player: runs at where the suspect was half a second ago (no reading of his route; only right on
    /// his heels does he see where the man is), walks round every belt and tape instead of jumping, cuts no more
    /// than one corner of the way ahead, and takes a moment before pressing attack or reading a found-item dialog.
    /// </summary>
    Novice,
}

/// <summary>
/// Plays one running level as a player would: it reads where the dog, the suspect, the item and the
/// destination are, plans a walk on the navigation grid, and acts only with the stick and the on-screen buttons.
/// The good pilot chases by heading for where the suspect will be (along his route when he follows one), not
/// where he is; the novice (<see cref="PilotSkill.Novice"/>) plays as someone new to the game.
/// </summary>
public sealed class LevelPilot
{
    /// <summary>Within this angle of the view the stick still counts as pushed forward enough to run.</summary>
    private const float RunCone = 38f;

    /// <summary>The hardest push sideways; past a right angle the stick would pull back.</summary>
    private const float MaxTurn = 85f;
    private const float ReplanSeconds = 0.3f;
    private const float ReachRadius = 0.45f;
    private const float TakeOffDistance = 0.75f;

    /// <summary>How late the novice sees the suspect, and how long he looks at a button before pressing it.</summary>
    public const float NoviceReaction = 0.5f;
    public const float NoviceButtonDelay = 0.35f;
    public const float NoviceReadDelay = 1.0f;

    /// <summary>Closer than this the novice runs at where the suspect is, not where he was.</summary>
    public const float NoviceCloseUp = 4f;

    private readonly GameRuntime _runtime;
    private readonly PilotSkill _skill;
    private readonly PilotHands _hands;
    private readonly NavGrid? _grid;
    private readonly GameObject _dog;
    private readonly List<NavPoint> _path = new(256);
    private int _pathIndex;
    private Vector3 _plannedGoal = new(float.NaN);
    private double _plannedAt = double.NegativeInfinity;
    private double _laidOutAt = double.NegativeInfinity;
    private double _offAxisSince = double.NaN;

    // Suspect tracking: smoothed velocity from his positions.
    private GameObject? _suspect;
    private Vector3 _suspectLast;
    private Vector3 _suspectVelocity;
    private bool _suspectSeen;

    // Getting unstuck: where the dog was a while ago, and a sidestep in progress.
    private Vector3 _progressMark;
    private double _progressMarkAt;
    private double _sidestepUntil = double.NegativeInfinity;
    private Vector3 _sidestep;
    private double _planOnlyUntil = double.NegativeInfinity;

    public LevelPilot(GameRuntime runtime, PilotHands hands, NavGrid? grid, GameObject dog, PilotSkill skill = PilotSkill.Good)
    {
        _runtime = runtime;
        _skill = skill;
        _hands = hands;
        _grid = grid;
        _dog = dog;
        _progressMark = dog.Transform.Position;
        _progressMarkAt = runtime.Time.Time;
    }

    /// <summary>What the pilot is after in the current frame (for the log and tests).</summary>
    public string Objective { get; private set; } = "";

    /// <summary>Where the dog is and what it is after, for a failure's reason.</summary>
    public string Situation()
    {
        var p = Feet();
        var goal = _path.Count > 0 ? _path[^1].Position : p;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"after the {(Objective.Length > 0 ? Objective : "level's end")}, dog at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}), goal ({goal.X:0.0}, {goal.Y:0.0}, {goal.Z:0.0})");
    }

    /// <summary>Jumps taken.</summary>
    public int Jumps { get; private set; }

    /// <summary>Path searches run.</summary>
    public int Plans { get; private set; }

    /// <summary>One frame of play: answer the level's own prompts, pick the goal, steer toward it.</summary>
    public void Step(GameplayScript controller)
    {
        var joystick = _runtime.FindScript<Joystick>();
        var now = _runtime.Time.Time;

        // Buttons first: a lit attack button, the found-item OK, the defuse confirmation.
        var attack = controller.AttackButton is { ActiveInHierarchy: true } a ? a : null;
        if (Seen(ref _attackSince, attack is not null, now, NoviceButtonDelay) && _hands.Tap(attack)) { Objective = "attack"; }
        Survey();
        GameObject? found = null, defuse = null;
        foreach (var item in _items)
            if (item.ReturnObjectiveDialog is { ActiveInHierarchy: true } dialog) found = FirstButton(dialog);
        foreach (var bomb in _bombs)
            if (bomb.BombDiffuseButton is { ActiveInHierarchy: true } button) defuse = button;
        if (Seen(ref _foundSince, found is not null, now, NoviceReadDelay)) _hands.Tap(found);
        if (Seen(ref _defuseSince, defuse is not null, now, NoviceReadDelay)) _hands.Tap(defuse);

        if (!Goal(out var goal, out var moving))
        {
            _hands.Stick(joystick, Vector2.Zero);
            return;
        }

        var dogPos = Feet();
        Vector3 target;
        if (now < _sidestepUntil) target = dogPos + _sidestep;
        else target = Follow(dogPos, goal, now, moving);

        Unstick(dogPos, joystick, now);
        var stick = StickToward(target - dogPos, now, Vector3.Distance(Flat(dogPos), Flat(goal)));
        _hands.Stick(joystick, stick);
    }

    private double _attackSince = double.NaN, _foundSince = double.NaN, _defuseSince = double.NaN;

    /// <summary>Whether a shown button is pressed now: at once by the good pilot, after a look by the novice.</summary>
    private bool Seen(ref double since, bool shown, double now, float delay)
    {
        if (!shown) { since = double.NaN; return false; }
        if (double.IsNaN(since)) since = now;
        return _skill == PilotSkill.Good || now - since >= delay;
    }

    private bool Novice => _skill == PilotSkill.Novice;

    /// <summary>The suspect to catch, the item to fetch or the destination to reach; false when there is nothing to do.</summary>
    private bool Goal(out Vector3 goal, out bool moving)
    {
        moving = false;
        var dogPos = Feet();
        PrisonerCatchScript? nearest = null;
        var best = float.MaxValue;
        foreach (var p in _suspects)
        {
            var d = Vector3.DistanceSquared(p.Transform.Position, dogPos);
            if (d < best) { best = d; nearest = p; }
        }
        foreach (var item in _items)
        {
            if (item.isItemFound) continue;
            Objective = "item";
            goal = item.Transform.Position;
            return true;
        }
        foreach (var end in _ends)
        {
            Objective = "destination";
            goal = end.Transform.Position;
            return true;
        }
        foreach (var end in _bombs)
        {
            if (end.BombDiffuseButton is { ActiveInHierarchy: true }) continue;
            Objective = "destination";
            goal = end.Transform.Position;
            return true;
        }
        if (nearest is not null)
        {
            Objective = "suspect";
            goal = Intercept(nearest.GameObject, dogPos);
            moving = true;
            return true;
        }
        goal = default;
        Objective = "";
        return false;
    }

    /// <summary>Where to run to meet the suspect: his position when the dog could be there, along his route if he has one.</summary>
    private Vector3 Intercept(GameObject suspect, Vector3 dogPos)
    {
        var now = suspect.Transform.Position;
        var dt = _runtime.Time.DeltaTimeF;
        if (!ReferenceEquals(suspect, _suspect) || !_suspectSeen)
        {
            _suspect = suspect;
            _suspectSeen = true;
            _suspectVelocity = Vector3.Zero;
        }
        else if (dt > 0)
        {
            var v = (now - _suspectLast) / dt;
            if (v.LengthSquared() < 100) _suspectVelocity = Vector3.Lerp(_suspectVelocity, v, 0.25f);
        }
        _suspectLast = now;
        if (Novice)
        {
            // Straight at where he was seen, stick pushed all the way: the dog runs on through that point. Right on
            // his heels anyone sees where he is.
            var seen = Remembered(now);
            if (Vector3.Distance(Flat(now), Flat(dogPos)) < NoviceCloseUp) seen = now;
            var toward = Flat(seen - dogPos);
            return toward.LengthSquared() > 1e-4f ? seen + Vector3.Normalize(toward) * 2f : seen;
        }

        var speed = DogSpeed();
        var distance = Vector3.Distance(Flat(now), Flat(dogPos));
        // Close in: straight at him, a touch ahead.
        if (distance < 2.2f) return now + _suspectVelocity * 0.15f;

        var mover = ActiveMover(suspect);
        var t = distance / speed;
        var p = now;
        for (var i = 0; i < 5; i++)
        {
            t = MathF.Min(t, 8f);
            p = mover is not null ? AlongRoute(mover, now, t) : now + _suspectVelocity * t;
            t = Vector3.Distance(Flat(p), Flat(dogPos)) / speed;
        }
        return p;
    }

    // The novice's memory of where the suspect was, one entry a frame, long enough for his reaction time.
    private readonly Vector3[] _seen = new Vector3[64];
    private readonly double[] _seenAt = new double[64];
    private int _seenNext, _seenCount;

    /// <summary>Where the suspect was a reaction time ago (the oldest seen when the memory is shorter).</summary>
    private Vector3 Remembered(Vector3 now)
    {
        var t = _runtime.Time.Time;
        _seen[_seenNext] = now;
        _seenAt[_seenNext] = t;
        _seenNext = (_seenNext + 1) % _seen.Length;
        if (_seenCount < _seen.Length) _seenCount++;
        var pick = now;
        for (var i = 1; i <= _seenCount; i++)
        {
            var k = (_seenNext - i + _seen.Length) % _seen.Length;
            pick = _seen[k];
            if (t - _seenAt[k] >= NoviceReaction) break;
        }
        return pick;
    }

    /// <summary>
    /// The bottom of the dog's capsule: what the grid plans for and what meets walls and triggers. The capsule
    /// sits ahead of the rig's origin, so steering the origin through a door would scrape its frame.
    /// </summary>
    private Vector3 Feet()
    {
        if (_dog.GetComponent<CharacterController>() is not { } cc) return _dog.Transform.Position;
        SolidQuery.CapsuleOf(cc, out var a, out var b, out var r);
        var c = (a + b) * 0.5f;
        var bottom = MathF.Min(a.Y, b.Y) - r;
        // While a jump lifts the capsule, the feet are where the dog will land.
        if (bottom > _dog.Transform.Position.Y + 0.5f) bottom = _dog.Transform.Position.Y;
        return new Vector3(c.X, bottom, c.Z);
    }

    private PathMover? ActiveMover(GameObject who)
    {
        var movers = _movers;
        movers.Clear();
        who.GetComponents(movers);
        foreach (var m in movers)
            if (m.State == PathMoverState.Moving && m.IsActiveAndEnabled && m.Path is { Points.Length: > 1 } && m.Space == PathSpace.World)
                return m;
        return null;
    }

    /// <summary>Where a path mover will be after t seconds, from its distance along the route.</summary>
    private static Vector3 AlongRoute(PathMover m, Vector3 now, float t)
    {
        var path = m.Path!;
        var pts = path.Points;
        var closed = path.Loop;
        var length = m.RouteLength;
        if (length <= 1e-3f) return now;
        var d = m.Distance + m.Speed * t * m.Direction;
        switch (m.Mode)
        {
            case PathMoveMode.Loop:
                d %= length;
                if (d < 0) d += length;
                break;
            case PathMoveMode.PingPong:
                var period = 2 * length;
                d %= period;
                if (d < 0) d += period;
                if (d > length) d = period - d;
                break;
            default:
                d = Math.Clamp(d, 0, length);
                break;
        }
        var segments = closed ? pts.Length : pts.Length - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var seg = Vector3.Distance(a, b);
            if (d <= seg || i == segments - 1)
                return seg > 1e-4f ? Vector3.Lerp(a, b, Math.Clamp(d / seg, 0, 1)) : a;
            d -= seg;
        }
        return now;
    }

    private float DogSpeed()
    {
        var j = _runtime.FindScript<RunWalkJoystick>();
        return MathF.Max(0.5f, j?.runSpeed ?? 3f);
    }

    /// <summary>The point to steer at now: the goal itself in plain sight, else the next corner of a planned walk.</summary>
    private Vector3 Follow(Vector3 dogPos, Vector3 goal, double now, bool moving)
    {
        if (_grid is null) return goal;
        var replanEvery = Novice ? 1.0 : ReplanSeconds;
        var replan = _path.Count == 0
            || now - _plannedAt >= replanEvery && (float.IsNaN(_plannedGoal.X) || Vector3.Distance(_plannedGoal, goal) > (moving ? 0.8f : 0.2f))
            || now - _plannedAt >= 2.0;
        if (replan && KeepWalkTo(goal, now))
        {
            _plannedAt = now;
            _plannedGoal = goal;
        }
        else if (replan)
        {
            _plannedAt = now;
            _laidOutAt = now;
            _plannedGoal = goal;
            _path.Clear();
            _pathIndex = 0;
            // After getting stuck the straight line is not trusted for a while: it is what led into the corner.
            if (now >= _planOnlyUntil && _grid.Clear(dogPos, goal)) _path.Add(new NavPoint(goal, false));
            else
            {
                Plans++;
                _grid.FindPath(dogPos, goal, _path, out _, allowJump: !Novice);
                // The search's first point is where the dog stands.
                if (_path.Count > 1) _pathIndex = 1;
                _path.Add(new NavPoint(goal, false));
            }
        }

        // Skip corners already reached or already in sight behind the next one.
        while (_pathIndex < _path.Count - 1 && Vector2.Distance(Flat2(dogPos), Flat2(_path[_pathIndex].Position)) < ReachRadius) _pathIndex++;
        for (var look = 0; look < (Novice ? 1 : 3) && _pathIndex < _path.Count - 1; look++)
        {
            if (_path[_pathIndex].Jump || _path[_pathIndex + 1].Jump) break;
            if (!_grid.Clear(dogPos, _path[_pathIndex + 1].Position)) break;
            _pathIndex++;
        }

        if (Novice) return _path[Math.Min(_pathIndex, _path.Count - 1)].Position;

        // A jumpable stretch just ahead: take off now.
        for (var i = _pathIndex; i < _path.Count; i++)
        {
            var p = _path[i];
            var d = Vector2.Distance(Flat2(dogPos), Flat2(p.Position));
            if (d > TakeOffDistance + 0.5f) break;
            if (p.Jump && d <= TakeOffDistance) { Jump(); break; }
        }
        if (_grid.CellOf(_grid.NodeAt(dogPos, walkableOnly: false)) == NavCell.Jump) Jump();

        return _path[Math.Min(_pathIndex, _path.Count - 1)].Position;
    }

    /// <summary>
    /// A goal that moved a little (a runner followed round the yard) is often still in sight of the planned walk's
    /// last corners: the walk is kept up to there and only its last leg turns to the new goal, instead of a search
    /// across the level. The walk is laid out afresh every so often all the same, so a longer detour never lasts.
    /// </summary>
    private bool KeepWalkTo(Vector3 goal, double now)
    {
        if (_grid is null || _path.Count < 3 || now - _laidOutAt >= 2.0 || now < _planOnlyUntil) return false;
        // The walk ends in the search's last node and the old goal; the corner before them is tried first.
        var first = Math.Max(_pathIndex, _path.Count - 3);
        for (var k = first; k <= _path.Count - 2; k++)
        {
            var p = _path[k];
            if (p.Jump || !_grid.Clear(p.Position, goal)) continue;
            _path.RemoveRange(k + 1, _path.Count - k - 1);
            _path.Add(new NavPoint(goal, false));
            return true;
        }
        return false;
    }

    private void Jump()
    {
        var controller = _runtime.FindScript<GameplayScript>();
        var horse = _runtime.Find("PoliceHorse")?.GetComponent<ClipPlayer>();
        if (horse is not null && horse.IsPlaying("jump")) return;
        if (controller?.JumpButton is { ActiveInHierarchy: true } jump && _hands.Tap(jump)) Jumps++;
    }

    /// <summary>No headway for a while with the stick pushed: jump and sidestep, then plan afresh.</summary>
    private void Unstick(Vector3 dogPos, Joystick? joystick, double now)
    {
        if (joystick is null || !joystick.IsActiveAndEnabled) { _progressMark = dogPos; _progressMarkAt = now; return; }
        if (Vector3.Distance(dogPos, _progressMark) > 0.6f) { _progressMark = dogPos; _progressMarkAt = now; return; }
        if (now - _progressMarkAt < 1.5) return;
        _progressMark = dogPos;
        _progressMarkAt = now;
        var f = _dog.Transform.Forward;
        var side = new Vector3(f.Z, 0, -f.X);
        _sidestep = (now % 2 < 1 ? side : -side) * 2f - f * 0.5f;
        _sidestepUntil = now + 0.6;
        _planOnlyUntil = now + 3;
        _path.Clear();
        // Only on open ground: a jump under the cabin roof would lift the dog into it.
        if (dogPos.Y < 0.3f && !Novice) Jump();
    }

    /// <summary>
    /// The stick deflection that moves the dog along a world direction. The stick is read relative to the view, so
    /// the direction is turned into the camera's frame; it is kept inside the run cone (the camera swings round
    /// behind the dog and the turn completes) unless the view has not followed for a while.
    /// </summary>
    private Vector2 StickToward(Vector3 direction, double now, float goalDistance)
    {
        direction.Y = 0;
        if (direction.LengthSquared() < 1e-6f) return Vector2.Zero;
        direction = Vector3.Normalize(direction);
        var forward = Vector3.UnitZ;
        if (CameraSelection.Current(_runtime) is { } cam)
        {
            var f = cam.Transform.Forward;
            f.Y = 0;
            if (f.LengthSquared() < 1e-8f) { f = cam.Transform.Up; f.Y = 0; }
            if (f.LengthSquared() > 1e-8f) forward = Vector3.Normalize(f);
        }
        var right = new Vector3(forward.Z, 0, -forward.X);
        var angle = MathF.Atan2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward)) * EngineMath.Rad2Deg;
        if (MathF.Abs(angle) > RunCone)
        {
            if (double.IsNaN(_offAxisSince)) _offAxisSince = now;
            // Right beside the goal, or the view is not coming round: turn harder, at walking pace. Never pull the
            // stick back: the dog would back up facing away and the view behind it would never turn round.
            var wide = goalDistance < 1.2f || now - _offAxisSince > 0.6;
            angle = MathF.CopySign(wide ? MathF.Min(MathF.Abs(angle), MaxTurn) : RunCone, angle);
        }
        else _offAxisSince = double.NaN;
        var rad = angle * EngineMath.Deg2Rad;
        return new Vector2(MathF.Sin(rad), MathF.Cos(rad));
    }

    // What the level holds now, gathered in one pass a frame into lists kept for the level (nothing allocated per frame).
    // Sized ahead: a destination that only comes on mid-level must not grow a list then.
    private readonly List<ItemPicked> _items = new(8);
    private readonly List<ReachedEndPosition> _ends = new(8);
    private readonly List<ReachedEndPositionLevel6> _bombs = new(8);
    private readonly List<PrisonerCatchScript> _suspects = new(8);
    private readonly List<PathMover> _movers = new(8);

    private void Survey()
    {
        _items.Clear();
        _ends.Clear();
        _bombs.Clear();
        _suspects.Clear();
        PilotLookups.Gather(_runtime, _items);
        PilotLookups.Gather(_runtime, _ends);
        PilotLookups.Gather(_runtime, _bombs);
        PilotLookups.Gather(_runtime, _suspects);
    }

    internal static GameObject? FirstButton(GameObject root)
    {
        if (!root.ActiveInHierarchy) return null;
        if (root.GetComponent<UIButton>() is { Enabled: true }) return root;
        // By index: a foreach over the read-only list would box its enumerator on every look.
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
            if (FirstButton(children[i]) is { } b) return b;
        return null;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    private static Vector2 Flat2(Vector3 v) => new(v.X, v.Z);
}
