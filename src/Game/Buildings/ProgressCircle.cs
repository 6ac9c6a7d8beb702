using Farm.Engine;

namespace Farm.Game.Buildings;

/// <summary>The filling circle of a sell point and of the sheep farm.</summary>
internal static class ProgressCircle
{
    /// <summary>
    /// One frame of the circle: 100 ÷ <paramref name="seconds"/> (a whole number) per cent per second,
    /// shown on <paramref name="image"/>; exactly 100 wraps to 0.
    /// </summary>
    public static void Advance(ref float percent, float deltaTime, int seconds, UiImage? image)
    {
        if (percent < 100f) percent += deltaTime * (100 / seconds);
        if (image != null) image.fillAmount = percent / 100f;
        if (percent == 100f) percent = 0f;
    }
}
