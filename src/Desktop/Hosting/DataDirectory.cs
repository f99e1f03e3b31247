using System.Runtime.InteropServices;

namespace DogPatrol.Desktop.Hosting;

public enum HostOs { Linux, Windows, MacOS }

/// <summary>Where the player's files live. Pure: the environment is passed in.</summary>
public static class DataDirectory
{
    public const string AppFolder = "dogpatrol";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    /// <summary>
    /// The folder for the store and the log, always absolute: the one given on the command line (made absolute
    /// against the working folder), else the platform's place for application data. Null when there is no
    /// usable home (nor application-data folder) to put it in.
    /// </summary>
    public static string? Resolve(string? given, HostOs os, Func<string, string?> env, string? home, string? appData, string workingDir)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given, workingDir);
        switch (os)
        {
            case HostOs.Linux:
                // The XDG base-directory rules ignore relative paths.
                var xdg = env("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
                return Absolute(home) is { } h ? Path.Combine(h, ".local", "share", AppFolder) : null;
            case HostOs.MacOS:
                return Absolute(home) is { } m ? Path.Combine(m, "Library", "Application Support", AppFolder) : null;
            default:
                return Absolute(appData) is { } a ? Path.Combine(a, AppFolder) : null;
        }
    }

    private static string? Absolute(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathFullyQualified(folder) ? folder : null;

    /// <summary>
    /// The player's home: HOME when it names an absolute folder that exists, else the home the system's account
    /// database gives for the account; null when neither is usable. A relative or missing HOME would otherwise
    /// put the data folder under whatever folder the game was started from.
    /// </summary>
    public static string? Home(Func<string, string?> env, Func<string?> accountHome, Func<string, bool> folderExists)
    {
        var home = env("HOME");
        if (Absolute(home) is { } h && folderExists(h)) return h;
        var account = accountHome();
        return Absolute(account) is { } a && folderExists(a) ? a : null;
    }

    /// <summary>The same with this process's environment.</summary>
    public static string? ResolveForThisMachine(string? given)
    {
        var os = CurrentOs;
        var home = os == HostOs.Windows
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)
            : Home(Environment.GetEnvironmentVariable, DogPatrol.Engine.PlayerFiles.AccountHome, Directory.Exists);
        return Resolve(given, os, Environment.GetEnvironmentVariable, home,
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), Environment.CurrentDirectory);
    }
}

/// <summary>Whether a window can be opened at all; raylib's X11 library dies without a display.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else the reason it cannot.</summary>
    public static string? MissingDisplay(HostOs os, Func<string, string?> env)
    {
        if (os != HostOs.Linux) return null;
        var display = env("DISPLAY");
        if (!string.IsNullOrEmpty(display)) return null;
        var wayland = env("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(wayland)
            ? "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)"
            : "the window needs X11 (XWayland on Wayland desktops), but DISPLAY is not set";
    }

    /// <summary>"host:N.S" to (host, N); host empty for the local machine; null when it is not an X display name.</summary>
    public static (string Host, int Number)? ParseX11Display(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return null;
        if (host.StartsWith('/')) return null; // a socket path (macOS launchd); leave it to the library
        if (host is "unix") host = "";
        return (host, n);
    }

    /// <summary>
    /// Null when the X server named by DISPLAY accepts a connection, else why not. raylib's window library
    /// crashes the process on an unreachable server, so it is asked first.
    /// </summary>
    public static string? UnreachableX11(string display)
    {
        if (ParseX11Display(display) is not var (host, number)) return null;
        try
        {
            if (host.Length == 0)
            {
                var path = "/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                foreach (var name in new[] { "\0" + path, path })
                {
                    try
                    {
                        using var unix = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                        unix.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(name));
                        return null;
                    }
                    catch (System.Net.Sockets.SocketException) { }
                }
                host = "localhost";
            }
            using var tcp = new System.Net.Sockets.TcpClient();
            if (tcp.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) return null;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or AggregateException or ArgumentException) { }
        return $"the X display '{display}' (DISPLAY) does not answer";
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Tries of the connection before the display counts as unusable.</summary>
    public const int OpenAttempts = 2;

    /// <summary>A refusal quicker than this may be passing; a slower one (a far host that does not answer) is not tried again.</summary>
    public const double QuickRefusalSeconds = 1.0;

    /// <summary>Pause before the second try.</summary>
    public const int RetryPauseMilliseconds = 250;

    /// <summary>
    /// How long the server may take to answer. A real one answers in milliseconds; a host that swallows the
    /// connection, or a listener that never speaks, would otherwise hold the start for minutes or for good.
    /// </summary>
    public static readonly TimeSpan AnswerDeadline = TimeSpan.FromSeconds(8);

    /// <summary>
    /// Null when Xlib can open the display named by DISPLAY, else why not. This is the connection the window
    /// library makes, so every form of DISPLAY (host:N, a socket path, a server that wants a cookie from the
    /// authority file) is judged the same way; a failure there would crash the process instead of reporting.
    /// The connection that answered is handed back to be kept open until the window is up: an X server may
    /// refuse a connection made just after another one closed, and the window library tries only once.
    /// Without Xlib the socket check stands in.
    /// </summary>
    public static string? CannotOpenX11(string display, out IDisposable? held)
    {
        held = null;
        IntPtr handle;
        var silent = false;
        try
        {
            handle = OpenWithRetry(display, name =>
            {
                var h = OpenWithin(name, XOpenDisplay, AnswerDeadline, out var answered);
                silent |= !answered;
                return h;
            }, () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency, Thread.Sleep);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return UnreachableX11(display);
        }
        if (handle == IntPtr.Zero && silent)
            return $"the X display '{display}' (DISPLAY) does not answer (nothing within {AnswerDeadline.TotalSeconds:0} s)";
        if (handle == IntPtr.Zero) return $"the X display '{display}' (DISPLAY) cannot be opened (no server there, or it refused the connection; a server that asks for a cookie needs XAUTHORITY to name its authority file)";
        held = new X11Connection(handle);
        return null;
    }

    /// <summary>
    /// Opens the display, once more after a short pause when the first refusal came at once: a busy X server
    /// (a virtual one shared by several games) now and then drops a fresh connection.
    /// </summary>
    internal static IntPtr OpenWithRetry(string display, Func<string, IntPtr> open, Func<double> seconds, Action<int> pause)
    {
        for (var attempt = 1; ; attempt++)
        {
            var start = seconds();
            var handle = open(display);
            if (handle != IntPtr.Zero || attempt >= OpenAttempts || seconds() - start >= QuickRefusalSeconds) return handle;
            pause(RetryPauseMilliseconds);
        }
    }

    /// <summary>
    /// The open call on a thread of its own, waited for until the deadline; a call still under way then is left
    /// to itself (the game is about to exit) and counts as no answer.
    /// </summary>
    internal static IntPtr OpenWithin(string display, Func<string, IntPtr> open, TimeSpan deadline, out bool answered)
    {
        var call = Task.Factory.StartNew(() => open(display), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try { answered = call.Wait(deadline); }
        catch (AggregateException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            throw;
        }
        return answered ? call.Result : IntPtr.Zero;
    }

    private sealed class X11Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    public static string Advice(string reason) =>
        "dogpatrol: cannot open a window: " + reason + ".\n" +
        "Run with --headless to play without a window, or start it under a virtual display:\n" +
        "  xvfb-run -a -s \"-screen 0 1280x720x24\" dogpatrol [options]";
}
