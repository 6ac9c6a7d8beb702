using System.Numerics;
using Raylib_cs;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a square depth texture rendered from an orthographic camera that looks
/// along the sunlight and follows the view, its centre snapped to whole texels so edges do not
/// shimmer as the camera moves.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    /// <summary>The texture unit the lit shader reads the map from (far above the material maps).</summary>
    public const int TextureSlot = 10;

    // The frame's map, and with two of them (see alternates) the one drawn the frame before.
    private struct FrameMap
    {
        public uint framebuffer, texture;
        public Matrix4x4 viewProjection;
        // Squares drawn into since the map was last a copy of the still casters' map.
        public bool[] patches;
        public bool isCopy;
    }

    private readonly FrameMap[] _maps;
    // The map this frame's pass draws into, and whether the lit pass reads the other one.
    private int _current;
    private uint _framebuffer => _maps[_current].framebuffer;
    private readonly uint _cacheFramebuffer;
    private readonly uint _cacheTexture;

    /// <summary>Side of the squares in which the frame's map is put back from the still casters' map, texels.</summary>
    public const int PatchTexels = 32;

    // Squares of the frame's map (row by row from its first texel row) marked for the coming pass's
    // moving casters; those of the last pass drawn (whichever map it went into).
    private readonly int _patchesPerSide;
    private bool[] _marked;
    private bool[] _lastDrawn;

    /// <param name="compare">Set the depth texture to compare depths when read (hardware filtering), where the driver lets us.</param>
    /// <param name="cache">Keep a second map for the still casters (see <see cref="caches"/>), where the driver lets us.</param>
    /// <param name="patches">
    /// With the cache: put back only the squares the last pass's moving casters were drawn into (see
    /// <see cref="MarkMover"/>) instead of copying the whole map each frame.
    /// </param>
    /// <param name="alternate">
    /// With the cache: two frame maps, drawn in turn, so that a frame's lit pass can read the map of
    /// the frame before (see <see cref="readsLast"/>) while this frame's is being drawn.
    /// </param>
    public ShadowMap(int size, float halfExtent, bool compare = false, bool cache = false, bool patches = false,
        bool alternate = false)
    {
        this.size = size;
        this.halfExtent = halfExtent;
        compares = compare && GlNative.available;
        if (cache && GlNative.canCopyDepth)
        {
            (_cacheFramebuffer, _cacheTexture) = DepthTarget(size);
            caches = true;
        }
        _patchesPerSide = patches && caches ? (size + PatchTexels - 1) / PatchTexels : 0;
        _marked = new bool[_patchesPerSide * _patchesPerSide];
        _lastDrawn = new bool[_marked.Length];
        alternates = alternate && caches;
        _maps = new FrameMap[alternates ? 2 : 1];
        for (var i = 0; i < _maps.Length; i++)
        {
            ref var map = ref _maps[i];
            (map.framebuffer, map.texture) = DepthTarget(size);
            map.viewProjection = Matrix4x4.Identity;
            map.patches = new bool[_marked.Length];
            if (!compares) continue;
            GlNative.TextureParameters(map.texture, [
                (GlNative.TextureCompareMode, GlNative.CompareRefToTexture),
                (GlNative.TextureCompareFunc, GlNative.LessOrEqual),
                (GlNative.TextureMinFilter, GlNative.Linear),
                (GlNative.TextureMagFilter, GlNative.Linear),
            ]);
        }
    }

    /// <summary>There are two frame maps, drawn in turn (<see cref="NextFrame"/>).</summary>
    public bool alternates { get; }

    /// <summary>
    /// Whether the lit pass reads the map drawn the frame before (<see cref="Bind"/>,
    /// <see cref="litViewProjection"/>) rather than this frame's: set each frame by the renderer
    /// where the map of the frame before holds what it should (<see cref="NextFrame"/> clears it).
    /// </summary>
    public bool readsLast { get; set; }

    /// <summary>Turns to the other frame map for this frame's pass; the one just drawn can then be read (<see cref="readsLast"/>).</summary>
    public void NextFrame()
    {
        if (alternates) _current ^= 1;
        readsLast = false;
    }

    private ref FrameMap litMap => ref _maps[readsLast && alternates ? _current ^ 1 : _current];

    /// <summary>The light's view-projection of the map the lit pass reads, in raylib's layout.</summary>
    public Matrix4x4 litViewProjection => litMap.viewProjection;

    private static (uint framebuffer, uint texture) DepthTarget(int size)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) throw new InvalidOperationException("no framebuffer for the shadow map");
        var texture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException("the shadow map framebuffer is incomplete");
        return (framebuffer, texture);
    }

    /// <summary>
    /// There is a second map that keeps what still casters throw (<see cref="ShadowTarget.Cache"/>),
    /// copied into the frame's map each frame before the moving casters are added.
    /// </summary>
    public bool caches { get; }

    /// <summary>Reading the map compares depths and blends the four nearest texels (a shadow sampler).</summary>
    public bool compares { get; }

    /// <summary>Texels per side.</summary>
    public int size { get; }

    /// <summary>Half the side of the square the map covers, metres.</summary>
    public float halfExtent { get; }

    /// <summary>From the centre of the covered square towards the sun, metres.</summary>
    public float sunDistance { get; set; } = 60f;

    public float texel => 1f / size;

    /// <summary>The light's view-projection of the last pass, in raylib's layout, for the lit shader.</summary>
    public Matrix4x4 lightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The centre of the covered square in engine space, after snapping.</summary>
    public Vector3 center { get; private set; }

    /// <summary>The light's right and up axes in engine space (the covered square spans them).</summary>
    public Vector3 lightRight { get; private set; } = Vector3.UnitX;
    public Vector3 lightUp { get; private set; } = Vector3.UnitZ;

    /// <summary>
    /// Marks the squares of the frame's map a moving caster's bounding sphere (engine space) can be
    /// drawn into, for the coming <see cref="ShadowTarget.FrameOverCache"/> pass (the square must be
    /// placed already): the next such pass puts them back from the still casters' map. Every caster
    /// drawn in that pass must be marked.
    /// </summary>
    public void MarkMover(Vector3 centerEngine, float radius)
    {
        if (_patchesPerSide == 0) return;
        var d = centerEngine - center;
        var scale = size / (2f * halfExtent);
        // The light camera's x axis runs against lightRight (engine and raylib space are mirrored), its y axis along lightUp.
        var x = (halfExtent - Vector3.Dot(d, lightRight)) * scale;
        var y = (halfExtent + Vector3.Dot(d, lightUp)) * scale;
        // A texel of room for the rasteriser's rounding.
        var r = radius * scale + 1f;
        if (x + r < 0f || y + r < 0f || x - r > size || y - r > size) return;
        var last = _patchesPerSide - 1;
        var i0 = Math.Clamp((int)((x - r) / PatchTexels), 0, last);
        var i1 = Math.Clamp((int)((x + r) / PatchTexels), 0, last);
        var j0 = Math.Clamp((int)((y - r) / PatchTexels), 0, last);
        var j1 = Math.Clamp((int)((y + r) / PatchTexels), 0, last);
        for (var j = j0; j <= j1; j++)
            Array.Fill(_marked, true, j * _patchesPerSide + i0, i1 - i0 + 1);
    }

    /// <summary>Marks again the squares of the last pass over the cache (a benchmark drawing the same casters again).</summary>
    public void MarkAsLastPass() => Array.Copy(_lastDrawn, _marked, _marked.Length);

    /// <summary>Puts the frame's map back to the still casters' map: only the squares drawn into where it was a copy of it.</summary>
    private void PutBackCache()
    {
        ref var map = ref _maps[_current];
        var drawn = map.patches;
        if (_patchesPerSide == 0 || !map.isCopy)
        {
            GlNative.CopyDepth(_cacheFramebuffer, _framebuffer, size);
        }
        else
        {
            // A copy per run of drawn squares along a row.
            for (var j = 0; j < _patchesPerSide; j++)
            {
                var row = j * _patchesPerSide;
                for (var i = 0; i < _patchesPerSide; i++)
                {
                    if (!drawn[row + i]) continue;
                    var start = i;
                    while (i + 1 < _patchesPerSide && drawn[row + i + 1]) i++;
                    var x0 = start * PatchTexels;
                    var y0 = j * PatchTexels;
                    GlNative.CopyDepth(_cacheFramebuffer, _framebuffer, x0, y0,
                        Math.Min(size, (i + 1) * PatchTexels) - x0, Math.Min(size, y0 + PatchTexels) - y0);
                }
            }
        }
        (map.patches, _marked) = (_marked, drawn);
        Array.Clear(_marked);
        _lastDrawn = map.patches;
        map.isCopy = _patchesPerSide > 0;
    }

    /// <summary>Whether a bounding sphere can throw a shadow into the covered square.</summary>
    public bool Covers(Vector3 centerEngine, float radius)
    {
        var d = centerEngine - center;
        return MathF.Abs(Vector3.Dot(d, lightRight)) <= halfExtent + radius &&
               MathF.Abs(Vector3.Dot(d, lightUp)) <= halfExtent + radius;
    }

    /// <summary>
    /// Binds a depth target and sets up the light camera around <paramref name="focusEngine"/>
    /// (engine space); draw the casters, then call <see cref="End"/>.
    /// </summary>
    public void Begin(Vector3 focusEngine, Vector3 sunTowardsEngine, ShadowTarget target = ShadowTarget.Frame)
    {
        Place(focusEngine, sunTowardsEngine);
        Rlgl.DrawRenderBatchActive();
        switch (target)
        {
            case ShadowTarget.Cache when caches:
                // Neither frame map is a copy of it any more.
                for (var i = 0; i < _maps.Length; i++) _maps[i].isCopy = false;
                Rlgl.EnableFramebuffer(_cacheFramebuffer);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.ClearScreenBuffers();
                break;
            case ShadowTarget.FrameOverCache when caches:
                PutBackCache();
                Rlgl.EnableFramebuffer(_framebuffer);
                Rlgl.Viewport(0, 0, size, size);
                break;
            default:
                _maps[_current].isCopy = false;
                Rlgl.EnableFramebuffer(_framebuffer);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.ClearScreenBuffers();
                break;
        }
        // raylib's 3D mode keeps its matrix stack in order; its projection is then replaced by the
        // light's square box.
        Raylib.BeginMode3D(_lightCamera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(-halfExtent, halfExtent, -halfExtent, halfExtent, 1.0, sunDistance * 2.0);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Front faces culled: the depth kept is of the faces turned away from the sun, which
        // keeps lit surfaces free of self-shadowing speckles.
        Rlgl.SetCullFace(0);
        lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        if (target == ShadowTarget.Cache && caches) return;
        _maps[_current].viewProjection = lightViewProjection;
    }

    private Camera3D _lightCamera;

    /// <summary>
    /// Centres the covered square on <paramref name="focusEngine"/>, snapped to whole texels, and
    /// aims the light camera at it; draws nothing. Begin does this itself.
    /// </summary>
    public void Place(Vector3 focusEngine, Vector3 sunTowardsEngine)
    {
        var l = Vector3.Normalize(sunTowardsEngine);
        var right = Vector3.Cross(Vector3.UnitY, l);
        right = right.LengthSquared() < 1e-8f ? Vector3.UnitX : Vector3.Normalize(right);
        var up = Vector3.Normalize(Vector3.Cross(l, right));
        var step = 2f * halfExtent / size;
        var u = Vector3.Dot(focusEngine, right);
        var v = Vector3.Dot(focusEngine, up);
        var snapped = focusEngine + right * (MathF.Round(u / step) * step - u) + up * (MathF.Round(v / step) * step - v);
        center = snapped;
        lightRight = right;
        lightUp = up;

        var target = RaylibSpace.ToRaylib(snapped);
        var eye = RaylibSpace.ToRaylib(snapped + l * sunDistance);
        var upRaylib = RaylibSpace.ToRaylib(up);
        _lightCamera = new Camera3D(eye, target, upRaylib, 2f * halfExtent, CameraProjection.Orthographic);
    }

    /// <summary>Leaves the depth target and puts back the screen's viewport and matrices.</summary>
    public void End(int screenWidth, int screenHeight)
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    /// <summary>Binds the map the lit pass reads (this frame's, or the frame before's: <see cref="readsLast"/>) for the lit shader.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(litMap.texture);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        foreach (var map in _maps)
        {
            Rlgl.UnloadFramebuffer(map.framebuffer);
            Rlgl.UnloadTexture(map.texture);
        }
        if (!caches) return;
        Rlgl.UnloadFramebuffer(_cacheFramebuffer);
        Rlgl.UnloadTexture(_cacheTexture);
    }
}

/// <summary>Where a shadow pass draws.</summary>
public enum ShadowTarget
{
    /// <summary>The map the lit pass reads, cleared first.</summary>
    Frame,

    /// <summary>The map of the still casters, cleared first (only where <see cref="ShadowMap.caches"/>).</summary>
    Cache,

    /// <summary>The map the lit pass reads, starting from a copy of the still casters' map instead of cleared.</summary>
    FrameOverCache,
}
