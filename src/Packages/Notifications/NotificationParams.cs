namespace DogPatrol.Packages.Notifications;

/// <summary>A colour for a notification light or icon tint, components 0 to 1.</summary>
public readonly record struct NotificationColor(float R, float G, float B, float A);

/// <summary>How strictly the system keeps the fire time.</summary>
public enum NotificationExecuteMode { Inexact, Exact, ExactAndAllowWhileIdle }

/// <summary>How loudly the notification may interrupt the player.</summary>
public enum NotificationImportance { Min, Low, Default, High, Max }

/// <summary>
/// Everything one local notification request can carry. Values not set keep the package's defaults:
/// a plain notification with the default sound, no vibration, no light and the app's own icon.
/// </summary>
public sealed class NotificationParams
{
    public const string DefaultSmallIcon = "app_icon";
    /// <summary>The package's built-in star icon.</summary>
    public const string StarIcon = "notify_icon_star";

    public int Id { get; set; }
    public TimeSpan Delay { get; set; }
    public string Title { get; set; } = "";
    public string Message { get; set; } = "";
    public string Ticker { get; set; } = "";
    public bool Sound { get; set; } = true;
    /// <summary>A sound resource name; empty means the device's default notification sound.</summary>
    public string CustomSound { get; set; } = "";
    public bool Vibrate { get; set; }
    /// <summary>Vibration pattern in the device's format: alternating pause and buzz lengths in milliseconds.</summary>
    public long[] Vibration { get; set; } = Array.Empty<long>();
    public bool Light { get; set; }
    public int LightOnMs { get; set; } = 3000;
    public int LightOffMs { get; set; } = 3000;
    public NotificationColor LightColor { get; set; } = new(1, 1, 1, 1);
    public string SmallIcon { get; set; } = DefaultSmallIcon;
    public NotificationColor SmallIconColor { get; set; } = new(0, 0, 0, 0);
    public string LargeIcon { get; set; } = "";
    public NotificationExecuteMode Mode { get; set; } = NotificationExecuteMode.Inexact;
    public NotificationImportance Importance { get; set; } = NotificationImportance.Default;
    public string CallbackData { get; set; } = "";
    public bool Repeat { get; set; }
    /// <summary>Time between repeats; used only with <see cref="Repeat"/>.</summary>
    public TimeSpan RepeatInterval { get; set; }
    public string Channel { get; set; } = "default";
}

/// <summary>A request as the device keeps it: its parameters and when it fires.</summary>
public sealed record ScheduledNotification(NotificationParams Params, DateTime FireTimeUtc)
{
    public int Id => Params.Id;
}
