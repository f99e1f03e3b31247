namespace DogPatrol.Packages.Movie;

/// <summary>
/// A player for headless runs and tests: it shows nothing, records each call and ends the movie
/// the way it was told to (played through by default, or cancelled as if the screen were touched).
/// </summary>
public sealed class FakeMoviePlayer : IMoviePlayer
{
    private readonly List<string> _played = new();
    private readonly Queue<MovieOutcome> _next = new();

    /// <summary>How calls end when nothing was queued.</summary>
    public MovieOutcome DefaultOutcome { get; set; } = MovieOutcome.Ended;

    /// <summary>Runs inside the call, while the movie "plays" (tests look at the world from here).</summary>
    public Action<string>? WhilePlaying { get; set; }

    public IReadOnlyList<string> Played => _played;

    /// <summary>The next call ends early, as a touch during the movie would end it.</summary>
    public void CancelNext() => _next.Enqueue(MovieOutcome.Cancelled);

    /// <summary>The next call plays to the end.</summary>
    public void EndNext() => _next.Enqueue(MovieOutcome.Ended);

    public MovieOutcome PlayFullScreenCancelOnInput(string fileName)
    {
        _played.Add(fileName);
        WhilePlaying?.Invoke(fileName);
        return _next.Count > 0 ? _next.Dequeue() : DefaultOutcome;
    }
}
