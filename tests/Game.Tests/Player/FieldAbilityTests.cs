/*
 * Checks when a character's sow, water and harvest abilities start, stop and change a crop field.
 * Each test builds its own field fixture, places figures with a chosen tag in its scene and drives
 * them by hand: Enter, Stay and Exit stand for contact with the field's volume, raised particle
 * events for seeds or water landing, and animation events for the cutting part of a swing. Results
 * are read back from the recorded animator, the abilities' current field and the tile states.
 * Order matters throughout: a figure has to be in a field before a report with its tag changes
 * anything there.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;
using Farm.Game.Tests.Fields;

namespace Farm.Game.Tests.Player;

public sealed class FieldAbilityTests
{
    /// <summary>
    /// Serves both as a figure's tag and as the thrower's tag in raised reports; a report is taken
    /// up where the two are equal.
    /// </summary>
    private const string Staff = "FieldStaff";
    private static Vector3 X(float x) => new(x, 0f, 0f);

    /// <summary>
    /// Brings an empty field to the wanted state by running each earlier stage too, which relies on
    /// the enum's order. Watered, for example, sows, then waters, and skips the harvest. The
    /// closing assert makes a failed setup show up here and not as a wrong result later in the
    /// test.
    /// </summary>
    private static void Advance(FieldFixture f, FieldState state)
    {
        if (state >= FieldState.Sown) f.SowAll();
        if (state >= FieldState.Watered) f.WaterAll();
        // A radius of 100 round the origin covers the tiles of the fields prepared here, which lie
        // at most 5 from it, so one call harvests them all.
        if (state >= FieldState.Harvested) f.field.HarvestIt(f.Sphere(Vector3.Zero, 100f));
        Assert.Equal(state, f.field.cropFieldState);
    }

    /// <summary>
    /// The rows fall into three groups: staff without a tool, whose work follows from the field's
    /// state alone; the player without a tool, who does nothing in any state listed; and the player
    /// with a tool, who works only where the tool fits the state, so Water on an empty field starts
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(Staff, FieldState.Empty, PlayerTool.None, "sow")]
    [InlineData(Staff, FieldState.Sown, PlayerTool.None, "water")]
    [InlineData(Staff, FieldState.Watered, PlayerTool.None, "harvest")]
    [InlineData(Staff, FieldState.Harvested, PlayerTool.None, "")]
    [InlineData(Constants.PlayerTag, FieldState.Empty, PlayerTool.None, "")]
    [InlineData(Constants.PlayerTag, FieldState.Sown, PlayerTool.None, "")]
    [InlineData(Constants.PlayerTag, FieldState.Watered, PlayerTool.None, "")]
    [InlineData(Constants.PlayerTag, FieldState.Empty, PlayerTool.Sow, "sow")]
    [InlineData(Constants.PlayerTag, FieldState.Empty, PlayerTool.Water, "")]
    [InlineData(Constants.PlayerTag, FieldState.Sown, PlayerTool.Water, "water")]
    [InlineData(Constants.PlayerTag, FieldState.Sown, PlayerTool.Harvest, "")]
    [InlineData(Constants.PlayerTag, FieldState.Watered, PlayerTool.Harvest, "harvest")]
    public void Staff_work_at_once_and_the_player_only_with_the_matching_tool(string tag, FieldState state, PlayerTool tool, string expect)
    {
        using var f = new FieldFixture(X(0), X(2));
        Advance(f, state);
        var figure = new Figure(f.scene, tag);
        // The tool is picked before entering, so Enter alone has to start the work, with no Stay.
        // Staff rows pass None and never reach the selector.
        if (tool != PlayerTool.None) figure.selector!.SelectTool((int)tool);

        figure.Enter(f.volume);

        Assert.Equal(expect, figure.animator.working);
    }

    [Fact]
    public void Staff_never_get_a_tool_selector_even_when_the_object_has_one()
    {
        // The object is put together by hand because it needs a selector in spite of its staff
        // tag. The selector is added before the field work, so it is already there to be found
        // when the abilities are set up.
        using var f = new FieldFixture(X(0));
        var staff = new GameObject("Odd") { tag = Staff };
        staff.AddComponent<RecordingAnimator>();
        var selector = staff.AddComponent<PlayerToolSelector>();
        var work = PlayerTemplates.AddFieldWork(staff);
        f.scene.Add(staff);
        f.Steps(1);

        // Had an ability bound itself to this selector, its playerTool would now follow the choice
        // of Water; the asserts expect None on both.
        selector.SelectTool((int)PlayerTool.Water);

        Assert.Null(work.sow.playerToolSelector);
        Assert.Equal(PlayerTool.None, work.sow.playerTool);
        Assert.Equal(PlayerTool.None, work.water.playerTool);
    }

    [Fact]
    public void Choosing_sow_starts_on_the_next_stay_and_another_tool_or_a_second_press_stops_it_at_once()
    {
        using var f = new FieldFixture(X(0), X(2));
        var player = new Figure(f.scene, Constants.PlayerTag);
        player.Enter(f.volume);
        Assert.Same(f.field, player.sow.currentCropField);
        Assert.Equal("", player.animator.working);

        player.selector!.SelectTool((int)PlayerTool.Sow);
        Assert.Equal("", player.animator.working); // selecting starts nothing by itself
        player.Stay(f.volume);
        Assert.Equal("sow", player.animator.working);

        // The switch ends the sowing without waiting for a Stay, and the sow ability still records
        // the new tool although it is not its own.
        player.selector.SelectTool((int)PlayerTool.Harvest);
        Assert.Equal("", player.animator.working);
        Assert.Equal(PlayerTool.Harvest, player.sow.playerTool);

        player.selector.SelectTool((int)PlayerTool.Sow);
        player.Stay(f.volume);
        Assert.Equal("sow", player.animator.working);
        player.selector.SelectTool((int)PlayerTool.Sow); // the same button again deselects
        Assert.Equal("", player.animator.working);
        Assert.Equal(PlayerTool.None, player.sow.playerTool);
        // With the tool deselected, a further Stay in the still empty field must not start the
        // sowing again.
        player.Stay(f.volume);
        Assert.Equal("", player.animator.working);
    }

    [Fact]
    public void Hit_reports_reach_only_abilities_whose_object_carries_the_throwers_tag()
    {
        using var f = new FieldFixture(X(0), X(2), X(4));
        var player = new Figure(f.scene, Constants.PlayerTag);
        var staff = new Figure(f.scene, Staff);
        player.Enter(f.volume);
        staff.Enter(f.volume);

        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(0) }, Staff);
        Assert.Equal(new[] { FieldState.Sown, FieldState.Empty, FieldState.Empty }, f.TileStates());

        // The player has picked no tool in this test, yet its report still sows: reports are
        // matched by tag and field, not by the selected tool.
        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(2) }, Constants.PlayerTag);
        Assert.Equal(new[] { FieldState.Sown, FieldState.Sown, FieldState.Empty }, f.TileStates());

        // No figure carries this tag, so the third tile stays empty and the count stays at 2.
        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(4) }, "Customer");
        Assert.Equal(2, f.field.sownTileCount);
        Assert.Equal(FieldState.Empty, f.tiles[2].cropTileState);

        // Water works alike once the field is sown.
        f.field.SeedsCollidedCallBack(new[] { X(4) });
        // These stays come once all three tiles are sown, so that the water abilities hold the
        // field before the water reports arrive.
        player.Stay(f.volume);
        staff.Stay(f.volume);
        WaterParticalsController.Events(f.scene).RaiseWatersCollided(new[] { X(0) }, Constants.PlayerTag);
        WaterParticalsController.Events(f.scene).RaiseWatersCollided(new[] { X(2) }, "Customer");
        Assert.Equal(new[] { FieldState.Watered, FieldState.Sown, FieldState.Sown }, f.TileStates());
    }

    [Fact]
    public void Two_characters_with_one_tag_each_hand_every_report_to_their_own_field()
    {
        using var f = new FieldFixture(X(0), X(2));
        var (far, farVolume, farTiles) = f.AddField(UnitType.none, X(100), X(102));
        var a = new Figure(f.scene, Staff);
        var b = new Figure(f.scene, Staff);
        a.Enter(f.volume);
        b.Enter(farVolume);

        // Both figures match the tag, so each passes the same point to its own field. The far
        // field has tiles at 100 and 102; the one at 100 is nearer to 0 and is sown, however great
        // the distance.
        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(0) }, Staff);

        // The point lands in the first field, and also sows the far field's nearest tile.
        Assert.Equal(FieldState.Sown, f.tiles[0].cropTileState);
        Assert.Equal(FieldState.Sown, farTiles[0].cropTileState);
        Assert.Equal(1, far.sownTileCount);
    }

    [Fact]
    public void Seeds_still_in_the_air_after_leaving_the_field_are_ignored()
    {
        using var f = new FieldFixture(X(0), X(2));
        var staff = new Figure(f.scene, Staff);
        staff.Enter(f.volume);
        staff.Exit(f.volume);

        // The tag still matches, but leaving has cleared the sow ability's field, so there is
        // nothing to pass the point to.
        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(0) }, Staff);

        Assert.Null(staff.sow.currentCropField);
        Assert.Equal("", staff.animator.working);
        Assert.Equal(0, f.field.sownTileCount);
    }

    [Fact]
    public void Sowing_takes_the_latest_field_while_watering_and_harvesting_keep_the_first()
    {
        // One tile in each field means a single hit completes a stage for the whole field.
        using var f = new FieldFixture(X(0));
        var (second, secondVolume, _) = f.AddField(UnitType.none, X(50));
        var staff = new Figure(f.scene, Staff);

        staff.Enter(f.volume);
        staff.Enter(secondVolume);
        Assert.Same(second, staff.sow.currentCropField);

        f.SowAll();
        second.SeedsCollidedCallBack(new[] { X(50) });
        // Both fields are sown by now. The first stay gives the water ability its field and the
        // second stay does not replace it, unlike sowing, which moved on to the second field on
        // entering.
        staff.Stay(f.volume);
        staff.Stay(secondVolume);
        Assert.Same(f.field, staff.water.currentCropField);

        f.WaterAll();
        second.WaterCollidedCallBack(new[] { X(50) });
        // The stays run in the opposite order this time, so harvesting ends up with the second
        // field: the first stay in a ripe field decides, not the order of entering.
        staff.Stay(secondVolume);
        staff.Stay(f.volume);
        Assert.Same(second, staff.harvest.currentCropField);

        // Leaving one of two overlapping volumes clears the field until the next stay takes one again.
        staff.Exit(f.volume);
        // The volume left belongs to the first field while harvesting held the second, so an exit
        // clears the field without comparing the two.
        Assert.Null(staff.harvest.currentCropField);
        staff.Stay(secondVolume);
        Assert.Same(second, staff.harvest.currentCropField);
    }

    [Fact]
    public void The_field_being_fully_sown_stops_only_the_abilities_working_in_it()
    {
        using var f = new FieldFixture(X(0));
        var (other, otherVolume, _) = f.AddField(UnitType.none, X(50));
        var here = new Figure(f.scene, Staff);
        // A different tag keeps the seed report away from this figure. With the same tag it would
        // also sow the nearest tile of its own field, which has only one, and its work would stop
        // as well.
        var there = new Figure(f.scene, "OtherStaff");
        here.Enter(f.volume);
        there.Enter(otherVolume);

        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(0) }, Staff);

        Assert.Equal(FieldState.Sown, f.field.cropFieldState);
        Assert.Equal("", here.animator.working);
        Assert.Same(f.field, here.sow.currentCropField); // kept until the figure leaves
        Assert.Equal("sow", there.animator.working);
        Assert.True(other.IsEmpty());
    }

    [Fact]
    public void Harvesting_happens_only_during_the_cutting_part_of_the_swing()
    {
        using var f = new FieldFixture(X(0), X(0.5f), X(5));
        Advance(f, FieldState.Watered);
        var staff = new Figure(f.scene, Staff);
        // Standing back by the harvest reach puts the point ahead of the figure, where it cuts, on
        // the tile at x = 0.
        staff.root.transform.position = new Vector3(0f, 0f, -PlayerTemplates.HarvestReachAhead);

        staff.Enter(f.volume);
        Assert.Equal("harvest", staff.animator.working);
        Assert.Equal(0, f.field.harvestedTileCount);

        // Entering started the swing but cut nothing; only this event opens the cut. The next stay
        // then takes the tiles at 0 and 0.5 and leaves the one at 5, which is out of reach.
        staff.work.animationEvents.StartHarvestingPoint();
        Assert.True(staff.harvest.canHarvest);
        staff.Stay(f.volume);
        Assert.Equal(new[] { FieldState.Harvested, FieldState.Harvested, FieldState.Watered }, f.TileStates());

        staff.work.animationEvents.StopHarvestingPoint();
        // The last ripe tile is now within reach, so only the closed cut can explain why it stays
        // Watered.
        staff.root.transform.position = new Vector3(5f, 0f, -PlayerTemplates.HarvestReachAhead);
        staff.Stay(f.volume);
        Assert.Equal(FieldState.Watered, f.tiles[2].cropTileState);
    }

    [Fact]
    public void A_swing_cut_off_by_leaving_does_not_harvest_on_coming_back_before_the_next_cut()
    {
        using var f = new FieldFixture(X(0), X(5));
        Advance(f, FieldState.Watered);
        var staff = new Figure(f.scene, Staff);
        staff.root.transform.position = new Vector3(5f, 0f, -PlayerTemplates.HarvestReachAhead);
        staff.Enter(f.volume);
        staff.work.animationEvents.StartHarvestingPoint();
        staff.Stay(f.volume);
        Assert.Equal(new[] { FieldState.Watered, FieldState.Harvested }, f.TileStates());

        // Out of the field in the middle of the cut: the hidden layer will never report its stop.
        staff.Exit(f.volume);
        // The figure comes back in front of the tile that is still ripe, so a cut left open from
        // before the exit would show at once as a harvested tile.
        staff.root.transform.position = new Vector3(0f, 0f, -PlayerTemplates.HarvestReachAhead);
        staff.Enter(f.volume);
        staff.Stay(f.volume);

        Assert.Equal("harvest", staff.animator.working);
        Assert.Equal(new[] { FieldState.Watered, FieldState.Harvested }, f.TileStates());
        staff.work.animationEvents.StartHarvestingPoint();
        staff.Stay(f.volume);
        Assert.Equal(new[] { FieldState.Harvested, FieldState.Harvested }, f.TileStates());
    }

    [Fact]
    public void The_staff_harvest_callback_hears_of_the_full_harvest_and_of_entering_a_harvested_field()
    {
        using var f = new FieldFixture(X(0));
        Advance(f, FieldState.Watered);
        var staff = new Figure(f.scene, Staff);
        var heard = new List<bool>();
        // Despite its question-like name, this call registers a callback and returns no answer
        // here; it has to come before the harvest for the full harvest to be heard.
        staff.harvest.isCropFieldFullyHarvested(heard.Add);
        staff.root.transform.position = new Vector3(0f, 0f, -PlayerTemplates.HarvestReachAhead);

        staff.Enter(f.volume);
        // Opens the cut by calling the ability directly instead of through the animation events.
        // With one tile, the next stay completes the harvest.
        staff.harvest.HarvestingStartedEventCallback();
        staff.Stay(f.volume);

        Assert.Equal(FieldState.Harvested, f.field.cropFieldState);
        Assert.Equal("", staff.animator.working);
        Assert.Equal(new[] { true }, heard);

        // Walking out and in again: told at once on entering.
        staff.Exit(f.volume);
        staff.Enter(f.volume);
        Assert.Equal(new[] { true, true }, heard);
        // Staying in a harvested field reports nothing more: the count remains 2, one for the
        // harvest and one for the return.
        staff.Stay(f.volume);
        Assert.Equal(2, heard.Count);

        // A later callback replaces the earlier one.
        var later = new List<bool>();
        staff.harvest.isCropFieldFullyHarvested(later.Add);
        staff.Exit(f.volume);
        staff.Enter(f.volume);
        // The replaced list stays at 2, and the new one holds a single entry from entering again,
        // so registering alone reports nothing.
        Assert.Equal(2, heard.Count);
        Assert.Equal(new[] { true }, later);
    }

    [Fact]
    public void A_full_watering_stops_the_water_work_of_the_figures_in_that_field()
    {
        using var f = new FieldFixture(X(0), X(2));
        Advance(f, FieldState.Sown);
        var staff = new Figure(f.scene, Staff);
        staff.Enter(f.volume);

        WaterParticalsController.Events(f.scene).RaiseWatersCollided(new[] { X(0), X(2) }, Staff);

        Assert.Equal(FieldState.Watered, f.field.cropFieldState);
        // Comparing the whole call list also shows that neither the start nor the stop was
        // repeated, although one report watered two tiles.
        Assert.Equal(new[] { "PlayWater", "StopWater" }, staff.animator.calls);
    }

    [Fact]
    public void Abilities_stop_listening_once_destroyed()
    {
        using var f = new FieldFixture(X(0));
        var staff = new Figure(f.scene, Staff);
        staff.Enter(f.volume);
        // The figure is destroyed without an Exit, so its field was never cleared that way; an
        // ability still listening could sow the tile. The step after it lets the scene carry out
        // the removal.
        f.scene.Destroy(staff.root);
        f.Steps(1);

        SeedParticalsController.Events(f.scene).RaiseSeedCollided(new[] { X(0) }, Staff);

        Assert.Equal(0, f.field.sownTileCount);
    }
}
