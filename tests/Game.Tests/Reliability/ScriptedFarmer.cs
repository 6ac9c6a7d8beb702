using System.Numerics;
using Farm.Engine;
using Farm.Game.Level;
using Farm.Game.Level.Autoplay;

namespace Farm.Game.Tests.Reliability;

/// <summary>
/// A plain scripted player for the soak, playing only through the input a person uses (the stick
/// and taps on the overlay): it pays the first pad of the chain it can afford, else works the
/// first grape field through sowing, watering and harvesting with the tool buttons, picks the
/// boxes up, unloads them at the grape shop, sells them from the shop's sell point while the shop
/// has no seller, and walks over the coin grids of the shops that hold coins. It is no good
/// player, only a steady one.
/// </summary>
internal sealed class ScriptedFarmer
{
    private readonly Scene _scene;
    private readonly FarmMap _map;
    private readonly ScriptedInput _input;
    private readonly Steering _steering;
    private IEnumerator<int> _plan;

    public ScriptedFarmer(Scene scene, FarmMap map, ScriptedInput input)
    {
        _scene = scene;
        _map = map;
        _input = input;
        _steering = new Steering(scene, input);
        _plan = Plan().GetEnumerator();
    }

    /// <summary>Pads paid while this player stood on them.</summary>
    public int padsPaid { get; private set; }

    /// <summary>Fields taken from empty to harvested.</summary>
    public int harvests { get; private set; }

    /// <summary>Sets the input for the next frame; call before every step.</summary>
    public void Think()
    {
        if (!_plan.MoveNext())
        {
            _plan = Plan().GetEnumerator();
            _plan.MoveNext();
        }
    }

    /// <summary>Lets go of the stick.</summary>
    public void Retire() => _steering.Release();

    private Vector3 me => _map.player.transform.position;

    private BagController? bag => _map.player.GetComponent<BagController>();

    private IEnumerable<int> Plan()
    {
        while (true)
        {
            if (AffordablePad() is { } pad)
            {
                foreach (var f in Pay(pad)) yield return f;
                continue;
            }
            foreach (var f in WorkField(_map.grapeField1)) yield return f;
            foreach (var f in SellGrapes()) yield return f;
            foreach (var f in CollectCoins()) yield return f;
            yield return 0;
        }
    }

    // ---- pads ----

    private LockedUnitController? AffordablePad()
    {
        var coins = CoinManager.instance?.coins ?? 0;
        var diamonds = DiamondManager.instance?.diamonds ?? 0;
        foreach (var pad in _map.padChain)
        {
            if (!pad.gameObject.activeInHierarchy || pad.isPricePaid) continue;
            var wallet = pad.spendElementType == SpendElementType.diamond ? diamonds : coins;
            if (wallet < pad.remainingPrice) continue;
            if (_scene.navigation.IsReachable(me, pad.transform.position)) return pad;
        }
        return null;
    }

    private IEnumerable<int> Pay(LockedUnitController pad)
    {
        foreach (var f in WalkTo(pad.transform.position, 0.3f, 40f)) yield return f;
        if (pad.isPricePaid) yield break; // it was paid already (a pad shown this frame opens on its first)
        var frames = (int)((pad.letPlayerSpendMoneyAfterThatSeconds + pad.remainingPrice * 0.03f + 4f) / 0.025f);
        for (var i = 0; i < frames && !pad.isPricePaid; i++) yield return 0;
        if (pad.isPricePaid) padsPaid++;
        // Step off, so that the pad is left for good.
        foreach (var f in WalkTo(pad.transform.position + new Vector3(0f, 0f, -2.5f), 0.4f, 5f)) yield return f;
    }

    // ---- the field ----

