/*
 * Checks the opening scene: it plays one movie, then requests the main menu and logs that load. A
 * FakeMoviePlayer is handed to Movies before the runtime starts, records what was played and can
 * end or cancel the movie. Stepping the host frame by frame then shows the order of events, and
 * that the menu comes up even with no player at all.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Packages.Movie;

namespace DogPatrol.Game.Tests.Frontend;

public sealed class SplashTests
{
    [Fact]
    public void TheGameStartsAtTheSplashAndItLeadsToTheMainMenu()
    {
        var f = new GameFixture();
        Assert.Equal("Splash", f.Runtime.Scenes.BuildList[0].Name);
        // Start without a name takes the first scene in the build list, which is why the list's
        // order is checked first.
        f.Runtime.Start();
        Assert.Equal("Splash", f.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("MainMenu", f.Runtime.FindScript<SplashVideo>()!.sceneToLoad);
    }

    [Fact]
    public void MovieFirstThenTheLoadThenTheLogLine()
    {
        var f = new GameFixture();
        var player = new FakeMoviePlayer();
        Movies.UsePlayer(f.Runtime, player);
        // Stays at -1 if the callback never runs, so the later comparison with 1 also proves that
        // the checks inside it were made.
        long frameDuringMovie = -1;
        // Runs while the movie is playing, when neither the load request nor its log line may
        // exist yet.
        player.WhilePlaying = _ =>
        {
            frameDuringMovie = f.Runtime.Time.FrameCount;
            Assert.Empty(f.Runtime.Scenes.LoadRequests);
            Assert.False(f.Log.ContainsPart("Loading..."));
        };
        f.Runtime.Start();
        f.Host.Step();

        Assert.Equal(new[] { "Kesto.mp4" }, player.Played);
        Assert.Equal(1, frameDuringMovie);
        Assert.Equal(new[] { "MainMenu" }, f.Runtime.Scenes.LoadRequests);
        var line = Assert.Single(f.Log.Lines, l => l.Text.StartsWith("Loading", StringComparison.Ordinal));
        Assert.Equal("Loading...MainMenu", line.Text);
        Assert.False(line.FromEngine);
        Assert.Equal(LogLevel.Info, line.Level);
        f.AssertNoErrors();
    }

    public static TheoryData<string> WaysTheMovieEnds => new() { "ended", "cancelled", "no player" };

    [Theory]
    [MemberData(nameof(WaysTheMovieEnds))]
    public void TheMainMenuIsUpTheFrameAfterTheMovieHowEverItEnded(string how)
    {
        var f = new GameFixture();
        FakeMoviePlayer? player = null;
        if (how != "no player")
        {
            player = new FakeMoviePlayer();
            // The outcome is set before the start, because the movie is played in the first frame.
            if (how == "cancelled") player.CancelNext(); else player.EndNext();
            Movies.UsePlayer(f.Runtime, player);
        }
        f.Runtime.Start();
        // The first frame plays the movie and requests the load; by the end of the second the menu
        // is active.
        f.Host.Step(2);

        Assert.Equal("MainMenu", f.Runtime.Scenes.ActiveSceneName);
        // Without a player there is no list of played movies, so the count falls back to 0.
        Assert.Equal(how == "no player" ? 0 : 1, player?.Played.Count ?? 0);
        Assert.True(f.Log.Contains("Loading...MainMenu"));
        if (how == "no player") Assert.True(f.Log.ContainsPart("Kesto.mp4: no movie player"));
        f.AssertNoErrors();
    }

    [Fact]
    public void TheMovieIsNotPlayedAgainInTheMainMenu()
    {
        var f = new GameFixture();
        var player = new FakeMoviePlayer();
        Movies.UsePlayer(f.Runtime, player);
        f.Runtime.Start();
        // Runs well past the change of scene, so a second movie or load would have time to show
        // up.
        f.Host.Step(30);
        Assert.Single(player.Played);
        Assert.Single(f.Log.Lines, l => l.Text == "Loading...MainMenu");
    }
}
