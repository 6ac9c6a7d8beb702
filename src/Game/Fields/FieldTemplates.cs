using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>
/// Builders of the field objects the farm places: grape fields of tiles, the grape vine that
/// grows on a tile and the grape box a harvest leaves.
/// </summary>
public static class FieldTemplates
{
    public static readonly Color GrapePurple = CarryTemplates.GrapePurple;
    public static readonly Color VineGreen = Color.FromBytes(70, 150, 60);
    public static readonly Color BedBrown = Color.FromBytes(105, 72, 45);
    public static readonly Color SoilBrown = Color.FromBytes(176, 130, 86);

    /// <summary>Height in metres of a field's volume: tall enough that a walking figure stands in it.</summary>
    public const float FieldVolumeHeight = 1.6f;

    /// <summary>Metres the field's volume reaches beyond its outer tiles on every side.</summary>
    public const float VolumeMargin = 0.5f;

    /// <summary>A vine as freshly sown (about 0.5 m tall); watering grows it to twice that.</summary>
    public static readonly Template GrapeVine = new("GrapeVine", BuildVine);

    /// <summary>A purple box (tag "ProductBox") with a trigger volume, carrying the grape product data.</summary>
    public static readonly Template GrapeBox = CarryTemplates.GrapeBoxTemplate;

    /// <summary>The grape field of the design: 3 columns by 4 rows of 1.4 m tiles on a 1.6 m pitch.</summary>
    public static Template GrapeField(UnitType unitType, int columns = 3, int rows = 4,
        float tileSize = 1.4f, float tilePitch = 1.6f) =>
        new("GrapeField", root => BuildField(root, unitType, columns, rows, tileSize, tilePitch,
            FieldAssets.GrapeCrop, GrapeBox));

    /// <summary>
    /// Fills <paramref name="root"/> with a field: the root is the field's volume (tag "CropField",
    /// a trigger box over the tiles, the <see cref="CropField"/>); "Tiles" holds the tiles in rows
    /// from south to north, west to east, each with its soil (its own material) and its "Crops"
    /// child; "SeedTarget" is a thin trigger just above the soil that seeds and water land on.
    /// </summary>
    public static CropField BuildField(GameObject root, UnitType unitType, int columns, int rows,
        float tileSize, float tilePitch, CropData cropData, Template product)
    {
        root.tag = Tags.CropField;
        var width = columns * tilePitch;
        var depth = rows * tilePitch;

        // The volume reaches a margin beyond the tiles, so walking along the outer tiles is not leaving.
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(width + 2f * VolumeMargin, FieldVolumeHeight, depth + 2f * VolumeMargin);
        volume.center = new Vector3(0f, FieldVolumeHeight * 0.5f, 0f);

        var bed = new GameObject("Bed", root);
        MeshRenderer.Add(bed, MeshShape.Box, new Vector3(width + 0.2f, 0.02f, depth + 0.2f), BedBrown,
            new Vector3(0f, 0.01f, 0f));

        var tiles = new GameObject("Tiles", root);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var tileObject = new GameObject($"Tile{r}_{c}", tiles);
                tileObject.transform.localPosition = new Vector3(
                    (c - (columns - 1) * 0.5f) * tilePitch, 0f, (r - (rows - 1) * 0.5f) * tilePitch);
                var soil = MeshRenderer.Add(tileObject, MeshShape.Box, new Vector3(tileSize, 0.04f, tileSize),
                    Color.White, new Vector3(0f, 0.02f, 0f));
                soil.material.name = "Soil";
                // The tile's tint (white when dry, dark when watered) colours the soil's own brown.
                soil.material.baseColor = SoilBrown;
                soil.material.opaque = true;
                var tile = tileObject.AddComponent<CropTile>();
                tile.tileRenderer = soil;
                tile.cropParent = new GameObject("Crops", tileObject).transform;
            }
        }

        var target = new GameObject("SeedTarget", root);
        var hitBox = target.AddComponent<BoxCollider>();
        hitBox.isTrigger = true;
        hitBox.particleTarget = true;
        hitBox.size = new Vector3(width, 0.1f, depth);
        hitBox.center = new Vector3(0f, 0.05f, 0f);

        var field = root.AddComponent<CropField>();
        field.tilesParent = tiles.transform;
        field.unitType = unitType;
        field.cropData = cropData;
        field.fieldsProductGO = product;
        return field;
    }

    private static void BuildVine(GameObject root)
    {
        root.AddComponent<Crop>();
        var stem = new GameObject("Stem", root);
        MeshRenderer.Add(stem, MeshShape.Cylinder, new Vector3(0.05f, 0.42f, 0.05f), Color.FromBytes(95, 70, 40),
            new Vector3(0f, 0.21f, 0f));
        var leaves = new GameObject("Leaves", root);
        MeshRenderer.Add(leaves, MeshShape.Sphere, new Vector3(0.34f, 0.18f, 0.3f), VineGreen, new Vector3(-0.05f, 0.42f, 0f));
        var leaves2 = new GameObject("Leaves2", root);
        MeshRenderer.Add(leaves2, MeshShape.Sphere, new Vector3(0.26f, 0.14f, 0.24f), VineGreen, new Vector3(0.09f, 0.34f, 0.04f));
        // Bunches hang below the leaves, pointing down, on two sides.
        Vector3[] bunches = { new(0.13f, 0.3f, -0.1f), new(-0.14f, 0.29f, 0.1f), new(0.02f, 0.27f, 0.15f) };
        for (var i = 0; i < bunches.Length; i++)
        {
            var bunch = new GameObject("Grapes" + i, root);
            bunch.transform.localPosition = bunches[i];
            bunch.transform.localRotation = MathX.Euler(180f, 0f, 0f);
            MeshRenderer.Add(bunch, MeshShape.Cone, new Vector3(0.12f, 0.17f, 0.12f), GrapePurple);
        }
    }
}
