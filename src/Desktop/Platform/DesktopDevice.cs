using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>
/// The desktop and its window. The window sets <see cref="screenRefreshRate"/> once it knows the
/// monitor and applies <see cref="targetFrameRate"/> whenever the game changes it.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>The program that hands an address to the desktop's browser.</summary>
    public const string BrowserLauncher = "xdg-open";

    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="start">Starts a process (tests pass a recorder; the default is <see cref="Process.Start(ProcessStartInfo)"/>).</param>
    public DesktopDevice(ILog log, Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = log;
        _start = start ?? Process.Start;
    }

    /// <summary>The monitor's refresh rate in Hz; 60 until the window tells otherwise.</summary>
    public int screenRefreshRate { get; set; } = 60;

    /// <summary>Frames per second the game asks for; zero or less lets the window run at the monitor's rate.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <summary>The game's wish that the screen never sleeps (the desktop's screen saver is left to the desktop).</summary>
    public bool keepScreenOn { get; set; }

    /// <summary>Some network interface other than the loopback one is up.</summary>
    public bool isNetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>
    /// Opens an absolute https address in the desktop's browser: the launcher is started directly
    /// (no shell) with the address as its only argument. Anything else is refused with a log line.
    /// </summary>
    public bool OpenUrl(string url)
    {
        var psi = BrowserStartInfo(url, out var refusal);
        if (psi == null)
        {
            _log.Line($"not opening \"{url}\": {refusal}");
            return false;
        }
        try
        {
            using var process = _start(psi);
            if (process != null) return true;
            _log.Line($"{BrowserLauncher} did not start for {psi.ArgumentList[0]}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Line($"{BrowserLauncher} could not be started for {psi.ArgumentList[0]}: {e.Message}");
        }
        return false;
    }

    /// <summary>
    /// How <see cref="OpenUrl"/> starts the browser for <paramref name="url"/>, or null (with the
    /// reason) when the address is not an absolute https address with a host.
    /// </summary>
    public static ProcessStartInfo? BrowserStartInfo(string? url, out string refusal)
    {
        refusal = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            refusal = "no address";
            return null;
        }
        foreach (var ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
            {
                refusal = "the address holds spaces or control characters";
                return null;
            }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(uri.Host))
        {
            refusal = "only absolute https addresses are opened";
            return null;
        }
        var psi = new ProcessStartInfo(BrowserLauncher)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }
}
