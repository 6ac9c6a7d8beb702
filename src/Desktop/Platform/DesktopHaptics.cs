using Farm.Engine.Platform;

namespace Farm.Desktop.Platform;

/// <summary>A desktop has no vibration motor: vibrating does nothing, and this is not a mobile platform.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool isMobilePlatform => false;

    public void Initialize()
    {
    }

    public void Vibrate(int milliseconds)
    {
    }
}
