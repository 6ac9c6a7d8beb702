using System.Numerics;
using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Game.Audio;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>
/// The stack of boxes on a carrier's back. Boxes come in through the pick-up abilities (a place is
/// reserved before a box flies in, the box is spawned on top when it lands) and leave by unloading
/// into a building the carrier walks into, or one at a time into the trash. A staff bag that finds a
/// building full pauses its carrier there until the bag is empty. The boxes of the stack are looks
/// the bag alone holds: a box leaving the stack is hidden and kept, and shown again for the next
/// box of its kind.
/// </summary>
public sealed class BagController : Component
{
    /// <summary>Seconds after an unload attempt or a throw before the stack closes its gaps.</summary>
    public const float RelayDelaySeconds = 0.15f;

    /// <summary>The kinds of the boxes in the bag, bottom box first; entry i is child i of <see cref="bag"/>.</summary>
    public List<ProductData> productDataList = new();
    public BagCarrierType bagCarrierType = BagCarrierType.Player;

    /// <summary>The size of one box in metres, measured once from the first box ever added.</summary>
    public Vector3 productSize;

    /// <summary>The anchor the stack rises from (local up is up); its children are the boxes.</summary>
    public Transform? bag;

    /// <summary>The player's full-bag label; staff bags never touch theirs.</summary>
    public WorldText? maxText;
    public int maxBagCapacity;

    /// <summary>Boxes in the bag plus boxes flying to it with a reserved place.</summary>
    public int storedProductCount;

    /// <summary>True while a staff carrier waits at a building that had no room.</summary>
    public bool isStaffCannotUnload;

    private DelayedCall? _relay;

    /// <summary>The kept looks, one shelf per box template.</summary>
    private readonly List<CopyShelf> _looks = new();

    /// <summary>Places per carrier, indexed by <see cref="BagCarrierType"/>.</summary>
    private static readonly int[] CapacityTable = { 5, 1, 3 };

    protected override void Start()
    {
        maxBagCapacity = CapacityOf(bagCarrierType);
    }

    public void ReservePlaceInBagBeforeAdd() => storedProductCount++;

    /// <summary>Room for one more box, counting the boxes still in flight.</summary>
    public bool IsEmptySpace() => storedProductCount < maxBagCapacity;

    /// <summary>
    /// Puts a new box of that kind on top of the stack. The place was reserved before the flight, so
    /// the count does not change here; capacity is not checked (the abilities test it first).
    /// </summary>
    public void AddProductToBag(ProductData productData)
    {
        VibratePopForOnlyPlayer();
        if (bag != null)
        {
            var copy = ShelfOf(productData.productPrefab).Take(scene, Vector3.Zero, Quaternion.Identity);
            copy.GetComponent<ProductBox>()?.ResetAsNew();
            DisableColliders(copy);
            copy.transform.SetParent(bag, true);

            if (productSize.LengthSquared() < 1e-10f)
            {
                var renderer = copy.GetComponent<MeshRenderer>() ?? copy.GetComponentInChildren<MeshRenderer>(true);
                if (renderer != null) productSize = renderer.bounds.size;
            }

            var y = productSize.Y * productDataList.Count;
            copy.transform.SetLocalPositionAndRotation(new Vector3(0f, y, 0f), Quaternion.Identity);
        }
        productDataList.Add(productData);
        PlayBagCue(GameSounds.BoxPickUp, transform.position, GameSounds.StackPitch(productDataList.Count));
        ControlBagCapacity();
    }

    /// <summary>Removes the top box, if there is one.</summary>
    public void ThrowProductToTrash()
    {
        if (productDataList.Count == 0) return;
        VibratePopForOnlyPlayer();
        PlayBagCue(GameSounds.BoxUnload, transform.position);
        var top = productDataList.Count - 1;
        RemoveBoxAt(top);
        storedProductCount--;
        PutProductsInOrder();
        ControlBagCapacity();
    }

    public BagCarrierType GetBagCarrierType() => bagCarrierType;

    /// <summary>The capacity of this bag's carrier (0 for an unknown carrier); also stores it.</summary>
    public int GetMaxBagCapacity()
    {
        maxBagCapacity = CapacityOf(bagCarrierType);
        return maxBagCapacity;
    }

    private static int CapacityOf(BagCarrierType carrier)
    {
        var i = (int)carrier;
        return i >= 0 && i < CapacityTable.Length ? CapacityTable[i] : 0;
    }

    private bool IsStaff => bagCarrierType == BagCarrierType.CarryStaff || bagCarrierType == BagCarrierType.FieldStaff;

