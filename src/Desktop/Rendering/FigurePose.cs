using Farm.Game.Core;

namespace Farm.Desktop.Rendering;

/// <summary>What a figure holds in its right hand.</summary>
public enum HeldItem
{
    None,
    Cup,
    WateringCan,
    Sickle,
}

/// <summary>
/// The joint angles of a human figure for one frame, in degrees. Swings are forward-positive
/// (a leg at +90 points straight ahead); a knee bends its shin backwards by its angle.
/// </summary>
public struct FigurePose
{
    public float leftThigh, rightThigh, leftKnee, rightKnee;
    public float leftArm, rightArm;

    /// <summary>The right arm's turn across the body, degrees (positive towards the body's middle).</summary>
    public float rightArmAcross;

    /// <summary>Both arms held out sideways, degrees.</summary>
    public float armsOut;

    /// <summary>Body lift as a share of the figure's height.</summary>
    public float bob;

    /// <summary>Forward lean of the upper body, degrees.</summary>
    public float lean;

    /// <summary>Height factor of the chest (breathing).</summary>
    public float chest;

    /// <summary>0 standing, 1 seated.</summary>
    public float sit;

    public HeldItem held;
}

/// <summary>
/// Poses a figure from its animator's state: layer 0 "Run", "Idle", "Drink" or "SitAndTalk" with
/// its normalised time, and the overlay layers 1 (sowing), 2 (watering) and 3 (harvesting) by
/// their weights. Pure arithmetic, so every pose can be computed without a window.
/// </summary>
public static class FigurePoser
{
    /// <param name="state">Layer 0's state (null or unknown stands idle).</param>
    /// <param name="time">Layer 0's normalised time (one cycle per unit).</param>
    /// <param name="seconds">Scene seconds, for breathing that needs no animator.</param>
    public static FigurePose Pose(string? state, float time, double seconds,
        float sowWeight = 0f, float sowTime = 0f, float waterWeight = 0f, float waterTime = 0f,
        float harvestWeight = 0f, float harvestTime = 0f)
    {
        var p = new FigurePose { chest = 1f, leftKnee = 4f, rightKnee = 4f };
        var cycle = Frac(time);
        switch (state)
        {
            case AnimationNames.Run:
            {
                var a = cycle * 2f * MathF.PI;
                var s = MathF.Sin(a);
                // A short stride: seen from the camera high above, a wide one reads as a crawl.
                p.leftThigh = 20f * s;
                p.rightThigh = -20f * s;
                // The knee folds most while its leg swings through to the front.
                p.leftKnee = 6f + 26f * MathF.Max(0f, MathF.Cos(a));
                p.rightKnee = 6f + 26f * MathF.Max(0f, -MathF.Cos(a));
                p.leftArm = -24f * s;
                p.rightArm = 24f * s;
                p.bob = 0.02f * MathF.Abs(MathF.Cos(a));
                p.lean = 4f;
                break;
            }
            case AnimationNames.Drink:
            {
                var raise = cycle < 0.25f ? cycle / 0.25f : cycle < 0.75f ? 1f : (1f - cycle) / 0.25f;
                raise = Smooth(raise);
                p.rightArm = 5f + 110f * raise;
                p.rightArmAcross = 28f * raise;
                p.chest = Breath(seconds);
                p.held = HeldItem.Cup;
                break;
            }
            case AnimationNames.SitAndTalk:
            {
                p.sit = 1f;
                p.leftThigh = p.rightThigh = 88f;
                p.leftKnee = p.rightKnee = 88f;
                p.leftArm = 25f;
                p.rightArm = 35f + 22f * MathF.Sin(cycle * 4f * MathF.PI);
                p.rightArmAcross = 10f;
                p.chest = Breath(seconds);
                break;
            }
            default:
            {
                var b = Breath(seconds);
                p.chest = b;
                p.armsOut = 4f + (b - 1f) * 150f;
                p.leftArm = p.rightArm = 3f;
                break;
            }
        }

        if (sowWeight > 0f)
        {
            // Wind back, then fling forward and up, then settle.
            var t = Frac(sowTime);
            var arm = t < 0.35f ? Lerp(10f, -45f, Smooth(t / 0.35f))
                : t < 0.6f ? Lerp(-45f, 140f, Smooth((t - 0.35f) / 0.25f))
                : Lerp(140f, 20f, Smooth((t - 0.6f) / 0.4f));
            Blend(ref p, sowWeight, arm, 0f, HeldItem.None);
        }
        if (waterWeight > 0f)
        {
            var t = Frac(waterTime);
            Blend(ref p, waterWeight, 80f + 6f * MathF.Sin(t * 2f * MathF.PI), 12f, HeldItem.WateringCan);
        }
        if (harvestWeight > 0f)
        {
            var t = Frac(harvestTime);
            Blend(ref p, harvestWeight, 70f, 55f * MathF.Sin(t * 2f * MathF.PI), HeldItem.Sickle);
        }
        return p;
    }

    private static void Blend(ref FigurePose p, float weight, float arm, float across, HeldItem held)
    {
        var w = Math.Clamp(weight, 0f, 1f);
        p.rightArm = Lerp(p.rightArm, arm, w);
        p.rightArmAcross = Lerp(p.rightArmAcross, across, w);
        if (w >= 0.5f) p.held = held;
    }

    private static float Breath(double seconds) => 1f + 0.015f * MathF.Sin((float)(seconds % 3.2 / 3.2) * 2f * MathF.PI);

    private static float Frac(float t)
    {
        if (!float.IsFinite(t)) return 0f;
        var f = t - MathF.Floor(t);
        return f;
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
