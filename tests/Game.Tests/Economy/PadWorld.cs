/*
 * Builds the small world that the pay pad tests share: save, manager, HUD, wallets, player and one
 * pad that unlocks a counted building. The constructor puts the save in place first, then adds the
 * objects, then loads the scene and runs one frame, so a test starts just after loading. Enter and
 * Exit hand the player's collider straight to the pad, which makes the frame of arrival exact and
 * independent of where the player stands.
 */
using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;
using Farm.Game.Tests.Core;
using Farm.Game.Ui;

namespace Farm.Game.Tests.Economy;

/// <summary>A game with one pad, a player body and, on request, stage objects, a camera and staff.</summary>
internal sealed class PadWorld : IDisposable
{
    public readonly GameWorld w = new();
    public readonly LockedUnitController pad;
    public readonly GameObject content = new("Content");
    public readonly GameObject player = new("Player") { tag = Constants.PlayerTag };
    public readonly Collider body;
    public readonly GameObject[] fences = new GameObject[3];
    public readonly GameObject[] locked = new GameObject[3];
    public readonly CountingBuilding building;
    public GameObject? staff;
    public FollowCamera? camera;

    public PadWorld(string save, int price = 10, SpendElementType currency = SpendElementType.money,
        GameLevelType stage = GameLevelType.none, UnitType upgrade = UnitType.none, bool withStaff = false,
        LockedUnitType id = LockedUnitType.lockedGrapeShop1, Action<UnitType>? upgraded = null)
    {
        w.haptics.isMobilePlatform = true;
        // Has to come before the manager, the wallets and the load, whose starting values the
        // tests choose through this text.
        w.PutSave(save);
        for (var i = 0; i < 3; i++)
        {
            fences[i] = w.scene.Add(new GameObject("fence" + i));
            locked[i] = w.scene.Add(new GameObject("locked" + i));
        }
        w.AddGameManager(fences: fences, locked: locked);
        w.AddHud();
        w.AddWallets();
        body = player.AddComponent<BoxCollider>();
        w.scene.Add(player);
        // The camera starts on the player and the staff stands well away, so a switch to the staff
        // and back can be read from the camera's targets.
        if (withStaff)
        {
            staff = w.scene.Add(new GameObject("NewStaff"));
            staff.transform.position = new Vector3(10, 0, 10);
            var camGo = new GameObject("Camera");
            camera = camGo.AddComponent<FollowCamera>();
            camera.follow = player.transform;
            camera.lookAt = player.transform;
            camGo.AddComponent<CamManager>();
            w.scene.Add(camGo);
        }
        building = content.AddComponent<CountingBuilding>();
        pad = EconomyTemplates.CreatePayPad(id, price, new Vector3(3, 0, 3), currency, content, stage, upgrade,
            staff, building);
        w.scene.Add(content);
        w.scene.Add(pad.gameObject);
        // Subscribed before the load, because a pad that the save lists as paid raises its upgrade
        // while starting; a later subscriber would miss it.
        if (upgraded != null) LockedUnitController.Events(w.scene).onThisUnitUpgraded += upgraded;
        w.scene.Load();
        w.Step();
    }

    public void Enter() => ((Component)pad).OnTriggerEnter(body);
    public void Exit() => ((Component)pad).OnTriggerExit(body);
    public int Coins => w.coins!.GetCoins();
    public string Label => pad.priceText!.text;
    public void Dispose() => w.Dispose();
}
