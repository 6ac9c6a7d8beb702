using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Player;

/// <summary>
/// The animation controller shared by every human figure: "Idle", "Run", "Drink" and "SitAndTalk"
/// on the base layer, and the sowing, watering and harvesting overlays on layers 1 to 3. The
/// overlay clips loop so a figure that stays in a field keeps working; their events call the
/// figure's named operations.
/// </summary>
public static class HumanAnimations
{
    /// <summary>Seconds of one seed throw; the seeds leave the hand at <see cref="SowThrowAt"/>.</summary>
    public const float SowLength = 1.2f;
    public const float SowThrowAt = 0.55f;

    /// <summary>Seconds of one watering pass; the spray starts at <see cref="WaterPourAt"/>.</summary>
    public const float WaterLength = 1.0f;
    public const float WaterPourAt = 0.15f;

    /// <summary>Seconds of one harvest swing; the blade cuts between these two times.</summary>
    public const float HarvestLength = 0.8f;
    public const float HarvestCutFrom = 0.25f;
    public const float HarvestCutTo = 0.65f;

    public static readonly AnimatorController Controller = Build();

    private static AnimatorController Build() => new(
        "Human",
        new AnimatorLayer("Base", 1f,
            new AnimationClip(AnimationNames.Idle, 2.4f),
            new AnimationClip(AnimationNames.Run, 0.66f),
            new AnimationClip(AnimationNames.Drink, 3f),
            new AnimationClip(AnimationNames.SitAndTalk, 4f)),
        new AnimatorLayer("Sow", 0f,
            new AnimationClip("Sow", SowLength, true, new ClipEvent(SowThrowAt, "PlaySeedParticles"))),
        new AnimatorLayer("Water", 0f,
            new AnimationClip("Water", WaterLength, true, new ClipEvent(WaterPourAt, "PlayWaterParticles"))),
        new AnimatorLayer("Harvest", 0f,
            new AnimationClip("Harvest", HarvestLength, true,
                new ClipEvent(HarvestCutFrom, "StartHarvestingPoint"),
                new ClipEvent(HarvestCutTo, "StopHarvestingPoint"))));
}
