/*
 * Builds a complete WAV file image: a fixed 44-byte header, then two little-endian bytes per
 * sample. AudioOutput encodes a clip this way once, when its sound is first needed, and hands the
 * bytes to raylib's in-memory loader.
 */
using System.Buffers.Binary;

namespace DogPatrol.Desktop.Audio;

/// <summary>Writes mono samples in [-1, 1] as a 16-bit PCM WAV file in memory.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        // Two bytes per sample; checked throws OverflowException on a huge clip instead of
        // wrapping to a wrong size.
        var dataSize = checked(samples.Length * 2);
        var bytes = new byte[HeaderSize + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first eight bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);              // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);  // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);               // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);              // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        var o = HeaderSize;
        foreach (var x in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[o..], ToPcm16(x));
            o += 2;
        }
        return bytes;
    }

    /// <summary>Clamped to [-1, 1], scaled to 32767 and rounded; NaN is silence.</summary>
    public static short ToPcm16(float x)
    {
        // Tested first because Math.Clamp passes NaN through.
        if (float.IsNaN(x)) return 0;
        // Clamping keeps the cast in range: 1.5 becomes 32767 and -1 becomes -32767, so -32768 is
        // not produced.
        x = Math.Clamp(x, -1f, 1f);
        return (short)MathF.Round(x * 32767f);
    }
}
