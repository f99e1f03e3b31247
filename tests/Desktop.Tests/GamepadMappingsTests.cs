/*
 * Runs GamepadMappings.Read against a real temporary folder and checks both what it returns and
 * what it logs. The constructor creates the folder and attaches an in-memory sink, each test puts
 * something at FilePath and calls Read, and Dispose removes the folder. xUnit builds a new
 * instance for each case, so files and log lines do not carry over between them.
 */
using System.Text;
using DogPatrol.Desktop.Input;
using DogPatrol.Engine;
using DogPatrol.Testing;

namespace DogPatrol.Desktop.Tests;

/// <summary>A gamecontrollerdb.txt in the data folder is read only when it is a text file of fair size.</summary>
public sealed class GamepadMappingsTests : IDisposable
{
    private const string Line = "030000005e0400008e02000010010000,Test Pad,a:b0,b:b1,x:b2,y:b3,start:b7,leftx:a0,lefty:a1,platform:Linux,\n";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-pad-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log = new();

    public GamepadMappingsTests()
    {
        Directory.CreateDirectory(_dir);
        _log.AddSink(_sink);
    }

    public void Dispose()
    {
        // A failed clean-up with an IOException only leaves a temporary folder behind and does not
        // fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, GamepadMappings.FileName);

    [Fact]
    public void Mapping_lines_are_read_and_no_file_is_no_word()
    {
        // Must run before the file is written: a missing file gives null and leaves the log empty.
        Assert.Null(GamepadMappings.Read(_dir, _log));
        Assert.Empty(_sink.Lines);
        File.WriteAllText(FilePath, "# our pads\n" + Line);
        Assert.Equal("# our pads\n" + Line, GamepadMappings.Read(_dir, _log));
    }

    /// <summary>
    /// Each name needs a case in the switch below. Without one no file would be made, nothing would
    /// be logged, and the check for a single log line would fail.
    /// </summary>
    public static TheoryData<string> Unfit => new() { "too large", "binary", "nul", "fifo", "folder", "link to a document" };

    [Theory]
    [MemberData(nameof(Unfit))]
    public void A_file_not_fit_to_use_is_left_alone_and_said_once(string what)
    {
        var outside = Path.Combine(_dir, "outside");
        switch (what)
        {
            case "too large":
                // One byte over the limit, the smallest size that is too large. The using closes
                // the file before Read opens it.
                using (var f = File.Create(FilePath)) f.SetLength(GamepadMappings.MaxBytes + 1);
                break;
            // The byte 0xff cannot occur in UTF-8.
            case "binary": File.WriteAllBytes(FilePath, new byte[] { 0xff, 0xfe, 0x80, 0x81, 0x0a }); break;
            // The mapping line accepted in the test above, twice, with a NUL between.
            case "nul": File.WriteAllText(FilePath, Line + "\0" + Line, Encoding.UTF8); break;
            case "fifo": HostileFiles.Make(Hostile.Fifo, FilePath, outside); break;
            case "folder": HostileFiles.Make(Hostile.Folder, FilePath, outside); break;
            // A link to a file elsewhere is followed onto a regular file: garbage there is not text.
            case "link to a document": HostileFiles.Make(Hostile.LinkToRegular, FilePath, outside); break;
        }
        // Taken after the file is in place and compared after Read, to show that reading changed
        // nothing in the folder.
        var before = HostileFiles.Picture(_dir);
        Assert.Null(GamepadMappings.Read(_dir, _log));
        Assert.Single(_sink.Lines, l => l.Text.StartsWith("Gamepad:", StringComparison.Ordinal) && l.Text.Contains("not used", StringComparison.Ordinal));
        Assert.Equal(before, HostileFiles.Picture(_dir));
    }
}
