/*
 * Checks how Screenshots.Write names and stores a picture, and what it returns when it cannot. The
 * tests call it on a real temporary folder with the same fixed time, so names are predictable and
 * clashes can be staged. They then read the disk back, to see that the new bytes arrived and that
 * what was there before is unchanged.
 */
using DogPatrol.Desktop.Hosting;
namespace DogPatrol.Desktop.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so each gets an empty folder of its own, and
/// Dispose removes it with its contents.
/// </summary>
public sealed class ScreenshotsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dogpatrol-shots-").FullName;
    /// <summary>
    /// Month, day, hour, minute and second are single digits, so the expected 20270103-070509 also
    /// proves the zero padding.
    /// </summary>
    private static readonly DateTime At = new(2027, 1, 3, 7, 5, 9);
    /// <summary>
    /// Compared only byte for byte, so it need not be a complete image.
    /// </summary>
    private static readonly byte[] Png = { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only a path: creating it is left to the test or to Write, and two tests depend on it not
    /// being a folder beforehand.
    /// </summary>
    private string Folder => Path.Combine(_dir, Screenshots.FolderName);

    // What is already in the screenshots folder -> the name the new picture gets.
    [Theory]
    [InlineData("", "dogpatrol-20270103-070509.png")]
    [InlineData("file:dogpatrol-20270103-070509.png", "dogpatrol-20270103-070509-2.png")]
    [InlineData("file:dogpatrol-20270103-070509.png file:dogpatrol-20270103-070509-2.png", "dogpatrol-20270103-070509-3.png")]
    [InlineData("folder:dogpatrol-20270103-070509.png", "dogpatrol-20270103-070509-2.png")]
    [InlineData("link:dogpatrol-20270103-070509.png", "dogpatrol-20270103-070509-2.png")]
    [InlineData("file:dogpatrol-20270103-070508.png", "dogpatrol-20270103-070509.png")]
    public void A_picture_takes_the_first_free_name_and_replaces_nothing(string existing, string expected)
    {
        Directory.CreateDirectory(Folder);
        // Name and text of the plain files only, to prove afterwards that none was overwritten.
        var before = new Dictionary<string, string>();
        var elsewhere = Path.Combine(_dir, "elsewhere.png");
        foreach (var entry in existing.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first colon: "file:a.png" gives the kind "file" and the name "a.png".
            var (kind, name) = (entry[..entry.IndexOf(':')], entry[(entry.IndexOf(':') + 1)..]);
            var path = Path.Combine(Folder, name);
            if (kind == "file") File.WriteAllText(path, before[name] = "older picture " + name);
            if (kind == "folder") Directory.CreateDirectory(path);
            // A link to nowhere: following it would create a file outside the folder.
            if (kind == "link") File.CreateSymbolicLink(path, elsewhere);
        }

        var saved = Screenshots.Write(new DogPatrol.Engine.PlayerFiles(_dir), At, Png, out var problem);

        Assert.Null(problem);
        Assert.Equal(Path.Combine(Folder, expected), saved);
        Assert.Equal(Png, File.ReadAllBytes(saved!));
        foreach (var (name, text) in before) Assert.Equal(text, File.ReadAllText(Path.Combine(Folder, name)));
        // Still absent, so the picture was not written through the link.
        Assert.False(File.Exists(elsewhere));
    }

    [Fact]
    public void Two_pictures_in_one_second_are_both_kept()
    {
        var first = Screenshots.Write(new DogPatrol.Engine.PlayerFiles(_dir), At, Png, out _);
        // Same time but other bytes, so an overwrite of the first picture would show in the last
        // check.
        var second = Screenshots.Write(new DogPatrol.Engine.PlayerFiles(_dir), At, new byte[] { 9 }, out _);
        Assert.Equal(new[] { "dogpatrol-20270103-070509.png", "dogpatrol-20270103-070509-2.png" }, new[] { Path.GetFileName(first)!, Path.GetFileName(second)! });
        Assert.Equal(Png, File.ReadAllBytes(first!));
    }

    [Fact]
    public void A_read_only_run_writes_no_picture()
    {
        var files = new DogPatrol.Engine.PlayerFiles(_dir);
        files.MakeReadOnly("the data folder could not be locked");
        Assert.Null(Screenshots.Write(files, At, Png, out var problem));
        Assert.Contains("read-only", problem, StringComparison.Ordinal);
        // Refusing must come before the folder is made, not just before the file is written.
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_reported_and_nothing_is_written()
    {
        // A plain file holding the folder's name makes creating the folder fail.
        File.WriteAllText(Folder, "a file where the folder should be");
        Assert.Null(Screenshots.Write(new DogPatrol.Engine.PlayerFiles(_dir), At, Png, out var problem));
        Assert.NotNull(problem);
        Assert.Equal("a file where the folder should be", File.ReadAllText(Folder));
    }
}
