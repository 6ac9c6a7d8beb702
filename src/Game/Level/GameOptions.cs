using Farm.Game.Core;

namespace Farm.Game.Level;

/// <summary>How a run of the game is set up: from the command line, a test or a benchmark.</summary>
public sealed class GameOptions
{
    /// <summary>The designer's forced stage for this run only (<see cref="GameLevelType.none"/> for normal play).</summary>
    public GameLevelType forceStage { get; init; } = GameLevelType.none;

    /// <summary>Let the autoplay bot steer through the same input a player uses.</summary>
    public bool autoplay { get; init; }

    /// <summary>The stage at which an autoplay run stops (none: never).</summary>
    public GameLevelType untilStage { get; init; } = GameLevelType.none;

    /// <summary>Game minutes after which an autoplay run stops (0: no limit).</summary>
    public double maxMinutes { get; init; }
}
