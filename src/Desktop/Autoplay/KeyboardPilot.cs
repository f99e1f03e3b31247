using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Level;

namespace DogPatrol.Desktop.Autoplay;

/// <summary>
/// A person at the keyboard who has never seen the level. It sees only what the screen shows: the dog, the suspect,
/// the item or the destination while they are in the picture and not hidden behind something solid, the objective
/// arrow's direction, the marks of the route trail, the prompts and buttons; what is solid within
/// <see cref="SightAhead"/> in front of the dog. It reads no route, path mover or walking grid. It remembers where
/// it last saw the suspect for <see cref="MemorySeconds"/>. Every decision uses the picture as it was
/// <see cref="ReactionSeconds"/> earlier, and it acts only through <see cref="PilotKeys"/>: presses and releases of
/// the default keys, one change every 100 ms at most. It turns until the way it goes is within
/// <see cref="AimTolerance"/> degrees of where it wants to go, then holds.
/// </summary>
public sealed class KeyboardPilot
{
    public const double ReactionSeconds = 0.25;
    public const double MemorySeconds = 3;
    public const float AimTolerance = 10;
    public const float SightAhead = 15;

    /// <summary>Trail marks further than this from the dog are not aimed at: the way near the dog is what it follows.</summary>
    private const float TrailLook = 5f;
    private const int Slots = 48;

    /// <summary>Seconds it keeps running for the last mark it saw when the marks go out of sight.</summary>
    private const double TrailMemory = 1.0;

    /// <summary>Round the dog itself the player sees the ground whatever stands between it and the camera.</summary>
    private const float SeenRoundDog = 5f;

    private Vector3 _trailMark;
    private double _trailMarkAt = double.NegativeInfinity;
    private const int MaxMarks = 32;

    private readonly GameRuntime _runtime;
    private readonly PilotKeys _keys;
    private readonly GameObject _dog;
    private readonly Observation[] _ring = new Observation[Slots];
    private int _next, _count;

    // Memory of the suspect, from delayed pictures only.
    private Vector3 _suspectSeenAt;
    private double _suspectSeenWhen = double.NegativeInfinity;

    // Getting unstuck.
    private Vector3 _progressMark;
    private double _progressMarkAt;
    private double _escapeUntil = double.NegativeInfinity;
    private Vector3 _escape;
    private int _avoidSide = 1;
    private double _avoidSideUntil = double.NegativeInfinity;

    private readonly List<RouteTrail> _trails = new(2);
    private readonly List<Game.Actors.ItemPicked> _items = new(4);
    private readonly List<ReachedEndPosition> _ends = new(4);
    private readonly List<ReachedEndPositionLevel6> _bombs = new(4);
    private readonly List<PrisonerCatchScript> _suspects = new(4);
    private readonly List<SuspectIndicator> _indicators = new(2);

    public KeyboardPilot(GameRuntime runtime, PilotKeys keys, GameObject dog)
    {
        _runtime = runtime;
        _keys = keys;
        _dog = dog;
        for (var i = 0; i < Slots; i++) _ring[i] = new Observation();
        _progressMark = dog.Transform.Position;
        _progressMarkAt = runtime.Time.RealTime;
    }

    /// <summary>What it is after (for the log).</summary>
    public string Objective { get; private set; } = "";

    /// <summary>Jumps taken.</summary>
    public int Jumps { get; private set; }

    /// <summary>The age of the picture the last decision used, in seconds (for tests).</summary>
    public double LastDecisionAge { get; private set; } = double.NaN;

    /// <summary>The time stamp of the picture the last decision used.</summary>
    public double LastDecisionPicture { get; private set; } = double.NaN;

    public string Situation()
    {
        var p = _dog.Transform.Position;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"after the {(Objective.Length > 0 ? Objective : "level's end")}, dog at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
    }

    /// <summary>What one frame's picture held.</summary>
    private sealed class Observation
    {
        public double Time;
        public Vector3 CamPos, CamForward;
        public Vector3 Dog, DogForward;
        public bool SuspectSeen, ItemSeen, DestinationSeen, ArrowShown;
        public Vector3 Suspect, Item, Destination, Arrow;
        public bool Attack, Found, Defuse, Objective, Carrying;
        public bool HasSuspect, HasItem;
        public bool StairSeen;
        /// <summary>The edge mark for the suspect out of sight, turned into a way on the ground.</summary>
        public bool Indicator;
        public Vector3 IndicatorWay;
        public int Marks;
        public readonly Vector3[] Mark = new Vector3[MaxMarks];
    }

