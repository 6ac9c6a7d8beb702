/*
 * Plays the carrying loop through the engine's own trigger volumes: winery, wine shop, sheep farm
 * and trash, with a player or a staff carrier. Each test builds its scene with the carrier out of
 * the way, steps one frame, then sets the carrier's position and lets Run step the frames in which
 * contacts arise and timers advance. The results are read from the bag, the building's labels and
 * smoke, the grids, the wallet or the log. Times depend on the 0.025 s frame, so 0.1 s is 4 frames
 * and 6.1 s is 244.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Player;
using Farm.Game.Staff;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

/// <summary>The carrying loop with the engine's trigger volumes: the player walks (is placed) into things.</summary>
public sealed class CarryingWithPhysicsTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    /// <summary>
    /// Builds a player with two volumes: the body on the root object and, on a child with its own
    /// tag, a detector sphere reaching 2.5 m. The bag anchor and the hidden label must exist before
    /// EquipPlayer, which takes both, and the whole object is added to the scene last.
    /// </summary>
    private static BagController Player(Scene scene, Vector3 at)
    {
        var go = new GameObject("Player") { tag = Constants.PlayerTag };
        go.transform.position = at;
        go.AddComponent<CharacterController>();
        var anchor = new GameObject("Bag", go);
        anchor.transform.localPosition = new Vector3(0f, 0.95f, -0.35f);
        var detector = new GameObject("Detector", go) { tag = Tags.PlayerDetector };
        var reach = detector.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = 2.5f;
        var max = new GameObject("Max", go);
        var label = max.AddComponent<WorldText>();
        max.SetActive(false);
        var bag = PlayerTemplates.EquipPlayer(go, anchor.transform, label);
        scene.Add(go);
        return bag;
    }

    [Fact]
    public void Walking_into_the_winery_unloads_the_bag_and_the_winery_smokes_while_it_works()
    {
        var scene = NewTestScene();
        var factory = BuildingTemplates.Factory(FactorySettings.Winery(_products), new Vector3(-6f, 0f, 5f));
        scene.Add(factory.gameObject);
        // The player starts well away from the hall, so the first assertion sees a winery that has
        // received nothing.
        var bag = Player(scene, new Vector3(0f, 0f, -8f));
        scene.Step(Frame);
        Assert.True(factory.smokeParticle!.isStopped); // nothing to work on
        Land(bag, _products.Grape);
        Land(bag, _products.Grape);

        bag.transform.position = new Vector3(-6f, 0f, 2.4f); // onto the input pad south of the hall
        Run(scene, 0.1f);

        Assert.Empty(bag.productDataList);
        // Both grape boxes moved from the bag to the store, which holds 10, and none has been used
        // up yet.
        Assert.Equal("2/10", factory.mainProduct!.storageText!.text);
        Assert.True(factory.smokeParticle.isPlaying);

        Run(scene, 6.1f); // two 3 s steps
        Assert.Equal("0/10", factory.mainProduct.storageText.text);
        // Two grapes became 12 boxes, so one 3 s step turns one grape into 6.
        Assert.Equal(12, factory.gridController!.GetTotalProductCountOnGrid());
        // With the store at 0 there is nothing left to work on, and the smoke ends by itself.
        Assert.False(factory.smokeParticle.isPlaying);
    }

    [Fact]
    public void A_full_winery_stops_smoking_shows_max_and_goes_on_when_the_player_takes_a_box()
    {
        var scene = NewTestScene();
        var settings = FactorySettings.Winery(_products);
        settings.gridWidth = 2;
        settings.gridHeight = 3;
        settings.gridDepth = 2; // 12 cells, 10 placed at the start
        settings.startCount = 5;
        var factory = BuildingTemplates.Factory(settings, new Vector3(-6f, 0f, 5f));
        scene.Add(factory.gameObject);
        var bag = Player(scene, new Vector3(0f, 0f, -8f));
        scene.Step(Frame);

        Run(scene, 6.1f);
        Assert.True(factory.isReachMaxOutput);
        Assert.True(factory.maxText!.gameObject.activeSelf);
        // The full grid stops the smoke here, not a lack of grapes: it starts again below although
        // the player delivers none.
        Assert.False(factory.smokeParticle!.isPlaying);

        // The player walks over the grid (cell (0,0,0) lies 2.8 m east, 1.2 m south of the hall's centre).
        bag.transform.position = factory.gridController!.transform.parent!.position;
        // These 12 frames let the contact arise and at least one box move to the bag. A single
        // freed cell is enough to end the full state.
        Run(scene, 0.3f);

        Assert.NotEmpty(bag.productDataList);
        Assert.All(Kinds(bag), k => Assert.Equal(ProductType.VinoBottleBox, k));
        Assert.False(factory.isReachMaxOutput);
        Assert.False(factory.maxText.gameObject.activeSelf);
        Assert.True(factory.smokeParticle.isPlaying);
    }

    [Fact]
    public void Coins_come_to_the_player_and_are_counted()
    {
        var scene = NewTestScene();
        Manager(scene);
        var wallet = new GameObject("Wallet").AddComponent<CoinManager>();
        scene.Add(wallet.gameObject);
        var settings = RetailShopSettings.WineShop(_products, CarryTemplates.CoinTemplate());
        var shop = BuildingTemplates.RetailShop(settings, new Vector3(7f, 0f, 4f));
        scene.Add(shop.root);
        var bag = Player(scene, new Vector3(0f, 0f, -8f));
        scene.Step(Frame);
        // The wallet may start with coins in it, so the gain is measured against this balance.
        var before = wallet.GetCoins();
        shop.coinGrid.GenerateCoinOutput(3, 8);

        // Within reach of the detector, not touching the coins.
        bag.transform.position = shop.coinGrid.transform.parent!.position + new Vector3(0f, 0f, -2.2f);
        // One second has to cover the whole chain: the detector notices the coins, they fly to the
        // player, and touching the body collects them.
        Run(scene, 1f);

        // Three coins priced 8 each add 24.
        Assert.Equal(before + 24, wallet.GetCoins());
        Assert.Equal(0, shop.coinGrid.GetTotalProductCountOnGrid());
        Assert.True(Haptics(scene).vibrations.Count >= 3); // one pop per coin noticed
    }

    [Fact]
    public void Standing_at_the_sheep_farm_fills_the_bag_with_milk()
    {
        var scene = NewTestScene();
        var farm = BuildingTemplates.SheepFarm(new Vector3(22f, 0f, 14f), _products.Milk.productPrefab, 2);
        scene.Add(farm.gameObject);
        var bag = Player(scene, new Vector3(0f, 0f, -8f));
        scene.Step(Frame);

        bag.transform.position = new Vector3(22.5f, 0f, 12.4f); // near a corner of the farm's volume
        // In 200 frames exactly two boxes arrive, and the progress circle is still shown because
        // the player has not left.
        Run(scene, 5f);

        Assert.Equal(new[] { ProductType.MilkBottleBox, ProductType.MilkBottleBox }, Kinds(bag));
        Assert.True(farm.progressCircleImage!.gameObject.activeSelf);

        bag.transform.position = new Vector3(0f, 0f, -8f);
        // Leaving is noticed through the trigger volume as well, so a few frames must pass before
        // the farm drops its request and hides the circle.
        Run(scene, 0.1f);
        Assert.False(farm.isSomeoneNeedMilk);
        Assert.False(farm.progressCircleImage.gameObject.activeSelf);
    }

    [Fact]
    public void Standing_on_the_trash_empties_the_bag_one_box_a_second()
    {
        var scene = NewTestScene();
        var trash = CarryTemplates.Trash(new Vector3(-12f, 0f, -10f));
        scene.Add(trash);
        var bag = Player(scene, new Vector3(0f, 0f, -8f));
        scene.Step(Frame);
        for (var i = 0; i < 3; i++) Land(bag, _products.Grape);

        bag.transform.position = new Vector3(-12f, 0f, -10f);
        Run(scene, 1.5f);
        // After 1.5 s one of three boxes is gone. The first throw therefore comes after about a
        // second of standing there, not on contact, which would have left one box.
        Assert.Equal(2, bag.productDataList.Count);
        // At 3.5 s in total the third throw, due at about 3 s, has happened as well.
        Run(scene, 2f);
        Assert.Empty(bag.productDataList);
    }

    [Fact]
    public void A_carrier_at_a_full_winery_waits_there_and_walks_on_once_its_bag_is_empty()
    {
        var scene = NewTestScene();
        var settings = FactorySettings.Winery(_products);
        // Ten grapes fill the winery's input store, so the carrier's box finds no place at first.
        settings.startCount = 10;
        var factory = BuildingTemplates.Factory(settings, new Vector3(-6f, 0f, 5f));
        scene.Add(factory.gameObject);

        var staff = new GameObject("Carrier") { tag = "Staff" };
        staff.transform.position = new Vector3(0f, 0f, -8f);
        var agent = staff.AddComponent<NavAgent>();
        // The carrier has no detector child. This body is the volume that meets the unload point.
        var body = staff.AddComponent<CapsuleCollider>();
        body.isTrigger = true;
        body.radius = 0.3f;
        body.height = 1.7f;
        body.center = new Vector3(0f, 0.85f, 0f);
        var walk = staff.AddComponent<WalkTask>();
        walk.navMeshAgent = agent;
        // The controller reaches the agent through the walk task, so this chain must be complete
        // for the waiting to show in agent.isStopped.
        staff.AddComponent<StaffController>().walkTask = walk;
        var anchor = new GameObject("Bag", staff);
        var bag = staff.AddComponent<BagController>();
        bag.bagCarrierType = BagCarrierType.CarryStaff;
        bag.bag = anchor.transform;
        scene.Add(staff);
        scene.Step(Frame);
        Land(bag, _products.Grape);

        staff.transform.position = new Vector3(-6f, 0f, 2.4f);
        // One second is shorter than the 3 s the winery needs for a grape, so the store is still
        // full when the assertions run.
        Run(scene, 1f);
        Assert.True(agent.isStopped);
        Assert.Single(bag.productDataList);
        // The carrier has stood there for about 40 frames, yet the message appears once: it is
        // logged per wait, not per frame.
        Assert.Equal(1, ((MemoryLog)scene.log).Count("UnloadPointHasNoSpace"));

        Run(scene, 3.1f); // one grape used: a place frees up and the waiting carrier unloads
        Assert.Empty(bag.productDataList);
        Assert.False(agent.isStopped);
        // The later, successful unload adds no second message.
        Assert.Equal(1, ((MemoryLog)scene.log).Count("UnloadPointHasNoSpace"));
    }
}
