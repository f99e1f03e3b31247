/*
 * Pins down how CommandLine.Parse turns arguments into DesktopOptions or an error text, and when a
 * RunLimit ends a run. Most parser tests go through Ok or Bad, which also check that a result
 * carries either options or an error, never both. Accepted lines are mostly compared as whole
 * option objects, refused ones by a part of their message. The RunLimit tests at the end use no
 * parser: they pass in frame counts and seconds directly.
 */
using DogPatrol.Desktop.Hosting;
namespace DogPatrol.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Parses a line that must be accepted. The error is checked as well as the flag, so a parser
    /// that returns options together with a complaint fails here.
    /// </summary>
    private static DesktopOptions Ok(params string[] args)
    {
        var r = CommandLine.Parse(args);
        // The parser's own error is the assertion message, so a line refused by mistake shows its
        // reason in the test output.
        Assert.True(r.Ok, r.Error);
        Assert.Null(r.Error);
        return r.Options!;
    }

    /// <summary>
    /// Parses a line that must be refused and returns the message for the caller to match. Options
    /// must be null, so nobody can start the game from a half-read line.
    /// </summary>
    private static string Bad(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
        return r.Error!;
    }

    [Fact]
    public void NoArgumentsMeanFirstSceneInADefaultWindow()
    {
        var o = Ok();
        // Two separate instances are compared, so this and the table below rely on DesktopOptions
        // having value equality.
        Assert.Equal(new DesktopOptions(), o);
        // WindowWidth and WindowHeight are the sizes to use once defaults are filled in; the
        // options themselves name no size here.
        Assert.Equal(1280, o.WindowWidth);
        Assert.Equal(720, o.WindowHeight);
        Assert.False(o.Headless);
    }

    /// <summary>
    /// Each row is a command line and the complete options it must give. A value may follow as the
    /// next argument or after an equals sign. Numbers of seconds may have a fraction or an
    /// exponent, so 1e1 is 10, and --size 1920x1080 sets the same two fields as --width and
    /// --height.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> ValidLines => new()
    {
        { ["--scene", "MainMenu"], new DesktopOptions { Scene = "MainMenu" } },
        { ["--scene", "Dog Selection"], new DesktopOptions { Scene = "Dog Selection" } },
        { ["--scene=LevelSelectionScene"], new DesktopOptions { Scene = "LevelSelectionScene" } },
        { ["--level", "7"], new DesktopOptions { Level = 7 } },
        { ["--level=13"], new DesktopOptions { Level = 13 } },
        { ["--headless"], new DesktopOptions { Headless = true } },
        { ["--frames", "1"], new DesktopOptions { Frames = 1 } },
        { ["--seconds", "2"], new DesktopOptions { Seconds = 2 } },
        { ["--seconds", "0.5"], new DesktopOptions { Seconds = 0.5 } },
        { ["--seconds=1e1"], new DesktopOptions { Seconds = 10 } },
        { ["--screenshot", "/tmp/shot.png"], new DesktopOptions { Screenshot = "/tmp/shot.png" } },
        { ["--data-dir", "saves"], new DesktopOptions { DataDir = "saves" } },
        { ["--log"], new DesktopOptions { Log = true } },
        { ["--fullscreen"], new DesktopOptions { Fullscreen = true } },
        { ["--width", "1920", "--height", "1080"], new DesktopOptions { Width = 1920, Height = 1080 } },
        { ["--width", "800"], new DesktopOptions { Width = 800 } },
        { ["--bench", "--size", "1920x1080"], new DesktopOptions { Bench = true, Width = 1920, Height = 1080 } },
        { ["--no-ads"], new DesktopOptions { NoAds = true } },
        { ["--dump"], new DesktopOptions { Dump = true } },
        { ["--help"], new DesktopOptions { Help = true } },
        { ["-h"], new DesktopOptions { Help = true } },
        { ["--version"], new DesktopOptions { Version = true } },
        // Like help, the version is always printed, whatever else the line holds.
        { ["--version", "--scene", "A", "--level", "1"], new DesktopOptions { Version = true, Scene = "A", Level = 1 } },
        {
            ["--headless", "--level", "10", "--seconds", "2", "--dump", "--data-dir", "/tmp/d", "--no-ads", "--log", "--frames", "500"],
            new DesktopOptions { Headless = true, Level = 10, Seconds = 2, Dump = true, DataDir = "/tmp/d", NoAds = true, Log = true, Frames = 500 }
        },
        { ["--bench"], new DesktopOptions { Bench = true } },
        { ["--bench", "MainMenu,Level3", "--log"], new DesktopOptions { Bench = true, BenchScenes = "MainMenu,Level3", Log = true } },
        { ["--bench=Level1"], new DesktopOptions { Bench = true, BenchScenes = "Level1" } },
        // The scene list is optional: an option after --bench is not taken for it.
        { ["--bench", "--headless"], new DesktopOptions { Bench = true, Headless = true } },
        // Help wins over everything else, even conflicts, so it can always be read.
        { ["--scene", "A", "--level", "1", "--help"], new DesktopOptions { Scene = "A", Level = 1, Help = true } },
    };

    /// <summary>
    /// The whole object is compared, so an option that also changes a field it should leave alone
    /// fails its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(ValidLines))]
    public void ValidCommandLines(string[] args, DesktopOptions expected) => Assert.Equal(expected, Ok(args));

    /// <summary>
    /// The list and the round count are separate options: 2-4 becomes the levels 2, 3 and 4, to be
    /// played for 20 rounds.
    /// </summary>
    [Fact]
    public void SoakTakesItsRoundsAndTheAutoplayList()
    {
        var o = Ok(["--headless", "--autoplay", "2-4", "--soak", "20"]);
        Assert.Equal(20, o.Soak);
        Assert.Equal([2, 3, 4], o.Autoplay!);
        Assert.True(o.Headless);
        // Without --soak the count stays null rather than 0 or 1, which keeps a plain autoplay run
        // distinct from a soak of one round.
        Assert.Null(Ok(["--autoplay", "1"]).Soak);
    }

    /// <summary>
    /// Ranges are expanded where they stand and nothing is sorted or merged: "2-4, 9" gives 2, 3,
    /// 4, 9, and "3-3,3" plays level 3 twice. A space after a comma is ignored.
    /// </summary>
    [Theory]
    [InlineData("1-13", new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 })]
    [InlineData("1,3,6", new[] { 1, 3, 6 })]
    [InlineData("6,3,1", new[] { 6, 3, 1 })]
    [InlineData("2-4, 9", new[] { 2, 3, 4, 9 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("3-3,3", new[] { 3, 3 })]
    public void AutoplayListsKeepTheirOrder(string list, int[] expected)
    {
        var o = Ok(new[] { "--headless", "--autoplay", list });
        Assert.Equal(expected, o.Autoplay);
        Assert.True(o.Headless);
    }

    [Fact]
    public void AutoplayRefusesAListTooLongToHold()
    {
        // A hundred copies of 1-13 make 1300 entries, above the limit of 1000. The list must be
        // refused as a whole, not cut short. The 13 passed in is the highest level a list may
        // name.
        Assert.False(DogPatrol.Desktop.Autoplay.AutoplayList.TryParse(string.Join(",", Enumerable.Repeat("1-13", 100)), 13, out _, out var error));
        Assert.Contains("more than 1000 levels", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Giving one side does not scale the other to keep the window's shape: a height of 600 leaves
    /// the width at its default of 1280.
    /// </summary>
    [Fact]
    public void WidthAndHeightFallBackSeparately()
    {
        var o = Ok("--height", "600");
        Assert.Equal(1280, o.WindowWidth);
        Assert.Equal(600, o.WindowHeight);
    }

    /// <summary>
    /// Each row is a bad line and a fragment its message must contain, so the rest of the wording
    /// is free to change. An argument that starts with two dashes is not taken as a value, so
    /// --scene --headless lacks one, while -3 after --level is read and then refused as a number. A
    /// plus sign, a decimal comma, NaN, Infinity and a number too big for an int are refused too.
    /// The later rows cover options that are valid alone but clash or need a partner.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--novice", "--headless" }, "--novice sets how the autopilot plays")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "MainMenu" }, "unexpected argument 'MainMenu'")]
    [InlineData(new[] { "--scene" }, "--scene needs a value")]
    [InlineData(new[] { "--scene", "--headless" }, "--scene needs a value")]
    [InlineData(new[] { "--scene=" }, "--scene needs a scene name")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "-3" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "two" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "1.5" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "+4" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "99999999999" }, "--level needs a level number")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "Infinity" }, "--seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--seconds", "2,5" }, "--seconds needs a number of seconds above 0")]
    [InlineData(new[] { "--width", "0" }, "--width needs a pixel count")]
    [InlineData(new[] { "--size", "1920" }, "--size needs width x height")]
    [InlineData(new[] { "--size", "0x1080" }, "--size needs width x height")]
    [InlineData(new[] { "--size", "1920x-5" }, "--size needs width x height")]
    [InlineData(new[] { "--width", "20000" }, "--width needs a pixel count")]
    [InlineData(new[] { "--height", "wide" }, "--height needs a pixel count")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--log", "--log" }, "--log given twice")]
    [InlineData(new[] { "--scene", "A", "--scene", "B" }, "--scene given twice")]
    [InlineData(new[] { "--scene", "MainMenu", "--level", "2" }, "give only one")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs a value (LIST)")]
    [InlineData(new[] { "--autoplay", "0" }, "'0' is not a level from 1 to 13")]
    [InlineData(new[] { "--autoplay", "14" }, "'14' is not a level from 1 to 13")]
    [InlineData(new[] { "--autoplay", "1-14" }, "'1-14' is not a range of levels 1 to 13")]
    [InlineData(new[] { "--autoplay", "5-2" }, "the range '5-2' runs backwards")]
    [InlineData(new[] { "--autoplay", "1,,3" }, "'' is not a level")]
    [InlineData(new[] { "--autoplay", "1;3" }, "'1;3' is not a level")]
    [InlineData(new[] { "--autoplay", "1-13", "--level", "2" }, "leave out --scene and --level")]
    [InlineData(new[] { "--bench", "--level", "2" }, "--bench chooses its own scenes")]
    [InlineData(new[] { "--bench", "--frames", "20" }, "--bench chooses its own scenes")]
    [InlineData(new[] { "--bench", "--screenshot", "a.png" }, "--bench chooses its own scenes")]
    [InlineData(new[] { "--bench", "Level1", "--headless" }, "takes no scene list")]
    [InlineData(new[] { "--bench=" }, "--bench needs scene names")]
    [InlineData(new[] { "--bench", "--bench" }, "--bench given twice")]
    [InlineData(new[] { "--soak", "3" }, "give --autoplay LIST as well")]
    [InlineData(new[] { "--autoplay", "1", "--soak", "0" }, "--soak needs a number of rounds from 1 to 10000, not '0'")]
    [InlineData(new[] { "--autoplay", "1", "--soak", "10001" }, "--soak needs a number of rounds from 1 to 10000")]
    [InlineData(new[] { "--autoplay", "1", "--soak", "many" }, "--soak needs a number of rounds")]
    [InlineData(new[] { "--autoplay", "1", "--soak", "2", "--frames", "9" }, "--soak ends after its rounds")]
    [InlineData(new[] { "--autoplay", "1", "--soak", "2", "--seconds", "9" }, "--soak ends after its rounds")]
    public void BadCommandLinesSayWhatIsWrong(string[] args, string expectedPart) =>
        Assert.Contains(expectedPart, Bad(args), StringComparison.Ordinal);

    /// <summary>
    /// Only the prefix with the program's name and the mention of --help are fixed; the text
    /// between them may change.
    /// </summary>
    [Fact]
    public void UsageErrorPointsToHelp()
    {
        var text = CommandLine.UsageError("unknown option '--x'");
        Assert.StartsWith("dogpatrol: unknown option '--x'", text, StringComparison.Ordinal);
        Assert.Contains("--help", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two spaces before the name matter: the option must stand in the indented list of the
    /// help text, and a mention inside a sentence, after a single space, does not count.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--level")]
    [InlineData("--headless")]
    [InlineData("--frames")]
    [InlineData("--seconds")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir")]
    [InlineData("--log")]
    [InlineData("--fullscreen")]
    [InlineData("--width")]
    [InlineData("--height")]
    [InlineData("--no-ads")]
    [InlineData("--dump")]
    [InlineData("--help")]
    [InlineData("--bench")]
    [InlineData("--novice")]
    public void HelpDescribesEveryOption(string option) => Assert.Contains("  " + option, CommandLine.HelpText, StringComparison.Ordinal);

    /// <summary>
    /// The count passed in is of frames already run. With a limit of 5, a count of 4 allows one
    /// more frame and 5 stops the run; 6 must stop it too, so the test is not for equality.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, false)]
    [InlineData(4, 0.0, false)]
    [InlineData(5, 0.0, true)]
    [InlineData(6, 0.0, true)]
    public void FrameLimit(long frames, double seconds, bool reached) =>
        Assert.Equal(reached, new RunLimit(5, null).Reached(frames, seconds));

    /// <summary>
    /// Adds up frame times as a game loop does, to check that rounding errors in the sum do not
    /// cost an extra frame.
    /// </summary>
    [Fact]
    public void SecondsLimitIsReachedOnTheFrameThatGetsThere()
    {
        var limit = new RunLimit(null, 2);
        var t = 0.0;
        var frames = 0;
        // The bound of 1000 frames keeps a limit that never triggers from hanging the test; the
        // count of 120 below then fails instead.
        while (!limit.Reached(frames, t) && frames < 1000)
        {
            t += 1.0 / 60.0;
            frames++;
        }
        // Summed sixtieths fall a hair short of 2.0; the 120th frame must still end the run.
        Assert.Equal(120, frames);
        // With neither limit set, no count or time ends the run.
        Assert.False(new RunLimit(null, null).Reached(1_000_000, 1e9));
        // Either limit is enough by itself: only 31 of 1000 frames have run, but the half second
        // is up.
        Assert.True(new RunLimit(1000, 0.5).Reached(31, 0.5));
    }

    /// <summary>
    /// Turns a limit into a whole number of frames at a fixed rate, so no clock has to be summed.
    /// At 60 frames a second, 1800 s is 108000 frames, and 0.001 s, only 0.06 of a frame, still
    /// gives 1. When both limits are set the smaller wins: 50 frames beat 1800 s, but 200000 frames
    /// give way to its 108000. Null means the run has no limit.
    /// </summary>
    [Theory]
    [InlineData(null, 1800.0, 108000L)]
    [InlineData(null, 0.5, 30L)]
    [InlineData(null, 100.1, 6006L)]
    [InlineData(null, 1.0 / 60.0, 1L)]
    [InlineData(null, 0.001, 1L)]
    [InlineData(null, 86400.0, 5184000L)]
    [InlineData(50, 1800.0, 50L)]
    [InlineData(200000, 1800.0, 108000L)]
    [InlineData(7, null, 7L)]
    [InlineData(null, null, null)]
    public void FixedFrameRunsCountWholeFrames(int? frames, double? seconds, long? expected) =>
        Assert.Equal(expected, new RunLimit(frames, seconds).FramesAt(60));
}
