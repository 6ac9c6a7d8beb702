namespace Farm.Desktop;

/// <summary>Frame timing rules of the desktop loop.</summary>
public static class FramePacing
{
    /// <summary>The refresh rate assumed when the monitor reports none (0, as under a virtual display).</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>The longest frame the scene is stepped with, seconds: a stall or a restore is not replayed.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>The frame time of headless and counted-frame runs, seconds.</summary>
    public const float FixedStepSeconds = 1f / 40f;

    /// <summary>The refresh rate the game is told for a monitor that reports <paramref name="reportedHz"/>.</summary>
    public static int RefreshRate(int reportedHz) => reportedHz > 0 ? reportedHz : FallbackRefreshRate;

    /// <summary>
    /// The frame cap the window applies: the game's wish when it has one (above 0), else the
    /// monitor's refresh rate.
    /// </summary>
    public static int FrameCap(int requestedFps, int refreshRateHz) => requestedFps > 0 ? requestedFps : RefreshRate(refreshRateHz);

    /// <summary>The seconds to step the scene with for a measured frame time.</summary>
    public static float StepSeconds(float measuredSeconds)
    {
        if (float.IsNaN(measuredSeconds) || measuredSeconds < 0f) return 0f;
        return MathF.Min(measuredSeconds, MaxFrameSeconds);
    }
}
