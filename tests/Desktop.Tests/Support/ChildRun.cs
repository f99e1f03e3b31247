namespace DogPatrol.Desktop.Tests.Support;

/// <summary>
/// One run of the child program in a mode of its own, in a window on an X server of the tests' own (Linux only), with
/// a folder of its own that goes with it: its exit code and what it printed. For a class fixture shared by a test class.
/// </summary>
public abstract class ChildRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-child-" + Guid.NewGuid().ToString("N"));

    /// <param name="args">The mode and its arguments; "{dir}" stands for a data folder made for the run.</param>
    protected ChildRun(TimeSpan limit, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var display = VirtualDisplay.StartWithCookie(Path.Combine(_dir, "x"));
        using var child = GameProcess.ChildWith(new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["XAUTHORITY"] = display.CookieFile,
            ["WAYLAND_DISPLAY"] = null,
        }, args.Select(a => a == "{dir}" ? data : a).ToArray());
        Code = child.WaitForExit(limit);
        Lines = child.Output;
        Errors = child.Errors;
    }

    public int? Code { get; }
    public string[] Lines { get; } = [];
    public string Errors { get; } = "";

    /// <summary>How the run ended and all it printed, for a failure's message.</summary>
    public string Report => $"the run ended with {Code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no exit"}:\n{string.Join('\n', Lines)}\n{Errors}";

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
