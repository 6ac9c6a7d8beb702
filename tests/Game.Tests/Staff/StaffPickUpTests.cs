/*
 * Tests how staff pick up product boxes by calling the ability's trigger handlers directly with
 * chosen colliders. Each test builds its own Rig: a scene with a wine grid and one staff figure,
 * either a carrier or a field worker. A touch claims the box and takes a place in the bag at once,
 * and the tests look for the product itself only after about 0.2 s more. The carrier tests also
 * follow the grid's reservation count, the field worker tests the field it remembers.
 */
using Farm.Game.Tests.Fields;
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Staff;

namespace Farm.Game.Tests.Staff;

public sealed class StaffPickUpTests : SceneTest
{
    private const float Dt = StaffTestKit.Dt;

    private sealed class Rig
    {
        public readonly Scene scene = NewScene();
        public readonly ProductSet products = CarryTemplates.CreateProducts();
        public readonly GridController grid;
        public readonly Collider gridVolume;
        public readonly GameObject figure;
        public readonly BagController bag;
        public readonly StaffStackProductAbility ability;

        public Rig(BagCarrierType carrier)
        {
            var factory = new GameObject("Factory");
            // Sizes 1, 1 and 2 leave room for two boxes, as many as the largest GenerateOutput
            // call here asks for. At x = 20 the grid stands well away from the figure at the
            // origin, so contact comes from the handler calls below.
            grid = CarryTemplates.OutputGrid("Grid", factory, new Vector3(20f, 0f, 0f), products.Wine.productPrefab, 1, 1, 2, servedByCarriers: true);
            scene.Add(factory);
            gridVolume = grid.GetComponent<BoxCollider>()!;
            figure = scene.Spawn(carrier == BagCarrierType.CarryStaff ? StaffTemplates.Carrier(null) : StaffTemplates.FieldWorker(null), Vector3.Zero);
            bag = figure.GetComponent<BagController>()!;
            ability = figure.GetComponent<StaffStackProductAbility>()!;
            scene.Step(Dt);
        }

        /// <summary>
        /// Called through the base type; virtual dispatch still runs the ability's own handler.
        /// </summary>
        public void Touch(Collider other) => ((Component)ability).OnTriggerEnter(other);
        public void Stay(Collider other) => ((Component)ability).OnTriggerStay(other);
        public void Leave(Collider other) => ((Component)ability).OnTriggerExit(other);

        /// <summary>
        /// The layer is the x part of the tile key, and layer 0 holds the box a carrier takes
        /// first.
        /// </summary>
        public ProductBox GridBox(int layer) => grid.tilesDic[new Vector3(layer, 0, 0)].productGO.GetComponent<ProductBox>()!;

        public ProductBox LooseBox(ProductData data, Vector3 at)
        {
            var go = scene.Spawn(data.productPrefab, at);
            scene.Step(Dt); // ready from its first frame
            return go.GetComponent<ProductBox>()!;
        }
    }

    [Fact]
    public void A_carrier_takes_the_grids_first_box_which_lands_in_its_bag_and_leaves_the_grid()
    {
        var rig = new Rig(BagCarrierType.CarryStaff);
        Assert.Equal(BagCarrierType.CarryStaff, rig.ability.bagCarrier);
        rig.grid.GenerateOutput(2);
        rig.grid.ReservedProductForEmployee();
        // Kept in a local because the box leaves the grid during the test and could not be looked
        // up there afterwards.
        var box = rig.GridBox(0);
        Assert.False(box.IsReadyToPick()); // not before its first frame
        rig.scene.Step(Dt);

        rig.Touch(rig.gridVolume);

        // No frame has run since the touch: reservation, claim and bag count all change inside the
        // handler.
        Assert.Equal(0, rig.grid.reservedProductCountForEmployee);
        Assert.False(box.IsReadyToPick());
        Assert.Equal(1, rig.bag.storedProductCount);
        // One box fills a carrier's bag.
        Assert.False(rig.bag.IsEmptySpace());
        rig.scene.Run(0.2f);
        Assert.Equal(new[] { rig.products.Wine }, rig.bag.productDataList);
        Assert.Equal(1, rig.grid.GetTotalProductCountOnGrid());
        Assert.False(box.gameObject.activeSelf);
        // The landed box is inactive but ready again, so its claim does not outlive the trip.
        Assert.True(box.IsReadyToPick());
        Assert.Same(rig.products.Wine, rig.ability.productData);
    }

