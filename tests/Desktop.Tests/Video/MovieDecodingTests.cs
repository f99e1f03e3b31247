/*
 * Checks the parts that full-screen movie playback is made of, mostly as plain calls with fixed
 * inputs, so no real ffmpeg or window is needed. MovieDecoding is asked for the command line, the
 * frame's size, place and timing, and the path of a packaged movie. The program search gets a fake
 * file check, and CancelWatcher is fed one input state at a time. The last test runs
 * DesktopMoviePlayer in a temporary folder, on two paths where it gives up before decoding.
 */
using DogPatrol.Desktop.Video;
using DogPatrol.Engine;
using DogPatrol.Packages.Movie;

namespace DogPatrol.Desktop.Tests.Video;

public sealed class MovieDecodingTests
{
    [Fact]
    public void TheMoviePathIsOneArgumentReadAsALocalFile()
    {
        // The space, the semicolon and the leading dash would split the path or make an option of
        // it if the arguments were joined into one string.
        var path = Path.Combine(Path.GetTempPath(), "a folder; rm -rf", "-i x.mp4");
        var info = MovieDecoding.StartInfo("/usr/bin/ffmpeg", path, 640, 360, 25);
        Assert.False(info.UseShellExecute);
        Assert.True(info.RedirectStandardOutput);
        var args = info.ArgumentList.ToList();
        var input = args.IndexOf("-i");
        Assert.Equal("file:" + path, args[input + 1]);
        Assert.Single(args, a => a.Contains(path, StringComparison.Ordinal));
        // ffmpeg applies output options to the output named after them, so the raw format must
        // stand before pipe:1.
        Assert.Equal(new[] { "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }, args.TakeLast(5));
        var filter = args[args.IndexOf("-vf") + 1];
        // Scaling fits the picture inside 640 by 360 and padding fills the rest, so frames keep
        // the one size that FrameBytes counts.
        Assert.Contains("scale=640:360:force_original_aspect_ratio=decrease", filter, StringComparison.Ordinal);
        Assert.Contains("pad=640:360:", filter, StringComparison.Ordinal);
        Assert.EndsWith(",fps=25", filter, StringComparison.Ordinal);
    }

    [Fact]
    public void ARelativeMoviePathIsRefused() =>
        Assert.Throws<ArgumentException>(() => MovieDecoding.Arguments("assets/movies/a.mp4", 640, 360, 25));

    /// <summary>
    /// The smaller ratio sets the scale. For 1280 by 1024 the ratios are 2 and about 2.84, so the
    /// frame becomes 1280 by 720 and the 304 rows left over are halved into 152 above and below. A
    /// screen of no width gives an empty rectangle.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(640, 360, 1280, 1024, 0, 152, 1280, 720)]   // taller window: bars above and below
    [InlineData(640, 360, 1000, 360, 180, 0, 640, 360)]     // wider window: bars left and right
    [InlineData(640, 360, 320, 180, 0, 0, 320, 180)]
    [InlineData(640, 360, 0, 720, 0, 0, 0, 0)]
    public void TheFrameFitsTheScreenKeepingItsShape(int fw, int fh, int sw, int sh, float x, float y, float w, float h) =>
        Assert.Equal(new FitRect(x, y, w, h), MovieDecoding.Fit(fw, fh, sw, sh));

    [Fact]
    public void AFrameIsFourBytesAPixel()
    {
        Assert.Equal(640 * 360 * 4, MovieDecoding.FrameBytes(640, 360));
        Assert.Throws<ArgumentOutOfRangeException>(() => MovieDecoding.FrameBytes(0, 360));
    }

    /// <summary>
    /// The first frame is due at once, then one more each 1/25 s: 0.039 s is 0.975 of a frame and
    /// still gives 1, while 0.04 s gives 2. A negative time counts as the start.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.039, 1)]
    [InlineData(0.04, 2)]
    [InlineData(1.0, 26)]
    [InlineData(-1.0, 1)]
    public void FramesDueFollowTheClock(double seconds, long due) => Assert.Equal(due, MovieDecoding.FramesDue(seconds, 25));

    [Fact]
    public void FfmpegIsFoundInTheFirstAbsolutePathFolderThatHasIt()
    {
        var sep = Path.PathSeparator;
        // The relative folder has a match too, which shows that it is skipped; /usr/bin then wins
        // by standing before /opt/a.
        var exists = new HashSet<string> { Path.Combine("/opt/a", "ffmpeg"), Path.Combine("/usr/bin", "ffmpeg"), Path.Combine("rel", "ffmpeg") };
        Assert.Equal(Path.Combine("/usr/bin", "ffmpeg"), DogPatrol.Packages.Platform.ProgramSearch.FindOnPath("ffmpeg", $"rel{sep}/nope{sep}/usr/bin{sep}/opt/a", false, exists.Contains));
        Assert.Null(DogPatrol.Packages.Platform.ProgramSearch.FindOnPath("ffmpeg", $"rel{sep}/nope", false, exists.Contains));
        Assert.Null(DogPatrol.Packages.Platform.ProgramSearch.FindOnPath("ffmpeg", null, false, exists.Contains));
        Assert.Null(DogPatrol.Packages.Platform.ProgramSearch.FindOnPath("ffmpeg", "/usr/bin", true, exists.Contains));   // Windows wants ffmpeg.exe
    }

    [Theory]
    [InlineData("Kesto.mp4", true)]
    [InlineData("../Kesto.mp4", false)]
    [InlineData("sub/Kesto.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    public void OnlyPlainFileNamesArePackagedMovies(string name, bool ok)
    {
        var folder = Path.Combine(Path.GetTempPath(), "movies");
        var path = MovieDecoding.MoviePath(folder, name);
        Assert.Equal(ok, path is not null);
        if (ok) Assert.Equal(Path.Combine(folder, name), path);
    }

    [Fact]
    public void APressThatBeganDuringTheMovieCancelsItWhenLetGo()
    {
        var w = new CancelWatcher();
        // Held from before the movie: ignored until released once.
        Assert.False(w.Update(true));
        Assert.False(w.Update(true));
        Assert.False(w.Update(false));
        Assert.False(w.Update(false));
        // A new press: nothing while held, the end at the release, once.
        Assert.False(w.Update(true));
        Assert.False(w.Update(true));
        Assert.True(w.Update(false));
        Assert.False(w.Update(false));
    }

    [Theory]
    [InlineData(false, true)]    // no decoder
    [InlineData(true, false)]    // no file
    public void WithoutDecoderOrFileThePlayerLogsAndReturnsAtOnce(bool withDecoder, bool withFile)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dogpatrol-movies-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            if (withFile) File.WriteAllBytes(Path.Combine(folder, "Kesto.mp4"), new byte[16]);
            var sink = new MemoryLogSink();
            var log = new Log();
            log.AddSink(sink);
            // The decoder path leads nowhere, so the missing movie must be noticed before any
            // program is started.
            var player = new DesktopMoviePlayer(log, () => false, folder, withDecoder ? "/no/such/ffmpeg" : null);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(MovieOutcome.Unavailable, player.PlayFullScreenCancelOnInput("Kesto.mp4"));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1));
            var line = Assert.Single(sink.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(withFile ? "ffmpeg is not on PATH" : "not packaged", line.Text, StringComparison.Ordinal);
            Assert.EndsWith("black screen for 0 s", line.Text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
