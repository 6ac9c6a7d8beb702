using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// The registration rule of the game's managers, one of each kind per scene: the first to wake up
/// registers; a second one of the same kind, waking up, destroys the registered one and registers
/// nothing, so the scene then has none until another wakes up. Reach a manager with its own
/// <c>Of(scene)</c>.
/// </summary>
internal static class SceneSingleton
{
    /// <summary>Registers <paramref name="manager"/> in its scene; false (and the rest of its waking-up skipped) when one was there.</summary>
    public static bool Claim<T>(T manager) where T : Component
    {
        var scene = manager.scene;
        var registered = scene.Get<T>();
        if (registered != null)
        {
            scene.Destroy(registered);
            return false;
        }
        scene.Set(manager);
        return true;
    }

    /// <summary>Forgets <paramref name="manager"/> when it is its scene's registered one.</summary>
    public static void Release<T>(T manager) where T : Component
    {
        var scene = manager.scene;
        if (scene.Get<T>() == manager) scene.Set<T>(null);
    }

    /// <summary>Whether <paramref name="manager"/> is its scene's registered one.</summary>
    public static bool IsRegistered<T>(T manager) where T : Component => manager.scene.Get<T>() == manager;
}
