namespace Farm.Game.Core;

/// <summary>The game's timer rule: a timer fires once its accumulated frame time reaches its period.</summary>
public static class GameTime
{
    /// <summary>
    /// Seconds of rounding slack: frame times add up in single precision, so 80 frames of 0.025 s
    /// sum to 1.9999987 s; that still counts as having reached 2 s.
    /// </summary>
    public const float Slack = 1e-4f;

    /// <summary>Whether <paramref name="accumulated"/> seconds have reached <paramref name="period"/> seconds.</summary>
    public static bool Reached(float accumulated, float period) => accumulated >= period - Slack;
}
