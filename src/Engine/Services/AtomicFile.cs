using System.Globalization;

namespace DogPatrol.Engine;

/// <summary>
/// Replaces a small file whole: the new content goes to a temporary file of its own beside the file,
/// created exclusively (a planted file or link in its place makes the write fail, nothing is written through
/// it), flushed to disk, then renamed over the file. A crash leaves the old file or the new one, never half;
/// two writers never share a temporary file; a failed write removes its temporary file. A file that is a
/// symbolic link is replaced at the link's end, so the link stays.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>A fresh temporary name for the file: "name.PID-RANDOM.tmp".</summary>
    public static string UniqueTempName(string fileName) =>
        fileName + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12] + TempSuffix;

    /// <summary>Whether a name is one of the file's temporary files (older versions used "name.tmp").</summary>
    public static bool IsTempName(string fileName, string candidate) =>
        candidate == fileName + TempSuffix ||
        (candidate.Length > fileName.Length + 1 + TempSuffix.Length
         && candidate.StartsWith(fileName + ".", StringComparison.Ordinal)
         && candidate.EndsWith(TempSuffix, StringComparison.Ordinal));

    /// <param name="tempName">Name of the temporary file (tests plant things in its way); unique by default.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempName = null)
    {
        var target = WriteTarget(path);
        var folder = Path.GetDirectoryName(target) ?? ".";
        var tmp = Path.Combine(folder, tempName ?? UniqueTempName(Path.GetFileName(path)));
        var created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch when (created)
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file a write replaces: the path itself, or the file its symbolic link leads to.</summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>
    /// Removes temporary files a process left when it died in the middle of a write, beside the file and
    /// beside its link's end. Only for a file no other process writes at the moment (one game per folder).
    /// </summary>
    public static void RemoveStaleTemps(string path, Log log)
    {
        var name = Path.GetFileName(path);
        var folders = new[] { Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetDirectoryName(WriteTarget(path)) };
        foreach (var folder in folders.Where(f => !string.IsNullOrEmpty(f)).Distinct(StringComparer.Ordinal))
        {
            string[] files;
            try { files = Directory.GetFiles(folder!, name + "*" + TempSuffix); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { continue; }
            foreach (var file in files)
            {
                if (!IsTempName(name, Path.GetFileName(file))) continue;
                try
                {
                    File.Delete(file);
                    log.EngineInfo($"Removed {file}, left by a write that did not finish");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
    }
}