    /// <summary>One frame: look at the screen, then decide from the picture of a reaction time ago.</summary>
    public void Step(GameplayScript controller)
    {
        Look(controller);
        // A decision nothing can act on yet is not made: the fingers change one key every 100 ms at most.
        if (!_keys.Ready) return;
        var now = _runtime.Time.RealTime;
        var seen = Picture(now - ReactionSeconds);
        if (seen is null) return;
        LastDecisionAge = now - seen.Time;
        LastDecisionPicture = seen.Time;
        Decide(seen, now);
    }

    /// <summary>The newest picture at least as old as <paramref name="when"/>; null before there is one.</summary>
    private Observation? Picture(double when)
    {
        for (var i = 1; i <= _count; i++)
        {
            var o = _ring[(_next - i + Slots) % Slots];
            if (o.Time <= when + 1e-9) return o;
        }
        return null;
    }

    private void Look(GameplayScript controller)
    {
        var o = _ring[_next];
        _next = (_next + 1) % Slots;
        if (_count < Slots) _count++;
        o.Time = _runtime.Time.RealTime;
        o.Dog = LevelNavigation.Feet(_dog);
        o.DogForward = Flat(_dog.Transform.Forward);
        var cam = CameraSelection.Current(_runtime);
        o.CamPos = cam?.Transform.Position ?? o.Dog;
        o.CamForward = cam is null ? o.DogForward : Flat(cam.Transform.Forward);
        if (o.CamForward.LengthSquared() < 1e-6f && cam is not null) o.CamForward = Flat(cam.Transform.Up);

        Survey();
        o.Attack = controller.AttackButton is { ActiveInHierarchy: true };
        o.Found = false;
        o.Defuse = false;
        o.HasItem = false;
        o.Carrying = false;
        o.ItemSeen = o.DestinationSeen = o.SuspectSeen = false;
        foreach (var item in _items)
        {
            if (item.ReturnObjectiveDialog is { ActiveInHierarchy: true }) o.Found = true;
            if (item.isItemFound) { o.Carrying = true; continue; }
            o.HasItem = true;
            o.Item = item.Transform.Position;
            o.ItemSeen = cam is not null && ScreenSight.Sees(_runtime, cam, o.Item + new Vector3(0, 0.3f, 0), _dog);
        }
        foreach (var bomb in _bombs)
            if (bomb.BombDiffuseButton is { ActiveInHierarchy: true }) o.Defuse = true;
        GameObject? destination = null;
        foreach (var end in _ends) destination = end.GameObject;
        foreach (var end in _bombs) if (end.BombDiffuseButton is not { ActiveInHierarchy: true }) destination = end.GameObject;
        // The find is on the dog's back once the item is gone from where it lay and a destination shows.
        if (destination is not null && !o.HasItem) o.Carrying = true;
        if (destination is not null)
        {
            o.Destination = destination.Transform.Position;
            o.DestinationSeen = o.Carrying && cam is not null && ScreenSight.Sees(_runtime, cam, o.Destination + new Vector3(0, 1f, 0), _dog);
        }
        o.HasSuspect = false;
        var best = float.MaxValue;
        foreach (var s in _suspects)
        {
            var at = s.Transform.Position;
            var d = Vector3.DistanceSquared(at, o.Dog);
            if (d >= best) continue;
            best = d;
            o.HasSuspect = true;
            o.Suspect = at;
            o.SuspectSeen = cam is not null && ScreenSight.Sees(_runtime, cam, at + new Vector3(0, 1f, 0), _dog);
        }
        // The air stair, the way into the aircraft, where it is in the picture.
        o.StairSeen = !_stairKnown && o.HasItem && cam is not null && ScreenSight.Sees(_runtime, cam, StairFoot + new Vector3(0, 0.6f, 0.8f), _dog);
        o.Indicator = false;
        foreach (var mark in _indicators)
        {
            if (!mark.Showing || cam is null) continue;
            // Where on the ground the mark's place in the picture lies, seen from the dog: the way to him.
            var ground = OnGround(cam, mark.At, o.Dog.Y + 0.5f);
            var way = new Vector3(ground.X - o.Dog.X, 0, ground.Z - o.Dog.Z);
            if (way.LengthSquared() < 1e-4f) continue;
            o.Indicator = true;
            o.IndicatorWay = Vector3.Normalize(way);
        }
        o.Objective = controller.ObjectiveDialog is { ActiveInHierarchy: true };
        var arrow = controller.ArrowPointer;
        o.ArrowShown = arrow is { ActiveInHierarchy: true };
        o.Arrow = o.ArrowShown ? Flat(arrow!.Transform.Forward) : Vector3.Zero;

        // The trail's marks that are in the picture, in their order along the way.
        o.Marks = 0;
        if (cam is not null)
        {
            var aspect = ScreenSight.Aspect(_runtime);
            foreach (var trail in _trails)
                for (var i = 0; i < trail.MarkCount && o.Marks < MaxMarks; i++)
                {
                    var (at, alpha) = trail.Mark(i);
                    if (alpha < 0.15f || !ScreenSight.InPicture(cam, at, aspect)) continue;
                    o.Mark[o.Marks++] = at;
                }
        }
    }

