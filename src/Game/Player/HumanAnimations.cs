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
    /// <summary>
    /// Seconds of one round of sowing: three quick throws, <see cref="SowThrowEvery"/> apart from
    /// <see cref="SowThrowAt"/>. At full walking speed (4.5 m/s) that is a throw every 1.35 m, less
    /// than a tile's pitch, so a pass over the field throws on every tile it crosses.
    /// </summary>
    public const float SowLength = 0.9f;
    public const float SowThrowAt = 0f;
    public const float SowThrowEvery = 0.3f;

    /// <summary>
    /// Seconds of one watering pass; the spray starts at <see cref="WaterPourAt"/> and runs for
    /// <see cref="WaterPourSeconds"/>, so the can pours almost without a break while the layer is shown.
    /// </summary>
    public const float WaterLength = 1.0f;
    public const float WaterPourAt = 0f;
    public const float WaterPourSeconds = 0.95f;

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
            new AnimationClip("Sow", SowLength, true,
                new ClipEvent(SowThrowAt, "PlaySeedParticles"),
                new ClipEvent(SowThrowAt + SowThrowEvery, "PlaySeedParticles"),
                new ClipEvent(SowThrowAt + 2f * SowThrowEvery, "PlaySeedParticles"))),
        new AnimatorLayer("Water", 0f,
            new AnimationClip("Water", WaterLength, true, new ClipEvent(WaterPourAt, "PlayWaterParticles"))),
        new AnimatorLayer("Harvest", 0f,
            new AnimationClip("Harvest", HarvestLength, true,
                new ClipEvent(HarvestCutFrom, "StartHarvestingPoint"),
                new ClipEvent(HarvestCutTo, "StopHarvestingPoint"))));
}
