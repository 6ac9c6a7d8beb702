namespace Farm.Engine.Audio;

/// <summary>
/// Measures of a buffer that say what a listener would hear: how loud, whether it is offset,
/// where it is silent, and how smoothly a loop's end runs into its start.
/// </summary>
public static class SignalStats
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var x in s) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }

    public static float Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>The mean: the offset (DC) of the buffer.</summary>
    public static float Mean(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0f;
        double sum = 0;
        foreach (var x in s) sum += x;
        return (float)(sum / s.Length);
    }

    /// <summary>
    /// The longest stretch, in seconds, of consecutive windows of <paramref name="windowSeconds"/>
    /// whose RMS is below <paramref name="threshold"/>; only the part from the start to the last
    /// window louder than the threshold counts (a fading tail is not a gap).
    /// </summary>
    public static float LongestGap(ReadOnlySpan<float> s, int sampleRate, float threshold = 0.003f, float windowSeconds = 0.01f)
    {
        var w = Math.Max(1, (int)(windowSeconds * sampleRate));
        var windows = s.Length / w;
        var lastLoud = -1;
        for (var i = 0; i < windows; i++) if (Rms(s.Slice(i * w, w)) >= threshold) lastLoud = i;
        int run = 0, best = 0;
        for (var i = 0; i <= lastLoud; i++)
        {
            if (Rms(s.Slice(i * w, w)) < threshold) best = Math.Max(best, ++run);
            else run = 0;
        }
        return best * w / (float)sampleRate;
    }

    /// <summary>Seconds from the start until the sound first reaches <paramref name="threshold"/> of its peak.</summary>
    public static float Onset(ReadOnlySpan<float> s, int sampleRate, float threshold = 0.1f)
    {
        var limit = Peak(s) * threshold;
        for (var i = 0; i < s.Length; i++) if (MathF.Abs(s[i]) >= limit) return i / (float)sampleRate;
        return s.Length / (float)sampleRate;
    }

    /// <summary>
    /// How a loop's join compares with its inside: the jump from the last sample to the first,
    /// over the 99.9th percentile of the jumps between neighbouring samples. About 1 or less
    /// means the join is heard as any other moment of the loop; a click stands far above.
    /// </summary>
    public static float SeamRatio(ReadOnlySpan<float> s)
    {
        if (s.Length < 3) return 0f;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var typical = steps[(int)(0.999 * (steps.Length - 1))];
        var seam = MathF.Abs(s[0] - s[^1]);
        return typical <= 0f ? (seam <= 0f ? 0f : float.PositiveInfinity) : seam / typical;
    }
}
