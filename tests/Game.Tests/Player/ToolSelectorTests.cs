/*
 * Checks tool selection from two sides. The first class calls SelectTool and the volume exits
 * directly on a small Kit, then reads the active tool, image colours, announced tools and log. The
 * second puts the real player into a PlayerRig scene, steers it with the stick into a grape field
 * and out again, and checks what the selector, the sow ability and the HUD hold at each stop.
 * Every test builds its own scene and ends it through a using declaration, so no state passes
 * between them.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;
using Farm.Game.Tests.Fields;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Player;

public sealed class ToolSelectorTests
{
    /// <summary>
    /// With an alpha of 0.4, a tint copied unchanged would differ from the expected
    /// Tint.WithAlpha(1f).
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.9f, 0.3f, 0.4f);

    private sealed class Kit : IDisposable
    {
        public readonly FieldFixture f = new(new System.Numerics.Vector3(0, 0, 0));
        /// <summary>
        /// Slot and tool number agree, so SelectTool(2) must colour images[2].
        /// </summary>
        public readonly UiImage[] images = new UiImage[4];
        public readonly Figure player;
        /// <summary>
        /// Announcements in the order they came, repeats included, so a missing or doubled event
        /// shows.
        /// </summary>
        public readonly List<PlayerTool> heard = new();

        /// <summary>
        /// The images must be filled before Figure receives the array, and the subscription comes
        /// last because player.selector exists only once Figure is built.
        /// </summary>
        public Kit()
        {
            var hud = new GameObject("Hud");
            for (var i = 0; i < images.Length; i++) images[i] = new GameObject("Tool" + i, hud).AddComponent<UiImage>();
            f.scene.Add(hud);
            player = new Figure(f.scene, Constants.PlayerTag, images, selector => selector.selectedToolColor = Tint);
            player.selector!.onToolSelected += heard.Add;
        }

        public PlayerToolSelector selector => player.selector!;
        public Color[] colours() => Array.ConvertAll(images, i => i.color);
        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Selecting_tints_only_that_tools_image_opaquely_announces_it_and_logs_it()
    {
        using var k = new Kit();

        k.selector.SelectTool(2);

        var tint = Tint.WithAlpha(1f);
        Assert.Equal(PlayerTool.Water, k.selector.activeTool);
        Assert.Equal(new[] { Color.White, Color.White, tint, Color.White }, k.colours());
        Assert.Equal(new[] { PlayerTool.Water }, k.heard);
        Assert.Equal(1, k.f.log.Count("active tool : Water"));

        k.selector.SelectTool(3);
        Assert.Equal(new[] { Color.White, Color.White, Color.White, tint }, k.colours());
        // No None stands between the two tools: a direct switch is one announcement, not a
        // deselection followed by a selection.
        Assert.Equal(new[] { PlayerTool.Water, PlayerTool.Harvest }, k.heard);
        Assert.Equal(1, k.f.log.Count("active tool : Harvest"));
    }

    [Fact]
    public void Pressing_the_selected_tool_again_deselects_without_a_log_line()
    {
        using var k = new Kit();
        k.selector.SelectTool(1);

        k.selector.SelectTool(1);

        Assert.Equal(PlayerTool.None, k.selector.activeTool);
        Assert.All(k.colours(), c => Assert.Equal(Color.White, c));
        Assert.Equal(new[] { PlayerTool.Sow, PlayerTool.None }, k.heard);
        // The single line comes from the first press.
        Assert.Single(k.f.log.lines, l => l.StartsWith("active tool : "));
        // Reads the tool through the sow ability, to see that None reached it as well as the
        // selector.
        Assert.Equal(PlayerTool.None, k.player.sow.playerTool);
    }

    [Fact]
    public void Leaving_a_field_always_deselects_and_other_volumes_change_nothing()
    {
        using var k = new Kit();
        k.selector.SelectTool(3);
        var other = new GameObject("Shop") { tag = Tags.GrapeRetailShop }.AddComponent<BoxCollider>();
        k.f.scene.Add(other.gameObject);

        k.player.Exit(other);
        Assert.Equal(PlayerTool.Harvest, k.selector.activeTool);

        k.player.Exit(k.f.volume);
        Assert.Equal(PlayerTool.None, k.selector.activeTool);
        Assert.Equal(Color.White, k.images[3].color);

        // Leaving again with no tool still announces the deselection.
        k.player.Exit(k.f.volume);
        Assert.Equal(new[] { PlayerTool.Harvest, PlayerTool.None, PlayerTool.None }, k.heard);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void Values_that_name_no_tool_are_ignored(int index)
    {
        // A tool is chosen first so that an ignored value can be told from a deselection: Sow must
        // stay and heard must keep one entry. Of the values tried, -1 and 4 lie just outside slots
        // 0 to 3.
        using var k = new Kit();
        k.selector.SelectTool(1);

        k.selector.SelectTool(index);

        Assert.Equal(PlayerTool.Sow, k.selector.activeTool);
        Assert.Equal(new[] { PlayerTool.Sow }, k.heard);
    }
}

public sealed class ToolSelectorWalkTests
{
    [Fact]
    public void Walking_about_inside_a_field_keeps_the_tool_and_walking_out_drops_it()
    {
        GameObject? fieldObject = null;
        // PlayerRig runs this callback before it adds the player and loads the scene, so the field
        // is there from the first frame.
        using var rig = new PlayerRig(new Vector3(0f, 0f, -4f),
            s => fieldObject = s.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, 2, 2), Vector3.Zero));
        var selector = rig.player.GetComponent<PlayerToolSelector>()!;
        var heard = new List<PlayerTool>();
        // Stepping before subscribing keeps anything announced while the scene starts out of
        // heard.
        rig.Step();
        selector.onToolSelected += heard.Add;

        rig.Stick(0f, 1f);
        rig.Steps(24); // about 2.7 m north: well inside the field
        selector.SelectTool((int)PlayerTool.Sow);
        rig.Stick(1f, 0f);
        rig.Steps(4);  // east, still inside
        Assert.Equal(PlayerTool.Sow, selector.activeTool);

        rig.Stick(0f, -1f);
        // 30 frames of 0.025 s are 0.75 s, against 0.6 s on the way in, so the walk ends beyond
        // the edge it came through.
        rig.Steps(30); // back out to the south

        Assert.Equal(PlayerTool.None, selector.activeTool);
        Assert.Equal(new[] { PlayerTool.Sow, PlayerTool.None }, heard);
        Assert.Null(rig.player.GetComponent<PlayerSowAbility>()!.currentCropField);
        Assert.True(fieldObject!.GetComponent<CropField>()!.IsEmpty());
    }

    [Fact]
    public void The_hud_shows_the_buttons_of_the_field_on_walking_in_and_hides_them_on_walking_out()
    {
        GameObject? fieldObject = null;
        GameObject? container = null;
        var buttons = new GameObject[4];
        // The locals above are assigned by this callback during the constructor call, so they are
        // filled once rig exists.
        using var rig = new PlayerRig(new Vector3(0f, 0f, -4f), s =>
        {
            fieldObject = s.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, 2, 2), Vector3.Zero);
            var hud = new GameObject("Hud");
            container = new GameObject("ToolButtons", hud);
            var ui = hud.AddComponent<UIManager>();
            ui.toolButtonsContainer = container;
            for (var i = 0; i < 4; i++)
            {
                buttons[i] = new GameObject("Tool" + i, container);
                buttons[i].AddComponent<UiImage>();
                ui.toolButtons[i] = buttons[i].AddComponent<UiButton>();
            }
            // The HUD joins the scene only after its container and buttons are wired to the
            // manager.
            s.Add(hud);
        });
        rig.Step();
        Assert.False(container!.activeSelf);

        rig.Stick(0f, 1f);
        rig.Steps(24);

        Assert.True(container.activeSelf);
        // On a newly spawned field only sowing is offered: slot 1 shows, slots 2 and 3 stay
        // hidden.
        Assert.Equal(new[] { true, false, false }, new[] { buttons[1].activeSelf, buttons[2].activeSelf, buttons[3].activeSelf });
        Assert.Same(fieldObject!.GetComponent<CropField>(), UIManager.Of(rig.scene)!.currentCropField);

        rig.Stick(0f, -1f);
        rig.Steps(30);

        Assert.False(container.activeSelf);
        Assert.False(UIManager.Of(rig.scene)!.AreToolButtonsShouldBeOn);
    }
}
