/*
 * Tests the scheduler of local notifications, which keeps at most one pending request per id and
 * passes the list to a recorder, in memory or in a JSON file. Time comes from the _now field, so a
 * test moves the clock by assigning it. Reading Pending brings the list up to date: fired one-time
 * notes go, and repeating ones move to their next time. Other tests cover the end of the calendar,
 * a clock set back, refused requests and file writes that fail.
 */
using System.Text.Json;
using DogPatrol.Engine;
using DogPatrol.Packages.Notifications;

namespace DogPatrol.Packages.Tests.Notifications;

public sealed class LocalNotificationsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dp-notes-" + Guid.NewGuid().ToString("N"));
    private DateTime _now = new(2024, 5, 1, 8, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The lambda reads _now at each call, so changing the field moves the clock of a scheduler
    /// that already exists.
    /// </summary>
    private LocalNotifications Make(INotificationRecorder recorder, Log? log = null) => new(recorder, () => _now, log);

    private static (Log Log, MemoryLogSink Sink) Logged()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        return (log, sink);
    }

    [Fact]
    public void A_repeating_reminder_missed_for_sixty_years_moves_on_to_its_next_time_at_once()
    {
        var notes = Make(new MemoryNotificationRecorder());
        var p = Note(1, 1);
        p.Repeat = true;
        p.RepeatInterval = TimeSpan.FromSeconds(1); // two thousand million missed times: no loop could count them in time
        var first = notes.ScheduleNotification(p).FireTimeUtc;
        // The extra 250 ms puts the clock between two fire times, so the next one is a full second
        // after the sixtieth anniversary, 750 ms ahead.
        _now = first.AddYears(60).AddMilliseconds(250);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var next = Assert.Single(notes.Pending).FireTimeUtc;
        // Reading Pending does the catching up, so the time limit only holds if the next time is
        // calculated, not reached one interval at a time.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"{clock.Elapsed}");
        Assert.Equal(first.AddYears(60).AddSeconds(1), next);
        Assert.True(next > _now && next - _now <= p.RepeatInterval);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(24, 0)]
    [InlineData(24, 1)]
    [InlineData(24, 100)]
    public void The_next_time_is_the_first_one_after_now(int intervalHours, int missed)
    {
        var at = new DateTime(2030, 1, 1, 9, 0, 0, DateTimeKind.Utc);
        var interval = TimeSpan.FromHours(intervalHours);
        // One minute past the last missed time. With 1 hour and 3 missed, the clock stands at
        // 12:01 and the next time is 13:00; with 24 hours and 0 missed, it is 9:00 the next day.
        var now = at + interval * missed + TimeSpan.FromMinutes(1);
        Assert.Equal(at + interval * (missed + 1), LocalNotifications.NextAfter(at, interval, now));
        Assert.Equal(at + interval, LocalNotifications.NextAfter(at, interval, at)); // due now: the next one
        // One hour before the last possible date, plus at least two hours, cannot be held in a
        // DateTime. The result must be null, not an overflow exception.
        Assert.Null(LocalNotifications.NextAfter(DateTime.MaxValue.AddHours(-1), interval * 2, DateTime.MaxValue.AddMinutes(-1)));
    }

    [Fact]
    public void At_the_end_of_the_calendar_nothing_wrong_is_scheduled_and_it_is_logged_once()
    {
        var (log, sink) = Logged();
        var recorder = new MemoryNotificationRecorder();
        var notes = Make(recorder, log);
        var daily = Note(1, 1);
        daily.Repeat = true;
        daily.RepeatInterval = TimeSpan.FromDays(1);
        _now = new DateTime(9999, 12, 30, 0, 0, 0, DateTimeKind.Utc);
        // Fires first at 01:00 on 30 December. By noon on the 31st its next time would fall on 1
        // January 10000, which DateTime cannot hold.
        notes.ScheduleNotification(daily);

        // The day after tomorrow is past the calendar's end.
        _now = new DateTime(9999, 12, 31, 12, 0, 0, DateTimeKind.Utc);
        // Noon on the last day plus 24 hours is past DateTime.MaxValue, so the request is refused,
        // not moved to some earlier time.
        Assert.Throws<ArgumentOutOfRangeException>(() => notes.ScheduleNotification(Note(2, 24)));
        Assert.Throws<ArgumentOutOfRangeException>(() => notes.ScheduleNotification(Note(3, 48)));
        // The repeating one has no next time left: dropped, and no new warning.
        _now = new DateTime(9999, 12, 31, 23, 0, 0, DateTimeKind.Utc);
        Assert.Empty(notes.Pending);
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning);
        // The recorder must have received the emptied list too, or a stale reminder would stay in
        // what is stored.
        Assert.Empty(recorder.Last);
    }

    [Fact]
    public void A_clock_moved_back_sixty_years_keeps_the_reminder_for_its_time_and_logs_once()
    {
        var (log, sink) = Logged();
        var notes = Make(new MemoryNotificationRecorder(), log);
        var due = notes.ScheduleNotification(Note(1, 24)).FireTimeUtc;
        _now = _now.AddYears(-60);
        // The fire time is stored as a fixed moment, not as a delay still to run, so setting the
        // clock back does not shift it.
        Assert.Equal(due, Assert.Single(notes.Pending).FireTimeUtc);
        notes.ScheduleNotification(Note(2, 24));
        // The new request counts from the moved clock and is due in 1964, so it sorts before the
        // one due in 2024.
        Assert.Equal(new[] { _now.AddHours(24), due }, notes.Pending.Select(n => n.FireTimeUtc));
        // The clock is read several times after the jump, yet the warning comes once.
        Assert.Single(sink.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("gone back", StringComparison.Ordinal));
    }

    private static NotificationParams Note(int id, double hours, string text = "回来玩") =>
        new() { Id = id, Delay = TimeSpan.FromHours(hours), Title = "警犬巡逻", Message = text };

    // (action, id, hours): "s" schedules, "c" cancels; the pending ids, earliest first.
    public static TheoryData<string[], int[]> Sequences => new()
    {
        { new[] { "s:1:24" }, new[] { 1 } },
        { new[] { "s:1:24", "s:1:2" }, new[] { 1 } },
        { new[] { "s:1:24", "s:2:2" }, new[] { 2, 1 } },
        { new[] { "c:1:0" }, Array.Empty<int>() },
        { new[] { "s:1:24", "s:2:2", "c:1:0" }, new[] { 2 } },
        { new[] { "s:1:24", "c:3:0" }, new[] { 1 } },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void One_pending_notification_per_id(string[] steps, int[] pending)
    {
        var notes = Make(new MemoryNotificationRecorder());
        foreach (var step in steps)
        {
            var parts = step.Split(':');
            var id = int.Parse(parts[1]);
            // "s:2:2" schedules id 2 in two hours. Scheduling an id again replaces its entry, and
            // cancelling an unknown id does nothing.
            if (parts[0] == "s") notes.ScheduleNotification(Note(id, double.Parse(parts[2])));
            else notes.CancelPendingNotification(id);
        }
        Assert.Equal(pending, notes.Pending.Select(n => n.Id));
    }

    [Theory]
    [InlineData(false, 23, 1)]
    [InlineData(false, 25, 0)]
    [InlineData(true, 25, 1)]
    public void A_notification_that_has_fired_is_gone_unless_it_repeats(bool repeat, int hoursLater, int left)
    {
        var notes = Make(new MemoryNotificationRecorder());
        var p = Note(7, 24);
        p.Repeat = repeat;
        // Set for one-time notes too, which shows that Repeat alone decides and an interval
        // without it is ignored.
        p.RepeatInterval = TimeSpan.FromHours(24);
        notes.ScheduleNotification(p);
        _now += TimeSpan.FromHours(hoursLater);
        Assert.Equal(left, notes.Pending.Count);
        // Due at 24 hours and read at 25, the note moves on to hour 48, which is 23 hours from
        // now.
        if (repeat) Assert.Equal(_now + TimeSpan.FromHours(23), notes.Pending[0].FireTimeUtc);
    }

    [Fact]
    public void The_file_holds_exactly_the_pending_list_and_no_temporary_file_is_left()
    {
        var path = Path.Combine(_dir, "sub", "notifications.json");
        var notes = Make(new JsonNotificationFile(path));
        notes.ScheduleNotification(Note(1234, 24, "警犬等待你的命令！"));
        notes.ScheduleNotification(Note(5, 1));
        // Cancelling must rewrite the file as well, since only id 1234 may be left in it.
        notes.CancelPendingNotification(5);

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var one = Assert.Single(doc.RootElement.GetProperty("pending").EnumerateArray());
        Assert.Equal(1234, one.GetProperty("id").GetInt32());
        Assert.Equal("警犬等待你的命令！", one.GetProperty("message").GetString());
        Assert.Equal(_now.AddHours(24), one.GetProperty("fireTime").GetDateTime().ToUniversalTime());
        // Listing the whole folder also catches a leftover temporary file under any name.
        Assert.Equal(new[] { "notifications.json" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_request_the_file_cannot_take_is_not_pending_and_the_old_file_stays()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "notifications.json");
        // The second argument supplies the temporary file's name. Fixing it here lets the test
        // block that path.
        var notes = Make(new JsonNotificationFile(path, () => "notifications.json.planted.tmp"));
        notes.ScheduleNotification(Note(1, 24));
        var before = File.ReadAllText(path);
        // A folder where the temporary file would go makes the write fail.
        Directory.CreateDirectory(Path.Combine(_dir, "notifications.json.planted.tmp"));
        var ex = Assert.ThrowsAny<Exception>(() => notes.ScheduleNotification(Note(2, 1)));
        // Either type is accepted, because the file system decides which one a folder in the
        // file's place raises.
        Assert.True(ex is IOException or UnauthorizedAccessException, ex.ToString());
        // The failed request must be undone in memory too, so that the list and the file still
        // agree on id 1 alone.
        Assert.Equal(new[] { 1 }, notes.Pending.Select(n => n.Id));
        Assert.Equal(before, File.ReadAllText(path));
    }

    [SkippableFact]
    public void A_link_planted_where_the_old_temporary_file_went_is_not_written_through()
    {
        Skip.If(OperatingSystem.IsWindows(), "not on Windows");
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "notifications.json");
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Writing to the plain ".tmp" name would follow this link and overwrite victim.txt.
        File.CreateSymbolicLink(path + ".tmp", victim);

        Make(new JsonNotificationFile(path)).ScheduleNotification(Note(1, 24));

        Assert.Equal("keep me", File.ReadAllText(victim));
        // The save itself must still succeed with the link in place; leaving the victim alone by
        // not writing would not be enough.
        Assert.Single(JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("pending").EnumerateArray());
    }

    /// <summary>
    /// The first row has a negative delay. The second has a valid delay but repeats with
    /// RepeatInterval left unset, so there is no period to repeat by.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Requests_that_cannot_fire_are_refused(double hours, bool repeatWithoutInterval)
    {
        var notes = Make(new MemoryNotificationRecorder());
        var p = Note(1, hours);
        p.Repeat = repeatWithoutInterval;
        Assert.Throws<ArgumentOutOfRangeException>(() => notes.ScheduleNotification(p));
        // Refusal must come before the list is changed, so nothing of the request stays behind.
        Assert.Empty(notes.Pending);
    }
}
