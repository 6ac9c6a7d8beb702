using System.Numerics;
using Farm.Engine;
using Farm.Game.Buildings;
using Farm.Game.Core;
using Farm.Game.Economy;

namespace Farm.Game.Level;

/// <summary>What the guide arrow points at, by the rule that chose it.</summary>
public enum GuideGoal
{
    /// <summary>Nothing useful can be reached: the arrow hides.</summary>
    None,
    Opened,
    Outlet,
    Trash,
    SellPoint,
    Coins,
    Pad,
    Boxes,
    Field,
}

/// <summary>
/// A guide for new players: an arrow on the ground beside the player pointing at the next useful
/// thing to do. Four times a second it takes the first of these rules that holds, in this order,
/// and only for places the player can walk to:
/// <list type="number">
/// <item>A building just opened, while its message shows: that building, when it gives boxes (the
/// sheep farm, the second field) or is where rule 2 would send a box the bag holds (so a winery
/// opened before any wine shop is not shown to a bag of grapes); an empty bag is not sent to a shop.</item>
/// <item>Boxes in the bag, unless there is room for more and more lie ready on a field's tiles: the
/// unload pad of the open building that takes them and has room (grapes go to the winery once wine
/// sells somewhere, else to the grape shop).</item>
/// <item>A shop (or the bar) with stock, a customer at its counter and no hired seller: its sell point.</item>
/// <item>Coins lying on a shop's grid: that grid; but when the bag has room and boxes lie ready on a
/// field, only coins nearer than those boxes, or coins that with the wallet pay the next pad.</item>
/// <item>The first pay pad of the chain the wallet covers: that pad.</item>
/// <item>With room in the bag, boxes ready to take: those lying on a field's tiles, then the
/// winery's output grid (wine that a shop or the bar has room for), then the sheep farm's gate
/// (milk for the dairy).</item>
/// <item>A full bag that no building takes: the trash.</item>
/// <item>Otherwise, with room in the bag, the grape field; a full bag never points there.</item>
/// </list>
/// Far from its target the arrow lies on the ground beside the player. Near it (within
/// <see cref="nearDistance"/>, where the ground arrow would lie on or past the target, often behind a
/// counter) a marker bounces over the target instead, pointing down onto it, so the place shows
/// however close the player is; a pay pad, whose name and price stand where the marker would, keeps
/// the ground arrow. Both hide only while the player stands on the target (inside its
/// volume, or close to a target without one), and inside the field when the field is the target.
/// </summary>
public sealed class GuideArrow : Component
{
    public FarmMap map = null!;

    /// <summary>The message of a building just opened, whose building the arrow shows first.</summary>
    public OpeningNotice? notice;

    /// <summary>After the player has moved this frame, so the arrow stands where the character is.</summary>
    public override int updateOrder => UpdateOrders.FollowsPlayer;

    /// <summary>Seconds between two choices of target.</summary>
    public float rethinkSeconds = 0.25f;

    /// <summary>Metres from the player's feet to the arrow.</summary>
    public float lead = 1.7f;

    /// <summary>Within this many metres of a target without a volume the arrow hides.</summary>
    public float arriveRadius = 1.6f;

    /// <summary>Nearer than this (flat metres) to its target, the marker over the target shows instead of the ground arrow.</summary>
    public float nearDistance = 4.2f;

    /// <summary>Height of the marker's tip over the ground: under a stall's awning, over its counter.</summary>
    public const float MarkerHeight = 0.95f;

    /// <summary>How far the marker bounces up, in metres, and how many bounces a second.</summary>
    public const float MarkerBounce = 0.3f, MarkerBounceRate = 1.6f;

    private GameObject _arrow = null!;
    private GameObject _marker = null!;
    private float _bounceTime;
    private FarmView _view = null!;
    private Vector3? _target;
    private Collider? _targetVolume;
    private float _time;

    /// <summary>Where the arrow points now, or null when it is hidden.</summary>
    public Vector3? target => _target;

    /// <summary>The rule that chose the target.</summary>
    public GuideGoal goal { get; private set; }

