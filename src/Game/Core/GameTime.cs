using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// The game's timer rule, the engine's: a timer fires once its accumulated frame time reaches its
/// period. The buildings' work timers (sale, production, milk, the bar tables' look, the trash)
/// still compare strictly, without the slack: at 40 frames a second their one-second step takes
/// 41 frames, and the pace of play (what a session earns by a given minute) rests on it.
/// </summary>
public static class GameTime
{
    /// <summary>Seconds of rounding slack (<see cref="FrameClock.Slack"/>).</summary>
    public const float Slack = FrameClock.Slack;

    /// <summary>Whether <paramref name="accumulated"/> seconds have reached <paramref name="period"/> seconds.</summary>
    public static bool Reached(float accumulated, float period) => FrameClock.Reached(accumulated, period);
}
