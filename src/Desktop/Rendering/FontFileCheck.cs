using System.Buffers.Binary;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Looks a TrueType file over before the font loader gets it: the loader trusts every offset in
/// the file and reads past the end of a cut-short or damaged one. The file must be a plain
/// TrueType font of a sane size whose tables all lie inside it, with the tables the loader reads
/// (character map, header, horizontal metrics, glyph locations and outlines, glyph count) of the
/// sizes their counts call for, and glyph locations that stay inside the outlines.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Larger files are not taken: the game's fonts are a few hundred kilobytes.</summary>
    public const int MaxBytes = 32 << 20;

    private static readonly string[] Needed = ["cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp"];

    /// <summary>Null when the loader can be given <paramref name="font"/>, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "too short to be a font";
        if (font.Length > MaxBytes) return "larger than 32 MiB";
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version is not (0x00010000 or 0x74727565)) return "not a TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables is 0 or > 200) return "a table count of " + tables;
        if (12 + 16L * tables > font.Length) return "cut short in its table list";

        Span<(int offset, int length)> found = stackalloc (int, int)[Needed.Length];
        found.Fill((-1, 0));
        for (var i = 0; i < tables; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if ((long)offset + length > font.Length) return $"the table {Tag(entry)} lies past the end of the file";
            var index = Array.IndexOf(Needed, Tag(entry));
            if (index >= 0) found[index] = ((int)offset, (int)length);
        }
        for (var i = 0; i < Needed.Length; i++)
            if (found[i].offset < 0) return $"no {Needed[i]} table";

        var cmap = Table(font, found[0]);
        var head = Table(font, found[1]);
        var hhea = Table(font, found[2]);
        var hmtx = Table(font, found[3]);
        var loca = Table(font, found[4]);
        var glyf = Table(font, found[5]);
        var maxp = Table(font, found[6]);

        if (head.Length < 54) return "the head table is too short";
        int locaFormat = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (locaFormat is not (0 or 1)) return "an unknown glyph location format";
        if (maxp.Length < 6) return "the maxp table is too short";
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        if (glyphs == 0) return "no glyphs";

        var step = locaFormat == 0 ? 2 : 4;
        if (loca.Length < (glyphs + 1L) * step) return "the glyph locations are cut short";
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = step == 2 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(g * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(g * 4)..]);
            if (at < previous || at > glyf.Length) return "a glyph lies outside the glyph outlines";
            previous = at;
        }

        if (hhea.Length < 36) return "the hhea table is too short";
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (metrics == 0 || metrics > glyphs) return "a horizontal metrics count of " + metrics;
        if (hmtx.Length < 4L * metrics + 2L * (glyphs - metrics)) return "the horizontal metrics are cut short";

        if (cmap.Length < 4) return "the cmap table is too short";
        int maps = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (maps == 0 || cmap.Length < 4 + 8L * maps) return "the character maps are cut short";
        for (var m = 0; m < maps; m++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * m + 4)..]);
            if (offset + 8L > cmap.Length) return "a character map lies outside its table";
            var map = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(map);
            long length = format switch
            {
                14 => BinaryPrimitives.ReadUInt32BigEndian(map[2..]),
                >= 8 => BinaryPrimitives.ReadUInt32BigEndian(map[4..]),
                _ => BinaryPrimitives.ReadUInt16BigEndian(map[2..]),
            };
            if (length < 4 || length > map.Length) return "a character map runs past its table";
        }
        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, (int offset, int length) t) => font.Slice(t.offset, t.length);

    private static string Tag(ReadOnlySpan<byte> entry) =>
        string.Create(4, entry[..4].ToArray(), (s, b) =>
        {
            for (var i = 0; i < 4; i++) s[i] = b[i] is >= 32 and < 127 ? (char)b[i] : '?';
        });
}
