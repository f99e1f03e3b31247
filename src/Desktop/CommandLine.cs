/*
 * Turns the argument list into either a filled set of options or one line of complaint. A single
 * left-to-right pass splits off any "=value", checks the name against two tables, picks up a value
 * where one belongs and folds it into an options record copied at each step. The first problem
 * ends the pass, so the player sees one error at a time. Only after the whole list is read are
 * options checked against each other, which makes their order on the line irrelevant to those
 * checks. An option's name appears in the help text, in a table and in a switch, and the three
 * have to be kept in step by hand.
 */
using System.Globalization;
using System.Text;

using DogPatrol.Desktop.Hosting;

namespace DogPatrol.Desktop;

/// <summary>The result of parsing: options, or a message for the player and exit code 2.</summary>
public readonly record struct ParseResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two fields, so testing the options is enough: when this is
    /// false, Error holds the message.
    /// </summary>
    public bool Ok => Options is not null;
}

/// <summary>Parses the command line. Pure: no file, window or environment access.</summary>
public static class CommandLine
{
    /// <summary>
    /// Written by hand, separately from the tables below: a new option has to be added here as
    /// well. The stage names are repeated here too, whereas the error for a bad --stage reads them
    /// from ScreenStage. The indentation of the closing quotes is stripped from each line, so
    /// moving them shifts the printed text.
    /// </summary>
    public const string HelpText =
        """
        dogpatrol: 警犬巡逻 (Dog Patrol)

        Usage: dogpatrol [options]

          --scene NAME       start at the named scene (default: the first scene of the build list)
          --level N          remember level N as the current level and start at scene LevelN
          --headless         no window and no sound; frames of exactly 1/60 s, as fast as possible
          --frames N         quit after N frames
          --seconds S        quit after S seconds of frame time (pauses in the game do not stop the count)
          --screenshot FILE  save a PNG of the last frame before quitting (window only)
          --data-dir DIR     folder for saved progress, the log and other player files
                             (default: $XDG_DATA_HOME/dogpatrol, else ~/.local/share/dogpatrol on Linux,
                             the application-data folder on other systems)
          --log              copy every log line to standard output
          --fullscreen       start in full screen
          --width W          window width in pixels (default 1280)
          --height H         window height in pixels (default 720)
          --size WxH         window width and height at once (--bench --size 1920x1080)
          --no-ads           no ad ever loads
          --dump             before quitting, print the active scene, the texts on screen, the shown buttons
                             (name, centre, size, top/covered/disabled, label) and the saved values
          --notice-url URL   download the consent notice from this http(s) address (testing, e.g. a local server)
          --stage NAME       bring up a dialog after start, for screenshots: rate-us, exit, settings, locked-dog, unlocked-dog
                             (the rewarded unlock watched with a locked dog on show), play (answer the
                             objective dialog), pause, complete,
                             failed, found-item, defuse (the objective dialog shows on its own in a level),
                             or banner:SCENE (from the menu, once its banner is up, go on to SCENE)
          --autoplay LIST    the autopilot plays the listed levels (1-13, 1,3,6) through the player's controls,
                             prints one line per level and exits 0 only if every level was won
          --novice           with --autoplay: play as a first-time player (runs at where the suspect was, walks
                             round belts and tape instead of jumping, reacts late), to show every level is fair
          --keyboard         with --autoplay: play as a person at the keyboard who has never seen the levels
                             (keys only, one change every 100 ms at most; sees only what the screen shows,
                             a quarter of a second late)
          --soak ROUNDS      with --autoplay: play the list ROUNDS times in one process with pauses,
                             restarts and trips to the menu at random, then check the heap, the open
                             files and the log for exceptions (exit code 5 when one is wrong)
          --check-kept-frames  in the window, compare every frame shown from a kept picture with a full
                             redraw of it and print the differing pixels at the end (slow; for checking)
          --bench [SCENES]   measure frame times of the scenes (comma-separated; default: the menus and
                             all levels in play) in an uncapped window and print one line each;
                             with --headless, measure how fast the simulation runs
          --version          print the game's name and version (dogpatrol 1.0.0)
          --help, -h         show this help

        In the window, F11 or Alt+Enter switches full screen (the same switch as 设置's 全屏, kept for the next start),
        and F12 saves a picture of the window as screenshots/dogpatrol-YYYYMMDD-HHMMSS.png in the data folder.
        Exit codes: 0 done, 1 could not run (no display, data folder or screenshot failed), 2 bad arguments,
        3 another game is already running with the same data folder, 4 the autopilot did not win every listed level,
        5 the soak lost a level or found an exception, a growing heap or leaked file handles.
        Without a display, run with --headless or under a virtual display (xvfb-run -a dogpatrol ...).
        """;

