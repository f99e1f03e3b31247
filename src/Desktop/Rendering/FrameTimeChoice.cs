namespace DogPatrol.Desktop.Rendering;

/// <summary>
/// Chooses one of a few ways to make a frame by the frames' own times, where which is quicker depends on how busy
/// the machine is. Now and then a short stretch of frames is made one step up or down from the chosen step, and the
/// choice moves to that step when its frames were quicker than those of the chosen step just before them; a step up
/// (the more eager way) must win by a few per cent, a step down only not lose. A step that loses is tried again ever
/// more rarely, so the trials cost little.
/// </summary>
internal class FrameTimeChoice
{
    /// <summary>Frames made in one way before they are judged (their median: a long frame now and then says nothing).</summary>
    public const int BlockFrames = 16;

    /// <summary>Trials of a step judged together.</summary>
    public const int TrialsJudged = 3;

    // A more eager step must be this much quicker to be taken: on a tie the less eager one uses less of the machine.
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
    private readonly int[] _wait;
    private readonly double[] _ratioSum;
    private readonly int[] _trials;
    private int _count;
    private int _blocksSinceTrial;
    private double _lastChosen = double.NaN;
    private bool _tryUpNext = true;

    public FrameTimeChoice(int steps)
    {
        StepCount = steps;
        _wait = new int[steps];
        _ratioSum = new double[steps];
        _trials = new int[steps];
        for (var s = 0; s < steps; s++) _wait[s] = FirstWait;
    }

    /// <summary>How many ways there are to choose from, from the least eager (0).</summary>
    public int StepCount { get; }

    /// <summary>The chosen step.</summary>
    public int Chosen { get; private set; }

    /// <summary>The step this frame is made at: the chosen one, or a neighbour on trial.</summary>
    public int Current { get; private set; }

    /// <summary>Times the chosen step changed.</summary>
    public int Changes { get; private set; }

    /// <summary>One frame made at <see cref="Current"/>, timed from the last present to its own.</summary>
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
        var up = Chosen + 1 < StepCount;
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
            for (var s = 0; s < StepCount; s++)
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
