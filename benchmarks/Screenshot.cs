using Raylib_cs;

namespace Farm.Benchmarks;

/// <summary>Writes the frame drawn so far (before the buffer swap) as a PNG.</summary>
public static class Screenshot
{
    public static void Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(file));
        Raylib.UnloadImage(image);
    }
}
