using System.Globalization;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.GameChild;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>The child program's comparison, run once in a window on an X server of the tests' own.</summary>
public sealed class UISpriteRun : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dogpatrol-sprites-" + Guid.NewGuid().ToString("N"));

    public UISpriteRun()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var display = VirtualDisplay.StartWithCookie(Path.Combine(_dir, "x"));
        using var child = GameProcess.ChildWith(new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["XAUTHORITY"] = display.CookieFile,
            ["WAYLAND_DISPLAY"] = null,
        }, "ui-sprites");
        Code = child.WaitForExit(TimeSpan.FromMinutes(3));
        Lines = child.Output;
        Errors = child.Errors;
    }

    public int? Code { get; }
    public string[] Lines { get; } = [];
    public string Errors { get; } = "";

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The interface's vector pieces are drawn once into sprites and shown from them; every kind of piece must come out
/// on the screen as it does drawn directly, after its element has moved, over a background it blends with.
/// </summary>
public class UISpriteTests(UISpriteRun run) : IClassFixture<UISpriteRun>
{
    public static TheoryData<string> Cases
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var c in UISpriteCheck.Cases) data.Add(c.Name);
            return data;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_piece_shown_from_its_sprite_has_the_pixels_of_the_piece_drawn_directly(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, $"the check ended with {run.Code?.ToString(CultureInfo.InvariantCulture) ?? "no exit"}:\n{string.Join('\n', run.Lines)}\n{run.Errors}");
        var line = run.Lines.SingleOrDefault(l => l.StartsWith("case " + name + ":", StringComparison.Ordinal));
        Assert.True(line is not null, "no result for the case:\n" + string.Join('\n', run.Lines));
        long Field(string key) => long.Parse(Regex.Match(line!, key + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        Assert.True(Field("covered") > 200, "the piece drew almost nothing: " + line);
        Assert.True(Field("shown") >= 1, "the piece was not shown from a sprite: " + line);
        // A piece of two colours is kept premultiplied, which rounds once more than blending its layers one by one
        // on the screen: a channel may come out one level apart, never more, and nowhere is a pixel missing or added.
        Assert.True(Field("worst") <= 1, "a pixel differs by more than one level: " + line);
        Assert.Equal(0, Field("over-one"));
    }

    [SkippableFact]
    public void A_sprite_is_made_for_what_stays_the_same_never_for_what_changes_every_frame_and_freed_once_unused()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, $"the check ended with {run.Code?.ToString(CultureInfo.InvariantCulture) ?? "no exit"}:\n{run.Errors}");
        var line = run.Lines.SingleOrDefault(l => l.StartsWith("lifecycle:", StringComparison.Ordinal));
        Assert.True(line is not null, "no lifecycle line:\n" + string.Join('\n', run.Lines));
        long Field(string key) => long.Parse(Regex.Match(line!, key + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);

        Assert.Equal(0, Field("fresh-first"));
        Assert.Equal(1, Field("fresh-second"));
        // A panel that grew a pixel every frame for 40 frames, then stood still.
        Assert.Equal(0, Field("churn"));
        Assert.Equal(0, Field("settled-early"));
        Assert.Equal(1, Field("settled-late"));
        Assert.Equal(1, Field("settled-shown"));
        Assert.Equal(2, Field("kept"));
        Assert.Equal(0, Field("unused-after"));
    }
}
