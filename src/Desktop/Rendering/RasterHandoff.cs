namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Chooses how early the 3D view's drawing is handed to the software renderer's threads. It sorts triangles into
/// tiles on the drawing thread and fills the tiles on its other threads only at a flush or the present, so without
/// a flush those threads wait while the frame is sent and the drawing thread waits while they fill it. A flush
/// after the opaque meshes, or every thousand triangles, lets both work at once: 6-16 % quicker frames measured on
/// a quiet machine. On a machine busy with other work each flush wakes every render thread once more and waits
/// for the slowest of them: the same flushes made the frames 12-47 % slower there. So the frames' own times decide:
/// now and then a short stretch of frames is drawn one step more or one step less eager, and the choice moves to
/// that step when its frames were quicker than those of the chosen step just before them. A step that loses is
/// tried again ever more rarely, so the trials cost little.
/// </summary>
internal sealed class RasterHandoff
{
    /// <summary>Steps from the least eager: at the present only; also after the opaque meshes; also every <see cref="SliceTriangles"/>.</summary>
    public const int Steps = 3;

    /// <summary>Triangles sent between flushes on the most eager step.</summary>
    public const int SliceTriangles = 1000;

    /// <summary>Frames drawn in one way before they are judged (their median: a long frame now and then says nothing).</summary>
    public const int BlockFrames = 16;

    /// <summary>Trials of a step judged together.</summary>
    public const int TrialsJudged = 3;

    // A more eager step must be this much quicker to be taken: on a tie the fewer flushes use less of the machine.
    // A less eager one is taken as soon as it is no slower.
    private const double UpGain = 0.97;
    private const double DownGain = 1.0;

    // Blocks of the chosen step between two trials of a neighbour: at first, and at most once its trials keep
    // losing. A less eager step is tried more often: a machine that gets busy should not wait long for it.
    public const int FirstWait = 3;
    public const int LongestUpWait = 96;
    public const int LongestDownWait = 24;

    private readonly double[] _block = new double[BlockFrames];
    private readonly double[] _sorted = new double[BlockFrames];
    private readonly int[] _wait = new int[Steps];
    private readonly double[] _ratioSum = new double[Steps];
    private readonly int[] _trials = new int[Steps];
    private int _count;
    private int _blocksSinceTrial;
    private double _lastChosen = double.NaN;
    private bool _tryUpNext = true;

    public RasterHandoff()
    {
        for (var s = 0; s < Steps; s++) _wait[s] = FirstWait;
    }

    /// <summary>The chosen step.</summary>
    public int Chosen { get; private set; }

    /// <summary>The step this frame is drawn at: the chosen one, or a neighbour on trial.</summary>
    public int Current { get; private set; }

    /// <summary>Times the chosen step changed.</summary>
    public int Changes { get; private set; }

    /// <summary>Whether this frame hands its opaque meshes over as soon as they are sent.</summary>
    public bool AfterOpaque => Current >= 1;

    /// <summary>Triangles sent between two flushes in this frame (0: none counted).</summary>
    public int FlushTriangles => Current >= 2 ? SliceTriangles : 0;

    /// <summary>One frame whose 3D view was drawn at <see cref="Current"/>, timed from the last present to its own.</summary>
    public void Add(double frameSeconds)
    {
        _block[_count++] = frameSeconds;
        if (_count < BlockFrames) return;
        _count = 0;
        Array.Copy(_block, _sorted, BlockFrames);
        Array.Sort(_sorted);
        var median = (_sorted[BlockFrames / 2 - 1] + _sorted[BlockFrames / 2]) / 2;
        if (Current == Chosen) ChosenBlock(median);
        else TrialBlock(median);
    }

    private void ChosenBlock(double median)
    {
        _lastChosen = median;
        _blocksSinceTrial++;
        var up = Chosen + 1 < Steps;
        var down = Chosen > 0;
        // Up and down take turns; each waits its own time.
        for (var k = 0; k < 2; k++)
        {
            var tryUp = _tryUpNext ? up : !down;
            _tryUpNext = !_tryUpNext;
            if (!(tryUp ? up : down)) continue;
            var step = tryUp ? Chosen + 1 : Chosen - 1;
            if (_blocksSinceTrial < _wait[step]) continue;
            Current = step;
            _blocksSinceTrial = 0;
            return;
        }
    }

    private void TrialBlock(double median)
    {
        var step = Current;
        Current = Chosen;
        if (!(_lastChosen > 0)) return;
        _ratioSum[step] += median / _lastChosen;
        if (++_trials[step] < TrialsJudged) return;
        var ratio = _ratioSum[step] / _trials[step];
        _ratioSum[step] = 0;
        _trials[step] = 0;
        if (ratio < (step > Chosen ? UpGain : DownGain))
        {
            // The neighbour was quicker: it is the choice now, and both its neighbours are tried again soon.
            Chosen = Current = step;
            Changes++;
            for (var s = 0; s < Steps; s++)
            {
                _wait[s] = FirstWait;
                _ratioSum[s] = 0;
                _trials[s] = 0;
            }
            _blocksSinceTrial = 0;
            _lastChosen = double.NaN;
            return;
        }
        _wait[step] = Math.Min(_wait[step] * 2, step > Chosen ? LongestUpWait : LongestDownWait);
    }
}
