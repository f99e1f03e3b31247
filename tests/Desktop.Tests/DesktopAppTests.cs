/*
 * Runs the desktop program inside the test process through DesktopApp.Run, with string writers in
 * place of the console, and checks exit codes, printed text and the files left in the data folder.
 * Most tests go through the Run helpers and point --data-dir at a temporary folder private to the
 * test. The exit codes expected here are 0 for an orderly end, 2 for bad arguments and 1 when no
 * window can be opened. Tests that need saved state call Run twice on the same folder.
 */
using DogPatrol.Desktop.Hosting;
using DogPatrol.Desktop.Input;
using DogPatrol.Desktop.Tests.Fixtures;
using DogPatrol.Engine;

namespace DogPatrol.Desktop.Tests;

/// <summary>The executable end to end, headless: what it prints, the files it leaves and its exit codes.</summary>
[Collection("Process environment")]
public sealed class DesktopAppTests : IDisposable
{
    /// <summary>
    /// Only the path is made here, not the folder. The program has to create it, which lets the
    /// bad-argument tests prove that a refused run leaves nothing on disk.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Runs that stop before creating the data folder leave nothing to delete, so a missing
        // folder is expected here. Other failures still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The hooks let a test add its own scenes before the program picks one. Each call has fresh
    /// writers, so the output of two runs in one test never mixes.
    /// </summary>
    private (int Code, string Out, string Err) Run(HostHooks? hooks, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = DesktopApp.Run(args, stdout, stderr, hooks);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    [Fact]
    public void HeadlessRunDumpsAndSavesIntoTheDataFolder()
    {
        var (code, output, err) = Run("--headless", "--frames", "3", "--dump", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The splash has no movie headless and hands over to the main menu at once.
        Assert.StartsWith("scene: MainMenu\n", output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, FileStoreBackend.FileName)), "the store is written at the orderly quit");
        var log = File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName));
        Assert.Contains("Quit after 3 frames", log, StringComparison.Ordinal);
        Assert.Contains("Loading...MainMenu", log, StringComparison.Ordinal);
    }

    [Fact]
    public void LevelIsRememberedAndStarted()
    {
        // Half a second gives the 30 frames checked in the log below, so headless time advances at
        // 60 frames a second whatever the real clock does.
        var (code, output, _) = Run("--headless", "--level", "3", "--seconds", "0.5", "--dump", "--data-dir", _dir);
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        Assert.Equal("scene: Level3", lines[0]);
        Assert.Contains("pref: CurrentLevel=3", lines);
        Assert.Contains("\"CurrentLevel\": 3", File.ReadAllText(Path.Combine(_dir, FileStoreBackend.FileName)), StringComparison.Ordinal);
        Assert.Contains("Quit after 30 frames", File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void SavedProgressCarriesOverToTheNextRun()
    {
        // The first run exists only to save level 5. The second names no level, so the value in
        // its dump can only have come from the folder. Its start also moves the first run's log
        // aside, which the last check looks for.
        Run("--headless", "--level", "5", "--frames", "1", "--data-dir", _dir);
        var (code, output, _) = Run("--headless", "--frames", "1", "--dump", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("pref: CurrentLevel=5", output.Split('\n'));
        Assert.True(File.Exists(Path.Combine(_dir, GameHost.LogFileName + ".old")), "the previous run's log is kept");
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void HalfAnHourHeadlessIsExactlyOneHundredAndEightThousandFrames()
    {
        // At 60 frames a second, 1800 s × 60 is 108000 frames. An exact count over such a long run
        // shows that no rounding error builds up in the conversion from seconds to frames.
        var (code, _, err) = Run("--headless", "--scene", "MainMenu", "--seconds", "1800", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.Contains("Quit after 108000 frames (1800 s)", File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void LogFlagCopiesLogLinesToStandardOutput()
    {
        // The quiet run is the control: it shows that the line reaches standard output because of
        // --log and not in every run.
        var (_, quiet, _) = Run("--headless", "--frames", "2", "--data-dir", _dir);
        var (_, loud, _) = Run("--headless", "--frames", "2", "--log", "--data-dir", _dir);
        Assert.DoesNotContain("Quit after 2 frames", quiet, StringComparison.Ordinal);
        Assert.Contains("Quit after 2 frames", loud, StringComparison.Ordinal);
    }

    [Fact]
    public void ExtraScenesFromHooksCanBeStartedAndDumped()
    {
        // The fixtures are registered after the game's own setup and before the scene name is
        // looked up, so --scene accepts a name the game itself doesn't have.
        var hooks = new HostHooks { AfterSetup = RenderFixtures.Register };
        var (code, output, _) = Run(hooks, "--headless", "--scene", RenderFixtures.Crowd, "--frames", "2", "--dump", "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Equal("scene: FixtureCrowd\ntext: 50 个物体\n", output);
    }

    [Theory]
    [InlineData(new[] { "--scene", "Nowhere" }, "unknown scene 'Nowhere'")]
    [InlineData(new[] { "--scene", "mainmenu" }, "unknown scene 'mainmenu'")]
    [InlineData(new[] { "--level", "14" }, "there is no level 14")]
    public void UnknownScenesAreUsageErrors(string[] args, string message)
    {
        // Scene names match by exact case, which is why mainmenu is refused although MainMenu
        // exists. A dump is requested so that the empty output proves the run stopped before
        // playing, not merely that it had nothing to print.
        var (code, output, err) = Run([.. args, "--headless", "--frames", "1", "--dump", "--data-dir", _dir]);
        Assert.Equal(2, code);
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.Contains("The scenes are: Splash, MainMenu, LevelSelectionScene, Dog Selection, Level1", err, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--nope")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void BadArgumentsExitWithTwoAndTouchNothing(params string[] args)
    {
        // The data folder comes last, after the faulty argument, and must still not exist
        // afterwards: the arguments are judged as a whole before anything is created.
        var (code, output, err) = Run([.. args, "--data-dir", _dir]);
        Assert.Equal(2, code);
        Assert.StartsWith("dogpatrol: ", err, StringComparison.Ordinal);
        Assert.Equal("", output);
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void HelpPrintsUsageAndExitsCleanly()
    {
        var (code, output, err) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.StartsWith("dogpatrol: 警犬巡逻", output, StringComparison.Ordinal);
        Assert.Contains("--headless", output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionPrintsTheProjectsVersionAndExitsCleanly()
    {
        // The project file's version, as a release is numbered; the program must not say another.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DogPatrol.sln"))) dir = dir.Parent;
        // The walk up from the test binaries ends at the folder with the solution file, or at null
        // above the root if there is none.
        Assert.NotNull(dir);
        var project = File.ReadAllText(Path.Combine(dir.FullName, "src", "Desktop", "Desktop.csproj"));
        var version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A regex without a match gives an empty group rather than an error, so this check is what
        // reports a version missing from the project file.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var (code, output, err) = Run("--version", "--headless");
        Assert.Equal((0, "dogpatrol " + version + "\n", ""), (code, output, err));
        // The number is written out here, so a new release has to change this line together with
        // the project file.
        Assert.Equal("dogpatrol 1.0.0", DesktopApp.VersionLine);
        Assert.False(Directory.Exists(_dir));
    }

    [SkippableFact]
    public void WithoutADisplayTheWindowIsNotTriedAndTheMessageSaysWhatToDo()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux");
        // Environment variables belong to the whole process. The old values are kept and put back
        // in the finally block, even when an assertion fails, and the class's collection keeps
        // other tests of that collection from running meanwhile.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var (code, output, err) = Run("--frames", "1", "--data-dir", _dir);
            Assert.Equal(1, code);
            Assert.Contains("cannot open a window", err, StringComparison.Ordinal);
            Assert.Contains("--headless", err, StringComparison.Ordinal);
            Assert.Contains("xvfb-run", err, StringComparison.Ordinal);
            Assert.Equal("", output);

            // Headless needs no display at all.
            Assert.Equal(0, Run("--headless", "--frames", "1", "--data-dir", _dir).Code);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void EveryEngineKeyIsReportedOnce()
    {
        // None and Count are enum members that the mapper must not report. Sorting both sides
        // makes the order in which it reports keys irrelevant, so a newly added key fails here
        // until it is mapped.
        var expected = Enum.GetValues<Key>().Where(k => k is not Key.Count and not Key.None).OrderBy(k => k);
        Assert.Equal(expected, InputMapper.ReportedKeys.OrderBy(k => k));
        Assert.Equal(InputMapper.ReportedKeys.Count(), InputMapper.ReportedKeys.Distinct().Count());
    }
}
