using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Ui;

/// <summary>
/// Keeps the player in sight: the tall scenery under <see cref="root"/> (trees, roofs, awnings, walls)
/// that stands between the camera and the player fades to <see cref="fadedAlpha"/>, and comes back
/// once the line of sight is clear. The scenery does not move, so its boxes are taken once, at the
/// first frame; what is added later (crops, boxes, figures) never fades.
/// </summary>
public sealed class SightFade : Component
{
    /// <summary>Scenery at least this many metres tall may fade; lower things never hide a standing figure.</summary>
    public const float MinHeight = 1.5f;

    public Transform? root;
    public Transform? player;
    public float fadedAlpha = 0.3f;

    /// <summary>Fade per second, from clear (0) to faded (1).</summary>
    public float fadeSpeed = 5f;

    private MeshRenderer[] _renderers = Array.Empty<MeshRenderer>();
    private Vector3[] _mins = Array.Empty<Vector3>();
    private Vector3[] _maxs = Array.Empty<Vector3>();
    private Color[] _colours = Array.Empty<Color>();
    private Color[] _shown = Array.Empty<Color>();
    private float[] _fade = Array.Empty<float>();

    /// <summary>How many pieces of scenery are faded at least half way now.</summary>
    public int fadedCount { get; private set; }

    protected override void Start()
    {
        var found = new List<MeshRenderer>();
        if (root != null) Collect(root, found);
        _renderers = found.ToArray();
        _mins = new Vector3[_renderers.Length];
        _maxs = new Vector3[_renderers.Length];
        _colours = new Color[_renderers.Length];
        _shown = new Color[_renderers.Length];
        _fade = new float[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++)
        {
            var box = _renderers[i].bounds;
            _mins[i] = box.min;
            _maxs[i] = box.max;
            _colours[i] = _shown[i] = _renderers[i].material.color;
        }
    }

    private void Collect(Transform t, List<MeshRenderer> into)
    {
        if (player != null && t == player) return;
        var go = t.gameObject;
        for (var i = 0; i < go.componentCount; i++)
        {
            if (go.GetComponentAt(i) is not MeshRenderer r) continue;
            var b = r.bounds;
            if (b.max.Y >= MinHeight && b.size.X < 30f && b.size.Z < 30f) into.Add(r);
        }
        for (var i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    protected override void LateUpdate()
    {
        var camera = scene.mainCamera;
        if (camera == null || player == null) return;
        var eye = camera.position;
        var feet = player.position;
        var step = fadeSpeed * clock.unscaledDeltaTime;
        var faded = 0;
        var low = feet + new Vector3(0f, 0.3f, 0f);
        var middle = feet + new Vector3(0f, 1.1f, 0f);
        var high = feet + new Vector3(0f, 1.8f, 0f);
        // The box around the three sight lines: most scenery lies wholly outside it (beside or
        // behind the player), and no line can pass through such a piece.
        var reachMin = Vector3.Min(eye, Vector3.Min(low, Vector3.Min(middle, high)));
        var reachMax = Vector3.Max(eye, Vector3.Max(low, Vector3.Max(middle, high)));
        for (var i = 0; i < _renderers.Length; i++)
        {
            var min = _mins[i];
            var max = _maxs[i];
            var near = MayBlock(min, max, reachMin, reachMax);
            // Clear and staying clear: nothing to do (a colour someone else gave it meanwhile is
            // taken up below once it begins to fade, as it would have been frame by frame).
            if (!near && _fade[i] == 0f) continue;
            var r = _renderers[i];
            if (!r.isActiveAndEnabled) continue;
            var hides = near && (Blocks(min, max, eye, low) || Blocks(min, max, eye, middle) || Blocks(min, max, eye, high));
            var f = Math.Clamp(_fade[i] + (hides ? step : -step), 0f, 1f);
            var material = r.material;
            var colour = material.color;
            // Someone else changed the colour: that is the colour to fade from now on.
            var changedElsewhere = colour != _shown[i];
            if (changedElsewhere) _colours[i] = colour;
            if (f != _fade[i] || changedElsewhere)
            {
                _fade[i] = f;
                var c = _colours[i];
                _shown[i] = f <= 0f ? c : c.WithAlpha(c.a * (1f + (fadedAlpha - 1f) * f));
                material.color = _shown[i];
            }
            if (f >= 0.5f) faded++;
        }
        fadedCount = faded;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool Blocks(Bounds box, Vector3 a, Vector3 b) => Blocks(box.min, box.max, a, b);

    /// <summary>
    /// Whether the box from <paramref name="min"/> to <paramref name="max"/> overlaps (or touches)
    /// the box from <paramref name="reachMin"/> to <paramref name="reachMax"/>: a segment whose
    /// ends lie in the second box can pass through the first only if it does.
    /// </summary>
    public static bool MayBlock(Vector3 min, Vector3 max, Vector3 reachMin, Vector3 reachMax) =>
        !(max.X < reachMin.X || min.X > reachMax.X ||
          max.Y < reachMin.Y || min.Y > reachMax.Y ||
          max.Z < reachMin.Z || min.Z > reachMax.Z);

    private static bool Blocks(Vector3 min, Vector3 max, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(v) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var ta = (lo - o) / v;
            var tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
