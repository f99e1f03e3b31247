using DogPatrol.Engine;

namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Chooses the fraction of the window's width and height the 3D view is drawn at. 100 % and 75 % are fixed; 自动
/// starts at 100 % and steps down while frames miss 60 a second, and back up once the frames measured at the
/// lower step show that the higher one fits. The step up assumes the whole frame grows with the pixels (it does
/// not: update, submission and the interface stay the same), so a step up never lands on a step that must be
/// left again while the load stays the same; a step up that still had to be undone soon waits twice as long
/// before it is tried again.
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

        if (_late > LateAllowed && _level < Steps.Length - 1)
        {
            _level++;
            Changes++;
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
    }
}
