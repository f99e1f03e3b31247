using DogPatrol.Engine;

namespace DogPatrol.Engine.Tests;

public class TextLayoutTests
{
    // Monospaced stand-in for the font: Chinese characters and full-width punctuation one em, Latin half, space a quarter.
    private static float Advance(int cp) => cp == ' ' ? 0.25f : cp < 0x2000 ? 0.5f : 1f;

    // With font size 10: a Chinese character is 10 units wide, a Latin letter 5, a space 2.5.
    private static List<string> Lines(string text, float width, bool wrap = true) => TextLayout.Lines(text, 10, width, Advance, wrap);

    public static TheoryData<string, float, string[]> Cases => new()
    {
        // Chinese breaks between any two characters.
        { "请留意进入机场的乘客", 40, ["请留意进", "入机场的", "乘客"] },
        { "请留意进入机场的乘客", 100, ["请留意进入机场的乘客"] },
        { "请留意进入机场的乘客", 1000, ["请留意进入机场的乘客"] },
        // Closing punctuation never starts a line: the character before it moves down with it.
        { "请留意进，入机场", 40, ["请留意", "进，入机", "场"] },
        { "任务完成！", 40, ["任务完", "成！"] },
        { "警犬“阿黄”出发了", 30, ["警犬", "“阿", "黄”出", "发了"] },
        // Opening punctuation never ends a line.
        { "出发《警犬》", 30, ["出发", "《警", "犬》"] },
        // Latin breaks at spaces only; the spaces at the break hang and are dropped.
        { "bring every suspect", 50, ["bring", "every", "suspect"] },
        { "bring every suspect", 60, ["bring every", "suspect"] },
        { "go to the van", 50, ["go to the", "van"] },
        { "go to the van", 60, ["go to the van"] },
        // A word longer than the line is cut where it must be.
        { "abcdefghij", 25, ["abcde", "fghij"] },
        // Mixed: a break is allowed next to a Chinese character, not inside a number.
        { "还剩120秒", 30, ["还剩", "120秒"] },
        { "还剩120秒", 40, ["还剩120", "秒"] },
        { "任务 10", 1000, ["任务 10"] },
        // Explicit line breaks always break, also as CR LF, and keep empty lines.
        { "第一行\n第二行", 1000, ["第一行", "第二行"] },
        { "上\r\n\r\n下", 1000, ["上", "", "下"] },
        { "", 100, [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BreaksLikeChineseAndLatinTypesetting(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void WithoutWrapOnlyExplicitBreaksCount()
    {
        Assert.Equal(["请留意进入机场的乘客"], Lines("请留意进入机场的乘客", 20, wrap: false));
        Assert.Equal(["一二", "三"], Lines("一二\n三", 5, wrap: false));
    }

    public static TheoryData<string, float> FitCases => new()
    {
        { "警犬在机场里，请留意进入机场的乘客。有人可能携带了非法物品，找到他们并把他们带到警察那里！", 95 },
        { "Patrol the apron and bring every suspect to the police van before the time runs out.", 80 },
        { "观看视频解锁全部警犬 Unlock every dog by watching a video", 72 },
        { "炸弹将在 3 秒后解除", 35 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void LinesFitAndNothingIsLostOrSqueezed(string text, float width)
    {
        var cps = TextLayout.ToCodepoints(text);
        var lines = new List<TextLine>();
        TextLayout.Layout(cps, 10, width, true, Advance, lines);
        Assert.True(lines.Count > 1);
        var next = 0;
        foreach (var line in lines)
        {
            // Lines follow each other; only spaces at a break are left out.
            while (next < line.Start) Assert.Equal(' ', cps[next++]);
            next = line.Start + line.Length;
            Assert.True(line.Width <= width + 1e-3f, $"line of width {line.Width} exceeds {width}");
            // The width is the true sum of advances (at font size, no squeezing), trailing spaces excluded.
            var end = line.Start + line.Length;
            while (end > line.Start && cps[end - 1] == ' ') end--;
            var sum = 0f;
            for (var k = line.Start; k < end; k++) sum += Advance(cps[k]) * 10;
            Assert.Equal(sum, line.Width, 3);
            Assert.False(line.Length > 0 && TextLayout.IsNoStart(cps[line.Start]) && line.Start > 0, "a line starts with closing punctuation");
        }
        Assert.Equal(cps.Length, next);
    }

    [Theory]
    [InlineData('机', '场', true)]
    [InlineData('a', 'b', false)]
    [InlineData('a', ' ', false)]
    [InlineData(' ', 'b', true)]
    [InlineData('场', 'b', true)]
    [InlineData('1', '秒', true)]
    [InlineData('进', '，', false)]
    [InlineData('进', '。', false)]
    [InlineData('a', ',', false)]
    [InlineData('《', '警', false)]
    [InlineData('“', '阿', false)]
    [InlineData('”', '出', true)]
    public void BreakOpportunities(char prev, char cur, bool allowed) => Assert.Equal(allowed, TextLayout.CanBreakBefore(prev, cur));

    [Fact]
    public void CodepointsJoinSurrogatePairs()
    {
        Assert.Equal(new int[] { 0x1F415, '犬' }, TextLayout.ToCodepoints("\U0001F415犬"));
        Assert.Equal(new int[] { 'a', '\n', 'b', '\n', 'c' }, TextLayout.ToCodepoints("a\r\nb\rc"));
    }
}

/// <summary>A text that changes every frame (a countdown, a typed objective) is decoded and laid out without allocating.</summary>
[Collection("Allocation")]
public class TextLayoutAllocationTests
{
    private static float Advance(int cp) => cp == ' ' ? 0.25f : cp < 0x2000 ? 0.5f : 1f;

    [Theory]
    [InlineData("\r\n")]
    [InlineData("\n")]
    public void Changing_texts_decode_and_lay_out_into_reused_buffers(string lineEnd)
    {
        // Every text the loop shows is made beforehand, as the countdown does.
        var texts = Enumerable.Range(0, 60).Select(i => $"请留意进入机场的乘客{lineEnd}剩余 {i} 秒 😀 Patrol the apron").ToArray();
        var buffer = Array.Empty<int>();
        var lines = new List<TextLine>(16);
        Func<int, float> advance = Advance;
        // First round grows the buffer and the list once.
        foreach (var t in texts)
        {
            var n = TextLayout.Decode(t, ref buffer);
            TextLayout.Layout(buffer.AsSpan(0, n), 28, 200, true, advance, lines);
        }

        var total = 0;
        // A collection forced by a parallel test can leave bookkeeping bytes on this thread once; the quietest run counts.
        var allocated = AllocationMeter.Quietest(() =>
        {
            for (var round = 0; round < 5; round++)
                foreach (var t in texts)
                {
                    var n = TextLayout.Decode(t, ref buffer);
                    TextLayout.Layout(buffer.AsSpan(0, n), 28, 200, true, advance, lines);
                    total += lines.Count;
                }
        });
        Assert.True(total > 3 * 300 * 2, "the texts wrap onto several lines");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Decoding_joins_surrogate_pairs_and_turns_every_line_end_into_one_break()
    {
        var buffer = new int[2];
        var n = TextLayout.Decode("甲\r\n乙\r丙\n😀", ref buffer);
        Assert.Equal(new[] { '甲', '\n', '乙', '\n', '丙', '\n', 0x1F600 }, buffer[..n]);
    }
}
