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

/// <summary>Throws seeds on an empty field and hands the seed hits to it.</summary>
public sealed class PlayerSowAbility : Component
{
    public HumanAnimatorBase? humanAnimator;
    public PlayerTool playerTool = PlayerTool.None;
    public CropField? currentCropField;
    public PlayerToolSelector? playerToolSelector;

    protected override void Awake()
    {
        humanAnimator = GetComponent<HumanAnimatorBase>();
    }

    protected override void Start()
    {
        if (CompareTag(Constants.PlayerTag))
        {
            playerToolSelector = GetComponent<PlayerToolSelector>();
            if (playerToolSelector != null) playerToolSelector.onToolSelected += ToolSelected;
        }
        SeedParticalsController.Events(scene).onSeedCollided += SeedsCollided;
        CropField.Events(scene).onFullySown += FieldFullySown;
    }

    protected override void OnDestroy()
    {
        if (playerToolSelector != null) playerToolSelector.onToolSelected -= ToolSelected;
        SeedParticalsController.Events(scene).onSeedCollided -= SeedsCollided;
        CropField.Events(scene).onFullySown -= FieldFullySown;
    }

    protected override void OnTriggerEnter(Collider other) => InField(other);

    protected override void OnTriggerStay(Collider other) => InField(other);

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        humanAnimator?.StopSowAnimation();
        currentCropField = null;
    }

    private void InField(Collider other)
    {
        if (!other.CompareTag(Tags.CropField)) return;
        var field = other.GetComponent<CropField>();
        if (field == null || !field.IsEmpty()) return;
        currentCropField = field;
        if (!CompareTag(Constants.PlayerTag) || playerTool == PlayerTool.Sow) humanAnimator?.PlaySowAnimation();
    }

    private void SeedsCollided(Vector3[] points, string throwerTag)
    {
        if (currentCropField != null && CompareTag(throwerTag)) currentCropField.SeedsCollidedCallBack(points);
    }

    private void FieldFullySown(CropField field)
    {
        if (field == currentCropField) humanAnimator?.StopSowAnimation();
    }

    private void ToolSelected(PlayerTool tool)
    {
        playerTool = tool;
        if (tool != PlayerTool.Sow) humanAnimator?.StopSowAnimation();
    }
}
