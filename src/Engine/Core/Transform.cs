using System.Numerics;

namespace Farm.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with the world pose
/// computed on demand and cached until something up the chain moves.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World cache, valid while _dirty is false.
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    // Told each time the world pose starts to differ from the one last worked out (when the
    // version grows), each with its token: the physics layer, of its records of colliders here.
    private Watch[]? _watchers;
    private int _watcherCount;

    private struct Watch
    {
        public ITransformWatcher watcher;
        public object token;
    }

    internal Transform(GameObject owner) => gameObject = owner;

    internal void AddWatcher(ITransformWatcher watcher, object token)
    {
        _watchers ??= new Watch[2];
        if (_watcherCount == _watchers.Length) Array.Resize(ref _watchers, _watcherCount * 2);
        _watchers[_watcherCount++] = new Watch { watcher = watcher, token = token };
    }

    internal void RemoveWatcher(object token)
    {
        for (var i = 0; i < _watcherCount; i++)
        {
            if (_watchers![i].token != token) continue;
            _watchers[i] = _watchers[--_watcherCount];
            _watchers[_watcherCount] = default;
            return;
        }
    }

    public GameObject gameObject { get; }

    /// <summary>Grows every time the world pose of this transform changes; lets caches notice movement.</summary>
    public int version { get; private set; }

    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (see <see cref="MathX"/>).</summary>
    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            if (_parent == null) localPosition = value;
            else localPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        // A top-level transform's rotation is its local one: no need to work out the matrix for it.
        get
        {
            if (_parent == null) return _localRotation;
            Refresh();
            return _worldRotation;
        }
        set
        {
            if (_parent == null) localRotation = value;
            else localRotation = Quaternion.Inverse(_parent.rotation) * value;
        }
    }

    /// <summary>The world scale, as the product of the local scales up the chain.</summary>
    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathX.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>
    /// Sets the local pose that puts this transform at the world pose once it is a child of
    /// <paramref name="parent"/> (for posing a copy before it joins its parent).
    /// </summary>
    public void SetLocalPoseUnder(Transform parent, Vector3 worldPosition, Quaternion worldRotation) =>
        SetLocalPositionAndRotation(parent.InverseTransformPoint(worldPosition), Quaternion.Inverse(parent.rotation) * worldRotation);

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        _localPosition = local;
        _localRotation = Quaternion.Normalize(localRot);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the top when null), appended as
    /// the last child. With <paramref name="worldPositionStays"/> the world pose is kept, else the
    /// local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = position;
            rot = rotation;
            scale = lossyScale;
        }

        var oldParent = _parent;
        oldParent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            var parentRot = newParent?.rotation ?? Quaternion.Identity;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * rot);
            _localScale = new Vector3(
                SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
            MarkDirty();
            if (newParent == null) _localPosition = pos;
            else _localPosition = newParent.InverseTransformPoint(pos);
        }
        MarkDirty();
        gameObject.OnParentChanged(oldParent?.gameObject);
    }

    /// <summary>The index of this transform among its parent's children, or -1 at the top.</summary>
    public int GetSiblingIndex() => _parent == null ? -1 : _parent._children.IndexOf(this);

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.gameObject.name == childName) return c;
        return null;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // A dirty transform always has dirty descendants (a descendant's refresh refreshes its parents
    // first), so marking can stop at the first transform that is dirty already.
    private void MarkDirty()
    {
        if (_dirty) return;
        _dirty = true;
        version++;
        for (var i = 0; i < _watcherCount; i++) _watchers![i].watcher.TransformMoved(_watchers[i].token);
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = LocalMatrix(_localScale, _localRotation, _localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.localToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            _lossyScale = _parent.lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// The matrix of a local pose, scale x rotation x translation, bit for bit as the two matrix
    /// products give it.
    /// </summary>
    /// <remarks>
    /// A unit scale (most objects, and every walking figure each frame) needs neither product. Each
    /// entry of a product is a sum with one term from the rotation or the translation and the rest
    /// zeros (0 x entry), one of them +0 (from the zero row or column of the other matrix), so it is
    /// that term unchanged, except that a zero term comes out as +0: exactly the term + 0f. That
    /// holds for finite values; anything else takes the products.
    /// </remarks>
    internal static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        // Within length 2 every entry of the rotation matrix is finite (NaN fails the test too).
        if (scale != Vector3.One || !(rotation.LengthSquared() <= 4f) || !MathX.IsFinite(position))
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 += 0f; m.M12 += 0f; m.M13 += 0f;
        m.M21 += 0f; m.M22 += 0f; m.M23 += 0f;
        m.M31 += 0f; m.M32 += 0f; m.M33 += 0f;
        m.M41 = position.X + 0f;
        m.M42 = position.Y + 0f;
        m.M43 = position.Z + 0f;
        return m;
    }
}

/// <summary>Hears when a transform's world pose changes (see <see cref="Transform.version"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved(object token);
}
