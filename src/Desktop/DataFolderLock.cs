using System.Globalization;
using System.Text;

namespace DogPatrol.Desktop;

/// <summary>
/// One game per data folder: an operating-system lock on a file in the folder, held for the life of the
/// process and released by the system however the process ends. Two games on one folder would each write
/// back the store they loaded and erase what the other saved.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dogpatrol.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>What came of asking for the lock.</summary>
    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the lock, or says why not. Unavailable (a folder that cannot be written) does not stop the game.</summary>
    public static Outcome TryTake(string folder, out DataFolderLock? held, out string? problem)
    {
        held = null;
        problem = null;
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows.
            // Unbuffered: a process id that cannot be written (a full disk) must not come back as an error at close.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException ex) when (IsHeld(ex))
        {
            problem = ex.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return Outcome.Unavailable;
        }
        try
        {
            // The holder's process id, for a person looking into the folder.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
        }
        catch (IOException) { }
        held = new DataFolderLock(stream);
        return Outcome.Taken;
    }

    /// <summary>
    /// A lock held elsewhere comes back as "would block" (EAGAIN: 11 on Linux, 35 on macOS) or, on Windows,
    /// as a sharing violation (32); anything else is the folder refusing the file.
    /// </summary>
    private static bool IsHeld(IOException ex) => (ex.HResult & 0xFFFF) is 11 or 35 or 32;

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { }
    }
}
