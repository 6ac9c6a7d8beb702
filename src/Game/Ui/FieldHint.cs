using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Ui;

/// <summary>
/// Says why no tool shows in a harvested field: a field is sown again only once its last box is
/// picked up, so while the player stands in one whose boxes still lie there, a line under the
/// counters says so and counts the boxes left.
/// </summary>
public sealed class FieldHint : Component
{
    public UIManager? ui;

    /// <summary>The hint's pill and its line; hidden unless the player stands in a harvested field.</summary>
    public GameObject? panel;
    public UiText? line;

    public const string PickUpFirst = "Pick up the boxes first";

    /// <summary>The count the line shows now (-1 when hidden).</summary>
    public int shownCount { get; private set; } = -1;

    /// <summary>The line for each count, made the first time it shows.</summary>
    private string?[] _lines = new string?[16];

    protected override void Update()
    {
        var field = ui is { AreToolButtonsShouldBeOn: true } ? ui.currentCropField : null;
        var left = field != null && field.IsHarvested() ? BoxesLeft(field) : 0;
        if (left == 0)
        {
            if (shownCount < 0) return;
            shownCount = -1;
            panel?.SetActive(false);
            return;
        }
        if (left == shownCount) return;
        shownCount = left;
        if (line != null) line.text = LineFor(left);
        panel?.SetActive(true);
    }

    /// <summary>Boxes still lying on the field's tiles.</summary>
    public static int BoxesLeft(CropField field)
    {
        var n = 0;
        var tiles = field.cropTilesList;
        for (var i = 0; i < tiles.Count; i++)
            if (tiles[i].IsHarvested()) n++;
        return n;
    }

    private string LineFor(int left)
    {
        if (left >= _lines.Length) Array.Resize(ref _lines, left + 1);
        return _lines[left] ??= $"{PickUpFirst}: {left} left";
    }

    /// <summary>Adds the hint (hidden) to the HUD under <paramref name="hudRoot"/>, in the top-left corner.</summary>
    public static FieldHint Build(GameObject hudRoot, UIManager ui)
    {
        var root = new GameObject("FieldHint", hudRoot);
        var hint = root.AddComponent<FieldHint>();
        hint.ui = ui;

        var panel = new GameObject("Panel", root);
        var image = panel.AddComponent<UiImage>();
        // In the top-left corner under the counters: the field around the player stays in sight, and
        // so does the farm ahead at the top of the screen.
        image.anchor = Vector2.Zero;
        image.pivot = Vector2.Zero;
        image.offset = new Vector2(HudTemplates.CoinCounterAt.X, HudTemplates.TopBandHeight);
        image.size = new Vector2(340f, 46f);
        image.color = HudTemplates.PanelColor;
        image.roundness = 1f;
        image.sortOrder = 2;

        var line = new GameObject("Line", panel).AddComponent<UiText>();
        line.anchor = new Vector2(0.5f, 0.5f);
        line.size = new Vector2(328f, 40f);
        line.fontSize = 22f;
        line.color = Color.FromBytes(255, 230, 90);
        line.sortOrder = 3;
        hint.panel = panel;
        hint.line = line;
        panel.SetActive(false);
        return hint;
    }
}
