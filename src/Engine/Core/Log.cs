namespace DogPatrol.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log: level, text as given, the frame it was written in, and whether the engine wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, long Frame, bool FromEngine);

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The engine log: game lines exactly as given; engine lines marked as such.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Func<long> FrameSource { get; set; } = static () => 0;

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string text) => Write(LogLevel.Info, text, false);
    public void Warning(string text) => Write(LogLevel.Warning, text, false);
    public void Error(string text) => Write(LogLevel.Error, text, false);

    public void EngineInfo(string text) => Write(LogLevel.Info, text, true);
    public void EngineWarning(string text) => Write(LogLevel.Warning, text, true);
    public void EngineError(string text) => Write(LogLevel.Error, text, true);

    /// <summary>Exceptions the engine's guards caught and logged; tests assert it stays 0.</summary>
    public int CaughtExceptions { get; private set; }

    /// <summary>The last exception a guard caught, for test failure messages.</summary>
    public Exception? LastException { get; private set; }

    public void Exception(Exception ex, string where)
    {
        CaughtExceptions++;
        LastException = ex;
        Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", true);
    }

    public void Write(LogLevel level, string text, bool fromEngine)
    {
        var line = new LogLine(level, text, FrameSource(), fromEngine);
        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(line); }
                catch (Exception) { /* a broken sink must not stop the game */ }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> _lines;

    /// <param name="capacity">Lines it has room for before its list grows (a test that counts allocation wants none).</param>
    public MemoryLogSink(int capacity = 0) => _lines = new List<LogLine>(capacity);

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(in LogLine line) { lock (_lines) _lines.Add(line); }
    public bool Contains(string text) { lock (_lines) return _lines.Exists(l => l.Text == text); }
    public bool ContainsPart(string part) { lock (_lines) return _lines.Exists(l => l.Text.Contains(part, StringComparison.Ordinal)); }
    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>Writes lines to a text writer, with the level in front of warnings and errors.</summary>
public sealed class TextWriterLogSink : ILogSink
{
    private readonly TextWriter _writer;
    private readonly bool _flush;

    public TextWriterLogSink(TextWriter writer, bool flushEachLine = true)
    {
        _writer = writer;
        _flush = flushEachLine;
    }

    public static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };

    public void Write(in LogLine line)
    {
        _writer.WriteLine(Prefix(line.Level) + line.Text);
        if (_flush) _writer.Flush();
    }
}
