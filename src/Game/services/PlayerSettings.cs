using System.Globalization;
using System.Text;
using System.Text.Json;
using DogPatrol.Engine;
using DogPatrol.Game.Content;

namespace DogPatrol.Game.Services;

/// <summary>
/// The player's settings: music volume, sound volume, full screen, the 3D view's resolution, the route hints and the
/// keys changed in 按键设置 (kept in the input map). Kept in "settings.json" in the data folder,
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
    private readonly PlayerFiles? _files;

    private PlayerSettings(GameRuntime runtime, PlayerFiles? files)
    {
        _runtime = runtime;
        _files = files;
    }

    public float MusicVolume { get; private set; } = DefaultMusicVolume;
    public float SoundVolume { get; private set; } = DefaultSoundVolume;
    public bool Fullscreen { get; private set; }
    public RenderScale RenderScale { get; private set; }

    /// <summary>The render scales as settings.json names them, in the enumeration's order.</summary>
    private static readonly string[] RenderScaleNames = { "100%", "75%", "auto" };

    /// <summary>The route trail on the ground (路线提示); on unless the player switched it off.</summary>
    public bool RouteHints { get; private set; } = true;

    /// <summary>Loads the data folder's settings (or the defaults), applies them and makes them the runtime's.</summary>
    public static PlayerSettings Configure(GameRuntime runtime, GameOptions options)
    {
        var files = string.IsNullOrEmpty(options.DataDir) ? null : PlayerFiles.Of(runtime, options.DataDir);
        var settings = new PlayerSettings(runtime, files);
        if (files is not null) settings.Load(files);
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
    public void SetRouteHints(bool on) => Change(() => RouteHints = on);
    public void SetRenderScale(RenderScale scale) => Change(() => RenderScale = Enum.IsDefined(scale) ? scale : RenderScale.Full);

    /// <summary>The key page changed the input map (which holds the keys): keeps them with the rest.</summary>
    public void KeysChanged() => Change(static () => { });

    /// <summary>A volume as a whole percentage, for the panel: "80%".</summary>
    public static string Percent(float volume) => ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Clamped to 0..1 and kept to whole percent, so repeated steps never drift.</summary>
    private static float Volume(float v) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, 0, 1) * 100) / 100 : DefaultMusicVolume;

    /// <summary>After any change, from the panel or elsewhere (the window's full-screen keys).</summary>
    public event Action? Changed;

    private void Change(Action change)
    {
        change();
        Apply();
        Save();
        Changed?.Invoke();
    }

    private void Apply()
    {
        _runtime.Audio.MusicVolume = MusicVolume;
        _runtime.Audio.SoundVolume = SoundVolume;
        _runtime.Platform.Fullscreen = Fullscreen;
        _runtime.Platform.RenderScale = RenderScale;
    }

    private void Load(PlayerFiles files)
    {
        // One game runs per data folder, so no temporary file here belongs to a save under way.
        files.RemoveStaleTemps([FileName]);
        var path = files.PathOf(FileName);
        var read = files.Read(FileName, MaxFileBytes);
        if (read.Problem == FileProblem.Missing) return;
        if (!read.Ok)
        {
            // What could not be read for a reason other than its form may be the player's: it is not saved over.
            if (read.Problem is FileProblem.NoPermission or FileProblem.Failed) files.Keep(FileName, "the settings could not be read at start");
            _runtime.Log.Warning($"Settings: could not read {path} ({PlayerFiles.Word(read.Problem)}{(read.Detail.Length > 0 ? ": " + read.Detail : "")}); using the defaults");
            return;
        }
        var bytes = read.Bytes!;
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
            if (root.TryGetProperty("routeHints", out var hints) && hints.ValueKind is JsonValueKind.True or JsonValueKind.False)
                RouteHints = hints.GetBoolean();
            if (root.TryGetProperty("keys", out var keys)) GameControls.ReadKeys(_runtime.Input.Actions, keys);
            if (root.TryGetProperty("renderScale", out var scale) && scale.ValueKind == JsonValueKind.String
                && Array.IndexOf(RenderScaleNames, scale.GetString()) is var rs and >= 0)
                RenderScale = (RenderScale)rs;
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
            w.WriteBoolean("routeHints", RouteHints);
            w.WriteString("renderScale", RenderScaleNames[(int)RenderScale]);
            GameControls.WriteKeys(_runtime.Input.Actions, w);
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private void Save() => _files?.WriteLater(_runtime.Writes, FileName, Format(), label: "Settings");

    public override string ToString() => Encoding.UTF8.GetString(Format());
}