    private void Decide(Observation o, double now)
    {
        Surroundings(o.Dog);
        // Prompts first: a shown attack button, the found-item dialog, the defuse button, the objective.
        if (o.Attack) _keys.Tap(Key.Space);
        if (o.Found || o.Defuse || o.Objective)
        {
            Steer(Vector3.Zero, o);
            _keys.Tap(Key.Enter);
            return;
        }
        if (!o.ArrowShown)
        {
            Steer(Vector3.Zero, o);
            return;
        }

        if (o.SuspectSeen)
        {
            _suspectSeenAt = o.Suspect;
            _suspectSeenWhen = o.Time;
        }

        var goal = Goal(o, out var onTrail);
        if (goal is not { } to) { Steer(Vector3.Zero, o); return; }
        var direction = Flat(to - o.Dog);
        if (direction.LengthSquared() < 0.04f) { Steer(Vector3.Zero, o); return; }
        direction = Vector3.Normalize(direction);

        if (now < _escapeUntil) direction = _escape;
        else direction = Avoid(o, direction, Vector3.Distance(Flat(o.Dog), Flat(to)), onTrail, now);
        Unstick(o, direction, now);
        Steer(direction, o);
    }

    /// <summary>Where to run: what it sees, else what it remembers, else the trail, else the arrow.</summary>
    private Vector3? Goal(Observation o, out bool onTrail)
    {
        onTrail = false;
        if (o.HasItem)
        {
            Objective = "item";
            if (o.ItemSeen) return o.Item;
        }
        else if (o.Carrying)
        {
            Objective = "destination";
            if (o.DestinationSeen) return o.Destination;
        }
        else if (o.HasSuspect)
        {
            Objective = "suspect";
            if (o.SuspectSeen) return o.Suspect + SuspectLead(o);
            if (o.Time - _suspectSeenWhen <= MemorySeconds && Vector3.Distance(Flat(_suspectSeenAt), Flat(o.Dog)) > 1.5f) return _suspectSeenAt;
            // Out of sight: the arrow (else the edge mark) says which way he is; the trail only shows the way round
            // what stands across it. Of the two the arrow is read first: it points along the ground, the mark
            // only across the picture.
            var arrowShows = o.Arrow.LengthSquared() > 1e-4f;
            if (arrowShows || o.Indicator)
            {
                var toward = arrowShows ? Vector3.Normalize(o.Arrow) : o.IndicatorWay;
                var hit = Probe(o.Dog, toward, SightAhead, out var low);
                if (hit < 0 || low || hit > 8) return o.Dog + toward * 10;
            }
        }
        if (Trail(o) is { } mark)
        {
            onTrail = true;
            _trailMark = mark;
            _trailMarkAt = o.Time;
            return mark;
        }
        // The marks went out of sight for a moment: on to the last one it ran for.
        if (o.Time - _trailMarkAt <= TrailMemory && Vector3.Distance(Flat(_trailMark), Flat(o.Dog)) > 0.8f)
        {
            onTrail = true;
            return _trailMark;
        }
        if (Aboard(o) is { } way) return way;
        if (o.Arrow.LengthSquared() > 1e-4f) return o.Dog + Vector3.Normalize(o.Arrow) * 10;
        return null;
    }

