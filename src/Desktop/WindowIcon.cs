using Farm.Engine.Platform;
using Raylib_cs;

namespace Farm.Desktop;

/// <summary>The game's icon (Assets/icon.png, drawn by scripts/make-icon), carried inside the program.</summary>
public static class WindowIcon
{
    public const string ResourceName = "icon.png";

    /// <summary>The icon's PNG bytes, or null when the program was built without it.</summary>
    public static byte[]? Png()
    {
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Gives the open window the icon (the task bar and the window switcher show it).</summary>
    public static void Set(ILog log)
    {
        var png = Png();
        if (png == null)
        {
            log.Line("the window icon is missing from this build");
            return;
        }
        var image = Raylib.LoadImageFromMemory(".png", png);
        try
        {
            if (image.Width == 0) log.Line("the window icon could not be read");
            else
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Raylib.SetWindowIcon(image);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
