using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Packages.Joysticks;

namespace DogPatrol.Packages.Tests.Joysticks;

/// <summary>Steering allocates nothing per frame, so holding the stick never wakes the collector.</summary>
[Collection("Allocation")]
public class JoystickAllocationTests
{
    /// <summary>A finger circles on the stick for a second, lifts, then the move axis steers for a while.</summary>
    private static void Frame(JoystickFixture f, int i)
    {
        var phase = i % 90;
        var input = f.Runtime.Input;
        if (phase < 60)
        {
            var angle = phase * 0.2f;
            input.SetContact(0, f.Centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (40 + phase * 2));
        }
        else if (phase == 60) input.ReleaseContact(0);
        input.MoveAxis = phase is > 65 and < 85 ? new Vector2(0, 1) : Vector2.Zero;
        if (phase == 70) input.SetContact(1, new Vector2(1100, 600)); // a second finger elsewhere
        if (phase == 75) input.ReleaseContact(1);
        f.Host.Step(JoystickFixture.Frame);
    }

    [Fact]
    public void Steady_steering_frames_allocate_no_managed_memory()
    {
        var f = new JoystickFixture();
        f.Stick.Quiet = true;
        for (var i = 0; i < 540; i++) Frame(f, i);
        var began = f.Stick.Began;

        // The same 540 frames, measured as three windows of 180.
        var frame = 0;
        var allocated = AllocationMeter.Quietest(() => { for (var k = 0; k < 180; k++) Frame(f, frame++); });

        Assert.Equal(0, allocated);
        // The measured frames really steered: a touch and an axis hold every cycle.
        Assert.Equal(began + 12, f.Stick.Began);
        Assert.Equal(JoystickHold.None, f.Stick.Hold);
    }
}
