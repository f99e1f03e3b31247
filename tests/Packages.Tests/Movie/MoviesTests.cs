/*
 * Tests full-screen movie playback, where the player is set per runtime. With no player the call
 * returns Unavailable at once and logs a line; with one, the call returns the outcome the player
 * reports. FakeMoviePlayer supplies scripted outcomes and lists the files it was asked to play.
 */
using DogPatrol.Engine;
using DogPatrol.Packages.Movie;

namespace DogPatrol.Packages.Tests.Movie;

public sealed class MoviesTests
{
    private static (GameRuntime Runtime, MemoryLogSink Log) NewRuntime()
    {
        var sink = new MemoryLogSink();
        var log = new Log();
        log.AddSink(sink);
        return (new GameRuntime(new MemoryStoreBackend(), log), sink);
    }

    [Fact]
    public void WithoutAPlayerTheCallLogsAndReturnsAtOnce()
    {
        var (runtime, log) = NewRuntime();
        Assert.Equal(MovieOutcome.Unavailable, Movies.PlayFullScreenCancelOnInput(runtime, "Intro.mp4"));
        var line = Assert.Single(log.Lines);
        Assert.Contains("Intro.mp4", line.Text, StringComparison.Ordinal);
        // The line must be marked as coming from the engine, not from game code.
        Assert.True(line.FromEngine);
    }

    [Fact]
    public void TheRuntimesPlayerPlaysAndItsOutcomeComesBack()
    {
        var (runtime, _) = NewRuntime();
        var player = new FakeMoviePlayer();
        Movies.UsePlayer(runtime, player);
        // Scripted outcomes are used up in order: a.mp4 is cancelled and b.mp4 ends. With none
        // left, c.mp4 gets DefaultOutcome.
        player.CancelNext();
        player.EndNext();
        Assert.Equal(MovieOutcome.Cancelled, Movies.PlayFullScreenCancelOnInput(runtime, "a.mp4"));
        Assert.Equal(MovieOutcome.Ended, Movies.PlayFullScreenCancelOnInput(runtime, "b.mp4"));
        player.DefaultOutcome = MovieOutcome.Cancelled;
        Assert.Equal(MovieOutcome.Cancelled, Movies.PlayFullScreenCancelOnInput(runtime, "c.mp4"));
        Assert.Equal(new[] { "a.mp4", "b.mp4", "c.mp4" }, player.Played);
    }

    [Fact]
    public void APlayerBelongsToItsOwnRuntime()
    {
        var (first, _) = NewRuntime();
        var (second, _) = NewRuntime();
        var player = new FakeMoviePlayer();
        Movies.UsePlayer(first, player);
        Assert.Equal(MovieOutcome.Unavailable, Movies.PlayFullScreenCancelOnInput(second, "a.mp4"));
        // The second runtime must not borrow the first one's player, so that player is never
        // asked.
        Assert.Empty(player.Played);
    }
}
