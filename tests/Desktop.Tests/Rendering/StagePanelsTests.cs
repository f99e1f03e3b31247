using System.Globalization;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.GameChild;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>The child program's scripted visit to dog selection, run once in a window on an X server of the tests' own.</summary>
public sealed class StagePanelsRun() : ChildRun(TimeSpan.FromMinutes(4), "stage-panels", "{dir}");

/// <summary>
/// At dog selection the panels that stand still are kept in the world's picture under the turning dogs. Whatever the
/// panels show (a locked dog's padlock over the stage, the focus ring moving, a button under the pointer, the locked
/// dog's message over everything, a smaller window), every frame drawn that way must have the pixels of the same
/// frame drawn in full and in order.
/// </summary>
public class StagePanelsTests(StagePanelsRun run) : IClassFixture<StagePanelsRun>
{
    private string Ran => run.Report;

    private string Step(string name)
    {
        var line = run.Lines.SingleOrDefault(l => l.StartsWith("step " + name + ":", StringComparison.Ordinal));
        Assert.True(line is not null, "no line for the step:\n" + Ran);
        return line!;
    }

    // The script did what it says, so the frames compared below show each change.
    [SkippableTheory]
    [InlineData("still", "dog=0 locked=False dialog=False keyboard=False")]
    [InlineData("locked dog", "dog=1 locked=True dialog=False keyboard=True focus=SelectButton")]
    [InlineData("focus ring", "dog=1 locked=True dialog=False keyboard=True focus=UnlockAllButton")]
    [InlineData("focus moved", "dog=1 locked=True dialog=False keyboard=True focus=ReturnButton")]
    [InlineData("pointer over a button", "hovered=ReturnButton")]
    [InlineData("locked message", "dog=1 locked=False dialog=True")]
    [InlineData("message closed", "dog=1 locked=True dialog=False")]
    [InlineData("smaller window", "window=1100x620")]
    [InlineData("last dog", "dog=2 locked=True dialog=False")]
    public void Each_step_shows_what_it_changes(string step, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, Ran);
        var line = Step(step);
        foreach (var part in expected.Split(' ')) Assert.Contains(" " + part, line);
    }

    [SkippableFact]
    public void Every_frame_with_panels_in_the_worlds_picture_has_the_pixels_of_a_full_redraw()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, Ran);
        var line = run.Lines.SingleOrDefault(l => l.StartsWith("kept-frames:", StringComparison.Ordinal));
        Assert.True(line is not null, "no kept-frames line:\n" + Ran);
        var m = Regex.Match(line!, @"world=(\d+) differing-pixels=(\d+) world-panels=(\d+)");
        Assert.True(m.Success, line);
        long Group(int i) => long.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        // Most of the 1,200 frames are compared, nearly all of them with the panels kept under the dogs.
        Assert.True(Group(1) >= 1000, "too few frames compared: " + line);
        Assert.True(Group(3) >= 900, "too few frames with the panels in the picture: " + line);
        Assert.Equal(0, Group(2));
        Assert.Matches(@"worst-frame=0\b", line!);
    }
}
