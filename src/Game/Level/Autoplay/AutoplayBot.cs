using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Ui;
using Farm.Game.Economy;
using Farm.Game.Fields;

namespace Farm.Game.Level.Autoplay;

/// <summary>
/// A player program for the farm. Once a frame, before the scene steps, it looks at the farm (as a
/// player looks at the screen) and sets the input a person would give: the stick of a
/// <see cref="ScriptedInput"/> to walk, and pointer taps on the HUD's tool buttons. It never calls
/// game logic nor changes game state; everything it achieves goes through that input.
/// </summary>
/// <remarks>
/// What it does, by priority: stand on the next pad of the chain once the wallet covers it; carry a
/// full bag to where its boxes earn; sell at a shop that has stock and no seller; walk over coins;
/// otherwise fetch boxes (cheese and wine from the output grids, grapes from the fields it works,
/// milk from the sheep farm) and deliver them.
/// </remarks>
public sealed class AutoplayBot
{
    /// <summary>What the bot is busy with.</summary>
    public enum Job
    {
        Idle,
        PayPad,
        Deliver,
        Sell,
        CollectCoins,
        WorkField,
        TakeFromGrid,
        FetchMilk,
    }

    // Metres from a tile at which the throws land on it, and how close the harvest sphere needs the feet.
    private const float SowReach = 1.2f;
    private const float WaterReach = 1.0f;
    private const float ShortReach = 0.25f;

    /// <summary>Seconds between two taps on the HUD, so that one tap is never read as two.</summary>
    private const double TapPause = 0.5;

    /// <summary>Seconds after which a job that shows no progress is given up.</summary>
    private const double JobPatience = 45.0;

    /// <summary>Seconds a given-up target is left alone.</summary>
    private const double AvoidSeconds = 30.0;

    private readonly Scene _scene;
    private readonly ScriptedInput _input;
    private readonly Steering _steering;
    private readonly FarmView _view;
    private readonly FirstRunCard _card;

    private Job _job;
    private double _jobStarted;
    private double _lastProgress;
    private double _nextThink;
    private LockedUnitController? _pad;
    private FarmView.Outlet? _outlet;
    private GridController? _grid;
    private CropField? _field;

    // Delivering: whether the walk out of the volume (to enter it afresh) is done, and frames spent inside.
    private bool _stepOutFirst;
    private int _framesInside;

    // Field work.
    private CropTile? _tile;
    private double _tileSince;
    private int _tileAttempt;
    private double _noButtonSince = -1;
    private bool _leavingField;

    // The target of the last job given up, and until when it is left alone.
    private object? _avoid;
    private double _avoidUntil;

    // Where the current walk-out (of a volume or a field) heads.
    private Vector3 _exitPoint;

    private bool _pointerDown;
    private double _lastTap = double.NegativeInfinity;
    private int _lastStock = -1;
    private int _lastBag = -1;

    public AutoplayBot(Scene scene, FarmMap map, ScriptedInput input)
    {
        _scene = scene;
        _input = input;
        _view = new FarmView(map);
        _card = map.firstRunCard;
        _steering = new Steering(scene, input);
    }

    /// <summary>Taps made on the HUD so far.</summary>
    public int taps { get; private set; }

    private double now => _scene.time.time;
    private Vector3 me => _view.playerPosition;

    /// <summary>Looks at the farm and sets this frame's input. Call once before each step of the scene.</summary>
    public void Tick()
    {
        // A fresh save greets the player with the controls card; the bot puts it away as a player
        // would (Enter), so the farm behind it shows in the window.
        if (_card.shown) _input.Press(Key.Enter);
        if (_pointerDown)
        {
            // A tap lasts one frame.
            _input.PointerUp();
            _pointerDown = false;
        }
        if (now >= _nextThink || _job == Job.Idle)
        {
            _nextThink = now + 0.25;
            Think();
        }
        switch (_job)
        {
            case Job.PayPad: PayPad(); break;
            case Job.Deliver: Deliver(); break;
            case Job.Sell: Sell(); break;
            case Job.CollectCoins: CollectCoins(); break;
            case Job.WorkField: WorkField(); break;
            case Job.TakeFromGrid: TakeFromGrid(); break;
            case Job.FetchMilk: FetchMilk(); break;
            default: _steering.Release(); break;
        }
    }

