using System.Runtime.InteropServices;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The few OpenGL 1.x calls raylib does not wrap, taken from the system's OpenGL library (they act
/// on the context raylib made current). Every call is a no-op where the library or the entry point
/// cannot be found; <see cref="available"/> says whether they work.
/// </summary>
public static unsafe class GlNative
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int DepthBufferBit = 0x0100;
    private const int PolygonOffsetFill = 0x8037;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<void> FinishCall;
    private static readonly delegate* unmanaged<void> FlushCall;
    private static readonly delegate* unmanaged<int, uint, void> BindFramebuffer;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer;
    private static readonly delegate* unmanaged<float, float, void> PolygonOffsetCall;
    private static readonly delegate* unmanaged<int, void> EnableCall;
    private static readonly delegate* unmanaged<int, void> DisableCall;

    static GlNative()
    {
        if (!TryLoad(out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var p)) TexParameteri = (delegate* unmanaged<int, int, int, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glBindTexture", out p)) BindTexture = (delegate* unmanaged<int, uint, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glFinish", out p)) FinishCall = (delegate* unmanaged<void>)p;
        if (NativeLibrary.TryGetExport(lib, "glFlush", out p)) FlushCall = (delegate* unmanaged<void>)p;
        if (NativeLibrary.TryGetExport(lib, "glBindFramebuffer", out p)) BindFramebuffer = (delegate* unmanaged<int, uint, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glBlitFramebuffer", out p))
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glPolygonOffset", out p)) PolygonOffsetCall = (delegate* unmanaged<float, float, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glEnable", out p)) EnableCall = (delegate* unmanaged<int, void>)p;
        if (NativeLibrary.TryGetExport(lib, "glDisable", out p)) DisableCall = (delegate* unmanaged<int, void>)p;
    }

    /// <summary>Whether the texture calls were found.</summary>
    public static bool available => TexParameteri != null && BindTexture != null;

    /// <summary>Whether <see cref="CopyDepth"/> works.</summary>
    public static bool canCopyDepth => BindFramebuffer != null && BlitFramebuffer != null;

    /// <summary>Whether <see cref="PushBack"/> works.</summary>
    public static bool canOffsetDepth => PolygonOffsetCall != null && EnableCall != null && DisableCall != null;

    /// <summary>
    /// Moves the depth of what is drawn next a little away from the eye (on), or leaves it as it is
    /// (off): a face drawn again over the same plane then loses to the first.
    /// </summary>
    public static void PushBack(bool on)
    {
        if (!canOffsetDepth) return;
        if (!on)
        {
            DisableCall(PolygonOffsetFill);
            return;
        }
        PolygonOffsetCall(0f, 4f);
        EnableCall(PolygonOffsetFill);
    }

    private static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    /// <summary>Sets integer parameters of a 2D texture (binds it to the active unit, then unbinds).</summary>
    public static void TextureParameters(uint texture, ReadOnlySpan<(int name, int value)> parameters)
    {
        if (!available) return;
        BindTexture(Texture2D, texture);
        foreach (var (name, value) in parameters) TexParameteri(Texture2D, name, value);
        BindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Copies the depth of a square framebuffer into another of the same size and format, texel for
    /// texel. Leaves no framebuffer bound (the screen).
    /// </summary>
    public static void CopyDepth(uint from, uint to, int size) => CopyDepth(from, to, 0, 0, size, size);

    /// <summary>
    /// Copies the depth of a rectangle of texels (from its first texel row and column) between two
    /// framebuffers of the same format, to the same place. Leaves no framebuffer bound (the screen).
    /// </summary>
    public static void CopyDepth(uint from, uint to, int x, int y, int width, int height)
    {
        if (!canCopyDepth) return;
        BindFramebuffer(ReadFramebuffer, from);
        BindFramebuffer(DrawFramebuffer, to);
        BlitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, DepthBufferBit, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
        BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Hands everything sent so far to the GPU, without waiting for it to be done.</summary>
    public static void Flush()
    {
        if (FlushCall != null) FlushCall();
    }

    /// <summary>Waits until the GPU has done everything sent so far (for timing).</summary>
    public static void Finish()
    {
        if (FinishCall != null) FinishCall();
    }
}
