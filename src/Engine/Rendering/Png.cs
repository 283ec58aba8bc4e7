/*
 * Converts textures to PNG bytes and back, entirely in memory and without shared mutable state.
 * Encode quantises the pixels to bytes, picks a filter for each row, compresses the rows and wraps
 * the result in chunks through WriteChunk. TryDecode turns the reason string or exception from
 * Decode into a bool and a message; Decode first walks the chunks, then inflates the collected
 * data, then undoes the filters pass by pass and hands each row to PixelAt. Both directions share
 * Predict, which must give identical results for the same neighbours or the rows would not
 * round-trip.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvane.Engine.Storage;

namespace Corvane.Engine.Rendering;

/// A small PNG codec over System.IO.Compression, so images are written and read the same way with or without a
/// window. Encoding writes 8-bit RGB (every pixel opaque) or RGBA; decoding reads every standard colour type and
/// bit depth, interlaced or not. Data that is not a well-formed PNG is refused with a reason, never half-read.
public static class Png
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// Largest side and pixel count a decoded image may have (a screenshot is far below both).
    public const int MaxSide = 16384, MaxPixels = 1 << 24;

    // ---- encoding ----

    /// The PNG file of the texture (row 0 at the top). Opaque textures are written without an alpha channel.
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        bool alpha = false;
        // Alpha is judged after rounding to a byte, so 0.999 (254.7, rounded to 255) still counts
        // as opaque and the image stays at three channels.
        foreach (var c in px) if (ToByte(c.A) != 255) { alpha = true; break; }
        int channels = alpha ? 4 : 3;
        int stride = w * channels;

        // A tightly packed, unfiltered copy of the image. The filters below must predict from
        // these original bytes, because the decoder predicts from bytes it has already restored.
        var raw = new byte[stride * h];
        for (int y = 0, o = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                raw[o++] = ToByte(c.R); raw[o++] = ToByte(c.G); raw[o++] = ToByte(c.B);
                if (alpha) raw[o++] = ToByte(c.A);
            }

        using var idat = new MemoryStream();
        // The inner scope matters: disposing the compressor writes its final block and checksum,
        // so idat is complete only after it. leaveOpen keeps idat readable for the chunk below.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Both buffers hold the filter number at index 0 followed by the filtered row, which
            // is exactly what goes into the compressed stream.
            var line = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                var row = raw.AsSpan(y * stride, stride);
                var prev = y > 0 ? raw.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
                // The usual heuristic: the filter whose output has the smallest sum of absolute (signed) bytes.
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    line[0] = f;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        // a is the same channel one pixel to the left, b the byte above, c the
                        // byte above-left. Neighbours outside the image count as 0.
                        int a = i >= channels ? row[i - channels] : 0;
                        int b = prev.IsEmpty ? 0 : prev[i];
                        int c = i >= channels && !prev.IsEmpty ? prev[i - channels] : 0;
                        // The difference wraps modulo 256 and the decoder's addition wraps back: 5
                        // - 10 is stored as 251, and 251 + 10 gives 5 again.
                        byte v = (byte)(row[i] - Predict(f, a, b, c));
                        line[i + 1] = v;
                        // Scores the byte by its distance from 0 as a signed value, so 251 (that
                        // is, -5) costs 5 rather than 251.
                        score += v < 128 ? v : 256 - v;
                    }
                    // Swapping the references keeps the winner without copying; line then points
                    // at the beaten buffer, which the next filter overwrites completely. Filter 0
                    // beats the starting score, so best is set for each row, and the strict
                    // comparison lets the lower filter number win a tie.
                    if (score < bestScore) { bestScore = score; (best, line) = (line, best); }
                }
                z.Write(best);
            }
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; it has to agree with the channel count used to pack
        // raw.
        ihdr[9] = (byte)(alpha ? 6 : 2);
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(file, "IHDR"u8, ihdr);
        // GetBuffer returns the whole backing array, which can be longer than what was written,
        // hence the cut to Length.
        WriteChunk(file, "IDAT"u8, idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>
    /// Clamping after rounding keeps out-of-range colours from wrapping in the cast: 1.2 becomes
    /// 306 and then 255, not 50.
    /// </summary>
    static byte ToByte(float f) => (byte)System.Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers the type and the data but not the length. The running value passes
        // from one call to the next, and the inversion is applied once at the end; Decode repeats
        // the same steps to verify.
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Predicts a byte from its left (a), upper (b) and upper-left (c) neighbours. Filter 3
    /// averages in int, so the sum does not wrap: 200 and 100 give 150. Filter 0 predicts 0; Decode
    /// refuses numbers above 4 before calling this.
    /// </summary>
    static int Predict(int filter, int a, int b, int c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (a + b) >> 1,
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a=10, b=20, c=12 the estimate is 18 and the
    /// distances are 8, 2 and 6, so b wins. Ties go to a, then b, then c; changing that order would
    /// make other PNG files decode wrongly.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // ---- decoding ----

    /// Reads a PNG file into a new texture (row 0 at the top, straight alpha). False, with the reason, when the
    /// bytes are not a complete, well-formed PNG or the image is larger than <see cref="MaxSide"/>/<see cref="MaxPixels"/>.
    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture2D? texture, out string error)
    {
        texture = null;
        try
        {
            // A null reason means success and becomes an empty string. Decode assigns the texture
            // only as its last step, so it is still null when a reason is returned or an exception
            // is thrown.
            error = Decode(data, out texture) ?? "";
            return texture is not null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = $"the image data is damaged ({e.Message})";
            return false;
        }
    }

    static string? Decode(ReadOnlySpan<byte> data, out Texture2D? texture)
    {
        texture = null;
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature)) return "not a PNG file (no PNG signature)";
        int pos = Signature.Length;
        int w = 0, h = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, transparency = null;
        // Image data may be split over several IDAT chunks; their bodies are joined here because
        // together they form one compressed stream.
        using var idat = new MemoryStream();
        bool sawHeader = false, sawEnd = false;

        // Each turn checks one chunk completely before using its content. Chunks that are unknown
        // but marked optional are skipped, and bytes after IEND are not looked at.
        while (!sawEnd)
        {
            // Twelve bytes is the smallest chunk: 4 for the length, 4 for the type, 4 for the
            // checksum and an empty body.
            if (data.Length - pos < 12) return "the file ends inside a chunk";
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length with its top bit set reads as negative. Comparing against the remaining
            // bytes, rather than adding len to pos, avoids an overflow.
            if (len < 0 || len > data.Length - pos - 12) return "a chunk runs past the end of the file";
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, len);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + len)..]);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
            if (crc != stored) return $"the checksum of chunk {Name(type)} is wrong";
            pos += 12 + len;

            if (!sawHeader && !type.SequenceEqual("IHDR"u8)) return "the header chunk is not first";
            if (type.SequenceEqual("IHDR"u8))
            {
                if (sawHeader || len != 13) return "bad header chunk";
                sawHeader = true;
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8]; colorType = body[9]; interlace = body[12];
                if (w <= 0 || h <= 0) return "the image has no pixels";
                // These limits also keep the later int arithmetic and the buffer size in range:
                // 2^24 pixels at 8 bytes each are about 134 million bytes, plus one filter byte
                // per row.
                if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels) return $"the image is too large ({w} × {h})";
                if (body[10] != 0 || body[11] != 0 || interlace > 1) return "unknown compression, filter or interlace method";
                if (!DepthAllowed(colorType, depth)) return $"colour type {colorType} with bit depth {depth} is not a PNG format";
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (len % 3 != 0 || len == 0 || len > 768) return "bad palette";
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8)) transparency = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) sawEnd = true;
            else if ((type[0] & 0x20) == 0) return $"unknown critical chunk {Name(type)}";
        }
        if (idat.Length == 0) return "no image data";
        if (colorType == 3 && palette is null) return "a palette image without a palette";

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Filters work on whole bytes: the left neighbour is one pixel back, or one byte back when
        // pixels are smaller than a byte. 16-bit RGBA gives 8, 1-bit grey gives 1.
        int filterStep = System.Math.Max(1, bitsPerPixel / 8);

        // The exact size of the filtered data, pass by pass.
        var passes = interlace == 1 ? Adam7 : NoInterlace;
        long expected = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // The pass size rounds up. For the pass starting at column 4 with step 8, a width of 5
            // gives (5 - 4 + 7) / 8 = 1 column and a width of 4 gives 0.
            long pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            // Each row is padded to whole bytes and preceded by its filter byte: 10 pixels at 1
            // bit take 1 + 2 bytes. A pass without pixels contributes nothing, not even filter
            // bytes, and the loop below must skip the same passes to keep its offset aligned.
            if (pw > 0 && ph > 0) expected += ph * (1 + (pw * bitsPerPixel + 7) / 8);
        }
        var filtered = new byte[expected];
        // Writing the chunks left the position at the end, so it must be rewound before inflating.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < filtered.Length)
            {
                // A single Read may return fewer bytes than asked for, so the loop continues until
                // the buffer is full; 0 means the stream ran out.
                int n = z.Read(filtered, read, filtered.Length - read);
                if (n == 0) return "the image data ends early";
                read += n;
            }
        }

        var tex = new Texture2D(w, h) { Name = "PNG" };
        int offset = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int stride = (pw * bitsPerPixel + 7) / 8;
            // Starts as zeros for each pass, since the first row of a pass has nothing above it.
            // The two buffers trade places after each row, so prev holds the restored row above.
            var prev = new byte[stride];
            var row = new byte[stride];
            for (int y = 0; y < ph; y++)
            {
                int f = filtered[offset];
                if (f > 4) return $"unknown row filter {f}";
                filtered.AsSpan(offset + 1, stride).CopyTo(row);
                offset += stride + 1;
                // Restores the row in place from left to right. The order is essential, because a
                // must be a byte that has already been restored.
                for (int i = 0; i < stride; i++)
                {
                    int a = i >= filterStep ? row[i - filterStep] : 0;
                    int c = i >= filterStep ? prev[i - filterStep] : 0;
                    row[i] = (byte)(row[i] + Predict(f, a, prev[i], c));
                }
                // Spreads the pass's pixels over the full image: in the pass with X0 = 4 and Dx =
                // 8, x = 1 lands in column 12.
                for (int x = 0; x < pw; x++)
                    tex.Pixels[(y0 + y * dy) * w + x0 + x * dx] = PixelAt(row, x, colorType, depth, palette, transparency);
                (prev, row) = (row, prev);
            }
        }
        // Reached only once each pass has been written, so a bad filter byte in a late row returns
        // with the out texture still null.
        tex.Apply();
        texture = tex;
        return null;
    }

    static readonly (int X0, int Y0, int Dx, int Dy)[] NoInterlace = [(0, 0, 1, 1)];
    /// <summary>
    /// Start column, start row and steps of the seven interlace passes, in file order. Together
    /// they visit each pixel once; an 8×8 block gets 1 + 1 + 2 + 4 + 8 + 16 + 32 = 64.
    /// </summary>
    static readonly (int X0, int Y0, int Dx, int Dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// Later code relies on this check: the channel count and PixelAt treat what is left after
    /// types 0, 2, 3 and 4 as RGBA, which is then only type 6.
    /// </summary>
    static bool DepthAllowed(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Replaces bytes outside printable ASCII with '?', so a damaged chunk type still gives a
    /// readable message.
    /// </summary>
    static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = type[i] is >= 32 and < 127 ? (char)type[i] : '?';
        return new string(c);
    }

    /// Sample <paramref name="index"/> of a row (a channel value, or a palette index), at the image's bit depth.
    static int Sample(byte[] row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[index * 2 + 1],
        _ => (row[index * depth / 8] >> (8 - depth - index * depth % 8)) & ((1 << depth) - 1),
    };

    static Color PixelAt(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? trns)
    {
        // The largest sample value at this depth (1, 255 or 65535 for 1, 8 or 16 bits), which
        // scales channels to 0..1.
        float max = (1 << depth) - 1;
        switch (colorType)
        {
            case 0:
            {
                // Samples below 8 bits are packed from the high bits down: at depth 2, sample 5
                // lies in byte 10 / 8 = 1, shifted right by 8 - 2 - 2 = 4.
                int g = Sample(row, x, depth);
                // The transparent grey is a big-endian 16-bit value at any depth, so it is
                // compared with the raw sample before scaling. A tRNS body too short to hold it is
                // ignored.
                float a = trns is { Length: >= 2 } && g == ((trns[0] << 8) | trns[1]) ? 0 : 1;
                float v = g / max;
                return new Color(v, v, v, a);
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                bool clear = trns is { Length: >= 6 } && r == ((trns[0] << 8) | trns[1]) && g == ((trns[2] << 8) | trns[3]) && b == ((trns[4] << 8) | trns[5]);
                return new Color(r / max, g / max, b / max, clear ? 0 : 1);
            }
            case 3:
            {
                // Here the sample is a palette index, so it is not divided by max.
                int i = Sample(row, x, depth);
                // An index past the palette is an error in the file; it shows as transparent black rather than failing.
                if (i * 3 + 2 >= palette!.Length) return Color.Clear;
                // The alpha table may be shorter than the palette; entries beyond its end are
                // opaque.
                float a = trns is not null && i < trns.Length ? trns[i] / 255f : 1f;
                return new Color(palette[i * 3] / 255f, palette[i * 3 + 1] / 255f, palette[i * 3 + 2] / 255f, a);
            }
            case 4:
            {
                float v = Sample(row, x * 2, depth) / max;
                return new Color(v, v, v, Sample(row, x * 2 + 1, depth) / max);
            }
            default:
                return new Color(Sample(row, x * 4, depth) / max, Sample(row, x * 4 + 1, depth) / max,
                    Sample(row, x * 4 + 2, depth) / max, Sample(row, x * 4 + 3, depth) / max);
        }
    }
}
