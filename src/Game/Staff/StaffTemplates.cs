using System.Numerics;
using Farm.Engine;
using Farm.Game.Carrying;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Staff;

/// <summary>
/// The staff figures: the carrier, the field worker and the bar waitress, each a walking figure
/// with its worker, walk action, animation driver, bag and pick-up ability; and a helper that lays
/// a route of waypoints on the ground.
/// </summary>
public static class StaffTemplates
{
    /// <summary>Tags of the figures. The field worker's seed and water emitters carry the worker's own tag.</summary>
    public const string CarrierTag = "CarryStaff";
    public const string FieldWorkerTag = "FieldStaff";
    public const string WaitressTag = Tags.Bar1TableWaitress;

    /// <summary>Walking speed of staff, metres per second.</summary>
    public const float WalkSpeed = 3f;

    /// <summary>Metres from a waypoint at which the agent stops; below the 0.5 m arrival distance.</summary>
    public const float StoppingDistance = 0.15f;

    public const float BodyRadius = 0.35f;
    public const float BodyHeight = 1.7f;

    /// <summary>Where the bag's stack rises from: on the figure's back.</summary>
    public static readonly Vector3 BagAnchorOffset = new(0f, 1.05f, -0.35f);

    /// <summary>A carrier fed by <paramref name="manager"/>: one box at a time from the grids along its route.</summary>
    public static Template Carrier(TaskManagerBase? manager) => new("Carrier", go =>
    {
        go.tag = CarrierTag;
        var look = AddFigure(go, manager, BagCarrierType.CarryStaff);
        look.shirt = Color.FromBytes(70, 120, 70);
        look.trousers = Color.FromBytes(100, 80, 55);
        look.hat = Color.FromBytes(200, 70, 50);
    });

    /// <summary>
    /// A field worker fed by <paramref name="manager"/>: it sows, waters and harvests the fields it
    /// walks through with the field abilities, and carries up to three boxes.
    /// </summary>
    public static Template FieldWorker(TaskManagerBase? manager) => new("FieldWorker", go =>
    {
        go.tag = FieldWorkerTag;
        var look = AddFigure(go, manager, BagCarrierType.FieldStaff);
        look.shirt = Color.FromBytes(200, 60, 60);
        look.trousers = Color.FromBytes(60, 80, 130);
        look.hat = Color.FromBytes(230, 200, 110);
        AddFieldWork(go);
    });

    /// <summary>The bar waitress fed by <paramref name="manager"/>; the tables know her by her tag.</summary>
    public static Template Waitress(TaskManagerBase? manager) => new("Waitress", go =>
    {
        go.tag = WaitressTag;
        var look = AddFigure(go, manager, BagCarrierType.CarryStaff);
        look.shirt = Color.FromBytes(245, 245, 240);
        look.trousers = Color.FromBytes(30, 30, 35);
        look.hair = Color.FromBytes(120, 60, 30);
    });

    /// <summary>Lays a route of waypoints as objects under <paramref name="holder"/>, at world positions, in walking order.</summary>
    public static Transform[] Route(GameObject holder, string name, params Vector3[] points)
    {
        var root = new GameObject(name, holder);
        var route = new Transform[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var wp = new GameObject(name + "-" + i, root);
            wp.transform.position = points[i];
            route[i] = wp.transform;
        }
        return route;
    }

    private static FigureLook AddFigure(GameObject go, TaskManagerBase? manager, BagCarrierType carrier)
    {
        var look = go.AddComponent<FigureLook>();
        WalkingFigure.Add(go, WalkSpeed, StoppingDistance, BodyRadius, BodyHeight);

        go.AddComponent<StaffController>().taskManager = manager;
        go.AddComponent<WalkTask>();
        go.AddComponent<StaffAnimator>().staffAnimator = go.GetComponent<Animator>();

        var anchor = new GameObject(PlayerTemplates.BagAnchorName, go);
        anchor.transform.localPosition = BagAnchorOffset;
        var bag = go.AddComponent<BagController>();
        bag.bagCarrierType = carrier;
        bag.bag = anchor.transform;
        go.AddComponent<StaffStackProductAbility>();
        return look;
    }

    /// <summary>The field-work kit the player carries too, with the spray handed to the staff's animation driver.</summary>
    private static void AddFieldWork(GameObject go)
    {
        var parts = PlayerTemplates.AddFieldWork(go);
        go.GetComponent<StaffAnimator>()!.waterParticle = parts.waterParticles;
    }
}
