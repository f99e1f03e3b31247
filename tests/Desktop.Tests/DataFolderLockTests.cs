/*
 * Checks that one data folder admits one writing game at a time, and that a lock path which can't
 * be a lock file is reported as unavailable rather than as another game. The tests call
 * DataFolderLock.TryTake directly and read its outcome, the lock it hands out and its problem
 * text. The last test starts two real game processes on one folder and compares the folder's
 * contents before and after.
 */
using DogPatrol.Desktop.Hosting;
namespace DogPatrol.Desktop.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets a folder of its
    /// own and a lock left by one can't refuse another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lock_is_held_until_its_holder_lets_go_and_then_free_again()
    {
        // The first lock must stay undisposed through the next call, since it is what makes that
        // call return HeldByAnother.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_dir, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(_dir, out var refused, out var problem));
        Assert.Null(refused);
        Assert.NotNull(problem);

        first!.Dispose();
        // A process another test starts at this moment holds a copy of the handle until it has begun its program.
        DataFolderLock? again = null;
        // A refused attempt is simply tried again for up to five seconds. The attempt that
        // succeeds leaves its lock in the captured variable, which is disposed before the folder
        // is deleted.
        Assert.True(SpinWait.SpinUntil(() => DataFolderLock.TryTake(_dir, out again, out _) == DataFolderLock.Outcome.Taken, TimeSpan.FromSeconds(5)));
        again!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_lock_file_does_not_count_as_another_game()
    {
        // The lock file's place is taken by a folder: the file cannot be made, but no game holds it.
        Directory.CreateDirectory(Path.Combine(_dir, DataFolderLock.FileName));
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(_dir, out var held, out var problem));
        Assert.Null(held);
        Assert.NotNull(problem);
    }
}

/// <summary>The lock file's place taken by something hostile: never a crash, never a second writer.</summary>
public sealed class HostileLockTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dogpatrol-hostile-lock-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_root, "data");
    private string Outside => Path.Combine(_root, "outside");

    public HostileLockTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        // A failed clean-up of this kind, a missing folder included, doesn't fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<Hostile> Forms => new() { Hostile.LinkToRegular, Hostile.LinkToDevice, Hostile.Fifo, Hostile.Folder, Hostile.Socket };

    [SkippableTheory]
    [MemberData(nameof(Forms))]
    public void A_lock_that_cannot_be_the_games_own_is_unavailable_and_left_as_it_was(Hostile form)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var why = HostileFiles.CannotMake(form);
        Skip.If(why is not null, why);
        HostileFiles.Make(form, Path.Combine(Data, DataFolderLock.FileName), Outside);
        // Both pictures are taken after the obstacle is in place and before TryTake, so a
        // difference later can only come from the attempt itself.
        var data = HostileFiles.Picture(Data);
        var outside = HostileFiles.Picture(Outside);

        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryTake(Data, out var held, out var problem));
        Assert.Null(held);
        Assert.Contains(DataFolderLock.FileName, problem, StringComparison.Ordinal);
        Assert.Equal(data, HostileFiles.Picture(Data));
        Assert.Equal(outside, HostileFiles.Picture(Outside));
    }

    [SkippableFact]
    [Trait("Category", "Slow")]
    public void Two_games_on_a_folder_whose_lock_is_a_fifo_both_play_read_only_and_neither_writes_a_thing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        File.WriteAllText(Path.Combine(Data, "prefs.json"), "{\"Levels Unlocked\": 5}\n");
        HostileFiles.Make(Hostile.Fifo, Path.Combine(Data, DataFolderLock.FileName), Outside);
        var before = HostileFiles.Picture(Data);

        // This game has no frame limit and so runs until it is signalled. Waiting for its starting
        // line ensures that the second game runs its 120 frames while the first is still up. The
        // two ask for different levels, which a normal run would save, so a write would show in
        // the folder's picture.
        using var first = Support.GameProcess.Game(["--headless", "--level", "2", "--log", "--data-dir", Data]);
        Assert.True(first.WaitForLine("dogpatrol starting", TimeSpan.FromSeconds(60)), first.Errors);
        using var second = Support.GameProcess.Game(["--headless", "--level", "3", "--frames", "120", "--data-dir", Data]);
        Assert.Equal(0, second.WaitForExit(TimeSpan.FromSeconds(60)));
        first.Signal(Support.GameProcess.SIGTERM);
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(60)));

        Assert.Equal(before, HostileFiles.Picture(Data));
        foreach (var game in new[] { first, second })
            Assert.Contains("playing read-only", game.Errors, StringComparison.Ordinal);
    }
}
