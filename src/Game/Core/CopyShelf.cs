using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// One owner's spare copies of a template. A copy the owner is done with is hidden and kept here
/// instead of being destroyed; the next time the owner needs a copy it gets a kept one back,
/// posed, scaled and paired as a newly spawned one would be, and shown. A shelf only works for an
/// owner that is the sole holder of its copies: nobody else may keep a copy past its return.
/// The owner resets its own components' state (claims, flags) when it takes a copy back out.
/// </summary>
public sealed class CopyShelf
{
    private readonly Stack<GameObject> _spare;
    private readonly List<Collider> _colliders = new(4);
    private Vector3 _freshScale = Vector3.One;
    private bool _measured;

    /// <param name="template">What the copies are copies of.</param>
    /// <param name="capacity">How many copies the owner may have out at once: the shelf holds that many without growing.</param>
    public CopyShelf(Template template, int capacity = 1)
    {
        this.template = template;
        _spare = new Stack<GameObject>(Math.Max(capacity, 1));
    }

    public Template template { get; }

    /// <summary>Copies waiting on the shelf.</summary>
    public int spareCount => _spare.Count;

    /// <summary>
    /// A copy at a world position and rotation, under <paramref name="parent"/> if given (keeping its
    /// template scale as its local scale), as <see cref="Scene.Spawn(Template, Vector3, Quaternion, Transform?)"/>
    /// places a new one: a kept copy when there is one, else a new one.
    /// </summary>
    public GameObject Take(Scene scene, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        while (_spare.Count > 0)
        {
            var go = _spare.Pop();
            // A copy whose holder went away with it (a destroyed parent) is not coming back.
            if (!GameObject.Exists(go) || go.scene != scene) continue;
            var t = go.transform;
            if (parent != null)
            {
                t.SetLocalPoseUnder(parent, position, rotation);
                if (t.parent != parent) t.SetParent(parent, false);
            }
            else
            {
                if (t.parent != null) t.SetParent(null, false);
                t.SetPositionAndRotation(position, rotation);
            }
            t.localScale = _freshScale;
            _colliders.Clear();
            go.GetComponentsInChildren(_colliders, true);
            for (var i = 0; i < _colliders.Count; i++) _colliders[i].PairAsNew();
            _colliders.Clear();
            go.SetActive(true);
            return go;
        }
        var copy = scene.Spawn(template, position, rotation, parent);
        if (!_measured)
        {
            _measured = true;
            _freshScale = copy.transform.localScale;
        }
        return copy;
    }

    /// <summary>Adds the copies waiting on the shelf to <paramref name="into"/> (for checks).</summary>
    public void CollectSpares(List<GameObject> into)
    {
        foreach (var go in _spare) into.Add(go);
    }

    /// <summary>Hides the copy at once, ends its tweens and keeps it for the next <see cref="Take"/>.</summary>
    public void Return(GameObject copy)
    {
        if (!GameObject.Exists(copy) || copy.scene == null) return;
        copy.scene.tweens.Kill(copy);
        copy.SetActive(false);
        if (!_spare.Contains(copy)) _spare.Push(copy);
    }
}
