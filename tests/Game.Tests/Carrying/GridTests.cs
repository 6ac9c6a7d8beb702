/*
 * Pins down how a GridController fills, empties and reserves its cells. Grid builds one from a
 * template of known size, a first Step lets it set itself up, and the tests then call
 * GenerateOutput or GenerateCoinOutput and RemoveThisProductFromGrid and read tilesDic, the counts
 * and the callback. A cell keeps its object for good: taking hides it, and the next fill shows it
 * again. The same fill order decides where objects go and which one a carrier is given. The later
 * tests cover promises to carriers, the collider's size and coin prices.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class GridTests : SceneTest
{
    /// <summary>One cell: 1 m wide (x), 0.5 m high (y), 2 m deep (z).</summary>
    private static readonly Vector3 Cell = new(1f, 0.5f, 2f);
    /// <summary>
    /// Away from the world's zero point, so a cell placed from there instead of from the parent
    /// would fail the comparison.
    /// </summary>
    private static readonly Vector3 Origin = new(10f, 1f, -4f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this list starts empty
    /// every time.
    /// </summary>
    private readonly List<GridController> _announced = new();

    private void Announced(GridController grid) => _announced.Add(grid);

    /// <summary>A fresh scene whose grid notices are recorded in <see cref="_announced"/>.</summary>
    private Scene NewTestScene()
    {
        // The class name is needed: this method hides the imported one of the same name, and a
        // bare call would call itself without end.
        var scene = CarryFixtures.NewTestScene();
        // The notices belong to one scene, so the handler has to be attached to each new scene,
        // before a grid in it is given its unit type.
        GridController.Events(scene).OnJoinEmployeeNeed += Announced;
        return scene;
    }

    private static Template CellTemplate() => new("Cell", go =>
    {
        // The box is raised by half its height, 0.25 m, so it rests on its cell position. The grid
        // derives its cell spacing from this mesh, as the stackObjectSize check below shows.
        MeshRenderer.Add(go, MeshShape.Box, Cell, Color.White, new Vector3(0f, Cell.Y * 0.5f, 0f));
        go.AddComponent<TestCollectable>();
    });

    /// <summary>A grid whose parent marks cell (0,0,0); the grid object itself sits elsewhere and is ignored.</summary>
    private static GridController Grid(Scene scene, Template template, int width, int height, int depth, bool collider = true)
    {
        var origin = new GameObject("Cells");
        origin.transform.position = Origin;
        var go = new GameObject("Grid", origin);
        // This offset must not appear in any cell position. It does matter for the collider, whose
        // centre is measured from the grid object.
        go.transform.localPosition = new Vector3(0.3f, 0f, 0.2f);
        if (collider) go.AddComponent<BoxCollider>().isTrigger = true;
        var grid = go.AddComponent<GridController>();
        grid.productGO = template;
        // Width counts columns along x, height counts rows along z, and depth counts layers
        // upward. With 1, 1, 2 the second cell therefore lies above the first and has the key
        // (1,0,0).
        grid.width = width;
        grid.height = height;
        grid.depth = depth;
        scene.Add(origin);
        return grid;
    }

    private static Vector3 KeyOf(GameObject go) => go.GetComponent<CollectableBase>()!.GetCollectablePosInGrid();

    [Fact]
    public void Cells_fill_bottom_layer_first_then_by_column_and_row_at_whole_cell_offsets_from_the_parent()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 2);
        scene.Step(Frame);
        // The count is the product of the three sizes, 2 x 2 x 2.
        Assert.Equal(8, grid.maxProductCount);
        Assert.Equal(Cell, grid.stackObjectSize);

        grid.GenerateOutput(8);

        // A key reads layer, column, row, while an offset reads x, y, z. Key (1,0,1) is layer 1,
        // column 0, row 1, so its offset is (0,1,1) and its position (10, 1 + 0.5, -4 + 2) = (10,
        // 1.5, -2).
        var expected = new (Vector3 key, Vector3 offsetInCells)[]
        {
            (new(0, 0, 0), new(0, 0, 0)), (new(0, 0, 1), new(0, 0, 1)), (new(0, 1, 0), new(1, 0, 0)), (new(0, 1, 1), new(1, 0, 1)),
            (new(1, 0, 0), new(0, 1, 0)), (new(1, 0, 1), new(0, 1, 1)), (new(1, 1, 0), new(1, 1, 0)), (new(1, 1, 1), new(1, 1, 1)),
        };
        var spawned = grid.transform.childCount;
        Assert.Equal(8, spawned);
        for (var i = 0; i < 8; i++)
        {
            // New objects become children in the order they are spawned, so the child index also
            // proves the fill order.
            var child = grid.transform.GetChild(i).gameObject;
            Assert.Equal(expected[i].key, KeyOf(child));
            Assert.Equal(Origin + expected[i].offsetInCells * Cell, child.transform.position);
            Assert.Equal(child.transform.position, grid.tilesDic[expected[i].key].originalPos);
        }
        Assert.Equal(8, grid.GetTotalProductCountOnGrid());
        Assert.False(grid.IsThereSpace());
    }

    [Fact]
    public void The_full_callback_follows_every_object_placed_or_taken()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 1, 2, 2);
        var calls = new List<bool>();
        grid.IsReachMaxOutputCount(calls.Add);
        scene.Step(Frame);
        grid.GenerateOutput(1);
        // Drops what the first object reported, so the list below holds the calls of the next fill
        // alone.
        calls.Clear();

        grid.GenerateOutput(5); // 3 free cells
        // One call per object placed, with true for the one that takes the last cell. The two
        // objects beyond the free cells are dropped without a call.
        Assert.Equal(new[] { false, false, true }, calls);
        Assert.Equal(4, grid.GetTotalProductCountOnGrid());

        calls.Clear();
        grid.GenerateOutput(0);
        grid.GenerateOutput(-2);
        grid.GenerateOutput(3); // full: nothing placed
        // Zero, a negative count and a full grid all place nothing, and without a change there is
        // no call.
        Assert.Empty(calls);
        Assert.Equal(4, grid.GetTotalProductCountOnGrid());

        var replaced = new List<bool>();
        grid.IsReachMaxOutputCount(replaced.Add); // replaces the first callback
        grid.RemoveThisProductFromGrid(grid.tilesDic[new Vector3(0, 0, 1)].productGO);
        Assert.Empty(calls);
        // Taking one object from a full grid reports false, and the callback that was replaced
        // hears nothing.
        Assert.Equal(new[] { false }, replaced);
    }

    [Fact]
    public void A_taken_object_is_parked_hidden_and_shown_again_in_the_same_cell()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 2);
        var calls = new List<bool>();
        scene.Step(Frame);
        grid.GenerateOutput(8);
        // Registered after the fill, so its eight calls are not in the list. Registering on a full
        // grid makes no call either, as the single entry below shows.
        grid.IsReachMaxOutputCount(calls.Add);
        var taken = grid.tilesDic[new Vector3(0, 1, 0)].productGO;
        var home = taken.transform.position;
        taken.transform.position = new Vector3(50f, 3f, 50f); // it flew away

        grid.RemoveThisProductFromGrid(taken);

        Assert.Equal(new[] { false }, calls);
        Assert.False(taken.activeSelf);
        // Taking puts the object back on its cell's position, wherever it had got to. Otherwise it
        // would reappear at (50, 3, 50) at the next fill.
        Assert.Equal(home, taken.transform.position);
        Assert.Equal(7, grid.GetTotalProductCountOnGrid());
        Assert.False(grid.tilesDic[new Vector3(0, 1, 0)].isThisPlaceFull);

        // One cell is free, so this object must land there and makes the grid full again: the
        // second call is true.
        grid.GenerateOutput(1);

        Assert.Equal(new[] { false, true }, calls);
        Assert.True(taken.activeSelf);
        Assert.Equal(8, grid.transform.childCount); // nothing new was spawned
        Assert.Same(taken, grid.tilesDic[new Vector3(0, 1, 0)].productGO);
    }

    [Fact]
    public void Taking_an_object_the_grid_has_no_cell_for_changes_nothing()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 1);
        scene.Step(Frame);
        grid.GenerateOutput(1);
        var stranger = new GameObject("Stranger");
        // The grid has 2 x 2 x 1 cells, so it holds no key (5,5,5).
        stranger.AddComponent<TestCollectable>().cell = new Vector3(5, 5, 5);
        scene.Add(stranger);

        grid.RemoveThisProductFromGrid(stranger);
        // This object has no collectable component to ask for a cell, and that must not throw.
        grid.RemoveThisProductFromGrid(new GameObject("Plain"));

        Assert.Equal(1, grid.GetTotalProductCountOnGrid());
        Assert.True(stranger.activeSelf);
    }

    [Fact]
    public void The_first_occupied_cell_in_fill_order_is_chosen_and_releases_one_reservation()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 2);
        scene.Step(Frame);
        // An empty grid gives null, so callers have to expect it.
        Assert.Null(grid.GetRandomProduct());

        grid.GenerateOutput(3);
        // Frees the first cell, so the choice has to skip it and go on to (0,0,1), the next in
        // fill order.
        grid.RemoveThisProductFromGrid(grid.tilesDic[Vector3.Zero].productGO);
        grid.ReservedProductForEmployee();
        grid.ReservedProductForEmployee();

        // Despite its name the method does not pick by chance. It also gives back one of the two
        // promises, since the carrier now has its product.
        var chosen = grid.GetRandomProduct();

        Assert.Same(grid.tilesDic[new Vector3(0, 0, 1)].productGO, chosen);
        Assert.Equal(1, grid.reservedProductCountForEmployee);
        // Two more calls against one remaining promise: the first brings the count to 0, the
        // second must leave it there.
        grid.GetRandomProduct();
        grid.GetRandomProduct();
        Assert.Equal(0, grid.reservedProductCountForEmployee); // never below 0
    }

    [Theory]
    // products, carriers promised one, products someone else takes: the promises left
    [InlineData(3, 3, 1, 2)]
    [InlineData(3, 1, 2, 1)]
    [InlineData(2, 2, 2, 0)]
    [InlineData(3, 0, 3, 0)]
    public void No_promise_to_carriers_outlives_the_products_on_the_grid(int products, int promised, int taken, int left)
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 1);
        scene.Step(Frame);
        grid.GenerateOutput(products);
        for (var i = 0; i < promised; i++) grid.ReservedProductForEmployee();
        // Taken objects stay hidden children of the grid, so the lookup has to pass over them for
        // each round to take another product.
        for (var i = 0; i < taken; i++) grid.RemoveThisProductFromGrid(grid.GetComponentInChildren<TestCollectable>()!.gameObject);

        // What is left is the smaller of the promises and the remaining products: with 3 products,
        // 3 promises and 1 taken, 2 products remain and the promises drop from 3 to 2.
        Assert.Equal(left, grid.reservedProductCountForEmployee);
        // In each of the four rows the remaining products equal the remaining promises, so no
        // carrier is called for.
        Assert.Equal(products - taken > left, grid.NeedEmployeeRightNow());
        grid.ReleaseReservationForEmployee();
        grid.ReleaseReservationForEmployee();
        // Two releases can ask for more than there is: with 1 promise left the result is 0, not
        // -1.
        Assert.Equal(Math.Max(0, left - 2), grid.reservedProductCountForEmployee);
    }

    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(3, 2, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 5, false)]
    public void A_carrier_is_needed_while_a_product_is_not_promised_yet(int products, int reservations, bool needed)
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 2, 1);
        scene.Step(Frame);
        grid.GenerateOutput(products);
        for (var i = 0; i < reservations; i++) grid.ReservedProductForEmployee();
        // Needed means more products than promises: 3 against 2 leaves one product unclaimed,
        // while 2 against 5 leaves none.
        Assert.Equal(needed, grid.NeedEmployeeRightNow());
    }

    [Theory]
    [InlineData(UnitType.WineFactory1, true)]
    [InlineData(UnitType.CheeseFactory1, false)]
    [InlineData(UnitType.RetailWineShop1, false)]
    [InlineData(UnitType.none, false)]
    public void Only_the_wine_factory_grid_is_announced_to_the_carriers(UnitType unit, bool announced)
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 1, 1, 1);
        scene.Step(Frame);

        // Setting the unit type is what triggers the notice. The list stays empty for the other
        // types, so adding and stepping the grid announces nothing by itself.
        grid.SetUnitType(unit);

        Assert.Equal(unit, grid.GetUnitType());
        Assert.Equal(announced ? new[] { grid } : Array.Empty<GridController>(), _announced);
    }

    [Fact]
    public void The_collider_fits_the_shown_contents_and_shrinks_back_at_the_next_fill()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 1, 1);
        scene.Step(Frame);
        var box = grid.gameObject.GetComponent<BoxCollider>()!;
        var gridPos = grid.transform.position;

        grid.GenerateOutput(2);
        // Two cells side by side along x, each centred on its cell position, resting on it.
        var lo = Origin + new Vector3(-0.5f, 0f, -1f);
        var hi = Origin + new Vector3(1.5f, 0.5f, 1f);
        // The box also takes in the grid object's own position. Here that point lies inside the
        // contents, so the size is 2 x 0.5 x 2 m.
        var all = Bounds.FromMinMax(Vector3.Min(lo, gridPos), Vector3.Max(hi, gridPos));
        // The collider's centre is relative to the grid object, hence the subtraction: (0.5, 0.25,
        // 0) less (0.3, 0, 0.2) gives (0.2, 0.25, -0.2).
        AssertNear(all.center - gridPos, box.center);
        AssertNear(all.size, box.size);

        grid.RemoveThisProductFromGrid(grid.tilesDic[new Vector3(0, 1, 0)].productGO);
        AssertNear(all.size, box.size); // unchanged until the next fill

        // Both cells are free now, so the next fill shows the first one again. The second object
        // stays a hidden child and must not count towards the size.
        grid.RemoveThisProductFromGrid(grid.tilesDic[Vector3.Zero].productGO);
        grid.GenerateOutput(1);
        var one = Bounds.FromMinMax(Vector3.Min(lo, gridPos), Vector3.Max(Origin + new Vector3(0.5f, 0.5f, 1f), gridPos));
        // One cell shown makes the box 1 x 0.5 x 2 m, half its former width.
        AssertNear(one.size, box.size);
    }

    [Fact]
    public void A_grid_without_a_collider_still_fills()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CellTemplate(), 2, 1, 1, collider: false);
        scene.Step(Frame);
        grid.GenerateOutput(2);
        // Filling has to manage without a collider, and so does this direct call. The test would
        // fail if either threw.
        grid.AddBoundsToAllChildren();
        Assert.Equal(2, grid.GetTotalProductCountOnGrid());
    }

    [Fact]
    public void Coins_take_the_grid_price_of_the_moment_they_are_placed_and_keep_it()
    {
        var scene = NewTestScene();
        var grid = Grid(scene, CarryTemplates.CoinTemplate(), 1, 1, 2, collider: false);
        scene.Step(Frame);

        grid.GenerateCoinOutput(1, 7);
        var coin = grid.tilesDic[Vector3.Zero].productGO.GetComponent<Coin>()!;
        Assert.Equal(7, coin.GetPrice());

        grid.GenerateCoinOutput(1, 3); // the second cell: the first coin keeps its 7
        Assert.Equal(7, coin.GetPrice());
        // The grid has two layers of one cell, so the second coin lies on top of the first, under
        // the key (1,0,0).
        Assert.Equal(3, grid.tilesDic[new Vector3(1, 0, 0)].productGO.GetComponent<Coin>()!.GetPrice());

        grid.RemoveThisProductFromGrid(coin.gameObject);
        // The first cell is the free one, so the same coin object comes back and takes the new
        // price 5 in place of its old 7.
        grid.GenerateCoinOutput(1, 5);
        Assert.Same(coin, grid.tilesDic[Vector3.Zero].productGO.GetComponent<Coin>());
        Assert.Equal(5, coin.GetPrice());
        Assert.True(coin.gameObject.activeSelf);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // The bounds are sums and differences of floats, so the vectors may lie up to 0.1 mm
        // apart. The message names both, which a bare true or false would not.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
