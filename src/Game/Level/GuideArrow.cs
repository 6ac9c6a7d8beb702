using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Economy;

namespace Farm.Game.Level;

/// <summary>
/// A guide for new players: an arrow on the ground beside the player pointing at the next pay pad
/// it can afford (in the order of the chain), or at the grape field while it has no money. It
/// disappears when nothing is affordable or reachable, and once the player stands close.
/// </summary>
public sealed class GuideArrow : Component
{
    public FarmMap map = null!;

    /// <summary>Seconds between two choices of target.</summary>
    public float rethinkSeconds = 0.25f;

    /// <summary>Metres from the player's feet to the arrow.</summary>
    public float lead = 1.7f;

    /// <summary>Within this many metres of the target the arrow hides.</summary>
    public float arriveRadius = 2.2f;

    private GameObject _arrow = null!;
    private Vector3? _target;
    private float _time;
    private bool _targetIsField;

    /// <summary>Where the arrow points now, or null when it is hidden.</summary>
    public Vector3? target => _target;

    protected override void Awake()
    {
        _arrow = new GameObject("Arrow", gameObject);
        var head = new GameObject("Head", _arrow);
        // A cone laid on its side is a flat arrow head pointing along +z.
        head.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        head.transform.localPosition = new Vector3(0f, 0.06f, 0.35f);
        var r = MeshRenderer.Add(head, MeshShape.Cone, new Vector3(0.8f, 0.7f, 0.06f), Color.FromBytes(255, 230, 90));
        r.material.lit = false;
        r.castShadows = false;
        var tail = new GameObject("Tail", _arrow);
        var t = MeshRenderer.Add(tail, MeshShape.Box, new Vector3(0.26f, 0.05f, 0.6f), Color.FromBytes(255, 230, 90), new Vector3(0f, 0.06f, -0.2f));
        t.material.lit = false;
        t.castShadows = false;
        _arrow.SetActive(false);
    }

    protected override void Update()
    {
        _time += clock.deltaTime;
        if (_time >= rethinkSeconds)
        {
            _time = 0f;
            _target = ChooseTarget();
        }
        var player = map.player.transform.position;
        if (_target is not { } goal || Flat(goal - player).Length() < arriveRadius || InTargetField(player))
        {
            if (_arrow.activeSelf) _arrow.SetActive(false);
            return;
        }
        var dir = Vector3.Normalize(Flat(goal - player));
        _arrow.transform.SetPositionAndRotation(player + dir * lead, MathX.LookRotation(dir));
        if (!_arrow.activeSelf) _arrow.SetActive(true);
    }

    private Vector3? ChooseTarget()
    {
        _targetIsField = false;
        var from = map.player.transform.position;
        var coins = CoinManager.Of(scene)?.coins ?? 0;
        var diamonds = DiamondManager.Of(scene)?.diamonds ?? 0;
        var chain = map.padChain;
        for (var i = 0; i < chain.Count; i++)
        {
            var pad = chain[i];
            if (!pad.gameObject.activeInHierarchy || pad.isPricePaid) continue;
            var wallet = pad.spendElementType == SpendElementType.diamond ? diamonds : coins;
            if (wallet < pad.remainingPrice) continue;
            var at = pad.transform.position;
            if (scene.navigation.IsReachable(from, at)) return at;
        }
        if (coins == 0 && map.grapeField1 != null)
        {
            var field = map.grapeField1.transform.position;
            if (!scene.navigation.IsReachable(from, field)) return null;
            _targetIsField = true;
            return field;
        }
        return null;
    }

    /// <summary>The arrow points at the field and the player already stands in it.</summary>
    private bool InTargetField(Vector3 player)
    {
        if (!_targetIsField) return false;
        var volume = map.grapeField1.GetComponent<Collider>();
        return volume != null && volume.bounds.Contains(new Vector3(player.X, volume.bounds.center.Y, player.Z));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
