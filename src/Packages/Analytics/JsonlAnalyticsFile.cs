using System.Text.Encodings.Web;
using System.Text.Json;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Analytics;

/// <summary>
/// Appends one JSON object per event to a file, so a player or maintainer can read exactly what
/// would have been sent. Events are rare, so each one is written and the file closed at once (on the
/// background writer when there is one); nothing happens between events. The file is opened through the
/// player-file door (never a FIFO or a device, never through a link onto another file) and begun afresh at
/// 1 MiB, the full one kept as "name.old". A file that cannot be written loses that event, never the game.
/// </summary>
public sealed class JsonlAnalyticsFile : IAnalyticsRecorder
{
    private static readonly byte[] NewLine = { (byte)'\n' };

    // Chinese text stays readable in the file; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>Size at which the file is begun afresh.</summary>
    public const long RotateBytes = 1 << 20;

    private readonly Log? _log;
    private readonly object _gate = new();
    private readonly PlayerFiles _files;
    private readonly string _name;
    private readonly IFileWrites _writes;
    private bool _warned;

    public JsonlAnalyticsFile(string path, Log? log = null)
        : this(new PlayerFiles(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!, log), System.IO.Path.GetFileName(path), null, log) { }

    public JsonlAnalyticsFile(PlayerFiles files, string name, IFileWrites? writes, Log? log = null)
    {
        _files = files;
        _name = name;
        _writes = writes ?? InlineWrites.Instance;
        _log = log;
    }

    public string Path => _files.PathOf(_name);

    public void Record(AnalyticsEvent e)
    {
        // The line is made now; only the append waits for the writer. Each event has a key of its own, so none replaces another.
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Options))
        {
            Write(writer, e);
        }
        buffer.Write(NewLine);
        var line = buffer.ToArray();
        _writes.Enqueue(_name + "#" + Interlocked.Increment(ref _sequence).ToString(System.Globalization.CultureInfo.InvariantCulture), () => Append(line));
    }

    private long _sequence;

    private void Append(byte[] line)
    {
        lock (_gate)
        {
            if (_files.ReadOnly) return;
            try
            {
                using var stream = _files.OpenAppend(_name, RotateBytes);
                stream.Write(line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_warned) return;
                _warned = true;
                _log?.EngineWarning($"Analytics file {Path} cannot be written: {ex.Message}");
            }
        }
    }

    internal static void Write(Utf8JsonWriter w, AnalyticsEvent e)
    {
        w.WriteStartObject();
        w.WriteString("time", e.TimeUtc.ToUniversalTime().ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        switch (e.Kind)
        {
            case AnalyticsEventKind.Progression:
                w.WriteString("type", "progression");
                w.WriteString("status", e.Status?.ToString() ?? "");
                w.WriteStartArray("names");
                foreach (var n in e.Progression ?? Array.Empty<string>()) w.WriteStringValue(n);
                w.WriteEndArray();
                break;
            case AnalyticsEventKind.Design:
                w.WriteString("type", "design");
                w.WriteString("event", e.Name);
                break;
            default:
                w.WriteString("type", "custom");
                w.WriteString("name", e.Name);
                break;
        }
        w.WriteEndObject();
    }
}
