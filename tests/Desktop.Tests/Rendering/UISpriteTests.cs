using System.Globalization;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Tests.Support;
using DogPatrol.GameChild;

namespace DogPatrol.Desktop.Tests.Rendering;

/// <summary>The child program's comparison, run once in a window on an X server of the tests' own.</summary>
public sealed class UISpriteRun() : ChildRun(TimeSpan.FromMinutes(3), "ui-sprites");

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
        Assert.True(Field("in-atlas") >= 1, "the sprite is not in the interface atlas: " + line);
        // A piece of two colours is kept premultiplied, which rounds once more than blending its layers one by one
        // on the screen: a channel may come out one level apart, never more, and nowhere is a pixel missing or added.
        Assert.True(Field("worst") <= 1, "a pixel differs by more than one level: " + line);
        Assert.Equal(0, Field("over-one"));
    }

    private string Line(string prefix)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "needs Linux and Xvfb");
        Assert.True(run.Code == 0, $"the check ended with {run.Code?.ToString(CultureInfo.InvariantCulture) ?? "no exit"}:\n{run.Errors}");
        var line = run.Lines.SingleOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"no line {prefix}\n" + string.Join('\n', run.Lines));
        return line!;
    }

    private static long Field(string line, string key)
    {
        var m = Regex.Match(line, "(?:^| )" + Regex.Escape(key) + @"=(\d+)");
        Assert.True(m.Success, $"no {key} in: {line}");
        return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [SkippableFact]
    public void Space_a_freed_sprite_leaves_in_the_atlas_is_reused_and_shows_none_of_its_old_pixels()
    {
        var line = Line("reuse:");
        Assert.Equal(0, Field(line, "freed-to"));
        // The second, smaller piece went where the first one was: what of the first is left there is never shown.
        Assert.Equal(1, Field(line, "same-place"));
        Assert.Equal(1, Field(line, "in-atlas"));
        Assert.True(Field(line, "shown") >= 1 && Field(line, "covered") > 200, line);
        Assert.True(Field(line, "worst") <= 1, line);
        Assert.Equal(0, Field(line, "over-one"));
    }

    [SkippableFact]
    public void With_the_atlas_full_a_sprite_gets_a_texture_of_its_own_and_the_same_pixels()
    {
        var line = Line("atlas-full:");
        Assert.True(Field(line, "filled") > 0, line);
        Assert.Equal(1, Field(line, "kept"));
        Assert.Equal(0, Field(line, "in-atlas"));
        Assert.True(Field(line, "shown") >= 1 && Field(line, "covered") > 200, line);
        Assert.True(Field(line, "worst") <= 1, line);
        Assert.Equal(0, Field(line, "over-one"));
    }

    public static TheoryData<string> TextCases
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var c in UISpriteCheck.TextCaseNames) data.Add(c);
            return data;
        }
    }

    /// <summary>Glyphs drawn from the atlas they share with the sprites come out as from an atlas of the font's own.</summary>
    [SkippableTheory]
    [MemberData(nameof(TextCases))]
    public void Text_from_the_shared_atlas_has_the_pixels_of_text_from_the_fonts_own_atlas(string name)
    {
        var line = Line("text " + name + ":");
        Assert.Equal(1, Field(line, "shared"));
        Assert.True(Field(line, "covered") > 100, line);
        Assert.Equal(0, Field(line, "worst"));
    }

    [SkippableFact]
    public void A_font_whose_part_of_the_atlas_fills_moves_to_its_own_and_draws_the_text_whole_at_once()
    {
        var line = Line("text-overflow:");
        Assert.Equal(1, Field(line, "left"));
        Assert.True(Field(line, "covered") > 300, line);
        Assert.Equal(0, Field(line, "worst"));
    }

    [SkippableFact]
    public void A_levels_interface_once_its_sprites_are_made_is_one_draw()
    {
        var line = Line("hud:");
        Assert.True(Field(line, "kept") >= 10, line);
        Assert.Equal(Field(line, "kept"), Field(line, "in-atlas"));
        Assert.Equal(Field(line, "kept"), Field(line, "shown"));
        Assert.Equal(1, Field(line, "draws"));
    }

    [SkippableFact]
    public void What_was_drawn_before_the_interfaces_first_draw_stays_on_screen() => Assert.Equal(0, Field(Line("first-draw:"), "differing"));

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
