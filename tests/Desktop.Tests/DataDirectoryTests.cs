/*
 * Checks where the save folder goes and how the game finds out whether it can open a display.
 * Environment, home, working folder, clock and display opener are mostly passed in as arguments,
 * so those cases do not depend on the machine. DataDirectory.Home picks a home, which Resolve then
 * turns into a data folder, or null when there is none. The DisplayCheck tests go from reading the
 * variables and parsing X11 names to opening with a retry or a deadline. The skippable tests ask
 * the real system and need Linux.
 */
using DogPatrol.Desktop.Hosting;
namespace DogPatrol.Desktop.Tests;

public class DataDirectoryTests
{
    /// <summary>
    /// Stands in for the process environment. A name that is not listed finds the default tuple,
    /// whose Value is null, just as an unset variable reads.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Key == name).Value;

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is followed. Unset, empty and relative values all fall back
    /// to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/ada/.local/share/dogpatrol")]
    [InlineData("", "/home/ada/.local/share/dogpatrol")]
    [InlineData("/data/xdg", "/data/xdg/dogpatrol")]
    [InlineData("relative/xdg", "/home/ada/.local/share/dogpatrol")]
    public void LinuxFollowsXdgDataHome(string? xdg, string expected)
    {
        var env = xdg is null ? Env() : Env(("XDG_DATA_HOME", xdg));
        Assert.Equal(expected, DataDirectory.Resolve(null, HostOs.Linux, env, "/home/ada", "/unused", "/work"));
    }

    [Theory]
    [InlineData(HostOs.MacOS, "/home/ada/Library/Application Support/dogpatrol")]
    [InlineData(HostOs.Windows, "/appdata/dogpatrol")]
    public void OtherSystemsUseTheirApplicationDataFolder(HostOs os, string expected)
    {
        // XDG is a Linux convention; it must not move the folder elsewhere.
        var env = Env(("XDG_DATA_HOME", "/data/xdg"));
        // Joining paths on Windows puts in backslashes while the rows use slashes, so both sides
        // are brought to one separator before comparing.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar),
            DataDirectory.Resolve(null, os, env, "/home/ada", "/appdata", "/work")!.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>
    /// HOME counts only if it is absolute and exists: "/gone" is absolute but not in the set below,
    /// so the account's home is taken.
    /// </summary>
    [Theory]
    [InlineData("/home/ada", true, "/home/ada")]
    [InlineData(null, true, "/home/account")]
    [InlineData("", true, "/home/account")]
    [InlineData("ada", true, "/home/account")]
    [InlineData("./home", true, "/home/account")]
    [InlineData("/gone", true, "/home/account")]
    [InlineData("relative", false, null)]
    [InlineData(null, false, null)]
    public void A_home_that_is_unset_relative_or_missing_gives_way_to_the_accounts_home_or_to_none(string? home, bool accountUsable, string? expected)
    {
        var env = home is null ? Env() : Env(("HOME", home));
        var existing = new HashSet<string>(StringComparer.Ordinal) { "/home/ada", "/home/account" };
        // The account's home is held to the same rule, so a relative answer from the system leaves
        // no home at all. The set's Contains replaces the check on disk.
        var found = DataDirectory.Home(env, () => accountUsable ? "/home/account" : "relative-from-the-system", existing.Contains);
        Assert.Equal(expected, found);
        // Without a home the data folder has nowhere to go: the game then stops with code 1 instead of using the working folder.
        var folder = DataDirectory.Resolve(null, HostOs.Linux, Env(), found, null, "/work");
        Assert.Equal(expected is null ? null : expected + "/.local/share/dogpatrol", folder);
    }

    [SkippableFact]
    public void The_accounts_home_comes_from_the_system_not_from_HOME()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var uid = HostileFiles.RunOutput("id", "-u").Trim();
        var entry = HostileFiles.RunOutput("getent", "passwd", uid).Trim().Split(':');
        // Field 5, counted from 0, of a passwd entry is the home folder. It is looked up by user
        // id, so HOME plays no part in the expected value.
        Assert.Equal(entry[5], DogPatrol.Engine.PlayerFiles.AccountHome());
    }

