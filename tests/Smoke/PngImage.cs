/*
 * Turns the window's screenshots into pixels that tests can count by colour. Decode checks the
 * header, joins the compressed chunks, inflates them, undoes the filter of each row and stores the
 * result as RGBA, whichever of the two formats came in. RgbAt then reads single pixels from that
 * array. Unsupported formats, unknown filters and short pixel data throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Crumbhold.Tests.Smoke;

/// <summary>Just enough of a PNG reader for the smoke test: 8-bit RGB/RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    private byte[] m_Pixels = Array.Empty<byte>(); // RGBA rows
    private static readonly byte[] s_Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Width and height from the header alone.</summary>
    public static (int width, int height) ReadSize(byte[] file)
    {
        // The 8-byte signature is followed by a 4-byte length and the type IHDR at 12; width and
        // height then lie at 16 and 20, which is why 24 bytes are needed.
        if (file.Length < 24 || !file.AsSpan(0, 8).SequenceEqual(s_Signature) || file[12] != 'I' || file[13] != 'H' || file[14] != 'D' || file[15] != 'R')
            throw new InvalidDataException("not a PNG file");
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(20)));
    }

    public static PngImage Decode(byte[] file)
    {
        var (w, h) = ReadSize(file);
        int depth = file[24], colorType = file[25], interlace = file[28];
        if (depth != 8 || (colorType != 2 && colorType != 6) || interlace != 0)
            throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
        int channels = colorType == 6 ? 4 : 3;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (type == "IDAT") idat.Write(file, at + 8, len);
            if (type == "IEND") break;
            // A chunk has 12 bytes besides its data: length, type and checksum. IHDR at 8 with 13
            // data bytes leads to the next chunk at 33. The checksum is skipped, not verified.
            at += 12 + len;
        }
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * channels;
        // Each row has one filter byte before its pixels: an RGB picture of 2 by 3 has a stride of
        // 6 and needs 7 * 3 = 21 bytes.
        if (data.Length < (stride + 1) * h) throw new InvalidDataException("PNG data too short");

        var rgba = new byte[w * h * 4];
        // Starts as zeros, which is what the format takes as the row above the first. The two
        // buffers swap after each row, so prev holds restored bytes.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            int filter = data[y * (stride + 1)];
            Array.Copy(data, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The restored bytes to the left, above and above left, one whole pixel apart;
                // outside the picture they count as 0. The loop must run left to right because a
                // comes from this same row.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int add = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, 4 => Paeth(a, b, c), _ => throw new InvalidDataException("bad filter") };
                // The cast wraps modulo 256 as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + add);
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                rgba[o] = cur[x * channels]; rgba[o + 1] = cur[x * channels + 1]; rgba[o + 2] = cur[x * channels + 2];
                // RGB files have no alpha, so it is filled in as opaque.
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = w, Height = h, m_Pixels = rgba };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a 10, b 20, c 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The pixel at (x, y), origin top-left, as 0xRRGGBB.</summary>
    public int RgbAt(int x, int y)
    {
        // Four bytes a pixel, row after row: at width 640, pixel (3, 2) starts at (1280 + 3) * 4 =
        // 5132. X is not checked against the width, so the caller keeps it in range.
        int o = (y * Width + x) * 4;
        return (m_Pixels[o] << 16) | (m_Pixels[o + 1] << 8) | m_Pixels[o + 2];
    }
}
