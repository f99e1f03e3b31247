using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Chooses the fraction of the window's width and height the 3D view is drawn at. 100 % and 75 % are fixed; 自动
/// starts at 100 % and steps down while frames miss 60 a second, and back up once the frames measured at the
/// lower step show that the higher one fits. The step up assumes the whole frame grows with the pixels (it does
/// not: update, submission and the interface stay the same), so a step up never lands on a step that must be
/// left again while the load stays the same; a step up that still had to be undone soon waits twice as long
/// before it is tried again. A step down has to pay for itself: one that does not make the frames quicker (the
/// copy up to the window's size costs about what the pixels saved) is undone and not tried again for a while.
/// </summary>
internal sealed class RenderScaleControl
{
    /// <summary>The steps 自动 moves between, from the window's pixels down.</summary>
    public static readonly float[] Steps = { 1f, 0.875f, 0.75f, 0.625f, 0.5f };

    /// <summary>The frame budget at 60 frames a second.</summary>
    public const double Budget = 1.0 / 60;

    /// <summary>Frames judged together before stepping down.</summary>
    public const int Window = 30;

    /// <summary>More late frames than this in a window step down.</summary>
    public const int LateAllowed = 3;

    // A frame whose drawing took more than this share of the budget leaves too little for presenting it.
    private const double LateShare = 0.85;

    // A step up must be expected to use no more than this share of the budget in its slowest frame.
    private const double UpShare = 0.7;

    private const int FirstUpWait = 60;
    private const int LongestUpWait = 960;

    // A step down must make the frames at least this much quicker, judged on the second window after it (the
    // first pays for the new picture); on the software renderer the copy up to the window's size can cost as much
    // as the pixels it saves. One that does not pay is undone, and not tried again for a while.
    private const double PayOff = 0.9;
    private const int FirstHold = 1200;
    private const int LongestHold = 9600;

    private int _level;
    private int _frames;
    private int _late;
    private double _slowest;
    // The slowest frame of each of the last windows, newest at _next - 1: a step up is judged on the calm stretch.
    private readonly double[] _windowSlowest = new double[LongestUpWait / Window];
    private int _next;
    private int _calm;
    private int _upWait = FirstUpWait;
    private int _sinceUp = int.MaxValue;
    private double _sum;
    private double _meanBeforeDown;
    private int _judgeIn;
    private int _hold;
    private int _holdLength = FirstHold;
    private int _holdAt = int.MaxValue;

    /// <summary>Times the scale changed since the start: a steady load changes it a few times, never back and forth.</summary>
    public int Changes { get; private set; }

    /// <summary>The current fraction for the choice.</summary>
    public float ScaleFor(RenderScale choice) => choice switch
    {
        RenderScale.ThreeQuarters => 0.75f,
        RenderScale.Auto => Steps[_level],
        _ => 1f,
    };

    /// <summary>
    /// One frame under 自动: drawSeconds from the start of the frame until its drawing was finished, frameSeconds
    /// from the last present to this one (it includes waiting for the 60-a-second cap).
    /// </summary>
    public void Add(double drawSeconds, double frameSeconds)
    {
        if (_sinceUp < int.MaxValue) _sinceUp++;
        if (_hold > 0 && --_hold == 0) _holdAt = int.MaxValue;
        _sum += drawSeconds;
        var late = drawSeconds > Budget * LateShare || frameSeconds > Budget * 1.05 && drawSeconds > Budget * 0.5;
        _frames++;
        if (late)
        {
            _late++;
            _calm = 0;
        }
        else _calm++;
        _slowest = Math.Max(_slowest, drawSeconds);
        if (_frames < Window) return;
        _windowSlowest[_next] = _slowest;
        _next = (_next + 1) % _windowSlowest.Length;
        var mean = _sum / _frames;

        if (_judgeIn > 0 && --_judgeIn == 0 && mean > _meanBeforeDown * PayOff)
        {
            // The step down bought nothing: back up, and stay at or above it for a while (longer each time).
            _level--;
            Changes++;
            _holdAt = _level;
            _hold = _holdLength;
            _holdLength = Math.Min(_holdLength * 2, LongestHold);
            _calm = 0;
        }
        else if (_judgeIn == 0 && _late > LateAllowed && _level < Steps.Length - 1 && _level < _holdAt)
        {
            _level++;
            Changes++;
            _meanBeforeDown = mean;
            _judgeIn = 2;
            // Back down soon after going up: that step was too much for now, so wait longer before trying it again.
            _upWait = _sinceUp < 2 * FirstUpWait ? Math.Min(_upWait * 2, LongestUpWait) : _upWait;
            _sinceUp = int.MaxValue;
            _calm = 0;
        }
        else if (_level > 0 && _calm >= _upWait)
        {
            var grow = Steps[_level - 1] / Steps[_level];
            if (RecentSlowest(_upWait / Window) * grow * grow < Budget * UpShare)
            {
                _level--;
                Changes++;
                _sinceUp = 0;
                _calm = 0;
            }
        }
        _slowest = 0;
        _sum = 0;
        _frames = 0;
        _late = 0;
    }

    private double RecentSlowest(int windows)
    {
        var slowest = 0.0;
        for (var k = 1; k <= windows; k++)
            slowest = Math.Max(slowest, _windowSlowest[(_next - k + _windowSlowest.Length) % _windowSlowest.Length]);
        return slowest;
    }

    /// <summary>Starts again at the window's pixels (another scene, or another choice).</summary>
    public void Reset()
    {
        _level = 0;
        _frames = _late = _calm = 0;
        _slowest = 0;
        Array.Clear(_windowSlowest);
        _sinceUp = int.MaxValue;
        _sum = 0;
        _judgeIn = _hold = 0;
        _holdAt = int.MaxValue;
        _holdLength = FirstHold;
    }
}
