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

    /// <summary>The explicit save: always writes.</summary>
    public void Save()
    {
        try
        {
            _backend.Save(_values, _log);
            _dirty = false;
        }
        catch (Exception ex) { _log.EngineError($"Could not save the store: {ex.Message}"); }
    }

    /// <summary>Scene switches, quits and focus loss: writes only what changed.</summary>
    public void AutoSave()
    {
        if (_dirty) Save();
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
/// One readable JSON file of key to integer. Writes go to a temporary file in the same folder,
/// flushed to disk, then renamed over the old file, so a crash never leaves a half-written store.
/// A file that cannot be read is set aside and the game starts from defaults.
/// </summary>
public sealed class FileStoreBackend : IStoreBackend
{
    public const string FileName = "prefs.json";

    public FileStoreBackend(string folder) => Folder = folder;

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    public Dictionary<string, int> Load(Log log)
    {
        var path = FilePath;
        if (!File.Exists(path)) return new Dictionary<string, int>();
        try
        {
            return Parse(File.ReadAllBytes(path));
        }
        // Invalid UTF-8 in a key surfaces as InvalidOperationException (a DecoderFallbackException inside).
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            var stamp = "prefs.corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
            var aside = Path.Combine(Folder, stamp);
            // Two bad files within one millisecond must not collide: the second would stay in place and be overwritten.
            for (var n = 1; File.Exists(aside); n++) aside = Path.Combine(Folder, $"{stamp}-{n}");
            try
            {
                File.Move(path, aside);
                log.EngineWarning($"The saved progress in {path} could not be read ({ex.Message}); it was moved to {aside} and the game starts from defaults.");
            }
            catch (Exception moveEx)
            {
                log.EngineWarning($"The saved progress in {path} could not be read ({ex.Message}) nor moved aside ({moveEx.Message}); the game starts from defaults.");
            }
            return new Dictionary<string, int>();
        }
    }

    public static Dictionary<string, int> Parse(ReadOnlySpan<byte> utf8)
    {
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
        var tmp = Path.Combine(Folder, FileName + ".tmp");
        var bytes = Format(values);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }

    internal static string Describe(IReadOnlyDictionary<string, int> values) => Encoding.UTF8.GetString(Format(values));
}
