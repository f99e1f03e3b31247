using System.Globalization;

namespace DogPatrol.Desktop;

/// <summary>
/// The pictures the player takes with F12: <c>screenshots/dogpatrol-YYYYMMDD-HHMMSS.png</c> in the data folder, by the
/// local clock. A picture never replaces anything: when the name is taken (two in one second, or a file, folder or
/// link already there) the next is tried, <c>-2</c>, <c>-3</c> and so on, and each file is created only if nothing
/// is at its name. The one place the game writes these files.
/// </summary>
internal static class Screenshots
{
    public const string FolderName = "screenshots";

    /// <summary>Names tried for one second's picture before giving up.</summary>
    public const int MaxTries = 1000;

    public static string BaseName(DateTime local) =>
        "dogpatrol-" + local.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    /// <summary>The n-th name tried (from 1): the base name, then -2, -3 ...</summary>
    public static string FileName(string baseName, int n) =>
        n <= 1 ? baseName + ".png" : string.Create(CultureInfo.InvariantCulture, $"{baseName}-{n}.png");

    /// <summary>Writes the PNG under the first free name in the data folder's screenshots folder; the path, or null and why not.</summary>
    public static string? Write(string dataDir, DateTime local, ReadOnlySpan<byte> png, out string? problem)
    {
        problem = null;
        var folder = Path.Combine(dataDir, FolderName);
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot make the folder {folder}: {ex.Message}";
            return null;
        }
        var baseName = BaseName(local);
        for (var n = 1; n <= MaxTries; n++)
        {
            var path = Path.Combine(folder, FileName(baseName, n));
            FileStream stream;
            try
            {
                // Only a new file: an existing one, or a link at the name (even to nowhere), is left alone.
                stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (Taken(path)) { continue; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = $"cannot create {path}: {ex.Message}";
                return null;
            }
            try
            {
                using (stream)
                {
                    stream.Write(png);
                    stream.Flush(flushToDisk: true);
                }
                return path;
            }
            catch (IOException ex)
            {
                // A full disk: no half picture is left behind.
                try { File.Delete(path); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
                problem = $"cannot write {path}: {ex.Message}";
                return null;
            }
        }
        problem = $"every name from {FileName(baseName, 1)} to {FileName(baseName, MaxTries)} in {folder} is taken";
        return null;
    }

    private static bool Taken(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
