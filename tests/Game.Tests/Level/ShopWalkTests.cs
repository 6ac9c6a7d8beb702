using System.Numerics;
using Farm.Engine;
using Farm.Game.Level;
using Farm.Game.Player;

namespace Farm.Game.Tests.Level;

/// <summary>
/// The player's walk round a shop at full speed: between its unload pad, its sell point behind the
/// counter and its coin grid, the counter's corners turn the player aside instead of stopping it.
/// </summary>
public sealed class ShopWalkTests : IDisposable
{
    private readonly TestFarm _farm = new("{\"gamelevelType\":0,\"coins\":0,\"diamonds\":0,\"unlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"unitsList\":[]}");
    private readonly PlayerController _player;
    private readonly Vector3 _unload, _sell, _coins;

    public ShopWalkTests()
    {
        _farm.Step(20);
        var shop = _farm.map.grapeShop;
        _player = _farm.map.player;
        var c = shop.root.GetComponent<BoxCollider>()!.bounds.center;
        _unload = new Vector3(c.X, 0f, c.Z);
        _sell = shop.sellPoint.transform.position;
        _coins = FarmView.GridCentre(shop.coinGrid);
    }

    public void Dispose() => _farm.Dispose();

    private Vector3 At => _player.transform.position with { Y = 0f };

    private void Place(Vector3 at)
    {
        var cc = _player.GetComponent<CharacterController>()!;
        cc.enabled = false;
        _player.transform.position = at;
        cc.enabled = true;
        _farm.Step(3);
    }

    /// <summary>Steers straight at the point until there; returns the seconds it took.</summary>
    private float WalkTo(Vector3 to)
    {
        var t = 0f;
        for (; t < 10f; t += TestFarm.Dt)
        {
            var d = to - At;
            d.Y = 0f;
            if (d.Length() < 0.3f) break;
            var dir = Vector3.Normalize(d);
            _farm.input.keyAxes = new Vector2(dir.X, dir.Z);
            _farm.Step();
        }
        _farm.input.keyAxes = Vector2.Zero;
        _farm.Step();
        return t;
    }

    private Vector3 Place(string name) => name switch
    {
        "unload pad" => _unload,
        "sell point" => _sell,
        "coins" => _coins,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("unload pad", "sell point")]
    [InlineData("sell point", "coins")]
    [InlineData("coins", "unload pad")]
    [InlineData("unload pad", "coins")]
    [InlineData("coins", "sell point")]
    public void Each_leg_round_the_shop_takes_little_more_than_a_straight_walk(string from, string to)
    {
        var (a, b) = (Place(from), Place(to));
        Place(a);
        var seconds = WalkTo(b);
        var straight = Vector3.Distance(a, b) / _player.playerSpeed;
        Assert.True(seconds < straight * 1.3f, $"{from} to {to}: {seconds:0.00} s for {straight:0.00} s straight, ended at {At}");
    }

    [Theory]
    [InlineData(-1.1f)]
    [InlineData(-0.95f)]
    [InlineData(-0.65f)]
    [InlineData(-0.5f)]
    [InlineData(-0.3f)]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    [InlineData(1.1f)]
    [InlineData(1.3f)]
    public void Holding_east_from_the_unload_pad_slides_past_the_counter_and_back_wall_ends(float offset)
    {
        // The pad's middle is level with the counter's north face; the counter's own middle is 0.8 m
        // south of it, the back wall's 1.2 m north: the feet slide round either end into the space between.
        Place(_unload + new Vector3(0f, 0f, offset));
        _farm.input.keyAxes = new Vector2(1f, 0f);
        _farm.Step(40);
        _farm.input.keyAxes = Vector2.Zero;
        Assert.True(At.X > _sell.X, $"from {offset} m off the pad's middle the player stopped at {At}");
    }
}
