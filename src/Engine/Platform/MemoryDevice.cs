/*
 * Answers device queries from settable properties and records each page request instead of opening
 * a browser.
 */
namespace Farm.Engine.Platform;

public sealed class MemoryDevice : IDevice
{
    public int screenRefreshRate { get; set; } = 60;
    public int targetFrameRate { get; set; } = -1;
    public bool keepScreenOn { get; set; }
    public bool isNetworkReachable { get; set; } = true;
    public readonly List<string> openedUrls = new();
    /// <summary>Whether <see cref="OpenUrl"/> finds something to open pages with.</summary>
    public bool canOpenUrls { get; set; } = true;

    public bool OpenUrl(string url)
    {
        // Recorded before the answer, so a request that returns false is listed too.
        openedUrls.Add(url);
        return canOpenUrls;
    }
}