    /// <summary>
    /// The objective says the find is inside the aircraft: from the apron the way in is the air stair, once it has
    /// been in the picture; with the find on its back the way out is the door it came in by.
    /// </summary>
    private Vector3? Aboard(Observation o)
    {
        _stairKnown |= o.StairSeen;
        var inCabin = Game.Content.AircraftModel.InCabin(o.Dog + new Vector3(0, 0.1f, 0));
        var onStair = !inCabin && o.Dog.Y > 0.15f;
        if (o.HasItem)
        {
            // Inside, the way is the aisle, in the direction the arrow points along it.
            if (inCabin)
            {
                // Just in at the door: straight on into the aisle first.
                if (o.Dog.Z < AisleZ - 0.6f && o.Dog.X < StairTop.X + 1.2f) return new Vector3(StairTop.X + 0.3f, o.Dog.Y, AisleZ + 0.3f);
                if (MathF.Abs(o.Arrow.X) < 0.15f) return null;
                return AlongAisle(o, MathF.Sign(o.Arrow.X));
            }
            if (!_stairKnown) return LookRound(o);
            // To the front of the foot, then straight up.
            var approach = StairFoot - new Vector3(0, 0, 1.6f);
            if (_climbing && !onStair && Vector3.Distance(Flat(o.Dog), Flat(StairFoot)) > 2.5f) _climbing = false;
            if (!_climbing && !onStair)
            {
                if (Vector3.Distance(Flat(o.Dog), Flat(approach)) > 0.9f) return approach;
                _climbing = true;
            }
            return StairTop + new Vector3(0, 0, 1.2f);
        }
        _climbing = false;
        if (o.Carrying && !o.DestinationSeen && (inCabin || onStair))
        {
            var door = StairTop + new Vector3(0, 0, 0.8f);
            // Back along the aisle to the door it came in by.
            if (inCabin && !_leaving && o.Dog.X > door.X + 1.2f)
                return o.Dog.X > door.X + 4 ? AlongAisle(o, -1) : new Vector3(door.X + 0.6f, o.Dog.Y, AisleZ);
            if (inCabin && Vector3.Distance(Flat(o.Dog), Flat(door)) > 0.7f && !_leaving) return door;
            _leaving = true;
            return StairFoot - new Vector3(0, 0, 2.5f);
        }
        _leaving = false;
        return null;
    }

    /// <summary>A few steps on along the aisle; off it (in a galley, beside a row), back onto it first.</summary>
    private static Vector3 AlongAisle(Observation o, float way)
    {
        var off = MathF.Abs(o.Dog.Z - AisleZ);
        return new Vector3(o.Dog.X + way * (off > 0.5f ? 0.6f : 3f), o.Dog.Y, AisleZ);
    }

    private bool _stairKnown, _climbing, _leaving;
    private int _ringAt = -1;

    /// <summary>Round the aircraft, nose first, looking for the way in: points well clear of its hull and wings.</summary>
    private static readonly Vector3[] Ring =
    {
        new(11, 0, 30), new(15, 0, 20), new(33, 0, 17), new(55, 0, 23), new(57, 0, 30), new(55, 0, 37), new(33, 0, 43), new(15, 0, 40),
    };

    /// <summary>Walks round the aircraft toward its nose until the stair comes into the picture.</summary>
    private Vector3 LookRound(Observation o)
    {
        if (_ringAt < 0)
        {
            var best = float.MaxValue;
            for (var i = 0; i < Ring.Length; i++)
            {
                var d = Vector3.Distance(Flat(Ring[i]), Flat(o.Dog));
                if (d < best) { best = d; _ringAt = i; }
            }
        }
        if (Vector3.Distance(Flat(Ring[_ringAt]), Flat(o.Dog)) < 2.5f)
        {
            // On round the shorter way to the port bow, where the stair stands.
            var toBow = (1 - _ringAt + Ring.Length) % Ring.Length;
            _ringAt = (_ringAt + (toBow <= Ring.Length / 2 ? 1 : Ring.Length - 1)) % Ring.Length;
        }
        return Ring[_ringAt];
    }
    private static readonly Vector3 StairFoot = Game.Content.AircraftModel.StairFoot;
    private static readonly Vector3 StairTop = Game.Content.AircraftModel.StairTop;
    private const float AisleZ = Game.Content.AircraftModel.AisleZ;

