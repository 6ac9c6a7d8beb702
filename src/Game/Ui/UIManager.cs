using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;

namespace Farm.Game.Ui;

/// <summary>
/// The HUD: the coin and diamond counters, the tool buttons that fit the crop field the player
/// stands in (following the field's progress), and the settings panel with the vibration switch
/// and the privacy page. The vibration switch is stored under "keyVibrationStatus" (1 on, 0 off).
/// </summary>
public sealed class UIManager : Component
{
    /// <summary>Indexed by tool: 1 sows, 2 waters, 3 harvests; entry 0 is never touched.</summary>
    public UiButton?[] toolButtons = new UiButton?[4];
    public UiText? coinCountText;
    public UiText? diamondCountText;
    public GameObject? toolButtonsContainer;
    public GameObject? SettingsPanel;

    /// <summary>The switch; its image is green when vibration is on, red when off.</summary>
    public UiButton? vibrationStatusButton;
    public UiText? vibrationButtonStatusText;

    /// <summary>The field whose tool buttons were last requested.</summary>
    public CropField? currentCropField;

    /// <summary>True from entering a crop field until the buttons are hidden.</summary>
    public bool AreToolButtonsShouldBeOn;
    public bool isVibrationOn;

    /// <summary>The studio's privacy page: a secure web address whose path is "/Privacy-Terms/".</summary>
    public string privacyPolicyUrl = DefaultPrivacyPolicyUrl;

    /// <summary>Lines on the settings panel, shown when the privacy page could not be opened: that, and the page's address.</summary>
    public GameObject? privacyNotice;
    public UiText? privacyAddressText;

    public const string DefaultPrivacyPolicyUrl = "https://grapevinefarm.example/Privacy-Terms/";
    public const string PrivacyPolicyPath = "/Privacy-Terms/";
    public const string VibrationKey = "keyVibrationStatus";

    public static readonly Color VibrationOnColor = new(0f, 1f, 0f, 1f);
    public static readonly Color VibrationOffColor = new(1f, 0f, 0f, 1f);

    private Action<CropField>? _fullySown, _fullyWatered, _fullyHarvested;
    private Action<UnitType>? _fullyGrabbed;
    private Action<CropField>? _fieldEntered;
    private Action? _fieldLeft;