    /// <summary>
    /// A relative folder is taken from the working folder and its dots are folded: "../saves" from
    /// /work gives /saves. The XDG variable is set to show that it loses.
    /// </summary>
    [Theory]
    [InlineData("/srv/saves", "/srv/saves")]
    [InlineData("saves", "/work/saves")]
    [InlineData("../saves", "/saves")]
    [InlineData("./a/../b", "/work/b")]
    public void GivenFolderWinsAndIsMadeAbsolute(string given, string expected)
    {
        var env = Env(("XDG_DATA_HOME", "/data/xdg"));
        Assert.Equal(expected, DataDirectory.Resolve(given, HostOs.Linux, env, "/home/ada", "/appdata", "/work"));
    }

    /// <summary>
    /// Only Linux needs a display variable, and an empty one counts as unset. DISPLAY is enough
    /// alone, but WAYLAND_DISPLAY alone is refused with a reason that names X11. The method's
    /// trailing underscore keeps it from hiding the DisplayCheck type that its body calls.
    /// </summary>
    [Theory]
    [InlineData(HostOs.Linux, null, null, true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(HostOs.Linux, "", "", true, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(HostOs.Linux, ":0", null, false, null)]
    [InlineData(HostOs.Linux, ":99", "wayland-0", false, null)]
    [InlineData(HostOs.Linux, null, "wayland-0", true, "X11")]
    [InlineData(HostOs.Windows, null, null, false, null)]
    [InlineData(HostOs.MacOS, null, null, false, null)]
    public void DisplayCheck_(HostOs os, string? display, string? wayland, bool missing, string? reasonPart)
    {
        var vars = new List<(string, string)>();
        if (display is not null) vars.Add(("DISPLAY", display));
        if (wayland is not null) vars.Add(("WAYLAND_DISPLAY", wayland));
        var reason = DisplayCheck.MissingDisplay(os, Env(vars.ToArray()));
        Assert.Equal(missing, reason is not null);
        if (reasonPart is not null) Assert.Contains(reasonPart, reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number follows the last colon, which lets "[::1]:2" keep the colons in its host. A
    /// screen suffix such as ".0" is dropped, and "unix" means the local machine, the same as an
    /// empty host.
    /// </summary>
    [Theory]
    [InlineData(":0", "", 0)]
    [InlineData(":99", "", 99)]
    [InlineData(":1.0", "", 1)]
    [InlineData("unix:3", "", 3)]
    [InlineData("localhost:10.0", "localhost", 10)]
    [InlineData("10.0.0.2:1", "10.0.0.2", 1)]
    [InlineData("[::1]:2", "[::1]", 2)]
    public void X11DisplayNames(string display, string host, int number) =>
        Assert.Equal((host, number), DisplayCheck.ParseX11Display(display));

    /// <summary>
    /// The last row ends in a valid number, but what precedes it is a socket path, not a host.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("wayland-0")]
    [InlineData(":")]
    [InlineData(":x")]
    [InlineData(":-1")]
    [InlineData("/private/tmp/com.apple.launchd.abc/org.xquartz:0")]
    public void NotAnX11DisplayName(string display) => Assert.Null(DisplayCheck.ParseX11Display(display));

    [SkippableFact]
    public void AnXServerThatIsNotThereIsReportedInsteadOfTried()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // No X server listens on display 4321 (neither its socket nor TCP port 10321).
        Assert.False(File.Exists("/tmp/.X11-unix/X4321"));
        var reason = DisplayCheck.UnreachableX11(":4321");
        Assert.NotNull(reason);
        Assert.Contains("':4321'", reason, StringComparison.Ordinal);
        // A name that cannot be parsed gives null: there is no address to probe, so nothing is
        // reported as unreachable.
        Assert.Null(DisplayCheck.UnreachableX11("not-a-display"));
    }

    /// <summary>Refusals before the server answers, and how long each refusal took.</summary>
    [Theory]
    [InlineData(0, 0.01, true, 1)]
    [InlineData(1, 0.01, true, 2)]    // a passing refusal is tried once more
    [InlineData(2, 0.01, false, 2)]   // a server that keeps refusing is not tried forever
    [InlineData(9, 0.01, false, 2)]
    [InlineData(1, 1.5, false, 1)]    // a slow refusal (a far host) is not waited for twice
    public void A_display_refused_at_once_is_tried_once_more_after_a_pause(int refusals, double refusalSeconds, bool opened, int tries)
    {
        // Simulated seconds: only the opener and the pause below move them on, so a refusal of 1.5
        // s costs the test no real time.
        var now = 0.0;
        var attempts = 0;
        var pauses = new List<int>();
        var handle = DisplayCheck.OpenWithRetry(":7", name =>
        {
            Assert.Equal(":7", name);
            attempts++;
            if (attempts <= refusals) { now += refusalSeconds; return IntPtr.Zero; }
            now += 0.002;
            return new IntPtr(0x5000);
        }, () => now, ms => { pauses.Add(ms); now += ms / 1000.0; });

        Assert.Equal(opened, handle != IntPtr.Zero);
        Assert.Equal(tries, attempts);
        // Pauses lie between tries only: two tries give one pause, and a single try gives none.
        Assert.Equal(Enumerable.Repeat(DisplayCheck.RetryPauseMilliseconds, tries - 1), pauses);
    }

    /// <summary>
    /// A refusal is an answer: it sets gotAnswer although the handle is zero. Only silence until
    /// the deadline leaves it false.
    /// </summary>
    [Theory]
    [InlineData("answers", true, true)]
    [InlineData("refuses", true, false)]
    [InlineData("never answers", false, false)]
    public void A_display_gets_until_its_deadline_to_answer(string server, bool answered, bool opened)
    {
        using var never = new ManualResetEventSlim();
        var deadline = TimeSpan.FromMilliseconds(300);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        IntPtr Server(string _)
        {
            if (server == "answers") return new IntPtr(0x5000);
            // The wait is bounded, so a failing test cannot leave this call blocked for good.
            if (server == "never answers") never.Wait(TimeSpan.FromSeconds(30));
            return IntPtr.Zero;
        }
        var handle = DisplayCheck.OpenWithin(":7", Server, deadline, out var gotAnswer);
        clock.Stop();
        // Lets the silent server's call finish now that the result is in, instead of sitting out
        // its 30 s.
        never.Set();

        Assert.Equal(answered, gotAnswer);
        Assert.Equal(opened, handle != IntPtr.Zero);
        // The slack of 5 s allows for a busy machine yet stays far below the server's 30 s, so
        // waiting for the server to return would fail.
        Assert.True(clock.Elapsed < deadline + TimeSpan.FromSeconds(5), $"took {clock.Elapsed.TotalSeconds:0.00} s");
        // Allows a timer to fire up to 20 ms early.
        if (!answered) Assert.True(clock.Elapsed >= deadline - TimeSpan.FromMilliseconds(20));
    }

    [Fact]
    public void A_missing_window_library_comes_out_of_the_deadline_wait_as_itself()
    {
        // Assert.Throws accepts this exact type only, so an AggregateException wrapped around it
        // by the wait would fail.
        Assert.Throws<DllNotFoundException>(() => DisplayCheck.OpenWithin(":7", _ => throw new DllNotFoundException("libX11.so.6"), TimeSpan.FromSeconds(5), out _));
    }

    [Fact]
    public void DisplayAdviceNamesBothWaysOut()
    {
        var text = DisplayCheck.Advice("no display found");
        Assert.Contains("--headless", text, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", text, StringComparison.Ordinal);
    }
}
