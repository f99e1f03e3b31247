using System.IO.Compression;

namespace DogPatrol.Packages.Platform;

/// <summary>
/// Undoes an HTTP content encoding and proves the body whole: .NET's decoders hand back what they got from a
/// cut-off gzip stream without a word, so the gzip CRC-32 and length, and zlib's Adler-32, are checked here.
/// A body that is damaged, cut short or bigger than the cap once unpacked is an error, never partial text.
/// </summary>
public static class CompressedBody
{
    public static byte[] Decode(byte[] raw, IEnumerable<string> contentEncodings, int maxBytes)
    {
        var body = raw;
        // Encodings are listed in the order they were applied: undo them from the last.
        foreach (var encoding in contentEncodings.Reverse())
        {
            body = encoding.Trim().ToLowerInvariant() switch
            {
                "" or "identity" => body,
                "gzip" or "x-gzip" => Gunzip(body, maxBytes),
                "deflate" => Inflate(body, maxBytes),
                var other => throw new InvalidDataException($"content encoding '{other}' is not supported"),
            };
        }
        return body;
    }

    private static byte[] Gunzip(byte[] raw, int maxBytes)
    {
        if (raw.Length < 18 || raw[0] != 0x1F || raw[1] != 0x8B) throw new InvalidDataException("the gzip body is damaged");
        var output = Unpack(new GZipStream(new MemoryStream(raw), CompressionMode.Decompress), maxBytes, "gzip");
        var crc = BitConverter.ToUInt32(raw, raw.Length - 8);
        var size = BitConverter.ToUInt32(raw, raw.Length - 4);
        if (!BitConverter.IsLittleEndian) { crc = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(crc); size = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(size); }
        if (size != (uint)output.Length || crc != Crc32(output)) throw new InvalidDataException("the gzip body is cut short or damaged");
        return output;
    }

    private static byte[] Inflate(byte[] raw, int maxBytes)
    {
        // HTTP's deflate is the zlib format; a bare deflate stream carries no check, so it cannot be proven whole.
        if (raw.Length < 6 || (raw[0] & 0x0F) != 8 || ((raw[0] << 8) | raw[1]) % 31 != 0)
            throw new InvalidDataException("the deflate body is damaged or has no zlib wrapper");
        var output = Unpack(new ZLibStream(new MemoryStream(raw), CompressionMode.Decompress), maxBytes, "deflate");
        var expected = (uint)(raw[^4] << 24 | raw[^3] << 16 | raw[^2] << 8 | raw[^1]);
        if (expected != Adler32(output)) throw new InvalidDataException("the deflate body is cut short or damaged");
        return output;
    }

    private static byte[] Unpack(Stream decoder, int maxBytes, string what)
    {
        using (decoder)
        {
            using var output = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n;
                try { n = decoder.Read(chunk, 0, chunk.Length); }
                catch (InvalidDataException) { throw new InvalidDataException($"the {what} body is damaged"); }
                if (n == 0) break;
                if (output.Length + n > maxBytes) throw new InvalidDataException($"the {what} body unpacks to more than {maxBytes} bytes");
                output.Write(chunk, 0, n);
            }
            return output.ToArray();
        }
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            var c = i;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        uint a = 1, b = 0;
        foreach (var x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
