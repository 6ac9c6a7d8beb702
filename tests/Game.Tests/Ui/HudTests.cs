/*
 * Exercises the HUD in a running game world: tool buttons, settings panel, vibration switch and
 * privacy page. The button tests push a small crop field through sowing, watering, harvest and box
 * collection with the helpers below, and read the result as a four-digit pattern from Design. The
 * HUD reacts in two ways, to direct calls when a field is entered or left and to events that
 * fields raise on a board belonging to the scene. The panel tests use simulated clicks and key
 * presses and look at preferences, haptics, opened addresses and the log.
 */
using System.Numerics;
using System.Reflection;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Fields;
using Farm.Game.Player;
using Farm.Game.Tests.Core;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

/// <summary>The HUD: tool-button designs driven by the field events, the settings panel, vibration and the privacy page.</summary>
public sealed class HudTests
{
    /// <summary>A two-tile grape field in the running scene, its tiles gathered.</summary>
    private static CropField Field(GameWorld w, float x)
    {
        var go = w.scene.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1, 1, 2), new Vector3(x, 0, 0));
        w.Step();
        return go.GetComponent<CropField>()!;
    }

    private static Vector3[] Tiles(CropField f) => f.cropTilesList.Select(t => t.transform.position).ToArray();

    /// <summary>
    /// Reports a seed hit at the position of each tile, so the whole field is sown in one call and
    /// its fully-sown event follows at once.
    /// </summary>
    private static void Sow(CropField f) => f.SeedsCollidedCallBack(Tiles(f));
    private static void Water(CropField f) => f.WaterCollidedCallBack(Tiles(f));

    /// <summary>
    /// Harvesting works by reach: a sphere five units wide, centred on the field, takes in both
    /// tiles in one call.
    /// </summary>
    private static void Harvest(GameWorld w, CropField f)
    {
        var sphere = new GameObject("Sphere");
        sphere.transform.position = f.transform.position;
        sphere.transform.localScale = new Vector3(5f);
        w.scene.Add(sphere);
        f.HarvestIt(sphere.transform);
        w.StepSeconds(1.2f); // the crops shrink away and the boxes appear
    }

    private static void TakeBoxes(CropField f)
    {
        // Loops over a copy, so a change to the tile list during a call cannot break the
        // enumeration.
        foreach (var tile in f.cropTilesList.ToArray()) f.ProductBoxGrapped(tile);
    }

    /// <summary>Container, sow, water, harvest: "1" shown, "0" hidden.</summary>
    private static string Design(GameWorld w) =>
        string.Concat(new[] { w.hud!.toolButtonsContainer }.Concat(w.hud.toolButtons.Skip(1).Select(b => b!.gameObject))
            .Select(g => g.activeSelf ? '1' : '0'));

    /// <summary>
    /// Presses and releases in separate frames at the centre of the button's on-screen rectangle.
    /// The button must be visible for this, which is why tests open the settings panel before they
    /// click anything inside it.
    /// </summary>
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

        var field = Field(w, 0);
        // The order matters: the harvested case expects the sickle pattern only because the
        // watered case ran just before it.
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
        var field = Field(w, 0);

        w.ui!.ShowToolButtons(field.GetCropFieldState(), field);
        Assert.Equal("1100", Design(w));
        Sow(field);
        Assert.Equal("1010", Design(w));
        Water(field);
        Assert.Equal("1001", Design(w));
        Harvest(w, field);
        // Harvesting the last tile hides the container and also clears the flag that buttons are
        // wanted. With the flag down, taking the last box below does not bring the sow button
        // back.
        Assert.Equal("0000", Design(w));
        Assert.False(w.ui.AreToolButtonsShouldBeOn);
        TakeBoxes(field);
        Assert.Equal(FieldState.Empty, field.GetCropFieldState());
        Assert.Equal("0000", Design(w));
    }

    [Fact]
    public void Entering_a_harvested_field_shows_the_sow_button_once_its_last_box_is_taken()
    {
        using var w = GameWorld.Full();
        var field = Field(w, 0);
        Sow(field);
        Water(field);
        Harvest(w, field);

        w.ui!.ShowToolButtons(field.GetCropFieldState(), field);
        Assert.Equal("0000", Design(w));
        // Nothing can be done yet, so nothing shows, but the flag stays up because the player has
        // entered the field. That is what lets the last box reveal the sow button.
        Assert.True(w.ui.AreToolButtonsShouldBeOn);

        TakeBoxes(field);
        Assert.Equal("1100", Design(w));
    }

    [Fact]
    public void Another_field_finishing_a_step_changes_nothing_but_its_last_box_shows_the_sow_button()
    {
        using var w = GameWorld.Full();
        var here = Field(w, 0);
        var there = Field(w, 20);
        // The player's field is sown and shows the watering can, a pattern that differs from what
        // the other field's steps would each call for.
        Sow(here);
        w.ui!.ShowToolButtons(here.GetCropFieldState(), here);
        Assert.Equal("1010", Design(w));

        Sow(there);
        Water(there);
        Harvest(w, there);
        Assert.Equal("1010", Design(w));
        Assert.True(w.ui.AreToolButtonsShouldBeOn);

        TakeBoxes(there);
        Assert.Equal("1100", Design(w));
    }

    [Fact]
    public void The_hud_stops_listening_to_fields_when_it_is_destroyed()
    {
        // An event declared without accessors keeps its handlers in a private field of the same
        // name, which reflection can read. That field is null when nobody listens, hence the
        // fallback to 0.
        static int Subscribers(CropFieldEvents board, string name) =>
            ((Delegate?)typeof(CropFieldEvents).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(board))
            ?.GetInvocationList().Length ?? 0;
        var names = new[] { "onFullySown", "onFullyWatered", "onFullyHarvested", "onFullyGrabbed" };

        // Disposed by hand halfway through, not by a using declaration, because the counts are
        // read again afterwards. The board is fetched first for the same reason.
        var w = GameWorld.Full();
        var board = CropField.Events(w.scene);
        Assert.Equal(new[] { 1, 1, 1, 1 }, names.Select(n => Subscribers(board, n)));
        w.Dispose();

        Assert.Equal(new[] { 0, 0, 0, 0 }, names.Select(n => Subscribers(board, n)));
        Assert.Null(UIManager.Of(w.scene));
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
        // The default is only assumed, not written: the key appears when the player first uses the
        // switch.
        Assert.False(w.preferences.HasKey("keyVibrationStatus"));

        Click(w, hud.settingsButton);
        Click(w, hud.vibrationButton);

        Assert.Equal("OFF", hud.vibrationText.text);
        Assert.Equal(new Color(1, 0, 0, 1), hud.vibrationButton.image.color);
        Assert.False(w.manager.isVibrationOn);
        Assert.Equal(0, w.preferences.values["keyVibrationStatus"]);
        w.manager.UseVibrationPop();
        // Still the single vibration from before the switch was turned off; the second request was
        // dropped.
        Assert.Single(w.haptics.vibrations);

        Click(w, hud.vibrationButton);

        Assert.Equal("ON", hud.vibrationText.text);
        Assert.Equal(1, w.preferences.values["keyVibrationStatus"]);
        Assert.True(w.manager.isVibrationOn);
        // Switching twice has left one key in the preferences, so the setting is stored in one
        // place.
        Assert.Single(w.preferences.values);
    }

    /// <summary>
    /// Only 0 means off; any other number, even a negative one, counts as on.
    /// </summary>
    [Theory]
    [InlineData(0, "OFF", false)]
    [InlineData(1, "ON", true)]
    [InlineData(7, "ON", true)]
    [InlineData(-1, "ON", true)]
    public void A_stored_setting_is_applied_before_the_first_frame(int stored, string label, bool on)
    {
        // The value is written while the world is being set up, ahead of the HUD's start, as on a
        // launch with earlier settings.
        using var w = GameWorld.Full(x => x.preferences.SetInt("keyVibrationStatus", stored));

        Assert.Equal(label, w.hud!.vibrationText.text);
        Assert.Equal(on, w.manager!.isVibrationOn);
        // Reading does not tidy the value: a stored 7 stays 7 and is not rewritten as 1.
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
        // One press must toggle once. If it were still seen in the following frames, the panel
        // would close and open again.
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
    [InlineData(true)]
    [InlineData(false)]
    public void With_nothing_to_open_pages_the_panel_says_so_and_shows_the_address(bool canOpen)
    {
        using var w = GameWorld.Full();
        w.device.canOpenUrls = canOpen;
        Click(w, w.hud!.settingsButton);

        Click(w, w.hud.privacyButton);

        var notice = w.ui!.privacyNotice!;
        // The notice appears just when the page cannot be opened, so the player can read the
        // address and type it elsewhere.
        Assert.Equal(!canOpen, notice.activeInHierarchy);
        if (!canOpen) Assert.Equal(w.ui.privacyPolicyUrl, w.ui.privacyAddressText!.text);
        // Opened the next time, the notice goes.
        w.device.canOpenUrls = true;
        Click(w, w.hud.privacyButton);
        Assert.False(notice.activeSelf);
    }

    /// <summary>
    /// The address must be absolute, use https and carry no user name, and its path must match in
    /// letter case and in the closing slash.
    /// </summary>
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
        // A refused address leaves a log line that quotes it, and an accepted one leaves none, so
        // each case ends in exactly one of the two outcomes.
        Assert.Equal(!opened, w.log.lines.Contains("privacy page address refused: " + url));
    }

    [Fact]
    public void The_builder_hands_the_tool_buttons_images_to_the_tool_selector()
    {
        var selectorGo = new GameObject("Player");
        var selector = selectorGo.AddComponent<PlayerToolSelector>();
        // A bare world, so that the HUD can be added with this selector rather than built by Full.
        using var w = new GameWorld();
        w.AddHud(selector);

        // Buttons and images share their numbering from 1 to 3; slot 0 has no button and its image
        // stays null.
        for (var i = 1; i <= 3; i++) Assert.Same(w.hud!.toolButtons[i]!.image, selector.toolImages[i]);
        Assert.Null(selector.toolImages[0]);
        Assert.Equal(new[] { UiIcon.Seed, UiIcon.WateringCan, UiIcon.Sickle },
            w.hud!.toolButtons.Skip(1).Select(b => b!.image!.icon));
        Assert.Same(w.hud.toolButtonsContainer.transform, w.hud.toolButtons[1]!.transform.parent);
    }

    [Fact]
    public void A_player_walking_into_a_field_gets_its_buttons_and_a_button_selects_its_tool()
    {
        using var w = GameWorld.Full();
        var ground = new GameObject("Ground");
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(60, 0.2f, 60);
        // The centre lies half the floor's thickness below zero: -0.1 + 0.2 / 2 puts the walking
        // surface at height 0.
        floor.center = new Vector3(0, -0.1f, 0);
        w.scene.Add(ground);
        var field = Field(w, 0);
        var player = new GameObject("Player");
        PlayerTemplates.BuildPlayer(player, null, null);
        player.transform.position = new Vector3(10, 0, 10);
        w.scene.Add(player);
        var selector = player.GetComponent<PlayerToolSelector>()!;
        // The HUD was built before this player existed, so its buttons are joined to the selector
        // here.
        HudTemplates.WireToolSelector(w.hud!, selector);
        w.Step(2);
        Assert.Equal("0000", Design(w));

        // The player is moved straight into the field, and the frames after it let the field
        // notice; no call to the HUD is made by the test.
        player.transform.position = field.transform.position;
        w.Step(2);
        Assert.Equal("1100", Design(w));
        Assert.Same(field, w.ui!.currentCropField);

        Click(w, w.hud!.toolButtons[1]!);
        Assert.Equal(PlayerTool.Sow, selector.activeTool);
        Assert.Equal(selector.selectedToolColor, w.hud.toolButtons[1]!.image!.color);

        player.transform.position = new Vector3(10, 0, 10);
        w.Step(2);
        Assert.Equal("0000", Design(w));
        // Leaving the field also puts the tool away, so it cannot stay active while its button is
        // hidden.
        Assert.Equal(PlayerTool.None, selector.activeTool);
        Assert.Equal(0, w.scene.exceptionCount);
    }
}
