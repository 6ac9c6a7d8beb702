using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Player;
using Farm.Game.Ui;

namespace Farm.Game.Economy;

/// <summary>
/// A pay pad. While the player stands on it, it waits two seconds (total time on the pad) and then
/// takes one coin or diamond per step, at most one per frame and at least 0.02 s apart, counting
/// its price down on the label. Once paid it hides its locked look, shows what it unlocks, and
/// may turn the camera to new staff, set a new stage, upgrade a unit; it records itself in the
/// unlock registry and rewards a diamond. A pad the registry lists as paid starts paid, and an
/// upgrade pad applies its upgrade again then.
/// </summary>
public sealed class LockedUnitController : Component, IUnlockableDesign
{
    /// <summary>Shows the price still to pay.</summary>
    public WorldText? priceText;

    /// <summary>The label naming what the pad opens, over the price (none on a pad built without a name).</summary>
    public WorldText? nameText;

    /// <summary>Shown once paid.</summary>
    public GameObject? unlockedUnit;

    /// <summary>The pad's locked look, hidden once paid.</summary>
    public GameObject? lockedUnit;

    /// <summary>A building told once, at unlock, that staff has been assigned to it.</summary>
    public BuildingStorageBase? buildingStorageBase;

    /// <summary>New staff for the camera to look at once, at payment.</summary>
    public GameObject? unlockedGO;
    public UnitType upgradeUnitType = UnitType.none;
    public GameLevelType gameLevelUpgrade = GameLevelType.none;
    public SpendElementType spendElementType = SpendElementType.money;

    /// <summary>The player's animation driver, found on the player at its first entry.</summary>
    public PlayerAnimator? playerAnimator;
    public int price;
    public LockedUnitType lockedUnitType;
    public int remainingPrice;

    /// <summary>Seconds accumulated by the pad's timer.</summary>
    public float time;

    /// <summary>Least seconds between two payment steps.</summary>
    public float decreasePriceInSeconds = 0.02f;

    /// <summary>Seconds on the pad before paying starts.</summary>
    public float letPlayerSpendMoneyAfterThatSeconds = 2f;

    /// <summary>Payment steps since the last vibration pop.</summary>
    public float vibratePopOnceCounter;
    public bool isPricePaid;
    public bool isPlayerOn;
    public bool letPlayerSpend;

    /// <summary>Paid steps between two vibration pops.</summary>
    public const int StepsPerVibrationPop = 10;

    /// <summary>The notices of the pay pads of <paramref name="scene"/>.</summary>
    public static UnitUpgradeEvents Events(Scene scene) => UnitUpgradeEvents.Of(scene);

    protected override void Start()
    {
        remainingPrice = price;
        ShowPrice();
        var manager = GameManager.Of(scene);
        if (manager == null || !manager.IsThisUnitUnlocked(lockedUnitType.ToString())) return;
        UnlockDesign();
        // A paid upgrade holds after a restart too (no camera move, stage change, record or reward, though).
        if (upgradeUnitType != UnitType.none) Events(scene).RaiseThisUnitUpgraded(upgradeUnitType);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Constants.PlayerTag)) return;
        playerAnimator ??= other.gameObject.GetComponent<PlayerAnimator>();
        isPlayerOn = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Constants.PlayerTag)) return;
        isPlayerOn = false;
        letPlayerSpend = false;
        SpendingEffectDecision();
    }

    protected override void Update()
    {
        if (isPricePaid || !isPlayerOn) return;
        time += clock.deltaTime;
        if (GameTime.Reached(time, decreasePriceInSeconds) && letPlayerSpend)
        {
            time = 0f;
            vibratePopOnceCounter += 1f;
            PaymentStep();
            return;
        }
        if (GameTime.Reached(time, letPlayerSpendMoneyAfterThatSeconds) && !letPlayerSpend) letPlayerSpend = true;
    }

    /// <summary>Puts the pad into its paid state without payment: tells its building, hides the lock, shows the content.</summary>
    public void UnlockDesign()
    {
        if (buildingStorageBase != null)
        {
            var building = buildingStorageBase;
            buildingStorageBase = null;
            building.EmployeeAssignedToBuilding();
        }
        isPricePaid = true;
        lockedUnit?.SetActive(false);
        unlockedUnit?.SetActive(true);
    }

    private void PaymentStep()
    {
        if (TakeOneUnit())
        {
            VibrationCheck();
            remainingPrice -= 1;
            scene.services.audio.Play(GameSounds.PadTick, GameSounds.PadPitch(remainingPrice, price));
            ShowPrice();
            if (remainingPrice == 0) PaymentSequence();
        }
        else letPlayerSpend = false;
        SpendingEffectDecision();
    }

    private bool TakeOneUnit()
    {
        if (spendElementType == SpendElementType.diamond)
            return DiamondManager.Of(scene) is { } diamonds && diamonds.TryBuyThisUnit(1);
        return CoinManager.Of(scene) is { } coins && coins.TryBuyThisUnit(1);
    }

    private void VibrationCheck()
    {
        if (vibratePopOnceCounter < StepsPerVibrationPop) return;
        GameManager.Of(scene)?.UseVibrationPop();
        vibratePopOnceCounter = 0f;
    }

    private void PaymentSequence()
    {
        if (unlockedGO != null)
        {
            CamManager.Of(scene)?.SetCamLookAtToThis(unlockedGO.transform);
            unlockedGO = null;
        }
        UnlockDesign();
        var manager = GameManager.Of(scene);
        if (gameLevelUpgrade != GameLevelType.none && manager != null)
        {
            manager.SetGameLevelType(gameLevelUpgrade);
            manager.SetQuilletLevelIsUp();
        }
        if (upgradeUnitType != UnitType.none) Events(scene).RaiseThisUnitUpgraded(upgradeUnitType);
        Events(scene).RaisePadPaid(lockedUnitType);
        manager?.SaveThisUnlockedUnit(lockedUnitType.ToString());
        scene.services.audio.Play(GameSounds.Unlock);
        DiamondManager.Of(scene)?.EarnDiamond();
        // What was paid reaches the disk at the end of this frame.
        manager?.RequestSave(SaveReason.PadPaid);
    }

    /// <summary>Plays the currency's effect on the player while paying; stops it in every other case.</summary>
    private void SpendingEffectDecision()
    {
        if (playerAnimator == null) return;
        var spending = !isPricePaid && isPlayerOn && letPlayerSpend;
        if (spendElementType == SpendElementType.diamond)
        {
            if (spending) playerAnimator.StartSpendingDiamondAnimation();
            else playerAnimator.StopSpendingDiamondAnimation();
        }
        else
        {
            if (spending) playerAnimator.StartSpendingMoneyAnimation();
            else playerAnimator.StopSpendingMoneyAnimation();
        }
    }

    private void ShowPrice()
    {
        if (priceText != null) priceText.text = NumberText.Of(remainingPrice);
    }
}