    /// <summary>
    /// An empty list succeeds with the default options. The returned message is the bare complaint;
    /// UsageError adds the program's name and the pointer to --help.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        // Filled after -h has become --help, so "-h --help" counts as the same option given twice.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            // Splits at the first '=' only, so a value may contain more of them, as a URL with a
            // query does. "--size=1920x1080" has its '=' at 6, giving the name "--size" and the
            // value "1920x1080". The position must be above 2 so that at least one letter follows
            // the dashes: "--=x" stays whole and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else name = arg;

            // Has to come before the lookup, since the tables hold only the long name.
            if (name == "-h") name = "--help";
            if (!IsKnown(name)) return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            if (!seen.Add(name)) return Fail($"option {name} given twice");

            // Handled apart because its value is optional: --bench is in neither table, and
            // IsKnown admits it by name.
            if (name == "--bench")
            {
                // The scene list is optional: a following word that is not an option is it.
                var list = inline ?? (i + 1 < args.Count && !LooksLikeOption(args[i + 1]) ? args[++i] : null);
                // No list at all stays null and is accepted, but "--bench=" or a blank word is an
                // empty list and is refused. The scene names themselves are not looked up here.
                if (list is not null && list.Trim().Length == 0) return Fail("--bench needs scene names separated by commas, or nothing");
                o = o with { Bench = true, BenchScenes = list };
                continue;
            }

            // From here on the name is in one of the two tables; this branch takes the flags.
            if (!TakesValue(name))
            {
                // Tests for null, not for empty, so "--log=" is refused just like "--log=1".
                if (inline is not null) return Fail($"option {name} takes no value");
                // The last arm stands for --help, the one flag without an arm of its own. A name
                // added to Flags but not here would therefore show the help instead of doing its
                // work.
                o = name switch
                {
                    "--headless" => o with { Headless = true },
                    "--log" => o with { Log = true },
                    "--fullscreen" => o with { Fullscreen = true },
                    "--no-ads" => o with { NoAds = true },
                    "--dump" => o with { Dump = true },
                    "--novice" => o with { Novice = true },
                    "--keyboard" => o with { Keyboard = true },
                    "--check-kept-frames" => o with { CheckKeptFrames = true },
                    "--version" => o with { Version = true },
                    _ => o with { Help = true },
                };
                continue;
            }