    protected override void Awake()
    {
        _arrow = new GameObject("Arrow", gameObject);
        var head = new GameObject("Head", _arrow);
        // A cone laid on its side is a flat arrow head pointing along +z.
        head.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        head.transform.localPosition = new Vector3(0f, 0.06f, 0.35f);
        FlatPart(head, MeshShape.Cone, new Vector3(0.8f, 0.7f, 0.06f), Vector3.Zero);
        var tail = new GameObject("Tail", _arrow);
        FlatPart(tail, MeshShape.Box, new Vector3(0.26f, 0.05f, 0.6f), new Vector3(0f, 0.06f, -0.2f));
        _arrow.SetActive(false);

        // The marker: a flat arrow pointing down, its face turned up towards the camera (which looks
        // north and down) so it reads as an arrow; its origin is the tip.
        _marker = new GameObject("Marker", gameObject);
        var face = new GameObject("Face", _marker);
        face.transform.localRotation = MathX.Euler(35f, 0f, 0f);
        var markerHead = new GameObject("Head", face);
        markerHead.transform.localRotation = MathX.Euler(180f, 0f, 0f);
        markerHead.transform.localPosition = new Vector3(0f, 0.28f, 0f);
        FlatPart(markerHead, MeshShape.Cone, new Vector3(0.75f, 0.56f, 0.08f), Vector3.Zero);
        var shaft = new GameObject("Shaft", face);
        FlatPart(shaft, MeshShape.Box, new Vector3(0.28f, 0.42f, 0.06f), new Vector3(0f, 0.76f, 0f));
        _marker.SetActive(false);
    }

    // The arrows' parts: the guide's yellow, unlit and casting no shadow, so they read the same in sun and shade.
    private static void FlatPart(GameObject part, MeshShape shape, Vector3 size, Vector3 offset)
    {
        var r = MeshRenderer.Add(part, shape, size, Color.FromBytes(255, 230, 90), offset);
        r.material.lit = false;
        r.castShadows = false;
    }

    protected override void Start()
    {
        _view = new FarmView(map);
        Rethink();
    }

    protected override void Update()
    {
        _time += clock.deltaTime;
        if (GameTime.Reached(_time, rethinkSeconds))
        {
            _time = 0f;
            Rethink();
        }
        var player = map.player.transform.position;
        if (_target is not { } aim || Arrived(player, aim))
        {
            Show(_arrow, false);
            Show(_marker, false);
            return;
        }
        var toAim = Flat(aim - player);
        // A pay pad carries its own name and price right where the marker would hang: near one,
        // the ground arrow leads on to it as from afar.
        var near = toAim.Length() < nearDistance && goal != GuideGoal.Pad;
        Show(_arrow, !near);
        Show(_marker, near);
        if (near)
        {
            _bounceTime = (_bounceTime + clock.deltaTime * MarkerBounceRate) % 1f;
            var up = MarkerBounce * MathF.Abs(MathF.Sin(_bounceTime * MathF.PI));
            _marker.transform.position = new Vector3(aim.X, MarkerHeight + up, aim.Z);
            return;
        }
        var dir = Vector3.Normalize(toAim);
        _arrow.transform.SetPositionAndRotation(player + dir * lead, MathX.LookRotation(dir));
    }

    private static void Show(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }

    /// <summary>Whether the ground arrow or the marker over the target shows.</summary>
    public bool isShown => _arrow.activeSelf || _marker.activeSelf;

    /// <summary>Whether the marker over the target shows (the player is near it, not on it).</summary>
    public bool markerShown => _marker.activeSelf;

    private void Rethink()
    {
        goal = ChooseTarget(out var at, out _targetVolume);
        _target = goal == GuideGoal.None ? null : at;
    }