    // =====================================================================================
    // Choosing
    // =====================================================================================

    private void Think()
    {
        // A pad the wallet covers comes first, whatever else is going on.
        var next = _view.NextPad();
        // A box in flight lands in the bag only if the player stays where it was taken (in its field).
        if (next != null && _job != Job.PayPad && !_view.boxInFlight && CanPay(next))
        {
            Begin(Job.PayPad);
            _pad = next;
            return;
        }
        if (_job != Job.Idle)
        {
            if (now - _lastProgress <= JobPatience) return;
            // No progress for long: leave this target alone for a while and think again.
            _avoid = Target();
            _avoidUntil = now + AvoidSeconds;
            Begin(Job.Idle);
        }
        Choose(next);
    }

    /// <summary>What the current job works on.</summary>
    private object? Target() => _job switch
    {
        Job.PayPad => _pad,
        Job.Deliver or Job.Sell => _outlet,
        Job.CollectCoins or Job.TakeFromGrid => _grid,
        Job.WorkField => _field,
        Job.FetchMilk => _view.map.sheepFarm,
        _ => null,
    };

    private bool Avoided(object target) => ReferenceEquals(target, _avoid) && now < _avoidUntil;

    private bool CanPay(LockedUnitController pad) =>
        pad.gameObject.activeInHierarchy && !pad.isPricePaid && _view.Wallet(pad) >= pad.remainingPrice &&
        Reachable(pad.transform.position);

    private bool Reachable(Vector3 p) => _scene.navigation.IsReachable(me, p);

    private void Choose(LockedUnitController? next)
    {
        var bag = _view.bagCount;

        // A full bag goes where it earns.
        if (bag > 0 && _view.bagFull)
        {
            var outlet = OutletForBag();
            if (outlet != null)
            {
                BeginDeliver(outlet);
                return;
            }
        }

        // A shop with stock and nobody behind its counter needs the player there.
        var shop = ShopToSellAt();
        if (shop != null)
        {
            Begin(Job.Sell);
            _outlet = shop;
            _lastStock = FarmView.Stock(shop);
            return;
        }

        var coinGrid = CoinsWorthFetching(next);
        if (coinGrid != null)
        {
            Begin(Job.CollectCoins);
            _grid = coinGrid;
            return;
        }

        if (!_view.bagFull && StartGathering()) return;

        if (bag > 0)
        {
            var outlet = OutletForBag();
            if (outlet != null)
            {
                BeginDeliver(outlet);
                return;
            }
        }

        // Nothing to do right now: pick up the coins there are, or wait.
        coinGrid = CoinsWorthFetching(null, any: true);
        if (coinGrid != null)
        {
            Begin(Job.CollectCoins);
            _grid = coinGrid;
            return;
        }
        Begin(Job.Idle);
    }

    private void Begin(Job job)
    {
        _job = job;
        _jobStarted = now;
        _lastProgress = now;
        _pad = null;
        _outlet = null;
        _grid = null;
        _field = null;
        _tile = null;
        _leavingField = false;
        _noButtonSince = -1;
        _lastBag = _view.bagCount;
        _steering.Release();
    }

    private void BeginDeliver(FarmView.Outlet outlet)
    {
        Begin(Job.Deliver);
        _outlet = outlet;
        _stepOutFirst = outlet.Contains(me);
        _framesInside = 0;
        if (_stepOutFirst)
        {
            // Out of the volume on the player's side of it, to walk in afresh.
            var away = Flat(me - outlet.entry);
            if (away.LengthSquared() < 1e-4f) away = new Vector3(0f, 0f, -1f);
            _exitPoint = outlet.entry + Vector3.Normalize(away) * 2.5f;
        }
    }

