/*
 * Starts the game, or a child running a named scenario, as a real process and judges it from
 * outside by exit code, output lines, store file and log. A typical test launches a child on the
 * data folder, waits for a line that marks the moment of interest, sends a signal, waits for the
 * exit and only then reads the files. The private folder path is the state the tests share with
 * the helpers that read the store and the log. Tests skip themselves where the platform or the
 * rights they need are missing.
 */
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests;

/// <summary>
/// The game as the system sees it: a process that holds its data folder, ends in order on a signal,
/// survives being killed mid-save and reports a display it cannot use. Every child is bounded in time.
/// </summary>
[Trait("Category", "Slow")]
public sealed class ProcessTests : IDisposable
{
    /// <summary>
    /// Also serves as the exit limit where the run itself takes long, as in the cookie and
    /// full-disk tests.
    /// </summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder.
    /// Nothing is created here; the game or the test makes the folder when it needs it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-proc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test, or a start that is refused early, may never have made the folder, so its
        // absence is accepted. Other failures to delete still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Parses the raw bytes without constructing a FileStoreBackend. Opening one clears temporary
    /// files, which would wipe the evidence the kill test counts.
    /// </summary>
    private Dictionary<string, int> Store(string? dir = null) =>
        FileStoreBackend.Parse(File.ReadAllBytes(Path.Combine(dir ?? _dir, FileStoreBackend.FileName)));

