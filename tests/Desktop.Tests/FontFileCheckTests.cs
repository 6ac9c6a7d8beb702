/*
 * Feeds FontFileCheck.Problem small fonts built in memory, where null means the font is accepted
 * and text says why it is refused. Font assembles a valid file from a dictionary of tables, and a
 * test passes a callback that spoils one table before the file is laid out. Cutting the same file
 * at each length then covers truncation, and an installed system font shows that a real file is
 * accepted too.
 */
using System.Buffers.Binary;
using Farm.Desktop.Rendering;

namespace Farm.Desktop.Tests;

/// <summary>A font file is looked over before the loader, which reads past the end of a damaged one, is given it.</summary>
public sealed class FontFileCheckTests
{
    /// <summary>A small well-formed TrueType file: two glyphs, short glyph locations, one character map.</summary>
    private static byte[] Font(Action<Dictionary<string, byte[]>>? change = null, uint version = 0x00010000)
    {
        // The sizes have to agree: maxp gives 2 glyphs, so loca needs 3 offsets, the last being
        // the 12 bytes of glyf; hhea gives 2 metrics of 4 bytes, the 8 bytes of hmtx. The zeros in
        // head select the short location format at byte 50.
        var tables = new Dictionary<string, byte[]>
        {
            ["cmap"] = Cmap(),
            ["head"] = new byte[54],
            ["hhea"] = U16At(new byte[36], 34, 2),
            ["hmtx"] = new byte[8],
            ["loca"] = Loca(0, 6, 12),
            ["glyf"] = new byte[12],
            ["maxp"] = U16At(new byte[6], 4, 2),
        };
        // The change comes before the directory is computed, so offsets and lengths still fit a
        // replaced or removed table, and the check meets just the intended damage.
        change?.Invoke(tables);
        // One sorted list drives both the directory and the table bodies below; if their orders
        // differed, the offsets would point at the wrong tables.
        var tags = tables.Keys.Order(StringComparer.Ordinal).ToList();
        var file = new List<byte>();
        // Twelve bytes of header and 16 per table: with seven tables the first body starts at 12 +
        // 112 = 124. Fields not written below stay zero.
        var header = new byte[12 + 16 * tags.Count];
        BinaryPrimitives.WriteUInt32BigEndian(header, version);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tags.Count);
        var offset = header.Length;
        for (var i = 0; i < tags.Count; i++)
        {
            var entry = header.AsSpan(12 + 16 * i);
            for (var c = 0; c < 4; c++) entry[c] = (byte)tags[i][c];
            // Bytes 4 to 7 of the entry, the checksum, are left at zero, so a font passes without
            // a correct one.
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], (uint)tables[tags[i]].Length);
            offset += tables[tags[i]].Length;
        }
        file.AddRange(header);
        foreach (var t in tags) file.AddRange(tables[t]);
        return file.ToArray();
    }

    private static byte[] U16At(byte[] b, int at, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);
        return b;
    }

    private static byte[] Loca(params int[] offsets)
    {
        var b = new byte[offsets.Length * 2];
        // The short format stores half of each offset, so 0, 6, 12 become 0, 3, 6, and the offsets
        // passed in must be even.
        for (var i = 0; i < offsets.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 2), (ushort)(offsets[i] / 2));
        return b;
    }

    /// <summary>One map of format 4 with only its header (length 16).</summary>
    private static byte[] Cmap(int mapLength = 16, int mapOffset = 12)
    {
        // Four bytes of table header, one 8-byte record and 16 bytes of map. The array keeps this
        // size whatever the arguments say, so mapLength 400 or mapOffset 4000 points beyond its 28
        // bytes.
        var b = new byte[12 + 16];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), (uint)mapOffset);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(12), 4);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14), (ushort)mapLength);
        return b;
    }

    [Fact]
    public void A_well_formed_font_passes()
    {
        Assert.Null(FontFileCheck.Problem(Font()));
        Assert.Null(FontFileCheck.Problem(Font(version: 0x74727565)));
    }

    /// <summary>
    /// Each row holds a label, the font and a part of the expected message. For example, Loca(0, 6)
    /// has two offsets where three are needed, Loca(0, 6, 40) ends beyond the 12 bytes of outlines,
    /// and 9 in hhea exceeds the 2 glyphs.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged() => new()
    {
        { "empty", [], "too short" },
        { "a collection", Font(version: 0x74746366), "not a TrueType font" },
        { "an outline font of another kind", Font(version: 0x4F54544F), "not a TrueType font" },
        { "no glyph outlines", Font(t => t.Remove("glyf")), "no glyf table" },
        { "no character map", Font(t => t.Remove("cmap")), "no cmap table" },
        { "no glyph locations", Font(t => t.Remove("loca")), "no loca table" },
        { "a short head", Font(t => t["head"] = new byte[20]), "head table is too short" },
        { "an unknown location format", Font(t => t["head"] = U16At(new byte[54], 50, 7)), "unknown glyph location format" },
        { "no glyphs", Font(t => t["maxp"] = new byte[6]), "no glyphs" },
        { "too few locations", Font(t => t["loca"] = Loca(0, 6)), "glyph locations are cut short" },
        { "a glyph past the outlines", Font(t => t["loca"] = Loca(0, 6, 40)), "outside the glyph outlines" },
        { "locations going back", Font(t => t["loca"] = Loca(0, 10, 6)), "outside the glyph outlines" },
        { "more metrics than glyphs", Font(t => t["hhea"] = U16At(new byte[36], 34, 9)), "horizontal metrics count" },
        { "short metrics", Font(t => t["hmtx"] = new byte[4]), "horizontal metrics are cut short" },
        { "a map past its table", Font(t => t["cmap"] = Cmap(mapLength: 400)), "runs past its table" },
        { "a map outside its table", Font(t => t["cmap"] = Cmap(mapOffset: 4000)), "lies outside its table" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_saying_why(string name, byte[] font, string problem)
    {
        // The name just labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
        Assert.Contains(problem, FontFileCheck.Problem(font));
    }

    [Fact]
    public void A_font_cut_short_anywhere_is_refused()
    {
        var font = Font();
        // The whole length is left out because it is valid. The last table, maxp, ends on the last
        // byte without padding, so even a cut of one byte must be noticed.
        for (var length = 0; length < font.Length; length++)
            Assert.True(FontFileCheck.Problem(font.AsSpan(0, length)) != null, $"cut at {length} of {font.Length} bytes");
    }

    /// <summary>The system's own bold font, where installed: whole it passes, cut short it never does.</summary>
    [Fact]
    public void The_desktop_font_passes_whole_and_never_cut_short()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
        // Without this font the test ends here and passes with nothing checked.
        if (!File.Exists(path)) return;
        var font = File.ReadAllBytes(path);

        Assert.Null(FontFileCheck.Problem(font));
        for (var part = 0; part < 64; part++)
        {
            // Samples 64 lengths from 0 up to 63/64 of the file, since trying each length of a
            // large font would take long. Multiplying before dividing keeps the fraction from
            // rounding down to zero.
            var length = font.Length * part / 64;
            Assert.True(FontFileCheck.Problem(font.AsSpan(0, length)) != null, $"cut at {length} of {font.Length} bytes");
        }
    }
}
