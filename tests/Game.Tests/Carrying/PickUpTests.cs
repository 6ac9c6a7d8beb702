/*
 * Tests how boxes get from the ground, a grid, a field tile or a sheep farm into the player's bag.
 * A test builds a scene with NewPlayer, puts boxes in it, steps a frame so they become ready, then
 * reports contacts by hand through Touch, Enter, Stay and Exit. Run then lets time pass until the
 * boxes in flight have landed, and the bag, grid or field is checked. A touch claims a box and
 * raises storedProductCount at once, while productDataList grows only on landing, so what an
 * assertion may expect depends on which side of Run it stands.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class PickUpTests : SceneTest
{
    /// <summary>
    /// xUnit makes a new test class instance per case, so each case has its own set. Inside a case
    /// the same set must supply both boxes and expected values, because Assert.Same compares
    /// product data by reference.
    /// </summary>
    private readonly ProductSet _products = CarryTemplates.CreateProducts();

    private sealed class Player
    {
        public required Scene scene;
        public required BagController bag;
        public required PlayerStackProductAbility ability;
    }

    /// <summary>
    /// The ability is added to the object that already holds the bag, and one frame passes before
    /// the player is handed out, so tests start with both components already in a running scene.
    /// </summary>
    private static Player NewPlayer(Vector3 at = default)
    {
        var scene = NewTestScene();
        var bag = Carrier(scene, BagCarrierType.Player, position: at);
        var ability = bag.gameObject.AddComponent<PlayerStackProductAbility>();
        scene.Step(Frame);
        return new Player { scene = scene, bag = bag, ability = ability };
    }

    /// <summary>
    /// Does not step the scene, so the returned box is not ready to pick until the caller lets a
    /// frame pass. The readiness tests depend on getting it in that state.
    /// </summary>
    private static ProductBox Loose(Scene scene, ProductData data, Vector3 at)
    {
        var go = scene.Spawn(data.productPrefab, at);
        return go.GetComponent<ProductBox>()!;
    }

    /// <summary>
    /// Hands the box's collider straight to the ability as an enter contact. Distance plays no
    /// part, so boxes may lie anywhere and a test decides the exact moment of contact.
    /// </summary>
    private static void Touch(PlayerStackProductAbility ability, Component box) =>
        Enter(ability, box.gameObject.GetComponent<Collider>()!);

    /// <summary>A wine grid under a "building" object; cell (0,0,0) at the building.</summary>
    private GridController WineGrid(Scene scene, int products)
    {
        var building = new GameObject("Building");
        building.transform.position = new Vector3(4f, 0f, 0f);
        var grid = CarryTemplates.OutputGrid("Grid", building, Vector3.Zero, _products.Wine.productPrefab, 2, 2, 1, true);
        scene.Add(building);
        scene.Step(Frame);
        grid.GenerateOutput(products);
        scene.Step(Frame); // the boxes' first frame: ready to pick
        return grid;
    }

    [Fact]
    public void A_touched_box_flies_above_the_player_and_lands_in_the_bag()
    {
        var p = NewPlayer(new Vector3(1f, 0f, 2f));
        var box = Loose(p.scene, _products.Grape, new Vector3(3f, 0f, 0f));
        p.scene.Step(Frame);

        Touch(p.ability, box);
        // The claim shows at once: the box can't be picked again and is counted, yet the list
        // stays empty because nothing has landed.
        Assert.False(box.IsReadyToPick());
        Assert.Equal(1, p.bag.storedProductCount);
        Assert.Empty(p.bag.productDataList);
        Assert.Same(_products.Grape, p.ability.productData);

        Run(p.scene, 0.125f);
        // The box ends 2 above the player: (1, 0, 2) becomes (1, 2, 2). The count stays 1 after
        // landing, so a box counted at the claim must not be counted a second time.
        Assert.Equal(new Vector3(1f, 2f, 2f), box.transform.position);
        Assert.Equal(new[] { ProductType.GrapeBox }, Kinds(p.bag));
        Assert.Equal(1, p.bag.storedProductCount);
    }

    [Fact]
    public void With_four_boxes_in_the_bag_the_second_of_two_boxes_touched_together_is_left()
    {
        var p = NewPlayer();
        // Four landed boxes leave one place in a bag of five. The first touch raises the count to
        // 5 while the list still holds 4, so room has to be judged by the count, boxes in flight
        // included.
        for (var i = 0; i < 4; i++) Land(p.bag, _products.Grape);
        var first = Loose(p.scene, _products.Grape, new Vector3(1f, 0f, 0f));
        var second = Loose(p.scene, _products.Grape, new Vector3(-1f, 0f, 0f));
        p.scene.Step(Frame);

        Touch(p.ability, first);
        Touch(p.ability, second);
        Run(p.scene, 0.2f);

        Assert.Equal(5, p.bag.productDataList.Count);
        // The refused box must be left unclaimed and unmoved, so that it can still be taken later.
        Assert.True(second.IsReadyToPick());
        Assert.Equal(new Vector3(-1f, 0f, 0f), second.transform.position);
        Assert.True(p.bag.maxText!.gameObject.activeSelf);
    }

    [Fact]
    public void A_box_is_taken_only_once_it_has_had_its_first_frame()
    {
        var p = NewPlayer();
        var box = Loose(p.scene, _products.Grape, new Vector3(1f, 0f, 0f));

        Touch(p.ability, box); // spawned this frame: not ready yet
        Assert.Equal(0, p.bag.storedProductCount);

        // One frame is all that changes between the refused touch and the accepted one. The count
        // then goes from 0 to 1, and a claim that was not exclusive would make it 2 on the next
        // touch.
        p.scene.Step(Frame);
        Touch(p.ability, box);
        Touch(p.ability, box); // already claimed
        Assert.Equal(1, p.bag.storedProductCount);
    }

    [Fact]
    public void A_box_touched_before_it_was_ready_is_taken_once_ready_while_still_touched()
    {
        // An enter contact comes once, so a box that was not ready at that moment can only be
        // taken if the ability tries again on Stay. No second Enter is sent here for that reason.
        var p = NewPlayer();
        var box = Loose(p.scene, _products.Grape, new Vector3(1f, 0f, 0f));
        var volume = box.gameObject.GetComponent<Collider>()!;

        Touch(p.ability, box); // just harvested under the player: not ready yet
        Stay(p.ability, volume);
        Assert.Equal(0, p.bag.storedProductCount);

        p.scene.Step(Frame);
        Stay(p.ability, volume); // the player has not left it: no second walk over it needed
        Stay(p.ability, volume); // claimed once only
        Assert.Equal(1, p.bag.storedProductCount);
    }

    [Fact]
    public void Each_box_in_flight_lands_as_its_own_kind()
    {
        var p = NewPlayer();
        var grid = WineGrid(p.scene, products: 1);
        var grape = Loose(p.scene, _products.Grape, new Vector3(1f, 0f, 0f));
        // This frame readies the grape box; the wine box already had its first one inside
        // WineGrid.
        p.scene.Step(Frame);
        var wine = grid.tilesDic[Vector3.Zero].productGO.GetComponent<ProductBox>()!;

        Touch(p.ability, grape);
        Touch(p.ability, wine); // both in flight at once; the wine box was picked later
        // The ability's productData now names the later box while the grape box is still in the
        // air. A landing that read this field would store two wine boxes, so each flight has to
        // keep its own kind.
        Assert.Same(_products.Wine, p.ability.productData);
        Run(p.scene, 0.2f);

        Assert.Equal(new[] { ProductType.GrapeBox, ProductType.VinoBottleBox }, Kinds(p.bag));
        Assert.Equal(new[] { ProductType.GrapeBox, ProductType.VinoBottleBox }, ShownKinds(p.bag));
        Assert.Equal(0, grid.GetTotalProductCountOnGrid()); // the wine box went back to its grid
        Assert.True(grape.gameObject.activeSelf);           // the grape box is no grid's business
    }

    [Fact]
    public void A_grid_box_frees_its_cell_on_landing_and_is_ready_when_shown_again()
    {
        var p = NewPlayer();
        var grid = WineGrid(p.scene, products: 4);
        var cell = grid.tilesDic[new Vector3(0, 1, 0)];
        var box = cell.productGO.GetComponent<ProductBox>()!;

        Touch(p.ability, box);
        Assert.Equal(4, grid.GetTotalProductCountOnGrid()); // still on the grid while it flies
        Run(p.scene, 0.2f);

        // Landing takes the total from 4 to 3 and clears the cell. The box is hidden and put back
        // at the cell's own position instead of being destroyed, since the grid will show the same
        // object again.
        Assert.Equal(3, grid.GetTotalProductCountOnGrid());
        Assert.False(cell.isThisPlaceFull);
        Assert.False(box.gameObject.activeSelf);
        Assert.Equal(cell.originalPos, box.transform.position);
        Assert.True(box.IsReadyToPick());

        // The new product goes to the freed cell and reactivates the same box. It is touched with
        // no frame in between, which works only because landing had already made it ready; the
        // count goes from 1 to 2.
        grid.GenerateOutput(1);
        Assert.True(box.gameObject.activeSelf);
        Touch(p.ability, box);
        Assert.Equal(2, p.bag.storedProductCount);
    }

    [Fact]
    public void A_grape_box_empties_its_own_tile_whether_taken_in_the_field_or_reached_from_outside()
    {
        var p = NewPlayer();
        var (field, tiles) = HarvestedField(p.scene, 2);
        var fieldVolume = field.gameObject.GetComponent<Collider>()!;

        Enter(p.ability, fieldVolume);
        Assert.Same(field, p.ability.currentCropField);
        Touch(p.ability, tiles[0].instantiatedProductBox!.GetComponent<ProductBox>()!);
        Run(p.scene, 0.2f);
        // One of two boxes is gone, so the field has counted one tile and is not finished yet.
        Assert.Equal(1, field.grabbedTileCount);
        Assert.True(tiles[0].IsEmpty());

        // Out of the field's volume (or before its enter came), a box the pick-up reach touched is still
        // its tile's: left harvested, the tile would keep the field waiting for a box that is gone.
        Exit(p.ability, fieldVolume);
        Assert.Null(p.ability.currentCropField);
        Touch(p.ability, tiles[1].instantiatedProductBox!.GetComponent<ProductBox>()!);
        Run(p.scene, 0.2f);
        Assert.True(tiles[1].IsEmpty());
        // The field turns empty only when both tiles are. The second box was taken with
        // currentCropField null, so its tile must be found from the box and not from the
        // remembered field. The message shows state and count if this fails.
        Assert.True(field.IsEmpty(), $"the field is {field.cropFieldState} with {field.grabbedTileCount} boxes taken");
        Assert.Equal(2, p.bag.productDataList.Count);
    }

    [Fact]
    public void A_grape_box_taken_at_the_edge_empties_its_tile_though_the_player_steps_out_before_it_lands()
    {
        var p = NewPlayer();
        var (field, tiles) = HarvestedField(p.scene, 2);
        var fieldVolume = field.gameObject.GetComponent<Collider>()!;

        Enter(p.ability, fieldVolume);
        Touch(p.ability, tiles[0].instantiatedProductBox!.GetComponent<ProductBox>()!);
        Exit(p.ability, fieldVolume); // out while the box still flies
        // The exit falls between claim and landing, so by the time the box lands currentCropField
        // no longer leads to the field.
        Run(p.scene, 0.2f);

        Assert.Equal(1, field.grabbedTileCount);
        Assert.True(tiles[0].IsEmpty());
        // The rest of the field still empties as usual once the last box is taken.
        Enter(p.ability, fieldVolume);
        Touch(p.ability, tiles[1].instantiatedProductBox!.GetComponent<ProductBox>()!);
        Run(p.scene, 0.2f);
        Assert.True(field.IsEmpty(), $"the field is {field.cropFieldState} with {field.grabbedTileCount} boxes taken");
    }

    [Theory]
    [InlineData(FieldState.Empty, false)]
    [InlineData(FieldState.Sown, false)]
    [InlineData(FieldState.Watered, true)]
    [InlineData(FieldState.Harvested, true)]
    public void Only_a_watered_or_harvested_field_is_remembered(FieldState state, bool remembered)
    {
        var p = NewPlayer();
        var (field, _) = HarvestedField(p.scene, 1);
        // HarvestedField leaves the field harvested, so the state under test has to be set
        // afterwards and before the contact.
        field.cropFieldState = state;
        var volume = field.gameObject.GetComponent<Collider>()!;

        Enter(p.ability, volume);
        // Comparing with == gives false when nothing is remembered, so one line serves all four
        // cases.
        Assert.Equal(remembered, p.ability.currentCropField == field);

        field.cropFieldState = FieldState.Harvested; // the field changes while the player stays
        // For Empty and Sown the Enter remembered nothing, so only this Stay can pick the field
        // up; for the other two it must simply keep it.
        Stay(p.ability, volume);
        Assert.Same(field, p.ability.currentCropField);
    }

    [Fact]
    public void A_grid_box_taken_while_standing_in_a_field_notifies_no_field()
    {
        var p = NewPlayer();
        var (field, tiles) = HarvestedField(p.scene, 1);
        var grid = WineGrid(p.scene, products: 1);
        Enter(p.ability, field.gameObject.GetComponent<Collider>()!);

        Touch(p.ability, grid.tilesDic[Vector3.Zero].productGO.GetComponent<ProductBox>()!);
        Run(p.scene, 0.2f);

        // The player is inside a field while a box with no crop tile lands. That must neither
        // throw nor count against the field, whose own box stays on its harvested tile.
        Assert.Equal(0, p.scene.exceptionCount);
        Assert.Equal(new[] { ProductType.VinoBottleBox }, Kinds(p.bag));
        Assert.Equal(0, field.grabbedTileCount);
        Assert.True(tiles[0].IsHarvested());
        Assert.Equal(0, grid.GetTotalProductCountOnGrid());
    }

    [Fact]
    public void Milk_from_the_sheep_farm_lands_in_the_bag_while_there_is_room()
    {
        var p = NewPlayer();
        var farm = BuildingTemplates.SheepFarm(new Vector3(0f, 0f, 1.2f), _products.Milk.productPrefab, 2);
        p.scene.Add(farm.gameObject);
        p.scene.Step(Frame);
        var body = p.bag.gameObject.GetComponent<Collider>()!;
        Enter(farm, body);

        for (var i = 0; i < 200; i++) // 5 s; each new box touches the player
        {
            p.scene.Step(Frame);
            // BoxesUnder builds a new list on each call, so boxes that leave the farm during the
            // loop don't disturb the iteration.
            foreach (var box in BoxesUnder(farm.gameObject))
                if (box.IsReadyToPick()) Touch(p.ability, box);
        }

        Assert.Equal(new[] { ProductType.MilkBottleBox, ProductType.MilkBottleBox }, Kinds(p.bag));
        Assert.Empty(BoxesUnder(farm.gameObject));
    }

    [Fact]
    public void With_a_full_bag_milk_boxes_vanish_and_the_bag_is_unchanged()
    {
        var p = NewPlayer();
        for (var i = 0; i < 5; i++) Land(p.bag, _products.Grape);
        var farm = BuildingTemplates.SheepFarm(new Vector3(0f, 0f, 1.2f), _products.Milk.productPrefab, 2);
        p.scene.Add(farm.gameObject);
        p.scene.Step(Frame);
        Enter(farm, p.bag.gameObject.GetComponent<Collider>()!);

        // 200 frames make 5 s in the test above, so a frame is 0.025 s and 90 frames are 2.25 s,
        // just beyond the 2.2 s at which the first box is gone.
        for (var i = 0; i < 90; i++) // just past the first box (2 s) and its 0.2 s of life
        {
            p.scene.Step(Frame);
            foreach (var box in BoxesUnder(farm.gameObject)) Touch(p.ability, box);
        }

        // The count must not move either: a claim made for a box that then vanishes would leave it
        // above 5.
        Assert.Equal(5, p.bag.storedProductCount);
        Assert.All(Kinds(p.bag), k => Assert.Equal(ProductType.GrapeBox, k));
        Assert.Empty(BoxesUnder(farm.gameObject));
    }

    private static List<ProductBox> BoxesUnder(GameObject go)
    {
        var boxes = new List<ProductBox>();
        go.GetComponentsInChildren(boxes);
        return boxes;
    }

    /// <summary>A grape field whose first <paramref name="boxes"/> tiles hold a grape box (two levels below the tile).</summary>
    private (CropField field, List<CropTile> tiles) HarvestedField(Scene scene, int boxes)
    {
        var root = new GameObject("Field");
        root.transform.position = new Vector3(-6f, 0f, 0f);
        var field = FieldTemplates.BuildField(root, UnitType.grapeField1, boxes, 1, 1.4f, 1.6f,
            FieldAssets.GrapeCrop, _products.Grape.productPrefab);
        scene.Add(root);
        scene.Step(Frame);
        var tiles = field.cropTilesList;
        // States are set directly instead of growing a crop, so field and tiles must be changed
        // together to agree.
        field.cropFieldState = FieldState.Harvested;
        foreach (var tile in tiles)
        {
            tile.cropTileState = FieldState.Harvested;
            // Each tile in the list gets a box, parented under its cropParent, which is how the
            // box can be traced back to its tile.
            tile.instantiatedProductBox = scene.Spawn(_products.Grape.productPrefab, tile.transform.position,
                Quaternion.Identity, tile.cropParent);
        }
        // Gives the boxes their first frame, so callers can touch them at once.
        scene.Step(Frame);
        return (field, tiles);
    }
}
