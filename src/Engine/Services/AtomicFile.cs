namespace DogPatrol.Engine;

/// <summary>Writes a small player file so that a crash or a full disk leaves either the old file or the new one, never half of one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file with a unique name in the same folder (created exclusively, so nothing
    /// already lying there, a planted link included, is written through), flushes it to disk, then renames it over
    /// the target. On failure the temporary file is removed and the exception goes to the caller.
    /// </summary>
    /// <param name="tempName">The temporary file's name in the target's folder; unique by default.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string? tempName = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        var tmp = Path.Combine(folder, tempName ?? "." + Path.GetFileName(path) + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        var created = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                created = true;
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch when (created)
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
