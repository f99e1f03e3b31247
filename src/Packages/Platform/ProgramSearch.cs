namespace DogPatrol.Packages.Platform;

/// <summary>
/// Finds a helper program (ffmpeg, xdg-open) in the PATH folders only. Starting a bare name would also look
/// in the application's and the current folder, so a file planted where the game is started from would run.
/// </summary>
public static class ProgramSearch
{
    /// <summary>The first program of that name in the PATH folders, or null.</summary>
    public static string? FindOnPath(string program, string? pathVariable, bool windows, Func<string, bool> fileExists)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        var name = windows && !program.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? program + ".exe" : program;
        foreach (var dir in pathVariable.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A relative PATH entry would make the result depend on the folder the game was started from.
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (fileExists(candidate)) return candidate;
        }
        return null;
    }
}
