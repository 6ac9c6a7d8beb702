using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Ui;

namespace Farm.Game.Level;

/// <summary>
/// Says on screen what a pay pad just opened: when the player pays a pad's last unit (a save that
/// brings it back paid says nothing), a short message at the bottom of the screen names the building or hire and what to do with it,
/// for <see cref="ShowSeconds"/> seconds. While it shows, the guide arrow may point at that building
/// (see <see cref="GuideArrow"/>).
/// </summary>
public sealed class OpeningNotice : Component
{
    public FarmMap map = null!;

    /// <summary>The message's panel and its line; hidden between messages.</summary>
    public GameObject? panel;
    public UiText? line;

    /// <summary>Seconds a message stays up.</summary>
    public const float ShowSeconds = 5f;

    /// <summary>The pad whose message shows, or null.</summary>
    public LockedUnitController? opened { get; private set; }

    private float _left;
    private Action<LockedUnitType>? _paid;

    /// <summary>What a paid pad's message says, or null for a pad that opens nothing worth a word.</summary>
    public static string? MessageFor(LockedUnitType type) => type switch
    {
        LockedUnitType.lockedGrapeShop1 => "Grape shop open! Bring grapes to sell",
        LockedUnitType.lockedGrapeSeller1 => "Seller hired! Pick up its coins beside the counter",
        LockedUnitType.lockedWineryFactory1 => "Winery open! Sell grapes to pay for the wine shop",
        LockedUnitType.lockedWineShop1 => "Wine shop open! Carry wine from the winery",
        LockedUnitType.lockedWineSeller1 => "Seller hired! Pick up its coins beside the counter",
        LockedUnitType.lockedStaffWineFacToShop1 => "Carrier hired! Wine goes to the shop by itself",
        LockedUnitType.lockedLevel2 => "A new part of the farm is open!",
        LockedUnitType.lockedFieldStaff1 => "Field worker hired! The field is worked for you",
        LockedUnitType.lockedGrapeField2 => "Second field open! Sow it for more grapes",
        LockedUnitType.lockedBar1Upgrade => "Bar open! Bring wine for its guests",
        LockedUnitType.lockedLevel3 => "The last part of the farm is open!",
        LockedUnitType.lockedSheepFarm1 => "Sheep farm open! Take milk from its gate",
        LockedUnitType.lockedCheeseFactory1 => "Dairy open! Bring milk to make cheese",
        LockedUnitType.lockedCheeseShop1 => "Cheese shop open! Carry cheese from the dairy",
        _ => null,
    };

    protected override void Start() => UnitUpgradeEvents.Of(scene).onPadPaid += _paid ??= Paid;

    protected override void OnDestroy()
    {
        if (_paid != null) UnitUpgradeEvents.Of(scene).onPadPaid -= _paid;
    }

    /// <summary>Where the message stands when nothing is in its way: this far above the screen's bottom, in reference pixels.</summary>
    public const float RestOffset = -28f;

    /// <summary>After the camera has followed the player this frame, so the player's place on the screen is this frame's.</summary>
    public override int updateOrder => UpdateOrders.FollowsPlayer;

    protected override void Update()
    {
        if (opened == null) return;
        _left -= clock.deltaTime;
        if (_left > 0f) return;
        opened = null;
        panel?.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (opened != null) KeepOffPlayer();
    }

    /// <summary>
    /// Like the world's labels, the message never covers the player: where the player's figure
    /// (with the ring at their feet) would be under it, it moves straight up to just above the
    /// figure, or, with no room there, just below it.
    /// </summary>
    private void KeepOffPlayer()
    {
        if (panel?.GetComponent<UiImage>() is not { } image) return;
        var screen = scene.input.screenSize;
        var camera = scene.mainCamera;
        image.offset = new Vector2(image.offset.X, RestOffset);
        if (camera == null || scene.overlay.KeptClearRect(screen, camera) is not { } figure) return;
        if (image.ScreenRectFor(screen, camera) is not { } r) return;
        if (r.x >= figure.x + figure.width || r.x + r.width <= figure.x || r.y >= figure.y + figure.height || r.y + r.height <= figure.y) return;
        var k = Overlay.ScaleFor(screen);
        var above = figure.y - LabelPlacement.Gap;
        var below = figure.y + figure.height + LabelPlacement.Gap + r.height;
        var bottom = above - r.height >= 0f ? above : below <= screen.Y ? below : above;
        image.offset = new Vector2(image.offset.X, (bottom - screen.Y) / k);
    }

    private void Paid(LockedUnitType type)
    {
        var chain = map.padChain;
        for (var i = 0; i < chain.Count; i++)
            if (chain[i].lockedUnitType == type) Show(chain[i]);
    }

    private void Show(LockedUnitController pad)
    {
        var text = MessageFor(pad.lockedUnitType);
        if (text == null) return;
        opened = pad;
        _left = ShowSeconds;
        if (line != null) line.text = text;
        panel?.SetActive(true);
        Log("opened: " + pad.lockedUnitType);
    }

    /// <summary>Adds the notice (hidden) to the HUD under <paramref name="hudRoot"/>, for the pads of <paramref name="map"/>.</summary>
    public static OpeningNotice Build(GameObject hudRoot, FarmMap map)
    {
        var root = new GameObject("OpeningNotice", hudRoot);
        var notice = root.AddComponent<OpeningNotice>();
        notice.map = map;

        var panel = new GameObject("Panel", root);
        var image = panel.AddComponent<UiImage>();
        // At the bottom, like a subtitle: the top of the screen shows the farm ahead of the player
        // (often the building just opened), and the field hint has the corner under the counters.
        image.anchor = new Vector2(0.5f, 1f);
        image.pivot = new Vector2(0.5f, 1f);
        image.offset = new Vector2(0f, RestOffset);
        image.size = new Vector2(720f, 64f);
        image.color = new Color(0.1f, 0.32f, 0.12f, 0.9f);
        image.roundness = 0.5f;
        image.sortOrder = NoticeOrder;

        var line = new GameObject("Line", panel).AddComponent<UiText>();
        line.anchor = new Vector2(0.5f, 0.5f);
        line.size = new Vector2(700f, 48f);
        line.fontSize = 30f;
        line.color = Color.FromBytes(255, 240, 140);
        line.sortOrder = NoticeOrder + 1;
        notice.panel = panel;
        notice.line = line;
        panel.SetActive(false);
        return notice;
    }

    /// <summary>Above the world's labels and the HUD's counters, under the panels.</summary>
    private const int NoticeOrder = 8;
}
