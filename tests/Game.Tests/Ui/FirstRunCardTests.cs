/*
 * Checks when the first-run card appears and what dismisses it. Each case starts a farm on
 * preferences of its own and, where needed, a save, lets it settle and then feeds it scripted
 * input. Two things keep the card away: a stored mark that it was dismissed, and a save of a game
 * already under way.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Tests.Level;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Ui;

public sealed class FirstRunCardTests
{
    /// <summary>The farm on these preferences, from this save, settled for a few frames.</summary>
    private static TestFarm Game(MemoryPreferences preferences, string? save = null)
    {
        var farm = new TestFarm(save, services: s => s with { preferences = preferences });
        farm.Step(3);
        return farm;
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("enter")]
    [InlineData("space")]
    public void A_fresh_save_shows_the_card_until_it_is_dismissed_and_never_again(string how)
    {
        // Both farms share these preferences and neither gets a save, so only the stored mark can
        // keep the card hidden the second time.
        var preferences = new MemoryPreferences();
        using (var game = Game(preferences))
        {
            var card = game.map.firstRunCard;
            Assert.True(card.shown);
            // A tap on the card dismisses it and does not start walking.
            switch (how)
            {
                case "tap":
                    // The tap point comes from the card's rectangle on the screen in use, so it
                    // hits whatever the layout.
                    var rect = card.GetComponent<UiImage>()!.ScreenRectFor(game.input.screenSize, null)!.Value;
                    game.input.PointerTap(rect.center);
                    break;
                case "enter": game.input.Press(Key.Enter); break;
                default: game.input.Press(Key.Space); break;
            }
            game.Step(2);
            Assert.False(card.shown);
            Assert.False(game.map.joystick.isHeld);
            Assert.Equal(1, preferences.GetInt(FirstRunCard.DismissedKey, 0));
        }
        using (var again = Game(preferences))
        {
            Assert.False(again.map.firstRunCard.shown);
        }
    }

    [Fact]
    public void A_game_already_under_way_does_not_show_it()
    {
        // The preferences are empty, so here it is the save alone that hides the card.
        using var game = Game(new MemoryPreferences(),
            "{\"gamelevelType\":1,\"coins\":0,\"diamonds\":0,\"unlockedUnitTypesList\":[\"lockedGrapeShop1\"],\"unitsList\":[]}");
        Assert.False(game.map.firstRunCard.shown);
    }

    [Fact]
    public void While_shown_walking_with_the_keys_still_works()
    {
        using var game = Game(new MemoryPreferences());
        var start = game.map.player.transform.position;
        game.input.keyAxes = new Vector2(0f, 1f);
        game.Step(20);
        Assert.True(game.map.player.transform.position.Z > start.Z + 1f);
        // Movement keys are not a dismissal; the card stays up while the player walks.
        Assert.True(game.map.firstRunCard.shown);
    }
}