    /// <summary>The rules of the summary, in order; the first that finds a reachable place wins.</summary>
    private GuideGoal ChooseTarget(out Vector3 at, out Collider? volume)
    {
        var from = _view.playerPosition;
        volume = null;

        // 1. The building that just opened.
        if (JustOpened(out at, out volume) && Reachable(from, at)) return GuideGoal.Opened;

        // 2. Boxes in the bag for a building that takes them, unless more lie ready to fill the bag first.
        var boxesInField = _view.bagFull ? null : FieldWithReadyBoxes(from);
        if (boxesInField == null && OutletForBag(from, out at, out volume)) return GuideGoal.Outlet;

        // 3. A shop waiting for its seller.
        var shops = _view.shops;
        for (var i = 0; i < shops.Length; i++)
        {
            var parts = shops[i].shop!;
            var shop = parts.shop;
            if (!shops[i].isOpen || shop.hasSellerEmployee || !shop.IsThereProduct() || !shop.isCustomerOnShopPoint) continue;
            var point = parts.sellPoint.transform.position;
            if (!Reachable(from, point)) continue;
            at = point;
            volume = parts.sellPoint.GetComponent<Collider>();
            return GuideGoal.SellPoint;
        }

        // 4. Coins to collect; with boxes waiting for the bag, only near ones or ones that pay the next pad.
        var boxesAt = boxesInField != null ? NearestReadyBox(boxesInField, from) : default;
        var next = _view.NextPad();
        for (var i = 0; i < shops.Length; i++)
        {
            var grid = shops[i].shop!.coinGrid;
            if (!shops[i].isOpen) continue;
            var value = FarmView.CoinValue(grid, out _);
            if (value == 0) continue;
            var centre = FarmView.GridCentre(grid);
            if (boxesInField != null && FarmView.FlatDistance(from, centre) >= FarmView.FlatDistance(from, boxesAt) &&
                !Pays(next, value)) continue;
            if (!Reachable(from, centre)) continue;
            at = centre;
            return GuideGoal.Coins;
        }

        // 5. The first pad the wallet covers.
        var chain = map.padChain;
        for (var i = 0; i < chain.Count; i++)
        {
            var pad = chain[i];
            if (!pad.gameObject.activeInHierarchy || pad.isPricePaid || _view.Wallet(pad) < pad.remainingPrice) continue;
            var padAt = pad.transform.position;
            if (!Reachable(from, padAt)) continue;
            at = padAt;
            volume = pad.GetComponent<Collider>();
            return GuideGoal.Pad;
        }

        // 6. Boxes ready where a building takes them.
        if (!_view.bagFull)
        {
            if (boxesInField != null)
            {
                at = boxesInField.transform.position;
                volume = boxesInField.GetComponent<Collider>();
                return GuideGoal.Boxes;
            }
            var grid = _view.winery.outputGrid;
            if (_view.winery.isOpen && grid != null && FarmView.ReadyOnGrid(grid) > 0 && _view.TotalRoom(ProductType.VinoBottleBox) > 0)
            {
                var centre = FarmView.GridCentre(grid);
                if (Reachable(from, centre))
                {
                    at = centre;
                    volume = grid.GetComponent<Collider>();
                    return GuideGoal.Boxes;
                }
            }
            var farm = map.sheepFarm;
            if (farm != null && farm.gameObject.activeInHierarchy && _view.TotalRoom(ProductType.MilkBottleBox) > 0)
            {
                volume = farm.GetComponent<Collider>();
                var gate = volume != null ? Flat(volume.bounds.center) : farm.transform.position;
                if (Reachable(from, gate))
                {
                    at = gate;
                    return GuideGoal.Boxes;
                }
            }
        }

        // 7. A full bag nobody takes.
        if (_view.bagFull)
        {
            if (_view.bag.productDataList.Count > 0 && map.trash != null && Reachable(from, map.trash.transform.position))
            {
                at = map.trash.transform.position;
                volume = map.trash.GetComponent<Collider>();
                return GuideGoal.Trash;
            }
            at = default;
            volume = null;
            return GuideGoal.None;
        }

        // 8. The field.
        volume = null;
        var field = map.grapeField1;
        if (field != null && Reachable(from, field.transform.position))
        {
            at = field.transform.position;
            volume = field.GetComponent<Collider>();
            return GuideGoal.Field;
        }
        at = default;
        return GuideGoal.None;
    }

