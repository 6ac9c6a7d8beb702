using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Fields;

/// <summary>The plant on a sown tile: grows when watered, shrinks away when harvested.</summary>
public sealed class Crop : Component
{
    /// <summary>Scale of a watered, grown crop.</summary>
    public static readonly Vector3 GrownScale = new(2f, 2f, 2f);

    /// <summary>Seconds of the growth and of the shrink.</summary>
    public const float TweenSeconds = 1f;

    /// <summary>The tile's shelf this crop came from: a shrunk crop goes back to it instead of being destroyed.</summary>
    internal CopyShelf? shelf;

    private Action<bool>? _shrunkCallback;
    private Action? _shrunk;

    protected override void Awake() => _shrunk = Shrunk;

    /// <summary>Grows from the template's scale to 2 in 1 s.</summary>
    public void ScaleUp() => scene.tweens.Scale(transform, GrownScale, TweenSeconds, Ease.OutBack);

    /// <summary>
    /// Shrinks to nothing in 1 s, then calls <paramref name="callback"/> with true and destroys the
    /// crop (or, for a crop of a tile's shelf, hides it there). Does nothing (and never calls back)
    /// when the crop no longer exists or is back on its shelf. A second shrink asked for before the
    /// first ends replaces the callback.
    /// </summary>
    public void ScaleDownClosure(Action<bool> callback)
    {
        if (!GameObject.Exists(gameObject) || gameObject.scene == null) return;
        if (shelf != null && !gameObject.activeSelf) return;
        _shrunkCallback = callback;
        _shrunk ??= Shrunk;
        scene.tweens.Scale(transform, Vector3.Zero, TweenSeconds, Ease.OutBack).OnComplete(_shrunk);
    }

    private void Shrunk()
    {
        _shrunkCallback?.Invoke(true);
        if (gameObject.scene == null) return;
        if (shelf != null)
        {
            _shrunkCallback = null;
            shelf.Return(gameObject);
        }
        else scene.Destroy(gameObject);
    }
}
