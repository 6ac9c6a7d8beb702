using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// The upgrade notices of one scene: a paid pad upgrades a unit, the buildings of that unit grow.
/// Here, below both, so that the buildings hear the pads without knowing them.
/// </summary>
public sealed class UnitUpgradeEvents
{
    /// <summary>The upgrade notices of <paramref name="scene"/>.</summary>
    public static UnitUpgradeEvents Of(Scene scene) => scene.GetOrAdd<UnitUpgradeEvents>();

    /// <summary>Raised with the upgraded unit when a paid pad upgrades one.</summary>
    public event Action<UnitType>? onThisUnitUpgraded;

    internal void RaiseThisUnitUpgraded(UnitType unit) => onThisUnitUpgraded?.Invoke(unit);

    /// <summary>Raised with the pad's kind when the player pays a pad's last unit (not when a save brings it back paid).</summary>
    public event Action<LockedUnitType>? onPadPaid;

    internal void RaisePadPaid(LockedUnitType pad) => onPadPaid?.Invoke(pad);
}
