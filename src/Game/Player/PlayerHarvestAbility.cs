using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Player;

// The three field abilities are near twins, written out one by one (the sow, water and harvest
// abilities): each differs from the others in when it looks up its animation driver, which field
// state it acts on, whether it replaces a current field, and what it does there. A character tagged
// "Player" acts only while the matching tool is selected; any other character (staff) acts as soon
// as it stands in a matching field. Hit reports are matched by the thrower's tag, not by who threw.

/// <summary>
/// Harvests the watered tiles inside the harvest sphere, on every physics step of the cutting
/// part of the harvest swing, and tells a waiting staff controller when its field is done.
/// </summary>
public sealed class PlayerHarvestAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;

    /// <summary>Its position is the centre, its local scale x the radius in metres.</summary>
    public Transform? harvestSphere;
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;

    /// <summary>True between the start and stop points of the harvest clip's swing.</summary>
    public bool canHarvest;
    public Action<bool>? isFullyHarvestedCallBack;

    public void HarvestingStartedEventCallback() => canHarvest = true;

    public void HarvestingStoppedEventCallBack() => canHarvest = false;

    /// <summary>Stores the callback told (with true) when the current field is, or is found, fully harvested; replaces any earlier one.</summary>
    public void isCropFieldFullyHarvested(Action<bool> callback) => isFullyHarvestedCallBack = callback;

    protected override void Start()
    {
        humanAnimator = GetComponent<HumanAnimatorBase>();
        if (CompareTag(Constants.PlayerTag))
        {
            playerToolSelector = GetComponent<PlayerToolSelector>();
            if (playerToolSelector != null) playerToolSelector.onToolSelected += ToolSelected;
        }
        CropField.Events(scene).onFullyHarvested += FieldFullyHarvested;
    }

    protected override void OnDestroy()
    {
        if (playerToolSelector != null) playerToolSelector.onToolSelected -= ToolSelected;
        CropField.Events(scene).onFullyHarvested -= FieldFullyHarvested;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        var field = other.GetComponent<CropField>();
        if (field == null) return;
        WorkIn(field);
        if (field.IsHarvested()) isFullyHarvestedCallBack?.Invoke(true);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        var field = other.GetComponent<CropField>();
        if (field != null) WorkIn(field);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        StopSwing();
        currentCropField = null;
    }

    /// <summary>
    /// Lowers the harvest layer. A hidden layer raises no clip events, so a swing cut off between
    /// its start and stop points would never report its stop: the cut ends here instead.
    /// </summary>
    private void StopSwing()
    {
        humanAnimator?.StopHarvestAnimation();
        canHarvest = false;
    }

    private void WorkIn(CropField field)
    {
        if (!field.IsWatered()) return;
        currentCropField ??= field;
        if (CompareTag(Constants.PlayerTag) && playerTool != PlayerTool.Harvest) return;
        humanAnimator?.PlayHarvestAnimation();
        if (canHarvest && harvestSphere != null) currentCropField.HarvestIt(harvestSphere);
    }

    private void FieldFullyHarvested(CropField field)
    {
        if (field != currentCropField) return;
        StopSwing();
        isFullyHarvestedCallBack?.Invoke(true);
    }

    private void ToolSelected(PlayerTool tool)
    {
        playerTool = tool;
        if (tool != PlayerTool.Harvest) StopSwing();
    }
}
