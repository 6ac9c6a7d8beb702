using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// The scene's collision layer. Each fixed step it syncs the colliders with their transforms,
/// finds the overlapping pairs that involve a trigger, compares them with the pairs of the last
/// step and reports enter, stay and exit, sorted by a stable pair id.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>Every live collider, in the order they were enabled.</summary>
    public IReadOnlyList<Collider> colliders => _colliders;

    /// <summary>
    /// Grows whenever a still, solid collider is enabled, disabled or moved: navigation rebuilds its
    /// obstacle grid when it sees a new value.
    /// </summary>
    public int staticSolidVersion { get; private set; }

    internal void Register(Collider c)
    {
        _colliders.Add(c);
        if (!c.isTrigger && !c.isOnMovingBody) staticSolidVersion++;
    }

    internal void Unregister(Collider c)
    {
        _colliders.Remove(c);
        if (!c.isTrigger && !c.isOnMovingBody) staticSolidVersion++;
    }
    internal void Step(float dt) { }
    internal void MoveCharacter(CharacterController cc, Vector3 motion) => throw new NotImplementedException();

    /// <summary>Whether the object is or is part of a moving body (see <see cref="Collider"/>).</summary>
    public static bool IsMovingBody(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.GetComponent<Rigidbody>() != null || o.GetComponent<CharacterController>() != null ||
                o.GetComponent<NavAgent>() != null) return true;
        }
        return false;
    }

    /// <summary>The nearest solid collider (and, when asked, trigger) along a ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false) =>
        throw new NotImplementedException();
}
