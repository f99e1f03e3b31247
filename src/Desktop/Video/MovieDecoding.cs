using System.Diagnostics;

namespace DogPatrol.Desktop.Video;

/// <summary>Where the frame goes on screen: the movie scaled to fit, centred, the rest left black.</summary>
internal readonly record struct FitRect(float X, float Y, float Width, float Height);

/// <summary>The parts of movie playback that need no window: the decoder's command, frame sizes, placement.</summary>
internal static class MovieDecoding
{
    /// <summary>Every movie is decoded to this size and rate, whatever it was made at.</summary>
    public const int FrameWidth = 640;
    public const int FrameHeight = 360;
    public const int FramesPerSecond = 25;

    public static int FrameBytes(int width, int height) =>
        width > 0 && height > 0 ? checked(width * height * 4) : throw new ArgumentOutOfRangeException(nameof(width));

    /// <summary>The largest rectangle of the frame's shape inside the screen, centred.</summary>
    public static FitRect Fit(int frameWidth, int frameHeight, int screenWidth, int screenHeight)
    {
        if (frameWidth <= 0 || frameHeight <= 0 || screenWidth <= 0 || screenHeight <= 0) return new FitRect(0, 0, 0, 0);
        var scale = Math.Min(screenWidth / (float)frameWidth, screenHeight / (float)frameHeight);
        var w = frameWidth * scale;
        var h = frameHeight * scale;
        return new FitRect((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }

    /// <summary>
    /// ffmpeg's arguments: the file read as a plain local file (never a URL or device), no sound,
    /// scaled to fit and padded to exactly the frame size, at a fixed rate, as raw RGBA on stdout.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string moviePath, int width, int height, int fps)
    {
        if (!Path.IsPathFullyQualified(moviePath)) throw new ArgumentException("the movie path must be absolute", nameof(moviePath));
        var filter = FormattableString.Invariant(
            $"scale={width}:{height}:force_original_aspect_ratio=decrease,pad={width}:{height}:(ow-iw)/2:(oh-ih)/2:color=black,fps={fps}");
        return new[]
        {
            "-v", "error", "-nostdin",
            "-i", "file:" + moviePath,
            "-an", "-sn",
            "-vf", filter,
            "-f", "rawvideo", "-pix_fmt", "rgba",
            "pipe:1",
        };
    }

    public static ProcessStartInfo StartInfo(string ffmpegPath, string moviePath, int width, int height, int fps)
    {
        var info = new ProcessStartInfo(ffmpegPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(moviePath, width, height, fps)) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>The packaged movie's full path, or null for a name that is not a plain file name.</summary>
    public static string? MoviePath(string moviesFolder, string fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..") return null;
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        return Path.Combine(moviesFolder, fileName);
    }

    /// <summary>How many frames should be on screen by now (the first shows at once).</summary>
    public static long FramesDue(double secondsSinceFirstFrame, int fps) =>
        1 + (long)Math.Floor(Math.Max(0, secondsSinceFirstFrame) * fps);
}

/// <summary>
/// Ends the movie on a press that began while it played, once that press is let go, so the whole
/// touch (or key press) goes to the movie and the next scene never sees it. Input already held when
/// the movie started counts only after it has been released once.
/// </summary>
internal sealed class CancelWatcher
{
    private bool _armed;
    private bool _pressed;

    /// <summary>Feeds whether anything is held now; true when the movie should end.</summary>
    public bool Update(bool anyDown)
    {
        if (!_armed)
        {
            if (!anyDown) _armed = true;
            return false;
        }
        if (anyDown) { _pressed = true; return false; }
        if (!_pressed) return false;
        _pressed = false;
        return true;
    }
}
