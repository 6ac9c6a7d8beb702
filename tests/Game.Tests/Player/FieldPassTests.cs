using Farm.Game.Tests.Fields;
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Level;
using Farm.Game.Player;
using Farm.Game.Tests.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Player;

/// <summary>
/// The farm's first field worked by the player character at full speed, steered with the keys and
/// the tools picked on the HUD, as a new player does it: one pass over a tile must sow or water it.
/// </summary>
public sealed class FieldPassTests : IDisposable
{
    private const float Dt = 0.025f;
    private readonly TestFarm _farm = new();
    private readonly Scene _scene;
    private readonly FarmMap _map;
    private readonly ScriptedInput _input;
    private readonly CropField _field;

    public FieldPassTests()
    {
        (_scene, _map, _input) = (_farm.scene, _farm.map, _farm.input);
        _field = _map.grapeField1;
        Step(4);
    }

    public void Dispose() => _farm.Dispose();

    private Vector3 player => _map.player.transform.position;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _scene.Step(Dt);
            _input.EndFrame();
        }
    }

    /// <summary>Puts the player at a point on the ground, standing still.</summary>
    private void Place(Vector3 at)
    {
        var cc = _map.player.GetComponent<CharacterController>()!;
        cc.enabled = false;
        _map.player.transform.position = at;
        cc.enabled = true;
        Step(3);
    }

    /// <summary>Taps the HUD's button of the tool, which must be on the screen.</summary>
    private void Tap(PlayerTool tool)
    {
        var button = UIManager.Of(_scene)!.toolButtons[(int)tool]!;
        Assert.True(button.isActiveAndEnabled, $"the {tool} button is not shown");
        _input.PointerTap(button.element!.ScreenRectFor(_input.screenSize, null)!.Value.center);
        Step();
    }

    /// <summary>Walks through the points at full speed (the keys held towards each in turn); returns the top speed seen.</summary>
    private float Walk(params Vector3[] points)
    {
        var top = 0f;
        foreach (var point in points)
        {
            for (var t = 0f; t < 10f; t += Dt)
            {
                var d = point - player;
                d.Y = 0f;
                if (d.Length() < 0.15f) break;
                var dir = Vector3.Normalize(d);
                _input.keyAxes = new Vector2(dir.X, dir.Z);
                var before = player;
                Step();
                var moved = player - before;
                moved.Y = 0f;
                top = MathF.Max(top, moved.Length() / Dt);
            }
        }
        _input.keyAxes = Vector2.Zero;
        Step(40); // the last throws land
        return top;
    }

    private static float ColumnX(int c) => LevelLayout.GrapeField1.X + (c - 1) * LevelLayout.TilePitch;
    private static float RowZ(int r) => LevelLayout.GrapeField1.Z + (r - 1.5f) * LevelLayout.TilePitch;

    /// <summary>Just inside the south or north edge of the field's tiles, on a column.</summary>
    private static Vector3 Edge(int column, bool north) =>
        new(ColumnX(column), 0f, north ? RowZ(3) + LevelLayout.TilePitch * 0.5f + 0.1f : RowZ(0) - LevelLayout.TilePitch * 0.5f + 0.3f);

    private int Count(Func<CropTile, bool> done, int? column = null)
    {
        var n = 0;
        foreach (var tile in _field.cropTilesList)
        {
            if (column is { } c && MathF.Abs(tile.transform.position.X - ColumnX(c)) > 0.1f) continue;
            if (done(tile)) n++;
        }
        return n;
    }

    private string Rows(int column) => string.Join(" ", _field.cropTilesList
        .Where(t => MathF.Abs(t.transform.position.X - ColumnX(column)) < 0.1f)
        .OrderBy(t => t.transform.position.Z).Select(t => t.cropTileState.ToString()));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void One_straight_pass_up_a_column_at_full_speed_sows_its_four_tiles(int column)
    {
        Place(Edge(column, north: false));
        Tap(PlayerTool.Sow);
        var top = Walk(Edge(column, north: true));
        Assert.True(top > _map.player.playerSpeed * 0.95f, $"walked at {top:0.00} m/s");
        Assert.True(4 == Count(t => !t.IsEmpty(), column), "rows south to north: " + Rows(column));
        Assert.Equal(4, _field.sownTileCount);
    }

    [Fact]
    public void One_serpentine_pass_at_full_speed_sows_all_twelve_then_one_back_waters_them()
    {
        Place(Edge(0, north: false));
        Tap(PlayerTool.Sow);
        Walk(Edge(0, true), Edge(1, true), Edge(1, false), Edge(2, false), Edge(2, true));
        Assert.True(_field.IsSown(), $"sown {_field.sownTileCount} of 12");

        Tap(PlayerTool.Water);
        Walk(Edge(2, false), Edge(1, false), Edge(1, true), Edge(0, true), Edge(0, false));
        Assert.True(_field.IsWatered(), $"watered {_field.wateredTileCount} of 12");
        Assert.Equal(12, Count(t => t.IsWatered()));
    }

    [Theory]
    [InlineData(0, -0.4f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0.3f)]
    public void Setting_off_at_full_speed_from_a_tile_sows_that_tile_too(int column, float offset)
    {
        // Standing on the first tile of the column (off its middle by the offset, north positive), the player picks the tool and goes.
        Place(new Vector3(ColumnX(column), 0f, RowZ(0) + offset));
        Tap(PlayerTool.Sow);
        Walk(Edge(column, north: true));
        Assert.True(4 == Count(t => !t.IsEmpty(), column), "rows south to north: " + Rows(column));
    }

    [Fact]
    public void Walking_along_the_outer_tiles_keeps_the_tool_and_leaving_the_field_drops_it()
    {
        var selector = _map.player.GetComponent<PlayerToolSelector>()!;
        Place(Edge(0, north: false));
        Tap(PlayerTool.Sow);
        // Along the west edge of the tiles and round the north-west corner, the feet on the edge line.
        var west = ColumnX(0) - LevelLayout.TileSize * 0.5f - 0.1f;
        var north = RowZ(3) + LevelLayout.TileSize * 0.5f + 0.1f;
        Walk(new Vector3(west, 0, RowZ(0)), new Vector3(west, 0, north), new Vector3(ColumnX(2), 0, north));
        Assert.Equal(PlayerTool.Sow, selector.activeTool);

        Walk(new Vector3(ColumnX(2), 0, north + FieldTemplates.VolumeMargin + 0.8f));
        Assert.Equal(PlayerTool.None, selector.activeTool);
    }

    [Theory]
    [InlineData(0.025f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    public void A_tool_stays_selected_anywhere_in_the_field_walking_dragging_or_standing_until_the_player_leaves(float dt)
    {
        // Thirty legs at full speed to random points over the tiles and the margin round them, with
        // stops, then a drag up a column: nothing but leaving the field (or its own button) drops the tool.
        var selector = _map.player.GetComponent<PlayerToolSelector>()!;
        var drops = new List<string>();
        var inside = true;
        void Dropped(PlayerTool t)
        {
            if (t == PlayerTool.None && inside) drops.Add($"dropped at {player} with {_field.sownTileCount} sown");
        }
        selector.onToolSelected += Dropped;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                _scene.Step(dt);
                _input.EndFrame();
            }
        }
        void KeysTo(Vector3 to)
        {
            for (var t = 0f; t < 6f; t += dt)
            {
                var d = to - player;
                d.Y = 0f;
                if (d.Length() < 0.15f) break;
                var dir = Vector3.Normalize(d);
                _input.keyAxes = new Vector2(dir.X, dir.Z);
                Frames(1);
            }
            _input.keyAxes = Vector2.Zero;
        }
        Place(Edge(0, north: false));
        Tap(PlayerTool.Sow);
        var rng = new Random(17);
        var halfW = 1.5f * LevelLayout.TilePitch + FieldTemplates.VolumeMargin - 0.45f;
        var halfD = 2f * LevelLayout.TilePitch + FieldTemplates.VolumeMargin - 0.45f;
        var centre = _field.transform.position;
        for (var leg = 0; leg < 30 && !_field.IsSown(); leg++)
        {
            KeysTo(centre + new Vector3((float)(rng.NextDouble() * 2 - 1) * halfW, 0f, (float)(rng.NextDouble() * 2 - 1) * halfD));
            if (rng.Next(3) == 0) Frames((int)(2f / dt));
            Assert.Equal(PlayerTool.Sow, selector.activeTool);
        }
        Assert.Empty(drops);

        // Walking by dragging, as with the mouse: still the tool, until the drag leaves the field.
        KeysTo(Edge(1, north: false));
        var at = new Vector2(640, 500);
        _input.PointerDown(at);
        Frames(1);
        while (player.Z < Edge(1, north: true).Z)
        {
            _input.PointerDown(at + new Vector2(0, -80));
            Frames(1);
            Assert.Equal(PlayerTool.Sow, selector.activeTool);
        }
        Assert.Empty(drops);
        inside = false;
        while (player.Z < Edge(1, north: true).Z + FieldTemplates.VolumeMargin + 1f)
        {
            _input.PointerDown(at + new Vector2(0, -80));
            Frames(1);
        }
        _input.PointerUp();
        Frames(2);
        Assert.Equal(PlayerTool.None, selector.activeTool);
    }

    /// <summary>Sows, waters and harvests every tile, and waits for the boxes to stand ready on them.</summary>
    private void HarvestEveryTile()
    {
        FieldFixture.GrowAndHarvestAll(_field, _scene, 20f);
        Step(80);
        Assert.True(_field.IsHarvested());
    }

    private int BoxesLeft(int column) => Count(t => t.IsHarvested(), column);

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.55f)]
    [InlineData(2, -0.55f)]
    public void Walking_up_a_column_of_ready_boxes_at_full_speed_takes_every_box(int column, float offset)
    {
        // The feet pass the boxes' middles, or near the tiles' side edges.
        HarvestEveryTile();
        var bag = _map.player.GetComponent<BagController>()!;
        var south = Edge(column, north: false) + new Vector3(offset, 0f, -1.5f);
        Place(south);
        var top = Walk(south with { Z = Edge(column, north: true).Z + 1.5f });
        Assert.True(top > _map.player.playerSpeed * 0.95f, $"walked at {top:0.00} m/s");
        Assert.True(0 == BoxesLeft(column), "rows south to north: " + Rows(column));
        Assert.Equal(4, bag.productDataList.Count);
        Assert.Equal(8, Count(t => t.IsHarvested()));
    }

    [Fact]
    public void Brushing_past_the_field_at_full_speed_takes_the_boxes_of_the_outer_column()
    {
        HarvestEveryTile();
        var bag = _map.player.GetComponent<BagController>()!;
        // Outside the tiles, the feet a hand's width off the west column's edge.
        var west = ColumnX(0) - LevelLayout.TileSize * 0.5f - 0.1f;
        Place(new Vector3(west, 0f, RowZ(0) - 2f));
        Walk(new Vector3(west, 0f, RowZ(3) + 2f));
        Assert.True(0 == BoxesLeft(0), "rows south to north: " + Rows(0));
        Assert.Equal(4, bag.productDataList.Count);
        Assert.Equal(4, BoxesLeft(1));
    }

    [Fact]
    public void In_a_harvested_field_the_tool_button_gives_way_to_a_hint_until_the_last_box_is_gone()
    {
        var hint = _scene.FindFirst<FieldHint>()!;
        var ui = UIManager.Of(_scene)!;
        bool AnyToolShown() => ui.toolButtons.Any(b => b != null && b.isActiveAndEnabled);
        HarvestEveryTile();

        // Up the middle column to its second row: two boxes taken, ten stay.
        Place(new Vector3(ColumnX(1), 0f, RowZ(0) - 2.5f));
        Walk(new Vector3(ColumnX(1), 0f, RowZ(1)));
        Assert.Equal(10, FieldHint.BoxesLeft(_field));
        Assert.True(hint.panel!.activeSelf);
        Assert.Equal("Pick up the boxes first: 10 left", hint.line!.text);
        Assert.False(AnyToolShown());

        // Out of the field the hint goes; back in, it is there again.
        Walk(new Vector3(ColumnX(1), 0f, RowZ(0) - 2.5f));
        Assert.False(hint.panel.activeSelf);
        Walk(new Vector3(ColumnX(1), 0f, RowZ(1)));
        Assert.True(hint.panel.activeSelf);

        // The last boxes taken (by whoever), the field is empty: the sow button instead of the hint.
        foreach (var tile in _field.cropTilesList.Where(t => t.IsHarvested()).ToList()) _field.ProductBoxGrapped(tile);
        Step(2);
        Assert.True(_field.IsEmpty());
        Assert.False(hint.panel.activeSelf);
        Assert.True(ui.toolButtons[(int)PlayerTool.Sow]!.isActiveAndEnabled);
    }
}
