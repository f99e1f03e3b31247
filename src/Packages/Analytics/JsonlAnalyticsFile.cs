using System.Text.Encodings.Web;
using System.Text.Json;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Analytics;

/// <summary>
/// Appends one JSON object per event to a file, so a player or maintainer can read exactly what
/// would have been sent. Events are rare, so each one is written and the file closed at once;
/// nothing happens between events. A file that cannot be written loses that event, never the game.
/// </summary>
public sealed class JsonlAnalyticsFile : IAnalyticsRecorder
{
    private static readonly byte[] NewLine = { (byte)'\n' };

    // Chinese text stays readable in the file; quotes, backslashes and control characters are still escaped.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Log? _log;
    private readonly object _gate = new();
    private bool _warned;

    public JsonlAnalyticsFile(string path, Log? log = null)
    {
        Path = path;
        _log = log;
    }

    public string Path { get; }

    public void Record(AnalyticsEvent e)
    {
        lock (_gate)
        {
            try
            {
                var dir = System.IO.Path.GetDirectoryName(Path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
                using (var writer = new Utf8JsonWriter(stream, Options))
                {
                    Write(writer, e);
                }
                stream.Write(NewLine);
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