    /// <summary>A man running off is run at a little ahead of where he is, the way he was seen going.</summary>
    private Vector3 SuspectLead(Observation o)
    {
        var before = Picture(o.Time - 0.3);
        if (before is null || !before.SuspectSeen) return Vector3.Zero;
        var v = Flat(o.Suspect - before.Suspect) / (float)Math.Max(0.05, o.Time - before.Time);
        if (v.LengthSquared() > 16) return Vector3.Zero;
        var distance = Vector3.Distance(Flat(o.Suspect), Flat(o.Dog));
        return v * MathF.Min(1.5f, distance / 3f) + v * (float)ReactionSeconds;
    }

    /// <summary>
    /// The mark to run for: going along the marks in their order from the dog, the furthest one near the dog that
    /// it sees and can run to in a straight line (the marks bend round what is in the way; cutting the bend would not).
    /// </summary>
    private Vector3? Trail(Observation o)
    {
        Vector3? pick = null;
        for (var i = 0; i < o.Marks; i++)
        {
            var m = o.Mark[i];
            var d = Vector3.Distance(Flat(m), Flat(o.Dog));
            if (d > TrailLook) break;
            if (d > SeenRoundDog && !Visible(o, m)) continue;
            if (pick is not null && !Straight(o.Dog, m)) break;
            pick = m;
        }
        if (pick is null && o.Marks > 0 && (Vector3.Distance(Flat(o.Mark[0]), Flat(o.Dog)) <= SeenRoundDog || Visible(o, o.Mark[0]))) pick = o.Mark[0];
        return pick;
    }

    /// <summary>Nothing solid on the straight run from the feet to a point, low or high.</summary>
    private bool Straight(Vector3 feet, Vector3 to)
    {
        var d = Flat(to - feet);
        var length = d.Length();
        if (length < 0.3f) return true;
        return Probe(feet, d / length, length - 0.2f, out var low) < 0 || low;
    }

    private bool Visible(Observation o, Vector3 at)
    {
        var ray = at + new Vector3(0, 0.1f, 0) - o.CamPos;
        var length = ray.Length();
        return length < 1e-3f || !_runtime.Physics.Raycast(o.CamPos, ray, length - 0.1f, out _, _dog, sight: true);
    }

    /// <summary>
    /// What is solid ahead: a low thing close in front is jumped; anything else in the way is gone round, on the side
    /// nearer the wanted direction, and that side is kept for a while so the dog does not dither.
    /// </summary>
    private Vector3 Avoid(Observation o, Vector3 want, float goalDistance, bool onTrail, double now)
    {
        var look = MathF.Min(goalDistance, onTrail ? 4f : 8f);
        var hit = Probe(o.Dog, want, look, out var low);
        if (hit < 0) return want;
        if (low)
        {
            // The dog moved on during the reaction time: take off while the thing still looks a good stride away.
            if (hit < 1.9f) Jump();
            return want;
        }
        if (now >= _avoidSideUntil) _avoidSide = 0;
        for (var step = 1; step <= 8; step++)
        {
            var angle = step * 18f;
            var right = Turn(want, angle);
            var left = Turn(want, -angle);
            var r = Probe(o.Dog, right, MathF.Min(look, 5f), out var lowRight);
            var l = Probe(o.Dog, left, MathF.Min(look, 5f), out var lowLeft);
            var rightOpen = r < 0 || lowRight;
            var leftOpen = l < 0 || lowLeft;
            if (!rightOpen && !leftOpen) continue;
            int side;
            if (rightOpen && leftOpen)
            {
                // Both ways open: the side kept from before, else the one that stays open further.
                if (_avoidSide != 0) side = _avoidSide;
                else
                {
                    var far = MathF.Min(SightAhead, goalDistance + 4);
                    var rf = Probe(o.Dog, right, far, out _);
                    var lf = Probe(o.Dog, left, far, out _);
                    side = (rf < 0 ? far + 1 : rf) >= (lf < 0 ? far + 1 : lf) ? 1 : -1;
                }
            }
            else side = rightOpen ? 1 : -1;
            _avoidSide = side;
            _avoidSideUntil = now + 1.5;
            return side > 0 ? right : left;
        }
        return want;
    }

