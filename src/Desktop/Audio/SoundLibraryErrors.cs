using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace DogPatrol.Desktop.Audio;

/// <summary>
/// Keeps the system sound library's complaints off the player's terminal. On Linux, ALSA prints every step of a failed
/// device search to standard error (some thirty-five lines on a machine without a sound card) through a handler that
/// can be replaced: the game's handler only counts them and keeps the first, and the audio output writes one log line.
/// Elsewhere, or where the library cannot be found, nothing changes.
/// </summary>
internal static unsafe class SoundLibraryErrors
{
    private const string AlsaLibrary = "libasound.so.2";

    // The handler is called by the sound library, on whichever thread opens a device; one library per process.
    private static int s_count;
    private static string? s_first;
    private static bool s_installed;

    /// <summary>Replaces ALSA's error printer with the counting one; true when it was replaced (now or before).</summary>
    public static bool Silence()
    {
        if (s_installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad(AlsaLibrary, out var library)) return false;
        // The library stays loaded: the sound device loads it again by the same name and shares this copy and its handler.
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export)) return false;
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
        if (set(&OnError) != 0) return false;
        s_installed = true;
        return true;
    }

    /// <summary>Messages silenced since the last call, and the first of them (its place and format, not its values); then starts over.</summary>
    public static (int Count, string? First) Take()
    {
        var count = Interlocked.Exchange(ref s_count, 0);
        var first = Interlocked.Exchange(ref s_first, null);
        return (count, first);
    }

    /// <summary>What the log says about the silenced messages: nothing when there were none.</summary>
    public static string Describe(int count, string? first) => count == 0
        ? ""
        : $" (the sound library's {count} error message{(count == 1 ? " was" : "s were")} not printed; the first: {first ?? "?"})";

    // ALSA's handler takes printf-style arguments after the format; they are left unread, which the C calling
    // convention allows, so only the fixed part of each message is kept.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        if (Interlocked.Increment(ref s_count) != 1) return;
        var where = function is null ? "" : new string(function);
        var what = format is null ? "" : new string(format);
        var source = file is null ? "" : Path.GetFileName(new string(file));
        Interlocked.CompareExchange(ref s_first, $"{source}:{line} {where}: {what.Trim()}", null);
    }
}