    /// <summary>The building whose opening message shows, when it is worth the walk now (rule 1).</summary>
    private bool JustOpened(out Vector3 at, out Collider? volume)
    {
        at = default;
        volume = null;
        var pad = notice?.opened;
        if (pad == null) return false;
        var outlet = pad.lockedUnitType switch
        {
            LockedUnitType.lockedGrapeShop1 => _view.grapeShop,
            LockedUnitType.lockedWineryFactory1 => _view.winery,
            LockedUnitType.lockedWineShop1 => _view.wineShop,
            LockedUnitType.lockedBar1Upgrade => _view.bar,
            LockedUnitType.lockedCheeseFactory1 => _view.dairy,
            LockedUnitType.lockedCheeseShop1 => _view.cheeseShop,
            _ => null,
        };
        if (outlet != null)
        {
            if (!outlet.isOpen || !BagGoesTo(outlet)) return false;
            at = outlet.entry;
            volume = outlet.volume;
            return true;
        }
        if (pad.lockedUnitType == LockedUnitType.lockedSheepFarm1 && map.sheepFarm is { } farm && farm.gameObject.activeInHierarchy)
        {
            volume = farm.GetComponent<Collider>();
            at = volume != null ? Flat(volume.bounds.center) : farm.transform.position;
            return true;
        }
        if (pad.lockedUnitType == LockedUnitType.lockedGrapeField2 && map.grapeField2 is { } field && _view.IsOpen(field))
        {
            at = field.transform.position;
            volume = field.GetComponent<Collider>();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The bag holds a box whose best building (rule 2's choice) is <paramref name="outlet"/>: grapes
    /// go to a just-opened winery only once wine sells somewhere, as its message says.
    /// </summary>
    private bool BagGoesTo(FarmView.Outlet outlet)
    {
        var list = _view.bag.productDataList;
        var from = _view.playerPosition;
        for (var i = 0; i < list.Count; i++)
            if (_view.BestOutlet(list[i].productType, from) == outlet) return true;
        return false;
    }

    /// <summary>Coins worth <paramref name="value"/> with the wallet pay the rest of <paramref name="pad"/>, which the wallet alone does not.</summary>
    private bool Pays(LockedUnitController? pad, int value) =>
        pad != null && pad.spendElementType == SpendElementType.money && _view.coins < pad.remainingPrice &&
        _view.coins + value >= pad.remainingPrice;

    /// <summary>The ready box on <paramref name="field"/>'s tiles nearest to <paramref name="from"/>.</summary>
    private static Vector3 NearestReadyBox(Fields.CropField field, Vector3 from)
    {
        var best = field.transform.position;
        var bestD = float.MaxValue;
        var tiles = field.cropTilesList;
        for (var i = 0; i < tiles.Count; i++)
        {
            var box = FarmView.BoxOn(tiles[i]);
            if (box == null) continue;
            var d = FarmView.FlatDistance(from, box.transform.position);
            if (d >= bestD) continue;
            bestD = d;
            best = box.transform.position;
        }
        return best;
    }

    private bool Reachable(Vector3 from, Vector3 to) => scene.navigation.IsReachable(from, to);

    /// <summary>The unload pad of the building that takes a box of the bag, when one can be walked to.</summary>
    private bool OutletForBag(Vector3 from, out Vector3 at, out Collider? volume)
    {
        var list = _view.bag.productDataList;
        for (var i = 0; i < list.Count; i++)
        {
            var outlet = _view.BestOutlet(list[i].productType, from);
            if (outlet == null || !Reachable(from, outlet.entry)) continue;
            at = outlet.entry;
            volume = outlet.volume;
            return true;
        }
        at = default;
        volume = null;
        return false;
    }

    /// <summary>An open field with a box ready on one of its tiles, or null.</summary>
    private Fields.CropField? FieldWithReadyBoxes(Vector3 from)
    {
        var fields = _view.fields;
        for (var f = 0; f < fields.Length; f++)
        {
            var field = fields[f];
            if (field == null || !_view.IsOpen(field) || !Reachable(from, field.transform.position)) continue;
            var tiles = field.cropTilesList;
            for (var i = 0; i < tiles.Count; i++)
                if (FarmView.BoxOn(tiles[i]) != null) return field;
        }
        return null;
    }

    /// <summary>The player stands on the target: inside its volume, or near a target without one.</summary>
    private bool Arrived(Vector3 player, Vector3 aim)
    {
        if (_targetVolume is { } v && v.isActiveAndEnabled)
        {
            var b = v.bounds;
            return player.X > b.min.X && player.X < b.max.X && player.Z > b.min.Z && player.Z < b.max.Z;
        }
        return Flat(aim - player).Length() < arriveRadius;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
