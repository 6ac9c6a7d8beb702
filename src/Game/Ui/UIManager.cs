using Farm.Engine;

namespace Farm.Game;

/// <summary>The HUD: counters, tool buttons and the settings panel.</summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;
    public UiButton?[] toolButtons = new UiButton?[4];
    public UiText? coinCountText;
    public UiText? diamondCountText;
    public GameObject? toolButtonsContainer;
    public GameObject? SettingsPanel;
    public UiButton? vibrationStatusButton;
    public UiText? vibrationButtonStatusText;
    public CropField? currentCropField;
    public bool AreToolButtonsShouldBeOn;
    public bool isVibrationOn;

    public void ShowToolButtons(FieldState cropFieldState, CropField cropField) => throw new NotImplementedException();
    public void HideToolButtons() => throw new NotImplementedException();
    public void ShowCoinCountOnScreen(int coins) => throw new NotImplementedException();
    public void ShowDiamondCountOnScreen(int diamonds) => throw new NotImplementedException();
    public void OpenSettings() => throw new NotImplementedException();
    public void CloseSettings() => throw new NotImplementedException();
    public void OpenPrivacyPolicy() => throw new NotImplementedException();
    public void HapticVibrationButtonTapped() => throw new NotImplementedException();
}
