using System.Globalization;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.GameChild;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>The child program's comparison, run once in a window on an X server of the tests' own.</summary>
public sealed class OnTopDepthRun() : ChildRun(TimeSpan.FromMinutes(3), "on-top-depth");

/// <summary>
/// The meshes drawn on top (the dog-selection stage, a level's objective pointer) have the depth cleared only over
/// where they can land on the picture. Each must come out pixel for pixel as with the depth cleared everywhere, behind
/// a wall that hides them unless the clear reaches every pixel they cover.
/// </summary>
public class OnTopDepthTests(OnTopDepthRun run) : IClassFixture<OnTopDepthRun>
{
    public static TheoryData<string> Cases
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var c in OnTopDepthCheck.Cases) data.Add(c.Name);
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Meshes_drawn_on_top_come_out_as_with_the_whole_depth_cleared(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, run.Report);
        var line = run.Lines.SingleOrDefault(l => l.StartsWith("case " + name + ":", StringComparison.Ordinal));
        Assert.True(line is not null, "no result for the case:\n" + string.Join('\n', run.Lines));
        string Field(string key) => Regex.Match(line!, key + @"=(\S+)").Groups[1].Value;
        long Number(string key) => long.Parse(Field(key), CultureInfo.InvariantCulture);
        (int W, int H) Size(string key)
        {
            var m = Regex.Match(line!, key + @"=(\d+)x(\d+)");
            return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        var c = OnTopDepthCheck.Cases.Single(k => k.Name == name);

        // The wall hides the meshes unless they are drawn on top: the case shows whether the clear reached them.
        Assert.True(Number("on-top-shows") > 200, "the on-top meshes change almost nothing: " + line);
        Assert.Equal("True", Field("reused"));
        Assert.Equal(0, Number("differing"));
        var area = Size("area");
        var view = Size("view");
        if (c.Partial)
        {
            Assert.True(area.W > 0 && area.H > 0, "nothing was cleared: " + line);
            Assert.True((long)area.W * area.H < (long)view.W * view.H / 2, "the area is not the meshes' own: " + line);
            // The meshes come within a few pixels of the area's edge: an area smaller by that much would have shown.
            Assert.InRange(Number("slack"), 0, 4);
        }
        else Assert.Equal(view, area);
    }

    // The world's picture is put back by a memory copy or by sampling, as the frames' times choose: either way, with
    // its rows kept as the window's or turned over, it must come back pixel for pixel.
    [SkippableTheory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_kept_copy_comes_back_as_it_was_taken(bool topFirst, bool sampled)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, run.Report);
        var line = run.Lines.SingleOrDefault(l => l.StartsWith($"copy top-first={topFirst} sampled={sampled}:", StringComparison.Ordinal));
        Assert.True(line is not null, "no result for the copy:\n" + string.Join('\n', run.Lines));
        Assert.Contains(" kept=True ", line);
        Assert.EndsWith(" differing=0", line);
    }
}
