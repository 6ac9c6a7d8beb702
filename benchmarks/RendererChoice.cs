using Farm.Desktop.Rendering;

namespace Farm.Benchmarks;

/// <summary>
/// The renderer a window benchmark draws with: "--renderer new" (the game's), "--renderer plain"
/// (every saving off), or either with single savings added or taken away, e.g. "plain+merged" or
/// "new-cache" (savings: merged, compare, cache, sky, vertex, matte, cells, one, gather, patches, clear, first, figures, spheres, last, worker, hidden, depth, blend, corners).
/// </summary>
public static class RendererChoice
{
    public const string Usage = "--renderer new|plain[+SAVING|-SAVING...]";

    public static string name { get; private set; } = "new";
    public static RenderOptions options { get; private set; } = RenderOptions.Default;

    public static RenderOptions? For(string value)
    {
        var parts = System.Text.RegularExpressions.Regex.Split(value, "(?=[+-])");
        var o = parts[0] switch
        {
            "new" => RenderOptions.Default,
            "plain" => RenderOptions.Plain,
            _ => null,
        };
        for (var i = 1; o != null && i < parts.Length; i++)
        {
            var on = parts[i][0] == '+';
            o = parts[i][1..] switch
            {
                "merged" => o with { mergedMeshes = on },
                "compare" => o with { shadowCompare = on },
                "cache" => o with { cachedShadows = on },
                "sky" => o with { skyOnlyWhereSeen = on },
                "vertex" => o with { vertexLighting = on },
                "matte" => o with { matteApart = on },
                "cells" => o with { shadowCells = on },
                "one" => o with { oneRead = on },
                "gather" => o with { gatherDuringShadow = on },
                "patches" => o with { shadowPatches = on },
                "clear" => o with { groundByClearing = on },
                "first" => o with { cutTopsFirst = on },
                "figures" => o with { coarseFigureShadows = on },
                "spheres" => o with { spheresBySize = on },
                "last" => o with { shadowFromLastFrame = on },
                "worker" => o with { listsOnWorker = on },
                "hidden" => o with { hiddenFacesOut = on },
                "depth" => o with { groundDepthWhereNeeded = on },
                "blend" => o with { opaqueUnblended = on },
                "corners" => o with { shadowPointAtCorners = on },
                _ => null,
            };
        }
        return o;
    }

    /// <summary>Reads "--renderer NAME" at <paramref name="i"/> (moving past it); false when it is not that option.</summary>
    public static bool TryParse(string[] args, ref int i)
    {
        if (args[i] != "--renderer" || i + 1 >= args.Length) return false;
        var chosen = For(args[i + 1]);
        if (chosen == null) return false;
        name = args[++i];
        options = chosen;
        return true;
    }
}

/// <summary>Order statistics of timings.</summary>
public static class Stats
{
    public static double Median(IReadOnlyList<double> values) => Percentile(values, 0.5);

    /// <summary>The <paramref name="q"/> quantile, interpolated between the nearest ranks.</summary>
    public static double Percentile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = new List<double>(values);
        sorted.Sort();
        var pos = q * (sorted.Count - 1);
        var lo = (int)Math.Floor(pos);
        var hi = Math.Min(sorted.Count - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    public static double Min(IReadOnlyList<double> values) => values.Count == 0 ? double.NaN : values.Min();

    public static double Max(IReadOnlyList<double> values) => values.Count == 0 ? double.NaN : values.Max();
}
