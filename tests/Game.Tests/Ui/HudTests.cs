using System.Numerics;
using System.Reflection;
using Farm.Engine;
using Farm.Game.Tests.Core;

namespace Farm.Game.Tests.Ui;

/// <summary>The HUD: tool-button designs driven by the field events, the settings panel, vibration and the privacy page.</summary>
public sealed class HudTests
{
    /// <summary>Raises a crop field's class-wide event as the field does when a step completes.</summary>
    private static void Raise<T>(string eventName, T arg)
    {
        var field = typeof(CropField).GetField(eventName, BindingFlags.Static | BindingFlags.NonPublic)!;
        ((Action<T>?)field.GetValue(null))?.Invoke(arg);
    }

    private static void FullySown(CropField f) => Raise(nameof(CropField.onFullySown), f);
    private static void FullyWatered(CropField f) => Raise(nameof(CropField.onFullyWatered), f);
    private static void FullyHarvested(CropField f) => Raise(nameof(CropField.onFullyHarvested), f);
    private static void FullyGrabbed(UnitType u) => Raise(nameof(CropField.onFullyGrabbed), u);

    private static CropField Field(string name) => new GameObject(name).AddComponent<CropField>();

    /// <summary>Container, sow, water, harvest: "1" shown, "0" hidden.</summary>
    private static string Design(GameWorld w) =>
        string.Concat(new[] { w.hud!.toolButtonsContainer }.Concat(w.hud.toolButtons.Skip(1).Select(b => b!.gameObject))
            .Select(g => g.activeSelf ? '1' : '0'));

    private static void Click(GameWorld w, UiButton button)
    {
        var rect = button.element!.ScreenRectFor(w.input.screenSize, null)!.Value;
        w.input.PointerDown(rect.center);
        w.Step();
        w.input.PointerUp();
        w.Step();
    }

    [Fact]
    public void The_buttons_start_hidden_and_each_field_state_shows_its_design()
    {
        using var w = GameWorld.Full();
        Assert.Equal("0000", Design(w));
        Assert.False(w.ui!.AreToolButtonsShouldBeOn);

        var field = Field("field");
        var cases = new (FieldState state, string design)[]
        {
            (FieldState.Empty, "1100"), (FieldState.Sown, "1010"), (FieldState.Watered, "1001"),
            (FieldState.Harvested, "1001"), // a harvested field leaves the buttons as they were
        };
        foreach (var (state, design) in cases)
        {
            w.ui.ShowToolButtons(state, field);
            Assert.Equal(design, Design(w));
            Assert.True(w.ui.AreToolButtonsShouldBeOn);
            Assert.Same(field, w.ui.currentCropField);
        }

        w.ui.HideToolButtons();
        Assert.Equal("0000", Design(w));
        Assert.False(w.ui.AreToolButtonsShouldBeOn);
    }

    [Fact]
    public void Staying_in_one_field_follows_it_from_sowing_to_harvest_and_then_shows_nothing()
    {
        using var w = GameWorld.Full();
        var field = Field("field");

        w.ui!.ShowToolButtons(FieldState.Empty, field);
        Assert.Equal("1100", Design(w));
        FullySown(field);
        Assert.Equal("1010", Design(w));
        FullyWatered(field);
        Assert.Equal("1001", Design(w));
        FullyHarvested(field);
        Assert.Equal("0000", Design(w));
        Assert.False(w.ui.AreToolButtonsShouldBeOn);
        FullyGrabbed(UnitType.grapeField1);
        Assert.Equal("0000", Design(w));
    }

    [Fact]
    public void Entering_a_harvested_field_shows_the_sow_button_once_its_last_box_is_taken()
    {
        using var w = GameWorld.Full();

        w.ui!.ShowToolButtons(FieldState.Harvested, Field("field"));
        Assert.Equal("0000", Design(w));
        Assert.True(w.ui.AreToolButtonsShouldBeOn);

        FullyGrabbed(UnitType.grapeField1);
        Assert.Equal("1100", Design(w));
    }

    [Fact]
    public void Another_field_finishing_a_step_changes_nothing_but_its_last_box_shows_the_sow_button()
    {
        using var w = GameWorld.Full();
        var here = Field("here");
        var there = Field("there");
        w.ui!.ShowToolButtons(FieldState.Sown, here);

        FullySown(there);
        FullyWatered(there);
        FullyHarvested(there);
        Assert.Equal("1010", Design(w));
        Assert.True(w.ui.AreToolButtonsShouldBeOn);

        FullyGrabbed(UnitType.none);
        Assert.Equal("1100", Design(w));
    }

    [Fact]
    public void The_hud_stops_listening_to_fields_when_it_is_destroyed()
    {
        static int Subscribers(string name) =>
            ((Delegate?)typeof(CropField).GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null))
            ?.GetInvocationList().Length ?? 0;
        var names = new[] { "onFullySown", "onFullyWatered", "onFullyHarvested", "onFullyGrabbed" };
        var before = names.Select(Subscribers).ToArray();

