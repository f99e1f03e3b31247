using System.Text.Json;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// The real game started on a data folder where one player file has been replaced by something hostile: a link
/// to a file elsewhere or to a device, a FIFO, a folder, a socket, a file it may not read (the game then runs as
/// an ordinary account), a 2 GB sparse file, garbage or nothing. Each time the game starts, plays a second of
/// frames and quits within 2 s with code 0, no exception escapes, nothing outside the data folder changes, and the file comes to the
/// outcome the README's "Saves and logs" table gives for it.
/// </summary>
/// <remarks>One class per file, so the files' cases run side by side.</remarks>
[Trait("Category", "Slow")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public abstract class HostileDataFolderTests : IDisposable
{
    /// <summary>The player file this class puts hostile things in place of.</summary>
    protected abstract string Target { get; }

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(60);

    private const string Seeded = "{\"ConsentValue\": 2, \"Levels Unlocked\": 3}\n";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dogpatrol-hostile-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<Hostile> Kinds()
    {
        var data = new TheoryData<Hostile>();
        foreach (var kind in Enum.GetValues<Hostile>()) data.Add(kind);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public void The_game_starts_touches_nothing_outside_and_comes_to_the_documented_outcome(Hostile kind)
    {
        var file = Target;
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var cannot = HostileFiles.CannotMake(kind);
        Skip.If(cannot is not null, cannot);
        var wrapper = kind == Hostile.Unreadable ? HostileFiles.AsOrdinaryUser() : [];
        Skip.If(wrapper is null, "running as root without setpriv: an unreadable file cannot be tested");

        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        if (file != FileStoreBackend.FileName) File.WriteAllText(Path.Combine(Data, FileStoreBackend.FileName), Seeded);
        if (file != PlayerSettings.FileName) File.WriteAllText(Path.Combine(Data, PlayerSettings.FileName), "{\"musicVolume\": 0.5}\n");
        // The game runs as another account for this one: the folder is its, the file in question is not.
        if (wrapper!.Length > 0) HostileFiles.GiveTo(_root, "nobody");
        var path = Path.Combine(Data, file);
        HostileFiles.Make(kind, path, Outside);
        var outsideBefore = HostileFiles.Picture(Outside);
        var dataBefore = HostileFiles.Picture(Data);
        var modeBefore = Regular(kind) ? File.GetUnixFileMode(path) : UnixFileMode.None;

        var menu = Play(wrapper, ["--headless", "--scene", "MainMenu", "--frames", "60", "--log", "--dump", "--data-dir", Data], measureStart: true);
        // The analytics stand-ins write while a level is played.
        var level = file.StartsWith("analytics", StringComparison.Ordinal)
            ? Play(wrapper, ["--headless", "--autoplay", "1", "--log", "--data-dir", Data], measureStart: false)
            : null;

        Assert.Equal(outsideBefore, HostileFiles.Picture(Outside));
        Outcome(file, kind, path, menu, level, dataBefore, modeBefore);
    }

    private sealed record Run(string[] Output, string Errors)
    {
        public string[] Texts => Output.Where(l => l.StartsWith("text: ", StringComparison.Ordinal)).Select(l => l[6..]).ToArray();
        public string All => string.Join("\n", Output) + "\n" + Errors;
    }

    private Run Play(string[] wrapper, string[] args, bool measureStart)
    {
        using var game = GameProcess.GameThrough(wrapper, args);
        // The exit first: on a busy machine the output may come in well after the process has ended.
        Assert.Equal(0, game.WaitForExit(ExitTimeout));
        var run = new Run(game.Output, game.Errors);
        Assert.True(run.Output.Any(l => l.Contains("dogpatrol starting", StringComparison.Ordinal)), $"the game did not start ({game.Ending}):\n" + run.All);
        // Started, played its second of frames and quit, all within the limit.
        if (measureStart) Assert.True(game.Lifetime < StartLimit, $"the game took {game.Lifetime.TotalMilliseconds:0} ms from its start to its end");
        Assert.DoesNotContain("Unhandled", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain(run.Output, l => l.Contains("Exception", StringComparison.Ordinal));
        return run;
    }

    private string Kind(string path) => HostileFiles.Kind(path);

    private string[] Named(string prefix) =>
        Directory.GetFileSystemEntries(Data, prefix + "*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private static bool Regular(Hostile kind) => kind is Hostile.Unreadable or Hostile.Sparse2GB or Hostile.Garbage or Hostile.Empty;

    /// <summary>The outcome the README gives for the file and the kind of thing in its place.</summary>
    private void Outcome(string file, Hostile kind, string path, Run menu, Run? level, SortedDictionary<string, string> dataBefore, UnixFileMode modeBefore)
    {
        var name = Path.GetFileName(path);
        switch (file)
        {
            case FileStoreBackend.FileName when kind == Hostile.Unreadable:
                // Left where it is, not saved over, and the player is told with the folder.
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.Empty(Named(FileStoreBackend.AsidePrefix));
                Assert.Contains(Game.Frontend.FileNotice.UnreadableText(Data), menu.Texts);
                break;
            case FileStoreBackend.FileName:
                // Set aside under a new name as it was (a link as the link), the player told its name, and a new store saved.
                var aside = Assert.Single(Named(FileStoreBackend.AsidePrefix));
                Assert.Equal(HostileFiles.KindMade(kind), Kind(Path.Combine(Data, aside)));
                Assert.Contains(Game.Frontend.FileNotice.DamagedText(aside), menu.Texts);
                Assert.Equal("file", Kind(path));
                FileStoreBackend.Parse(File.ReadAllBytes(path));
                break;
            case PlayerSettings.FileName:
                // The defaults for this run; the file stays as it was (nothing changed the settings).
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.Contains(menu.Output, l => l.Contains("Settings: ", StringComparison.Ordinal) && l.Contains("using the defaults", StringComparison.Ordinal));
                break;
            case NotificationServices.NotificationsFile when Regular(kind):
                // Replaced whole by the pending list, with the old file's permission bits.
                Assert.Equal("file", Kind(path));
                using (var doc = JsonDocument.Parse(File.ReadAllBytes(path))) Assert.Single(doc.RootElement.GetProperty("pending").EnumerateArray());
                Assert.Equal(modeBefore, File.GetUnixFileMode(path));
                break;
            case NotificationServices.NotificationsFile:
                // Refused and logged once; the link, FIFO, folder or socket stays as it was.
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.Single(menu.Output, l => l.Contains("Notifications: could not save", StringComparison.Ordinal));
                break;
            case PublisherServices.SdkAnalyticsFile:
                // Written only after the consent gate starts the SDK in the menu and a level is then played; here it stays as it was.
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                break;
            case PublisherServices.EngineAnalyticsFile when kind is Hostile.Sparse2GB:
                // Too big: moved to .old, and a fresh file begun.
                Assert.Equal(HostileFiles.SparseBytes, new FileInfo(path + PlayerFilesOld).Length);
                Assert.All(File.ReadAllLines(path), l => JsonDocument.Parse(l).Dispose());
                Assert.NotEmpty(File.ReadAllLines(path));
                break;
            case PublisherServices.EngineAnalyticsFile when kind is Hostile.Garbage or Hostile.Empty:
                // A regular file of the folder's own: the lines are appended.
                var bytes = File.ReadAllBytes(path);
                var before = kind == Hostile.Garbage ? HostileFiles.GarbageBytes : [];
                Assert.Equal(before, bytes[..before.Length]);
                Assert.Contains("\"type\":\"custom\"", System.Text.Encoding.UTF8.GetString(bytes[before.Length..]), StringComparison.Ordinal);
                break;
            case PublisherServices.EngineAnalyticsFile:
                // Refused (a link onto something else, a FIFO, a folder, a socket, no permission): events lost, one warning.
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.Single(level!.Output, l => l.Contains("Analytics file", StringComparison.Ordinal) && l.Contains("cannot be written", StringComparison.Ordinal));
                break;
            case DataFolderLock.FileName when kind is Hostile.Sparse2GB or Hostile.Garbage or Hostile.Empty:
                // The game's own lock file: locked, never cut short; only an empty one gets the process id.
                Assert.Equal("file", Kind(path));
                if (kind == Hostile.Empty) Assert.Matches("^[0-9]+\n$", File.ReadAllText(path));
                else Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.DoesNotContain(menu.Texts, t => t.StartsWith(Game.Frontend.FileNotice.ReadOnlyMessage, StringComparison.Ordinal));
                break;
            case DataFolderLock.FileName:
                // No lock to be had: said in one line and on screen, and the run writes nothing at all.
                Assert.Equal(dataBefore, HostileFiles.Picture(Data));
                var said = Assert.Single(menu.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("playing read-only", said, StringComparison.Ordinal);
                Assert.Contains(Game.Frontend.FileNotice.ReadOnlyText(Data), menu.Texts);
                break;
            case GameHost.LogFileName when kind == Hostile.Folder:
                // A folder cannot be moved aside as the last run's log: no log this run, said on standard error.
                Assert.Equal(dataBefore[name], HostileFiles.Picture(Data)[name]);
                Assert.Contains("cannot write the log file", menu.Errors, StringComparison.Ordinal);
                break;
            case GameHost.LogFileName:
                // Whatever was there is the last run's now (renamed unopened), and a fresh log is written.
                Assert.Equal("file", Kind(path));
                Assert.Contains("dogpatrol starting", File.ReadAllText(path), StringComparison.Ordinal);
                Assert.Equal(HostileFiles.KindMade(kind), Kind(path + PlayerFilesOld));
                break;
            default:
                throw new InvalidOperationException("no outcome for " + file);
        }
    }

    private const string PlayerFilesOld = DogPatrol.Engine.PlayerFiles.OldSuffix;
}

public sealed class HostileStoreTests : HostileDataFolderTests
{
    protected override string Target => FileStoreBackend.FileName;
}

public sealed class HostileSettingsTests : HostileDataFolderTests
{
    protected override string Target => PlayerSettings.FileName;
}

public sealed class HostileNotificationsTests : HostileDataFolderTests
{
    protected override string Target => NotificationServices.NotificationsFile;
}

public sealed class HostileSdkAnalyticsTests : HostileDataFolderTests
{
    protected override string Target => PublisherServices.SdkAnalyticsFile;
}

public sealed class HostileEngineAnalyticsTests : HostileDataFolderTests
{
    protected override string Target => PublisherServices.EngineAnalyticsFile;
}

public sealed class HostileLockFileTests : HostileDataFolderTests
{
    protected override string Target => DataFolderLock.FileName;
}

public sealed class HostileLogTests : HostileDataFolderTests
{
    protected override string Target => GameHost.LogFileName;
}
