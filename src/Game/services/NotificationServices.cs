using DogPatrol.Engine;
using DogPatrol.Game.Content;
using DogPatrol.Packages.Notifications;

namespace DogPatrol.Game.Services;

/// <summary>
/// Sets up a runtime's local notifications: with a data folder the pending list is kept in
/// "notifications.json" there (what a phone would post); without one it stays in memory.
/// </summary>
public static class NotificationServices
{
    public const string NotificationsFile = "notifications.json";

    public static void Configure(GameRuntime runtime, GameOptions options)
    {
        INotificationRecorder recorder = string.IsNullOrEmpty(options.DataDir)
            ? new MemoryNotificationRecorder()
            : new JsonNotificationFile(PlayerFiles.Of(runtime, options.DataDir), NotificationsFile, runtime.Writes);
        runtime.Services.Set(new LocalNotifications(recorder, log: runtime.Log));
    }
}
