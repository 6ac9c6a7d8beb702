/*
 * Follows a coin from its grid cell through its flight to the player until it is collected and
 * shown again. Setup places a 2 x 2 x 1 coin grid and a player with a body, a detector and, if
 * asked for, the collecting ability, and hands them over as a World. The player stands 10 m away,
 * beyond the detector's 3 m radius, so the tests start contacts with Enter. A contact with the
 * detector starts the flight, and one between collector and coin ends it.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Player;
using static Farm.Game.Tests.Carrying.CarryFixtures;

namespace Farm.Game.Tests.Carrying;

public sealed class CoinTests : SceneTest
{
    private sealed class World
    {
        public required Scene scene;
        public required GridController grid;
        public required GameObject player;
        public required Collider detector;
        public required Collider body;
        /// <summary>
        /// Null when Setup is told that nobody collects. Tests that touch a coin need the default.
        /// </summary>
        public PlayerCollectCoinAbility? collector;
        /// <summary>
        /// The cell must have been filled before. A collected coin stays in its cell's entry, so
        /// the same object is found again later.
        /// </summary>
        public Coin CoinAt(Vector3 key) => grid.tilesDic[key].productGO.GetComponent<Coin>()!;
    }

    private static World Setup(Vector3 playerAt, bool collects = true)
    {
        var scene = NewTestScene();
        var shop = new GameObject("Shop");
        var grid = CarryTemplates.OutputGrid("CoinGrid", shop, Vector3.Zero, CarryTemplates.CoinTemplate(), 2, 2, 1, servedByCarriers: false);
        scene.Add(shop);

        var player = new GameObject("Player") { tag = Constants.PlayerTag };
        player.transform.position = playerAt;
        var body = player.AddComponent<CharacterController>();
        // Without this ability a coin that reaches the player is not taken, so its flight can be
        // watched to the end.
        var collector = collects ? player.AddComponent<PlayerCollectCoinAbility>() : null;
        var detectorObject = new GameObject("Detector", player) { tag = Tags.PlayerDetector };
        var detector = detectorObject.AddComponent<SphereCollider>();
        detector.isTrigger = true;
        detector.radius = 3f;
        scene.Add(player);
        scene.Step(Frame);
        return new World { scene = scene, grid = grid, player = player, detector = detector, body = body, collector = collector };
    }

    [Fact]
    public void A_detected_coin_flies_at_its_speed_to_two_metres_above_the_player_and_follows()
    {
        var w = Setup(new Vector3(10f, 0f, 0f), collects: false); // nobody collects it here
        w.grid.GenerateCoinOutput(1, 7);
        var coin = w.CoinAt(Vector3.Zero);
        Assert.Equal(CarryTemplates.CoinMoveSpeed, coin.moveSpeed);
        var start = coin.transform.position;

        Enter(coin, w.detector);
        Assert.True(coin.isDetectedByDetector);
        Assert.Same(w.player.transform, coin.playerTransform);
        Run(w.scene, 0.1f);

        var target = new Vector3(10f, 2f, 0f);
        // 0.1 s is 4 frames, and 1.2 m in that time means 12 m per second, or 0.3 m a frame.
        Assert.Equal(1.2f, Vector3.Distance(start, coin.transform.position), 3);
        // The distance covered and the distance left add up to the whole, which holds only on the
        // straight line to the target.
        Assert.Equal(Vector3.Distance(start, target) - 1.2f, Vector3.Distance(coin.transform.position, target), 3);

        // About 9 m are left, some 0.75 s at that speed, so one second is enough. The coin then
        // rests exactly on the target and does not overshoot.
        Run(w.scene, 1f);
        Assert.Equal(target, coin.transform.position);

        w.player.transform.position = new Vector3(10f, 0f, 3f); // walks away: the coin keeps following
        // The 3 m sideways take 0.25 s, half of the time given.
        Run(w.scene, 0.5f);
        Assert.Equal(new Vector3(10f, 2f, 3f), coin.transform.position);
        Assert.True(w.grid.tilesDic[Vector3.Zero].isThisPlaceFull); // its cell stays occupied in flight
    }

    [Fact]
    public void Only_the_player_detector_starts_a_flight()
    {
        var w = Setup(new Vector3(10f, 0f, 0f));
        w.grid.GenerateCoinOutput(1, 7);
        var coin = w.CoinAt(Vector3.Zero);

        // The body belongs to the same player but carries the player tag, not the detector's.
        Enter(coin, w.body); // the player's body, not its detector
        Run(w.scene, 0.2f);

        Assert.False(coin.isDetectedByDetector);
        Assert.Equal(w.grid.tilesDic[Vector3.Zero].originalPos, coin.transform.position);
    }

    [Fact]
    public void Touching_a_coin_collects_it_once_and_its_cell_shows_it_again_ready()
    {
        var w = Setup(new Vector3(10f, 0f, 0f));
        w.grid.GenerateCoinOutput(2, 7);
        var coin = w.CoinAt(Vector3.Zero);
        var home = coin.transform.position;
        Enter(coin, w.detector);
        Run(w.scene, 0.1f); // on its way

        // Here the collector receives the contact and the coin's collider is the other side, the
        // reverse of the detector contact above.
        Enter(w.collector!, coin.gameObject.GetComponent<Collider>()!);

        Assert.False(coin.gameObject.activeSelf);
        // The coin was 1.2 m along its way. Collecting puts it back at its cell and ends the
        // flight, so it can be reused.
        Assert.Equal(home, coin.transform.position);
        Assert.False(coin.isDetectedByDetector);
        Assert.True(coin.IsReadyToPick());
        // Two coins were placed and one collected. A second removal would show here as 0.
        Assert.Equal(1, w.grid.GetTotalProductCountOnGrid());

        Run(w.scene, 0.5f); // hidden: it does not fly on
        Assert.Equal(home, coin.transform.position);

        // The freed cell (0,0,0) comes first in the fill order, so the same coin object returns,
        // now priced 5 instead of 7.
        w.grid.GenerateCoinOutput(1, 5);
        Assert.True(coin.gameObject.activeSelf);
        Assert.Equal(5, coin.GetPrice());
        Assert.Equal(2, w.grid.GetTotalProductCountOnGrid());
    }

    [Fact]
    public void The_collector_ignores_bodies_that_are_not_coins()
    {
        var w = Setup(new Vector3(10f, 0f, 0f));
        w.grid.GenerateCoinOutput(1, 7);
        var coin = w.CoinAt(Vector3.Zero);
        // The Coin component and the collider stay in place, so the tag alone decides that the
        // collector passes it over.
        coin.gameObject.tag = "Untagged";

        Enter(w.collector!, coin.gameObject.GetComponent<Collider>()!);

        Assert.True(coin.gameObject.activeSelf);
        Assert.Equal(1, w.grid.GetTotalProductCountOnGrid());
    }
}
