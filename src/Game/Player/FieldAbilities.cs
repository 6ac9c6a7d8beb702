/*
 * Holds the state of three kinds of field work: sowing, watering and harvesting. Each component
 * carries its own animator, tool, current field and tool selector, and harvesting adds a sphere, a
 * flag and a callback. Nothing is shared between the types or their instances.
 */
using Farm.Engine;

namespace Farm.Game;

/// <summary>Throws seeds on an empty field.</summary>
public sealed class PlayerSowAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;
    /// <summary>
    /// Null until a field is assigned, so check it before use.
    /// </summary>
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;
}

/// <summary>Waters a sown field.</summary>
public sealed class PlayerWaterAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;
}

/// <summary>Harvests the watered tiles inside the harvest sphere during the cutting swing.</summary>
public sealed class PlayerHarvestAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;
    public Transform? harvestSphere;
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;
    public bool canHarvest;
    /// <summary>
    /// Null until set, so invoke it with a null check.
    /// </summary>
    public Action<bool>? isFullyHarvestedCallBack;

    public void HarvestingStartedEventCallback() => throw new NotImplementedException();
    public void HarvestingStoppedEventCallBack() => throw new NotImplementedException();
    public void isCropFieldFullyHarvested(Action<bool> callback) => throw new NotImplementedException();
}
