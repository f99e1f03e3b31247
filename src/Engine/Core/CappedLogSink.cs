using System.Text;

namespace DogPatrol.Engine;

/// <summary>
/// Writes lines like <see cref="TextWriterLogSink"/> until the run has written about the cap, then one last
/// line saying the log stopped, then nothing: a long run with a noisy fault must not fill the disk. A log
/// that cannot be written (a full disk) stops at the first failure instead of failing again on every line.
/// </summary>
public sealed class CappedLogSink : ILogSink
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;

    /// <summary>Room kept for the closing line.</summary>
    private const int Reserve = 256;

    private readonly TextWriter _writer;
    private readonly long _maxBytes;
    private long _written;

    public CappedLogSink(TextWriter writer, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, Reserve * 2);
        _writer = writer;
        _maxBytes = maxBytes;
    }

    public bool Stopped { get; private set; }

    /// <summary>Why writing failed, when it did; the log stopped there.</summary>
    public string? WriteFailure { get; private set; }

    /// <summary>UTF-8 bytes written so far, the closing line included.</summary>
    public long WrittenBytes => _written;

    public static string StopLine(long maxBytes) =>
        $"log stopped: this run's log reached its cap of {maxBytes} bytes; later lines are not written";

    public void Write(in LogLine line)
    {
        if (Stopped) return;
        var text = TextWriterLogSink.Prefix(line.Level) + line.Text;
        var bytes = Encoding.UTF8.GetByteCount(text) + 1;
        if (_written + bytes > _maxBytes - Reserve)
        {
            Stopped = true;
            text = StopLine(_maxBytes);
            bytes = Encoding.UTF8.GetByteCount(text) + 1;
        }
        try
        {
            _writer.Write(text);
            _writer.Write('\n');
            _writer.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Stopped = true;
            WriteFailure = ex.Message;
            return;
        }
        _written += bytes;
    }
}