            // An inline value is taken as it stands, so "--scene=--x" can pass a word that would
            // otherwise be read as the next option. It may also be empty, which is why the text
            // options below check the length themselves.
            string value;
            if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !LooksLikeOption(args[i + 1])) value = args[++i];
            else return Fail($"option {name} needs a value ({ValueName(name)})");

            // There is no default case: a name added to Valued without a case here would have its
            // value consumed and dropped without a message.
            switch (name)
            {
                case "--scene":
                    if (value.Length == 0) return Fail("--scene needs a scene name");
                    o = o with { Scene = value };
                    break;
                case "--level":
                    if (!TryPositiveInt(value, int.MaxValue, out var level)) return Fail($"--level needs a level number of 1 or more, not '{value}'");
                    o = o with { Level = level };
                    break;
                case "--frames":
                    if (!TryPositiveInt(value, int.MaxValue, out var frames)) return Fail($"--frames needs a whole number of 1 or more, not '{value}'");
                    o = o with { Frames = frames };
                    break;
                case "--seconds":
                    // The Float style also reads "NaN" and "Infinity", and neither is caught by
                    // the test against 0, hence the check for a finite number. Exponents are
                    // accepted, so "1e3" is 1000 seconds; the decimal sign is a point whatever the
                    // system's language.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds <= 0)
                        return Fail($"--seconds needs a number of seconds above 0, not '{value}'");
                    o = o with { Seconds = seconds };
                    break;
                case "--screenshot":
                    if (value.Length == 0) return Fail("--screenshot needs a file name");
                    o = o with { Screenshot = value };
                    break;
                case "--data-dir":
                    if (value.Length == 0) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = value };
                    break;
                case "--notice-url":
                    // Only a web address: the gate must never read a local file or another scheme.
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return Fail($"--notice-url needs an http:// or https:// address, not '{value}'");
                    // Keeps the parsed address in its normalised, escaped form, which can differ
                    // from what was typed.
                    o = o with { NoticeUrl = uri.AbsoluteUri };
                    break;
                case "--stage":
                    // Either an exact, case-sensitive stage name, or the banner prefix with at
                    // least one character after it. The scene after the prefix is not checked
                    // here.
                    if (Array.IndexOf(ScreenStage.Stages, value) < 0 && !(value.StartsWith(ScreenStage.BannerStage, StringComparison.Ordinal) && value.Length > ScreenStage.BannerStage.Length))
                        return Fail($"--stage needs one of {string.Join(", ", ScreenStage.Stages)} or {ScreenStage.BannerStage}SCENE, not '{value}'");
                    o = o with { Stage = value };
                    break;
                case "--soak":
                    if (!TryPositiveInt(value, 10000, out var rounds)) return Fail($"--soak needs a number of rounds from 1 to 10000, not '{value}'");
                    o = o with { Soak = rounds };
                    break;
                case "--autoplay":
                    // The list parser gets the level count as its limit and words its own error,
                    // which is passed on unchanged.
                    if (!DogPatrol.Desktop.Autoplay.AutoplayList.TryParse(value, DogPatrol.Game.Progress.SceneNames.LevelCount, out var levels, out var listError))
                        return Fail(listError);
                    o = o with { Autoplay = levels };
                    break;
                case "--width":
                    if (!TryPositiveInt(value, DesktopOptions.MaxWindowSide, out var w)) return Fail($"--width needs a pixel count from 1 to {DesktopOptions.MaxWindowSide}, not '{value}'");
                    o = o with { Width = w };
                    break;
                case "--height":
                    if (!TryPositiveInt(value, DesktopOptions.MaxWindowSide, out var h)) return Fail($"--height needs a pixel count from 1 to {DesktopOptions.MaxWindowSide}, not '{value}'");
                    o = o with { Height = h };
                    break;
                case "--size":
                    var x = value.IndexOf('x', StringComparison.Ordinal);
                    // The test for a missing 'x' must come first, as slicing at -1 would throw.
                    // Only a lower-case 'x' separates: "1920x1080" gives 1920 and 1080, while
                    // "1x2x3" fails because its second half, "2x3", is not a number.
                    if (x < 0 || !TryPositiveInt(value[..x], DesktopOptions.MaxWindowSide, out var sw) || !TryPositiveInt(value[(x + 1)..], DesktopOptions.MaxWindowSide, out var sh))
                        return Fail($"--size needs width x height in pixels (1920x1080), each from 1 to {DesktopOptions.MaxWindowSide}, not '{value}'");
                    // Writes the same two fields as --width and --height, and the duplicate check
                    // compares names only, so the later option wins: "--size 1920x1080 --width
                    // 800" gives 800 by 1080.
                    o = o with { Width = sw, Height = sh };
                    break;
            }
        }

        // Returns before the combination checks, so "--novice --help" still shows the help. A
        // malformed argument anywhere on the line has already failed by now.
        if (o.Help || o.Version) return new ParseResult(o, null);
        if (o.Scene is not null && o.Level is not null) return Fail("--scene and --level both choose the first scene; give only one");
        if (o.Autoplay is not null && (o.Scene is not null || o.Level is not null)) return Fail("--autoplay chooses its own levels; leave out --scene and --level");
        // Also keeps --novice, --keyboard and --soak away from --bench, since each of them demands
        // --autoplay below.
        if (o.Autoplay is not null && o.Bench) return Fail("--bench plays the levels itself; leave out --autoplay");
        if (o.Novice && o.Autoplay is null) return Fail("--novice sets how the autopilot plays; give --autoplay LIST as well");
        if (o.Keyboard && o.Autoplay is null) return Fail("--keyboard sets how the autopilot plays; give --autoplay LIST as well");
        if (o.Keyboard && o.Novice) return Fail("--keyboard and --novice are two different players; give only one");
        if (o.Soak is not null && o.Autoplay is null) return Fail("--soak repeats the --autoplay list; give --autoplay LIST as well");
        if (o.Soak is not null && (o.Frames is not null || o.Seconds is not null)) return Fail("--soak ends after its rounds; leave out --frames and --seconds");
        if (o.Headless && o.Screenshot is not null) return Fail("--screenshot needs a window; it cannot be used with --headless");
        if (o.Headless && o.CheckKeptFrames) return Fail("--check-kept-frames checks what the window shows; it cannot be used with --headless");
        if (o.Bench && (o.Scene is not null || o.Level is not null || o.Frames is not null || o.Seconds is not null || o.Screenshot is not null))
            return Fail("--bench chooses its own scenes and length; it cannot be used with --scene, --level, --frames, --seconds or --screenshot");
        // A scene list is thus for the window benchmark only.
        if (o.Bench && o.Headless && o.BenchScenes is not null) return Fail("--bench --headless plays every level; it takes no scene list");
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    /// <summary>
    /// Names that stand alone. Each needs an arm in Parse's flag switch, except --help, which is
    /// its fallback.
    /// </summary>
    private static readonly string[] Flags = { "--headless", "--log", "--fullscreen", "--no-ads", "--dump", "--novice", "--keyboard", "--check-kept-frames", "--version", "--help" };
    /// <summary>
    /// Names that must be followed by a value. Each needs a case in Parse's value switch, and one
    /// in ValueName unless "N" describes it.
    /// </summary>
    private static readonly string[] Valued = { "--scene", "--level", "--frames", "--seconds", "--screenshot", "--data-dir", "--width", "--height", "--size", "--notice-url", "--stage", "--autoplay", "--soak" };

    /// <summary>"banner:SCENE": once the menu's banner is up, go on to SCENE, as a player would with the banner kept.</summary>


    private static bool IsKnown(string name) => name == "--bench" || Array.IndexOf(Flags, name) >= 0 || Array.IndexOf(Valued, name) >= 0;
    /// <summary>
    /// False for --bench too, which Parse has dealt with before asking.
    /// </summary>
    private static bool TakesValue(string name) => Array.IndexOf(Valued, name) >= 0;

    // "-5" is a value, "--x" is an option; so a missing value is reported instead of eating the next option.
    private static bool LooksLikeOption(string s) => s.StartsWith("--", StringComparison.Ordinal) || s == "-h";

    /// <summary>
    /// The placeholder shown when a value is missing, matching the help text. The fallback serves
    /// the plain counts: "--frames" alone gives "option --frames needs a value (N)".
    /// </summary>
    private static string ValueName(string name) => name switch
    {
        "--scene" => "NAME",
        "--screenshot" => "FILE",
        "--data-dir" => "DIR",
        "--autoplay" => "LIST",
        "--soak" => "ROUNDS",
        "--seconds" => "S",
        "--width" => "W",
        "--height" => "H",
        "--size" => "WxH",
        "--notice-url" => "URL",
        "--stage" => "NAME",
        _ => "N",
    };

    /// <summary>
    /// Accepts plain digits only: signs, spaces and separators fail, so "+5", "-5" and "1,000" are
    /// all refused, while "007" is 7. A number too large for an int fails to parse instead of
    /// wrapping round. The upper limit is inclusive.
    /// </summary>
    private static bool TryPositiveInt(string s, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1 && value <= max;

    /// <summary>The message printed for a bad command line.</summary>
    public static string UsageError(string error)
    {
        // Two lines joined by a bare '\n' on every system, with no line end after the second, so
        // that is left to the caller.
        var sb = new StringBuilder();
        sb.Append("dogpatrol: ").Append(error).Append('\n');
        sb.Append("Run 'dogpatrol --help' to see the options.");
        return sb.ToString();
    }
}
