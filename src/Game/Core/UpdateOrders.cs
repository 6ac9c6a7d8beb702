namespace Farm.Game.Core;

/// <summary>
/// The game's update orders (<see cref="Farm.Engine.Component.updateOrder"/>), for components that
/// read in their update what another moves in its own: they come after it, however the farm was built.
/// </summary>
public static class UpdateOrders
{
    /// <summary>Everything that moves or decides on its own: the player, staff, customers, buildings.</summary>
    public const int Default = 0;

    /// <summary>What follows the player in the same frame (the guide arrow above the character).</summary>
    public const int FollowsPlayer = 10;
}
