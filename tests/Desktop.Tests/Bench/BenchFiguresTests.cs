using DogPatrol.Desktop.Bench;
using DogPatrol.Game.Progress;

namespace DogPatrol.Desktop.Tests.Bench;

public class BenchFiguresTests
{
    public static TheoryData<double[], double, double, double> Percentiles => new()
    {
        // One sample is every percentile.
        { [4.0], 4, 4, 4 },
        // Nearest rank: the median of an even count is the lower middle, never an average.
        { [3.0, 1.0, 2.0, 4.0], 2, 4, 4 },
        // 1..100 in reverse: the k-th percentile is k.
        { Enumerable.Range(1, 100).Reverse().Select(i => (double)i).ToArray(), 50, 95, 99 },
        // A single spike among 200 frames shows in neither p95 nor p99, two in 100 show in p99.
        { Enumerable.Repeat(5.0, 199).Append(90.0).ToArray(), 5, 5, 5 },
        { Enumerable.Repeat(5.0, 98).Concat([40.0, 90.0]).ToArray(), 5, 5, 40 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void SummaryUsesNearestRank(double[] samples, double median, double p95, double p99)
    {
        // The capacity equals the sample count, so none is dropped and the percentiles cover the
        // whole row. With 100 samples p99 is the 99th smallest: in the last row that is 40, and
        // the 90 stays out.
        var s = new FrameSamples(samples.Length);
        foreach (var x in samples) s.Add(x);
        var f = s.Summarize();
        Assert.Equal((median, p95, p99, samples.Length), (f.Median, f.P95, f.P99, f.Count));
    }

    [Fact]
    public void SamplesStopAtCapacityAndClearForTheNextScene()
    {
        var s = new FrameSamples(3);
        // The fourth sample arrives when the buffer is full and is dropped; had it replaced
        // another, P99 would read 100 instead of 3.
        foreach (var x in new[] { 1.0, 2.0, 3.0, 100.0 }) s.Add(x);
        Assert.True(s.Full);
        Assert.Equal(3, s.Summarize().P99);
        s.Clear();
        Assert.Equal(0, s.Count);
        s.Add(7);
        Assert.Equal(7, s.Summarize().Median);
    }

    [Fact]
    public void LinesHaveTheShapeScriptsRead()
    {
        var reference = new FrameSummary(1.25, 1.5, 2, 300);
        Assert.Equal("bench: reference median=1.25 p95=1.50 p99=2.00", BenchReport.Reference(reference));
        Assert.Equal("bench: reference median=1.25 p95=1.50 p99=2.00 raster=0.61 present=0.50 cpu=4.20", BenchReport.Reference(reference, 0.605, 0.5, 4.2));
        // The ratio is to the mean of the references timed just before and just after the scene.
        var cost = new SceneCost("Dog Selection", new FrameSummary(5, 6.125, 7.5, 300), 14.6, 7850.4, 0, 0,
            reference, new FrameSummary(1.75, 2, 2.5, 120), new FrameSplit(0.2, 1.5, 3.3, 1.1, 2.5, 0.75))
        { CpuMs = 12 };
        Assert.Equal("bench: DogSelection median=5.00 p95=6.13 p99=7.50 draws=15 tris=7850 alloc=0 gc=0 ratio=3.33 ref-before=1.25 ref-after=1.75 frames=300 update=0.20 submit=1.50 end=3.30 vertex=1.10 raster=2.50 present=0.75 cpu=12.00",
            BenchReport.Scene(cost));
        Assert.Equal("bench: Level9/cabin median=5.00", BenchReport.Scene(cost with { Scene = BenchPlan.CabinPart("Level9") })[..31]);
        // A level at 自动 also says how far the view was scaled down, on average; a line at 100 % does not.
        Assert.EndsWith("cpu=12.00 scale=0.75", BenchReport.Scene(cost with { Scene = BenchPlan.AutoScale("Level9"), ViewScale = 0.75 }), StringComparison.Ordinal);
        Assert.EndsWith("cpu=12.00 scale=0.75", BenchReport.Scene(cost with { Scene = BenchPlan.CabinPart(BenchPlan.AutoScale("Level9")), ViewScale = 0.75 }), StringComparison.Ordinal);
        Assert.Equal("bench: startup-ms=742", BenchReport.Startup(741.6));
        Assert.Equal("bench: peak-ws-mb=208", BenchReport.PeakWorkingSet(208L * 1024 * 1024));
        Assert.Equal("bench: headless-speed=450x", BenchReport.HeadlessSpeed(900, 2));
    }

    public static TheoryData<string?, string[]> Lists => new()
    {
        { "MainMenu", ["MainMenu"] },
        // Case and spaces do not matter, so the printed name can be given back.
        { "dogselection, level3,LEVELSELECTIONSCENE", ["Dog Selection", "Level3", "LevelSelectionScene"] },
        { "Level3,level3", ["Level3"] },
        // The spinner is a case of the main menu, named as printed.
        { "mainmenu/spinner,MainMenu", ["MainMenu/spinner", "MainMenu"] },
        // A level again with 渲染比例 at 自动.
        { "level5/AUTO,Level5", ["Level5/auto", "Level5"] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void SceneListsNameTheGamesScenes(string? list, string[] expected)
    {
        var plan = BenchPlan.Parse(list, BenchPlan.DefaultScenes, out var error);
        Assert.Null(error);
        Assert.Equal(expected, plan!.Scenes);
    }

    [Fact]
    public void DefaultListIsTheMenusThenEveryLevel()
    {
        var plan = BenchPlan.Parse(null, BenchPlan.DefaultScenes, out _)!;
        var levels = LevelTable.BuiltIn.Count;
        Assert.Equal(4 + 2 * levels, plan.Scenes.Count);
        Assert.Equal(["MainMenu", "MainMenu/spinner", "LevelSelectionScene", "Dog Selection"], plan.Scenes.Take(4));
        Assert.Equal(Enumerable.Range(1, levels).Select(n => "Level" + n), plan.Scenes.Skip(4).Take(levels));
        // Then every level again at 自动, after all the ratios at 100 %.
        Assert.Equal(Enumerable.Range(1, levels).Select(n => "Level" + n + "/auto"), plan.Scenes.Skip(4 + levels));
        Assert.Equal("Level5", BenchPlan.SceneOf("Level5/auto"));
    }

    [Theory]
    [InlineData("Level14", "Level14")]
    [InlineData("MainMenu,Splash", "Splash")]
    [InlineData(" , ", "at least one")]
    public void UnknownScenesAreRefused(string list, string mentioned)
    {
        // One unknown name refuses the whole list, even beside a valid one such as MainMenu, and a
        // list of only separators counts as empty.
        Assert.Null(BenchPlan.Parse(list, BenchPlan.DefaultScenes, out var error));
        Assert.Contains(mentioned, error, StringComparison.Ordinal);
    }
}
