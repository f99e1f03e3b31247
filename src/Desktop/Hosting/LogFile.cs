using System.Text;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// This run's log file, dogpatrol.log, with the previous run's kept beside it as dogpatrol.log.old. Lines go
/// through a capped sink; a disk that fills up stops the log, never the game, and closing it never throws.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly TextWriter _stderr;
    private readonly string _path;

    /// <summary>A log over an open stream (tests give one that fails like a full disk).</summary>
    internal LogFile(string path, Stream stream, TextWriter stderr, long maxBytes = CappedLogSink.DefaultMaxBytes)
    {
        _path = path;
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false };
        _stderr = stderr;
        Sink = new CappedLogSink(_writer, maxBytes);
    }

    public CappedLogSink Sink { get; }

    /// <summary>The log at the path, or null (said on standard error) when the folder does not take it.</summary>
    public static LogFile? Open(string path, TextWriter stderr, long maxBytes = CappedLogSink.DefaultMaxBytes) =>
        Open(new PlayerFiles(Path.GetDirectoryName(Path.GetFullPath(path))!), Path.GetFileName(path), stderr, maxBytes);

    /// <summary>
    /// This run's log, begun afresh through the player-file door: whatever had the name before (a file, a link,
    /// a FIFO) is renamed to name.old unopened, and a new regular file is made. Null when that fails.
    /// </summary>
    public static LogFile? Open(PlayerFiles files, string name, TextWriter stderr, long maxBytes = CappedLogSink.DefaultMaxBytes)
    {
        var path = files.PathOf(name);
        try
        {
            return new LogFile(path, files.CreateFresh(name), stderr, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"dogpatrol: warning: cannot write the log file {path}: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What did not reach the disk is lost either way; the file handle is closed all the same.
        }
        if (Sink.WriteFailure is { } why)
            _stderr.WriteLine($"dogpatrol: warning: the log file {_path} stopped early: {why}");
    }
}
