/*
 * Works out how long a sound lasts from header fields alone, without decoding audio. GetLength
 * reads the leading magic bytes to choose the wav or Ogg parser, and hands everything else to the
 * mp3 frame scan. Each parser answers 0 for data it can't make sense of, which AudioClip.FromFile
 * turns into a null clip. MakeWav goes the other way and writes a file that WavLength can read
 * back.
 */
using System.Buffers.Binary;
using System.Text;

namespace Crumbhold.Engine;

/// <summary>Reads the playing length of wav, mp3 and ogg (Vorbis/Opus) files from their headers and frames.</summary>
public static class AudioFileInfo
{
    /// <summary>Seconds of sound in the file; 0 when it is not a file this reader understands.</summary>
    public static float GetLength(string file)
    {
        byte[] data;
        // Only I/O and access failures become 0; other exceptions reach the caller.
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0f; }
        return GetLength(data);
    }

    public static float GetLength(ReadOnlySpan<byte> data)
    {
        // RIFF also wraps other formats, so the form type at offset 8 has to match too.
        if (data.Length >= 12 && Ascii(data, 0, "RIFF") && Ascii(data, 8, "WAVE")) return WavLength(data);
        if (data.Length >= 4 && Ascii(data, 0, "OggS")) return OggLength(data);
        return Mp3Length(data);
    }

    private static bool Ascii(ReadOnlySpan<byte> d, int at, string s)
    {
        // The range test lets callers probe near the end of the data without checking first.
        if (at < 0 || at + s.Length > d.Length) return false;
        for (int i = 0; i < s.Length; i++) if (d[at + i] != (byte)s[i]) return false;
        return true;
    }

    private static float WavLength(ReadOnlySpan<byte> d)
    {
        int byteRate = 0;
        // Stays -1 until a data chunk is found, which makes the final test answer 0.
        long dataSize = -1;
        int at = 12;
        // Each chunk is a 4-byte id, a 4-byte size and a body. The byte rate lies 8 bytes into the
        // fmt body, hence at + 16.
        while (at + 8 <= d.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(at + 4, 4));
            if (Ascii(d, at, "fmt ") && at + 20 <= d.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 16, 4));
            else if (Ascii(d, at, "data")) { dataSize = Math.Min(size, (long)d.Length - at - 8); break; }
            // Bodies are padded to an even size: a 5-byte chunk at 12 puts the next at 26. The sum
            // is a long because a size near 4 GB would overflow an int.
            long next = at + 8L + size + (size & 1);
            if (next > int.MaxValue) break;
            at = (int)next;
        }
        return byteRate > 0 && dataSize > 0 ? (float)(dataSize / (double)byteRate) : 0f;
    }

    /// <summary>
    /// In kbit/s: the row is chosen by version and layer, the column is the header's 4-bit index.
    /// Indexes 0 and 15 are rejected before the lookup.
    /// </summary>
    private static readonly int[][] s_Bitrates =
    {
        new[] { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448 }, // MPEG-1 layer I
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384 },    // MPEG-1 layer II
        new[] { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320 },     // MPEG-1 layer III
        new[] { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256 },    // MPEG-2/2.5 layer I
        new[] { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160 },         // MPEG-2/2.5 layers II, III
    };
    /// <summary>
    /// MPEG-1 rates; Mp3Length halves them for MPEG-2 and quarters them for MPEG-2.5.
    /// </summary>
    private static readonly int[] s_SampleRates = { 44100, 48000, 32000 };

    private static float Mp3Length(ReadOnlySpan<byte> d)
    {
        int at = 0;
        // ID3v2 tag: 10-byte header with a sync-safe size, and an optional 10-byte footer.
        if (d.Length >= 10 && Ascii(d, 0, "ID3"))
        {
            // Each size byte carries 7 bits: 0, 0, 2, 1 gives 2 * 128 + 1 = 257, so the scan
            // starts at 267 when there is no footer.
            int size = (d[6] & 0x7F) << 21 | (d[7] & 0x7F) << 14 | (d[8] & 0x7F) << 7 | (d[9] & 0x7F);
            at = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
        }
        double seconds = 0;
        int frames = 0;
        while (at + 4 <= d.Length)
        {
            if (Ascii(d, at, "TAG")) break; // ID3v1 trailer
            // A frame starts with 11 set bits; anything else moves the scan on by one byte until
            // it finds the next one.
            if (d[at] != 0xFF || (d[at + 1] & 0xE0) != 0xE0) { at++; continue; }
            int version = (d[at + 1] >> 3) & 3;   // 0: 2.5, 2: 2, 3: 1
            int layer = (d[at + 1] >> 1) & 3;     // 1: III, 2: II, 3: I
            int bitrateIndex = d[at + 2] >> 4;
            int rateIndex = (d[at + 2] >> 2) & 3;
            int padding = (d[at + 2] >> 1) & 1;
            // Reserved or unusable header values mark a false sync, and rejecting them keeps both
            // table lookups in range.
            if (version == 1 || layer == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) { at++; continue; }
            bool mpeg1 = version == 3;
            int table = mpeg1 ? 3 - layer : (layer == 3 ? 3 : 4);
            int bitrate = s_Bitrates[table][bitrateIndex] * 1000;
            int sampleRate = s_SampleRates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
            int samples, length;
            // Frame length in bytes, with integer division as the format requires. MPEG-1 layer
            // III at 128 kbit/s and 44100 Hz gives 417, or 418 with padding.
            if (layer == 3) { samples = 384; length = (12 * bitrate / sampleRate + padding) * 4; }
            else if (layer == 2 || mpeg1) { samples = 1152; length = 144 * bitrate / sampleRate + padding; }
            else { samples = 576; length = 72 * bitrate / sampleRate + padding; }
            if (length < 4) { at++; continue; }
            // Adding up frame by frame keeps the length right when the bitrate varies.
            seconds += samples / (double)sampleRate;
            frames++;
            at += length;
        }
        // A couple of stray sync patterns in other data are not a sound.
        return frames >= 2 ? (float)seconds : 0f;
    }

    private static float OggLength(ReadOnlySpan<byte> d)
    {
        // Sample rate from the first packet's identification header.
        if (d.Length < 28) return 0f;
        // Byte 26 counts the entries of the segment table that follows the 27-byte page header, so
        // the first packet starts right after that table.
        int segments = d[26];
        int body = 27 + segments;
        int rate = 0;
        long preSkip = 0;
        if (body + 16 <= d.Length && d[body] == 1 && Ascii(d, body + 1, "vorbis"))
            rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 12, 4));
        else if (body + 12 <= d.Length && Ascii(d, body, "OpusHead"))
        {
            rate = 48000; // Opus granules always count 48 kHz samples
            // Samples the decoder drops at the start; they count in the granule position but are
            // not heard.
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 10, 2));
        }
        if (rate <= 0) return 0f;
        // The last page's granule position is the number of samples.
        for (int at = d.Length - 27; at >= 0; at--)
        {
            // Searching backwards makes the first match the last page. Starting 27 bytes from the
            // end leaves room for a whole page header.
            if (!Ascii(d, at, "OggS")) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(at + 6, 8));
            // Also covers a negative granule, such as the -1 of a page on which no packet ends.
            if (granule <= preSkip) return 0f;
            // For Opus, a granule of 96312 with a pre-skip of 312 gives 96000 / 48000 = 2 seconds.
            return (float)((granule - preSkip) / (double)rate);
        }
        return 0f;
    }

    /// <summary>A 16-bit mono PCM wav file of the samples (tests and generated sounds).</summary>
    public static byte[] MakeWav(ReadOnlySpan<float> samples, int sampleRate)
    {
        int dataSize = samples.Length * 2;
        var b = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), sampleRate);
        // Bytes per second at 2 bytes a sample; WavLength divides the data size by this.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        // Clamping comes before the cast so that loud samples flatten at 32767 or -32767 instead
        // of wrapping round.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return b;
    }
}
