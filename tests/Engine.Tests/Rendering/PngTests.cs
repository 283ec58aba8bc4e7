/*
 * Checks the PNG codec from three sides. Textures from Pattern go through Png.Encode and back
 * through Png.TryDecode, and must return with the same pixels. Formats the encoder is not asked
 * for here are built by Write, which lays out the rows, packs them with Pack and frames them with
 * Chunk; the decoded pixels are then compared with values computed from the same position formula.
 * Damaged files must give false, a null texture and an error naming the reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Tests.Rendering;

public class PngTests
{
    /// <summary>
    /// The fixed seed gives the same pixels on each run, and building them from bytes means
    /// eight-bit storage loses nothing. With opaque set, alpha is 255 throughout, which is what
    /// lets the encoder choose colour type 2.
    /// </summary>
    static Texture2D Pattern(int w, int h, bool opaque)
    {
        var rng = new Random(7);
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.Pixels.Length; i++)
            t.Pixels[i] = Color.FromBytes((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), opaque ? (byte)255 : (byte)rng.Next(256));
        return t;
    }

    [Theory]
    [InlineData(true, 2)]   // opaque pictures are written without alpha
    [InlineData(false, 6)]
    public void An_encoded_texture_decodes_to_the_same_pixels(bool opaque, int colorType)
    {
        var source = Pattern(37, 23, opaque);
        var file = Png.Encode(source);
        // Offset 25 is the colour type in the header: 8 signature bytes, 4 of length, 4 of chunk
        // type, 8 of width and height, then 1 of bit depth.
        Assert.Equal(colorType, file[25]);
        Assert.True(Png.TryDecode(file, out var back, out var error), error);
        Assert.Equal((37, 23), (back!.Width, back.Height));
        for (int i = 0; i < source.Pixels.Length; i++)
            Assert.Equal(source.Pixels[i].ToHex(), back.Pixels[i].ToHex());
    }

    // Images as other encoders write them: low and high bit depths, palettes with transparency, interlacing.
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(0, 16, false)]
    [InlineData(3, 2, false)]
    [InlineData(2, 16, false)]
    [InlineData(4, 8, false)]
    [InlineData(6, 8, true)]
    [InlineData(3, 4, true)]
    public void Files_of_every_colour_type_depth_and_interlace_decode(int colorType, int depth, bool interlaced)
    {
        const int w = 11, h = 9;
        int channels = colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        // The largest sample at this depth, 1 for depth 1 and 65535 for depth 16. Value wraps into
        // that range: at depth 8, x=1, y=0, c=0 gives 7 * 37 = 259, and 259 % 256 = 3.
        int max = (1 << depth) - 1;
        // Depth 2 gives 4 entries and depth 4 is capped at 5. The cap keeps the alpha formula
        // below from wrapping, since entry 4 gets 255 - 240 = 15. Other colour types get 0, which
        // leaves both tables empty and makes Write omit their chunks.
        int paletteSize = colorType == 3 ? System.Math.Min(1 << depth, 5) : 0;
        // Sample values by position, each within the depth (palette indices within the palette).
        int Value(int x, int y, int c) => colorType == 3 ? (x + 2 * y) % paletteSize : (x * 7 + y * 13 + c * 5) * 37 % (max + 1);
        byte[] palette = Enumerable.Range(0, paletteSize).SelectMany(i => new[] { (byte)(i * 50), (byte)(255 - i * 40), (byte)(i * 20) }).ToArray();
        byte[] trns = Enumerable.Range(0, paletteSize).Select(i => (byte)(255 - i * 60)).ToArray();

        var file = Write(w, h, colorType, depth, interlaced, channels, Value, palette, trns);
        Assert.True(Png.TryDecode(file, out var tex, out var error), error);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = tex!.GetPixel(x, y);
                // Samples are scaled by the largest value of their depth, so a full sample is 1.0
                // at any depth. Palette pictures look up colour and alpha by index instead.
                Color expected = colorType switch
                {
                    0 => Grey(Value(x, y, 0) / (float)max, 1),
                    2 => new Color(Value(x, y, 0) / (float)max, Value(x, y, 1) / (float)max, Value(x, y, 2) / (float)max),
                    3 => Color.FromBytes(palette[Value(x, y, 0) * 3], palette[Value(x, y, 0) * 3 + 1], palette[Value(x, y, 0) * 3 + 2], trns[Value(x, y, 0)]),
                    4 => Grey(Value(x, y, 0) / (float)max, Value(x, y, 1) / (float)max),
                    _ => new Color(Value(x, y, 0) / (float)max, Value(x, y, 1) / (float)max, Value(x, y, 2) / (float)max, Value(x, y, 3) / (float)max),
                };
                Assert.Equal(expected.ToHex(), p.ToHex());
            }
    }

    static Color Grey(float v, float a) => new(v, v, v, a);

    [Theory]
    [InlineData("garbage", "signature")]
    [InlineData("truncated", "past the end")]
    [InlineData("checksum", "checksum")]
    [InlineData("huge", "too large")]
    [InlineData("short data", "ends early")]
    public void Damaged_or_oversized_files_are_refused_with_a_reason(string damage, string reason)
    {
        var good = Png.Encode(Pattern(8, 8, true));
        // Each case must get past the earlier checks to reach its own. Cutting 20 bytes removes
        // the 12-byte end chunk and 8 bytes of the one before, whose stated length then overruns
        // the file. Byte 30 lies in the header's stored checksum (bytes 29 to 32), so the header
        // fields stay intact. The huge file is well formed and only one pixel too wide.
        byte[] bad = damage switch
        {
            "garbage" => "not a picture at all"u8.ToArray(),
            "truncated" => good[..(good.Length - 20)],
            "checksum" => Flip(good, 30),
            "huge" => Write(Png.MaxSide + 1, 1, 0, 8, false, 1, (_, _, _) => 0, [], []),
            _ => WithData(good, new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 }),
        };
        Assert.False(Png.TryDecode(bad, out var tex, out var error));
        Assert.Null(tex);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Works on a clone so the good file stays usable; XOR with 0xFF is certain to change the byte.
    /// </summary>
    static byte[] Flip(byte[] b, int at) { var c = (byte[])b.Clone(); c[at] ^= 0xFF; return c; }

    /// The same header with other compressed data (here: an empty zlib stream).
    static byte[] WithData(byte[] good, byte[] zlib)
    {
        using var s = new MemoryStream();
        // 33 bytes are the 8-byte signature plus the whole header chunk: 4 length, 4 type, 13
        // data, 4 checksum.
        s.Write(good, 0, 33);
        Chunk(s, "IDAT", zlib);
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    // ---- a reference writer for the formats the codec does not write itself ----

    static byte[] Write(int w, int h, int colorType, int depth, bool interlaced, int channels, Func<int, int, int, int> value, byte[] palette, byte[] trns)
    {
        (int, int, int, int)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        var raw = new MemoryStream();
        // Each pass is a first column and row with a column and row step. The seven interlaced
        // passes together cover each pixel once; a plain picture is a single pass with step 1.
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // Division rounded up, counting the columns and rows the pass touches. For width 11,
            // start 4 and step 8 it is (11 - 4 + 7) / 8 = 1, column 4 alone; start 0 gives 2,
            // columns 0 and 8.
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            // A pass without pixels contributes no rows, so not even filter bytes may be written
            // for it.
            if (pw <= 0 || ph <= 0) continue;
            for (int py = 0; py < ph; py++)
            {
                // Each row starts with its filter type; 0 means the samples are stored unfiltered.
                raw.WriteByte(0);
                var bits = new List<int>();
                for (int px = 0; px < pw; px++)
                    for (int c = 0; c < channels; c++) bits.Add(value(x0 + px * dx, y0 + py * dy, c));
                // Packing row by row makes each row start on a byte boundary, as PNG requires at
                // depths below 8.
                raw.Write(Pack(bits, depth));
            }
        }
        var z = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so it must happen before z
        // is read for the IDAT chunk.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(raw.ToArray());

        var s = new MemoryStream();
        s.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(s, "IHDR", ihdr);
        // The palette must precede its transparency table, and both must precede the image data.
        if (palette.Length > 0) Chunk(s, "PLTE", palette);
        if (trns.Length > 0) Chunk(s, "tRNS", trns);
        Chunk(s, "IDAT", z.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    static byte[] Pack(List<int> samples, int depth)
    {
        if (depth == 16) return samples.SelectMany(v => new[] { (byte)(v >> 8), (byte)v }).ToArray();
        // Rounds up to whole bytes: 11 one-bit samples take (11 + 7) / 8 = 2 bytes, with the spare
        // low bits left at zero.
        var bytes = new byte[(samples.Count * depth + 7) / 8];
        for (int i = 0; i < samples.Count; i++)
        {
            int bit = i * depth;
            // Fills each byte from its high bits down. At depth 2, sample 1 starts at bit 2 and
            // shifts left by 8 - 2 - 2 = 4. Depths 1, 2, 4 and 8 divide a byte evenly, so no
            // sample straddles two.
            bytes[bit / 8] |= (byte)(samples[i] << (8 - depth - bit % 8));
        }
        return bytes;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, without type or checksum. The type must be exactly
        // four ASCII characters to fill the rest of the head.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The checksum covers type and data but not the length, hence the skip of four bytes. It
        // is CRC-32 worked bit by bit, starting from all ones and inverted at the end.
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }
}
