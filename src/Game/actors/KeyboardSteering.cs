using System.Numerics;
using DogPatrol.Engine;

namespace DogPatrol.Game.Actors;

/// <summary>
/// Direction keys steer the dog by its own heading, not by the camera's: a key cannot aim the way a stick
/// can, and a camera that trails the dog lags behind each turn, so "right of the camera" held down would
/// chase its own tail and the dog would spiral. W goes along the heading, A and D turn it at
/// <see cref="TurnRate"/>, and a press of S turns it round (then S goes along the new heading). A fresh hold
/// starts from the camera's forward, so W from rest runs away from the camera; keys changed within
/// <see cref="ContinueSeconds"/> of letting go keep the heading the player was aiming.
/// </summary>
public sealed class KeyboardSteering
{
    /// <summary>Degrees per second at a full A or D.</summary>
    public const float TurnRate = 150;

    /// <summary>A new hold this soon after the last one carries on with its heading.</summary>
    public const double ContinueSeconds = 0.4;

    /// <summary>The run-or-walk gait while turning on the spot: a walk, so the dog steps round.</summary>
    public const float TurnOnTheSpotGait = 0.3f;

    private float _heading;
    private bool _active;
    private bool _back;
    private double _lastStep = double.NegativeInfinity;

    /// <summary>The world yaw the keys point the dog at, in degrees (0 along +z).</summary>
    public float Heading => _heading;

    /// <summary>A new hold begins now; it continues the last one if that ended a moment ago.</summary>
    public void Begin(double now)
    {
        if (now - _lastStep > ContinueSeconds) _active = false;
    }

    /// <summary>
    /// One frame of keys (x turn, right positive; y go, back negative). Returns the world yaw to face, the
    /// amount to go along it (1 while a go key is held, else 0: the gait's own speed, whether run or walk)
    /// and the gait for the run-or-walk choice (how far the go key pushes; Shift pushes half).
    /// </summary>
    public (float Yaw, float Amount, float Gait) Step(Vector2 keys, float viewYaw, float dogYaw, double now, float dt)
    {
        if (!_active)
        {
            _active = true;
            _back = false;
            // Turning alone starts from where the dog looks; going starts from where the camera looks.
            _heading = keys.Y != 0 ? viewYaw : dogYaw;
        }
        var back = keys.Y < 0;
        if (back && !_back) _heading += 180;
        _back = back;
        _heading = EngineMath.Wrap180(_heading + keys.X * TurnRate * dt);
        _lastStep = now;

        var push = MathF.Min(1, MathF.Abs(keys.Y));
        var gait = push > 0 ? push : keys.X != 0 ? TurnOnTheSpotGait : 0;
        return (_heading, push > 0 ? 1 : 0, gait);
    }
}
