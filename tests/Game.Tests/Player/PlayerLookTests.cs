/*
 * Builds a whole farm and compares the look of its other figures, plus customers built from the
 * shop and bar templates, with the player's. None may wear a cap or a shirt close to the player's
 * colour.
 */
using Farm.Engine;
using Farm.Game.Customers;
using Farm.Game.Level;
using Farm.Game.Player;
using Farm.Game.Tests.Level;

namespace Farm.Game.Tests.Player;

public sealed class PlayerLookTests
{
    [Fact]
    public void No_staff_member_or_customer_looks_like_the_player()
    {
        using var farm = new TestFarm();
        farm.Step();
        var (scene, map) = (farm.scene, farm.map);
        var player = map.player.GetComponent<FigureLook>()!;
        Assert.NotNull(player.cap);
        // Staff and sellers stand in the scene; customers come from the lines' templates.
        var others = scene.FindAll<FigureLook>(includeInactive: true).Where(l => l != player).ToList();
        // Without this lower bound the loop below could pass with hardly any staff to compare.
        Assert.True(others.Count >= 5, $"only {others.Count} staff figures found");
        foreach (var template in CustomerTemplates.ShopCustomers().Concat(CustomerTemplates.BarCustomers()))
            others.Add(template.Build().GetComponent<FigureLook>()!);
        foreach (var other in others)
        {
            Assert.True(other.cap == null, other.gameObject.name + " wears the player's cap");
            Assert.True(Distance(other.shirt, player.shirt) > 0.25f, $"{other.gameObject.name}'s shirt is the player's");
        }
        // The ring that marks the feet is the player's own.
        Assert.NotNull(map.player.transform.Find(PlayerTemplates.FeetRingName));
    }

    /// <summary>
    /// Straight-line distance in RGB, ignoring alpha. A gap of 0.15 in each channel gives 0.26 and
    /// passes the 0.25 limit; 0.14 gives 0.24 and fails.
    /// </summary>
    private static float Distance(Color a, Color b)
    {
        var dr = a.r - b.r;
        var dg = a.g - b.g;
        var db = a.b - b.b;
        return MathF.Sqrt(dr * dr + dg * dg + db * db);
    }
}
