using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Carrying;

/// <summary>
/// A spot where the player throws boxes away: while the player stands in its volume, the top box of
/// the bag goes every <see cref="throwTrashInSeconds"/> seconds. Leaving keeps the time gathered so far.
/// </summary>
public sealed class TrashController : Component
{
    /// <summary>Seconds between two throws.</summary>
    public int throwTrashInSeconds = 1;
    public bool isSomeoneOnTrash;

    /// <summary>Seconds gathered towards the next throw.</summary>
    public float time;

    /// <summary>The bag being emptied; found on the first body that stays here long enough.</summary>
    public BagController? bagController;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Constants.PlayerTag)) isSomeoneOnTrash = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Constants.PlayerTag)) isSomeoneOnTrash = false;
    }

    /// <summary>
    /// Only the player's own body counts time: its other volumes (the coin detector) and passers-by
    /// staying at the same time neither speed the throws up nor take the throw to a body without a bag.
    /// </summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!isSomeoneOnTrash || !other.CompareTag(Constants.PlayerTag)) return;
        time += clock.deltaTime;
        if (time < throwTrashInSeconds) return;
        time = 0f;
        ThrowOneProductToTrash(other);
    }

    private void ThrowOneProductToTrash(Collider other)
    {
        if (bagController == null) bagController = other.gameObject.GetComponent<BagController>();
        bagController?.ThrowProductToTrash();
    }
}
