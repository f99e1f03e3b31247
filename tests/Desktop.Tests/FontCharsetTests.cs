/*
 * Checks that FontCharset.Codepoints yields sorted, distinct codepoints with printable ASCII added
 * and control characters left out.
 */
using DogPatrol.Desktop.Text;

namespace DogPatrol.Desktop.Tests;

public class FontCharsetTests
{
    [Fact]
    public void FontCharsetAddsAsciiAndDropsControlCharacters()
    {
        var cps = FontCharset.Codepoints("警犬\n\t\uFEFF犬?A");
        Assert.Contains('警', cps);
        Assert.Contains('犬', cps);
        Assert.Contains('?', cps);
        for (var c = 0x20; c <= 0x7E; c++) Assert.Contains(c, cps);
        Assert.DoesNotContain('\n', cps);
        Assert.DoesNotContain('\t', cps);
        Assert.DoesNotContain(0xFEFF, cps);
        Assert.Equal(cps.Distinct().OrderBy(x => x), cps);
        // 0x20 to 0x7E makes 95; only 警 and 犬 add to it.
        Assert.Equal(95 + 2, cps.Length);
    }
}
