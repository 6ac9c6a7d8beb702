using Farm.Game.Core;

namespace Farm.Game.Economy;

/// <summary>The pay pads' notices in one scene; reach it with <see cref="LockedUnitController.Events"/>.</summary>
public sealed class LockedUnitControllerEvents
{
    /// <summary>Raised with the upgraded unit when a paid pad upgrades one.</summary>
    public event Action<UnitType>? onThisUnitUpgraded;

    internal void RaiseThisUnitUpgraded(UnitType unit) => onThisUnitUpgraded?.Invoke(unit);
}
