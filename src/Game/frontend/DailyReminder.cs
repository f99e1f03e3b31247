using System.Globalization;
using DogPatrol.Engine;
using DogPatrol.Packages.Notifications;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// Keeps one reminder pending: every start of the carrying scene withdraws it and schedules a fresh
/// one <see cref="Hours"/> hours ahead, so it fires only after the player has stayed away that long.
/// </summary>
public class DailyNotification : Script
{
    public const int NotificationId = 1234;

    public int Hours = 24;
    public string MessageText = "";

    protected override void Started()
    {
        try
        {
            LocalNotifications.Of(Runtime).CancelPendingNotification(NotificationId);
            Log.Info("Notification: Daily Notification Canceled.");
        }
        catch (Exception ex)
        {
            Log.Info("Notification: Exception in Scheduling..." + ex.Message);
        }
        ScheduleCustom();
    }

    public void ScheduleCustom()
    {
        try
        {
            var request = new NotificationParams
            {
                Id = NotificationId,
                // Hours × 3600 as a 32-bit product, as the delay is configured in whole hours.
                Delay = TimeSpan.FromSeconds(unchecked(Hours * 3600)),
                Title = Runtime.Platform.ProductName,
                Message = MessageText,
                Ticker = MessageText,
                Sound = true,
                Vibrate = true,
                Vibration = new long[] { 500, 500, 500, 500, 500, 500 },
                Light = true,
                LightOnMs = 1000,
                LightOffMs = 1000,
                LightColor = new NotificationColor(1, 0, 0, 1),
                SmallIcon = NotificationParams.StarIcon,
                SmallIconColor = new NotificationColor(0, 0.5f, 0, 1),
                LargeIcon = "app_icon",
                Mode = NotificationExecuteMode.Inexact,
                Importance = NotificationImportance.Max,
                CallbackData = "notification created at " + DateTime.Now.ToString(CultureInfo.CurrentCulture),
                Repeat = false,
            };
            LocalNotifications.Of(Runtime).ScheduleNotification(request);
            Log.Info("Notification: Scheduled Success.");
        }
        catch (Exception ex)
        {
            Log.Info("Notification: Exception in Creating..." + ex.Message);
        }
    }
}
