using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Player;

// The three field abilities are near twins, written out one by one (the sow, water and harvest
// abilities): each differs from the others in when it looks up its animation driver, which field
// state it acts on, whether it replaces a current field, and what it does there. A character tagged
// "Player" acts only while the matching tool is selected; any other character (staff) acts as soon
// as it stands in a matching field. Hit reports are matched by the thrower's tag, not by who threw.

/// <summary>Waters a sown field and hands the water hits to it.</summary>
public sealed class PlayerWaterAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;

    protected override void Start()
    {
        humanAnimator = GetComponent<HumanAnimatorBase>();
        if (CompareTag(Constants.PlayerTag))
        {
            playerToolSelector = GetComponent<PlayerToolSelector>();
            if (playerToolSelector != null) playerToolSelector.onToolSelected += ToolSelected;
        }
        WaterParticalsController.Events(scene).onWatersCollided += WatersCollided;
        CropField.Events(scene).onFullyWatered += FieldFullyWatered;
    }

    protected override void OnDestroy()
    {
        if (playerToolSelector != null) playerToolSelector.onToolSelected -= ToolSelected;
        WaterParticalsController.Events(scene).onWatersCollided -= WatersCollided;
        CropField.Events(scene).onFullyWatered -= FieldFullyWatered;
    }

    protected override void OnTriggerEnter(Collider other) => InField(other);

    protected override void OnTriggerStay(Collider other) => InField(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        humanAnimator?.StopWaterAnimation();
        currentCropField = null;
    }

    private void InField(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        var field = other.GetComponent<CropField>();
        if (field == null || !field.IsSown()) return;
        currentCropField ??= field;
        if (!CompareTag(Constants.PlayerTag) || playerTool == PlayerTool.Water) humanAnimator?.PlayWaterAnimation();
    }

    private void WatersCollided(Vector3[] points, string throwerTag)
    {
        if (currentCropField != null && CompareTag(throwerTag)) currentCropField.WaterCollidedCallBack(points);
    }

    private void FieldFullyWatered(CropField field)
    {
        if (field == currentCropField) humanAnimator?.StopWaterAnimation();
    }

    private void ToolSelected(PlayerTool tool)
    {
        playerTool = tool;
        if (tool != PlayerTool.Water) humanAnimator?.StopWaterAnimation();
    }
}
