namespace Farm.Engine.Platform;

/// <summary>The device and the app window.</summary>
public interface IDevice
{
    /// <summary>The screen's refresh rate in Hz as the platform reports it (0 when unknown).</summary>
    int screenRefreshRate { get; }

    /// <summary>The frame rate the game asks for; the window's loop honours it.</summary>
    int targetFrameRate { get; set; }

    /// <summary>True keeps the screen from sleeping.</summary>
    bool keepScreenOn { get; set; }

    bool isNetworkReachable { get; }

    /// <summary>
    /// Opens a web page in the desktop's browser (never through a shell); false when nothing could
    /// be started to open it.
    /// </summary>
    bool OpenUrl(string url);
}
