using System.Reflection;
using Farm.Desktop;
using Farm.Engine;
using Farm.Game.Level;

namespace Farm.Game.Tests.Architecture;

/// <summary>
/// The direction of the code's dependencies, read from the compiled assemblies: a namespace uses
/// only namespaces below it in <see cref="Layers"/>. ARCHITECTURE.md draws the same list.
/// </summary>
public sealed class DependencyDirectionTests
{
    /// <summary>From the bottom up; a namespace starting with an entry (and a dot) belongs to it, the longest entry winning.</summary>
    internal static readonly string[] Layers =
    {
        "Farm.Engine.Audio",
        "Farm.Engine.Platform",
        "Farm.Engine",
        "Farm.Game.Core",
        "Farm.Game.Audio",
        "Farm.Game.Carrying",
        "Farm.Game.Fields",
        "Farm.Game.Buildings",
        "Farm.Game.Player",
        "Farm.Game.Customers",
        "Farm.Game.Staff",
        "Farm.Game.Ui",
        "Farm.Game.Economy",
        "Farm.Game.Level",
        "Farm.Game.Level.Autoplay",
        "Farm.Desktop",
    };

    private static readonly Assembly[] Assemblies =
    {
        typeof(Scene).Assembly, typeof(FarmGame).Assembly, typeof(CommandLine).Assembly,
    };

    /// <summary>The layer of <paramref name="ns"/>, or -1 when the list does not place it.</summary>
    internal static int LayerOf(string ns)
    {
        int found = -1, length = -1;
        for (var i = 0; i < Layers.Length; i++)
        {
            var entry = Layers[i];
            var inside = ns == entry || ns.StartsWith(entry + ".", StringComparison.Ordinal);
            if (inside && entry.Length > length) (found, length) = (i, entry.Length);
        }
        return found;
    }

    [Fact]
    public void Every_namespace_has_its_place_in_the_list()
    {
        var unplaced = NamespaceGraph.Namespaces(Assemblies, "Farm.").Where(n => LayerOf(n) < 0).ToList();
        Assert.True(unplaced.Count == 0, "namespaces the list does not place: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void No_namespace_uses_one_above_it()
    {
        var upward = NamespaceGraph.Edges(Assemblies, "Farm.")
            .Where(e => LayerOf(e.from) >= 0 && LayerOf(e.from) < LayerOf(e.to))
            .Select(e => $"{e.from} -> {e.to} ({e.where})")
            .ToList();
        Assert.True(upward.Count == 0, "uses against the direction:\n" + string.Join("\n", upward));
    }

    [Theory]
    [InlineData("Farm.Game.Level.Autoplay", 14)]
    [InlineData("Farm.Game.Level", 13)]
    [InlineData("Farm.Game.Levels", -1)]
    [InlineData("Farm.Desktop.Rendering", 15)]
    [InlineData("Farm.Engine", 2)]
    public void A_namespace_belongs_to_the_longest_entry_it_starts_with(string ns, int layer) =>
        Assert.Equal(layer, LayerOf(ns));

    [Fact]
    public void The_reader_sees_uses_in_signatures_and_in_method_bodies()
    {
        // A use of each kind, so that a reader gone blind cannot pass the direction test: the farm
        // map's field of the game manager, a pay pad's call to the camera director in a method body
        // (it holds no field of it), and a lambda's body, read for the type that holds the lambda.
        Assert.Contains(typeof(Farm.Game.Core.GameManager), NamespaceGraph.TypesUsedBy(typeof(FarmMap)));
        Assert.Contains(typeof(Farm.Game.Ui.CamManager), NamespaceGraph.TypesUsedBy(typeof(Farm.Game.Economy.LockedUnitController)));
        Assert.DoesNotContain(typeof(Farm.Game.Economy.LockedUnitController).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic),
            f => f.FieldType == typeof(Farm.Game.Ui.CamManager));
        var edges = NamespaceGraph.Edges(Assemblies, "Farm.").Select(e => (e.from, e.to)).ToHashSet();
        Assert.Contains(("Farm.Game.Level.Autoplay", "Farm.Game.Level"), edges);
        Assert.Contains(("Farm.Desktop", "Farm.Game.Level"), edges);
        Assert.Contains(("Farm.Engine", "Farm.Engine.Platform"), edges);
    }
}
