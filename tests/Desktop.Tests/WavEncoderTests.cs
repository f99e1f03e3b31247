/*
 * Checks that WavEncoder turns float samples into a mono 16-bit PCM WAV file: a 44-byte header,
 * then two little-endian bytes for each sample. One test reads the header back field by field, and
 * another pins the conversion of single samples by ToPcm16. The order test takes its expected
 * values from ToPcm16, so it proves placement only and leans on the conversion test for the
 * numbers.
 */
using System.Buffers.Binary;
using System.Text;
using DogPatrol.Desktop.Audio;

namespace DogPatrol.Desktop.Tests;

public class WavEncoderTests
{
    [Theory]
    [InlineData(0, 44100)]
    [InlineData(1, 22050)]
    [InlineData(441, 44100)]
    [InlineData(48000, 48000)]
    public void HeaderDescribesMono16BitPcm(int sampleCount, int rate)
    {
        var wav = WavEncoder.Encode(new float[sampleCount], rate);
        var s = wav.AsSpan();
        Assert.Equal(44 + sampleCount * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes: 441 samples make 926 bytes, so the field
        // holds 918.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));   // channels
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second are rate times one channel times two bytes, so 44100 gives 88200.
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(sampleCount * 2, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
    }

    /// <summary>
    /// Full scale is 32767 on both sides. 0.5 gives 16383.5, which rounds to 16384 where cutting
    /// off would give 16383. NaN passes through an ordinary clamp, so its 0 is a case of its own.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.5f, -16384)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(1e-6f, 0)]
    public void SamplesAreClampedAndRounded(float sample, short expected) => Assert.Equal(expected, WavEncoder.ToPcm16(sample));

    [Fact]
    public void SamplesArePlacedInOrderAfterTheHeader()
    {
        float[] samples = [0f, 0.25f, -0.25f, 1f, -1f, 2f];
        var wav = WavEncoder.Encode(samples, 8000);
        for (var i = 0; i < samples.Length; i++)
            Assert.Equal(WavEncoder.ToPcm16(samples[i]), BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + i * 2)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-44100)]
    public void RejectsImpossibleRates(int rate) => Assert.Throws<ArgumentOutOfRangeException>(() => WavEncoder.Encode(new float[4], rate));
}
