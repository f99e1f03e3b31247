using System.Text;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Input;

/// <summary>
/// A <c>gamecontrollerdb.txt</c> in the data folder (SDL's mapping lines, one pad a line) adds gamepad mappings
/// at start, so a pad the window library does not know works without a new build. The file is the player's, from
/// anywhere: it is read through the player-files door (a regular file only, never a pipe or a device), at most
/// <see cref="MaxBytes"/>, and only if it is text; anything else is said in the log and left alone.
/// </summary>
internal static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The community's whole file is under a megabyte; a bigger one is not a mapping file.</summary>
    public const int MaxBytes = 2 * 1024 * 1024;

    /// <summary>The mapping text to hand the window library, or null (no file, or one not fit to use).</summary>
    public static string? Read(string dataDir, Log log)
    {
        if (string.IsNullOrEmpty(dataDir)) return null;
        var files = new PlayerFiles(dataDir, log);
        var read = files.Read(FileName, MaxBytes);
        if (read.Problem == FileProblem.Missing) return null;
        if (!read.Ok)
        {
            log.Warning($"Gamepad: {files.PathOf(FileName)} is not used ({PlayerFiles.Word(read.Problem)}{(read.Detail.Length > 0 ? ": " + read.Detail : "")})");
            return null;
        }
        var bytes = read.Bytes!;
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException)
        {
            log.Warning($"Gamepad: {files.PathOf(FileName)} is not used (not UTF-8 text)");
            return null;
        }
        // A NUL would end the text early on its way to the library.
        if (text.Contains('\0'))
        {
            log.Warning($"Gamepad: {files.PathOf(FileName)} is not used (not text)");
            return null;
        }
        return text;
    }

    /// <summary>Reads the file and gives its mappings to the window library (after the window is open).</summary>
    public static void Apply(string dataDir, Log log)
    {
        if (Read(dataDir, log) is not { } text) return;
        var lines = text.Split('\n').Count(l => l.Length > 0 && l[0] != '#' && l.Contains(','));
        var ok = R.Raylib.SetGamepadMappings(text);
        log.Info(ok > 0 ? $"Gamepad: {lines} mapping lines added from {FileName}" : $"Gamepad: the mappings in {FileName} were not taken");
    }
}
