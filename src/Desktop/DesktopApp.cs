using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Bench;
using DogPatrol.Desktop.Hosting;

namespace DogPatrol.Desktop;

/// <summary>The executable: reads the command line and starts what it asks for (the game, the benchmark, the soak).</summary>
public static class DesktopApp
{
    /// <summary>The project's version as built into the program, without the source revision the build may append.</summary>
    public static string Version { get; } = ReadVersion();

    /// <summary>What --version prints.</summary>
    public static string VersionLine => WindowIdentity.Class + " " + Version;

    private static string ReadVersion()
    {
        var assembly = typeof(DesktopApp).Assembly;
        var informational = assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, HostHooks? hooks = null)
    {
        // A level that half exists (rules without a world) is a build fault: refuse to start, naming the level.
        try { _ = DogPatrol.Game.Progress.LevelTable.BuiltIn; }
        catch (DogPatrol.Game.Progress.LevelTableException ex)
        {
            stderr.WriteLine("dogpatrol: " + ex.Message);
            return 1;
        }
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            stderr.WriteLine(CommandLine.UsageError(parsed.Error!));
            return GameHost.UsageExitCode;
        }
        var o = parsed.Options!;
        if (o.Help)
        {
            stdout.Write(CommandLine.HelpText.ReplaceLineEndings("\n"));
            stdout.Write('\n');
            return 0;
        }
        if (o.Version)
        {
            stdout.Write(VersionLine + "\n");
            return 0;
        }
        if (o.Bench)
        {
            var plan = BenchPlan.Parse(o.BenchScenes, BenchPlan.DefaultScenes, out var planError);
            if (plan is null)
            {
                stderr.WriteLine(CommandLine.UsageError(planError!));
                return GameHost.UsageExitCode;
            }
            return BenchCommand.Run(o, plan, stdout, stderr);
        }
        if (o.Soak is not null) return Soak.SoakCommand.Run(o, stdout, stderr);
        return GameHost.Run(o, stdout, stderr, hooks, runtime => o.Autoplay is { } list
            ? new Autopilot(runtime, list, stdout) { LingerSeconds = o.Headless ? 0 : 2, Skill = o.Novice ? PilotSkill.Novice : PilotSkill.Good, Keyboard = o.Keyboard }
            : null);
    }
}
