using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Ui;

/// <summary>The HUD's overlay objects, wired to a <see cref="UIManager"/> and the player's tool selector.</summary>
public static class HudTemplates
{
    /// <summary>
    /// Reference pixels at the top taken by the counters and the settings button: notices and cards
    /// hang below it. The counters keep to the top-left corner, so the middle of the top edge shows
    /// the farm ahead of the player.
    /// </summary>
    public const float TopBandHeight = 72f;

    /// <summary>A counter's pill, in reference pixels, and its place from the top-left corner.</summary>
    public static readonly Vector2 CounterSize = new(170f, 52f);
    public static readonly Vector2 CoinCounterAt = new(16f, 12f);
    public static readonly Vector2 DiamondCounterAt = new(16f + 170f + 12f, 12f);

    /// <summary>What <see cref="Build"/> made, for the level to wire further (the diamond icon for the wallet).</summary>
    public sealed class Hud
    {
        public required UiText coinCountText { get; init; }
        public required UiText diamondCountText { get; init; }
        public required UiImage coinCounter { get; init; }
        public required UiImage diamondCounter { get; init; }
        public required UiImage coinIcon { get; init; }
        public required UiImage diamondIcon { get; init; }
        public required GameObject toolButtonsContainer { get; init; }

        /// <summary>Indexed by tool; entry 0 is empty.</summary>
        public required UiButton?[] toolButtons { get; init; }
        public required UiButton settingsButton { get; init; }
        public required GameObject settingsPanel { get; init; }
        public required UiButton vibrationButton { get; init; }
        public required UiText vibrationText { get; init; }
        public required UiButton privacyButton { get; init; }
        public required UiButton closeButton { get; init; }
        public SoundPanel.Rows? soundRows { get; init; }
    }

    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.88f);
    /// <summary>
    /// The counters' pill: dark and nearly solid, so posts and signs behind it never run through
    /// the digits (while a pad lies under it the whole counter fades, see the see-through rule).
    /// </summary>
    public static readonly Color CounterColor = new(0.08f, 0.1f, 0.08f, 0.86f);
    public static readonly Color ToolButtonColor = Color.FromBytes(250, 245, 230);
    public static readonly Color ButtonColor = Color.FromBytes(70, 110, 170);

    internal const int PanelOrder = 10;

    /// <summary>Reference pixels from the middle of the right edge to the tool buttons' box.</summary>
    public static readonly Vector2 ToolButtonsOffset = new(-24f, 0f);

    /// <summary>
    /// Fills <paramref name="root"/> with the HUD: the coin and diamond counters with their icons at
    /// the top left, the sow, water and harvest buttons in a container at the right edge, a settings button
    /// at the top right opening a panel with the vibration switch, the privacy button and a close
    /// button. Sets the fields of <paramref name="ui"/>; with a <paramref name="toolSelector"/>, each
    /// tool button selects its tool through it (see <see cref="WireToolSelector"/>).
    /// </summary>
    public static Hud Build(GameObject root, UIManager ui, PlayerToolSelector? toolSelector)
    {
        var (coinCounter, coinText, coinIcon) = Counter(root, "Coins", UiIcon.Coin, CoinCounterAt);
        var (diamondCounter, diamondText, diamondIcon) = Counter(root, "Diamonds", UiIcon.Diamond, DiamondCounterAt);

        // At the right edge, level with the player: the player stands in the middle of the view and
        // the field around them never reaches the screen's side there, even zoomed in on a 4:3 screen
        // (lower down the near tiles spread wider and would meet it).
        var container = new GameObject("ToolButtons", root);
        Holder(container, new Vector2(1f, 0.5f), ToolButtonsOffset, new Vector2(130f, 130f));

        var toolButtons = new UiButton?[4];
        toolButtons[(int)PlayerTool.Sow] = ToolButton(container, "Sow", UiIcon.Seed);
        toolButtons[(int)PlayerTool.Water] = ToolButton(container, "Water", UiIcon.WateringCan);
        toolButtons[(int)PlayerTool.Harvest] = ToolButton(container, "Harvest", UiIcon.Sickle);

        var settingsButton = Button(root, "Settings", UiIcon.Gear, new Vector2(1f, 0f), new Vector2(1f, 0f),
            new Vector2(-16f, 12f), new Vector2(56f, 56f), 0);
        settingsButton.image!.keepsLabelsOff = true;
        settingsButton.onClick.AddListener(ui.OpenSettings);

        var panel = new GameObject("SettingsPanel", root);
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.size = new Vector2(460f, 620f);
        panelImage.color = PanelColor;
        panelImage.roundness = 0.15f;
        panelImage.sortOrder = PanelOrder;

        var title = Text(panel, "Title", "Settings", new Vector2(0.5f, 0f), new Vector2(0f, 40f), 34f);
        title.size = new Vector2(300f, 48f);

        var vibrationLabel = Text(panel, "VibrationLabel", "Vibration", new Vector2(0.5f, 0.5f), new Vector2(-90f, 50f), 28f);
        vibrationLabel.size = new Vector2(180f, 48f);
        var vibrationButton = Button(panel, "VibrationSwitch", UiIcon.Vibration, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(100f, 50f), new Vector2(140f, 56f), PanelOrder + 1);
        vibrationButton.image!.iconOnly = false;
        vibrationButton.image.icon = UiIcon.None;
        var vibrationText = Text(vibrationButton.gameObject, "Status", "ON", new Vector2(0.5f, 0.5f), Vector2.Zero, 28f);
        vibrationText.size = new Vector2(140f, 56f);
        vibrationButton.onClick.AddListener(ui.HapticVibrationButtonTapped);

        var soundRows = SoundPanel.Build(panel, PanelOrder + 1);

        var privacyButton = Button(panel, "Privacy", UiIcon.Privacy, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
            new Vector2(0f, -36f), new Vector2(300f, 60f), PanelOrder + 1);
        privacyButton.image!.color = ButtonColor;
        var privacyText = Text(privacyButton.gameObject, "Label", "Privacy Policy", new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), 26f);
        privacyText.size = new Vector2(240f, 60f);
        privacyButton.onClick.AddListener(ui.OpenPrivacyPolicy);
        var notice = new GameObject("PrivacyNotice", panel);
        Holder(notice, new Vector2(0.5f, 1f), new Vector2(0f, -104f), new Vector2(440f, 60f));
        var noticeText = Text(notice, "Message", UIManager.PageNotOpened, new Vector2(0.5f, 0f), new Vector2(0f, 14f), 18f);
        noticeText.size = new Vector2(440f, 26f);
        noticeText.color = Color.FromBytes(255, 200, 120);
        var address = Text(notice, "Address", "", new Vector2(0.5f, 0f), new Vector2(0f, 42f), 18f);
        address.size = new Vector2(440f, 26f);
        ui.privacyNotice = notice;
        ui.privacyAddressText = address;
        notice.SetActive(false);

        var closeButton = Button(panel, "Close", UiIcon.Close, new Vector2(1f, 0f), new Vector2(0.5f, 0.5f),
            new Vector2(-8f, 8f), new Vector2(52f, 52f), PanelOrder + 2);
        closeButton.image!.color = Color.FromBytes(200, 70, 60);
        closeButton.onClick.AddListener(ui.CloseSettings);

        ui.toolButtons = toolButtons;
        ui.coinCountText = coinText;
        ui.diamondCountText = diamondText;
        ui.toolButtonsContainer = container;
        ui.SettingsPanel = panel;
        ui.vibrationStatusButton = vibrationButton;
        ui.vibrationButtonStatusText = vibrationText;

        var hud = new Hud
        {
            coinCounter = coinCounter,
            diamondCounter = diamondCounter,
            coinCountText = coinText,
            diamondCountText = diamondText,
            coinIcon = coinIcon,
            diamondIcon = diamondIcon,
            toolButtonsContainer = container,
            toolButtons = toolButtons,
            settingsButton = settingsButton,
            settingsPanel = panel,
            vibrationButton = vibrationButton,
            vibrationText = vibrationText,
            privacyButton = privacyButton,
            closeButton = closeButton,
            soundRows = soundRows,
        };
        if (toolSelector != null) WireToolSelector(hud, toolSelector);
        return hud;
    }

    /// <summary>
    /// Makes each tool button select its tool through <paramref name="selector"/> and hands the
    /// selector the buttons' images to tint. For a player built after the HUD.
    /// </summary>
    public static void WireToolSelector(Hud hud, PlayerToolSelector selector)
    {
        var images = selector.toolImages;
        if (images == null || images.Length < hud.toolButtons.Length) selector.toolImages = images = new UiImage?[hud.toolButtons.Length];
        for (var i = 1; i < hud.toolButtons.Length; i++)
        {
            var button = hud.toolButtons[i];
            if (button == null) continue;
            images[i] = button.image;
            var index = i;
            button.onClick.AddListener(() => selector.SelectTool(index));
        }
    }

    /// <summary>The tool buttons' images by tool value (entry 0 empty), for a selector built before it is wired.</summary>
    public static UiImage?[] ToolImages(Hud hud)
    {
        var images = new UiImage?[hud.toolButtons.Length];
        for (var i = 1; i < images.Length; i++) images[i] = hud.toolButtons[i]?.image;
        return images;
    }

    /// <summary>An invisible box that places what it holds, hung by its own <paramref name="anchor"/> point on the parent's.</summary>
    private static void Holder(GameObject go, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var rect = go.AddComponent<UiImage>();
        rect.anchor = anchor;
        rect.pivot = anchor;
        rect.offset = offset;
        rect.size = size;
        rect.color = Color.Clear;
        rect.iconOnly = true;
    }

    /// <summary>A counter at the top: a dark pill with the icon on its left and the count beside it.</summary>
    private static (UiImage back, UiText text, UiImage icon) Counter(GameObject root, string name, UiIcon iconKind, Vector2 offset)
    {
        var go = new GameObject(name, root);
        var back = go.AddComponent<UiImage>();
        back.anchor = Vector2.Zero;
        back.pivot = Vector2.Zero;
        back.offset = offset;
        back.size = CounterSize;
        back.color = CounterColor;
        back.roundness = 1f;
        back.keepsLabelsOff = true;

        var iconGo = new GameObject("Icon", go);
        var icon = iconGo.AddComponent<UiImage>();
        icon.anchor = new Vector2(0f, 0.5f);
        icon.pivot = new Vector2(0.5f, 0.5f);
        icon.offset = new Vector2(28f, 0f);
        icon.size = new Vector2(42f, 42f);
        icon.icon = iconKind;
        icon.iconOnly = true;
        icon.sortOrder = 1;

        var text = Text(go, "Count", "0", new Vector2(0.5f, 0.5f), new Vector2(20f, 0f), 30f);
        text.size = new Vector2(120f, 52f);
        text.sortOrder = 1;
        return (back, text, icon);
    }

    /// <summary>A round tool button in the middle of the container; all three share the spot, one shows at a time.</summary>
    private static UiButton ToolButton(GameObject container, string name, UiIcon icon)
    {
        var b = Button(container, name, icon, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f), 1);
        b.image!.color = ToolButtonColor;
        b.image.iconColor = Color.FromBytes(60, 60, 60);
        b.image.roundness = 1f;
        b.image.iconOnly = false;
        b.clickSound = GameSounds.ToolClick;
        b.image.keepsLabelsOff = true;
        return b;
    }

    internal static UiButton Button(GameObject parent, string name, UiIcon icon, Vector2 anchor, Vector2 pivot, Vector2 offset,
        Vector2 size, int sortOrder)
    {
        var go = new GameObject(name, parent);
        var image = go.AddComponent<UiImage>();
        image.anchor = anchor;
        image.pivot = pivot;
        image.offset = offset;
        image.size = size;
        image.icon = icon;
        image.color = ButtonColor;
        image.roundness = 0.4f;
        image.sortOrder = sortOrder;
        var button = go.AddComponent<UiButton>();
        button.clickSound = GameSounds.PanelClick;
        return button;
    }

    internal static UiText Text(GameObject parent, string name, string text, Vector2 anchor, Vector2 offset, float fontSize)
    {
        var t = new GameObject(name, parent).AddComponent<UiText>();
        t.anchor = anchor;
        t.offset = offset;
        t.text = text;
        t.fontSize = fontSize;
        t.sortOrder = PanelOrder + 2;
        return t;
    }
}
