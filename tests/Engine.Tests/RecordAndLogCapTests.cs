/*
 * Checks that the engine's logs and records stay bounded however long a game runs. The capped sink
 * must end with a single stop line inside its byte limit, while the scene and address records drop
 * their oldest entries and keep the newest in order. Scene records also carry a running total that
 * goes on counting past their capacity.
 */
using System.Text;
using DogPatrol.Engine.Tests.Support;

namespace DogPatrol.Engine.Tests;

public class RecordAndLogCapTests
{
    /// <summary>
    /// The third text has 12 characters but 28 bytes in UTF-8, so a cap counted in characters would
    /// let too much through. The last makes lines of 3,010 bytes, where one line more or less
    /// matters.
    /// </summary>
    public static TheoryData<string, int, long> Runs => new()
    {
        // what a line says, how many lines, the cap in bytes
        { "Frame timing: 60 frames", 10, 10_000 },
        { "Frame timing: 60 frames", 5_000, 10_000 },
        { "场景切换：关卡 13 ★", 5_000, 10_000 },
        { new string('x', 3_000), 50, 10_000 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_log_stops_at_its_cap_with_one_last_line_and_keeps_whole_lines_before_it(string text, int lines, long cap)
    {
        var writer = new StringWriter();
        var log = new Log();
        var sink = new CappedLogSink(writer, cap);
        log.AddSink(sink);
        for (var i = 0; i < lines; i++) log.Warning(text);

        var written = writer.ToString();
        Assert.True(Encoding.UTF8.GetByteCount(written) <= cap, $"{Encoding.UTF8.GetByteCount(written)} bytes written");
        Assert.Equal(Encoding.UTF8.GetByteCount(written), sink.WrittenBytes);
        var kept = written.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Each line costs its prefix, its text and one newline byte. A run counts as fitting only
        // if it stays 256 bytes under the cap: ten lines of 33 bytes need 330 of 9,744.
        var fits = lines * (long)(Encoding.UTF8.GetByteCount("warning: " + text) + 1) <= cap - 256;
        if (fits)
        {
            Assert.False(sink.Stopped);
            Assert.Equal(lines, kept.Length);
        }
        else
        {
            Assert.True(sink.Stopped);
            Assert.Equal(CappedLogSink.StopLine(cap), kept[^1]);
            Assert.Single(kept, l => l.StartsWith("log stopped", StringComparison.Ordinal));
            Assert.All(kept[..^1], l => Assert.Equal("warning: " + text, l));
            Assert.True(kept.Length > 1 || text.Length > cap / 2);
        }
    }

    [Fact]
    public void The_default_cap_is_five_megabytes() => Assert.Equal(5 * 1024 * 1024, CappedLogSink.DefaultMaxBytes);

    [Fact]
    public void A_thousand_scene_switches_keep_only_the_newest_records_in_order()
    {
        var w = new TestWorld();
        w.Scene("A", _ => { }).Scene("B", _ => { });
        w.Start();
        for (var i = 0; i < 1000; i++)
        {
            w.Runtime.Scenes.LoadScene(i % 2 == 0 ? "B" : "A");
            w.Step();
        }

        var switches = w.Runtime.Scenes.Switches;
        Assert.Equal(SceneManager.RecordCapacity, switches.Count);
        Assert.Equal(1001, switches.Total);
        // The last request has i = 999, which is odd, so it loads A; the one before loads B. The
        // switch total is one above the 1,000 requests because the start enters a scene without a
        // request.
        Assert.Equal("A", switches[^1]);
        Assert.Equal("B", switches[^2]);
        Assert.Equal(SceneManager.RecordCapacity, w.Runtime.Scenes.LoadRequests.Count);
        Assert.Equal(1000, w.Runtime.Scenes.LoadRequests.Total);
    }

    [Fact]
    public void Opened_addresses_keep_the_newest_sixty_four()
    {
        var w = new TestWorld();
        for (var i = 0; i < 500; i++) w.Runtime.Platform.OpenUrl($"https://pawprint.example/{i}");
        var urls = w.Runtime.Platform.OpenedUrls;
        Assert.Equal(64, urls.Count);
        // Of the addresses 0 to 499, the newest 64 are 436 to 499.
        Assert.Equal(Enumerable.Range(436, 64).Select(i => $"https://pawprint.example/{i}"), urls);
    }
}
