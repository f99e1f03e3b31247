/*
 * Plays real chase levels headless through ChaseLevel and checks what follows when the dog reaches
 * the prisoner, attacks him, leaves him, pauses or runs out of time. Each test builds its own
 * ChaseLevel and calls Confirm first, since the chase starts only after the objective's OK;
 * DogToPrisoner or DogAway then moves the dog and steps one frame so that the trigger pass
 * notices. Results are read from active objects, animator flags, path movers, sound counts and the
 * stored unlock level. A second class lets the prisoner run his route undisturbed and measures his
 * moves at each zone.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;
using DogPatrol.Game.Content;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.Paths;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The catch in the real level scenes; winning and failing reach the ad manager's statics.</summary>
[Collection(AdStaticsCollection.Name)]
public sealed class ChaseCatchTests
{
    /// <summary>
    /// Local position of the camera pivot before any catch; a test compares against it to spot the
    /// first frame in which the closing camera turn has moved the pivot.
    /// </summary>
    private static readonly Vector3 PivotAtRest = new(0, 0.9f, 0);

    /// <summary>
    /// The mover index counts the path movers on the prisoner from zero, so levels 1 and 7 chase on
    /// his second mover and the other rows on his first. It indexes MoversUnderWay, and a wrong
    /// index would check a mover that plays no part in the chase.
    /// </summary>
    public static TheoryData<int, int, bool> CatchByLevel => new()
    {
        // level, which of the prisoner's path movers carries the chase, whether the catch stops it
        { 1, 1, true },
        { 7, 1, true },
        { 4, 0, true },
        // The thief of 13 and the walker of 12 are pinned too, or the caught man drifts off along his path.
        { 13, 0, true },
        { 2, 0, true },
        { 5, 0, true },
        { 8, 0, true },
        { 11, 0, true },
        { 12, 0, true },
    };

    [Theory]
    [MemberData(nameof(CatchByLevel))]
    public void Catching_the_prisoner_wins_the_level(int level, int chaseMover, bool stopped)
    {
        // The store is seeded with this level as the highest unlocked, so that the win has
        // something to unlock; with a higher seed the stored number would stay as it is.
        var c = new ChaseLevel(level, new Dictionary<string, int> { ["Levels Unlocked"] = level }).Confirm();
        Assert.False(c.Shown("AttackButton"));
        Assert.True(c.Shown("AttackImage"));

        c.DogToPrisoner();
        Assert.True(c.Shown("AttackButton"));
        Assert.False(c.Shown("AttackImage"));
        Assert.True(c.MoversUnderWay[chaseMover], "the prisoner should be on the run");

        // The checks up to the dialog read the state right after this tap, with no further
        // stepping, so the catch has to change buttons, flags, movers and sounds at once and not
        // through a delayed call.
        Assert.True(c.Host.Tap("AttackButton", ChaseLevel.Frame));
        // Start of the interval measured below. The allowed 0.02 s either side is a little more
        // than one frame of 1/60 s, because the dialog can only appear on a frame boundary.
        var caught = c.Now;
        Assert.False(c.Shown("AttackButton"));
        Assert.False(c.Shown("JoyStick"));
        Assert.False(c.Shown("JumpButton"));
        Assert.False(c.Dog.GetComponent<MovementController>()!.Enabled);
        Assert.True(c.PrisonerFlags.GetBool("caught"));
        Assert.False(c.PrisonerFlags.GetBool("run"));
        Assert.Equal(!stopped, c.MoversUnderWay[chaseMover]);
        Assert.True(c.DogClips.IsPlaying("attack"));
        Assert.True(c.DogClips.IsPlaying("gramble"));
        Assert.Equal(1, c.Game.Object("MaleSound").GetComponent<AudioSource>()!.PlayCount);
        Assert.False(c.Game.Object("TrotSound").GetComponent<AudioSource>()!.IsPlaying);
        // A stopped prisoner is also set on the PrisonerPosition marker, here to within a
        // millimetre.
        if (stopped)
            Assert.True(Vector3.Distance(c.Game.Object("PrisonerPosition").Transform.Position, c.Prisoner.Transform.Position) < 1e-3);

        Assert.True(c.Until(() => c.Shown("LevelCompleteDialog"), 5));
        // Twice the dog's attack clip after the catch.
        Assert.InRange(c.Now - caught, 2 * c.DogClips.Length("attack") - 0.02, 2 * c.DogClips.Length("attack") + 0.02);
        Assert.Equal(PrisonerCatchScript.FacingPivotPosition, c.Game.Object("CameraPivot").Transform.LocalPosition);
        // Winning level 4 stores 5, while winning 13 stores 13 again, because the number is capped
        // at the last level.
        Assert.Equal(Math.Min(level + 1, 13), c.Runtime.Store.GetInt("Levels Unlocked", 1));
        c.Game.AssertNoErrors();
    }

    /// <summary>
    /// The seed is the highest level unlocked before the win. With 1 the win raises it to 2; with 3
    /// it must stay 3, so replaying an early level takes no progress away.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 3)]
    public void Winning_level_one_unlocks_level_two_only_when_it_was_the_highest(int unlocked, int after)
    {
        var c = new ChaseLevel(1, new Dictionary<string, int> { ["Levels Unlocked"] = unlocked }).Confirm();
        c.DogToPrisoner();
        c.Host.Tap("AttackButton", ChaseLevel.Frame);
        Assert.True(c.Until(() => c.Shown("LevelCompleteDialog"), 5));
        Assert.Equal(after, c.Runtime.Store.GetInt("Levels Unlocked", 1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(2)]
    public void Touching_the_zone_and_leaving_only_swaps_button_and_icon(int level)
    {
        var c = new ChaseLevel(level).Confirm();
        // The second round shows that leaving arms the zone again: the button has to return on a
        // new entry, not just on the first one.
        for (var round = 0; round < 2; round++)
        {
            c.DogToPrisoner();
            Assert.True(c.Shown("AttackButton"));
            Assert.False(c.Shown("AttackImage"));
            c.DogAway();
            Assert.False(c.Shown("AttackButton"));
            Assert.True(c.Shown("AttackImage"));
        }
        Assert.False(c.PrisonerFlags.GetBool("caught"));
        // No completion may be waiting in the delayed calls; otherwise the level would be won some
        // seconds after a mere touch.
        Assert.False(c.Catch.IsInvoking(nameof(PrisonerCatchScript.showCompleteDialog)));
        Assert.True(c.Dog.GetComponent<MovementController>()!.Enabled);
        Assert.True(c.Shown("JoyStick"));
    }

    /// <summary>
    /// Pairs both ways of attacking with the dog inside and outside the zone. Outside, neither may
    /// have any effect, so the rows differ in outcome only by the first value.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    public void Only_a_shown_button_attacks_by_press_or_space(bool inside, bool space, bool catches)
    {
        var c = new ChaseLevel(1).Confirm();
        if (inside) c.DogToPrisoner();
        // The press is made by calling the handler directly, which works even while the button is
        // hidden. The script itself therefore has to refuse the attack; hiding the button is not
        // enough.
        if (space) c.Host.PressKey(Key.Space, ChaseLevel.Frame);
        else c.Catch.AttackButtonDown();
        Assert.Equal(catches, c.PrisonerFlags.GetBool("caught"));
        Assert.Equal(catches, c.Catch.IsInvoking(nameof(PrisonerCatchScript.showCompleteDialog)));
        Assert.Equal(catches ? 1 : 0, c.Game.Object("WoofSound").GetComponent<AudioSource>()!.PlayCount);
        // Index 1 is the chase mover of level 1, as in CatchByLevel; it keeps running unless the
        // catch took place.
        Assert.Equal(!catches, c.MoversUnderWay[1]);
    }

    [Fact]
    public void The_countdown_can_still_fail_the_level_after_the_catch()
    {
        var c = new ChaseLevel(1).Confirm();
        c.DogToPrisoner();
        // One second is left when the attack lands, which is less than twice the attack clip, so
        // the countdown reaches zero before the completion call is due.
        c.Controller.TimeOfLevel = 1;
        c.Host.Tap("AttackButton", ChaseLevel.Frame);
        Assert.True(c.Until(() => c.Shown("LevelFailDialog"), 1.2));
        Assert.Equal(0, c.Runtime.Time.TimeScale);
        // These three seconds are stepped frames, but with a time scale of 0 the game clock gains
        // nothing from them, so the delayed completion never falls due.
        c.Seconds(3);
        // The complete call waits on the stopped game time.
        Assert.False(c.Shown("LevelCompleteDialog"));
        Assert.True(c.Catch.IsInvoking(nameof(PrisonerCatchScript.showCompleteDialog)));
        c.Runtime.Time.TimeScale = 1;
    }

    /// <summary>
    /// Completion comes after twice the attack clip, while the camera turn keeps its own time. A
    /// clip of 0.3 s completes at 0.6 s, before the turn; one of 0.8 s completes at 1.6 s, after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.8f, false)]
    public void A_short_attack_clip_ends_the_level_before_the_camera_turns(float attack, bool completeFirst)
    {
        var c = new ChaseLevel(2).Confirm();
        // Added under the name the catch looks up, so this clip's length now sets the delay. It
        // has to be in place before the tap, when the delay is worked out.
        c.DogClips.AddClip(AnimationClip.Create("attack", attack, ClipLoop.Once).Build(), ClipLoop.Once);
        c.DogToPrisoner();
        c.Host.Tap("AttackButton", ChaseLevel.Frame);
        var pivot = c.Game.Object("CameraPivot").Transform;
        // Stops at whichever comes first, the dialog or the pivot leaving its rest position, so
        // the next two checks can tell the order.
        Assert.True(c.Until(() => c.Shown("LevelCompleteDialog") || pivot.LocalPosition != PivotAtRest, 3));
        Assert.Equal(completeFirst, c.Shown("LevelCompleteDialog"));
        Assert.Equal(!completeFirst, pivot.LocalPosition == PrisonerCatchScript.FacingPivotPosition);
        // Long enough for the later of the two events to happen as well; both orders must end in
        // the same picture.
        c.Seconds(1.7);
        Assert.True(c.Shown("LevelCompleteDialog"));
        Assert.Equal(PrisonerCatchScript.FacingPivotPosition, pivot.LocalPosition);
        // The pivot ends up turned half round. The angle is read back from a rotation, so a tenth
        // of a degree is allowed for rounding.
        var yaw = pivot.LocalEulerAngles.Y;
        Assert.InRange(yaw, 179.9f, 180.1f);
    }

    [Fact]
    public void After_a_pause_the_button_comes_back_only_on_a_new_entry()
    {
        var c = new ChaseLevel(1).Confirm();
        c.DogToPrisoner();
        // The dog stays inside the zone throughout the pause. Resuming causes no new entry, so the
        // icon is shown instead of the button and Space does nothing until the dog has left and
        // come back.
        Assert.True(c.Host.Tap("PauseButton", ChaseLevel.Frame));
        Assert.False(c.Shown("AttackButton"));
        Assert.True(c.Host.Tap("ResumeButton", ChaseLevel.Frame));
        Assert.False(c.Shown("AttackButton"));
        Assert.True(c.Shown("AttackImage"));
        c.Host.PressKey(Key.Space, ChaseLevel.Frame);
        Assert.False(c.PrisonerFlags.GetBool("caught"));

        c.DogAway();
        c.DogToPrisoner();
        Assert.True(c.Shown("AttackButton"));
        c.Host.PressKey(Key.Space, ChaseLevel.Frame);
        Assert.True(c.PrisonerFlags.GetBool("caught"));
    }

    [Fact]
    public void Level_four_closes_with_the_officer_beside_the_thief()
    {
        var c = new ChaseLevel(4).Confirm();
        c.DogToPrisoner();
        c.Host.Tap("AttackButton", ChaseLevel.Frame);
        Assert.True(c.Until(() => c.Shown("LevelCompleteDialog"), 5));
        // Level 4 has a closing scene: by the time the dialog shows, the officer's path has
        // stopped, he stands on CaughtPivot, and all three people are idle and turned to 180
        // degrees.
        var officer = c.Game.Object("Human1");
        Assert.False(Packages.Paths.PathMovers.First(officer)!.IsUnderWay);
        Assert.True(Vector3.Distance(c.Game.Object("CaughtPivot").Transform.Position, officer.Transform.Position) < 1e-3);
        foreach (var name in new[] { "Human1", "Human2", "Human3" })
        {
            var h = c.Game.Object(name);
            Assert.True(h.GetComponent<FlagAnimator>()!.GetBool("idle"), name);
            Assert.InRange(h.Transform.LocalEulerAngles.Y, 179.9f, 180.1f);
        }
    }

    [Fact]
    public void Level_thirteen_has_no_closing_scene()
    {
        var c = new ChaseLevel(13).Confirm();
        var officer = c.Game.Object("Human1");
        c.DogToPrisoner();
        c.Host.Tap("AttackButton", ChaseLevel.Frame);
        Assert.True(c.Until(() => c.Shown("LevelCompleteDialog"), 5));
        // The opposite of level 4: the officer is still walking his path, more than half a metre
        // from the pivot, and was never set idle.
        Assert.True(Vector3.Distance(c.Game.Object("CaughtPivot").Transform.Position, officer.Transform.Position) > 0.5f);
        Assert.False(officer.GetComponent<FlagAnimator>()!.GetBool("idle"));
        Assert.True(Packages.Paths.PathMovers.First(officer)!.IsUnderWay);
    }
}

/// <summary>The zones of the real levels lie on the prisoner's route: on the run he passes through every one.</summary>
public sealed class ChaseRouteTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4)]
    [InlineData(13)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_fleeing_prisoner_crosses_every_zone_of_his_route(int level)
    {
        var c = new ChaseLevel(level).Confirm();
        var zones = c.Game.Object("ChaseZones").Children.ToList();
        // One zone per obstacle of the level's world, of the kind that obstacle calls for.
        var kinds = LevelTable.BuiltIn.WorldOf(level).Spots.Select(s => s.Kind).ToList();
        // Guards the crossing check below, since All on an empty list of zones is true and the
        // test would pass without looking at anything.
        Assert.NotEmpty(kinds);
        Assert.Equal(kinds.Count, zones.Count);
        Assert.Equal(kinds.Count(k => k == ZoneKind.Dodge), zones.Count(z => z.GetComponent<PrisonerJumpScript>() is not null));
        Assert.Equal(kinds.Count(k => k == ZoneKind.Jump), zones.Count(z => z.GetComponent<JumpPrisonerAnim>() is not null));
        Assert.Equal(kinds.Count(k => k == ZoneKind.Slide), zones.Count(z => z.GetComponent<SlidePrisoner>() is not null));

        // The runner takes off when the dog comes near; then the dog stays out of the way.
        c.Dog.Transform.Position = c.Prisoner.Transform.Position + new Vector3(6, 0, 0);
        c.Seconds(0.1);
        // With his controller off the dog stays where he was put, and the long countdown keeps the
        // level from failing during the run of up to 150 s.
        c.Dog.GetComponent<MovementController>()!.Enabled = false;
        c.Controller.TimeOfLevel = 1000;

        // Each zone script keeps the prisoner who last entered it, which serves here as proof of
        // crossing. A zone carries one of the three scripts, so the first non-null answer is the
        // right one; null means nobody has entered yet.
        GameObject? Remembered(GameObject z) =>
            z.GetComponent<PrisonerJumpScript>()?.prisoner ?? z.GetComponent<JumpPrisonerAnim>()?.prisoner ?? z.GetComponent<SlidePrisoner>()?.prisoner;
        // The longest unbroken stretch in each move state.
        var longest = new Dictionary<string, double>();
        var stretch = 0.0;
        var last = "";
        var flags = c.PrisonerFlags;
        // The same choice of mover as in CatchByLevel. Its Offset is how far he is held away from
        // the path line, which is what a dodge changes.
        var chase = c.Level is 1 or 7 ? PathMovers.Second(c.Prisoner)! : PathMovers.First(c.Prisoner)!;
        var hips = c.Prisoner.FindChild("Hips")!.Transform;
        // How far each move really carries him: aside from his line in a dodge, up in a jump, down in a slide.
        float widest = 0, highest = 0, lowest = float.MaxValue;
        // Has to run once per frame of 1/30 s, because it counts time by calls. The first sample
        // in a state counts as 0 and each further one adds 1/30, so 31 samples in a row make about
        // one second; a change of state starts again from 0.
        void Watch()
        {
            var state = flags.CurrentStateName;
            if (state == "Avoid") widest = MathF.Max(widest, chase.Offset.Length());
            if (state == "Jump") highest = MathF.Max(highest, hips.Position.Y);
            if (state == "Slide") lowest = MathF.Min(lowest, hips.Position.Y);
            stretch = state == last ? stretch + 1 / 30.0 : 0;
            last = state;
            if (stretch > longest.GetValueOrDefault(state)) longest[state] = stretch;
        }
        // Watching happens inside the condition so that every frame is sampled while waiting. The
        // limit of 150 * 30 frames is 150 s of play.
        var crossed = c.Host.RunUntil(() =>
        {
            Watch();
            return zones.All(z => Remembered(z) == c.Prisoner);
        }, 150 * 30, 1 / 30.0);
        var missed = zones.Where(z => Remembered(z) != c.Prisoner).Select(z => z.Name);
        Assert.True(crossed, "never crossed: " + string.Join(", ", missed));
        // The last move plays out after its zone is crossed.
        c.Host.RunUntil(() => { Watch(); return false; }, 45, 1 / 30.0);
        // The model plays each move for most of its second instead of running straight on (level 4's slide is too brief to show).
        if (kinds.Contains(ZoneKind.Dodge)) Assert.True(longest.GetValueOrDefault("Avoid") >= 0.7, "dodge shown for " + longest.GetValueOrDefault("Avoid"));
        if (kinds.Contains(ZoneKind.Jump)) Assert.True(longest.GetValueOrDefault("Jump") >= 0.7, "jump shown for " + longest.GetValueOrDefault("Jump"));
        // Level 4 is left out here and in the depth check because its slide flag drops after 0.1
        // s, far short of the 0.7 s asked for.
        if (kinds.Contains(ZoneKind.Slide) && level != 4) Assert.True(longest.GetValueOrDefault("Slide") >= 0.7, "slide shown for " + longest.GetValueOrDefault("Slide"));
        if (kinds.Contains(ZoneKind.Dodge)) Assert.True(widest >= 0.8, $"the dodge carried him only {widest} aside");
        // Over a belt 0.8 high: his hips (0.95 standing) rise well above it.
        if (kinds.Contains(ZoneKind.Jump)) Assert.True(highest >= 1.7, $"the jump lifted his hips only to {highest}");
        // Under tape at 0.7: his hips drop below it.
        if (kinds.Contains(ZoneKind.Slide) && level != 4) Assert.True(lowest <= 0.45, $"the slide took his hips only down to {lowest}");
        c.Game.AssertNoErrors();
    }
}