    // ---- walking into buildings ----

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Tags.IsUnloadTag(other.tag)) return;
        UnloadProducts(other.gameObject);
        PutProductsInOrder();
        ControlBagCapacity();
    }

    /// <summary>While a staff carrier waits at a full building, retry every physics step it stays there.</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!isStaffCannotUnload || !Tags.IsUnloadTag(other.tag)) return;
        // The stack only needs laying out again when a box left it.
        if (UnloadProducts(other.gameObject)) PutProductsInOrder();
        CheckStaffBagIsFullyUnloaded();
    }

    /// <summary>
    /// Walks the stack from the top down into the building: kinds it does not take stay, the walk stops
    /// at the first box it has no room for. Vibrates once for the player only when the walk reached
    /// the bottom and something left the bag. True when any box left the bag.
    /// </summary>
    private bool UnloadProducts(GameObject building)
    {
        var storage = building.GetComponent<IProductStorage>();
        if (storage == null || productDataList.Count == 0) return false;

        var unloaded = false;
        for (var i = productDataList.Count - 1; i >= 0; i--)
        {
            var kind = productDataList[i].productType;
            if (!storage.ThisTypeProductNeeded(kind)) continue;
            if (!storage.StoreProduct(kind))
            {
                TellStaffUnitIsFullCapacity();
                return unloaded;
            }
            RemoveBoxAt(i);
            storedProductCount--;
            unloaded = true;
        }
        if (unloaded)
        {
            VibratePopForOnlyPlayer();
            PlayBagCue(GameSounds.BoxUnload, building.transform.position);
        }
        return unloaded;
    }

    /// <summary>
    /// Takes box i out of the stack. It leaves the anchor at once and is hidden on its shelf, so child
    /// i and entry i keep describing the same box within the frame too. A box that did not come from
    /// a shelf is destroyed at the end of the frame.
    /// </summary>
    private void RemoveBoxAt(int i)
    {
        productDataList.RemoveAt(i);
        if (bag == null || i >= bag.childCount) return;
        var box = bag.GetChild(i).gameObject;
        box.transform.SetParent(null, true);
        var shelf = box.template == null ? null : FindShelf(box.template);
        if (shelf != null) shelf.Return(box);
        else scene.Destroy(box);
    }

    /// <summary>Adds every look the bag owns to <paramref name="into"/>: those in the stack and those kept hidden (for checks).</summary>
    internal void CollectLooks(List<GameObject> into)
    {
        if (bag != null)
            for (var i = 0; i < bag.childCount; i++) into.Add(bag.GetChild(i).gameObject);
        for (var i = 0; i < _looks.Count; i++) _looks[i].CollectSpares(into);
    }

    private CopyShelf ShelfOf(Template template)
    {
        var shelf = FindShelf(template);
        if (shelf == null)
        {
            shelf = new CopyShelf(template, Math.Max(maxBagCapacity, CapacityTable[0]));
            _looks.Add(shelf);
        }
        return shelf;
    }

    private CopyShelf? FindShelf(Template template)
    {
        for (var i = 0; i < _looks.Count; i++)
            if (_looks[i].template == template) return _looks[i];
        return null;
    }

    /// <summary>A carried box is only a look: its volumes go off so that no one picks it out of the bag.</summary>
    private static void DisableColliders(GameObject go)
    {
        for (var i = 0; i < go.componentCount; i++)
            if (go.GetComponentAt(i) is Collider c) c.enabled = false;
        var t = go.transform;
        for (var i = 0; i < t.childCount; i++) DisableColliders(t.GetChild(i).gameObject);
    }

    // ---- staff pause ----

    private void TellStaffUnitIsFullCapacity()
    {
        if (!IsStaff || isStaffCannotUnload) return;
        GetComponent<IUnloadPointListener>()?.UnloadPointHasNoSpace();
        isStaffCannotUnload = true;
    }

    private void CheckStaffBagIsFullyUnloaded()
    {
        if (!IsStaff || productDataList.Count != 0) return;
        GetComponent<IUnloadPointListener>()?.UnloadPointHasSpaceAgain();
        isStaffCannotUnload = false;
    }

    // ---- stack layout, label, vibration ----

    /// <summary>Starts the re-lay: 0.15 s later every box is put back on its place, closing gaps.</summary>
    private void PutProductsInOrder()
    {
        StartRoutine((_relay ??= new DelayedCall(RelayDelaySeconds, LayOutStack)).Next());
    }

    private void LayOutStack()
    {
        if (bag == null) return;
        for (var i = 0; i < bag.childCount; i++)
            bag.GetChild(i).localPosition = new Vector3(0f, productSize.Y * i, 0f);
    }

    /// <summary>Shows the player's MAX label exactly while every place holds a landed box.</summary>
    private void ControlBagCapacity()
    {
        if (bagCarrierType != BagCarrierType.Player || maxText == null) return;
        if (productDataList.Count == maxBagCapacity)
        {
            if (maxText.isActiveAndEnabled) return;
            maxText.gameObject.SetActive(true);
            PlayBagCue(GameSounds.BagFull, transform.position);
        }
        else if (maxText.isActiveAndEnabled)
        {
            maxText.gameObject.SetActive(false);
        }
    }

    /// <summary>The player's bag sounds at the listener; a staff bag where it is, a little softer.</summary>
    private void PlayBagCue(SoundCue cue, Vector3 at, float pitch = 1f)
    {
        var audio = scene.services.audio;
        if (bagCarrierType == BagCarrierType.Player) audio.Play(cue, pitch);
        else audio.PlayAt(cue, at, pitch, StaffCueGain);
    }

    /// <summary>How loud a staff bag's sounds are beside the player's own.</summary>
    public const float StaffCueGain = 0.6f;

    private void VibratePopForOnlyPlayer()
    {
        if (bagCarrierType == BagCarrierType.Player) GameManager.Of(scene)?.UseVibrationPop();
    }
}