    /// <summary>
    /// The distance to the first solid thing along a direction within <paramref name="length"/> (and within sight
    /// ahead), or -1; low: it is only knee high, a thing to jump.
    /// </summary>
    private float Probe(Vector3 feet, Vector3 dir, float length, out bool low)
    {
        low = false;
        length = MathF.Min(length, SightAhead);
        var side = new Vector3(dir.Z, 0, -dir.X) * 0.3f;
        var lowHit = float.MaxValue;
        var highHit = float.MaxValue;
        for (var k = -1; k <= 1; k++)
        {
            var from = feet + side * k;
            var a = Hit(from + new Vector3(0, 0.35f, 0), dir, length);
            if (a >= 0) lowHit = MathF.Min(lowHit, a);
            var b = Hit(from + new Vector3(0, 1.25f, 0), dir, length);
            if (b >= 0) highHit = MathF.Min(highHit, b);
        }
        var nearest = MathF.Min(lowHit, highHit);
        if (nearest == float.MaxValue) return -1;
        // The ground ahead rising steadily (a stair or a ramp) is walked up, not run into.
        var near = Top(feet, dir, lowHit + 0.15f);
        var on = Top(feet, dir, lowHit + 1.0f);
        var rise = on - near;
        if (rise > 0.1f && rise < 0.85f && near - feet.Y < 0.9f) return -1;
        if (highHit < lowHit + 1.5f) return nearest;
        // Something knee high with the ground behind it is jumped.
        low = near - feet.Y <= 1.0f;
        return nearest;
    }

    /// <summary>The height of what is solid under a point ahead, seen from above (the feet's height over open ground).</summary>
    private float Top(Vector3 feet, Vector3 dir, float along)
    {
        var above = feet + dir * along + new Vector3(0, 3, 0);
        var hit = Hit(above, -Vector3.UnitY, 3.2f);
        return hit >= 0 ? above.Y - hit : feet.Y;
    }

    /// <summary>
    /// The distance along a ray (a unit direction) to the first solid thing within <paramref name="length"/>, or -1:
    /// what stands still round the dog, looked at as the eye does, nearest first.
    /// </summary>
    private float Hit(Vector3 from, Vector3 dir, float length)
    {
        var to = from + dir * length;
        var lo = Vector3.Min(from, to);
        var hi = Vector3.Max(from, to);
        var best = float.MaxValue;
        foreach (var s in _near)
        {
            // Not even near the ray's box: no test.
            if (s.Max.X < lo.X || s.Min.X > hi.X || s.Max.Y < lo.Y || s.Min.Y > hi.Y || s.Max.Z < lo.Z || s.Min.Z > hi.Z) continue;
            var t = s.Raycast(from, dir, MathF.Min(length, best));
            if (t >= 0 && t < best) best = t;
        }
        return best == float.MaxValue ? -1 : best;
    }

    /// <summary>The solids within sight round the dog, gathered again each time it has moved a few metres.</summary>
    private void Surroundings(Vector3 feet)
    {
        _solids ??= LevelNavigation.StandingSolids(_runtime, _dog);
        if (Vector3.Distance(feet, _nearAt) < 2) return;
        _nearAt = feet;
        _near.Clear();
        var reach = SightAhead + 4;
        foreach (var s in _solids)
            if (s.Max.X >= feet.X - reach && s.Min.X <= feet.X + reach && s.Max.Z >= feet.Z - reach && s.Min.Z <= feet.Z + reach)
                _near.Add(s);
    }

    private List<SolidShape>? _solids;
    private readonly List<SolidShape> _near = new(512);
    private Vector3 _nearAt = new(float.NaN);

    private void Jump()
    {
        if (_dog.Transform.Position.Y > 0.3f) return; // never under the cabin roof
        var horse = _runtime.Find("PoliceHorse")?.GetComponent<ClipPlayer>();
        if (horse is not null && horse.IsPlaying("jump")) return;
        if (_keys.IsDown(Key.J) || _keys.Tapping(Key.J)) return;
        _keys.Tap(Key.J);
        Jumps++;
    }

    /// <summary>No headway for a while with a direction held: a sidestep for a second, and a jump on open ground.</summary>
    private void Unstick(Observation o, Vector3 direction, double now)
    {
        if (direction == Vector3.Zero || Vector3.Distance(o.Dog, _progressMark) > 0.6f)
        {
            _progressMark = o.Dog;
            _progressMarkAt = now;
            return;
        }
        if (now - _progressMarkAt < 1.5) return;
        _progressMark = o.Dog;
        _progressMarkAt = now;
        var sign = (now % 4 < 2) ? 1 : -1;
        _escape = Turn(direction, 100 * sign);
        _escapeUntil = now + 0.9;
        Jump();
    }

