using System.Text;
using System.Text.Json;

namespace DogPatrol.Engine;

/// <summary>What came of reading the store at start.</summary>
public enum StoreLoadOutcome { Read, Missing, SetAside, Unreadable }

/// <summary>How the store's start went: the outcome, where a bad file was moved, and why.</summary>
public sealed record StoreLoadReport(StoreLoadOutcome Outcome, string? AsidePath = null, string? Problem = null, string? Folder = null)
{
    public static readonly StoreLoadReport Fine = new(StoreLoadOutcome.Read);
}

/// <summary>Where the store's values are kept between runs.</summary>
public interface IStoreBackend
{
    Dictionary<string, int> Load(Log log);

    /// <summary>Writes the values; may run on the background writer, never on two threads at once.</summary>
    void Save(IReadOnlyDictionary<string, int> values, Log log);

    /// <summary>How the last load went.</summary>
    StoreLoadReport LastLoad => StoreLoadReport.Fine;

    /// <summary>False when saving would write over something that must stay (a store that could not be read, a read-only run).</summary>
    bool CanSave => true;
}

/// <summary>The persistent key-value store of 32-bit integers.</summary>
public sealed class PersistentStore
{
    private readonly Dictionary<string, int> _values;
    private readonly IStoreBackend _backend;
    private readonly Log _log;
    private readonly IFileWrites _writes;
    private readonly MainThreadQueue? _mainThread;
    private bool _dirty;

    /// <param name="writes">Where saves run; at once on this thread by default.</param>
    /// <param name="mainThread">Where a background save's outcome is reported.</param>
    public PersistentStore(IStoreBackend backend, Log log, IFileWrites? writes = null, MainThreadQueue? mainThread = null)
    {
        _backend = backend;
        _log = log;
        _writes = writes ?? InlineWrites.Instance;
        _mainThread = mainThread;
        _values = backend.Load(log);
    }

    /// <summary>How the store's file was found at start.</summary>
    public StoreLoadReport LoadReport => _backend.LastLoad;

    /// <summary>False when this run does not save the store (see <see cref="IStoreBackend.CanSave"/>).</summary>
    public bool CanSave => _backend.CanSave;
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

    /// <summary>
    /// The explicit save: always writes (unless this run does not save the store). The values are copied and
    /// handed to the writer; with a background writer the frame goes on at once and a failure is reported at a
    /// later frame.
    /// </summary>
    public void Save()
    {
        _lastWriteAt = _clock;
        if (!_backend.CanSave)
        {
            _dirty = false;
            return;
        }
        var snapshot = new Dictionary<string, int>(_values);
        _dirty = false;
        _writes.Enqueue("store", () =>
        {
            Exception? failure = null;
            try { _backend.Save(snapshot, _log); }
            catch (Exception ex)
            {
                failure = ex;
                // Logged at once (the log takes lines from any thread): the quit's own save reports no later frame.
                _log.EngineError($"Could not save the store: {ex.Message}");
            }
            if (_writes.InBackground && _mainThread is not null) _mainThread.Post(() => Saved(failure));
            else Saved(failure);
        });
    }

