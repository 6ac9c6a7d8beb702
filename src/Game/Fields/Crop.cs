using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>The plant on a sown tile: grows when watered, shrinks away when harvested.</summary>
public sealed class Crop : Component
{
    /// <summary>Scale of a watered, grown crop.</summary>
    public static readonly Vector3 GrownScale = new(2f, 2f, 2f);

    /// <summary>Seconds of the growth and of the shrink.</summary>
    public const float TweenSeconds = 1f;

    /// <summary>Grows from the template's scale to 2 in 1 s.</summary>
    public void ScaleUp() => scene.tweens.Scale(transform, GrownScale, TweenSeconds, Ease.OutBack);

    /// <summary>
    /// Shrinks to nothing in 1 s, then calls <paramref name="callback"/> with true and destroys the
    /// crop. Does nothing (and never calls back) when the crop no longer exists.
    /// </summary>
    public void ScaleDownClosure(Action<bool> callback)
    {
        if (!GameObject.Exists(gameObject) || gameObject.scene == null) return;
        scene.tweens.Scale(transform, Vector3.Zero, TweenSeconds, Ease.OutBack).OnComplete(() =>
        {
            callback(true);
            if (gameObject.scene != null) scene.Destroy(gameObject);
        });
    }
}