        var w = GameWorld.Full();
        Assert.Equal(before.Select(n => n + 1), names.Select(Subscribers));
        w.Dispose();

        Assert.Equal(before, names.Select(Subscribers));
        Assert.Null(UIManager.instance);
    }

    [Fact]
    public void With_no_stored_setting_vibration_is_on_and_the_switch_flips_and_stores_it()
    {
        using var w = GameWorld.Full();
        w.haptics.isMobilePlatform = true;
        var hud = w.hud!;
        Assert.Equal("ON", hud.vibrationText.text);
        Assert.Equal(new Color(0, 1, 0, 1), hud.vibrationButton.image!.color);
        Assert.True(w.manager!.isVibrationOn);
        w.manager.UseVibrationPop();
        Assert.Single(w.haptics.vibrations);
        Assert.False(w.preferences.HasKey("keyVibrationStatus"));

        Click(w, hud.settingsButton);
        Click(w, hud.vibrationButton);

        Assert.Equal("OFF", hud.vibrationText.text);
        Assert.Equal(new Color(1, 0, 0, 1), hud.vibrationButton.image.color);
        Assert.False(w.manager.isVibrationOn);
        Assert.Equal(0, w.preferences.values["keyVibrationStatus"]);
        w.manager.UseVibrationPop();
        Assert.Single(w.haptics.vibrations);

        Click(w, hud.vibrationButton);

        Assert.Equal("ON", hud.vibrationText.text);
        Assert.Equal(1, w.preferences.values["keyVibrationStatus"]);
        Assert.True(w.manager.isVibrationOn);
        Assert.Single(w.preferences.values);
    }

    [Theory]
    [InlineData(0, "OFF", false)]
    [InlineData(1, "ON", true)]
    [InlineData(7, "ON", true)]
    [InlineData(-1, "ON", true)]
    public void A_stored_setting_is_applied_before_the_first_frame(int stored, string label, bool on)
    {
        using var w = GameWorld.Full(x => x.preferences.SetInt("keyVibrationStatus", stored));

        Assert.Equal(label, w.hud!.vibrationText.text);
        Assert.Equal(on, w.manager!.isVibrationOn);
        Assert.Equal(stored, w.preferences.values["keyVibrationStatus"]);
    }

    [Fact]
    public void The_settings_panel_opens_and_closes_by_its_buttons_and_by_escape()
    {
        using var w = GameWorld.Full();
        var panel = w.hud!.settingsPanel;
        Assert.False(panel.activeSelf);

        Click(w, w.hud.settingsButton);
        Assert.True(panel.activeSelf);
        Click(w, w.hud.closeButton);
        Assert.False(panel.activeSelf);

        w.input.Press(Key.Escape);
        w.Step();
        Assert.True(panel.activeSelf);
        w.Step(3);
        Assert.True(panel.activeSelf);
        w.input.Press(Key.Escape);
        w.Step();
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void The_privacy_button_opens_the_privacy_page_in_the_browser()
    {
        using var w = GameWorld.Full();
        Click(w, w.hud!.settingsButton);

        Click(w, w.hud.privacyButton);

        var url = Assert.Single(w.device.openedUrls);
        Assert.Equal(w.ui!.privacyPolicyUrl, url);
        Assert.True(UIManager.IsPrivacyPolicyAddress(url));
        Assert.EndsWith("/Privacy-Terms/", url);
    }

    [Theory]
    [InlineData("https://studio.example/Privacy-Terms/", true)]
    [InlineData("http://studio.example/Privacy-Terms/", false)]
    [InlineData("https://studio.example/privacy-terms/", false)]
    [InlineData("https://studio.example/Privacy-Terms", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user@studio.example/Privacy-Terms/", false)]
    [InlineData("/Privacy-Terms/", false)]
    [InlineData("", false)]
    public void Only_a_secure_address_of_the_privacy_page_is_opened(string url, bool opened)
    {
        using var w = GameWorld.Full();
        w.ui!.privacyPolicyUrl = url;

        w.ui.OpenPrivacyPolicy();

        Assert.Equal(opened ? 1 : 0, w.device.openedUrls.Count);
        Assert.Equal(!opened, w.log.lines.Contains("privacy page address refused: " + url));
    }

    [Fact]
    public void The_builder_hands_the_tool_buttons_images_to_the_tool_selector()
    {
        var selectorGo = new GameObject("Player");
        var selector = selectorGo.AddComponent<PlayerToolSelector>();
        using var w = new GameWorld();
        w.AddHud(selector);

        for (var i = 1; i <= 3; i++) Assert.Same(w.hud!.toolButtons[i]!.image, selector.toolImages[i]);
        Assert.Null(selector.toolImages[0]);
        Assert.Equal(new[] { UiIcon.Seed, UiIcon.WateringCan, UiIcon.Sickle },
            w.hud!.toolButtons.Skip(1).Select(b => b!.image!.icon));
        Assert.Same(w.hud.toolButtonsContainer.transform, w.hud.toolButtons[1]!.transform.parent);
    }
}
