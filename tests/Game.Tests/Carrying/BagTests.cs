/*
 * Checks the bag that carriers stack product boxes in: its capacity, labels, stacking, unloading
 * at buildings, throwing away and reuse of box objects. Tests create a carrier in a scene, step
 * one frame so it starts, then fill the bag with Land or by reserving a place and adding a
 * product. Unloading is set off by passing a building's volume to Enter. The bag keeps a list of
 * products and a stack of visible boxes, and many tests compare the two, since the list changes at
 * once while the stack may follow later.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Player;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class BagTests : SceneTest
{
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    /// <summary>A building that takes only grape boxes and has room for <paramref name="room"/> more.</summary>
    private static (ProductionFactoryController factory, Collider volume) GrapeOnlyBuilding(Scene scene, ProductSet products, int room)
    {
        var go = new GameObject("GrapeOnly") { tag = Tags.GrapeToWineFactory };
        go.transform.position = new Vector3(30f, 0f, 0f); // the test says when the carrier is inside
        var volume = Volume(go, new Vector3(2f, 2f, 2f));
        var slot = go.AddComponent<ProductsInfoInStorage>();
        slot.productType = ProductType.GrapeBox;
        slot.productData = products.Grape;
        slot.maxStoredProductCount = 10;
        // The slot holds 10, so the free room is made by filling the rest: room 1 starts at 9
        // stored, room 5 at 5.
        slot.storedProductCount = 10 - room;
        var factory = go.AddComponent<ProductionFactoryController>();
        scene.Add(go);
        return (factory, volume);
    }

    /// <summary>
    /// The cast value 7 matches no named carrier here and gets capacity 0, so its loop does not run
    /// and the bag is full from the start.
    /// </summary>
    [Theory]
    [InlineData(BagCarrierType.Player, 5)]
    [InlineData(BagCarrierType.CarryStaff, 1)]
    [InlineData(BagCarrierType.FieldStaff, 3)]
    [InlineData((BagCarrierType)7, 0)]
    public void Capacity_follows_the_carrier_and_counts_boxes_still_in_flight(BagCarrierType carrier, int capacity)
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, carrier);
        scene.Step(Frame);

        Assert.Equal(capacity, bag.maxBagCapacity);
        Assert.Equal(capacity, bag.GetMaxBagCapacity());
        for (var i = 0; i < capacity; i++)
        {
            Assert.True(bag.IsEmptySpace());
            // A reservation alone uses up a place although productDataList stays empty. Without
            // this, several boxes flying at once could overfill the bag.
            bag.ReservePlaceInBagBeforeAdd();
        }
        Assert.False(bag.IsEmptySpace());
        Assert.Empty(bag.productDataList);
    }

    /// <summary>
    /// Two notions of full are kept apart: IsEmptySpace counts the reserved place, so it turns
    /// false with four boxes landed and one flying, while the label waits for the fifth to land.
    /// </summary>
    [Fact]
    public void The_player_label_shows_only_when_the_fifth_box_has_landed()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        for (var i = 0; i < 4; i++) Land(bag, _products.Grape);

        bag.ReservePlaceInBagBeforeAdd(); // the fifth box is flying
        Assert.False(bag.IsEmptySpace());
        Assert.False(bag.maxText!.gameObject.activeSelf);

        // Lands the box reserved above without reserving again, so the count ends at 5 and not 6.
        bag.AddProductToBag(_products.Wine);
        Assert.True(bag.maxText.gameObject.activeSelf);
        Assert.Equal(5, bag.storedProductCount);

        bag.ThrowProductToTrash();
        Assert.False(bag.maxText.gameObject.activeSelf);
    }

    /// <summary>
    /// With a capacity of 5 the label reads 1/5 to 4/5, then MAX, then 4/5 again after a throw, and
    /// nothing once the bag is empty.
    /// </summary>
    [Fact]
    public void The_player_sees_the_count_over_the_stack_until_MAX_takes_its_place()
    {
        var scene = NewTestScene();
        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        PlayerTemplates.BuildPlayer(player, null, null);
        var bag = PlayerTemplates.EquipPlayer(player, player.transform.Find(PlayerTemplates.BagAnchorName)!,
            player.transform.Find(PlayerTemplates.MaxLabelName)!.gameObject.GetComponent<WorldText>());
        scene.Add(player);
        scene.Step(Frame);
        var count = player.transform.Find(PlayerTemplates.CountLabelName)!.gameObject.GetComponent<WorldText>()!;
        var max = bag.maxText!;

        // Reduces both labels to the one text a player would read, with MAX first and an empty
        // string when neither is active.
        string Shown() => max.gameObject.activeSelf ? "MAX" : count.gameObject.activeSelf ? count.text : "";
        Assert.Equal("", Shown());
        var lastHeight = 0f;
        for (var i = 1; i <= bag.maxBagCapacity; i++)
        {
            Land(bag, _products.Grape);
            // The labels are read a frame after each change, which gives them time to take their
            // new text and height.
            scene.Step(Frame);
            Assert.Equal(i < bag.maxBagCapacity ? $"{i}/{bag.maxBagCapacity}" : "MAX", Shown());
            // Over the head, and over the top box once the stack rises past it; never lower as it grows.
            var shown = i < bag.maxBagCapacity ? count : max;
            // Top of the stack: the anchor's height plus one box height for each box. The label
            // must clear whichever is higher, this or the head clearance.
            var top = bag.bag!.localPosition.Y + bag.productSize.Y * i;
            Assert.True(shown.transform.localPosition.Y >= MathF.Max(top, CarriedCount.HeadClearance), $"{i} boxes: label at {shown.transform.localPosition.Y}, top {top}");
            Assert.True(shown.transform.localPosition.Y >= lastHeight);
            lastHeight = shown.transform.localPosition.Y;
        }

        bag.ThrowProductToTrash();
        scene.Step(Frame);
        Assert.Equal($"{bag.maxBagCapacity - 1}/{bag.maxBagCapacity}", Shown());
        while (bag.productDataList.Count > 0) bag.ThrowProductToTrash();
        scene.Step(Frame);
        Assert.Equal("", Shown());
    }

    /// <summary>
    /// Carry staff have room for one box, so a single landing fills the bag; the label stays hidden
    /// even then.
    /// </summary>
    [Fact]
    public void A_staff_bag_never_shows_its_label()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.CarryStaff, "Staff");
        scene.Step(Frame);
        Land(bag, _products.Wine);
        Assert.False(bag.IsEmptySpace());
        Assert.False(bag.maxText!.gameObject.activeSelf);
    }

    /// <summary>
    /// Spacing comes from the first box and is not worked out again for later ones. Tall first
    /// gives heights 0, 0.6 and 1.2 even though grape boxes follow; grape first keeps the grape
    /// height under the tall ones.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_box_ever_added_fixes_the_stacking_height(bool grapeFirst)
    {
        var scene = NewTestScene();
        var tall = TallBox(0.6f);
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        var first = grapeFirst ? _products.Grape : tall;
        var other = grapeFirst ? tall : _products.Grape;
        var h = grapeFirst ? CarryTemplates.BoxSize.Y : 0.6f;

        Land(bag, first);
        Land(bag, other);
        Land(bag, other);

        Assert.Equal(h, bag.productSize.Y, 4);
        for (var i = 0; i < 3; i++)
        {
            var box = bag.bag!.GetChild(i);
            Assert.Equal(new Vector3(0f, h * i, 0f), box.localPosition);
            Assert.Equal(Quaternion.Identity, box.localRotation);
        }
    }

    [Fact]
    public void Carried_boxes_cannot_be_touched_or_picked_out_of_the_bag()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        Land(bag, _products.Grape);

        var box = bag.bag!.GetChild(0).gameObject;
        Assert.False(box.GetComponent<BoxCollider>()!.enabled);
        // Being disabled is not enough for this test: the collider must also be gone from the
        // physics list, or queries could still find a carried box.
        Assert.DoesNotContain(box.GetComponent<BoxCollider>()!, scene.physics.colliders);
    }

    /// <summary>
    /// Unloading goes from the top down. The top grape fills the last place, 9 to 10, the wine is
    /// not taken, and the bottom grape stays because the building is now full, which leaves grape,
    /// wine.
    /// </summary>
    [Fact]
    public void Unloading_stops_at_a_full_building_and_keeps_the_rest_in_order()
    {
        // Bottom to top: grape, wine, grape; the building takes only grapes and has room for one.
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        var (factory, volume) = GrapeOnlyBuilding(scene, _products, room: 1);
        scene.Step(Frame);
        Land(bag, _products.Grape);
        Land(bag, _products.Wine);
        Land(bag, _products.Grape);

        Enter(bag, volume);

        Assert.Equal(new[] { ProductType.GrapeBox, ProductType.VinoBottleBox }, Kinds(bag));
        Assert.Equal(2, bag.storedProductCount);
        Assert.Equal(10, factory.mainProduct!.storedProductCount);
        Assert.Equal(new[] { ProductType.GrapeBox, ProductType.VinoBottleBox }, ShownKinds(bag));
        Assert.False(bag.isStaffCannotUnload);
    }

    /// <summary>
    /// Both grapes leave from under the wine, and the building goes from 5 to 7. The list is right
    /// at once, but the wine box hangs at its old height of two boxes for a moment before it drops.
    /// </summary>
    [Fact]
    public void Unloading_skips_kinds_the_building_does_not_take_and_the_stack_closes_its_gap_later()
    {
        // Bottom to top: grape, grape, wine; room for both grapes.
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        var (factory, volume) = GrapeOnlyBuilding(scene, _products, room: 5);
        scene.Step(Frame);
        Land(bag, _products.Grape);
        Land(bag, _products.Grape);
        Land(bag, _products.Wine);

        Enter(bag, volume);
        scene.Step(Frame);

        Assert.Equal(new[] { ProductType.VinoBottleBox }, Kinds(bag));
        Assert.Equal(1, bag.storedProductCount);
        Assert.Equal(7, factory.mainProduct!.storedProductCount);
        var wine = bag.bag!.GetChild(0);
        Assert.Equal(1, bag.bag.childCount);
        Assert.Equal(2 * CarryTemplates.BoxSize.Y, wine.localPosition.Y, 4);

        // Brackets the delay: about 0.125 s after unloading the wine has not moved, and at about
        // 0.2 s it sits on the bottom.
        Run(scene, 0.1f);
        Assert.Equal(2 * CarryTemplates.BoxSize.Y, wine.localPosition.Y, 4);
        Run(scene, 0.075f);
        Assert.Equal(0f, wine.localPosition.Y, 4);
    }

    [Fact]
    public void A_volume_without_storage_and_an_empty_bag_unload_nothing()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        // Tagged as a wine shop but without any storage component, so the bag finds nothing to
        // unload into and must keep its box.
        var plain = new GameObject("Plain") { tag = Tags.WineRetailShop };
        plain.transform.position = new Vector3(-30f, 0f, 0f);
        var plainVolume = Volume(plain, Vector3.One);
        scene.Add(plain);
        var (factory, volume) = GrapeOnlyBuilding(scene, _products, room: 5);
        scene.Step(Frame);

        Enter(bag, volume); // empty bag
        Assert.Equal(5, factory.mainProduct!.storedProductCount);

        Land(bag, _products.Grape);
        Enter(bag, plainVolume);
        Assert.Single(bag.productDataList);
    }

    /// <summary>
    /// The building accepts grapes and has room for five, so the changed tag is the only thing that
    /// can stop the unload.
    /// </summary>
    [Fact]
    public void A_volume_with_another_tag_is_not_an_unload()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        var (factory, volume) = GrapeOnlyBuilding(scene, _products, room: 5);
        volume.gameObject.tag = "Untagged";
        scene.Step(Frame);
        Land(bag, _products.Grape);

        Enter(bag, volume);

        Assert.Single(bag.productDataList);
        Assert.Equal(5, factory.mainProduct!.storedProductCount);
    }

    [Fact]
    public void Throwing_takes_the_top_box_and_an_empty_bag_throws_nothing()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        // An empty bag must ignore the throw, or the stored count would fall to -1 and make room
        // for a box too many.
        bag.ThrowProductToTrash();
        Assert.Equal(0, bag.storedProductCount);

        Land(bag, _products.Grape);
        Land(bag, _products.Wine);
        bag.ThrowProductToTrash();
        scene.Step(Frame);

        Assert.Equal(new[] { ProductType.GrapeBox }, Kinds(bag));
        Assert.Equal(new[] { ProductType.GrapeBox }, ShownKinds(bag));
        Assert.Equal(1, bag.storedProductCount);
    }

    /// <summary>
    /// A thrown box is detached and hidden but kept, and returns only for a product of its own
    /// kind. Bottom to top, the stack goes from grape, wine to grape, then grape, grape, and at
    /// last grape, grape, wine with the old wine object on top.
    /// </summary>
    [Fact]
    public void A_box_leaving_the_stack_is_hidden_and_shown_again_for_the_next_box_of_its_kind()
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player);
        scene.Step(Frame);
        Land(bag, _products.Grape);
        Land(bag, _products.Wine);
        var wine = bag.bag!.GetChild(1).gameObject;
        // Counted while one grape and one wine box exist, so the total at the end can show how
        // many objects were newly built.
        var objects = scene.CountObjects();

        bag.ThrowProductToTrash();
        Assert.Equal(1, bag.bag.childCount);
        Assert.False(wine.activeInHierarchy);
        Assert.Null(wine.transform.parent);
        scene.Step(Frame);

        // A grape lands: the kept wine box is not a grape look.
        Land(bag, _products.Grape);
        Assert.NotSame(wine, bag.bag.GetChild(1).gameObject);
        Land(bag, _products.Wine);
        var top = bag.bag.GetChild(2).gameObject;
        Assert.Same(wine, top);
        Assert.True(top.activeInHierarchy);
        // The box was last used one place lower and has been out of the stack since, so its
        // position, rotation, scale and collider state must be set afresh on reuse.
        Assert.Equal(new Vector3(0f, 2 * CarryTemplates.BoxSize.Y, 0f), top.transform.localPosition);
        Assert.Equal(Quaternion.Identity, top.transform.localRotation);
        Assert.Equal(Vector3.One, top.transform.localScale);
        Assert.False(top.GetComponent<BoxCollider>()!.enabled);
        Assert.DoesNotContain(top.GetComponent<BoxCollider>()!, scene.physics.colliders);
        // One new grape look (a box and its band); the wine box came back.
        var grapeLook = new Scene();
        grapeLook.Add(_products.Grape.productPrefab.Build());
        // A second wine box built in place of the kept one would raise the total above this sum.
        Assert.Equal(objects + grapeLook.CountObjects(), scene.CountObjects());
    }

    /// <summary>
    /// Makes a product of the wine kind whose box has a chosen height, for stacking tests that need
    /// two different heights.
    /// </summary>
    private static ProductData TallBox(float height)
    {
        var data = new ProductData { productType = ProductType.VinoBottleBox, productPrice = 8 };
        // Set after data exists because the template refers back to it: each box built from the
        // template carries the same product data that holds the template.
        data.productPrefab = new Template("TallWine", go =>
        {
            go.tag = Tags.ProductBox;
            // Raised by half its height so the base rests at 0: a box of 0.6 has its centre at
            // 0.3.
            MeshRenderer.Add(go, MeshShape.Box, new Vector3(0.5f, height, 0.5f), Color.Red, new Vector3(0f, height * 0.5f, 0f));
            go.AddComponent<ProductBox>().productData = data;
        });
        return data;
    }
}
