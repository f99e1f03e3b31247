using System.Globalization;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Hosting;

/// <summary>
/// The pictures the player takes with F12: <c>screenshots/dogpatrol-YYYYMMDD-HHMMSS.png</c> in the data folder, by the
/// local clock. A picture never replaces anything: when the name is taken (two in one second, or a file, folder or
/// link already there) the next is tried, <c>-2</c>, <c>-3</c> and so on, and each file is created through the
/// player-file door only if nothing is at its name.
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

    /// <summary>Writes the PNG under the first free name in the screenshots folder, through the player-file door; the path, or null and why not.</summary>
    public static string? Write(PlayerFiles files, DateTime local, ReadOnlySpan<byte> png, out string? problem)
    {
        problem = null;
        var baseName = BaseName(local);
        for (var n = 1; n <= MaxTries; n++)
        {
            var name = Path.Combine(FolderName, FileName(baseName, n));
            try
            {
                // Only a new file: an existing one, or a link at the name (even to nowhere), is left alone.
                if (files.WriteNew(name, png)) return files.PathOf(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
                return null;
            }
        }
        problem = $"every name from {FileName(baseName, 1)} to {FileName(baseName, MaxTries)} in {files.PathOf(FolderName)} is taken";
        return null;
    }
}
