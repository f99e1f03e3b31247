using System.Text;
using System.Text.Json;

namespace DogPatrol.Engine;

/// <summary>Where the store's values are kept between runs.</summary>
public interface IStoreBackend
{
    Dictionary<string, int> Load(Log log);
    void Save(IReadOnlyDictionary<string, int> values, Log log);
}

/// <summary>The persistent key-value store of 32-bit integers.</summary>
public sealed class PersistentStore
{
    private readonly Dictionary<string, int> _values;
    private readonly IStoreBackend _backend;
    private readonly Log _log;
    private bool _dirty;

    public PersistentStore(IStoreBackend backend, Log log)
    {
        _backend = backend;
        _log = log;
        _values = backend.Load(log);
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Keys in ordinal order, for dumps.</summary>
    public string[] SortedKeys()
    {
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        return keys;
    }

    /// <summary>Saves that failed in this run.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>Raised on the main thread after each failed save, with the reason.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Shortest time between two saves made only because something changed.</summary>
    public const double ChangeSaveInterval = 1.0;

    /// <summary>After a failed save, changes wait this long before the next try (scene switches still try).</summary>
    public const double RetryAfterFailure = 30.0;

    private double _lastWriteAt = double.NegativeInfinity;
    private double _clock;
    private bool _lastFailed;

    /// <summary>The explicit save: always writes.</summary>
    public void Save()
    {
        _lastWriteAt = _clock;
        try
        {
            _backend.Save(_values, _log);
            _dirty = false;
            _lastFailed = false;
        }
        catch (Exception ex)
        {
            FailedSaves++;
            _lastFailed = true;
            _log.EngineError($"Could not save the store: {ex.Message}");
            SaveFailed?.Invoke(ex.Message);
        }
    }

    /// <summary>Scene switches, quits and focus loss: writes only what changed.</summary>
    public void AutoSave()
    {
        if (_dirty) Save();
    }

    /// <summary>
    /// End of every frame, with the real time: a change reaches the disk within about a second, so a
    /// result shown on screen survives a crash or a kill, without writing every frame.
    /// </summary>
    public void SaveChangesSoon(double realTime)
    {
        _clock = realTime;
        if (!_dirty) return;
        var wait = _lastFailed ? RetryAfterFailure : ChangeSaveInterval;
        if (realTime - _lastWriteAt >= wait - 1e-9) Save();
    }
}

/// <summary>Store kept in memory; tests seed it, read it and count its saves.</summary>
public sealed class MemoryStoreBackend : IStoreBackend
{
    public MemoryStoreBackend(IReadOnlyDictionary<string, int>? seed = null)
    {
        if (seed is not null) foreach (var kv in seed) Saved[kv.Key] = kv.Value;
    }

    /// <summary>The values as of the last save: what a next launch would read.</summary>
    public Dictionary<string, int> Saved { get; } = new();
    public int SaveCount { get; private set; }

    public Dictionary<string, int> Load(Log log) => new(Saved);

    public void Save(IReadOnlyDictionary<string, int> values, Log log)
    {
        Saved.Clear();
        foreach (var kv in values) Saved[kv.Key] = kv.Value;
        SaveCount++;
    }
}

/// <summary>
/// One readable JSON file of key to integer. Writes go to a temporary file of its own, created fresh beside
/// the store, flushed to disk, then renamed over the old file, so a crash never leaves a half-written store
/// and no two writers ever share a temporary file. A store that is a symbolic link is read and written
/// through the link. Anything that is not a small regular file is set aside and the game starts from defaults.
/// </summary>
public sealed class FileStoreBackend : IStoreBackend
{
    public const string FileName = "prefs.json";

    /// <summary>A store is a few dozen keys; anything bigger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Func<string>? _tempNames;

    /// <param name="tempNames">Names for the temporary file (tests plant things in its way); unique by default.</param>
    public FileStoreBackend(string folder, Func<string>? tempNames = null)
    {
        Folder = folder;
        _tempNames = tempNames;
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public Dictionary<string, int> Load(Log log)
    {
        var path = FilePath;
        // Only one game runs per data folder, so none of these belongs to a save still under way.
        AtomicFile.RemoveStaleTemps(path, log);
        Exception problem;
        switch (FileKind.Of(path))
        {
            case FileKindOf.Missing:
                return new Dictionary<string, int>();
            case FileKindOf.Directory:
                problem = new InvalidDataException("it is a folder, not a file");
                break;
            case FileKindOf.Other:
                problem = new InvalidDataException("it is not a regular file (a device, pipe or socket)");
                break;
            default:
                try { return Parse(ReadCapped(path)); }
                // Invalid UTF-8 in a key surfaces as InvalidOperationException (a DecoderFallbackException inside).
                catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException)
                {
                    problem = ex;
                }
                break;
        }
        SetAside(path, problem, log);
        return new Dictionary<string, int>();
    }

    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[Math.Min(MaxFileBytes + 1, Math.Max(4096, fs.CanSeek ? fs.Length + 1 : 4096))];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes} bytes");
                Array.Resize(ref buffer, (int)Math.Min(MaxFileBytes + 1L, buffer.Length * 2L));
            }
            var n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        Array.Resize(ref buffer, total);
        return buffer;
    }

    private void SetAside(string path, Exception problem, Log log)
    {
        var stamp = "prefs.corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var aside = Path.Combine(Folder, stamp);
        // Two bad files within one millisecond must not collide: the second would stay in place and be overwritten.
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = Path.Combine(Folder, $"{stamp}-{n}");
        try
        {
            // A link is moved as the link; a folder in the store's place is moved as a folder.
            if (new FileInfo(path).LinkTarget is null && Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            log.EngineWarning($"The saved progress in {path} could not be read ({problem.Message}); it was moved to {aside} and the game starts from defaults.");
        }
        catch (Exception moveEx)
        {
            log.EngineWarning($"The saved progress in {path} could not be read ({problem.Message}) nor moved aside ({moveEx.Message}); the game starts from defaults.");
        }
    }

    public static Dictionary<string, int> Parse(ReadOnlySpan<byte> utf8)
    {
        // Editors may save with a byte-order mark; it is not part of the JSON.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        var result = new Dictionary<string, int>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("the store is not a JSON object");
        while (true)
        {
            if (!reader.Read()) throw new InvalidDataException("the store ends early");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new InvalidDataException("expected a key");
            var key = reader.GetString()!;
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value))
                throw new InvalidDataException($"the value of '{key}' is not a 32-bit integer");
            result[key] = value;
        }
        if (reader.Read()) throw new InvalidDataException("unexpected content after the store");
        return result;
    }

    public static byte[] Format(IReadOnlyDictionary<string, int> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, values[k]);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    public void Save(IReadOnlyDictionary<string, int> values, Log log)
    {
        Directory.CreateDirectory(Folder);
        AtomicFile.Write(FilePath, Format(values), _tempNames?.Invoke());
    }

    internal static string Describe(IReadOnlyDictionary<string, int> values) => Encoding.UTF8.GetString(Format(values));
}
