using Farm.Game.Tests.Fields;
using System.Numerics;
using System.Text;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Level;

namespace Farm.Game.Tests.Level;

public sealed class GuideArrowTests : IDisposable
{
    private TestFarm? _farm;
    private Scene _scene = null!;
    private FarmMap _map = null!;
    private GuideArrow _guide = null!;

    public void Dispose() => _farm?.Dispose();

    /// <summary>Builds the farm from a save with these pads paid and this much money, and lets it settle.</summary>
    private void Start(int coins, params LockedUnitType[] paid)
    {
        var stage = paid.Contains(LockedUnitType.lockedWineryFactory1) ? (int)GameLevelType.first : (int)GameLevelType.zero;
        var save = new StringBuilder($"{{\"gamelevelType\":{stage},\"coins\":{coins},\"diamonds\":0,\"unlockedUnitTypesList\":[");
        save.Append(string.Join(',', paid.Select(p => $"\"{p}\""))).Append("],\"unitsList\":[]}");
        _farm = new TestFarm(save.ToString());
        (_scene, _map) = (_farm.scene, _farm.map);
        _guide = _scene.FindFirst<GuideArrow>()!;
        Steps(20);
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++) _scene.Step(0.025f);
    }

    private GameObject Arrow => _guide.transform.Find("Arrow")!.gameObject;

    /// <summary>One situation a player meets, set on a freshly loaded farm.</summary>
    public sealed record Situation(
        int coins,
        LockedUnitType[] paid,
        ProductType[]? bag = null,
        int grapeStock = 0,
        bool customerAtGrapeCounter = false,
        int coinsOnGrapeGrid = 0,
        bool fillGrapeShop = false,
        bool fillBag = false,
        bool boxesInField = false);

    private static readonly LockedUnitType[] ShopOpen = { LockedUnitType.lockedGrapeShop1 };
    private static readonly LockedUnitType[] SellerHired = { LockedUnitType.lockedGrapeShop1, LockedUnitType.lockedGrapeSeller1 };
    private static readonly LockedUnitType[] WineryOpen = { LockedUnitType.lockedGrapeShop1, LockedUnitType.lockedGrapeSeller1, LockedUnitType.lockedWineryFactory1 };

    /// <summary>Where each goal's target lies on the farm.</summary>
    private Vector3 Where(GuideGoal goal, string place) => place switch
    {
        "grape shop pad" => _map.Pad(LockedUnitType.lockedGrapeShop1).transform.position,
        "seller pad" => _map.Pad(LockedUnitType.lockedGrapeSeller1).transform.position,
        "winery pad" => _map.Pad(LockedUnitType.lockedWineryFactory1).transform.position,
        "grape shop" => Flat(_map.grapeShop.root.GetComponent<BoxCollider>()!.bounds.center),
        "winery" => Flat(_map.wineFactory.GetComponent<BoxCollider>()!.bounds.center),
        "sell point" => _map.grapeShop.sellPoint.transform.position,
        "trash" => _map.trash.transform.position,
        "field" => _map.grapeField1.transform.position,
        "coins" => _map.grapeShop.coinGrid.transform.position,
        _ => throw new ArgumentException(place),
    };

    public static TheoryData<string, Situation, GuideGoal, string> Cases => new()
    {
        { "a fresh save: the first pad", new Situation(20, Array.Empty<LockedUnitType>()), GuideGoal.Pad, "grape shop pad" },
        { "no money, nothing open: the field", new Situation(0, Array.Empty<LockedUnitType>()), GuideGoal.Field, "field" },
        { "some money, nothing affordable: the field", new Situation(15, ShopOpen), GuideGoal.Field, "field" },
        { "grapes in the bag: the shop that takes them", new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }), GuideGoal.Outlet, "grape shop" },
        {
            // Unloading comes before an affordable pad.
            "grapes in the bag and money for a pad: unload first",
            new Situation(40, ShopOpen, bag: new[] { ProductType.GrapeBox }), GuideGoal.Outlet, "grape shop"
        },
        {
            // Wine sells nowhere yet, so the shop and not the winery earns from grapes.
            "grapes with the winery open and no wine shop: the grape shop",
            new Situation(0, WineryOpen, bag: new[] { ProductType.GrapeBox }), GuideGoal.Outlet, "grape shop"
        },
        {
            "grapes with the grape shop full: the winery",
            new Situation(0, WineryOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true), GuideGoal.Outlet, "winery"
        },
        {
            "a full bag of grapes nobody has room for: the trash",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true, fillBag: true), GuideGoal.Trash, "trash"
        },
        {
            "stock and a customer, no seller: the sell point",
            new Situation(0, ShopOpen, grapeStock: 3, customerAtGrapeCounter: true), GuideGoal.SellPoint, "sell point"
        },
        {
            // The sell point outranks a pad the player could pay.
            "stock, a customer and money for a pad: sell first",
            new Situation(30, ShopOpen, grapeStock: 3, customerAtGrapeCounter: true), GuideGoal.SellPoint, "sell point"
        },
        {
            "stock and no customer yet: not the sell point",
            new Situation(0, ShopOpen, grapeStock: 3), GuideGoal.Field, "field"
        },
        {
            "stock and a customer with a hired seller: not the sell point",
            new Situation(0, SellerHired, grapeStock: 3, customerAtGrapeCounter: true), GuideGoal.Field, "field"
        },
        { "coins on the shop's grid: the grid", new Situation(0, ShopOpen, coinsOnGrapeGrid: 2), GuideGoal.Coins, "coins" },
        { "coins on the grid and money for a pad: the coins first", new Situation(30, ShopOpen, coinsOnGrapeGrid: 2), GuideGoal.Coins, "coins" },
        { "money for the seller: its pad", new Situation(30, ShopOpen), GuideGoal.Pad, "seller pad" },
        {
            // Fill the bag before the walk to the shop.
            "a box in the bag and more ready in the field: the field",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, boxesInField: true), GuideGoal.Boxes, "field"
        },
        {
            "a full bag with more boxes in the field: the shop",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillBag: true, boxesInField: true), GuideGoal.Outlet, "grape shop"
        },
        {
            // The chain's order: the seller comes before the winery when both are affordable.
            "money for the seller and the winery: the seller first",
            new Situation(80, ShopOpen), GuideGoal.Pad, "seller pad"
        },
        { "the seller hired and money for the winery: its pad", new Situation(50, SellerHired), GuideGoal.Pad, "winery pad" },
        {
            // Selling empties the counter the bag is waiting for; throwing grapes away earns nothing.
            "a full bag, the shop full and a customer at its counter: the sell point",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true, fillBag: true, customerAtGrapeCounter: true),
            GuideGoal.SellPoint, "sell point"
        },
        {
            "a full bag before the shop is open, money for its pad: the pad",
            new Situation(20, Array.Empty<LockedUnitType>(), bag: new[] { ProductType.GrapeBox }, fillBag: true), GuideGoal.Pad, "grape shop pad"
        },
        {
            "a full bag nobody has room for and money for the seller: the seller's pad",
            new Situation(30, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true, fillBag: true), GuideGoal.Pad, "seller pad"
        },
        {
            "a full bag nobody has room for and coins on the grid: the coins",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true, fillBag: true, coinsOnGrapeGrid: 2),
            GuideGoal.Coins, "coins"
        },
        {
            // A full bag never points at the field, however many boxes wait there.
            "a full bag nobody has room for and the field harvested: the trash, not the field",
            new Situation(0, ShopOpen, bag: new[] { ProductType.GrapeBox }, fillGrapeShop: true, fillBag: true, boxesInField: true),
            GuideGoal.Trash, "trash"
        },
        {
            // From the start the field's boxes are nearer than the shop's grid.
            "room in the bag, boxes in the field and coins farther off: the boxes",
            new Situation(0, ShopOpen, coinsOnGrapeGrid: 2, boxesInField: true), GuideGoal.Boxes, "field"
        },
        {
            // 25 in the wallet and 6 on the grid pay the seller's 30.
            "boxes in the field and coins that pay the next pad: the coins",
            new Situation(25, ShopOpen, coinsOnGrapeGrid: 2, boxesInField: true), GuideGoal.Coins, "coins"
        },
        {
            "boxes in the field and coins that do not pay the next pad: the boxes",
            new Situation(10, ShopOpen, coinsOnGrapeGrid: 2, boxesInField: true), GuideGoal.Boxes, "field"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_guide_points_at_the_next_useful_thing(string name, Situation s, GuideGoal goal, string place)
    {
        Start(s.coins, s.paid);
        var shop = _map.grapeShop.shop;
        for (var i = 0; i < s.grapeStock; i++) Assert.True(shop.StoreProduct(ProductType.GrapeBox));
        if (s.fillGrapeShop) while (shop.StoreProduct(ProductType.GrapeBox)) { }
        if (s.customerAtGrapeCounter)
        {
            shop.isCustomerOnShopPoint = true;
            shop.customerCountOnShopPoint = 1;
        }
        if (s.boxesInField) HarvestTheField();
        if (s.coinsOnGrapeGrid > 0) _map.grapeShop.coinGrid.GenerateCoinOutput(s.coinsOnGrapeGrid, CarryTemplates.GrapePrice);
        var bag = _map.player.GetComponent<BagController>()!;
        var load = s.bag ?? Array.Empty<ProductType>();
        var count = s.fillBag ? bag.maxBagCapacity : load.Length;
        for (var i = 0; i < count; i++)
        {
            bag.ReservePlaceInBagBeforeAdd();
            bag.AddProductToBag(_map.products.Of(load[i % load.Length]));
        }
        Steps(12);

        Assert.True(goal == _guide.goal, $"{name}: chose {_guide.goal}");
        var expected = Where(goal, place);
        if (goal == GuideGoal.Coins) Assert.True(Flat(_guide.target!.Value - expected).Length() < 1.6f, $"{name}: {_guide.target}");
        else Assert.True(Flat(_guide.target!.Value - expected).Length() < 0.01f, $"{name}: {_guide.target} for {expected}");
        Assert.True(_guide.isShown, name);
    }

    [Fact]
    public void The_arrow_lies_beside_the_player_pointing_at_its_target()
    {
        Start(20);
        var pad = _map.Pad(LockedUnitType.lockedGrapeShop1);
        // Some way off the pad (near it, the marker over the pad shows instead).
        Stand(_map.player.transform.position + new Vector3(-6f, 0f, 0f));
        Steps(12);
        Assert.True(Flat(pad.transform.position - _map.player.transform.position).Length() > _guide.nearDistance);
        Assert.True(Arrow.activeSelf);
        Assert.False(_guide.markerShown);
        var toPad = Vector3.Normalize(Flat(pad.transform.position - _map.player.transform.position));
        Assert.True(Vector3.Dot(Arrow.transform.forward, toPad) > 0.99f);
        Assert.InRange(Flat(Arrow.transform.position - _map.player.transform.position).Length(), 1f, 2.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void The_arrow_hides_while_the_player_stands_on_its_target(int coins)
    {
        Start(coins);
        var target = _guide.target!.Value;
        _map.player.GetComponent<CharacterController>()!.enabled = false;
        // Inside the field or on the pad, off its centre.
        _map.player.transform.position = target + new Vector3(0.6f, 0, 0.6f);
        Steps(5);
        Assert.False(_guide.isShown);
        // Beside it, off its volume, the arrow shows again: beside a pad, on the ground (its labels
        // stand where the marker would).
        _map.player.transform.position = target + new Vector3(coins == 0 ? 4.2f : 1.8f, 0, 0);
        Steps(5);
        Assert.True(_guide.isShown);
        if (coins > 0) Assert.True(Arrow.activeSelf);
    }

    /// <summary>Puts the player's feet at a point of the ground, standing still.</summary>
    private void Stand(Vector3 at)
    {
        var cc = _map.player.GetComponent<CharacterController>()!;
        cc.enabled = false;
        _map.player.transform.position = new Vector3(at.X, 0f, at.Z);
        cc.enabled = true;
    }

    /// <summary>Stands the player on a pad with the money for it until it is paid.</summary>
    private void Pay(LockedUnitType type, bool grapesInBag)
    {
        Assert.False(_map.openingNotice.panel!.activeSelf);
        if (grapesInBag)
        {
            var bag = _map.player.GetComponent<BagController>()!;
            bag.ReservePlaceInBagBeforeAdd();
            bag.AddProductToBag(_map.products.Grape);
        }
        var pad = _map.Pad(type);
        var start = _map.player.transform.position;
        Stand(pad.transform.position);
        for (var i = 0; i < 400 && !pad.isPricePaid; i++) Steps(1);
        Assert.True(pad.isPricePaid);
        // Back where the player started, off the building's unload volume (the grape shop's lies over its pad).
        Stand(start);
        Steps(12);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paid_pad_says_what_it_opened_and_the_arrow_shows_that_building_to_a_bag_it_takes_from(bool grapesInBag)
    {
        Start(20);
        Pay(LockedUnitType.lockedGrapeShop1, grapesInBag);
        var notice = _map.openingNotice;
        Assert.True(notice.panel!.activeSelf);
        Assert.StartsWith("Grape shop open!", notice.line!.text);
        Assert.True(_guide.isShown, $"{_guide.goal} {_guide.target} {_map.player.transform.position} {DropPad}");
        if (grapesInBag)
        {
            Assert.Equal(GuideGoal.Opened, _guide.goal);
            Assert.True(Flat(_guide.target!.Value - Where(GuideGoal.Outlet, "grape shop")).Length() < 0.01f, $"{_guide.target}");
        }
        else
        {
            // Nothing to bring: the arrow goes on to the next useful thing.
            Assert.Equal(GuideGoal.Field, _guide.goal);
        }

        Steps((int)(OpeningNotice.ShowSeconds / 0.025f));
        Assert.False(notice.panel.activeSelf);
        Assert.Null(notice.opened);
        Assert.NotEqual(GuideGoal.Opened, _guide.goal);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_message_never_covers_the_player_and_moves_back_down_once_clear(int width, int height)
    {
        Start(50, SellerHired);
        Pay(LockedUnitType.lockedWineryFactory1, grapesInBag: false);
        var screen = new Vector2(width, height);
        _farm!.input.screenSize = screen;
        var notice = _map.openingNotice;
        var image = notice.panel!.GetComponent<UiImage>()!;
        var camera = _map.camera;
        var (follow, lookAt) = (camera.follow, camera.lookAt);
        var look = new GameObject("Look");
        _scene.Add(look);
        var moved = 0;
        // The camera looks further and further north of the player (as when it shows a building
        // just opened), so the player comes down to the bottom of the screen, under the message.
        for (var north = 0f; north <= 6f; north += 0.25f)
        {
            look.transform.position = _map.player.transform.position + new Vector3(0f, 0f, north);
            camera.follow = camera.lookAt = look.transform;
            camera.Snap();
            Steps(1);
            Assert.True(notice.panel.activeSelf);
            var r = image.ScreenRectFor(screen, camera)!.Value;
            var figure = _scene.overlay.KeptClearRect(screen, camera)!.Value;
            var overlaps = r.x < figure.x + figure.width && figure.x < r.x + r.width && r.y < figure.y + figure.height && figure.y < r.y + r.height;
            Assert.False(overlaps, $"{width}x{height}, looking {north} m north: the message {r} covers the player {figure}");
            Assert.True(r.y >= 0f && r.y + r.height <= screen.Y);
            if (image.offset.Y != OpeningNotice.RestOffset) moved++;
        }
        Assert.True(moved > 0, "the player never came under the message: the walk proves nothing");
        // Back on the player, the message is at its rest again.
        (camera.follow, camera.lookAt) = (follow, lookAt);
        camera.Snap();
        Steps(1);
        Assert.Equal(OpeningNotice.RestOffset, image.offset.Y);
    }

    [Fact]
    public void The_winery_opened_before_any_wine_shop_says_to_sell_grapes_and_the_arrow_agrees()
    {
        // Wine sells nowhere yet: the money for the wine shop comes from the grape shop, and both the
        // message and the arrow say so.
        Start(50, SellerHired);
        Pay(LockedUnitType.lockedWineryFactory1, grapesInBag: true);
        Assert.True(_map.openingNotice.panel!.activeSelf);
        Assert.Equal("Winery open! Sell grapes to pay for the wine shop", _map.openingNotice.line!.text);
        Assert.Equal(GuideGoal.Outlet, _guide.goal);
        Assert.True(Flat(_guide.target!.Value - Where(GuideGoal.Outlet, "grape shop")).Length() < 0.01f, $"{_guide.target}");
    }

    /// <summary>The grape shop's drop pad, where its unload volume lies.</summary>
    private Vector3 DropPad => Flat(_map.grapeShop.root.GetComponent<BoxCollider>()!.bounds.center);

    [Fact]
    public void Beside_the_drop_pad_or_on_the_coins_a_marker_bounces_over_the_sell_point_until_the_player_stands_on_it()
    {
        // Grapes just unloaded, a customer at the counter: the sell point is a step or two away.
        Start(0, ShopOpen);
        var shop = _map.grapeShop.shop;
        for (var i = 0; i < 5; i++) Assert.True(shop.StoreProduct(ProductType.GrapeBox));
        shop.isCustomerOnShopPoint = true;
        shop.customerCountOnShopPoint = 1;
        var sellPoint = _map.grapeShop.sellPoint.transform.position;
        var marker = _guide.transform.Find("Marker")!;
        var places = new[] { ("the drop pad", DropPad), ("the coin square", Flat(_map.grapeShop.coinGrid.transform.position)) };
        foreach (var (name, at) in places)
        {
            Stand(at);
            Steps(12);
            var heights = new List<float>();
            for (var i = 0; i < 40; i++)
            {
                Steps(1);
                Assert.Equal(GuideGoal.SellPoint, _guide.goal);
                Assert.True(_guide.markerShown, $"on {name}: no marker");
                Assert.False(Arrow.activeSelf, $"on {name}: the ground arrow shows too");
                Assert.True(Flat(marker.position - sellPoint).Length() < 0.01f, $"on {name}: {marker.position}");
                heights.Add(marker.position.Y);
            }
            // It bounces, under the awning and over the counter.
            Assert.InRange(heights.Min(), GuideArrow.MarkerHeight - 0.01f, GuideArrow.MarkerHeight + 0.1f);
            Assert.InRange(heights.Max(), GuideArrow.MarkerHeight + 0.15f, GuideArrow.MarkerHeight + GuideArrow.MarkerBounce + 0.01f);
        }

        // On the sell point nothing shows; stepping off shows the marker again.
        Stand(sellPoint + new Vector3(0.5f, 0f, 0f));
        Steps(3);
        Assert.False(_guide.isShown);
        Stand(DropPad);
        Steps(3);
        Assert.True(_guide.markerShown);

        // From far off the ground arrow leads the way instead.
        Stand(sellPoint + new Vector3(0f, 0f, -8f));
        Steps(3);
        Assert.True(Arrow.activeSelf);
        Assert.False(_guide.markerShown);
    }

    [Fact]
    public void Pads_a_save_brings_back_paid_say_nothing()
    {
        Start(0, WineryOpen);
        Steps(40);
        Assert.False(_map.openingNotice.panel!.activeSelf);
        Assert.Null(_map.openingNotice.opened);
    }

    [Fact]
    public void Every_pad_that_opens_a_building_has_a_message_that_fits_the_panel()
    {
        foreach (var type in FarmMap.ChainOrder)
        {
            var text = OpeningNotice.MessageFor(type);
            if (type == LockedUnitType.lockedXmasUpgrade1) continue;
            Assert.False(string.IsNullOrEmpty(text), type.ToString());
            Assert.InRange(text!.Length, 10, 50);
        }
    }

    /// <summary>Sows, waters and harvests every tile of the first field, and waits for the boxes to be ready.</summary>
    private void HarvestTheField()
    {
        var field = _map.grapeField1;
        FieldFixture.GrowAndHarvestAll(field, _scene, 20f);
        Steps(80);
        Assert.True(field.IsHarvested());
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
