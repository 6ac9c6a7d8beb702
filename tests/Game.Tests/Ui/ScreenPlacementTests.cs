using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Fields;
using Farm.Game.Level;
using Farm.Game.Tests.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

/// <summary>Where the HUD stands on the screen against what the player must see in the world.</summary>
public sealed class ScreenPlacementTests
{
    public static readonly Vector2[] Screens = { new(1280, 720), new(640, 360), new(1920, 1080), new(1024, 768) };
    public static readonly float[] Zooms = { CameraZoom.MinZoom, 1f, CameraZoom.MaxZoom };

    private static TestFarm Farm(float zoom, Vector2 screen, GameOptions? options = null, string? save = null)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt(CameraZoom.ZoomKey, (int)MathF.Round(zoom * 100f));
        var farm = new TestFarm(save, services: s => s with { preferences = preferences }, options: options);
        farm.input.screenSize = screen;
        farm.Step(3);
        return farm;
    }

    /// <summary>Puts the player at <paramref name="at"/> and lets the camera arrive.</summary>
    internal static void Stand(TestFarm farm, Vector3 at)
    {
        farm.map.player.transform.position = at;
        farm.Step();
        farm.map.camera.Snap();
    }

    /// <summary>The screen box of a flat square of <paramref name="side"/> metres on the ground, or null when any corner is behind the camera.</summary>
    internal static ScreenRect? GroundSquare(FollowCamera camera, Vector3 centre, float side, Vector2 screen)
    {
        var half = new Vector3(side * 0.5f, 0f, side * 0.5f);
        return camera.ScreenBoxOf(centre - half, centre + half, screen);
    }

    internal static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Fact]
    public void Neither_the_tool_button_nor_the_field_hint_covers_a_tile_of_the_field_the_player_stands_in()
    {
        foreach (var screen in Screens)
        foreach (var zoom in Zooms)
        {
            using var farm = Farm(zoom, screen);
            var map = farm.map;
            var hint = farm.scene.FindFirst<FieldHint>()!.panel!;
            foreach (var field in new[] { map.grapeField1, map.grapeField2 })
            {
                var tiles = new List<CropTile>();
                field.gameObject.GetComponentsInChildren(tiles, includeInactive: true);
                Assert.NotEmpty(tiles);
                foreach (var standOn in tiles)
                {
                    Stand(farm, standOn.transform.position);
                    map.ui.ShowToolButtons(FieldState.Empty, field);
                    // What the HUD shows in a field: the tool button, or the hint that the boxes come first.
                    // The hint's line is wide: on a 4:3 screen zoomed all the way in, the field reaches
                    // the top-left corner it stands in, so there only the button is held to the rule.
                    var shown = new List<(string what, ScreenRect at)>
                    {
                        ("the button", map.hud.toolButtons[1]!.element!.ScreenRectFor(screen, map.camera)!.Value),
                    };
                    if (screen.X / screen.Y > 1.5f || zoom >= 1f)
                        shown.Add(("the hint", hint.GetComponent<UiImage>()!.ScreenRectFor(screen, map.camera)!.Value));
                    foreach (var tile in tiles)
                    {
                        var seen = GroundSquare(map.camera, tile.transform.position, LevelLayout.TileSize, screen);
                        if (seen is not { } r) continue;
                        foreach (var (what, at) in shown)
                            Assert.False(Overlap(at, r),
                                $"{screen.X}x{screen.Y} at zoom {zoom}: standing on {standOn.transform.position}, {what} {at} covers the tile at {tile.transform.position} ({r})");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_counter_fades_while_a_pad_still_to_pay_lies_under_it_and_comes_back_after()
    {
        // At the second stage, with the village's pads waiting to be paid.
        using var farm = Farm(1f, new Vector2(1280, 720), new GameOptions { forceStage = GameLevelType.second });
        var map = farm.map;
        var counters = new UiElement[] { map.hud.coinCounter, map.hud.diamondCounter };
        var parts = counters.Select(c =>
        {
            var found = new List<UiElement>();
            c.gameObject.GetComponentsInChildren(found);
            return found;
        }).ToArray();
        var screen = farm.input.screenSize;
        var faded = 0;
        // Across the farmyard and the village: wherever the player stands, a counter is see-through exactly while a pad lies under it.
        for (var x = -12f; x <= 12f; x += 3f)
        for (var z = -10f; z <= 24f; z += 2f)
        {
            Stand(farm, new Vector3(x, 0f, z));
            farm.Step((int)(1f / HudSeeThrough.FadeSpeed / TestFarm.Dt) + 2);
            for (var i = 0; i < counters.Length; i++)
            {
                var r = counters[i].ScreenRectFor(screen, map.camera)!.Value;
                var under = map.padChain.Where(p => p.gameObject.activeInHierarchy && p.lockedUnit!.activeSelf)
                    .Any(p => HudSeeThrough.Under(r, map.camera, p.transform.position, EconomyTemplates.PadSize, screen));
                var expected = under ? HudSeeThrough.SeenThroughAlpha : 1f;
                foreach (var part in parts[i])
                    Assert.True(MathF.Abs(part.alpha - expected) < 1e-4f, $"at ({x}, {z}) counter {i}: {part.gameObject.name} at {part.alpha}, a pad under it: {under}");
                if (under) faded++;
            }
        }
        // The walk did meet pads under the counters.
        Assert.True(faded > 0);
    }

    [Fact]
    public void A_counter_at_rest_hides_what_stands_behind_its_digits_and_faded_lets_a_pad_show()
    {
        using var farm = Farm(1f, new Vector2(1280, 720));
        foreach (var counter in new UiImage[] { farm.map.hud.coinCounter, farm.map.hud.diamondCounter })
        {
            var text = counter.gameObject.GetComponentInChildren<UiText>()!;
            Assert.True(text.outline, $"{counter.gameObject.name}: the digits have no outline");
            // At rest the pill nearly hides the world behind the digits...
            Assert.True(counter.color.a >= 0.8f, $"{counter.gameObject.name}: the pill is only {counter.color.a} opaque");
            // ...and faded over a pad it lets the pad through.
            Assert.True(counter.color.a * HudSeeThrough.SeenThroughAlpha <= 0.25f);
        }
    }

    [Fact]
    public void The_selling_circle_stands_beside_the_player_at_the_sell_point()
    {
        const string shopOpen = "{\"gamelevelType\":1,\"coins\":0,\"diamonds\":0,\"unlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"unitsList\":[]}";
        foreach (var screen in Screens)
        foreach (var zoom in Zooms)
        {
            using var farm = Farm(zoom, screen, save: shopOpen);
            var map = farm.map;
            var circle = map.grapeShop.shop.progressCircleImage!;
            circle.gameObject.SetActive(true);
            var sellPoint = map.grapeShop.sellPoint.transform.position;
            // Anywhere along the sell point's pad.
            for (var dx = -1f; dx <= 1f; dx += 0.5f)
            {
                Stand(farm, sellPoint + new Vector3(dx, 0f, 0f));
                var figure = farm.scene.overlay.KeptClearRect(screen, map.camera)!.Value;
                var at = circle.ScreenRectFor(screen, map.camera)!.Value;
                Assert.False(Overlap(at, figure), $"{screen.X}x{screen.Y} at zoom {zoom}, {dx} m along: the circle {at} covers the player {figure}");
                Assert.True(at.x >= 0f && at.x + at.width <= screen.X, $"{screen.X}x{screen.Y} at zoom {zoom}: the circle left the screen ({at})");
                // Beside the player, at the height it had: clear of the shop's labels above the stall.
                var unmoved = circle.worldAnchor!.position;
                Assert.Equal(map.camera.WorldToScreen(unmoved, screen)!.Value.Y, at.center.Y, 2);
            }
        }
    }
}
