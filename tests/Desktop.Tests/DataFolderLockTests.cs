/*
 * Checks the lock that keeps two games out of one data folder, by taking it twice within a single
 * process. TryTake tells a lock held elsewhere from a folder where none can be made, and hands out
 * a holder only on success. Disposing that holder frees the folder.
 */
namespace DogPatrol.Desktop.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test meets a lock file left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_lock_is_held_until_its_holder_lets_go_and_then_free_again()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_dir, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.HeldByAnother, DataFolderLock.TryTake(_dir, out var refused, out var problem));
        Assert.Null(refused);
        Assert.NotNull(problem);

        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_dir, out var again, out _));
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
