using System.Diagnostics;
using System.Numerics;
using System.Text;
using Farm.Desktop.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>
/// Draws text in a TrueType font found on the system (bold DejaVu Sans where installed, else the
/// desktop's sans font), loaded large with smooth filtering; raylib's small built-in font when no
/// font file can be found. Strings are encoded into one reused buffer, so drawing allocates nothing.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    /// <summary>The size glyphs are rasterised at, pixels: big labels stay sharp, small ones are filtered down.</summary>
    public const int AtlasSize = 72;

    private static readonly string[] KnownFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    private readonly Font _font;
    private readonly bool _ownsFont;
    private byte[] _utf8 = new byte[256];

    public TextDrawer(Action<string> log)
    {
        var path = FindFontFile();
        if (path != null)
        {
            // The bytes checked are the bytes loaded: the file cannot change in between.
            var data = ReadFont(path, out var problem);
            if (data != null)
            {
                var codepoints = Codepoints();
                fixed (int* cp = codepoints)
                fixed (byte* d = data)
                fixed (byte* type = ".ttf\0"u8)
                    _font = Raylib.LoadFontFromMemory((sbyte*)type, d, data.Length, AtlasSize, cp, codepoints.Length);
                problem = HasGlyphs(_font, codepoints.Length) ? null : "the loader found no glyphs in it";
                if (problem != null && Raylib.IsFontValid(_font) && _font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
                    Raylib.UnloadFont(_font);
            }
            if (problem == null)
            {
                _ownsFont = true;
                Raylib.GenTextureMipmaps(ref _font.Texture);
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            }
            else
            {
                log($"font {path} is not used ({problem}); using the built-in font");
                _font = Raylib.GetFontDefault();
            }
        }
        else
        {
            log("no TrueType font found; using the built-in font");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>The font file's bytes when they pass <see cref="FontFileCheck"/>, else null with what is wrong.</summary>
    private static byte[]? ReadFont(string path, out string? problem)
    {
        try
        {
            if (new FileInfo(path).Length > FontFileCheck.MaxBytes)
            {
                problem = "larger than 32 MiB";
                return null;
            }
            var data = RegularFile.ReadAllBytes(path);
            problem = FontFileCheck.Problem(data);
            return problem == null ? data : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>A loaded font of its own (not the built-in one) with every glyph asked for, 'A' among them drawn with some size.</summary>
    private static bool HasGlyphs(Font font, int asked)
    {
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return false;
        if (font.GlyphCount != asked || font.Glyphs == null || font.Recs == null) return false;
        for (var i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == 'A') return font.Recs[i].Width > 0 && font.Recs[i].Height > 0;
        return false;
    }

    /// <summary>The size of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        Encode(text);
        fixed (byte* b = _utf8) return Raylib.MeasureTextEx(_font, (sbyte*)b, size, Spacing(size));
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; the outline is a dark rim around the letters.</summary>
    public void Draw(string text, Vector2 position, float size, RlColor color, bool outline)
    {
        if (text.Length == 0 || color.A == 0) return;
        Encode(text);
        var spacing = Spacing(size);
        fixed (byte* b = _utf8)
        {
            var s = (sbyte*)b;
            if (outline)
            {
                var o = MathF.Max(1f, size * 0.07f);
                var rim = new RlColor((byte)25, (byte)25, (byte)30, (byte)(color.A * 0.85f));
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(_font, s, position + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, rim);
                }
            }
            Raylib.DrawTextEx(_font, s, position, size, spacing, color);
        }
    }

    private static float Spacing(float size) => size * 0.02f;

    private int Encode(string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (max > _utf8.Length) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        return n;
    }

    /// <summary>Printable ASCII, Latin-1 and a few symbols that labels use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "€•…–—×÷←→↑↓✓✔★☆♥♪") list.Add(c);
        return list.ToArray();
    }

    private static string? FindFontFile()
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (Directory.Exists(bundled))
        {
            foreach (var f in Directory.EnumerateFiles(bundled, "*.ttf")) return f;
        }
        foreach (var f in KnownFonts)
            if (File.Exists(f)) return f;
        foreach (var pattern in new[] { "sans:bold", "sans" })
        {
            var f = AskFontConfig(pattern);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The TrueType file fontconfig offers for a pattern, or null (no fontconfig, no answer in two seconds, not a .ttf).</summary>
    private static string? AskFontConfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
