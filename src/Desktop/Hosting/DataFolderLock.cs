using DogPatrol.Engine;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// One game per data folder: an operating-system lock on a file in the folder, held for the life of the
/// process and released by the system however the process ends. Two games on one folder would each write
/// back the store they loaded and erase what the other saved. The lock file is one the game makes itself
/// (see <see cref="PlayerFiles.TakeLock"/>); when the lock cannot be taken for any other reason than another
/// running game, the run goes on read-only rather than share the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dogpatrol.lock";

    private readonly IDisposable _held;

    private DataFolderLock(IDisposable held) => _held = held;

    /// <summary>What came of asking for the lock.</summary>
    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the lock, or says why not.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? problem) =>
        TryTake(new PlayerFiles(folder), out held, out problem);

    public static Outcome TryTake(PlayerFiles files, out DataFolderLock? held, out string? problem)
    {
        held = null;
        var outcome = files.TakeLock(FileName, out var handle, out var why);
        problem = why.Length > 0 ? why : null;
        if (outcome != LockOutcome.Taken || handle is null) return outcome == LockOutcome.HeldByAnother ? Outcome.HeldByAnother : Outcome.Unavailable;
        held = new DataFolderLock(handle);
        return Outcome.Taken;
    }

    public void Dispose()
    {
        try { _held.Dispose(); }
        catch (IOException) { }
    }
}