    private IEnumerable<int> WorkField(CropField field)
    {
        var centre = field.transform.position;
        foreach (var f in WalkTo(centre, 0.6f, 40f)) yield return f;
        var wasHarvested = field.IsHarvested();
        for (var step = 0; step < 3 && !field.IsHarvested(); step++)
        {
            var state = field.cropFieldState;
            var tool = state switch { FieldState.Empty => PlayerTool.Sow, FieldState.Sown => PlayerTool.Water, _ => PlayerTool.Harvest };
            var button = _map.hud.toolButtons[(int)tool];
            if (button != null && button.isActiveAndEnabled)
                foreach (var f in Tap(button)) yield return f;
            foreach (var f in Sweep(field, () => field.cropFieldState != state, 60f)) yield return f;
        }
        if (!field.IsHarvested()) yield break;
        if (!wasHarvested) harvests++;
        foreach (var tile in field.cropTilesList)
        {
            if (bag is { } b && !b.IsEmptySpace()) break;
            if (!GameObject.Exists(tile.instantiatedProductBox)) continue;
            foreach (var f in WalkTo(tile.transform.position, 0.25f, 8f)) yield return f;
            foreach (var f in Wait(0.3f)) yield return f;
        }
    }

    /// <summary>
    /// Walks over the tiles at half speed, column by column, up one and down the next, until
    /// <paramref name="done"/> or the time is up.
    /// </summary>
    private IEnumerable<int> Sweep(CropField field, Func<bool> done, float seconds)
    {
        var route = field.cropTilesList.Select(t => t.transform.position)
            .OrderBy(p => MathF.Round(p.X, 1)).ThenBy(p => p.Z).ToList();
        var columns = route.GroupBy(p => MathF.Round(p.X, 1)).Select((g, i) => i % 2 == 0 ? g.ToList() : g.Reverse().ToList()).ToList();
        route = columns.SelectMany(c => c).ToList();
        var next = 0;
        for (var t = 0f; t < seconds && !done(); t += 0.025f)
        {
            var d = route[next] - me;
            d.Y = 0f;
            if (d.Length() < 0.3f)
            {
                next = (next + 1) % route.Count;
                if (next == 0) route.Reverse();
                continue;
            }
            var dir = Vector3.Normalize(d) * 0.5f;
            _input.gamepadStick = new Vector2(dir.X, dir.Z);
            yield return 0;
        }
        _steering.Release();
    }

    // ---- selling ----

    private IEnumerable<int> SellGrapes()
    {
        var shopPad = _map.Pad(LockedUnitType.lockedGrapeShop1);
        if (!shopPad.isPricePaid) yield break;
        var shop = _map.grapeShop;
        if (bag is { storedProductCount: > 0 })
        {
            foreach (var f in WalkTo(shop.root.transform.position + new Vector3(-2.4f, 0f, 0f), 0.4f, 40f)) yield return f;
            foreach (var f in Wait(3f)) yield return f;
        }
        if (shop.shop.hasSellerEmployee || Stock(shop.shop) == 0) yield break;
        foreach (var f in WalkTo(shop.sellPoint.transform.position, 0.3f, 40f)) yield return f;
        for (var t = 0f; t < 60f && Stock(shop.shop) > 0; t += 0.025f) yield return 0;
    }

    private static int Stock(RetailShopController shop) => shop.mainProduct?.storedProductCount ?? 0;

    private IEnumerable<int> CollectCoins()
    {
        foreach (var parts in new[] { _map.grapeShop, _map.wineShop, _map.cheeseShop, _map.bar })
        {
            var grid = parts.coinGrid;
            if (!grid.gameObject.activeInHierarchy || grid.totalProductCountOnGrid == 0) continue;
            var at = grid.transform.parent!.position + new Vector3(0.5f, 0f, 0.5f);
            if (!_scene.navigation.IsReachable(me, at)) continue;
            foreach (var f in WalkTo(at, 0.5f, 40f)) yield return f;
            foreach (var f in Wait(2f)) yield return f;
        }
    }

    // ---- moves ----

    private IEnumerable<int> WalkTo(Vector3 goal, float radius, float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.025f)
        {
            if (_steering.GoTo(me, goal, radius)) yield break;
            yield return 0;
        }
        _steering.Release();
    }

    private IEnumerable<int> Wait(float seconds)
    {
        _steering.Release();
        for (var t = 0f; t < seconds; t += 0.025f) yield return 0;
    }

    private IEnumerable<int> Tap(UiButton button)
    {
        _steering.Release();
        var rect = button.element!.ScreenRectFor(_input.screenSize, _scene.mainCamera)!.Value;
        _input.PointerDown(rect.center);
        yield return 0;
        _input.PointerUp();
        yield return 0;
    }
}
