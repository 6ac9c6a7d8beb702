using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;

namespace Farm.Game.Tests.Player;

/// <summary>
/// The whole field cycle played as a person would: the stick steers the player character over a
/// real field, the tool buttons are tapped on the overlay, and everything in between (trigger
/// volumes, the work clips' events, seed and water particles landing on the soil, the harvest
/// swing) is the engine's own.
/// </summary>
public sealed class FieldRunTests
{
    private const float Dt = PlayerRig.Dt;

    private sealed class Run : IDisposable
    {
        public readonly PlayerRig rig;
        public readonly CropField field;
        public readonly UiButton[] buttons = new UiButton[4];
        public readonly List<string> events = new();
        public float seconds;

        public Run()
        {
            GameObject? fieldObject = null;
            rig = new PlayerRig(new Vector3(0f, 0f, -3.5f), s =>
            {
                fieldObject = s.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, columns: 2, rows: 2), Vector3.Zero);
            });
            field = fieldObject!.GetComponent<CropField>()!;

            // The HUD's tool buttons, along the bottom right, each selecting the tool of its index.
            var selector = rig.player.GetComponent<PlayerToolSelector>()!;
            var hud = new GameObject("ToolButtons");
            for (var i = 1; i < buttons.Length; i++)
            {
                var go = new GameObject("Tool" + i, hud);
                var image = go.AddComponent<UiImage>();
                image.anchor = new Vector2(1f, 1f);
                image.pivot = new Vector2(1f, 1f);
                image.offset = new Vector2(-20f - (3 - i) * 110f, -20f);
                buttons[i] = go.AddComponent<UiButton>();
                var tool = i;
                buttons[i].onClick.AddListener(() => selector.SelectTool(tool));
                selector.toolImages[i] = image;
            }
            rig.scene.Add(hud);

            var notices = CropField.Events(rig.scene);
            notices.onFullySown += Sown;
            notices.onFullyWatered += Watered;
            notices.onFullyHarvested += Harvested;
        }

        private void Sown(CropField f) => events.Add("sown at " + seconds.ToString("0.0"));
        private void Watered(CropField f) => events.Add("watered at " + seconds.ToString("0.0"));
        private void Harvested(CropField f) => events.Add("harvested at " + seconds.ToString("0.0"));

        public void Step()
        {
            rig.Step();
            seconds += Dt;
        }

        /// <summary>Taps a tool button where it is drawn on the screen.</summary>
        public void Tap(PlayerTool tool)
        {
            var rect = buttons[(int)tool].element!.ScreenRectFor(rig.input.screenSize, null)!.Value;
            rig.input.PointerDown(rect.center);
            Step();
            rig.input.PointerUp();
            Step();
        }

        /// <summary>Steers towards <paramref name="target"/> (ground plane) until within 0.25 m.</summary>
        public void WalkTo(Vector3 target, float maxSeconds = 5f)
        {
            for (var t = 0f; t < maxSeconds; t += Dt)
            {
                var d = target - rig.player.transform.position;
                d.Y = 0f;
                if (d.Length() < 0.25f) break;
                var dir = Vector3.Normalize(d);
                rig.Stick(dir.X, dir.Z);
                Step();
            }
            rig.Stick(0f, 0f);
        }

        /// <summary>
        /// Walks laps of a circle round the field's centre, at half speed so that each lap meets
        /// the work clip at other points, until the field reaches <paramref name="state"/>.
        /// </summary>
        public bool WorkUntil(FieldState state, float maxSeconds)
        {
            const float radius = 0.8f;
            var until = seconds + maxSeconds;
            while (seconds < until && field.cropFieldState != state)
            {
                var p = rig.player.transform.position;
                var angle = MathF.Atan2(p.Z, p.X) + 0.6f;
                var target = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
                var d = target - p;
                d.Y = 0f;
                var dir = Vector3.Normalize(d) * 0.5f;
                rig.Stick(dir.X, dir.Z);
                Step();
            }
            rig.Stick(0f, 0f);
            return field.cropFieldState == state;
        }

        public void Dispose()
        {
            var notices = CropField.Events(rig.scene);
            notices.onFullySown -= Sown;
            notices.onFullyWatered -= Watered;
            notices.onFullyHarvested -= Harvested;
            rig.Dispose();
        }
    }

    [Fact]
    public void A_player_takes_a_small_field_from_empty_to_a_box_on_every_tile()
    {
        using var run = new Run();
        run.WalkTo(new Vector3(0.8f, 0f, 0f));
        Assert.True(run.field.IsEmpty());
        Assert.Equal(0, run.field.sownTileCount); // no tool yet: nothing thrown

        run.Tap(PlayerTool.Sow);
        Assert.Equal(PlayerTool.Sow, run.rig.player.GetComponent<PlayerSowAbility>()!.playerTool);
        Assert.True(run.WorkUntil(FieldState.Sown, 40f), $"sown {run.field.sownTileCount} of 4");
        Assert.Equal(1, run.rig.log.Count("field fully sown"));

        run.Tap(PlayerTool.Water);
        Assert.True(run.WorkUntil(FieldState.Watered, 40f), $"watered {run.field.wateredTileCount} of 4");

        run.Tap(PlayerTool.Harvest);
        Assert.True(run.WorkUntil(FieldState.Harvested, 40f), $"harvested {run.field.harvestedTileCount} of 4");
        Assert.Equal(4, run.rig.log.Count("harvest this tile"));

        for (var i = 0; i < 50; i++) run.Step(); // the last crop shrinks for a second

        Assert.Equal(3, run.events.Count);
        Assert.StartsWith("sown", run.events[0]);
        Assert.StartsWith("watered", run.events[1]);
        Assert.StartsWith("harvested", run.events[2]);
        Assert.Equal(4, run.rig.log.Count("harvest tile done"));
        foreach (var tile in run.field.cropTilesList)
        {
            Assert.True(tile.IsHarvested());
            var box = tile.instantiatedProductBox;
            Assert.True(GameObject.Exists(box));
            Assert.Equal(Tags.ProductBox, box!.tag);
            Assert.Same(FieldAssets.GrapeBox, box.GetComponent<ProductBox>()!.productData);
            Assert.True(box.GetComponent<ProductBox>()!.IsReadyToPick());
            Assert.Same(tile.transform, box.transform.parent!.parent);
            Assert.False(tile.instantiatedCrop!.gameObject.activeInHierarchy);
        }
        // The work layers are down again once each step was complete.
        var animation = run.rig.animation;
        for (var layer = 1; layer <= 3; layer++) Assert.Equal(0f, animation.GetLayerWeight(layer));
    }
}