    /// <summary>The nearest outlet that takes a box in the bag, the top box's first.</summary>
    private FarmView.Outlet? OutletForBag()
    {
        var list = _view.bag.productDataList;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var o = _view.BestOutlet(list[i].productType, me);
            if (o != null && !Avoided(o) && Reachable(o.entry)) return o;
        }
        return null;
    }

    private FarmView.Outlet? ShopToSellAt()
    {
        FarmView.Outlet? best = null;
        var bestD = float.MaxValue;
        var shops = _view.shops;
        for (var i = 0; i < shops.Length; i++)
        {
            var s = shops[i];
            if (!s.isOpen || FarmView.HasSeller(s) || FarmView.Stock(s) == 0 || Avoided(s)) continue;
            var at = s.shop!.sellPoint.transform.position;
            if (!Reachable(at)) continue;
            var d = FarmView.FlatDistance(at, me);
            if (d < bestD)
            {
                bestD = d;
                best = s;
            }
        }
        return best;
    }

    /// <summary>
    /// A coin grid worth the walk: one whose coins (with all the others) pay for the next pad, a
    /// grid filling up, or one close by.
    /// </summary>
    private GridController? CoinsWorthFetching(LockedUnitController? next, bool any = false)
    {
        var total = 0;
        var shops = _view.shops;
        for (var i = 0; i < shops.Length; i++)
        {
            if (!shops[i].isOpen) continue;
            total += FarmView.CoinValue(shops[i].shop!.coinGrid, out _);
        }
        var payable = next != null && next.spendElementType == SpendElementType.money && next.gameObject.activeInHierarchy &&
            _view.coins < next.remainingPrice && _view.coins + total >= next.remainingPrice;
        GridController? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < shops.Length; i++)
        {
            var s = shops[i];
            if (!s.isOpen) continue;
            var grid = s.shop!.coinGrid;
            FarmView.CoinValue(grid, out var count);
            if (count == 0) continue;
            var at = FarmView.GridCentre(grid);
            var d = FarmView.FlatDistance(at, me);
            var worth = any || payable || count >= grid.maxProductCount / 2 || d < 6f;
            if (!worth || Avoided(grid) || !Reachable(at)) continue;
            if (d < bestD)
            {
                bestD = d;
                best = grid;
            }
        }
        return best;
    }

    /// <summary>Picks a source of boxes that some outlet can take, and starts fetching from it.</summary>
    private bool StartGathering()
    {
        var bag = _view.bag.productDataList;
        var onlyKind = bag.Count > 0 ? bag[^1].productType : (ProductType?)null;
        var room = _view.bagCapacity - _view.bagCount;

        // Cheese and wine wait on the grids ready to sell.
        if (Gather(ProductType.CheeseBox, _view.dairy, onlyKind, room)) return true;
        if (Gather(ProductType.VinoBottleBox, _view.winery, onlyKind, Math.Min(room, 3))) return true;

        // Milk makes cheese.
        if ((onlyKind == null || onlyKind == ProductType.MilkBottleBox) && _view.map.sheepFarm.gameObject.activeInHierarchy &&
            !Avoided(_view.map.sheepFarm) &&
            _view.TotalRoom(ProductType.MilkBottleBox) - _view.CountInBag(ProductType.MilkBottleBox) >= Math.Min(room, 3) &&
            Reachable(SheepSpot))
        {
            Begin(Job.FetchMilk);
            return true;
        }

        // Grapes from a field nobody else works.
        if (onlyKind == null || onlyKind == ProductType.GrapeBox)
        {
            var field = FieldToWork();
            if (field != null)
            {
                Begin(Job.WorkField);
                _field = field;
                return true;
            }
        }

        // Any wine at all, when there is room for it.
        return Gather(ProductType.VinoBottleBox, _view.winery, onlyKind, 1);
    }

    private bool Gather(ProductType kind, FarmView.Outlet factory, ProductType? onlyKind, int atLeast)
    {
        if (onlyKind != null && onlyKind != kind) return false;
        if (!factory.isOpen || factory.outputGrid == null || Avoided(factory.outputGrid)) return false;
        var ready = FarmView.ReadyOnGrid(factory.outputGrid);
        var room = _view.TotalRoom(kind) - _view.CountInBag(kind);
        var want = Math.Max(1, atLeast);
        if (ready < want || room < want) return false;
        var at = FarmView.GridCentre(factory.outputGrid);
        if (!Reachable(at)) return false;
        Begin(Job.TakeFromGrid);
        _grid = factory.outputGrid;
        return true;
    }

    private CropField? FieldToWork()
    {
        var fields = _view.fields;
        CropField? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (!_view.IsOpen(f) || Avoided(f)) continue;
            // A hired field worker has this field.
            if (f == _view.map.grapeField1 && _view.map.fieldWorker.activeInHierarchy) continue;
            var at = f.transform.position;
            if (!Reachable(at)) continue;
            // The harvest needs somewhere to go; sowing and watering can go ahead of it.
            if (f.cropFieldState is FieldState.Watered or FieldState.Harvested && _view.TotalRoom(ProductType.GrapeBox) == 0)
                continue;
            var d = FarmView.FlatDistance(at, me);
            if (d < bestD)
            {
                bestD = d;
                best = f;
            }
        }
        return best;
    }

    private Vector3 SheepSpot
    {
        get
        {
            var c = _view.map.sheepFarm.GetComponent<BoxCollider>()!.bounds.center;
            return new Vector3(c.X, 0f, c.Z);
        }
    }

    private void Progress() => _lastProgress = now;

    // =====================================================================================
    // Jobs
    // =====================================================================================

    private void PayPad()
    {
        var pad = _pad!;
        if (pad.isPricePaid || !pad.gameObject.activeInHierarchy)
        {
            Begin(Job.Idle);
            return;
        }
        var at = pad.transform.position;
        if (!_steering.GoTo(me, at, 0.3f)) return;
        // Standing on the pad: it takes the coins after a wait; leave only if the wallet runs dry.
        if (_view.Wallet(pad) >= 1) Progress();
        else if (now - _lastProgress > 3.0) Begin(Job.Idle);
    }

    private void Deliver()
    {
        var o = _outlet!;
        if (_view.bagCount == 0)
        {
            Begin(Job.Idle);
            return;
        }
        var inside = o.Contains(me);
        if (_stepOutFirst)
        {
            if (!inside)
            {
                _stepOutFirst = false;
                return;
            }
            _steering.GoTo(me, _exitPoint, 0.2f);
            return;
        }
        if (!inside)
        {
            _framesInside = 0;
            _steering.GoTo(me, o.entry, 0.2f);
            return;
        }
        _steering.Release();
        _framesInside++;
        if (_view.bagCount != _lastBag)
        {
            _lastBag = _view.bagCount;
            Progress();
        }
        // The bag empties on the way in; a few frames later whatever is left stays.
        if (_framesInside >= 8) Begin(Job.Idle);
    }

    private void Sell()
    {
        var o = _outlet!;
        if (!o.isOpen || FarmView.HasSeller(o) || FarmView.Stock(o) == 0)
        {
            Begin(Job.Idle);
            return;
        }
        var stock = FarmView.Stock(o);
        if (stock != _lastStock)
        {
            _lastStock = stock;
            Progress();
        }
        _steering.GoTo(me, o.shop!.sellPoint.transform.position, 0.2f);
    }

    private void CollectCoins()
    {
        var grid = _grid!;
        FarmView.CoinValue(grid, out var count);
        if (count == 0 || now - _jobStarted > 12.0)
        {
            Begin(Job.Idle);
            return;
        }
        // The coins fly in once the player comes near; walking to the middle of the grid does it.
        _steering.GoTo(me, FarmView.GridCentre(grid), 0.6f);
    }

    private void TakeFromGrid()
    {
        var grid = _grid!;
        if (_view.boxInFlight)
        {
            _steering.Release();
            return;
        }
        if (_view.bagFull)
        {
            Begin(Job.Idle);
            return;
        }
        var box = FarmView.NearestReady(grid, me);
        if (box == null)
        {
            Begin(Job.Idle);
            return;
        }
        if (_view.bagCount != _lastBag)
        {
            _lastBag = _view.bagCount;
            Progress();
        }
        var at = box.transform.position;
        _steering.GoTo(me, new Vector3(at.X, 0f, at.Z), 0.1f);
    }

    private void FetchMilk()
    {
        if (_view.bagFull && !_view.boxInFlight)
        {
            Begin(Job.Idle);
            return;
        }
        if (_view.bagCount != _lastBag)
        {
            _lastBag = _view.bagCount;
            Progress();
        }
        if (now - _lastProgress > 8.0)
        {
            Begin(Job.Idle);
            return;
        }
        _steering.GoTo(me, SheepSpot, 0.15f);
    }

    // =====================================================================================
    // Field work
    // =====================================================================================

    private void WorkField()
    {
        var field = _field!;
        if (!_view.IsOpen(field))
        {
            Begin(Job.Idle);
            return;
        }
        // A box on its way to the bag tells the field it was taken only while the player is in it: stay.
        if (_view.boxInFlight)
        {
            _steering.Release();
            return;
        }
        if (_view.bagCount != _lastBag)
        {
            _lastBag = _view.bagCount;
            Progress();
        }
        if (_view.bagFull)
        {
            Begin(Job.Idle);
            return;
        }

        var inside = FarmView.InField(field, me);
        if (_leavingField)
        {
            // Out and back in, so the HUD offers the field's tool again.
            if (!FarmView.InField(field, me, -0.9f))
            {
                _leavingField = false;
                _noButtonSince = -1;
                return;
            }
            _steering.GoTo(me, _exitPoint, 0.2f);
            return;
        }

        var state = field.cropFieldState;
        var tool = state switch
        {
            FieldState.Empty => PlayerTool.Sow,
            FieldState.Sown => PlayerTool.Water,
            FieldState.Watered => PlayerTool.Harvest,
            _ => PlayerTool.None,
        };

        if (tool == PlayerTool.None)
        {
            // Harvested: pick the boxes up as they appear.
            var box = NearestBox(field);
            if (box != null)
            {
                var at = box.transform.position;
                _steering.GoTo(me, new Vector3(at.X, 0f, at.Z), 0.1f);
                return;
            }
            // The last boxes are still growing out of their tiles: wait beside the nearest.
            var waiting = NearestTile(field, FieldState.Harvested);
            if (waiting == null)
            {
                _steering.Release();
                return;
            }
            _steering.GoTo(me, waiting.transform.position, 0.5f);
            return;
        }

        var target = NearestTile(field, tool switch
        {
            PlayerTool.Sow => FieldState.Empty,
            PlayerTool.Water => FieldState.Sown,
            _ => FieldState.Watered,
        });
        if (target == null)
        {
            _steering.Release();
            return;
        }

        if (!inside)
        {
            // Walk in over the nearest tile to work.
            _steering.GoTo(me, target.transform.position, 0.3f);
            return;
        }

        if (_view.tools.activeTool != tool)
        {
            var button = _view.VisibleToolButton(tool);
            if (button == null)
            {
                if (_noButtonSince < 0) _noButtonSince = now;
                else if (now - _noButtonSince > 1.0)
                {
                    _leavingField = true;
                    _exitPoint = OutsidePoint(field);
                }
                _steering.Release();
                return;
            }
            _noButtonSince = -1;
            _steering.Release();
            Tap(button);
            return;
        }

        if (tool == PlayerTool.Harvest)
        {
            // The harvest sphere reaches the tile under the feet; boxes grown meanwhile are walked over on the way.
            TrackTile(target);
            _steering.GoTo(me, target.transform.position, ShortReach);
            return;
        }
        ThrowAt(field, target, tool == PlayerTool.Sow ? SowReach : WaterReach);
    }

    /// <summary>Stands <paramref name="reach"/> short of the tile, facing it, and lets the throws land.</summary>
    private void ThrowAt(CropField field, CropTile tile, float reach)
    {
        var t = tile.transform.position;
        if (TrackTile(tile))
        {
            // Come at the tile from where the player is; each later attempt from a quarter turn round.
            var approach = Flat(me - t);
            if (approach.LengthSquared() < 1e-4f) approach = new Vector3(0f, 0f, -1f);
            approach = Rotate(Vector3.Normalize(approach), 90f * _tileAttempt);
            _stand = ClampInto(field, t + approach * reach, 0.35f);
            _atStand = FarmView.FlatDistance(_stand, me) < 0.3f && _tileAttempt == 0;
        }
        if (!_atStand || FarmView.FlatDistance(_stand, me) > 0.6f)
        {
            _atStand = _steering.GoTo(me, _stand, 0.2f);
            if (!_atStand) return;
        }
        // Face the tile: a light touch of the stick turns the figure without walking it off.
        var toTile = Flat(t - me);
        if (toTile.LengthSquared() > 1e-4f)
        {
            toTile = Vector3.Normalize(toTile);
            if (Vector3.Dot(Flat(_view.player.forward), toTile) < 0.95f)
            {
                _input.gamepadStick = new Vector2(toTile.X, toTile.Z) * 0.3f;
                return;
            }
        }
        _steering.Release();
    }

    private bool _atStand;
    private Vector3 _stand;

    /// <summary>Follows the tile in hand; true when a new approach to it is due (a new tile, or no luck for a while).</summary>
    private bool TrackTile(CropTile tile)
    {
        if (tile != _tile)
        {
            _tile = tile;
            _tileSince = now;
            _tileAttempt = 0;
            Progress();
            return true;
        }
        if (now - _tileSince > 3.5)
        {
            _tileSince = now;
            _tileAttempt = (_tileAttempt + 1) % 4;
            return true;
        }
        return false;
    }

    private CropTile? NearestTile(CropField field, FieldState state)
    {
        CropTile? best = null;
        var bestD = float.MaxValue;
        var tiles = field.cropTilesList;
        for (var i = 0; i < tiles.Count; i++)
        {
            if (tiles[i].cropTileState != state) continue;
            var d = FarmView.FlatDistance(tiles[i].transform.position, me);
            // Keep to the tile in hand while it is still to do, so the figure does not dither.
            if (tiles[i] == _tile) d -= 0.8f;
            if (d < bestD)
            {
                bestD = d;
                best = tiles[i];
            }
        }
        return best;
    }

    private GameObject? NearestBox(CropField field)
    {
        GameObject? best = null;
        var bestD = float.MaxValue;
        var tiles = field.cropTilesList;
        for (var i = 0; i < tiles.Count; i++)
        {
            var box = FarmView.BoxOn(tiles[i]);
            if (box == null) continue;
            var d = FarmView.FlatDistance(box.transform.position, me);
            if (d < bestD)
            {
                bestD = d;
                best = box;
            }
        }
        return best;
    }

    /// <summary>A point just outside the field, on the side nearest the player.</summary>
    private Vector3 OutsidePoint(CropField field)
    {
        var b = FarmView.FieldBounds(field);
        var p = me;
        var toWest = p.X - b.min.X;
        var toEast = b.max.X - p.X;
        var toSouth = p.Z - b.min.Z;
        var toNorth = b.max.Z - p.Z;
        var m = MathF.Min(MathF.Min(toWest, toEast), MathF.Min(toSouth, toNorth));
        if (m == toSouth) return new Vector3(p.X, 0f, b.min.Z - 1.2f);
        if (m == toNorth) return new Vector3(p.X, 0f, b.max.Z + 1.2f);
        if (m == toWest) return new Vector3(b.min.X - 1.2f, 0f, p.Z);
        return new Vector3(b.max.X + 1.2f, 0f, p.Z);
    }

    private static Vector3 ClampInto(CropField field, Vector3 p, float margin)
    {
        var b = FarmView.FieldBounds(field);
        return new Vector3(Math.Clamp(p.X, b.min.X + margin, b.max.X - margin), 0f, Math.Clamp(p.Z, b.min.Z + margin, b.max.Z - margin));
    }

    private void Tap(UiButton button)
    {
        if (now - _lastTap < TapPause) return;
        var element = button.element;
        if (element == null) return;
        var rect = element.ScreenRectFor(_input.screenSize, _scene.mainCamera);
        if (rect == null) return;
        _input.PointerDown(rect.Value.center);
        _pointerDown = true;
        _lastTap = now;
        taps++;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Rotate(Vector3 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Vector3(v.X * c + v.Z * s, 0f, -v.X * s + v.Z * c);
    }
}
