using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Core;
using Farm.Game.Ui;

namespace Farm.Game.Economy;

/// <summary>
/// The diamond wallet and the reward diamond. A reward drops a pooled diamond onto a point above
/// <see cref="diamondAnimTarget"/> while the HUD icon swells, and counts it when it lands, one
/// second later. Pooled diamonds wait inactive at (1, 1, 1).
/// </summary>
public sealed class DiamondManager : Component
{
    /// <summary>The reward diamond's template; it carries a <see cref="Diamond"/>.</summary>
    public Template? diamondGO;
    public Transform? diamondAnimTarget;

    /// <summary>The HUD diamond icon, which swells while a reward falls.</summary>
    public Transform? UIDiamondRectTransform;
    public int diamonds;

    /// <summary>
    /// Reward diamonds in flight: not counted on the HUD until they land, but already in the save
    /// record, so quitting during the fall does not lose the reward of a paid pad.
    /// </summary>
    public int pendingRewards;

    /// <summary>Diamonds not in flight, first in first out.</summary>
    public Queue<GameObject> diamondsInPool = new();

    /// <summary>Diamonds made at creation.</summary>
    public const int PoolSize = 4;

    /// <summary>Where pooled diamonds wait, in world metres.</summary>
    public static readonly Vector3 PoolPosition = new(1f, 1f, 1f);

    /// <summary>Reward diamonds start this high above the target and land this high above it, in metres.</summary>
    public static readonly Vector3 DropStart = new(0f, 3f, 0f);
    public static readonly Vector3 DropEnd = new(0f, 1f, 0f);

    /// <summary>The scene's diamond wallet, or null when it has none.</summary>
    public static DiamondManager? Of(Scene scene) => scene.Get<DiamondManager>();

    protected override void Awake()
    {
        if (!SceneSingleton.Claim(this)) return;
        CreateDiamondsToPool();
    }

    protected override void Start()
    {
        LoadDiamonds();
        DisplayDiamonds();
        SaveDiamonds();
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
    }

    /// <summary>Adds <paramref name="price"/>; the count stays within 0 to <see cref="int.MaxValue"/> rather than wrapping.</summary>
    public void AddDiamond(int price)
    {
        diamonds = SavedCount.Add(diamonds, price);
        scene.services.audio.Play(GameSounds.Diamond);
        DisplayDiamonds();
        SaveDiamonds();
    }

    /// <summary>Takes <paramref name="price"/> diamonds when the wallet holds that many; otherwise changes nothing.</summary>
    public bool TryBuyThisUnit(int price)
    {
        if (diamonds < price) return false;
        SpendDiamond(price);
        return true;
    }

    public int GetDiamonds() => diamonds;

    /// <summary>
    /// Starts one reward diamond. When every pooled diamond is already in flight the pool grows by
    /// one, so each reward is counted exactly once; without a usable template it is counted at once.
    /// </summary>
    public void EarnDiamond()
    {
        if (diamondsInPool.Count == 0 && !AddDiamondToPool())
        {
            AddDiamond(1);
            return;
        }
        var go = diamondsInPool.Dequeue();
        var diamond = go.GetComponent<Diamond>();
        if (diamond == null)
        {
            diamondsInPool.Enqueue(go);
            AddDiamond(1);
            return;
        }
        var p = diamondAnimTarget != null ? diamondAnimTarget.position : transform.position;
        go.transform.position = p + DropStart;
        diamond.AddTarget(p + DropEnd);
        diamond.Animate();
        go.SetActive(true);
        // The reward belongs to the pad just paid: a save written while it falls already counts it.
        pendingRewards++;
        SaveDiamonds();
    }

    /// <summary>Counts a landed diamond and parks its object back in the pool.</summary>
    public void AddThisDiamondToPoolBack(GameObject diamond)
    {
        if (pendingRewards > 0) pendingRewards--;
        AddDiamond(1);
        diamond.transform.position = PoolPosition;
        diamondsInPool.Enqueue(diamond);
        diamond.SetActive(false);
    }

    private void SpendDiamond(int price)
    {
        diamonds = SavedCount.Add(diamonds, -price);
        DisplayDiamonds();
        SaveDiamonds();
    }

    private void DisplayDiamonds() => UIManager.Of(scene)?.ShowDiamondCountOnScreen(diamonds);

    private void LoadDiamonds()
    {
        if (GameManager.Of(scene) is { } manager) diamonds = SavedCount.Within(manager.gameSaveData.diamonds, int.MaxValue, "diamonds", Log);
    }

    private void SaveDiamonds()
    {
        if (GameManager.Of(scene) is { } manager) manager.gameSaveData.diamonds = SavedCount.Add(diamonds, pendingRewards);
    }

    private void CreateDiamondsToPool()
    {
        for (var i = 0; i < PoolSize; i++) AddDiamondToPool();
    }

    /// <summary>Spawns one parked, inactive diamond under this object; false without a template.</summary>
    private bool AddDiamondToPool()
    {
        if (diamondGO == null) return false;
        var go = scene.Spawn(diamondGO, PoolPosition, Quaternion.Identity, transform);
        if (UIDiamondRectTransform != null) go.GetComponent<Diamond>()?.AddUIDiamond(UIDiamondRectTransform);
        go.SetActive(false);
        diamondsInPool.Enqueue(go);
        return true;
    }
}

/// <summary>One pooled reward diamond: falls to its target while the HUD icon swells, then shrinks it back.</summary>
public sealed class Diamond : Component
{
    /// <summary>The HUD diamond icon; set by the manager when the diamond joins the pool.</summary>
    public Transform? UIDiamondRect;

    /// <summary>The world position the diamond falls to.</summary>
    public Vector3 targetPos;

    /// <summary>Seconds of the fall, and of each swell of the icon.</summary>
    public const float FlightSeconds = 1f;

    private Action? _landed;

    /// <summary>
    /// Swells the icon to twice its width and drops the diamond onto its target, both over one
    /// second; on landing the icon shrinks to half its width and the diamond goes back to the pool.
    /// </summary>
    public void Animate()
    {
        var tweens = scene.tweens;
        if (UIDiamondRect != null)
            tweens.Scale(UIDiamondRect, Vector3.One * (2f * UIDiamondRect.localScale.X), FlightSeconds, Ease.InOutElastic);
        tweens.Move(transform, targetPos, FlightSeconds, Ease.InOutElastic).OnComplete(_landed ??= Landed);
    }

    public void AddTarget(Vector3 diamondTarget) => targetPos = diamondTarget;

    public void AddUIDiamond(Transform uiDiamond) => UIDiamondRect = uiDiamond;

    private void Landed()
    {
        if (UIDiamondRect != null)
            scene.tweens.Scale(UIDiamondRect, Vector3.One * (0.5f * UIDiamondRect.localScale.X), FlightSeconds, Ease.InOutElastic);
        DiamondAnimated();
    }

    private void DiamondAnimated() => DiamondManager.Of(scene)?.AddThisDiamondToPoolBack(gameObject);
}
