/*
 * Plays a movie by running ffmpeg as a child process while the caller is held in a nested frame
 * loop. PlayFullScreenCancelOnInput checks the file and decoder, starts the process and wraps it
 * in a FrameReader, whose thread fills a bounded queue; Show empties that queue into one texture
 * at the movie's rate. Frame buffers circulate between the two threads: filled, queued, uploaded
 * or skipped, then returned for refilling. A missing file or decoder, or a run that ends without
 * frames, goes to Fallback. The raylib calls stay on the calling thread.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using DogPatrol.Engine;
using DogPatrol.Packages.Movie;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Video;

/// <summary>
/// Movies in the window: ffmpeg decodes the file to raw frames on a pipe, each frame goes into one
/// texture drawn to fit on black. The call runs its own little frame loop until the movie ends, is
/// cancelled by a click, touch or key, or the window closes. Without ffmpeg or the file it shows
/// black for <see cref="FallbackSeconds"/> (0 by default) and returns.
/// </summary>
internal sealed class DesktopMoviePlayer : IMoviePlayer
{
    /// <summary>Longest wait for ffmpeg's first frame before the movie is given up.</summary>
    private const double FirstFrameTimeout = 5;
    /// <summary>
    /// Bounds the memory and the decoder's lead: with three frames of 640 x 360 x 4 = 921,600 bytes
    /// waiting, the reader blocks, the pipe fills up and ffmpeg has to wait.
    /// </summary>
    private const int QueuedFrames = 3;

    private readonly Log _log;
    /// <summary>
    /// Asked once a loop; true is treated like a closing window.
    /// </summary>
    private readonly Func<bool> _interrupted;
    private readonly string _moviesFolder;
    private readonly string? _ffmpeg;

    /// <param name="ffmpegPath">The decoder's full path, or null when there is none.</param>
    public DesktopMoviePlayer(Log log, Func<bool> interrupted, string moviesFolder, string? ffmpegPath, double fallbackSeconds = 0)
    {
        _log = log;
        _interrupted = interrupted;
        _moviesFolder = moviesFolder;
        _ffmpeg = ffmpegPath;
        FallbackSeconds = Math.Max(0, fallbackSeconds);
    }

    /// <summary>The player of the game window: the movies packaged beside the executable, ffmpeg from PATH.</summary>
    public static DesktopMoviePlayer ForThisMachine(Log log, Func<bool> interrupted) =>
        new(log, interrupted, Path.Combine(AppContext.BaseDirectory, "assets", "movies"),
            DogPatrol.Packages.Platform.ProgramSearch.FindOnPath("ffmpeg", Environment.GetEnvironmentVariable("PATH"), OperatingSystem.IsWindows(), File.Exists));

    /// <summary>How long the black screen stays when the movie cannot be played.</summary>
    public double FallbackSeconds { get; }

    public MovieOutcome PlayFullScreenCancelOnInput(string fileName)
    {
        // A name with a folder part yields null and is reported like a missing file.
        var path = MovieDecoding.MoviePath(_moviesFolder, fileName);
        if (path is null || !File.Exists(path)) return Fallback(fileName, "the file is not packaged with the game");
        if (_ffmpeg is null) return Fallback(fileName, "no movie decoder (ffmpeg is not on PATH)");

        Process process;
        try
        {
            // A null process is turned into an exception the filter below accepts, so it takes the
            // same fallback as a failed start.
            process = Process.Start(MovieDecoding.StartInfo(_ffmpeg, path, MovieDecoding.FrameWidth, MovieDecoding.FrameHeight, MovieDecoding.FramesPerSecond))
                ?? throw new InvalidOperationException("no process");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or IOException)
        {
            return Fallback(fileName, "the decoder could not be started: " + ex.Message);
        }

        using var decoder = new FrameReader(process, MovieDecoding.FrameBytes(MovieDecoding.FrameWidth, MovieDecoding.FrameHeight));
        _log.EngineInfo($"Movie {fileName}: playing");
        var (outcome, frames) = Show(decoder);
        // Stopped before the outcome is judged, so that no decoder keeps running behind a
        // fallback's black screen; the using alone would stop it only on return.
        decoder.Stop();
        // Ended with no frames covers both a decoder that quit early and one that missed the
        // first-frame timeout.
        if (frames == 0 && outcome == MovieOutcome.Ended)
            return Fallback(fileName, "the decoder gave no frames" + (decoder.Errors.Length > 0 ? ": " + decoder.Errors : ""));
        _log.EngineInfo($"Movie {fileName}: {Describe(outcome)} after {frames} frames");
        return outcome;
    }

    private static string Describe(MovieOutcome o) => o switch
    {
        MovieOutcome.Ended => "ended",
        MovieOutcome.Cancelled => "cancelled by input",
        MovieOutcome.Closed => "stopped, the window is closing",
        _ => "not shown",
    };

    /// <summary>
    /// Runs the loop on the caller's thread. The returned count includes frames taken but skipped,
    /// so zero means that ffmpeg delivered nothing.
    /// </summary>
    private (MovieOutcome Outcome, long Frames) Show(FrameReader decoder)
    {
        // The black image only gives the texture its size and RGBA layout, which the raw frames
        // must match byte for byte; its copy in main memory is freed after the upload.
        var image = R.Raylib.GenImageColor(MovieDecoding.FrameWidth, MovieDecoding.FrameHeight, R.Color.Black);
        var texture = R.Raylib.LoadTextureFromImage(image);
        R.Raylib.UnloadImage(image);
        R.Raylib.SetTextureFilter(texture, R.TextureFilter.Bilinear);
        var input = new MovieInput();
        var clock = Stopwatch.StartNew();
        // Movie time starts at the first frame taken, so ffmpeg's start-up delay does not count as
        // lateness.
        double? firstAt = null;
        long shown = 0;
        try
        {
            while (true)
            {
                if (R.Raylib.WindowShouldClose() || _interrupted()) return (MovieOutcome.Closed, shown);
                if (input.Cancelled()) return (MovieOutcome.Cancelled, shown);

                var now = clock.Elapsed.TotalSeconds;
                // Before the first frame exactly one is due. After it, at 25 frames a second, 0.1
                // s gives 1 + floor(2.5) = 3.
                var due = firstAt is double t0 ? MovieDecoding.FramesDue(now - t0, MovieDecoding.FramesPerSecond) : 1;
                // Late frames are skipped so the movie keeps its pace on a slow machine.
                while (shown < due && decoder.TryTake(out var frame))
                {
                    // Only the newest frame on hand is uploaded. With 4 shown, 7 due and 3 queued,
                    // two are passed over and the third is uploaded; if the queue runs dry sooner,
                    // its last frame is used so the picture still moves.
                    if (shown == due - 1 || decoder.Queued == 0) R.Raylib.UpdateTexture(texture, frame);
                    // Returned only after the upload, since the reader may overwrite the buffer at
                    // once.
                    decoder.Return(frame);
                    firstAt ??= now;
                    shown++;
                }
                // Waiting for another frame to fall due gives the last one its full time: a
                // 50-frame movie ends when frame 51 is due, 2 s after the first.
                if (shown < due && decoder.Finished) return (MovieOutcome.Ended, shown);
                if (firstAt is null && now > FirstFrameTimeout) return (MovieOutcome.Ended, shown);

                Draw(texture, shown > 0);
            }
        }
        finally
        {
            R.Raylib.UnloadTexture(texture);
        }
    }

    private static void Draw(R.Texture2D texture, bool withFrame)
    {
        R.Raylib.BeginDrawing();
        Rendering.ScreenClear.All(R.Color.Black);
        if (withFrame)
        {
            // Fitted anew each frame, so a resized window is followed. On a 1280 x 1024 screen the
            // scale is 2 and the picture is 1280 x 720, starting at y = 152.
            var fit = MovieDecoding.Fit(texture.Width, texture.Height, R.Raylib.GetScreenWidth(), R.Raylib.GetScreenHeight());
            R.Raylib.DrawTexturePro(texture, new R.Rectangle(0, 0, texture.Width, texture.Height),
                new R.Rectangle(fit.X, fit.Y, fit.Width, fit.Height), System.Numerics.Vector2.Zero, 0, R.Color.White);
        }
        // EndDrawing also polls input and waits out the target frame rate; without it the loop
        // would spin and see no new key or close request.
        R.Raylib.EndDrawing();
    }

    private MovieOutcome Fallback(string fileName, string why)
    {
        _log.EngineWarning(FormattableString.Invariant($"Movie {fileName}: {why}; black screen for {FallbackSeconds:0.##} s"));
        // With no fallback time nothing is drawn, and the caller hears at once that the movie was
        // unavailable.
        if (FallbackSeconds <= 0) return MovieOutcome.Unavailable;
        var input = new MovieInput();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < FallbackSeconds)
        {
            if (R.Raylib.WindowShouldClose() || _interrupted()) return MovieOutcome.Closed;
            if (input.Cancelled()) return MovieOutcome.Cancelled;
            R.Raylib.BeginDrawing();
            Rendering.ScreenClear.All(R.Color.Black);
            R.Raylib.EndDrawing();
        }
        return MovieOutcome.Unavailable;
    }

    /// <summary>Mouse buttons, touches, keys and gamepad buttons, fed to the cancel rule once a loop.</summary>
    private sealed class MovieInput
    {
        private readonly CancelWatcher _watcher = new();
        /// <summary>
        /// Keys seen going down and not yet released; raylib's queue reports a press once, while
        /// the cancel rule needs to know what is still held.
        /// </summary>
        private readonly HashSet<R.KeyboardKey> _keys = new();

        public bool Cancelled()
        {
            // GetKeyPressed returns 0 once its queue is empty, so this collects every press
            // waiting there.
            for (var k = R.Raylib.GetKeyPressed(); k != 0; k = R.Raylib.GetKeyPressed()) _keys.Add((R.KeyboardKey)k);
            _keys.RemoveWhere(k => !R.Raylib.IsKeyDown(k));
            var down = _keys.Count > 0
                || R.Raylib.IsMouseButtonDown(R.MouseButton.Left) || R.Raylib.IsMouseButtonDown(R.MouseButton.Right)
                || R.Raylib.GetTouchPointCount() > 0;
            if (R.Raylib.IsGamepadAvailable(0))
                for (var b = R.GamepadButton.LeftFaceUp; b <= R.GamepadButton.RightThumb; b++) down |= R.Raylib.IsGamepadButtonDown(0, b);
            // The watcher answers true on release, not on press: up, down, down, up cancels at the
            // fourth call.
            return _watcher.Update(down);
        }
    }

    /// <summary>Reads whole frames from ffmpeg's stdout on its own thread into a few reused buffers.</summary>
    private sealed class FrameReader : IDisposable
    {
        private readonly Process _process;
        private readonly int _frameBytes;
        private readonly BlockingCollection<byte[]> _filled = new(QueuedFrames);
        /// <summary>
        /// Buffers ready for reuse. A new one is made only when this is empty, so at most five
        /// exist: three queued, one being shown and one being filled.
        /// </summary>
        private readonly ConcurrentBag<byte[]> _free = new();
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;
        /// <summary>
        /// Appended to by the process's error callback and read by the playing thread, hence the
        /// lock around each use.
        /// </summary>
        private readonly System.Text.StringBuilder _errors = new();

        public FrameReader(Process process, int frameBytes)
        {
            _process = process;
            _frameBytes = frameBytes;
            // Stderr is drained for the whole run, even past the length limit, because a full
            // error pipe would block ffmpeg.
            _process.ErrorDataReceived += (_, e) =>
            {
                // Null data marks the end of the stream.
                if (e.Data is null) return;
                lock (_errors) if (_errors.Length < 500) _errors.Append(e.Data).Append(' ');
            };
            _process.BeginErrorReadLine();
            // A background thread does not keep the program alive if it is still waiting on the
            // pipe at exit.
            _thread = new Thread(Read) { IsBackground = true, Name = "movie decoder" };
            _thread.Start();
        }

        public string Errors { get { lock (_errors) return _errors.ToString().Trim(); } }
        public int Queued => _filled.Count;
        /// <summary>
        /// True only when the reader has stopped adding and the queue is empty, so frames still
        /// waiting are shown first.
        /// </summary>
        public bool Finished => _filled.IsCompleted;

        public bool TryTake(out byte[] frame) => _filled.TryTake(out frame!);
        public void Return(byte[] frame) => _free.Add(frame);

        /// <summary>
        /// Runs on the reader thread until the stream ends, fails or is stopped. Every way out
        /// completes the queue, without which Finished would stay false and Show could wait forever
        /// on the last frame.
        /// </summary>
        private void Read()
        {
            var stream = _process.StandardOutput.BaseStream;
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var frame = _free.TryTake(out var b) ? b : new byte[_frameBytes];
                    var got = 0;
                    while (got < _frameBytes)
                    {
                        // A pipe may hand over fewer bytes than asked for, so reads repeat until
                        // the frame is whole.
                        var n = stream.Read(frame, got, _frameBytes - got);
                        // Zero bytes means ffmpeg closed its output; a partly filled frame is
                        // dropped.
                        if (n == 0) return;
                        got += n;
                    }
                    // Blocks while the queue is full; the token lets Stop break that wait.
                    _filled.Add(frame, _stop.Token);
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
            finally { _filled.CompleteAdding(); }
        }

        /// <summary>Ends the decoder at once (the movie may have been cancelled mid-way) and waits for the reader.</summary>
        public void Stop()
        {
            // Cancelling frees a reader waiting on a full queue, and killing the process then ends
            // a read waiting on the pipe; only after both can the join be expected to finish
            // quickly.
            _stop.Cancel();
            // The process may exit between the check and the kill, which is why the exceptions are
            // swallowed.
            try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            catch (Win32Exception) { }
            _thread.Join(TimeSpan.FromSeconds(2));
            try { _process.WaitForExit(2000); } catch (InvalidOperationException) { }
        }

        public void Dispose()
        {
            // Covers the case where Show threw and Stop was not reached. After a normal run it is
            // a second call, made before the process and queue it uses are disposed.
            Stop();
            _process.Dispose();
            _filled.Dispose();
            _stop.Dispose();
        }
    }
}
