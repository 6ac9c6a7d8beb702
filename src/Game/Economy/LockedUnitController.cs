using Farm.Engine;

namespace Farm.Game;

/// <summary>A pay pad: drains the wallet while the player stands on it, then opens what it unlocks.</summary>
public sealed class LockedUnitController : Component
{
    public WorldText? priceText;
    public GameObject? unlockedUnit;
    public GameObject? lockedUnit;
    public BuildingStorageBase? buildingStorageBase;
    public GameObject? unlockedGO;
    public UnitType upgradeUnitType = UnitType.none;
    public GameLevelType gameLevelUpgrade = GameLevelType.none;
    public SpendElementType spendElementType = SpendElementType.money;
    public PlayerAnimator? playerAnimator;
    public int price;
    public LockedUnitType lockedUnitType;
    public int remainingPrice;
    public float time;
    public float decreasePriceInSeconds = 0.02f;
    public float letPlayerSpendMoneyAfterThatSeconds = 2f;
    public float vibratePopOnceCounter;
    public bool isPricePaid;
    public bool isPlayerOn;
    public bool letPlayerSpend;

    /// <summary>Raised with the upgraded unit when a paid pad upgrades one.</summary>
    public static event Action<UnitType>? onThisUnitUpgraded;

    public void UnlockDesign() => throw new NotImplementedException();
}
