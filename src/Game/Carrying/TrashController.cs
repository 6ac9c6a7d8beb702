using Farm.Engine;

namespace Farm.Game;

/// <summary>Throws away the player's boxes one at a time.</summary>
public sealed class TrashController : Component
{
    public int throwTrashInSeconds = 1;
    public bool isSomeoneOnTrash;
    public float time;
    public BagController? bagController;
}
