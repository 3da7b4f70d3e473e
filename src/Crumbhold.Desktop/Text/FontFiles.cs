using System.Buffers.Binary;
using Crumbhold.Engine;

namespace Crumbhold.Desktop.Text;

/// <summary>
/// A font file read into memory, ready for raylib: its bytes, the file type raylib expects, and the
/// characters it draws (read from its character map).
/// </summary>
public sealed record FontSource(string Path, byte[] Data, string FileType, bool CoversChinese)
{
    private readonly FontCharacterMap m_Map = FontCharacterMap.Read(Data);

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => m_Map.GlyphIndex(codepoint) != 0;
}

/// <summary>
/// Finds the installed fonts text is drawn with, in order: one that covers Chinese, Japanese and Korean
/// first, then Latin ones with the accented and Cyrillic letters; a character the first lacks is drawn
/// with the next that has it. raylib reads .ttf/.otf but not .ttc collections, so the first face of a
/// collection is copied out into a stand-alone font file in memory.
/// </summary>
public static class FontFiles
{
    // File names in order of preference; the first group covers Chinese and Latin alike. From each group
    // the first installed one is taken: the others add nothing it lacks.
    private static readonly (string name, bool chinese)[][] s_Groups =
    {
        new[]
        {
            ("notosanscjk-regular.ttc", true), ("notosanscjksc-regular.otf", true), ("notosanssc-regular.otf", true),
            ("notosanssc-regular.ttf", true), ("wqy-microhei.ttc", true), ("wqy-zenhei.ttc", true),
        },
        new[] { ("dejavusans.ttf", false), ("notosans-regular.ttf", false), ("liberationsans-regular.ttf", false), ("freesans.ttf", false) },
    };

    public static IEnumerable<string> SearchFolders()
    {
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home))
        {
            yield return System.IO.Path.Combine(home, ".local/share/fonts");
            yield return System.IO.Path.Combine(home, ".fonts");
        }
    }

    /// <summary>The preferred installed font, or null when none of the known ones is installed.</summary>
    public static FontSource? FindBest()
    {
        var all = FindAll();
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The installed fonts to draw with, best first (empty when none of the known ones is installed).</summary>
    public static List<FontSource> FindAll()
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in SearchFolders())
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
                    byName.TryAdd(System.IO.Path.GetFileName(file), file);
            }
            catch (Exception e) { Log.Warn("font folder " + folder + " unreadable: " + e.Message); }
        }
        var found = new List<FontSource>();
        foreach (var group in s_Groups)
            foreach (var (name, chinese) in group)
            {
                if (!byName.TryGetValue(name, out var path)) continue;
                var source = TryRead(path, chinese);
                if (source == null) continue;
                found.Add(source);
                break;
            }
        return found;
    }

    public static FontSource? TryRead(string path, bool coversChinese)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (IsCollection(bytes)) bytes = ExtractFace(bytes, 0);
            // "OTTO" marks CFF outlines; everything else is read as TrueType.
            string type = bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O' ? ".otf" : ".ttf";
            return new FontSource(path, bytes, type, coversChinese);
        }
        catch (Exception e)
        {
            Log.Warn("font " + path + " unusable: " + e.Message);
            return null;
        }
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>
    /// Copies face <paramref name="index"/> of a font collection into a stand-alone font file: the face's
    /// header and table directory followed by its tables, each 4-byte aligned, with offsets re-based.
    /// </summary>
    public static byte[] ExtractFace(byte[] collection, int index)
    {
        ReadOnlySpan<byte> src = collection;
        if (!IsCollection(src)) throw new InvalidDataException("not a font collection");
        uint count = BinaryPrimitives.ReadUInt32BigEndian(src.Slice(8));
        if (index < 0 || index >= count || 12 + 4 * (index + 1) > src.Length) throw new InvalidDataException("no face " + index);
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(src.Slice(12 + 4 * index)));
        if (face + 12 > src.Length) throw new InvalidDataException("face header out of range");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(src.Slice(face + 4));
        int directory = 12 + 16 * tables;
        if (face + directory > src.Length) throw new InvalidDataException("table directory out of range");

        long total = directory;
        for (int i = 0; i < tables; i++)
        {
            var rec = src.Slice(face + 12 + 16 * i);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            if ((long)offset + length > src.Length) throw new InvalidDataException("table out of range");
            total += (length + 3) & ~3u;
        }

        var dst = new byte[checked((int)total)];
        src.Slice(face, 12).CopyTo(dst);
        int at = directory;
        for (int i = 0; i < tables; i++)
        {
            var rec = src.Slice(face + 12 + 16 * i, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12));
            var outRec = dst.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec); // tag, checksum, length stay
            BinaryPrimitives.WriteUInt32BigEndian(outRec.Slice(8), (uint)at);
            src.Slice(offset, length).CopyTo(dst.AsSpan(at));
            at += (length + 3) & ~3;
        }
        return dst;
    }
}
