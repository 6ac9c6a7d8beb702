/*
 * Builds the farm's whole scene in code and keeps references to its parts for the HUD, the guide
 * arrow and other readers. Build makes one map and runs BuildAll, which first assembles the land,
 * the buildings and the staff under a detached root, then adds managers, HUD, wallets, camera,
 * player and root to the scene in a fixed order. BuildZoneA drives the building of all three
 * zones, and AddPad ties each unit to the pay pad that opens it and records the pad in padChain.
 * Pads nest: a later pad often hangs under the unit an earlier one opens. Many steps read fields
 * set by earlier steps, so the order of calls matters throughout.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Buildings;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Economy;
using Farm.Game.Fields;
using Farm.Game.Player;
using Farm.Game.Staff;
using Farm.Game.Ui;

namespace Farm.Game.Level;

/// <summary>
/// The one farm of the game, built from the templates of every subsystem and wired the way the
/// components expect: the game manager with its fences and stage pads, the wallets, the HUD, the
/// camera, the player, the fields, and the chain of pay pads, each holding what it opens.
/// </summary>
public sealed class FarmMap
{
    /// <summary>The pads in the order a player opens them.</summary>
    public readonly List<LockedUnitController> padChain = new();

    /// <summary>
    /// These fields start as null despite their non-null types and are filled step by step during
    /// BuildAll. An object that receives the map while it is being built can find later fields
    /// still null.
    /// </summary>
    public GameObject root = null!;
    public GameManager gameManager = null!;
    /// <summary>
    /// BuildFences fills the three slots, and CreateGameManager then receives the array, so the
    /// index of each fence matters to the game manager.
    /// </summary>
    public GameObject[] fences = new GameObject[3];
    public PlayerController player = null!;
    public HudTemplates.Hud hud = null!;
    public UIManager ui = null!;
    public FirstRunCard firstRunCard = null!;
    public OpeningNotice openingNotice = null!;
    public FloatingJoystick joystick = null!;
    public FollowCamera camera = null!;
    public CropField grapeField1 = null!;
    public CropField grapeField2 = null!;
    public TrashController trash = null!;
    public RetailShopParts grapeShop = null!, wineShop = null!, cheeseShop = null!, bar = null!;
    public ProductionFactoryController wineFactory = null!, cheeseFactory = null!;
    public SheepFarmController sheepFarm = null!;
    public BarTableController barTables = null!;
    /// <summary>
    /// Unlike the field and waitress task managers, which sit inside the units their pads open,
    /// this one has no parent and enters the scene by itself.
    /// </summary>
    public TaskManager carrierTasks = null!;
    public FieldTaskManager fieldTasks = null!;
    public BarTaskManager waitressTasks = null!;
    /// <summary>
    /// The staff are built with the map, long before their pads are paid. Each figure hangs under a
    /// unit in the pad tree and is also handed to its pad or that pad's unit.
    /// </summary>
    public GameObject carrier = null!, fieldWorker = null!, waitress = null!, grapeSeller = null!, wineSeller = null!;
    public ProductSet products = null!;

    /// <summary>The pad of a given identity.</summary>
    public LockedUnitController Pad(LockedUnitType type) => padChain.Find(p => p.lockedUnitType == type)!;

    // =====================================================================================

    /// <summary>The scene the farm was built into.</summary>
    public Scene scene => _scene;

    private Scene _scene = null!;
    /// <summary>
    /// One coin template, created in BuildAll before the zones and shared by the settings of the
    /// grape, wine and cheese shops and the bar.
    /// </summary>
    private Template _coin = null!;

    /// <summary>
    /// The map is complete when this returns, because BuildAll runs to its end first. The objects
    /// have been added to the scene by then, but loading the scene is left to the caller.
    /// </summary>
    public static FarmMap Build(Scene scene, GameOptions options)
    {
        var map = new FarmMap { _scene = scene };
        map.BuildAll(options);
        return map;
    }

    /// <summary>
    /// The order here is a chain of dependencies: products and coin before the shops, fences and
    /// pads before the game manager, the joystick and HUD before the player, the player before the
    /// wallets and the camera.
    /// </summary>
    private void BuildAll(GameOptions options)
    {
        // The first vector is the midpoint between opposite edges and the second is the full
        // distance between them. With edges at -10 and 30, the centre would be 10 and the size 40.
        // The area spans all three zones, so the closed ones are inside it from the start.
        _scene.navigation.Configure(new Bounds(
            new Vector3((LevelLayout.WestX + LevelLayout.ZoneCEastX) * 0.5f, 0f, (LevelLayout.SouthZ + LevelLayout.NorthZ) * 0.5f),
            new Vector3(LevelLayout.ZoneCEastX - LevelLayout.WestX, 0f, LevelLayout.NorthZ - LevelLayout.SouthZ)));

        // The zone builders read products, _coin and root, so these three must be set before any
        // of the building steps below.
        products = CarryTemplates.CreateProducts();
        _coin = CarryTemplates.CoinTemplate();
        root = new GameObject("Farm");

        // The map first, detached: the game manager needs its fences and stage pads.
        BuildGround();
        BuildFences();
        // Despite its name this builds zones B and C as well, and sorts the pads at the end. The
        // Pad lookups just below rely on it: before this call padChain is empty and each lookup
        // would give null.
        BuildZoneA();

        // The managers wake in this order: the save record first, then the wallets and the HUD.
        var lockedLevels = new[]
        {
            Pad(LockedUnitType.lockedStaffWineFacToShop1).gameObject,
            Pad(LockedUnitType.lockedLevel2).gameObject,
            Pad(LockedUnitType.lockedLevel3).gameObject,
        };
        // The array's positions are the stage pad numbers: the carrier's pad is 0, the village's
        // is 1 and the pasture's is 2. Reordering it would change which pad the game manager takes
        // for which stage.
        var managerObject = CoreTemplates.CreateGameManager(options.forceStage, fences, lockedLevels);
        gameManager = managerObject.GetComponent<GameManager>()!;
        _scene.Add(managerObject);

        var hudRoot = new GameObject("Hud");
        ui = hudRoot.AddComponent<UIManager>();
        hud = HudTemplates.Build(hudRoot, ui, null);
        firstRunCard = FirstRunCard.Build(hudRoot);
        // Takes the save controller from the game manager, so the manager has to be created before
        // this part of the HUD.
        SaveProblemNotice.Build(hudRoot, gameManager.jsonController);
        // Receives the map while player and camera are still null, since both are assigned further
        // down. Code run by this Build call must not read them; later reads through the map find
        // them filled.
        openingNotice = OpeningNotice.Build(hudRoot, this);
        FieldHint.Build(hudRoot, ui);
        // The counters fade while a pad the player needs lies under them.
        var seeThrough = hudRoot.AddComponent<HudSeeThrough>();
        // Hands over the whole map rather than a list of pads, so the pads are looked up through
        // the map when they are needed.
        seeThrough.map = this;
        seeThrough.counters = new UiElement[] { hud.coinCounter, hud.diamondCounter };
        joystick = new GameObject("Joystick", hudRoot).AddComponent<FloatingJoystick>();

        var playerObject = new GameObject("Player");
        // The figure is steered by the joystick and shows its tools through the HUD's images, so
        // both must already exist.
        player = PlayerTemplates.BuildPlayer(playerObject, joystick, HudTemplates.ToolImages(hud));
        playerObject.transform.position = LevelLayout.PlayerStart;
        // The bag anchor and the label are found by name among the children BuildPlayer has just
        // made. The names come from constants in PlayerTemplates; if a child were missing, the
        // chained access for the label would throw at once.
        var bagAnchor = playerObject.transform.Find(PlayerTemplates.BagAnchorName)!;
        var maxLabel = playerObject.transform.Find(PlayerTemplates.MaxLabelName)!.gameObject.GetComponent<WorldText>();
        PlayerTemplates.EquipPlayer(playerObject, bagAnchor, maxLabel);
        // The HUD was built before there was a player, so the tool buttons and the player's
        // selector are joined here, once both exist.
        HudTemplates.WireToolSelector(hud, player.GetComponent<PlayerToolSelector>()!);

        // The wallets need the player's transform and the diamond icon's transform. Both objects
        // exist by now, though neither is in the scene yet; the wallets go in ahead of them.
        _scene.Add(EconomyTemplates.CreateWallets(playerObject.transform, hud.diamondIcon.transform));
        _scene.Add(hudRoot);

        var cameraObject = new GameObject("Camera");
        camera = cameraObject.AddComponent<FollowCamera>();
        camera.follow = playerObject.transform;
        camera.lookAt = playerObject.transform;
        cameraObject.AddComponent<CamManager>();
        cameraObject.AddComponent<CameraZoom>().southWallZ = LevelLayout.SouthZ;
        var fade = cameraObject.AddComponent<SightFade>();
        // The fade gets the farm's root, so it covers the ground, zones and buildings, while the
        // player, the HUD and the camera are separate objects outside that tree.
        fade.root = root.transform;
        fade.player = playerObject.transform;
        cameraObject.AddComponent<GameAudio>();
        _scene.Add(cameraObject);
        _scene.mainCamera = camera;
        // No world label covers the player: the figure and the ring at its feet.
        _scene.overlay.keptClear = playerObject.transform;
        // The ring's radius plus a margin of 0.06 on each side, doubled into a full width. A
        // radius of 0.5 would give 1.12. The same width serves for x and z, with a fixed height of
        // 2.
        var across = 2f * (PlayerTemplates.FeetRingRadius + 0.06f);
        _scene.overlay.keptClearSize = new Vector3(across, 2f, across);

        // The carriers' task manager must hear the wine factory's grid announce itself.
        _scene.Add(carrierTasks.gameObject);

        // The player goes in before the farm, so that the components under root find a player
        // already in the scene when they enter it.
        _scene.Add(playerObject);
        // This single call brings in everything hung under root: ground, fences, zones, buildings
        // and pads. Objects that must be there before the buildings have to be added above it.
        _scene.Add(root);

        // The guide comes last and gets its map and notice before it is added, so both are set by
        // the time it enters the scene.
        var guide = new GameObject("Guide");
        var arrow = guide.AddComponent<GuideArrow>();
        arrow.map = this;
        arrow.notice = openingNotice;
        _scene.Add(guide);
    }

    // =====================================================================================
    // Ground, walls and fences
    // =====================================================================================

    private void BuildGround()
    {
        // Root is not in the scene yet, so this land is assembled detached and appears with the
        // rest of the farm.
        var ground = Scenery.Ground();
        ground.transform.SetParent(root.transform, true);

        var walls = new GameObject("Walls", root);
        // Stone walls stand on the west, south and north sides. The east side has none here; fence
        // 2, built in BuildFences, runs along that edge.
        Scenery.Fence("West", new(LevelLayout.WestX, 0, LevelLayout.SouthZ), new(LevelLayout.WestX, 0, LevelLayout.NorthZ), walls.transform, stone: true);
        Scenery.Fence("South", new(LevelLayout.WestX, 0, LevelLayout.SouthZ), new(LevelLayout.ZoneCEastX, 0, LevelLayout.SouthZ), walls.transform, stone: true);
        Scenery.Fence("North", new(LevelLayout.WestX, 0, LevelLayout.NorthZ), new(LevelLayout.ZoneCEastX, 0, LevelLayout.NorthZ), walls.transform, stone: true);

        var trees = new GameObject("Trees", root);
        // Beyond the walls, so the farm sits in a wood.
        for (var i = 0; i < 12; i++)
        {
            // The remainder puts the trees in three columns 3, 5.5 and 8 metres west of the wall,
            // while z climbs by 3.2 a tree. The sizes cycle through four values from 1.1 to 1.46,
            // so neighbours differ without random numbers and the wood is the same on each build.
            var x = LevelLayout.WestX - 3f - (i % 3) * 2.5f;
            var z = LevelLayout.SouthZ + 2f + i * 3.2f;
            Scenery.Tree(new Vector3(x, 0, z), 1.1f + (i % 4) * 0.12f, trees.transform);
        }
        for (var i = 0; i < 14; i++)
        {
            // Each step plants one tree north and one south, the southern one shifted 1.5 along x.
            // The rows zigzag: 3 or 5 metres beyond the north edge, 3.5 or 5 beyond the south
            // edge. The fourteen steps cover 41.6 metres in x.
            var x = LevelLayout.WestX + 1f + i * 3.2f;
            Scenery.Tree(new Vector3(x, 0, LevelLayout.NorthZ + 3f + (i % 2) * 2f), 1.2f + (i % 3) * 0.1f, trees.transform);
            Scenery.Tree(new Vector3(x + 1.5f, 0, LevelLayout.SouthZ - 3.5f - (i % 2) * 1.5f), 1f + (i % 3) * 0.15f, trees.transform);
        }
        // Two staggered columns, 3 and 5 metres beyond the east edge, reaching 36.3 metres from
        // the first tree to the last.
        for (var i = 0; i < 12; i++)
            Scenery.Tree(new Vector3(LevelLayout.ZoneCEastX + 3f + (i % 2) * 2f, 0, LevelLayout.SouthZ + 1f + i * 3.3f), 1.1f, trees.transform);
        // A few inside the farmyard's corners.
        Scenery.Tree(new Vector3(-12.5f, 0, 6.5f), 0.9f, trees.transform);
        Scenery.Tree(new Vector3(12.5f, 0, 7f), 0.8f, trees.transform);
        Scenery.Tree(new Vector3(-12.5f, 0, 24.5f), 1f, trees.transform);
        Scenery.Tree(new Vector3(12.5f, 0, 24.5f), 0.9f, trees.transform);
        Scenery.Tree(new Vector3(28.5f, 0, 24.5f), 1f, trees.transform);
        Scenery.Tree(new Vector3(28.5f, 0, -10.5f), 0.9f, trees.transform);
    }

    private void BuildFences()
    {
        // Fence 0 closes the farmyard: along its north edge and its east edge.
        fences[0] = new GameObject("Fence0", root);
        Scenery.Fence("North", new(LevelLayout.WestX, 0, LevelLayout.ZoneANorthZ), new(LevelLayout.ZoneAEastX, 0, LevelLayout.ZoneANorthZ), fences[0].transform);
        Scenery.Fence("East", new(LevelLayout.ZoneAEastX, 0, LevelLayout.SouthZ), new(LevelLayout.ZoneAEastX, 0, LevelLayout.ZoneANorthZ), fences[0].transform);
        // Fence 1 closes the farmyard and the village along their east edge.
        fences[1] = new GameObject("Fence1", root);
        // Starts on the same line as the east side of fence 0 but runs on to the village's north
        // edge. The two overlap along the farmyard, which is why they are separate objects that
        // can be switched one by one.
        Scenery.Fence("East", new(LevelLayout.ZoneAEastX, 0, LevelLayout.SouthZ), new(LevelLayout.ZoneAEastX, 0, LevelLayout.NorthZ), fences[1].transform);
        // Fence 2 is the pasture's east edge.
        fences[2] = new GameObject("Fence2", root);
        Scenery.Fence("East", new(LevelLayout.ZoneCEastX, 0, LevelLayout.SouthZ), new(LevelLayout.ZoneCEastX, 0, LevelLayout.NorthZ), fences[2].transform);
        // Until the game manager decides, only the farmyard is closed.
        fences[1].SetActive(false);
        fences[2].SetActive(false);
    }

    // =====================================================================================
    // Zone A: the farmyard
    // =====================================================================================

    private void BuildZoneA()
    {
        // Pads are numbered here by their place in the chain, not by the order they are made.
        // Where a unit is created under another unit, as the winery is under the grape shop, its
        // pad is hung there too, so the tree itself expresses what must be opened first.
        var zone = new GameObject("ZoneA", root);

        // The identity grapeField1 is the same value BuildFieldTasks gives its manager; the two
        // must stay equal for the field worker to serve this field.
        var field = FieldTemplates.GrapeField(UnitType.grapeField1,
            LevelLayout.GrapeField1Columns, LevelLayout.GrapeField1Rows, LevelLayout.TileSize, LevelLayout.TilePitch).Build();
        field.transform.position = LevelLayout.GrapeField1;
        field.transform.SetParent(zone.transform, true);
        grapeField1 = field.GetComponent<CropField>()!;
        Scenery.Sign("Vineyard", LevelLayout.GrapeField1 + new Vector3(-3.4f, 0, 3.3f), zone.transform, FieldTemplates.VineGreen);

        var trash = CarryTemplates.Trash(LevelLayout.Trash);
        trash.transform.SetParent(zone.transform, true);
        this.trash = trash.GetComponent<TrashController>()!;
        Scenery.Sign("Trash", LevelLayout.Trash + new Vector3(1.6f, 0, 0.6f), zone.transform, Color.FromBytes(70, 90, 75));

        Scenery.Path(new Vector3(0, 0, -11.5f), new Vector3(0, 0, 6f), 1.8f, zone.transform);
        Scenery.Path(new Vector3(-3.5f, 0, -3f), new Vector3(4.5f, 0, -3f), 1.4f, zone.transform);
        Scenery.Path(new Vector3(-3.5f, 0, 2f), new Vector3(4.5f, 0, 2f), 1.4f, zone.transform);

        // The carriers' task manager stands by the winery; it lives from the start (see BuildAll).
        carrierTasks = BuildCarrierTasks();

        // ---- pad 1: the grape shop, its line and coins; it holds pads 2 and 3 ----
        var grapeShopUnit = new GameObject("GrapeShopUnit", zone);
        // Six places from 1.9 metres south of the shop, one metre apart, so the farthest is 6.9
        // metres south of it.
        var grapeLine = CustomerTemplates.StraightLine(LevelLayout.GrapeShop + new Vector3(0, 0, -1.9f), new Vector3(0, 0, -1), 6, 1f);
        // The shop must be finished before the seller is made, because Seller reads the position
        // of its selling point.
        grapeShop = Shop(RetailShopSettings.GrapeShop(products, _coin), LevelLayout.GrapeShop, grapeLine,
            new Vector3(12.5f, 0, -11f), new Vector3(13f, 0, -9.5f), grapeShopUnit, "Grape Shop", Color.FromBytes(130, 70, 170));
        AddPad(LockedUnitType.lockedGrapeShop1, 20, LevelLayout.PadGrapeShop, grapeShopUnit, zone);

        // ---- pad 2: a seller at the grape shop ----
        grapeSeller = Seller("GrapeSeller", grapeShop, Color.FromBytes(130, 70, 170));
        grapeSeller.transform.SetParent(grapeShopUnit.transform, true);
        // The seller is passed twice, as the thing the pad opens and as the unlocked figure. For
        // the carrier these differ: the pad opens the unit, and the figure inside it is named
        // separately.
        AddPad(LockedUnitType.lockedGrapeSeller1, 30, LevelLayout.PadGrapeSeller, grapeSeller, grapeShopUnit,
            unlockedGO: grapeSeller, building: grapeShop.shop);

        // ---- pad 3: the winery and its grid; it holds pad 4; the stage becomes first ----
        var wineryUnit = new GameObject("WineFactoryUnit", grapeShopUnit);
        wineFactory = BuildingTemplates.Factory(FactorySettings.Winery(products), LevelLayout.WineFactory);
        wineFactory.transform.SetParent(wineryUnit.transform, true);
        Scenery.Sign("Winery", LevelLayout.WineFactory + new Vector3(-2.6f, 0, -2.2f), wineryUnit.transform, Color.FromBytes(120, 54, 46));
        // This is the first pad that carries a stage. The later ones are the village's and the
        // pasture's; the rest keep the default, none.
        AddPad(LockedUnitType.lockedWineryFactory1, 50, LevelLayout.PadWineFactory, wineryUnit, grapeShopUnit,
            stage: GameLevelType.first);

        // ---- pad 4: the wine shop; it holds pad 5 ----
        var wineShopUnit = new GameObject("WineShopUnit", wineryUnit);
        // Straight south like the grape shop's, closer set so that it ends short of the grape shop's back.
        var wineLine = CustomerTemplates.StraightLine(LevelLayout.WineShop + new Vector3(0, 0, -1.9f), new Vector3(0, 0, -1), 6, WineLineSpacing);
        // Six places at 0.8 metres end 5.9 metres south of the shop, where a spacing of one metre
        // would reach 6.9.
        wineShop = Shop(RetailShopSettings.WineShop(products, _coin), LevelLayout.WineShop, wineLine,
            new Vector3(13f, 0, -2f), new Vector3(13f, 0, 0.5f), wineShopUnit, "Wine Shop", Color.FromBytes(170, 40, 60));
        AddPad(LockedUnitType.lockedWineShop1, 60, LevelLayout.PadWineShop, wineShopUnit, wineryUnit);

        // ---- pad 5: a seller at the wine shop ----
        wineSeller = Seller("WineSeller", wineShop, Color.FromBytes(170, 40, 60));
        wineSeller.transform.SetParent(wineShopUnit.transform, true);
        AddPad(LockedUnitType.lockedWineSeller1, 80, LevelLayout.PadWineSeller, wineSeller, wineShopUnit,
            unlockedGO: wineSeller, building: wineShop.shop);

        // ---- pad 6 (stage pad 0): the carrier, for the winery ----
        var carrierUnit = new GameObject("CarrierUnit", zone);
        // The carrier's template takes the task manager, so BuildCarrierTasks has to run earlier
        // in this method. The figure starts at CarrierRest, which is also the last point of each
        // of its routes.
        carrier = StaffTemplates.Carrier(carrierTasks).Build();
        carrier.transform.position = CarrierRest;
        carrier.transform.SetParent(carrierUnit.transform, true);
        // Hangs under the zone and not under the winery's unit, so opening the winery does not by
        // itself bring this pad out; the game manager receives it as stage pad 0.
        AddPad(LockedUnitType.lockedStaffWineFacToShop1, 100, LevelLayout.PadCarrier, carrierUnit, zone,
            unlockedGO: carrier, building: wineFactory);

        // ---- pad 7 (stage pad 1): the village; the stage becomes second ----
        var zoneB = BuildZoneB();
        // BuildZoneB has already added pads 8 to 11 by the time this pad is added, so padChain is
        // out of order here until SortChain runs. The pad stands in zone A, outside the zone it
        // opens, and can be reached while that zone is closed.
        AddPad(LockedUnitType.lockedLevel2, 150, LevelLayout.PadLevel2, zoneB, zone, stage: GameLevelType.second);

        // ---- pad 12 (stage pad 2): the pasture; the stage becomes third ----
        var zoneC = BuildZoneC();
        AddPad(LockedUnitType.lockedLevel3, 300, LevelLayout.PadLevel3, zoneC, zone, stage: GameLevelType.third);
        SortChain();
    }

    /// <summary>Metres between two places of the wine shop's line.</summary>
    public const float WineLineSpacing = 0.8f;

    /// <summary>Where the carrier rests between walks, by the winery.</summary>
    public static readonly Vector3 CarrierRest = new(-1.2f, 0f, 4.2f);

    /// <summary>
    /// Returns a manager on an object without a parent, which BuildAll must add to the scene
    /// itself. Four routes are laid on the holder, each ending at CarrierRest so that a finished
    /// walk leaves the carrier where the next may begin.
    /// </summary>
    private TaskManager BuildCarrierTasks()
    {
        var go = new GameObject("CarrierTasks");
        var holder = go.AddComponent<TaskWaypointsHolder>();
        // The pick-up point lies 3.3 metres east and 0.7 south of the winery's position, from 2.8
        // + 0.5 and -1.2 + 0.5. It is tied to the place of the output grid, so moving the grid
        // means moving this too.
        var grid = WineGridPoint;
        var shopUnload = LevelLayout.WineShop + new Vector3(-2.4f, 0, 0);
        var barUnload = LevelLayout.Bar + new Vector3(-2.4f, 0, 0);
        holder.wineFactory1WP = StaffTemplates.Route(go, "wineFactory1WP", grid, shopUnload, CarrierRest);
        // Goes through (0, 9.5) both out and back, a point on the village's north-south path,
        // instead of cutting straight from the grid to the bar.
        holder.wineFactoryToBar1WP = StaffTemplates.Route(go, "wineFactoryToBar1WP",
            grid, new Vector3(0, 0, 9.5f), barUnload, new Vector3(0, 0, 9.5f), CarrierRest);
        // This route and the next begin at a shop's unloading point, 2.4 metres west of the shop,
        // and leave out the grid: they cover a delivery without a pick-up at the winery.
        holder.retailWineShopWP = StaffTemplates.Route(go, "retailWineShopWP", shopUnload, CarrierRest);
        holder.retailGrapeShopWP = StaffTemplates.Route(go, "retailGrapeShopWP", LevelLayout.GrapeShop + new Vector3(-2.4f, 0, 0), CarrierRest);
        // The manager is added after the holder on the same object has its routes, so the routes
        // are there from the manager's first moment.
        return go.AddComponent<TaskManager>();
    }

    /// <summary>The middle of the winery's output grid, where carriers take their box.</summary>
    public static Vector3 WineGridPoint => LevelLayout.WineFactory + new Vector3(2.8f + 0.5f, 0, -1.2f + 0.5f);

    // =====================================================================================
    // Zone B: the village
    // =====================================================================================

    private GameObject BuildZoneB()
    {
        // Parented to root beside zone A, not inside it, because the pad that opens this zone
        // stays in the farmyard.
        var zone = new GameObject("ZoneB", root);
        Scenery.Path(new Vector3(0, 0, 8f), new Vector3(0, 0, 15f), 1.8f, zone.transform);
        Scenery.Path(new Vector3(-10f, 0, 11f), new Vector3(10f, 0, 11f), 1.4f, zone.transform);
        Scenery.Tree(new Vector3(-12.5f, 0, 10f), 0.9f, zone.transform);
        Scenery.Tree(new Vector3(10f, 0, 24f), 1f, zone.transform);
        Scenery.Tree(new Vector3(-3f, 0, 24f), 0.8f, zone.transform);

        // ---- pad 8: the field worker for field 1 ----
        var workerUnit = new GameObject("FieldWorkerUnit", zone);
        // The tasks live in the same unit as the worker, so one pad opens both. They are built
        // first because the worker's template takes them.
        fieldTasks = BuildFieldTasks(workerUnit);
        fieldWorker = StaffTemplates.FieldWorker(fieldTasks).Build();
        fieldWorker.transform.position = LevelLayout.GrapeField1 + new Vector3(0, 0, 3.4f);
        fieldWorker.transform.SetParent(workerUnit.transform, true);
        AddPad(LockedUnitType.lockedFieldStaff1, 120, LevelLayout.PadFieldStaff, workerUnit, zone, unlockedGO: fieldWorker);

        // ---- pad 9: a second grape field that no worker serves ----
        var field2Unit = new GameObject("GrapeField2Unit", zone);
        // Same size as field 1 but with the identity none. The field task manager is set to
        // grapeField1, so its tasks do not match this field.
        var field2 = FieldTemplates.GrapeField(UnitType.none, LevelLayout.GrapeField1Columns, LevelLayout.GrapeField1Rows,
            LevelLayout.TileSize, LevelLayout.TilePitch).Build();
        field2.transform.position = LevelLayout.GrapeField2;
        field2.transform.SetParent(field2Unit.transform, true);
        grapeField2 = field2.GetComponent<CropField>()!;
        AddPad(LockedUnitType.lockedGrapeField2, 80, LevelLayout.PadGrapeField2, field2Unit, zone);

        // ---- pad 10: the bar with its counter line, tables and waitress; it holds pad 11 ----
        var barUnit = new GameObject("BarUnit", zone);
        // Sets the waitress field along with the bar, so it must run before the pad below reads
        // that field.
        BuildBar(barUnit);
        AddPad(LockedUnitType.lockedBar1Upgrade, 200, LevelLayout.PadBar, barUnit, zone, unlockedGO: waitress);

        // ---- pad 11: the bar's seasonal menu (its second slot), paid in diamonds ----
        var festive = new GameObject("SeasonalMenu", barUnit);
        const float festiveTree = 0.7f;
        Scenery.Tree(LevelLayout.Bar + new Vector3(3.6f, 0, -0.6f), festiveTree, festive.transform);
        // The star sits on the tree's top, lit like the tree, so it does not read as a coin floating by the grid.
        var star = new GameObject("Star", festive);
        // The star is moved 0.14 (0.2 times the tree's scale) east and south of the trunk's line
        // and 0.15 above the scaled top. Position and height both follow festiveTree, so resizing
        // the tree keeps the star on it.
        star.transform.position = LevelLayout.Bar + new Vector3(3.6f + 0.2f * festiveTree, Scenery.TreeHeight * festiveTree + 0.15f, -0.6f - 0.2f * festiveTree);
        var starLook = MeshRenderer.Add(star, MeshShape.Gem, new Vector3(0.3f, 0.5f, 0.3f), Color.FromBytes(255, 215, 50));
        starLook.material.shininess = 0.8f;
        // The one pad priced in diamonds and the one that names a unit to upgrade: Bar1, the
        // identity the waitress's task manager also carries.
        AddPad(LockedUnitType.lockedXmasUpgrade1, 5, LevelLayout.PadXmas, festive, barUnit,
            currency: SpendElementType.diamond, upgrade: UnitType.Bar1);
        return zone;
    }

    /// <summary>
    /// Lays three routes for the worker: a loop over the field, a walk to the winery and a walk to
    /// the grape shop. The offsets are written out for three columns and four rows, while the field
    /// takes its counts from LevelLayout, so a change to those counts needs a matching change here.
    /// </summary>
    private FieldTaskManager BuildFieldTasks(GameObject parent)
    {
        var go = new GameObject("FieldTasks", parent);
        var holder = go.AddComponent<TaskWaypointsHolder>();
        // A serpentine over every tile, ending where it began.
        var f = LevelLayout.GrapeField1;
        var p = LevelLayout.TilePitch;
        // Offsets from the field's centre. With a pitch of 1 the columns lie at -1, 0 and 1 and
        // the rows at -1.5, -0.5, 0.5 and 1.5; an even number of rows leaves the centre between
        // two of them.
        var xs = new[] { f.X - p, f.X, f.X + p };
        var zs = new[] { f.Z - 1.5f * p, f.Z - 0.5f * p, f.Z + 0.5f * p, f.Z + 1.5f * p };
        var loop = new List<Vector3> { new(xs[0], 0, zs[3] + 1.4f) };
        for (var c = 0; c < xs.Length; c++)
        {
            // Even columns are walked southward and odd ones northward, so each begins where the
            // last one ended. The corners run: column 0 south, across to column 1, north, across
            // to column 2, south. The last column adds no crossing, and the closing point leads
            // back to the start, 1.4 metres north of the field.
            var down = c % 2 == 0;
            loop.Add(new Vector3(xs[c], 0, down ? zs[0] : zs[3]));
            if (c + 1 < xs.Length) loop.Add(new Vector3(xs[c + 1], 0, down ? zs[0] : zs[3]));
        }
        loop.Add(new Vector3(xs[0], 0, zs[3] + 1.4f));
        holder.grapeField1WP = StaffTemplates.Route(go, "grapeField1WP", loop.ToArray());
        // Along the rows (picking up boxes), into the winery's unload volume, back to the field.
        var winery = LevelLayout.WineFactory + new Vector3(0, 0, -2.6f);
        var toWinery = new List<Vector3>();
        for (var r = 0; r < zs.Length; r++)
        {
            // Even rows run east and odd rows west, two points a row. Four rows give eight points,
            // and the last is the west end of the northern row, next to the field's start.
            var east = r % 2 == 0;
            toWinery.Add(new Vector3(east ? xs[0] : xs[2], 0, zs[r]));
            toWinery.Add(new Vector3(east ? xs[2] : xs[0], 0, zs[r]));
        }
        toWinery.Add(winery);
        toWinery.Add(new Vector3(xs[0], 0, zs[3] + 1.4f));
        holder.grapeField1ToWineFactoryWP = StaffTemplates.Route(go, "grapeField1ToWineFactoryWP", toWinery.ToArray());
        // The indexes rely on the two points added after the loop. Of ten points, [0] is the
        // south-west tile, [^3] the north-west tile and [^1] the return point; [^2], the winery,
        // is left out and the grape shop takes its place. Adding another point at the end would
        // shift these picks.
        holder.grapeField1ToRetailGrapeWP = StaffTemplates.Route(go, "grapeField1ToRetailGrapeWP",
            toWinery[0], toWinery[^3], LevelLayout.GrapeShop + new Vector3(-2.4f, 0, 0), toWinery[^1]);
        var manager = go.AddComponent<FieldTaskManager>();
        manager.unitType = UnitType.grapeField1;
        return manager;
    }

    /// <summary>
    /// Fills bar, barTables, waitressTasks and waitress in that order, since each one is built from
    /// those before it: the table line takes the bar's shop, the task manager the tables, the
    /// waitress the task manager.
    /// </summary>
    private void BuildBar(GameObject barUnit)
    {
        var settings = RetailShopSettings.Bar(products, _coin);
        var servingPoints = new[]
        {
            new CustomerEndPoint(LevelLayout.Bar + new Vector3(-1f, 0, -1.9f), 0f),
            new CustomerEndPoint(LevelLayout.Bar + new Vector3(0f, 0, -1.9f), 0f),
            new CustomerEndPoint(LevelLayout.Bar + new Vector3(1f, 0, -1.9f), 0f),
        };
        var gate = new Vector3(LevelLayout.WestX + 1.2f, 0, 22f);
        // A callback, because the line hangs under the shop's own root, which does not exist until
        // the template builds it. It must be set before the settings are passed to RetailShop.
        settings.addLine = parts => CustomerTemplates.AddBarCounterLine(parts.root, CustomerTemplates.BarCustomers(),
            new[] { new Vector3(-7f, 0, 21.5f) }, servingPoints, gate, gate + new Vector3(0, 0, -1.2f), 90f);
        bar = BuildingTemplates.RetailShop(settings, LevelLayout.Bar);
        bar.root.transform.SetParent(barUnit.transform, true);
        Scenery.Sign("Bar", LevelLayout.Bar + new Vector3(-2.2f, 0, 1.6f), barUnit.transform, Color.FromBytes(60, 120, 170));

        var tables = new GameObject("Tables", barUnit);
        var t1 = LevelLayout.Bar + new Vector3(-3f, 0, -5f);
        var t2 = LevelLayout.Bar + new Vector3(3f, 0, -5f);
        var seats = new[]
        {
            new CustomerEndPoint(t1 + new Vector3(-0.9f, 0, 0), 90f),
            new CustomerEndPoint(t1 + new Vector3(0.9f, 0, 0), 270f),
            new CustomerEndPoint(t2 + new Vector3(-0.9f, 0, 0), 90f),
            new CustomerEndPoint(t2 + new Vector3(0.9f, 0, 0), 270f),
        };
        // This second line is given the same shop object as the counter line's bar, so both kinds
        // of customer belong to one bar.
        barTables = CustomerTemplates.AddBarTableLine(tables, bar.shop, CustomerTemplates.BarCustomers(),
            new[] { new Vector3(-7f, 0, 16f) }, seats, gate + new Vector3(0, 0, -2.4f), gate + new Vector3(0, 0, -3.6f), 90f);
        // A stool under each seat, where the customers sit and talk.
        for (var i = 0; i < seats.Length; i++)
        {
            var stool = new GameObject("Seat" + i, tables);
            stool.transform.position = seats[i].position;
            // The cylinder is 0.42 high and raised by half of that, 0.21, so its base rests at the
            // seat's own height.
            MeshRenderer.Add(stool, MeshShape.Cylinder, new Vector3(0.5f, 0.42f, 0.5f), Color.FromBytes(120, 80, 50), new Vector3(0f, 0.21f, 0f));
        }
        // The tables are 6 metres apart and each volume is 3.2 wide, so the two do not overlap and
        // standing at one table does not count for the other.
        var volume = new Vector3(3.2f, 2f, 2.2f);
        CustomerTemplates.AddBarTable(tables, "Table1", t1, barTables, volume);
        CustomerTemplates.AddBarTable(tables, "Table2", t2, barTables, volume);

        var waitressObject = new GameObject("WaitressTasks", barUnit);
        var holder = waitressObject.AddComponent<TaskWaypointsHolder>();
        // Three metres south of the bar, 1.1 beyond the customers' serving points. The route
        // starts here at x -0.6 from the bar's centre, visits both tables from their south side
        // and ends at +0.6; the waitress herself starts between the two, at 0.
        var counter = LevelLayout.Bar + new Vector3(-0.6f, 0, -3f);
        holder.bar1WaitressToTablesWP = StaffTemplates.Route(waitressObject, "bar1WaitressToTablesWP",
            counter, t1 + new Vector3(0, 0, -0.8f), t2 + new Vector3(0, 0, -0.8f), counter + new Vector3(1.2f, 0, 0));
        waitressTasks = waitressObject.AddComponent<BarTaskManager>();
        waitressTasks.tablesContoller = barTables;
        waitressTasks.unitType = UnitType.Bar1;
        waitress = StaffTemplates.Waitress(waitressTasks).Build();
        waitress.transform.position = counter + new Vector3(0.6f, 0, 0);
        waitress.transform.SetParent(barUnit.transform, true);
    }

    // =====================================================================================
    // Zone C: the pasture
    // =====================================================================================

    private GameObject BuildZoneC()
    {
        // Nested deeper than the village: the dairy's unit hangs under the sheep farm's and the
        // cheese shop's under the dairy's, so these three pads come out one after another,
        // following the way milk becomes cheese.
        var zone = new GameObject("ZoneC", root);
        Scenery.Path(new Vector3(15f, 0, 20f), new Vector3(24f, 0, 20f), 1.4f, zone.transform);
        Scenery.Path(new Vector3(18f, 0, -9f), new Vector3(18f, 0, 20f), 1.6f, zone.transform);

        // ---- pad 13: the sheep farm; it holds pad 14 ----
        var sheepUnit = new GameObject("SheepFarmUnit", zone);
        // The farm is given the milk product's own prefab, the same product set the dairy's
        // settings are built from, so what the sheep give is what the dairy takes.
        sheepFarm = BuildingTemplates.SheepFarm(LevelLayout.SheepFarm, products.Milk.productPrefab);
        sheepFarm.transform.SetParent(sheepUnit.transform, true);
        Scenery.Sign("Sheep Farm", LevelLayout.SheepFarm + new Vector3(-3.6f, 0, -0.6f), sheepUnit.transform, Color.FromBytes(236, 224, 190));
        AddPad(LockedUnitType.lockedSheepFarm1, 150, LevelLayout.PadSheepFarm, sheepUnit, zone);

        // ---- pad 14: the dairy (milk in, cheese out) and its grid; it holds pad 15 ----
        var dairyUnit = new GameObject("CheeseFactoryUnit", sheepUnit);
        cheeseFactory = BuildingTemplates.Factory(FactorySettings.Dairy(products), LevelLayout.CheeseFactory);
        cheeseFactory.transform.SetParent(dairyUnit.transform, true);
        Scenery.Sign("Dairy", LevelLayout.CheeseFactory + new Vector3(-2.6f, 0, -2.2f), dairyUnit.transform, Color.FromBytes(70, 110, 160));
        AddPad(LockedUnitType.lockedCheeseFactory1, 200, LevelLayout.PadCheeseFactory, dairyUnit, sheepUnit);

        // ---- pad 15: the cheese shop ----
        var cheeseShopUnit = new GameObject("CheeseShopUnit", dairyUnit);
        // Unlike the straight southward lines of the other shops, this one slants: 0.3 south for
        // each metre west.
        var cheeseLine = CustomerTemplates.StraightLine(LevelLayout.CheeseShop + new Vector3(0, 0, -1.9f), new Vector3(-1f, 0, -0.3f), 6, 1.05f);
        cheeseShop = Shop(RetailShopSettings.CheeseShop(products, _coin), LevelLayout.CheeseShop, cheeseLine,
            new Vector3(15.5f, 0, -11f), new Vector3(15.5f, 0, -9.5f), cheeseShopUnit, "Cheese Shop", Color.FromBytes(230, 180, 40));
        AddPad(LockedUnitType.lockedCheeseShop1, 250, LevelLayout.PadCheeseShop, cheeseShopUnit, dairyUnit);
        return zone;
    }

    // =====================================================================================
    // Pieces
    // =====================================================================================

    private LockedUnitController AddPad(LockedUnitType type, int price, Vector3 at, GameObject opens, GameObject parent,
        GameLevelType stage = GameLevelType.none, GameObject? unlockedGO = null, BuildingStorageBase? building = null,
        SpendElementType currency = SpendElementType.money, UnitType upgrade = UnitType.none)
    {
        // Creates the pad, hangs it under its parent and records it. The pad does not move what it
        // opens, so callers place that object themselves, and the parent must not be the opened
        // object, or the pad would be shut away with it. Leaving out the optional arguments gives
        // a pad paid in money, with no stage, figure, building or upgrade.
        var pad = EconomyTemplates.CreatePayPad(type, price, at, currency, opens, stage, upgrade, unlockedGO, building, PadName(type));
        pad.transform.SetParent(parent.transform, true);
        padChain.Add(pad);
        return pad;
    }

    /// <summary>The chain in the order of the design's table: the order a player pays the pads in.</summary>
    public static readonly LockedUnitType[] ChainOrder =
    {
        LockedUnitType.lockedGrapeShop1, LockedUnitType.lockedGrapeSeller1, LockedUnitType.lockedWineryFactory1,
        LockedUnitType.lockedWineShop1, LockedUnitType.lockedWineSeller1, LockedUnitType.lockedStaffWineFacToShop1,
        LockedUnitType.lockedLevel2, LockedUnitType.lockedFieldStaff1, LockedUnitType.lockedGrapeField2,
        LockedUnitType.lockedBar1Upgrade, LockedUnitType.lockedXmasUpgrade1, LockedUnitType.lockedLevel3,
        LockedUnitType.lockedSheepFarm1, LockedUnitType.lockedCheeseFactory1, LockedUnitType.lockedCheeseShop1,
    };

    /// <summary>
    /// What each pad opens, in a word or two: shown over its price, so a player knows what they
    /// pay for before paying.
    /// </summary>
    public static string PadName(LockedUnitType type) => type switch
    {
        LockedUnitType.lockedGrapeShop1 => "Grape Shop",
        LockedUnitType.lockedGrapeSeller1 => "Seller",
        LockedUnitType.lockedWineryFactory1 => "Winery",
        LockedUnitType.lockedWineShop1 => "Wine Shop",
        LockedUnitType.lockedWineSeller1 => "Seller",
        LockedUnitType.lockedStaffWineFacToShop1 => "Carrier",
        LockedUnitType.lockedLevel2 => "Zone B",
        LockedUnitType.lockedFieldStaff1 => "Field Worker",
        LockedUnitType.lockedGrapeField2 => "Field 2",
        LockedUnitType.lockedBar1Upgrade => "Bar",
        LockedUnitType.lockedXmasUpgrade1 => "Winter Menu",
        LockedUnitType.lockedLevel3 => "Zone C",
        LockedUnitType.lockedSheepFarm1 => "Sheep Farm",
        LockedUnitType.lockedCheeseFactory1 => "Dairy",
        LockedUnitType.lockedCheeseShop1 => "Cheese Shop",
        _ => "",
    };

    /// <summary>
    /// Needed because zones B and C add their inner pads before the pad that opens the zone: Level2
    /// is added after pads 8 to 11, and moves ahead of them here. A type absent from ChainOrder has
    /// index -1 and would sort to the front, so a new pad needs an entry there.
    /// </summary>
    private void SortChain() => padChain.Sort((a, b) =>
        Array.IndexOf(ChainOrder, a.lockedUnitType).CompareTo(Array.IndexOf(ChainOrder, b.lockedUnitType)));

    /// <summary>A retail shop with its line of customers (points from the entry to the counter), under <paramref name="unit"/>, with a sign.</summary>
    private static RetailShopParts Shop(RetailShopSettings settings, Vector3 at, Vector3[] line, Vector3 spawn, Vector3 exit,
        GameObject unit, string sign, Color signColor)
    {
        // Writes into the settings object it is given, so each shop must bring its own. The
        // callback keeps the line, spawn and exit of this call and hangs the customers under the
        // new shop's root.
        settings.addLine = parts => CustomerTemplates.AddShopLine(parts.root, CustomerTemplates.ShopCustomers(), line, spawn, exit);
        var shop = BuildingTemplates.RetailShop(settings, at);
        shop.root.transform.SetParent(unit.transform, true);
        Scenery.Sign(sign, at + new Vector3(-2.2f, 0, 1.6f), unit.transform, signColor);
        return shop;
    }

    /// <summary>A hired seller: a figure standing behind the shop's counter, idling.</summary>
    private static GameObject Seller(string name, RetailShopParts shop, Color apron)
    {
        var go = new GameObject(name);
        // Stands 0.2 metres north of the selling point, read once here, so the shop must already
        // be in its final place. The half turn makes the seller face south, towards the customers'
        // line.
        go.transform.position = shop.sellPoint.transform.position + new Vector3(0, 0, 0.2f);
        go.transform.rotation = MathX.Yaw(180f);
        var look = go.AddComponent<FigureLook>();
        look.shirt = apron;
        look.trousers = Color.FromBytes(50, 50, 60);
        look.hat = Color.FromBytes(245, 245, 240);
        go.AddComponent<Animator>().controller = HumanAnimations.Controller;
        return go;
    }
}