    [Fact]
    public void A_carrier_with_a_full_bag_passes_a_grid_without_taking_and_gives_up_its_reservation()
    {
        var rig = new Rig(BagCarrierType.CarryStaff);
        rig.grid.GenerateOutput(1);
        rig.grid.ReservedProductForEmployee();
        rig.scene.Step(Dt);
        // Takes the bag's only place without adding a product, which is why the bag counts as full
        // while productDataList stays empty to the end.
        rig.bag.ReservePlaceInBagBeforeAdd();

        rig.Touch(rig.gridVolume);
        rig.scene.Run(0.2f);

        // The promise it walked there with is used up, so the box stays free for the next carrier.
        Assert.Equal(0, rig.grid.reservedProductCountForEmployee);
        Assert.True(rig.grid.NeedEmployeeRightNow());
        Assert.True(rig.GridBox(0).IsReadyToPick());
        Assert.Equal(1, rig.grid.GetTotalProductCountOnGrid());
        Assert.Empty(rig.bag.productDataList);
    }

    [Fact]
    public void A_carrier_at_an_empty_grid_or_at_a_claimed_box_takes_nothing_and_gives_up_its_reservation()
    {
        var rig = new Rig(BagCarrierType.CarryStaff);
        rig.grid.ReservedProductForEmployee(); // promised a box someone has taken since
        rig.Touch(rig.gridVolume);
        Assert.Equal(0, rig.bag.storedProductCount);
        Assert.Equal(0, rig.grid.reservedProductCountForEmployee);

        rig.grid.GenerateOutput(1);
        rig.grid.ReservedProductForEmployee();
        // A box is not ready before its first frame. Without this step the touch would find it
        // unready for that reason, and the claim on the next line would prove nothing.
        rig.scene.Step(Dt);
        rig.GridBox(0).GetProductData(); // someone else has claimed it
        rig.Touch(rig.gridVolume);

        Assert.Equal(0, rig.bag.storedProductCount);
        Assert.Equal(0, rig.grid.reservedProductCountForEmployee); // released all the same
        // Neither failed attempt sets the product; it is filled only by a real pick-up.
        Assert.Null(rig.ability.productData);
    }

    [Theory]
    [InlineData(BagCarrierType.CarryStaff, false, true)]
    [InlineData(BagCarrierType.FieldStaff, true, false)]
    public void Each_kind_of_staff_takes_from_its_own_source(BagCarrierType carrier, bool takesLooseBoxes, bool takesFromGrids)
    {
        var rig = new Rig(carrier);
        rig.grid.GenerateOutput(1);
        // The frame stepped inside LooseBox also makes the grid's box ready, so both can be taken
        // when the touches come.
        var loose = rig.LooseBox(rig.products.Grape, new Vector3(-20f, 0f, 0f));

        rig.Touch(loose.GetComponent<Collider>()!);
        rig.Touch(rig.gridVolume);

        // A claimed box stops being ready, so readiness right after the touches is the opposite of
        // having been taken. The carrier should leave the loose box ready and the field worker the
        // grid's box.
        Assert.Equal(!takesLooseBoxes, loose.IsReadyToPick());
        Assert.Equal(!takesFromGrids, rig.GridBox(0).IsReadyToPick());
    }

    [Fact]
    public void Boxes_in_flight_together_each_land_as_their_own_kind()
    {
        var rig = new Rig(BagCarrierType.FieldStaff);
        var grape = rig.LooseBox(rig.products.Grape, new Vector3(-20f, 0f, 0f));
        // A second kind is needed: the ability has a single productData, and if landing boxes read
        // it, the grape box touched first would land as wine too.
        var wine = rig.LooseBox(rig.products.Wine, new Vector3(-22f, 0f, 0f));

        rig.Touch(grape.GetComponent<Collider>()!);
        rig.Touch(wine.GetComponent<Collider>()!);
        // Both places are taken before either box lands, so a field worker's bag holds more than
        // one.
        Assert.Equal(2, rig.bag.storedProductCount);
        rig.scene.Run(0.2f);

        Assert.Equal(new[] { rig.products.Grape, rig.products.Wine }, rig.bag.productDataList);
    }

