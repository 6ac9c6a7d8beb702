using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Fields;

namespace Farm.Game.Tests.Fields;

/// <summary>
/// A loaded scene with one crop field whose tiles stand where a test puts them, and a record of the
/// field's four announcements. Disposing ends the scene.
/// </summary>
internal sealed class FieldFixture : IDisposable
{
    public const float Dt = 0.025f;

    public readonly Scene scene = new();
    public readonly CropField field;
    public readonly List<CropTile> tiles = new();
    public readonly List<string> events = new();

    public static readonly Template TestCrop = new("TestCrop", go =>
    {
        go.AddComponent<Crop>();
        MeshRenderer.Add(go, MeshShape.Sphere, new Vector3(0.3f), Color.Green);
    });

    public static readonly ProductData TestProduct = new() { productType = ProductType.GrapeBox, productPrice = 3 };

    public static readonly Template TestBox = new("TestBox", go =>
    {
        go.tag = Tags.ProductBox;
        go.AddComponent<ProductBox>().productData = TestProduct;
    });

    public FieldFixture(params Vector3[] tilePositions) : this(UnitType.grapeField1, tilePositions) { }

    public FieldFixture(UnitType unit, params Vector3[] tilePositions)
    {
        (field, volume) = BuildField("Field", unit, tilePositions, tiles);
        scene.Add(field.gameObject);

        var notices = CropField.Events(scene);
        notices.onFullySown += Sown;
        notices.onFullyWatered += Watered;
        notices.onFullyHarvested += Harvested;
        notices.onFullyGrabbed += Grabbed;

        scene.Load();
        scene.Step(Dt);
    }

    /// <summary>
    /// Sows and waters every tile of a field at once, then starts its harvest with a cutting
    /// sphere of the given scale at the field's centre (a test steps the scene for the crops to
    /// shrink away and the boxes to appear).
    /// </summary>
    public static void GrowAndHarvestAll(CropField field, Scene scene, float reach)
    {
        var points = field.cropTilesList.ConvertAll(t => t.transform.position).ToArray();
        field.SeedsCollidedCallBack(points);
        field.WaterCollidedCallBack(points);
        var sphere = new GameObject("Sphere");
        sphere.transform.position = field.transform.position;
        sphere.transform.localScale = new Vector3(reach);
        scene.Add(sphere);
        field.HarvestIt(sphere.transform);
    }

    /// <summary>The field's volume (tag "CropField"), as a body walking in meets it.</summary>
    public readonly BoxCollider volume;

    /// <summary>Adds another field to the running scene; it gathers its tiles on the next frame.</summary>
    public (CropField field, BoxCollider volume, List<CropTile> tiles) AddField(UnitType unit, params Vector3[] tilePositions)
    {
        var list = new List<CropTile>();
        var (other, otherVolume) = BuildField("Field2", unit, tilePositions, list);
        scene.Add(other.gameObject);
        scene.Step(Dt);
        return (other, otherVolume, list);
    }

    private static (CropField, BoxCollider) BuildField(string name, UnitType unit, Vector3[] tilePositions, List<CropTile> into)
    {
        var root = new GameObject(name) { tag = Tags.CropField };
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(10, 2, 10);
        var tilesParent = new GameObject("Tiles", root);
        foreach (var p in tilePositions)
        {
            var t = new GameObject("Tile", tilesParent);
            t.transform.position = p;
            var tile = t.AddComponent<CropTile>();
            tile.tileRenderer = MeshRenderer.Add(t, MeshShape.Box, new Vector3(1, 0.04f, 1), Color.White);
            tile.cropParent = new GameObject("Crops", t).transform;
            into.Add(tile);
        }
        var f = root.AddComponent<CropField>();
        f.tilesParent = tilesParent.transform;
        f.unitType = unit;
        f.cropData = new CropData { cropPrefab = TestCrop };
        f.fieldsProductGO = TestBox;
        return (f, box);
    }

    public MemoryLog log => (MemoryLog)scene.log;

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) scene.Step(Dt);
    }

    /// <summary>Steps whole seconds of frames (plus one, for end-of-frame destruction).</summary>
    public void Seconds(float seconds) => Steps((int)MathF.Ceiling(seconds / Dt) + 1);

    public FieldState[] TileStates()
    {
        var s = new FieldState[tiles.Count];
        for (var i = 0; i < s.Length; i++) s[i] = tiles[i].cropTileState;
        return s;
    }

    public void SowAll() => field.SeedsCollidedCallBack(Positions());
    public void WaterAll() => field.WaterCollidedCallBack(Positions());

    public Vector3[] Positions()
    {
        var p = new Vector3[tiles.Count];
        for (var i = 0; i < p.Length; i++) p[i] = tiles[i].transform.position;
        return p;
    }

    /// <summary>A sphere transform at <paramref name="centre"/> whose local scale x is <paramref name="radius"/>.</summary>
    public Transform Sphere(Vector3 centre, float radius)
    {
        var go = new GameObject("Sphere");
        go.transform.position = centre;
        go.transform.localScale = new Vector3(radius);
        scene.Add(go);
        return go.transform;
    }

    private void Sown(CropField f) => events.Add(f == field ? "sown" : "sown(other)");
    private void Watered(CropField f) => events.Add(f == field ? "watered" : "watered(other)");
    private void Harvested(CropField f) => events.Add(f == field ? "harvested" : "harvested(other)");
    private void Grabbed(UnitType u) => events.Add("grabbed:" + u);

    public void Dispose()
    {
        var notices = CropField.Events(scene);
        notices.onFullySown -= Sown;
        notices.onFullyWatered -= Watered;
        notices.onFullyHarvested -= Harvested;
        notices.onFullyGrabbed -= Grabbed;
        scene.End();
    }
}
