/*
 * Pins down how the on-screen joystick turns fingers and the move axis into a deflection, and when
 * it reports a hold as begun or released. Tests drive it through the fixture, whose Touch, Lift
 * and Axis set the input and then run a frame, so checks see the state after that frame. A hold
 * comes from a touch or from the axis, and touch wins. Letting go reports a release, while setting
 * the deflection or switching the joystick off ends the hold silently. Canvas offsets count y
 * downwards and deflections count it upwards, so the sign of y flips between the two.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Packages.Tests.Joysticks;

public class JoystickTests
{
    private const float R = JoystickUi.BaseRadius;

    /// <summary>
    /// Compares by distance, so the tolerance covers both components together; exact equality would
    /// trip over rounding in the division and normalisation.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float, float> Offsets => new()
    {
        // canvas offset from the centre (y down)  ->  deflection (y up is forward)
        { 0, -R, 0, 1 },
        { 0, -R / 2, 0, 0.5f },
        { R / 2, 0, 0.5f, 0 },
        { -R, 0, -1, 0 },
        { 0, 2 * R, 0, -1 },                      // beyond the rim: clamped
        { 3 * R, -3 * R, 0.70711f, 0.70711f },    // diagonal beyond the rim: clamped to the unit circle
        { 0.6f * R, -0.8f * R, 0.6f, 0.8f },      // on the rim
        { 5, 5, 0, 0 },                           // inside the dead zone
        { 0, -0.12f * R, 0, 0.12f },              // just outside it: the raw value, not rescaled
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Deflection_is_the_offset_over_the_radius_clamped_with_y_forward(float dx, float dy, float x, float y)
    {
        var f = new JoystickFixture();
        // The finger must go down on the joystick first, because a touch that begins at an offset
        // such as 3R would not be captured at all. The second Touch then moves the same finger.
        // For (0.6R, -0.8R), dividing by R and flipping y gives (0.6, 0.8).
        f.Touch(Vector2.Zero);
        Assert.Equal(JoystickHold.Touch, f.Stick.Hold);
        f.Touch(new Vector2(dx, dy));

        Near(new Vector2(x, y), f.Stick.Deflection);
        Assert.Equal(y, f.Stick.Vertical, 3);
        // The stick follows the finger but never leaves the base.
        var expectedStick = new Vector2(dx, dy);
        // Only the length is limited, so the direction stays. In the row (5, 5) the picture still
        // moves by (5, 5) although the deflection is zero: the dead zone applies to the value and
        // not to the picture.
        if (expectedStick.Length() > R) expectedStick = Vector2.Normalize(expectedStick) * R;
        Near(expectedStick, f.StickOffset, 0.01f);
    }

    [Fact]
    public void A_touch_that_begins_off_centre_is_captured_with_its_deflection_in_the_same_frame()
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(0, -R));
        // One frame is enough to capture the finger and read its offset; no first touch at the
        // centre is needed.
        Assert.Equal(1, f.Stick.Began);
        Near(new Vector2(0, 1), f.Stick.Deflection);
        Near(new Vector2(0, 1), f.Stick.DeflectionAtFrame); // the frame hook already sees it
    }

    public enum Cover { None, Image, ImageNotRaycast, ImageSwitchedOff, ImageObjectHidden }

    [Theory]
    [InlineData(Cover.None, true)]
    [InlineData(Cover.Image, false)]
    [InlineData(Cover.ImageNotRaycast, true)]
    [InlineData(Cover.ImageSwitchedOff, true)]
    [InlineData(Cover.ImageObjectHidden, true)]
    public void A_touch_is_captured_only_where_the_joystick_is_the_topmost_input_element(Cover cover, bool captured)
    {
        GameObject? dialog = null;
        // The fixture runs this callback after it has created the joystick, which is what puts the
        // dialog later in the hierarchy.
        var f = new JoystickFixture((_, canvas) =>
        {
            if (cover == Cover.None) return;
            // Later in the hierarchy, so drawn above the joystick.
            dialog = canvas.CreateChild("Dialog");
            dialog.AddComponent<UIRect>().Stretch();
            var img = dialog.AddComponent<UIImage>();
            // Each remaining case takes away one condition for blocking: the raycast flag, the
            // component's Enabled or the object being active. Losing any one of them lets the
            // touch through to the joystick.
            img.RaycastTarget = cover != Cover.ImageNotRaycast;
            img.Enabled = cover != Cover.ImageSwitchedOff;
            if (cover == Cover.ImageObjectHidden) dialog.SetActive(false);
        });
        f.Touch(new Vector2(0, -R / 2));

        Assert.Equal(captured, f.Stick.IsHeld);
        Assert.Equal(captured ? 1 : 0, f.Stick.Began);
        Near(captured ? new Vector2(0, 0.5f) : Vector2.Zero, f.Stick.Deflection);
    }

    [Fact]
    public void A_dialog_shown_in_the_frame_before_the_touch_blocks_it()
    {
        GameObject dialog = null!;
        var f = new JoystickFixture((_, canvas) =>
        {
            dialog = canvas.CreateChild("Dialog");
            dialog.AddComponent<UIRect>().Stretch();
            dialog.AddComponent<UIImage>();
            // The dialog is inactive while the fixture lays out the canvas, so it first appears
            // after a layout that did not include it.
            dialog.SetActive(false);
        });
        f.Host.Step();
        dialog.SetActive(true); // as a script would, after this frame's input handling
        f.Touch(Vector2.Zero);
        // The hit test has to see the dialog as it is now; relying on the previous frame's picture
        // would let the finger reach the joystick underneath.
        Assert.False(f.Stick.IsHeld);
    }

    [Theory]
    [InlineData(-200, 0)]      // left of the base
    [InlineData(0, -300)]      // above it
    [InlineData(640, -300)]    // far away on the screen
    public void A_touch_that_begins_elsewhere_is_ignored_even_when_it_slides_onto_the_joystick(float dx, float dy)
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(dx, dy));
        // The same finger slides to the centre and then to the rim. Whether it counts was settled
        // in the frame it went down, so neither move may capture it.
        f.Touch(Vector2.Zero);
        f.Touch(new Vector2(0, -R));
        Assert.False(f.Stick.IsHeld);
        Assert.Equal(0, f.Stick.Began);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        f.Lift();
        // A release is only reported for a hold that had begun.
        Assert.Equal(0, f.Stick.Released);
    }

    [Fact]
    public void A_second_finger_is_ignored_while_the_first_holds_the_stick()
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(0, -R), id: 0);
        f.Touch(new Vector2(R / 2, 0), id: 1); // a second finger down on the joystick too
        f.TouchAt(new Vector2(1100, 600), id: 2); // and one at the jump button's place
        Near(new Vector2(0, 1), f.Stick.Deflection);
        // TouchId stays with the finger that was captured first, and the deflection above still
        // comes from that finger alone.
        Assert.Equal(0, f.Stick.TouchId);

        // Lifting the other fingers must not end the hold, so a release has to be matched by
        // finger id and not by just any contact ending.
        f.Lift(1);
        f.Lift(2);
        Assert.Equal(1, f.Stick.Began);
        Assert.Equal(0, f.Stick.Released);
        Near(new Vector2(0, 1), f.Stick.Deflection);

        // Finger 0 still steers after the others have come and gone.
        f.Touch(new Vector2(-R, 0), id: 0);
        Near(new Vector2(-1, 0), f.Stick.Deflection);
    }

    [Fact]
    public void Lifting_the_finger_resets_to_zero_and_reports_the_release_once()
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(0, -R));
        f.Touch(new Vector2(R, 0));
        f.Lift();

        Assert.Equal(1, f.Stick.Released);
        // Exactly zero, with no tolerance: the value is reset and does not ease back over several
        // frames.
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        Assert.Equal(Vector2.Zero, f.StickOffset);
        Assert.Equal(JoystickHold.None, f.Stick.Hold);
        // The release hook ran before the base let go.
        Assert.True(f.Stick.HeldAtRelease);
        Near(new Vector2(1, 0), f.Stick.DeflectionAtRelease);

        // Idle frames after the lift must not report the same release again.
        f.Host.Step(5, JoystickFixture.Frame);
        Assert.Equal(1, f.Stick.Released);
        Assert.Equal(new[] { "began", "released" }, f.Stick.Events);
    }

    public static TheoryData<float, float> SetValues => new()
    {
        { 0, 0 },
        { 0.3f, 0.4f },
        { 0, -1 },
    };

    [Theory]
    [MemberData(nameof(SetValues))]
    public void Setting_the_deflection_detaches_the_finger_without_a_release_and_holds_until_a_new_touch(float x, float y)
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(0, -R));
        // Assigning the property ends the hold at once, without waiting for a frame, and the three
        // checks below run before the next step. The picture moves as well: (0.3, 0.4) puts it at
        // (0.3R, -0.4R).
        f.Stick.Deflection = new Vector2(x, y);

        Assert.False(f.Stick.IsHeld);
        Near(new Vector2(x, y), f.Stick.Deflection);
        Near(new Vector2(x * R, -y * R), f.StickOffset, 0.01f);

        // The old finger keeps moving and then lifts: it no longer counts.
        f.Touch(new Vector2(R, 0));
        f.Touch(new Vector2(-R, R));
        Near(new Vector2(x, y), f.Stick.Deflection);
        f.Lift();
        // The finger was already detached when it lifted, so no release is due.
        Assert.Equal(0, f.Stick.Released);
        // A set value has no finger behind it, and idle frames must not pull it back to zero.
        f.Host.Step(3, JoystickFixture.Frame);
        Near(new Vector2(x, y), f.Stick.Deflection);

        // A new touch takes over.
        f.Touch(new Vector2(-R / 2, 0), id: 3);
        // The count is 2 for the first finger and finger 3; setting the deflection in between
        // begins nothing.
        Assert.Equal(2, f.Stick.Began);
        Near(new Vector2(-0.5f, 0), f.Stick.Deflection);
        f.Lift(3);
        // Only finger 3 ended its hold by lifting, which leaves one release for two begins.
        Assert.Equal(1, f.Stick.Released);
    }

    [Fact]
    public void A_set_deflection_is_clamped_to_the_unit_circle()
    {
        var f = new JoystickFixture();
        // The length of (3, 4) is 5, so dividing by it gives (0.6, 0.8).
        f.Stick.SetDeflection(3, 4);
        Near(new Vector2(0.6f, 0.8f), f.Stick.Deflection);
        // NaN in one component zeroes both, so the valid 1 is discarded too and no NaN reaches
        // code that reads the deflection.
        f.Stick.SetDeflection(float.NaN, 1);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
    }

    public enum SwitchOff { Component, Object, Parent }

    [Theory]
    [InlineData(SwitchOff.Component)]
    [InlineData(SwitchOff.Object)]
    [InlineData(SwitchOff.Parent)]
    public void Switched_off_it_drops_the_finger_without_a_release_and_calls_no_hooks(SwitchOff how)
    {
        var f = new JoystickFixture();
        f.Touch(new Vector2(0, -R));
        // Switches the chosen level on or off. The joystick must behave alike whether its
        // component, its own object or an object above it is switched.
        void Set(bool on)
        {
            switch (how)
            {
                case SwitchOff.Component: f.Stick.Enabled = on; break;
                case SwitchOff.Object: f.Stick.GameObject.SetActive(on); break;
                case SwitchOff.Parent: f.Canvas.SetActive(on); break;
            }
        }

        Set(false);
        // Checked before any frame runs: switching off has to reset the value and the picture
        // itself, as a disabled joystick gets no frame in which to do it.
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        Assert.False(f.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, f.StickOffset);

        // Baseline for the frame hook, which must stay silent during the three frames run while
        // the joystick is off.
        var frames = f.Stick.Frames;
        f.Touch(new Vector2(R, 0));
        f.Lift();
        f.Touch(Vector2.Zero, id: 1); // a new finger on the hidden joystick
        Assert.Equal(frames, f.Stick.Frames);
        Assert.Equal(1, f.Stick.Began);
        Assert.Equal(0, f.Stick.Released);

        // Back on with finger 1 still down: it went down while the joystick was off, so it does not count.
        Set(true);
        f.Touch(new Vector2(0, -R), id: 1);
        Assert.False(f.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        // The hook runs again, so the joystick is truly back on and is refusing finger 1, rather
        // than still being asleep.
        Assert.True(f.Stick.Frames > frames);
        f.Lift(1);
        Assert.Equal(0, f.Stick.Released);
        Assert.Equal(1, f.Stick.Began);
        Assert.Equal(0, f.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Each_hook_runs_before_the_joysticks_own_handling()
    {
        var f = new JoystickFixture();
        f.Touch(Vector2.Zero);
        // Calls that override the began hook therefore cannot read the hold yet; IsHeld turns true
        // only after the hook returns.
        Assert.False(f.Stick.HeldAtBegan); // the base had not captured the touch yet

        f.Touch(new Vector2(0, -R));
        // The frame hook sees this frame's deflection, but the stick picture not yet moved.
        Near(new Vector2(0, 1), f.Stick.DeflectionAtFrame);
        // The picture is still at the centre, where the previous frame's touch left it, and
        // reaches the rim only after the hook.
        Near(Vector2.Zero, f.Stick.StickAtFrame);
        Near(new Vector2(0, -R), f.StickOffset);

        f.Lift();
        Assert.True(f.Stick.HeldAtRelease);
        // The reset comes after the hook, so the hook can still read the last deflection, here
        // full forward.
        Near(new Vector2(0, 1), f.Stick.DeflectionAtRelease);
    }

    [Fact]
    public void Joysticks_are_stepped_in_scene_order()
    {
        var order = new List<string>();
        RecordingJoystick second = null!;
        var f = new JoystickFixture((_, canvas) =>
        {
            second = JoystickUi.Create<RecordingJoystick>(canvas, "Second");
            second.GameObject.GetComponent<UIRect>()!.Offset += new Vector2(600, 0);
        });
        // Attached after the fixture has run its first frame, so the list holds just the one step
        // below.
        f.Stick.Order = order;
        second.Order = order;
        f.Host.Step();
        // The second joystick was created later under the same canvas, so it comes later in every
        // frame.
        Assert.Equal(new[] { "JoyStick:frame", "Second:frame" }, order);
    }

    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(1, 1, 0.70711f, 0.70711f)]   // two keys at once: clamped to the unit circle
    [InlineData(0, -0.5f, 0, -0.5f)]         // half a gamepad stick back
    public void The_move_axis_steers_while_no_finger_holds_the_stick(float ax, float ay, float x, float y)
    {
        var f = new JoystickFixture();
        // The axis already counts y upwards, so it becomes the deflection without a flip; only the
        // picture's offset is flipped.
        f.Axis(new Vector2(ax, ay));
        Assert.Equal(JoystickHold.Axis, f.Stick.Hold);
        Near(new Vector2(x, y), f.Stick.Deflection);
        Near(new Vector2(x * R, -y * R), f.StickOffset, 0.01f);
        f.Axis(new Vector2(ax, ay), 5);
        // Six frames with the same axis are one hold, so begun is reported once and not per frame.
        Assert.Equal(1, f.Stick.Began);

        f.Axis(Vector2.Zero);
        // Returning the axis to zero ends the hold just as lifting a finger does, with one
        // release.
        Assert.Equal(1, f.Stick.Released);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        Assert.Equal(JoystickHold.None, f.Stick.Hold);
    }

    [Fact]
    public void A_move_axis_inside_the_dead_zone_begins_nothing()
    {
        var f = new JoystickFixture();
        // The length of (0.05, 0.05) is about 0.07, below the 0.12 that the offset table shows to
        // be just outside the dead zone.
        f.Axis(new Vector2(0.05f, 0.05f), 3);
        Assert.Equal(0, f.Stick.Began);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
    }

    [Fact]
    public void A_finger_takes_over_from_the_axis_and_the_axis_is_ignored_while_it_holds()
    {
        var f = new JoystickFixture();
        f.Axis(new Vector2(1, 0));
        f.Touch(new Vector2(0, -R));
        // The axis hold is closed with a release before the touch begins, so listeners see begins
        // and releases in pairs.
        Assert.Equal(new[] { "began", "released", "began" }, f.Stick.Events);
        Assert.Equal(JoystickHold.Touch, f.Stick.Hold);
        Near(new Vector2(0, 1), f.Stick.Deflection);

        // The axis now points the opposite way for three frames, so any mixing of the two sources
        // would show in the deflection.
        f.Axis(new Vector2(-1, 0), 3);
        Near(new Vector2(0, 1), f.Stick.Deflection);

        // Once the finger lifts the still-held axis steers again.
        f.Lift();
        // The frame of the lift deals with the release; one more frame gives the axis time to take
        // hold again.
        f.Host.Step();
        Assert.Equal(JoystickHold.Axis, f.Stick.Hold);
        Near(new Vector2(-1, 0), f.Stick.Deflection);
    }

    [Fact]
    public void A_key_held_when_the_deflection_is_set_must_be_let_go_before_it_steers_again()
    {
        var f = new JoystickFixture();
        f.Axis(new Vector2(0, 1));
        // Cuts the axis hold while the key is still down. Without a lock on that key, the next
        // frame would steer again and undo the value just set.
        f.Stick.SetDeflection(0, 0);

        f.Axis(new Vector2(0, 1), 5);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);
        Assert.Equal(0, f.Stick.Released);

        // Zero on the axis lifts the lock. No release is reported, because the hold had already
        // ended when the deflection was set.
        f.Axis(Vector2.Zero);
        Assert.Equal(0, f.Stick.Released);
        f.Axis(new Vector2(0, 1));
        // The second press begins a new hold, the first having been cut and not continued.
        Assert.Equal(2, f.Stick.Began);
        Near(new Vector2(0, 1), f.Stick.Deflection);
    }

    public enum Cut { SwitchedOff, ComponentOff, SetThenSwitchedOff }

    /// <summary>A key held while the joystick is hidden steers from the first frame it is shown again, however the hold was cut.</summary>
    [Theory]
    [InlineData(Cut.SwitchedOff, 0f, 1f)]
    [InlineData(Cut.ComponentOff, 1f, 0f)]
    [InlineData(Cut.SetThenSwitchedOff, -1f, -1f)]
    public void A_key_held_while_hidden_steers_as_soon_as_the_joystick_is_back(Cut cut, float ax, float ay)
    {
        var f = new JoystickFixture();
        var axis = new Vector2(ax, ay);
        f.Axis(axis);
        // Sets up the lock from the previous test, under which a held key is ignored until it is
        // let go. Hiding the joystick afterwards has to clear that lock.
        if (cut == Cut.SetThenSwitchedOff) f.Stick.SetDeflection(0, 0);
        if (cut == Cut.ComponentOff) f.Stick.Enabled = false;
        else f.Stick.GameObject.SetActive(false);
        // The key stays down for five frames while the joystick is off and must not build up any
        // deflection.
        f.Axis(axis, 5);
        Assert.Equal(Vector2.Zero, f.Stick.Deflection);

        if (cut == Cut.ComponentOff) f.Stick.Enabled = true;
        else f.Stick.GameObject.SetActive(true);
        // One frame is enough, and the axis has not passed through zero in between.
        f.Axis(axis);
        Assert.Equal(JoystickHold.Axis, f.Stick.Hold);
        Near(ClampToCircle(axis), f.Stick.Deflection);
        Assert.Equal(2, f.Stick.Began);
        // The first hold was cut by setting or switching off, neither of which reports a release,
        // and the second is still running.
        Assert.Equal(0, f.Stick.Released);
    }

    /// <summary>
    /// Repeats the clamping expected of the joystick: (-1, -1) becomes about (-0.707, -0.707).
    /// Vectors of length 1 or less pass unchanged, which also keeps zero away from Normalize, where
    /// it would give NaN.
    /// </summary>
    private static Vector2 ClampToCircle(Vector2 v) => v.Length() > 1 ? Vector2.Normalize(v) : v;

    [Fact]
    public void Only_an_axis_hold_from_keys_counts_as_steered_by_keys()
    {
        var f = new JoystickFixture();
        f.Axis(new Vector2(0, 1));
        Assert.False(f.Stick.SteeredByKeys, "an analog stick steers by the camera");
        // The axis value stays the same; only its source changes, and SteeredByKeys has to follow
        // even though the hold began as an analog one.
        f.Runtime.Input.MoveAxisFromKeys = true;
        f.Axis(new Vector2(0, 1));
        Assert.True(f.Stick.SteeredByKeys);
        // A finger takes over: it steers as a finger does, keys or not.
        f.Touch(new Vector2(0, -R));
        Assert.Equal(JoystickHold.Touch, f.Stick.Hold);
        Assert.False(f.Stick.SteeredByKeys);
        f.Lift();
        f.Host.Step();
        // The key flag and the axis were left on throughout, so the answer turns true again as
        // soon as the axis regains the hold.
        Assert.True(f.Stick.SteeredByKeys);
        f.Runtime.Input.MoveAxisFromKeys = false;
        f.Axis(Vector2.Zero);
        Assert.False(f.Stick.SteeredByKeys);
    }

    [Fact]
    public void At_time_scale_zero_the_hooks_still_run_and_the_stick_still_follows()
    {
        var f = new JoystickFixture();
        // Zero scale stands for a paused game: DeltaTime is 0, so anything that moved the stick by
        // elapsed time would freeze.
        f.Runtime.Time.TimeScale = 0;
        f.Host.Step();
        var frames = f.Stick.Frames;
        f.Touch(new Vector2(0, -R));
        f.Touch(new Vector2(R, 0));
        Assert.Equal(1, f.Stick.Began);
        Near(new Vector2(1, 0), f.Stick.Deflection);
        f.Lift();
        Assert.Equal(1, f.Stick.Released);
        // Two touches and one lift make three frames, and the hook ran in each of them.
        Assert.Equal(frames + 3, f.Stick.Frames);
        Assert.Equal(0.0, f.Runtime.Time.DeltaTime);
    }

    [ExpectsCaughtException]
    [Fact]
    public void A_throwing_hook_is_logged_and_the_joystick_carries_on()
    {
        var f = new JoystickFixture();
        f.Runtime.Log.AddSink(new MemoryLogSink());
        var thrower = new ThrowingJoystick();
        f.Stick.GameObject.AddComponent(thrower);
        // Both joysticks sit on the same object. Switching off the recording one leaves the
        // throwing one as the only candidate for the touch.
        f.Stick.Enabled = false;
        f.Host.Step();
        f.Touch(new Vector2(0, -R));
        // The began hook threw before the joystick's own handling, yet the touch is captured and
        // the deflection follows.
        Assert.Equal(JoystickHold.Touch, thrower.Hold);
        Near(new Vector2(0, 1), thrower.Deflection);
        f.Lift();
        Assert.Equal(Vector2.Zero, thrower.Deflection);
        // A lower bound, since the frame hook throws again in every step while began and released
        // throw once each.
        Assert.True(f.Runtime.Log.CaughtExceptions >= 3);
    }

    /// <summary>
    /// Fails in all three hooks, so no hook is left whose exception could go unnoticed.
    /// </summary>
    private sealed class ThrowingJoystick : Joystick
    {
        protected override void OnTouchBegan() => throw new InvalidOperationException("began");
        protected override void OnTouchReleased() => throw new InvalidOperationException("released");
        protected override void OnJoystickFrame() => throw new InvalidOperationException("frame");
    }

    [Fact]
    public void The_style_helper_places_a_translucent_base_and_stick_at_the_bottom_left()
    {
        var f = new JoystickFixture();
        var bounds = f.Runtime.UI.BoundsOf(f.Stick.GameObject)!.Value;
        Assert.Equal(2 * R, bounds.Width);
        Assert.Equal(R, f.Stick.Radius);
        // The base must lie fully on the canvas, yet within 100 units of its left edge and of the
        // bottom at 720; y grows downwards, so Bottom is the larger edge.
        Assert.True(bounds.X >= 0 && bounds.X < 100, $"left {bounds.X}");
        Assert.True(bounds.Bottom <= 720 && bounds.Bottom > 620, $"bottom {bounds.Bottom}");
        var stick = f.Runtime.UI.BoundsOf(f.Stick.Stick!)!.Value;
        Assert.Equal(2 * JoystickUi.StickRadius, stick.Width);
        Assert.Equal(bounds.Center, stick.Center);
        Assert.Equal(UIShape.Circle, f.Stick.GameObject.GetComponent<UIImage>()!.Shape);
        // Alpha from 1 to 254 rules out both an invisible and a fully opaque base.
        Assert.InRange(f.Stick.GameObject.GetComponent<UIImage>()!.Color.A, 1, 254);
        Assert.Equal("Stick", f.Stick.Stick!.Name);
    }
}
