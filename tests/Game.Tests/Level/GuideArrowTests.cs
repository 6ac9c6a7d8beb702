using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;

namespace Farm.Game.Tests.Level;

public sealed class GuideArrowTests : IDisposable
{
    private readonly Scene _scene;
    private readonly FarmMap _map;
    private readonly GuideArrow _guide;

    public GuideArrowTests()
    {
        _scene = new Scene(PlatformServices.CreateHeadless());
        _map = FarmGame.Build(_scene, new GameOptions());
        _scene.Load();
        _guide = _scene.FindFirst<GuideArrow>()!;
        Steps(20);
    }

    public void Dispose() => _scene.End();

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++) _scene.Step(0.025f);
    }

    private GameObject Arrow => _guide.transform.Find("Arrow")!.gameObject;

    [Fact]
    public void A_new_player_is_shown_the_way_to_the_first_pad_it_can_afford()
    {
        var pad = _map.Pad(LockedUnitType.lockedGrapeShop1);
        Assert.Equal(pad.transform.position, _guide.target);
        Assert.True(Arrow.activeSelf);
        // The arrow lies beside the player, on the ground, pointing at the pad.
        var toPad = Vector3.Normalize(pad.transform.position - _map.player.transform.position);
        Assert.True(Vector3.Dot(Arrow.transform.forward, toPad) > 0.99f);
    }

    [Fact]
    public void With_no_money_it_points_at_the_field_and_hides_once_the_player_is_in_it()
    {
        CoinManager.Of(_scene)!.TryBuyThisUnit(20);
        Steps(20);
        Assert.Equal(_map.grapeField1.transform.position, _guide.target);
        Assert.True(Arrow.activeSelf);

        _map.player.GetComponent<CharacterController>()!.enabled = false;
        _map.player.transform.position = _map.grapeField1.transform.position + new Vector3(1f, 0, 1f);
        Steps(5);
        Assert.False(Arrow.activeSelf);
    }

    [Fact]
    public void Nothing_affordable_with_some_money_hides_the_arrow()
    {
        CoinManager.Of(_scene)!.TryBuyThisUnit(15);
        Steps(20);
        Assert.Null(_guide.target);
        Assert.False(Arrow.activeSelf);
    }
}
