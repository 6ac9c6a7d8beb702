/*
 * Plays single actions on a complete test farm and compares the sounds the recording audio service
 * noted with the expected ones. FarmRig builds the farm, advances it by fixed frames of 0.025 s
 * and offers shortcuts that put the player, the bag, the pads and the buildings into a wanted
 * state. A test sets the scene, takes the recorder's count as a mark, acts, and then looks only at
 * events after the mark. Anything that must stay out of the comparison therefore has to happen
 * before the mark is taken. The table covers which cues are made; the separate tests cover loops,
 * position and pitch.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Engine.Platform;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Customers;
using Farm.Game.Economy;
using Farm.Game.Level;
using Farm.Game.Player;
using Farm.Game.Tests.Level;

namespace Farm.Game.Tests.Audio;

/// <summary>
/// Which sounds each action of the game makes, read back from the recording audio service of a
/// whole farm: a table of actions and the cues (and loop changes) they make.
/// </summary>
public sealed class CueTableTests
{
    /// <summary>
    /// Owns one farm for one test. Helpers that call game methods directly run no frames
    /// themselves; StandOn, for example, only starts the paying, and the caller must step on for
    /// coins to be taken.
    /// </summary>
    public sealed class FarmRig : IDisposable
    {
        public readonly RecordingAudio audio = new();
        public readonly ScriptedInput input = new();
        public readonly Scene scene;
        public readonly FarmMap map;

        /// <summary>
        /// Without preferences of its own, a test keeps those the farm's services already hold; the
        /// audio is replaced by the recorder in either case.
        /// </summary>
        public FarmRig(IPreferences? preferences = null)
        {
            var farm = new TestFarm(services: s => s with { preferences = preferences ?? s.preferences, audio = audio }, input: input);
            (scene, map) = (farm.scene, farm.map);
            // One frame runs before a test gets the rig, so start-up sounds come before any mark
            // it can take.
            Step(1);
        }

        public GameObject player => map.player.gameObject;
        public BagController bag => player.GetComponent<BagController>()!;

        /// <summary>
        /// The input's frame is closed after the scene has stepped, so the scene sees a frame's
        /// input before it ends.
        /// </summary>
        public void Step(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                scene.Step(0.025f);
                input.EndFrame();
            }
        }

        /// <summary>
        /// Rounds up to whole frames: 1 s is 40 frames, and 0.03 s would be 2.
        /// </summary>
        public void Seconds(float s) => Step((int)MathF.Ceiling(s / 0.025f));

        /// <summary>What the audio service was asked since <paramref name="mark"/>: cue names, "start x" and "stop x".</summary>
        public string[] Heard(long mark) => audio.Since(mark).Select(e => e.kind switch
        {
            AudioEventKind.Play => e.name,
            AudioEventKind.StartLoop => "start " + e.name,
            _ => "stop " + e.name,
        }).ToArray();

        /// <summary>A coin by the player, touched by its collecting ability.</summary>
        public void TouchCoin()
        {
            // The coin is built by hand and the ability's trigger is then called directly, so the
            // pick-up happens at once and does not wait for a physics step to find the overlap.
            var go = new GameObject("Coin") { tag = Constants.CoinTag };
            go.AddComponent<Coin>().SetPrice(3);
            var col = go.AddComponent<BoxCollider>();
            go.transform.position = player.transform.position;
            scene.Add(go);
            ((Component)player.GetComponent<PlayerCollectCoinAbility>()!).OnTriggerEnter(col);
        }

        public void Boxes(int n)
        {
            // Each box reserves its place before it is added. No frame runs in between, so all n
            // boxes land at the same game time. Five fill the bag, which is why the table puts
            // four in first and listens to the fifth.
            for (var i = 0; i < n; i++)
            {
                bag.ReservePlaceInBagBeforeAdd();
                bag.AddProductToBag(map.products.Grape);
            }
        }

        /// <summary>The unloading volume of a building: the collider below it with an unloading tag.</summary>
        public static Collider UnloadVolume(GameObject building)
        {
            var colliders = new List<Collider>();
            // Inactive children are searched too, so a volume that is switched off is still found.
            // A building without one makes First throw.
            building.GetComponentsInChildren(colliders, includeInactive: true);
            return colliders.First(c => Tags.IsUnloadTag(c.tag));
        }

        /// <summary>The player stands on <paramref name="pad"/> holding <paramref name="coins"/>, with <paramref name="left"/> still to pay.</summary>
        public LockedUnitController StandOn(LockedUnitType type, int coins, int left)
        {
            var pad = map.Pad(type);
            // The pad is switched on whether or not the chain has reached it.
            pad.gameObject.SetActive(true);
            // The price and the wallet are set, not added to, and both before the trigger, so the
            // paying starts from exactly these amounts.
            pad.remainingPrice = left;
            CoinManager.Of(scene)!.coins = coins;
            ((Component)pad).OnTriggerEnter(player.GetComponent<CharacterController>()!);
            return pad;
        }

        /// <summary>Puts the pads into their paid state (without sound: nobody paid), opening what they hold.</summary>
        public void Open(params LockedUnitType[] pads)
        {
            // Pads open in the order given, with one frame after the last, so a caller names them
            // in the order they should open.
            foreach (var p in pads) map.Pad(p).UnlockDesign();
            Step(1);
        }

        /// <summary>
        /// Moves the player by setting the position, not through input. Both ends are visited, so
        /// 40 frames over 4 m make 41 steps of the scene, 0.1 m apart, the first at the starting
        /// point. The count must be above zero, as the division would otherwise give no valid
        /// position.
        /// </summary>
        public void Run(Vector3 from, Vector3 to, int frames)
        {
            for (var i = 0; i <= frames; i++)
            {
                player.transform.position = Vector3.Lerp(from, to, i / (float)frames);
                Step(1);
            }
        }

        /// <summary>
        /// Ending the scene also stops the loops the farm started.
        /// </summary>
        public void Dispose() => scene.End();
    }

    /// <summary>
    /// The optional before action prepares the farm, and its sounds are not counted; act is what is
    /// listened to. The heard array lists every expected event, repeats included, but its order
    /// carries no meaning.
    /// </summary>
    public sealed record Row(string action, Action<FarmRig>? before, Action<FarmRig> act, string[] heard)
    {
        /// <summary>
        /// Names the test case by its action; a record's own text would print the delegates and the
        /// array as well.
        /// </summary>
        public override string ToString() => action;
    }

    /// <summary>
    /// The footstep rows start here: running along z stays on the path, while starting 4 m to the
    /// side on x is on grass.
    /// </summary>
    private static readonly Vector3 PathStart = LevelLayout.PlayerStart;
    private const LockedUnitType GrapeShop = LockedUnitType.lockedGrapeShop1, Winery = LockedUnitType.lockedWineryFactory1;

    /// <summary>
    /// Amounts and times decide the expected cues. Three coins against a price of 20 give three
    /// ticks and leave the pad unpaid; five coins against 1 give a single tick, then the fanfare,
    /// and the 4 s allowed take in the diamond too. Unloading three boxes makes one cue, not three.
    /// An empty list is a check as well: watering that is already running must not start its loop
    /// again, and a player standing still makes no steps.
    /// </summary>
    public static TheoryData<Row> Actions => new()
    {
        new Row("a coin is collected", null, f => f.TouchCoin(), ["coin"]),
        new Row("a box lands in the bag", null, f => f.Boxes(1), ["box-pick-up"]),
        new Row("the fifth box fills the bag", f => f.Boxes(4), f => f.Boxes(1), ["box-pick-up", "bag-full"]),
        new Row("boxes are unloaded into a building", f => { f.Open(GrapeShop, Winery); f.Boxes(3); },
            f => ((Component)f.bag).OnTriggerEnter(FarmRig.UnloadVolume(f.map.wineFactory.gameObject)), ["box-unload"]),
        new Row("a box goes into the trash", f => f.Boxes(2), f => f.bag.ThrowProductToTrash(), ["box-unload"]),
        new Row("a pad takes three coins", null,
            f => { f.StandOn(LockedUnitType.lockedGrapeShop1, 3, 20); f.Seconds(2.4f); }, ["pad-tick", "pad-tick", "pad-tick"]),
        new Row("a pad is paid off", null,
            f => { f.StandOn(LockedUnitType.lockedGrapeShop1, 5, 1); f.Seconds(4f); }, ["pad-tick", "unlock-fanfare", "diamond"]),
        new Row("a pad hires staff", f => f.Open(GrapeShop),
            f => { f.StandOn(LockedUnitType.lockedGrapeSeller1, 5, 1); f.Seconds(2.4f); }, ["pad-tick", "staff-hired", "unlock-fanfare"]),
        new Row("a diamond is earned", null, f => DiamondManager.Of(f.scene)!.AddDiamond(1), ["diamond"]),
        new Row("a shop sells", f => { f.Open(GrapeShop); f.map.grapeShop.shop.mainProduct!.storedProductCount = 2; },
            f => f.map.grapeShop.shop.UseProduct(), ["till", "customer-happy"]),   // the served customer leaves
        new Row("a factory finishes a product", f => { f.Open(GrapeShop, Winery); f.map.wineFactory.mainProduct!.storedProductCount = 2; },
            f => f.map.wineFactory.UseProduct(), ["product-done"]),
        new Row("a customer leaves happy", f => f.Open(GrapeShop),
            f => f.map.grapeShop.root.GetComponentInChildren<LineCustomer>(includeInactive: true)!.MoveToExitPoint(Vector3.Zero, _ => { }),
            ["customer-happy"]),
        new Row("seeds are thrown", null, f => f.player.GetComponent<PlayerAnimationEvents>()!.PlaySeedParticles(), ["sow"]),
        new Row("the harvest swing cuts", null, f => f.player.GetComponent<PlayerAnimationEvents>()!.StartHarvestingPoint(), ["harvest-swish"]),
        new Row("watering starts", null, f => f.player.GetComponent<PlayerAnimator>()!.PlayWaterAnimation(), ["start water-spray"]),
        new Row("watering goes on", f => f.player.GetComponent<PlayerAnimator>()!.PlayWaterAnimation(),
            f => f.player.GetComponent<PlayerAnimator>()!.PlayWaterAnimation(), []),
        new Row("watering stops", f => f.player.GetComponent<PlayerAnimator>()!.PlayWaterAnimation(),
            f => f.player.GetComponent<PlayerAnimator>()!.StopWaterAnimation(), ["stop water-spray"]),
        new Row("a tool button is pressed", f => f.map.ui.ShowToolButtons(FieldState.Empty, f.map.grapeField1),
            f => f.map.hud.toolButtons[(int)PlayerTool.Sow]!.Press(), ["tool-click"]),
        new Row("the settings button is pressed", null, f => f.map.hud.settingsButton.Press(), ["panel-click"]),
        new Row("a volume is turned up", f => f.map.hud.settingsButton.Press(), f => f.map.hud.soundRows!.plus[1].Press(), ["panel-click"]),
        new Row("the settings panel is closed", f => f.map.hud.settingsButton.Press(), f => f.map.hud.closeButton.Press(), ["panel-click"]),
        new Row("the player runs 4 m along the path", null,
            f => f.Run(PathStart, PathStart + new Vector3(0, 0, 4f), 40), ["step-path", "step-path", "step-path"]),
        new Row("the player runs 4 m over grass", null,
            f => f.Run(PathStart + new Vector3(4f, 0, 0), PathStart + new Vector3(8f, 0, 0), 40), ["step-grass", "step-grass", "step-grass"]),
        new Row("the player stands still", null, f => f.Seconds(1f), []),
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_makes_its_cues(Row row)
    {
        // Every row gets a new farm, so coins, stock and open pads do not carry over between rows.
        using var f = new FarmRig();
        row.before?.Invoke(f);
        // Taken after the preparation, so the boxes and openings of the before action are not
        // heard.
        var mark = f.audio.count;
        row.act(f);
        // Both sides are sorted: cues may come in another order, but each must occur the exact
        // number of times, and an unexpected one fails the row.
        Assert.Equal(row.heard.Order(), f.Heard(mark).Order());
    }

    [Fact]
    public void The_farm_starts_the_ambience_and_the_music_and_the_listener_is_the_camera()
    {
        using var f = new FarmRig();
        Assert.True(f.audio.IsLooping(GameSounds.Ambience));
        Assert.True(f.audio.IsLooping(GameSounds.Music));
        Assert.Equal(f.map.camera.position, f.audio.listener);
        Assert.Equal(f.map.camera.Basis().right, f.audio.listenerRight);
        // The rig's Dispose ends the scene again when the test returns, so End has to bear a
        // second call.
        f.scene.End();
        Assert.False(f.audio.IsLooping(GameSounds.Music));
    }

    [Fact]
    public void The_players_own_cues_sound_at_the_listener_and_a_buildings_at_the_building()
    {
        using var f = new FarmRig();
        f.Open(GrapeShop);
        var mark = f.audio.count;
        f.Boxes(1);
        // Stock is set by hand so that the shop has something to sell without a delivery.
        f.map.grapeShop.shop.mainProduct!.storedProductCount = 1;
        f.map.grapeShop.shop.UseProduct();
        // Single also checks that the cue was played exactly once since the mark.
        var pop = f.audio.Since(mark).Single(e => e.name == "box-pick-up");
        var till = f.audio.Since(mark).Single(e => e.name == "till");
        Assert.False(pop.positional);
        Assert.True(till.positional);
        Assert.Equal(f.map.grapeShop.shop.transform.position, till.position);
    }

    [Fact]
    public void The_stack_the_pad_and_a_quick_run_of_coins_climb_in_pitch()
    {
        using var f = new FarmRig();
        var mark = f.audio.count;
        // All five boxes land without a frame between them, so the rise in pitch has to come from
        // the height of the stack, not from time passing.
        f.Boxes(5);
        var pops = f.audio.Since(mark).Where(e => e.name == "box-pick-up").Select(e => e.pitch).ToArray();
        Assert.Equal(5, pops.Length);
        for (var i = 1; i < pops.Length; i++) Assert.True(pops[i] > pops[i - 1]);

        // A new mark for each part keeps the sounds of the one before out of the count.
        mark = f.audio.count;
        // Eight coins against a price of 20 leave 12 to pay, so the ticks end because the wallet
        // is empty and no fanfare follows; 2.6 s is long enough for all eight.
        f.StandOn(LockedUnitType.lockedGrapeShop1, 8, 20);
        f.Seconds(2.6f);
        var ticks = f.audio.Since(mark).Where(e => e.name == "pad-tick").Select(e => e.pitch).ToArray();
        Assert.Equal(8, ticks.Length);
        for (var i = 1; i < ticks.Length; i++) Assert.True(ticks[i] > ticks[i - 1]);

        mark = f.audio.count;
        for (var i = 0; i < 4; i++)
        {
            f.TouchCoin();
            f.Step(4);   // 0.1 s apart
        }
        // The pause breaks the run: coins 0.1 s apart climb one step of the scale each, and the
        // one after the pause starts again at pitch 1.
        f.Seconds(1.5f);
        f.TouchCoin();
        var coins = f.audio.Since(mark).Where(e => e.name == "coin").Select(e => e.pitch).ToArray();
        // Five coins in all: the first at plain pitch, three climbing through scale steps 1 to 3,
        // and the last back at the start.
        Assert.Equal([1f, GameSounds.ScalePitch(1), GameSounds.ScalePitch(2), GameSounds.ScalePitch(3), 1f], coins);
    }
}
