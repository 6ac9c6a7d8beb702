using Farm.Engine;

namespace Farm.Game.Level;

/// <summary>Builds the farm into a scene: the map, its units, the player, the HUD and the camera.</summary>
public static class FarmGame
{
    /// <summary>The game's name, as the window title and the data folder show it.</summary>
    public const string Title = "Grapevine Farm";

    /// <summary>The folder name under the platform's data folder.</summary>
    public const string DataFolderName = "grapevine-farm";

    /// <summary>Fills <paramref name="scene"/> with the farm; load the scene afterwards.</summary>
    public static FarmMap Build(Scene scene, GameOptions options) => FarmMap.Build(scene, options);
}