    /// <summary>The scene's HUD, or null when it has none.</summary>
    public static UIManager? Of(Scene scene) => scene.Get<UIManager>();

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(this)) return;
        isVibrationOn = scene.services.preferences.GetInt(VibrationKey, 1) != 0;
    }

    protected override void Start()
    {
        SettingsPanel?.SetActive(false);
        ApplyVibrationSetting();
        HideToolButtons();
        var fields = CropField.Events(scene);
        fields.onFullySown += _fullySown ??= FullySown;
        fields.onFullyWatered += _fullyWatered ??= FullyWatered;
        fields.onFullyHarvested += _fullyHarvested ??= FullyHarvested;
        fields.onFullyGrabbed += _fullyGrabbed ??= FullyGrabbed;
        var player = PlayerToolSelector.Events(scene);
        player.onCropFieldEntered += _fieldEntered ??= PlayerEnteredField;
        player.onCropFieldLeft += _fieldLeft ??= PlayerLeftField;
    }

    protected override void Update()
    {
        if (!scene.input.WasPressed(Key.Escape) || SettingsPanel == null) return;
        if (SettingsPanel.activeSelf) CloseSettings();
        else OpenSettings();
    }

    protected override void OnDestroy()
    {
        var fields = CropField.Events(scene);
        if (_fullySown != null) fields.onFullySown -= _fullySown;
        if (_fullyWatered != null) fields.onFullyWatered -= _fullyWatered;
        if (_fullyHarvested != null) fields.onFullyHarvested -= _fullyHarvested;
        if (_fullyGrabbed != null) fields.onFullyGrabbed -= _fullyGrabbed;
        var player = PlayerToolSelector.Events(scene);
        if (_fieldEntered != null) player.onCropFieldEntered -= _fieldEntered;
        if (_fieldLeft != null) player.onCropFieldLeft -= _fieldLeft;
        SceneSingleton.Release(this);
    }

    // Only the scene's registered HUD answers the player, as the one that would be found.
    private void PlayerEnteredField(CropField field)
    {
        if (SceneSingleton.IsRegistered(this)) ShowToolButtons(field.GetCropFieldState(), field);
    }

    private void PlayerLeftField()
    {
        if (SceneSingleton.IsRegistered(this)) HideToolButtons();
    }

    /// <summary>The player entered a crop field: shows the button for its state (a harvested field changes nothing).</summary>
    public void ShowToolButtons(FieldState cropFieldState, CropField cropField)
    {
        currentCropField = cropField;
        AreToolButtonsShouldBeOn = true;
        ApplyDesignFor(cropFieldState);
    }

    /// <summary>The panel with the one button a field in that state needs; a harvested field changes nothing.</summary>
    private void ApplyDesignFor(FieldState state)
    {
        switch (state)
        {
            case FieldState.Empty: ApplyDesign(true, true, false, false); break;
            case FieldState.Sown: ApplyDesign(true, false, true, false); break;
            case FieldState.Watered: ApplyDesign(true, false, false, true); break;
        }
    }

    public void HideToolButtons()
    {
        ApplyDesign(false, false, false, false);
        AreToolButtonsShouldBeOn = false;
    }

    public void ShowCoinCountOnScreen(int coins)
    {
        if (coinCountText != null) coinCountText.text = NumberText.Of(coins);
    }

    public void ShowDiamondCountOnScreen(int diamonds)
    {
        if (diamondCountText != null) diamondCountText.text = NumberText.Of(diamonds);
    }

    public void OpenSettings() => SettingsPanel?.SetActive(true);

    public void CloseSettings() => SettingsPanel?.SetActive(false);

    /// <summary>Opens the privacy page in the browser; an address that is not a secure web address is refused and logged.</summary>
    public void OpenPrivacyPolicy()
    {
        if (!IsPrivacyPolicyAddress(privacyPolicyUrl))
        {
            Log("privacy page address refused: " + privacyPolicyUrl);
            return;
        }
        var opened = scene.services.device.OpenUrl(privacyPolicyUrl);
        // With nothing on the desktop to open pages, the panel says so and shows where the page is.
        if (privacyAddressText != null) privacyAddressText.text = privacyPolicyUrl;
        privacyNotice?.SetActive(!opened);
    }

    public const string PageNotOpened = "The page could not be opened. Its address:";

    /// <summary>Flips vibration, applies it and stores it.</summary>
    public void HapticVibrationButtonTapped()
    {
        isVibrationOn = !isVibrationOn;
        ApplyVibrationSetting();
        scene.services.preferences.SetInt(VibrationKey, isVibrationOn ? 1 : 0);
    }

    /// <summary>Whether <paramref name="url"/> is an absolute https address with a host and the path "/Privacy-Terms/".</summary>
    public static bool IsPrivacyPolicyAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && uri.Scheme == Uri.UriSchemeHttps
        && uri.Host.Length > 0
        && uri.UserInfo.Length == 0
        && uri.AbsolutePath == PrivacyPolicyPath;

    private void ApplyVibrationSetting()
    {
        var image = vibrationStatusButton != null ? vibrationStatusButton.image : null;
        if (image != null) image.color = isVibrationOn ? VibrationOnColor : VibrationOffColor;
        if (vibrationButtonStatusText != null) vibrationButtonStatusText.text = isVibrationOn ? "ON" : "OFF";
        GameManager.Of(scene)?.SetVibrationState(isVibrationOn);
    }

    private void ApplyDesign(bool container, bool sow, bool water, bool harvest)
    {
        toolButtonsContainer?.SetActive(container);
        SetToolButton(PlayerTool.Sow, sow);
        SetToolButton(PlayerTool.Water, water);
        SetToolButton(PlayerTool.Harvest, harvest);
    }

    private void SetToolButton(PlayerTool tool, bool on)
    {
        var i = (int)tool;
        if (toolButtons != null && i < toolButtons.Length) toolButtons[i]?.gameObject.SetActive(on);
    }

    private void FullySown(CropField field)
    {
        if (AreToolButtonsShouldBeOn && field == currentCropField) ApplyDesignFor(FieldState.Sown);
    }

    private void FullyWatered(CropField field)
    {
        if (AreToolButtonsShouldBeOn && field == currentCropField) ApplyDesignFor(FieldState.Watered);
    }

    private void FullyHarvested(CropField field)
    {
        if (AreToolButtonsShouldBeOn && field == currentCropField) HideToolButtons();
    }

    private void FullyGrabbed(UnitType unit)
    {
        if (AreToolButtonsShouldBeOn) ApplyDesignFor(FieldState.Empty);
    }
}
