/*
 * Checks how the log file behaves when it can't grow: once because the disk refuses more bytes,
 * once because its own cap is reached. The first test puts FillingDisk, a stream with limited
 * room, under LogFile; the second writes a real file and reads it back after closing. Both catch
 * what is said on standard error in a StringWriter.
 */
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give each one its
/// own folder and remove it afterwards.
/// </summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-logfile-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A disk that takes so many bytes and then fails every write, counting the tries after that.</summary>
    private sealed class FillingDisk(long room) : Stream
    {
        /// <summary>
        /// Not closed along with the disk, so the test can still read it after the log file is
        /// disposed.
        /// </summary>
        public readonly MemoryStream Kept = new();
        public int TriesWhenFull;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // A write that does not fit is refused whole, so Kept never grows past room. With room
            // 0 the first non-empty write already fails.
            if (Kept.Length + buffer.Length > room)
            {
                TriesWhenFull++;
                throw new IOException("No space left on device");
            }
            Kept.Write(buffer);
        }

        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10_000)]
    public void A_disk_that_fills_up_stops_the_log_once_and_closing_it_does_not_throw(long room)
    {
        var disk = new FillingDisk(room);
        var stderr = new StringWriter();
        var log = new Log();
        var file = new LogFile(Path.Combine(_dir, "dogpatrol.log"), disk, stderr);
        log.AddSink(file.Sink);

        // About 75,000 bytes of text, well beyond the larger room of 10,000.
        for (var i = 0; i < 2000; i++) log.Info($"Frame timing: line {i} of a long run");
        file.Dispose();

        Assert.True(file.Sink.Stopped);
        Assert.Contains("No space left", file.Sink.WriteFailure, StringComparison.Ordinal);
        // One failed write stops the log; closing may try the rest once more, not every line again.
        Assert.InRange(disk.TriesWhenFull, 1, 3);
        Assert.True(disk.Kept.Length <= room);
        // With the final line end cut off, any newline left would mean more than one message.
        var said = stderr.ToString().TrimEnd('\n');
        Assert.DoesNotContain('\n', said);
        Assert.Contains("dogpatrol.log stopped early", said, StringComparison.Ordinal);
        // With no room nothing is kept, so there is no first line to look for.
        if (room > 0) Assert.StartsWith("Frame timing: line 0 of a long run\n", System.Text.Encoding.UTF8.GetString(disk.Kept.ToArray()), StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_on_disk_ends_at_the_cap_with_the_line_that_says_so()
    {
        const long cap = 64 * 1024;
        var path = Path.Combine(_dir, "dogpatrol.log");
        var stderr = new StringWriter();
        // The using block closes the file before its length and lines are read.
        using (var file = LogFile.Open(path, stderr, cap))
        {
            var log = new Log();
            log.AddSink(file!.Sink);
            // Each Chinese character takes three bytes in UTF-8, so a cap counted in characters
            // would let the file grow past the byte limit checked below.
            for (var i = 0; i < 10_000; i++) log.Warning($"场景切换：关卡 {i % 13 + 1}");
        }

        // Between 64,512 and 65,536 bytes: the lower bound shows that the log did not stop long
        // before the cap.
        Assert.InRange(new FileInfo(path).Length, cap - 1024, cap);
        Assert.Equal(CappedLogSink.StopLine(cap), File.ReadAllLines(path)[^1]);
        // Reaching the cap is no failure, so nothing goes to standard error.
        Assert.Equal("", stderr.ToString());
    }
}
