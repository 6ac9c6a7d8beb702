using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;

namespace Farm.Game.Economy;

/// <summary>The wallets' object, the reward diamond and the pay pad, as the farm scene uses them.</summary>
public static class EconomyTemplates
{
    public static readonly Color DiamondColor = Color.FromBytes(40, 220, 255);
    public static readonly Color CoinColor = Color.FromBytes(255, 200, 40);
    public static readonly Color MoneyPadColor = Color.FromBytes(235, 190, 70);
    public static readonly Color DiamondPadColor = Color.FromBytes(90, 170, 235);

    /// <summary>Side of a pay pad's square, in metres.</summary>
    public const float PadSize = 2f;

    /// <summary>Letter height of a pad's name in metres, and how far above the price it stands.</summary>
    public const float NameSize = 0.5f;
    public const float NameAbovePrice = 0.6f;

    /// <summary>The reward diamond: a cyan gem with its <see cref="Diamond"/>.</summary>
    public static readonly Template DiamondTemplate = new("Diamond", go =>
    {
        var r = MeshRenderer.Add(go, MeshShape.Gem, new Vector3(0.45f, 0.65f, 0.45f), DiamondColor);
        r.material.shininess = 0.8f;
        go.AddComponent<Diamond>();
    });

    /// <summary>
    /// A detached "Wallets" object with the coin wallet and the diamond wallet, whose reward
    /// diamonds fall above <paramref name="diamondAnimTarget"/> while <paramref name="uiDiamondIcon"/> swells.
    /// </summary>
    public static GameObject CreateWallets(Transform? diamondAnimTarget, Transform? uiDiamondIcon)
    {
        var go = new GameObject("Wallets");
        go.AddComponent<CoinManager>();
        var diamonds = go.AddComponent<DiamondManager>();
        diamonds.diamondGO = DiamondTemplate;
        diamonds.diamondAnimTarget = diamondAnimTarget;
        diamonds.UIDiamondRectTransform = uiDiamondIcon;
        return go;
    }

    /// <summary>
    /// A detached pay pad at <paramref name="position"/>: a flat 2 x 2 m square with a trigger volume
    /// over it, the price above it and an icon of its currency (a gold coin or a cyan gem). Its
    /// locked look is the child "Locked"; <paramref name="unlockedUnit"/>, when given, is hidden
    /// here and shown once the pad is paid.
    /// </summary>
    public static LockedUnitController CreatePayPad(LockedUnitType lockedUnitType, int price, Vector3 position,
        SpendElementType currency = SpendElementType.money, GameObject? unlockedUnit = null,
        GameLevelType gameLevelUpgrade = GameLevelType.none, UnitType upgradeUnitType = UnitType.none,
        GameObject? unlockedGO = null, BuildingStorageBase? buildingStorageBase = null, string? name = null)
    {
        var root = new GameObject("Pad " + lockedUnitType);
        root.transform.position = position;
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(PadSize, 1f, PadSize);
        volume.center = new Vector3(0f, 0.5f, 0f);

        var look = new GameObject("Locked", root);
        var square = MeshRenderer.Add(look, MeshShape.Plane, new Vector3(PadSize, 0f, PadSize),
            currency == SpendElementType.diamond ? DiamondPadColor : MoneyPadColor, new Vector3(0f, 0.02f, 0f));
        square.castShadows = false;
        var outline = GroundMarks.Outline(look, "Outline", new Vector2(PadSize, PadSize), 0.12f, PadFeedback.IdleOutline);
        var ring = GroundMarks.Ring(look, "WaitRing", 0.62f, 0.12f, PadFeedback.RingPieces, PadFeedback.RingColor);
        GroundMarks.Fill(ring, 0);

        var icon = new GameObject("Currency", look);
        icon.transform.localPosition = new Vector3(0f, 0.7f, 0f);
        if (currency == SpendElementType.diamond)
            MeshRenderer.Add(icon, MeshShape.Gem, new Vector3(0.35f, 0.5f, 0.35f), DiamondColor);
        else
            MeshRenderer.Add(icon, MeshShape.Cylinder, new Vector3(0.5f, 0.08f, 0.5f), CoinColor);

        var label = new GameObject("Price", look).AddComponent<WorldText>();
        label.offset = new Vector3(0f, 1.3f, 0f);
        label.size = 0.6f;
        label.text = NumberText.Of(price);
        label.priority = LabelPriority.Count;

        // What the pad opens, over its price; a name gives way to the counts and MAX around it.
        WorldText? nameLabel = null;
        if (!string.IsNullOrEmpty(name))
        {
            nameLabel = new GameObject("Name", look).AddComponent<WorldText>();
            nameLabel.offset = new Vector3(0f, 1.3f + NameAbovePrice, 0f);
            nameLabel.size = NameSize;
            nameLabel.text = name;
            nameLabel.priority = LabelPriority.Name;
        }

        var pad = root.AddComponent<LockedUnitController>();
        pad.priceText = label;
        pad.nameText = nameLabel;
        pad.lockedUnit = look;
        pad.unlockedUnit = unlockedUnit;
        pad.price = price;
        pad.lockedUnitType = lockedUnitType;
        pad.spendElementType = currency;
        pad.gameLevelUpgrade = gameLevelUpgrade;
        pad.upgradeUnitType = upgradeUnitType;
        pad.unlockedGO = unlockedGO;
        pad.buildingStorageBase = buildingStorageBase;
        var feedback = root.AddComponent<PadFeedback>();
        feedback.outline = outline;
        feedback.ring = ring;
        unlockedUnit?.SetActive(false);
        return pad;
    }
}
