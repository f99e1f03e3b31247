using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using DogPatrol.Engine;

namespace DogPatrol.Packages.Notifications;

/// <summary>
/// Writes the pending notifications to a JSON file, so a player or maintainer can see what the phone
/// would post. The file is replaced whole through the player-file door, so a crash never leaves half a list.
/// With a background writer the write happens later and a failure is logged (the list stays in memory).
/// </summary>
public sealed class JsonNotificationFile : INotificationRecorder
{
    private static readonly JsonWriterOptions Options = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Func<string>? _tempNames;
    private readonly PlayerFiles _files;
    private readonly string _name;
    private readonly IFileWrites _writes;

    /// <param name="tempNames">Names for the temporary file (tests plant things in its way); unique by default.</param>
    public JsonNotificationFile(string path, Func<string>? tempNames = null)
        : this(new PlayerFiles(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!), System.IO.Path.GetFileName(path), null, tempNames) { }

    public JsonNotificationFile(PlayerFiles files, string name, IFileWrites? writes, Func<string>? tempNames = null)
    {
        _files = files;
        _name = name;
        _writes = writes ?? InlineWrites.Instance;
        _tempNames = tempNames;
    }

    public string Path => _files.PathOf(_name);

    public void Write(IReadOnlyList<ScheduledNotification> pending)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            w.WriteStartArray("pending");
            foreach (var n in pending) WriteOne(w, n);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        if (_writes.InBackground) _files.WriteLater(_writes, _name, buffer.ToArray(), label: "Notifications");
        else _files.Write(_name, buffer.ToArray(), tempName: _tempNames?.Invoke());
    }

    private static void WriteOne(Utf8JsonWriter w, ScheduledNotification n)
    {
        var p = n.Params;
        w.WriteStartObject();
        w.WriteNumber("id", p.Id);
        // The round-trip format keeps fractions of a second, and a UTC value ends in "Z".
        w.WriteString("fireTime", n.FireTimeUtc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
        w.WriteString("title", p.Title);
        w.WriteString("message", p.Message);
        w.WriteString("ticker", p.Ticker);
        w.WriteBoolean("sound", p.Sound);
        w.WriteString("customSound", p.CustomSound);
        w.WriteBoolean("vibrate", p.Vibrate);
        w.WriteStartArray("vibration");
        foreach (var v in p.Vibration) w.WriteNumberValue(v);
        w.WriteEndArray();
        w.WriteBoolean("light", p.Light);
        w.WriteNumber("lightOnMs", p.LightOnMs);
        w.WriteNumber("lightOffMs", p.LightOffMs);
        Color(w, "lightColor", p.LightColor);
        w.WriteString("smallIcon", p.SmallIcon);
        Color(w, "smallIconColor", p.SmallIconColor);
        w.WriteString("largeIcon", p.LargeIcon);
        w.WriteString("mode", p.Mode.ToString());
        w.WriteString("importance", p.Importance.ToString());
        w.WriteString("callbackData", p.CallbackData);
        w.WriteBoolean("repeat", p.Repeat);
        // Fractions survive, so 1500 ms becomes 1.5; written even when repeat is false.
        w.WriteNumber("repeatSeconds", p.RepeatInterval.TotalSeconds);
        w.WriteString("channel", p.Channel);
        w.WriteEndObject();
    }

    private static void Color(Utf8JsonWriter w, string name, NotificationColor c)
    {
        // Readers depend on the order R, G, B, A: opaque red is [1, 0, 0, 1].
        w.WriteStartArray(name);
        w.WriteNumberValue(c.R);
        w.WriteNumberValue(c.G);
        w.WriteNumberValue(c.B);
        w.WriteNumberValue(c.A);
        w.WriteEndArray();
    }
}