    private void Saved(Exception? failure)
    {
        if (failure is null)
        {
            _lastFailed = false;
            return;
        }
        FailedSaves++;
        _lastFailed = true;
        _dirty = true;
        SaveFailed?.Invoke(failure.Message);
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
/// One readable JSON file of key to integer, read and written through the player-file door: a temporary file
/// of its own, flushed, renamed over the old one, so a crash never leaves a half-written store. A store that is
/// a symbolic link to a regular file holding a store is read and written through the link. A value of the wrong
/// type is dropped and the rest kept; a file that cannot be parsed, is too large or is not a regular file is
/// set aside and the game starts from defaults; a file that cannot be read for another reason (permission, an
/// I/O error) is left where it is and this run does not save over it.
/// </summary>
public sealed class FileStoreBackend : IStoreBackend
{
    public const string FileName = "prefs.json";
    public const string AsidePrefix = "prefs.corrupt-";

    /// <summary>A store is a few dozen keys; anything bigger is not one.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Func<string>? _tempNames;

    /// <param name="tempNames">Names for the temporary file (tests plant things in its way); unique by default.</param>
    public FileStoreBackend(string folder, Func<string>? tempNames = null) : this(new PlayerFiles(folder), tempNames) { }

    public FileStoreBackend(PlayerFiles files, Func<string>? tempNames = null)
    {
        Files = files;
        _tempNames = tempNames;
    }

    public PlayerFiles Files { get; }
    public string Folder => Files.Folder;
    public string FilePath => Files.PathOf(FileName);

    public StoreLoadReport LastLoad { get; private set; } = StoreLoadReport.Fine;

    public bool CanSave => !Files.ReadOnly && !Files.IsKept(FileName);

    public Dictionary<string, int> Load(Log log)
    {
        var path = FilePath;
        // Only one game runs per data folder, so none of these belongs to a save still under way.
        Files.RemoveStaleTemps([FileName]);
        var read = Files.Read(FileName, MaxFileBytes);
        string problem;
        switch (read.Problem)
        {
            case FileProblem.None:
                try
                {
                    var values = Parse(read.Bytes!, out var dropped);
                    if (dropped.Count > 0)
                        log.EngineWarning($"The saved progress in {path} had values that are not whole numbers, dropped: {string.Join(", ", dropped)}; the other {values.Count} values are kept");
                    LastLoad = new StoreLoadReport(StoreLoadOutcome.Read, Folder: Folder);
                    return values;
                }
                // Invalid UTF-8 in a key surfaces as InvalidOperationException (a DecoderFallbackException inside).
                catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException)
                {
                    problem = PlayerFiles.Word(FileProblem.Damaged) + ": " + ex.Message;
                }
                break;
            case FileProblem.Missing when IsDanglingLink(path):
                return Unreadable(path, "a symbolic link to nothing", log);
            case FileProblem.Missing:
                LastLoad = new StoreLoadReport(StoreLoadOutcome.Missing, Folder: Folder);
                return new Dictionary<string, int>();
            case FileProblem.NotRegular or FileProblem.TooLarge:
                problem = PlayerFiles.Word(read.Problem) + (read.Detail.Length > 0 ? ": " + read.Detail : "");
                break;
            default:
                return Unreadable(path, PlayerFiles.Word(read.Problem) + (read.Detail.Length > 0 ? ": " + read.Detail : ""), log);
        }
        if (Files.ReadOnly)
        {
            // Another game may own the folder: nothing is moved.
            log.EngineWarning($"The saved progress in {path} could not be read ({problem}); the game starts from defaults");
            LastLoad = new StoreLoadReport(StoreLoadOutcome.Unreadable, Problem: problem, Folder: Folder);
            return new Dictionary<string, int>();
        }
        var aside = Files.SetAside(FileName, AsidePrefix, out var moveFailure);
        if (aside is not null)
        {
            log.EngineWarning($"The saved progress in {path} could not be read ({problem}); it was moved to {aside} and the game starts from defaults.");
            LastLoad = new StoreLoadReport(StoreLoadOutcome.SetAside, aside, problem, Folder);
            return new Dictionary<string, int>();
        }
        return Unreadable(path, problem + "; it could not be moved aside either: " + moveFailure, log);
    }

    private static bool IsDanglingLink(string path)
    {
        try { return PlayerFiles.Look(path, follow: false).Kind == EntryKind.SymbolicLink; }
        catch (IOException) { return false; }
    }

    /// <summary>A store that cannot be read stays as it is, and nothing is saved over it in this run.</summary>
    private Dictionary<string, int> Unreadable(string path, string problem, Log log)
    {
        Files.Keep(FileName, "the saved progress could not be read at start");
        log.EngineWarning($"The saved progress in {path} cannot be read ({problem}); it is left as it is, the game plays from defaults and does not save over it in this run");
        LastLoad = new StoreLoadReport(StoreLoadOutcome.Unreadable, Problem: problem, Folder: Folder);
        return new Dictionary<string, int>();
    }

    /// <summary>Parses a store, throwing when it cannot; a value of the wrong kind is an error here.</summary>
    public static Dictionary<string, int> Parse(ReadOnlySpan<byte> utf8)
    {
        var values = Parse(utf8, out var dropped);
        if (dropped.Count > 0) throw new InvalidDataException($"the value of '{dropped[0]}' is not a 32-bit integer");
        return values;
    }

    /// <summary>
    /// Parses a store: a JSON object of whole numbers. A value that is not a 32-bit whole number (a string, null,
    /// a fraction, an object) is left out and its key named in dropped; 5.0 and 5e0 read as 5.
    /// </summary>
    public static Dictionary<string, int> Parse(ReadOnlySpan<byte> utf8, out List<string> dropped)
    {
        // Editors may save with a byte-order mark; it is not part of the JSON.
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        dropped = new List<string>();
        var result = new Dictionary<string, int>();
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("the store is not a JSON object");
        while (true)
        {
            if (!reader.Read()) throw new InvalidDataException("the store ends early");
            if (reader.TokenType == JsonTokenType.EndObject) break;
            if (reader.TokenType != JsonTokenType.PropertyName) throw new InvalidDataException("expected a key");
            var key = reader.GetString()!;
            if (!reader.Read()) throw new InvalidDataException("the store ends early");
            if (reader.TokenType == JsonTokenType.Number && WholeNumber(ref reader) is int value)
            {
                result[key] = value;
                dropped.Remove(key);
                continue;
            }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            result.Remove(key);
            if (!dropped.Contains(key)) dropped.Add(key);
        }
        if (reader.Read()) throw new InvalidDataException("unexpected content after the store");
        return result;
    }

    private static int? WholeNumber(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt32(out var i)) return i;
        if (reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return null;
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

    public void Save(IReadOnlyDictionary<string, int> values, Log log) =>
        Files.Write(FileName, Format(values), IsStore, _tempNames?.Invoke());

    /// <summary>Whether a link's target holds a store (it may then be written over).</summary>
    private static bool IsStore(ReadOnlySpan<byte> content)
    {
        if (content.IsEmpty) return true;
        try { Parse(content, out _); return true; }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or InvalidOperationException or ArgumentException) { return false; }
    }

    internal static string Describe(IReadOnlyDictionary<string, int> values) => Encoding.UTF8.GetString(Format(values));
}
