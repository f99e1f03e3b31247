using System.Globalization;
using System.Text.Json;
using System.Text;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Services;

/// <summary>
/// The player's settings: music volume, sound volume and full screen. Kept in "settings.json" in the data folder,
/// apart from the progress store (which holds only the game's own keys); written whole and atomically on every
/// change; read with defaults when the file is missing or cannot be read. Without a data folder (tests) they live
/// in memory only.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const float DefaultMusicVolume = 0.8f;
    public const float DefaultSoundVolume = 1f;

    /// <summary>One press of − or + moves a volume by a tenth.</summary>
    public const float VolumeStep = 0.1f;

    /// <summary>A settings file is a few lines; a big one is not ours and is not read.</summary>
    private const int MaxFileBytes = 64 * 1024;

    private readonly GameRuntime _runtime;
    private readonly string? _path;

    private PlayerSettings(GameRuntime runtime, string? path)
    {
        _runtime = runtime;
        _path = path;
    }

    public float MusicVolume { get; private set; } = DefaultMusicVolume;
    public float SoundVolume { get; private set; } = DefaultSoundVolume;
    public bool Fullscreen { get; private set; }

    /// <summary>Loads the data folder's settings (or the defaults), applies them and makes them the runtime's.</summary>
    public static PlayerSettings Configure(GameRuntime runtime, GameOptions options)
    {
        var path = string.IsNullOrEmpty(options.DataDir) ? null : Path.Combine(options.DataDir, FileName);
        var settings = new PlayerSettings(runtime, path);
        if (path is not null) settings.Load(path);
        settings.Apply();
        runtime.Services.Set(settings);
        return settings;
    }

    /// <summary>The runtime's settings; a runtime the game did not set up gets defaults in memory.</summary>
    public static PlayerSettings Of(GameRuntime runtime) => runtime.Services.GetOrAdd(() =>
    {
        var s = new PlayerSettings(runtime, null);
        s.Apply();
        return s;
    });

    public void SetMusicVolume(float volume) => Change(() => MusicVolume = Volume(volume));
    public void SetSoundVolume(float volume) => Change(() => SoundVolume = Volume(volume));
    public void SetFullscreen(bool on) => Change(() => Fullscreen = on);

    /// <summary>A volume as a whole percentage, for the panel: "80%".</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Clamped to 0..1 and kept to whole percent, so repeated steps never drift.</summary>
    private static float Volume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0, 1) * 100) / 100 : DefaultMusicVolume;

    private void Change(Action change)
    {
        change();
        Apply();
        Save();
    }

    private void Apply()
    {
        _runtime.Audio.MusicVolume = MusicVolume;
        _runtime.Audio.SoundVolume = SoundVolume;
        _runtime.Platform.Fullscreen = Fullscreen;
    }

    private void Load(string path)
    {
        // One game runs per data folder, so no temporary file here belongs to a save under way.
        AtomicFile.RemoveStaleTemps(path, _runtime.Log);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _runtime.Log.Warning($"Settings: could not read {path} ({ex.Message}); using the defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            var root = doc.RootElement;
            // Each value stands on its own: one that is missing or of the wrong kind keeps its default.
            if (root.TryGetProperty("musicVolume", out var music) && music.ValueKind == JsonValueKind.Number && music.TryGetSingle(out var m) && float.IsFinite(m))
                MusicVolume = Volume(m);
            if (root.TryGetProperty("soundVolume", out var sound) && sound.ValueKind == JsonValueKind.Number && sound.TryGetSingle(out var v) && float.IsFinite(v))
                SoundVolume = Volume(v);
            if (root.TryGetProperty("fullscreen", out var full) && full.ValueKind is JsonValueKind.True or JsonValueKind.False)
                Fullscreen = full.GetBoolean();
        }
        catch (JsonException ex)
        {
            _runtime.Log.Warning($"Settings: {path} is not readable ({ex.Message}); using the defaults");
        }
    }

    internal byte[] Format()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("musicVolume", MusicVolume);
            w.WriteNumber("soundVolume", SoundVolume);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Save()
    {
        if (_path is null) return;
        try { AtomicFile.Write(_path, Format()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change still holds for this run.
            _runtime.Log.Warning($"Settings: could not save {_path} ({ex.Message})");
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Format());
}