    [Fact]
    public void A_field_worker_outside_every_field_returns_a_wine_box_to_its_grid()
    {
        var rig = new Rig(BagCarrierType.FieldStaff);
        rig.grid.GenerateOutput(1);
        rig.scene.Step(Dt);
        var box = rig.GridBox(0);
        // A field worker reaches a grid's boxes through their own volumes.
        rig.Touch(box.GetComponent<Collider>()!);
        rig.scene.Run(0.2f);

        // With no field remembered, the lifted box is taken off its grid, and the count drops from
        // 1 to 0.
        Assert.Equal(0, rig.grid.GetTotalProductCountOnGrid());
        Assert.False(box.gameObject.activeSelf);
        Assert.True(box.IsReadyToPick());
        Assert.Equal(new[] { rig.products.Wine }, rig.bag.productDataList);
    }

    [Fact]
    public void A_field_worker_in_a_harvested_field_reports_each_box_it_lifts_to_the_field()
    {
        var rig = new Rig(BagCarrierType.FieldStaff);
        var fieldObject = rig.scene.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, columns: 2, rows: 1), new Vector3(0f, 0f, -30f));
        var field = fieldObject.GetComponent<CropField>()!;
        rig.scene.Step(Dt);
        FieldFixture.GrowAndHarvestAll(field, rig.scene, 5f);
        // Runs 60 more frames after the harvest before the tile's product box is read.
        rig.scene.Run(1.5f);
        Assert.True(field.IsHarvested());
        var tile = field.cropTilesList[0];
        var box = tile.instantiatedProductBox!.GetComponent<ProductBox>()!;

        var volume = fieldObject.GetComponent<Collider>()!;
        // The field must be touched before the box: this sets currentCropField, the field that the
        // lift is then reported to.
        rig.Touch(volume);
        Assert.Same(field, rig.ability.currentCropField);
        rig.Touch(box.GetComponent<Collider>()!);
        rig.scene.Run(0.2f);

        Assert.True(tile.IsEmpty());
        // One of the two tiles is grabbed, so the count follows single boxes and not the whole
        // field.
        Assert.Equal(1, field.grabbedTileCount);
        Assert.Equal(new[] { rig.products.Grape }, rig.bag.productDataList);
    }

    [Fact]
    public void The_worker_remembers_the_first_watered_or_harvested_field_it_is_in_until_it_leaves_one()
    {
        var rig = new Rig(BagCarrierType.FieldStaff);
        var a = rig.scene.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, 1, 1), new Vector3(0f, 0f, -40f));
        var b = rig.scene.Spawn(FieldTemplates.GrapeField(UnitType.none, 1, 1), new Vector3(0f, 0f, -50f));
        rig.scene.Step(Dt);
        var fieldA = a.GetComponent<CropField>()!;
        var fieldB = b.GetComponent<CropField>()!;
        Collider volA = a.GetComponent<Collider>()!, volB = b.GetComponent<Collider>()!;

        // The states are set by hand, so nothing has to grow. Empty and Sown are passed over, and
        // Watered is accepted by a stay, without entering again.
        rig.Touch(volA); // empty
        Assert.Null(rig.ability.currentCropField);
        fieldA.cropFieldState = FieldState.Sown;
        rig.Stay(volA);
        Assert.Null(rig.ability.currentCropField);
        fieldA.cropFieldState = FieldState.Watered;
        rig.Stay(volA);
        Assert.Same(fieldA, rig.ability.currentCropField);
        fieldB.cropFieldState = FieldState.Harvested;
        // Harvested would qualify, but a field already remembered is not replaced.
        rig.Touch(volB);
        Assert.Same(fieldA, rig.ability.currentCropField);
        // Leaving B clears the memory although A is the field remembered; the next stay in A sets
        // it again.
        rig.Leave(volB);
        Assert.Null(rig.ability.currentCropField);
        rig.Stay(volA);
        Assert.Same(fieldA, rig.ability.currentCropField);
    }
}