    /// <summary>
    /// Reads the file afresh at each use, so it belongs after the exit, when the closing lines have
    /// been written.
    /// </summary>
    private string LogText => File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName));

    [SkippableTheory]
    [InlineData(GameProcess.SIGTERM)]
    [InlineData(GameProcess.SIGHUP)]
    public void A_signal_while_the_level_result_is_on_screen_quits_in_order_and_keeps_the_result(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        using var game = GameProcess.Child("win-level", "1", "--headless", "--data-dir", _dir);
        // This line is the handshake: a signal sent before it could arrive before the level is
        // won, and there would be no result to keep.
        Assert.True(game.WaitForLine("result on screen", StartTimeout), "the level was not won: " + string.Join("\n", game.Output) + game.Errors);

        game.Signal(signal);

        // WaitForExit gives null when the time runs out, so a game that hangs fails this check
        // just as a wrong code does.
        Assert.Equal(0, game.WaitForExit(ExitTimeout));
        var store = Store();
        // A missing key reads as 0, which lies outside 1 to 3, so a lost result fails here as a
        // plain range error.
        Assert.InRange(store.GetValueOrDefault("Level1Stars"), 1, 3);
        Assert.Equal(2, store["Levels Unlocked"]);
        Assert.Contains("Quit after", LogText, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_signal_with_a_save_on_a_slow_disk_waits_for_the_writer_and_the_result_is_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        const int WriteMs = 1500;
        using var game = GameProcess.Child("slow-disk", WriteMs.ToString(System.Globalization.CultureInfo.InvariantCulture), "1", "--headless", "--data-dir", _dir);
        Assert.True(game.WaitForLine("result on screen", StartTimeout), "the level was not won: " + string.Join("\n", game.Output) + game.Errors);
        // The baseline has to be taken before the signal; only writes beyond this count can be put
        // down to the quit.
        var writesBefore = game.Output.Count(l => l.Contains("store write under way", StringComparison.Ordinal));

        // Taken before the signal goes out, so the measured time cannot come out shorter than the
        // real wait.
        var signalled = DateTime.UtcNow;
        game.Signal(GameProcess.SIGTERM);

        Assert.Equal(0, game.WaitForExit(ExitTimeout));
        var took = DateTime.UtcNow - signalled;
        // The quit's save went to the writer behind whatever was under way, and the process waited for both.
        Assert.True(game.Output.Count(l => l.Contains("store write under way", StringComparison.Ordinal)) > writesBefore, "the quit saved nothing");
        // The least time accepted is 1500 - 100 = 1400 ms. A game that left without waiting for a
        // slow write begun after the signal would end sooner.
        Assert.True(took >= TimeSpan.FromMilliseconds(WriteMs - 100), $"the game ended {took.TotalMilliseconds:0} ms after the signal, before its save could be written");
        var store = Store();
        Assert.InRange(store.GetValueOrDefault("Level1Stars"), 1, 3);
        Assert.Equal(2, store["Levels Unlocked"]);
        Assert.Contains("Quit after", LogText, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [SkippableFact]
    public void A_signal_while_the_game_is_still_starting_quits_in_order_with_the_store_written()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // The test sends no signal of its own here; the scenario has to bring it about inside the
        // child, before the first frame.
        using var game = GameProcess.Child("signal-at-start", "--headless", "--level", "4", "--data-dir", _dir);
        Assert.Equal(0, game.WaitForExit(ExitTimeout));
        // The 4 can only come from the --level argument, as the folder starts out empty. It shows
        // that the store was written although no frame ran.
        Assert.Equal(4, Store()["CurrentLevel"]);
        Assert.Contains("Quit after 0 frames", LogText, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [SkippableFact]
    public void Without_an_absolute_home_nor_an_account_home_the_game_stops_with_one_and_makes_no_folder()
    {
        Skip.IfNot(HostileFiles.IsRoot && File.Exists("/usr/bin/setpriv"), "needs root and setpriv, to run as an account the system does not know");
        // An account number with no entry in the account database: the system names no home for it.
        Skip.If(HostileFiles.Run("getent", "passwd", "54321") == 0, "account 54321 exists here");
        // This is the child's current directory, against which a relative HOME would resolve. A
        // folder wrongly made from "relative-home" would therefore show up in here.
        var work = Path.Combine(_dir, "work");
        Directory.CreateDirectory(work);
        HostileFiles.GiveTo(_dir, "54321");
        // Closes off each source of a data folder: HOME is relative, XDG_DATA_HOME has no value,
        // and the account has no entry to look up.
        using var game = GameProcess.GameThrough(["/usr/bin/setpriv", "--reuid=54321", "--regid=54321", "--clear-groups", "--"],
            ["--headless", "--frames", "1"], new Dictionary<string, string?> { ["HOME"] = "relative-home", ["XDG_DATA_HOME"] = null }, work);

        Assert.Equal(1, game.WaitForExit(ExitTimeout));
        Assert.Contains("--data-dir", game.Errors, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(work));
    }

    [SkippableFact]
    public void A_second_game_on_the_same_data_folder_refuses_with_its_code_and_the_first_keeps_its_data_and_log()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // Has no --frames limit, so it keeps running and holding the folder until the signal
        // further down.
        using var first = GameProcess.Game(["--headless", "--level", "2", "--log", "--data-dir", _dir]);
        Assert.True(first.WaitForLine("dogpatrol starting", StartTimeout), "the first game did not start: " + first.Errors);

        // Level 5 against the first game's level 2 tells the two apart in the store and the log.
        // The frame limit ends this game soon should it wrongly start.
        using var second = GameProcess.Game(["--headless", "--level", "5", "--frames", "1", "--data-dir", _dir]);
        Assert.Equal(GameHost.AlreadyRunningExitCode, second.WaitForExit(ExitTimeout));
        // The closing newline is dropped first, so the next check sees only breaks inside the
        // message.
        var refusal = second.Errors.TrimEnd('\n');
        Assert.DoesNotContain('\n', refusal); // one line
        Assert.Contains("already running", refusal, StringComparison.Ordinal);
        Assert.Contains(_dir, refusal, StringComparison.Ordinal);
        Assert.Empty(second.Output);
        Assert.False(File.Exists(Path.Combine(_dir, GameHost.LogFileName + ".old")), "the refused start rotated the running game's log");

        first.Signal(GameProcess.SIGTERM);
        Assert.Equal(0, first.WaitForExit(ExitTimeout));
        Assert.Equal(2, Store()["CurrentLevel"]);
        // The first game's opening line must still be there; a log begun again by the second game
        // would have lost it.
        Assert.Contains("dogpatrol starting: scene Level2", LogText, StringComparison.Ordinal);

        // Once the first has gone, the folder is free again.
        using var third = GameProcess.Game(["--headless", "--frames", "1", "--data-dir", _dir]);
        Assert.Equal(0, third.WaitForExit(ExitTimeout));
    }

    [SkippableFact]
    public void Two_hundred_kills_in_the_middle_of_saving_leave_a_whole_store_and_no_pile_of_temporary_files()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // 4 folders of 50 rounds make the 200 kills.
        const int Folders = 4, RoundsEach = 50;
        // The workers run in parallel, so they queue their failures here and the test asserts once
        // they are done. The array beside it needs no lock, as each worker writes only its own
        // slot.
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seenRounds = new int[Folders];
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            var dir = Path.Combine(_dir, "f" + f);
            // Seeded with the folder's index, so each folder draws its own sequence of delays.
            var random = new Random(f);
            var last = 0;
            for (var round = 0; round < RoundsEach; round++)
            {
                using (var child = GameProcess.Child("store-loop", dir))
                {
                    if (!child.WaitForLine("saving", StartTimeout)) { failures.Enqueue($"{dir}: the child never saved: {child.Errors}"); return; }
                    // Waits 0 to 24 ms, so the kills land at different points of the saving loop.
                    Thread.Sleep(random.Next(0, 25));
                    // SIGKILL cannot be caught, so no clean-up code runs in the child.
                    child.Signal(GameProcess.SIGKILL);
                    if (child.WaitForExit(ExitTimeout) is null) { failures.Enqueue($"{dir}: the child outlived SIGKILL"); return; }
                }
                Dictionary<string, int> values;
                try { values = Store(dir); }
                catch (Exception ex) { failures.Enqueue($"{dir} round {round}: unreadable store: {ex.Message}"); return; }
                // A whole save holds one number three ways, such as 7, 7 and -7; a copy of 6
                // beside a round of 7 would come from two saves. A missing round reads as -1 and a
                // missing copy as 0, so an empty store fails too.
                var r = values.GetValueOrDefault("round", -1);
                if (values.GetValueOrDefault("copy") != r || values.GetValueOrDefault("negated") != -r)
                    failures.Enqueue($"{dir} round {round}: a store mixing two saves: {string.Join(", ", values)}");
                // Equality fails as well: each child must land at least one new save before it is
                // killed. As last starts at 0, the first round seen must be 1 or more.
                if (r <= last) failures.Enqueue($"{dir} round {round}: the store went back from {last} to {r}");
                last = r;
                var temps = Directory.GetFiles(dir, "*.tmp").Length;
                // One file may remain from the save just cut off. Two would mean that starts no
                // longer clear what earlier kills left.
                if (temps > 1) failures.Enqueue($"{dir} round {round}: {temps} temporary files");
            }
            seenRounds[f] = last;
        });

        // Comes before the loop below because a worker that gave up early leaves its slot at 0,
        // and comparing with that would hide the real cause.
        Assert.Empty(failures);
        // The next start of the store clears what the last kill left.
        for (var f = 0; f < Folders; f++)
        {
            var dir = Path.Combine(_dir, "f" + f);
            Assert.Equal(seenRounds[f], new FileStoreBackend(dir).Load(new Log())["round"]);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
    }

    /// <summary>
    /// The values are a name without a display number, a number that is not one, a socket path, and
    /// a well-formed local display.
    /// </summary>
    [SkippableTheory]
    [InlineData("garbage")]
    [InlineData(":abc")]
    [InlineData("/tmp/dogpatrol-no-such-socket:0")]
    [InlineData(":4321")]
    public void A_display_that_cannot_be_opened_exits_with_one_and_the_advice(string display)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        using var game = GameProcess.Game(["--frames", "1", "--data-dir", _dir],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, game.WaitForExit(ExitTimeout));
        Assert.Contains("cannot open a window", game.Errors, StringComparison.Ordinal);
        Assert.Contains($"'{display}'", game.Errors, StringComparison.Ordinal);
        Assert.Contains("--headless", game.Errors, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", game.Errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_display_that_takes_the_connection_and_never_answers_exits_with_one_within_the_deadline()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // X display N listens on TCP port 6000 + N; this listener takes connections and never says a word.
        System.Net.Sockets.TcpListener? silent = null;
        var number = 0;
        for (var n = 300; n < 400 && silent is null; n++)
        {
            try
            {
                silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 6000 + n);
                // Nobody calls Accept, and none is needed: the system completes connections into
                // the listener's backlog, so the client connects and then waits for a reply. A
                // port already in use throws here, and the loop tries the next, from 6300 up to
                // 6399.
                silent.Start();
                number = n;
            }
            catch (System.Net.Sockets.SocketException) { silent = null; }
        }
        Assert.NotNull(silent);
        try
        {
            // Naming a host makes the X client connect over TCP, where the listener is, and not
            // through a local socket.
            var display = $"127.0.0.1:{number}";
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var game = GameProcess.Game(["--frames", "1", "--data-dir", _dir],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(1, game.WaitForExit(ExitTimeout));
            // The lower bound shows that the game really waited for an answer and was not turned
            // away at once. The upper one leaves room for starting and stopping the process, which
            // the clock includes.
            Assert.InRange(clock.Elapsed, DisplayCheck.AnswerDeadline, DisplayCheck.AnswerDeadline + ExitTimeout);
            Assert.Contains($"'{display}' (DISPLAY) does not answer", game.Errors, StringComparison.Ordinal);
            Assert.Contains("--headless", game.Errors, StringComparison.Ordinal);
        }
        finally { silent.Stop(); }
    }

    public static TheoryData<string, int> Cookies => new()
    {
        // the authority file the game is given, its exit code
        { "the server's cookie", 0 },
        { "another cookie", 1 },
        { "an empty file", 1 },
        { "no file", 1 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cookies))]
    public void A_display_that_wants_a_cookie_opens_with_it_and_without_it_exits_with_one_and_the_advice(string given, int code)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        using var display = VirtualDisplay.StartWithCookie(Path.Combine(_dir, "x"));
        var authority = Path.Combine(_dir, "x", "client.xauth");
        // "no file" matches no case on purpose: the path then names a file that was never written.
        switch (given)
        {
            case "the server's cookie": authority = display.CookieFile; break;
            case "another cookie": VirtualDisplay.WriteCookieFile(authority, new byte[16]); break;
            case "an empty file": File.WriteAllBytes(authority, []); break;
        }

        // The data folder is kept apart from the display's "x" folder, so the last check can tell
        // whether the game itself created it.
        using var game = GameProcess.Game(["--frames", "2", "--no-ads", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["XAUTHORITY"] = authority, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(code, game.WaitForExit(StartTimeout));
        if (code == 0)
        {
            Assert.DoesNotContain("cannot open a window", game.Errors, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(_dir, "data", GameHost.LogFileName));
            // The count matches --frames 2, so the window did not just open: the run drew its
            // frames to the end.
            Assert.True(log.Contains("Frame timing: 2 frames", StringComparison.Ordinal), "the log of the run:\n" + log + "\nstandard error:\n" + game.Errors);
            return;
        }
        Assert.Contains("cannot open a window", game.Errors, StringComparison.Ordinal);
        Assert.Contains($"'{display.Name}'", game.Errors, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", game.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")), "a start that cannot open its window touched the data folder");
    }

    [SkippableFact]
    public void On_a_full_disk_the_game_plays_on_keeps_the_old_store_and_ends_without_an_error()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        var dir = Path.Combine(_dir, "full");
        // Declared before the game, so it is disposed after it: the process is let go before the
        // disk under its data folder.
        using var disk = SmallDisk.Mount(dir, "256k");
        Skip.If(disk is null, "mounting a small disk needs root");
        // The old store has to be written before the disk is filled, while there is still room for
        // it.
        File.WriteAllText(Path.Combine(dir, FileStoreBackend.FileName), "{\"Levels Unlocked\": 3}");
        disk.Fill();

        using var game = GameProcess.Game(["--headless", "--autoplay", "1", "--log", "--data-dir", dir]);

        Assert.Equal(0, game.WaitForExit(StartTimeout));
        Assert.Contains("Level 1: won", string.Join("\n", game.Output), StringComparison.Ordinal);
        // Every save failed, the quit's last one included, each said in one word.
        Assert.Contains(game.Output, l => l.Contains("Could not save the store", StringComparison.Ordinal) && l.Contains("disk full", StringComparison.Ordinal));
        Assert.DoesNotContain("Unhandled", game.Errors, StringComparison.Ordinal);
        Assert.Contains("stopped early", game.Errors, StringComparison.Ordinal);
        // Compares the whole store, so a new key such as the stars of the level just won would
        // fail it too.
        Assert.Equal(new Dictionary<string, int> { ["Levels Unlocked"] = 3 }, Store(dir));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
