/*
 * Checks the reminder that the main menu files with `LocalNotifications` on entry, by loading the
 * menu scene against a clock the test moves by hand. `Menu` builds the game and registers the
 * package, `Visit` enters the menu, and the tests then compare `Pending` with the log lines picked
 * out by `Lines`. The time is one captured variable shared by the package, `Now` and `Pass`. The
 * package has to be registered before the first `Visit`.
 */
using DogPatrol.Engine;
using DogPatrol.Game.Frontend;
using DogPatrol.Game.Progress;
using DogPatrol.Game.Tests.Services;
using DogPatrol.Packages.Notifications;

namespace DogPatrol.Game.Tests.Frontend;

[Collection(AdStaticsCollection.Name)]
public sealed class DailyReminderTests
{
    private const string Reminder = "警犬等待你的命令！快回来完成新的任务吧。";

    /// <summary>Once broken, takes withdrawals but refuses every new request, as a failing notification service would.</summary>
    private sealed class FailingRecorder : INotificationRecorder
    {
        public bool Fail;
        public void Write(IReadOnlyList<ScheduledNotification> pending)
        {
            // A cancel writes an empty list and passes, while a new request writes one entry and
            // throws, so a test can fail the scheduling half of a visit and leave the cancel half
            // working.
            if (Fail && pending.Count > 0) throw new IOException("device refused");
        }
    }

    private static (GameFixture Game, LocalNotifications Notes, FailingRecorder Recorder, Func<DateTime> Now, Action<TimeSpan> Pass) Menu()
    {
        var now = new DateTime(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);
        var f = new GameFixture(new Dictionary<string, int> { [PrefKeys.ConsentValue] = 2 });
        var recorder = new FailingRecorder();
        var notes = new LocalNotifications(recorder, () => now);
        f.Runtime.Services.Set(notes);
        return (f, notes, recorder, () => now, d => now += d);
    }

    private static void Visit(GameFixture f)
    {
        f.Runtime.Scenes.LoadScene(SceneNames.MainMenu);
        // The load is carried out while the host steps, so these frames must run before a test
        // reads the result.
        f.Host.Step(2, 1 / 60.0);
    }

    private static List<string> Lines(GameFixture f) =>
        f.Log.Lines.Where(l => !l.FromEngine && l.Text.StartsWith("Notification:", StringComparison.Ordinal)).Select(l => l.Text).ToList();

    /// <summary>
    /// In the last row three visits 30 hours apart move the clock 60 hours, from 08:00 on the first
    /// day to 20:00 on the third, so the reminder is due at 20:00 on the fourth. There the earlier
    /// ones had already come due; in the 3-hour row the earlier one must be cancelled.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 30)]
    public void Each_visit_leaves_one_reminder_due_a_day_after_the_last_visit(int visits, int hoursBetween)
    {
        var (f, notes, _, now, pass) = Menu();
        for (var i = 0; i < visits; i++)
        {
            if (i > 0) pass(TimeSpan.FromHours(hoursBetween));
            Visit(f);
        }
        var pending = Assert.Single(notes.Pending);
        Assert.Equal(DailyNotification.NotificationId, pending.Id);
        Assert.Equal(1234, pending.Id);
        Assert.Equal(now() + TimeSpan.FromHours(24), pending.FireTimeUtc);
        var p = pending.Params;
        Assert.Equal((Reminder, Reminder, "警犬巡逻"), (p.Message, p.Ticker, p.Title));
        Assert.Equal(new long[] { 500, 500, 500, 500, 500, 500 }, p.Vibration);
        Assert.True(p.Sound && p.Vibrate && p.Light && !p.Repeat);
        Assert.Equal((1000, 1000, new NotificationColor(1, 0, 0, 1)), (p.LightOnMs, p.LightOffMs, p.LightColor));
        Assert.Equal((NotificationParams.StarIcon, new NotificationColor(0, 0.5f, 0, 1), "app_icon"), (p.SmallIcon, p.SmallIconColor, p.LargeIcon));
        Assert.Equal((NotificationExecuteMode.Inexact, NotificationImportance.Max), (p.Mode, p.Importance));
        Assert.StartsWith("notification created at ", p.CallbackData, StringComparison.Ordinal);
        var once = new[] { "Notification: Daily Notification Canceled.", "Notification: Scheduled Success." };
        // Even the first visit logs a cancel, with nothing there to withdraw, so three visits give
        // six lines in strict pairs.
        Assert.Equal(Enumerable.Repeat(once, visits).SelectMany(x => x), Lines(f));
    }

    [Fact]
    public void A_fired_reminder_is_not_repeated_until_the_next_visit()
    {
        var (f, notes, _, _, pass) = Menu();
        Visit(f);
        // One hour past the due time. No frame runs before the next check, so `Pending` has to
        // leave the entry out by reading the clock.
        pass(TimeSpan.FromHours(25));
        Assert.Empty(notes.Pending);
        Visit(f);
        Assert.Single(notes.Pending);
    }

    [Fact]
    public void A_refused_request_is_logged_leaves_nothing_pending_and_the_menu_carries_on()
    {
        var (f, notes, recorder, _, _) = Menu();
        Visit(f);
        Assert.Single(notes.Pending);
        recorder.Fail = true;
        Visit(f);
        Assert.Empty(notes.Pending);
        // The two skipped lines are those of the first, successful visit.
        Assert.Equal(new[] { "Notification: Daily Notification Canceled.", "Notification: Exception in Creating...device refused" }, Lines(f).Skip(2));
        Assert.Equal(SceneNames.MainMenu, f.Runtime.Scenes.ActiveScene?.Name);
        Assert.NotNull(f.Runtime.FindScript<MainMenuScript>());
        f.AssertNoErrors();
    }

    [Fact]
    public void A_failed_cancel_is_logged_and_the_new_reminder_still_replaces_the_old()
    {
        var (f, notes, _, now, _) = Menu();
        Visit(f);
        // Any service error on cancelling; the package is swapped for one whose clock throws once.
        var calls = 0;
        // The throw lands on the first clock reading, which comes while the menu cancels; later
        // readings return the shared time, so scheduling goes through.
        var broken = new LocalNotifications(new MemoryNotificationRecorder(), () => ++calls == 1 ? throw new InvalidOperationException("service gone") : now());
        f.Runtime.Services.Set(broken);
        Visit(f);
        Assert.Equal("Notification: Exception in Scheduling...service gone", Lines(f)[2]);
        Assert.Equal("Notification: Scheduled Success.", Lines(f)[3]);
        Assert.Single(broken.Pending);
        // `notes` is no longer the registered package, so nothing withdraws the reminder it got on
        // the first visit.
        Assert.Single(notes.Pending);
    }
}