    /// <summary>Holds the keys that move the dog along a world direction (none for zero).</summary>
    private void Steer(Vector3 direction, Observation o)
    {
        if (direction == Vector3.Zero)
        {
            Set(false, false, false, false);
            return;
        }
        // Eight ways, each relative to the view: the nearest one, kept while it is within the tolerance.
        var want = Angle(o.CamForward, direction);
        var current = HeldAngle();
        if (current is { } c && MathF.Abs(EngineMath.Wrap180(want - c)) <= AimTolerance) return;
        var way = (int)MathF.Round(want / 45f);
        if (current is { } held && MathF.Abs(EngineMath.Wrap180(want - held)) <= 22.5f + 4f) way = (int)MathF.Round(held / 45f);
        way = ((way % 8) + 8) % 8;
        var (w, a, s, d) = way switch
        {
            0 => (true, false, false, false),
            1 => (true, false, false, true),
            2 => (false, false, false, true),
            3 => (false, false, true, true),
            4 => (false, false, true, false),
            5 => (false, true, true, false),
            6 => (false, true, false, false),
            _ => (true, true, false, false),
        };
        Set(w, a, s, d);
    }

    /// <summary>The direction the held keys point, relative to the view, or null with none held.</summary>
    private float? HeldAngle()
    {
        var x = (_keys.IsDown(Key.D) ? 1 : 0) - (_keys.IsDown(Key.A) ? 1 : 0);
        var y = (_keys.IsDown(Key.W) ? 1 : 0) - (_keys.IsDown(Key.S) ? 1 : 0);
        if (x == 0 && y == 0) return null;
        return MathF.Atan2(x, y) * EngineMath.Rad2Deg;
    }

    private void Set(bool w, bool a, bool s, bool d)
    {
        _keys.Hold(Key.W, w);
        _keys.Hold(Key.A, a);
        _keys.Hold(Key.S, s);
        _keys.Hold(Key.D, d);
    }

    private void Survey()
    {
        _trails.Clear();
        _items.Clear();
        _ends.Clear();
        _bombs.Clear();
        _suspects.Clear();
        _indicators.Clear();
        PilotLookups.Gather(_runtime, _indicators);
        PilotLookups.Gather(_runtime, _trails);
        PilotLookups.Gather(_runtime, _items);
        PilotLookups.Gather(_runtime, _ends);
        PilotLookups.Gather(_runtime, _bombs);
        PilotLookups.Gather(_runtime, _suspects);
    }

    /// <summary>
    /// The point of the ground (height <paramref name="height"/>) a place in the picture (canvas units, y down) shows;
    /// above the horizon, a point far off the same way.
    /// </summary>
    private Vector3 OnGround(Camera cam, Vector2 canvas, float height)
    {
        var size = _runtime.UI.CanvasSize;
        var v = new Vector2(canvas.X / size.X * 2 - 1, 1 - canvas.Y / size.Y * 2);
        var t = cam.Transform;
        var tan = MathF.Tan(Math.Clamp(cam.FieldOfView, 1, 179) * EngineMath.Deg2Rad / 2);
        var ray = t.Forward + t.Right * (v.X * tan * ScreenSight.Aspect(_runtime)) + t.Up * (v.Y * tan);
        var from = t.Position;
        if (ray.Y < -1e-3f)
        {
            var k = (height - from.Y) / ray.Y;
            if (k > 0) return from + ray * k;
        }
        return from + new Vector3(ray.X, 0, ray.Z) * 100;
    }

    /// <summary>Signed angle in degrees from one flat direction to another, positive to the right.</summary>
    private static float Angle(Vector3 from, Vector3 to)
    {
        var right = new Vector3(from.Z, 0, -from.X);
        return MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, from)) * EngineMath.Rad2Deg;
    }

    private static Vector3 Turn(Vector3 dir, float degrees)
    {
        var r = degrees * EngineMath.Deg2Rad;
        var (s, c) = MathF.SinCos(r);
        return new Vector3(dir.X * c + dir.Z * s, 0, -dir.X * s + dir.Z * c);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
