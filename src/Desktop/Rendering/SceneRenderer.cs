using System.Numerics;
using System.Runtime.InteropServices;
using Farm.Engine;
using Farm.Game.Core;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Farm.Desktop.Rendering;

/// <summary>The phases of a drawn frame, in order.</summary>
public enum RenderPhase
{
    Collect,
    Shadow,
    Gather,
    Sky,
    Opaque,
    CutTops,
    Backdrop,
    Particles,
    SeeThrough,
    Labels,
    Overlay,
}

/// <summary>
/// Draws whatever a scene holds, through its main camera: every active mesh renderer as its
/// shape, human figures posed from their animators, live particles, world labels and the
/// overlay. One shadow pass from the sun, then one lit pass; see-through surfaces last, far to near.
/// Call between raylib's BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    public const int DefaultShadowMapSize = 1024;

    /// <summary>Half the side of the ground square that gets shadows, metres (around the camera's focus).</summary>
    public const float ShadowHalfExtent = 24f;

    /// <summary>Spheres up to this size, metres, throw their shadow with the coarse sphere (about 13 shadow-map texels across).</summary>
    public const float CoarseShadowSize = 0.6f;

    /// <summary>
    /// Opaque meshes with a bounding radius above this, metres (the ground, the meadow around it),
    /// are drawn after everything else, so the depth test skips their pixels under the rest
    /// instead of lighting them first.
    /// </summary>
    public const float BackdropRadius = 25f;

    /// <summary>
    /// Frames a mesh renderer must keep its mesh and place before its shadow goes into the shadow
    /// cache: things that only pause (a box in a hand, a growing crop) stay out of it, so the cache
    /// is not redrawn each time they stop.
    /// </summary>
    public const int StillFrames = 40;

    /// <summary>Frames between sweeps of the stillness records of renderers no longer drawn.</summary>
    private const int SweepFrames = 256;

    private struct Stillness
    {
        public Matrix4x4 model;
        public int mesh;
        // Where its shadow comes from: a change outside the light's square leaves the cache as it is.
        public Vector3 center;
        public float radius;
        public int stillFrames;
        public int seenFrame;
        public bool cached;
    }

    private static readonly RlColor SkyTop = new(118, 178, 232, 255);
    private static readonly RlColor SkyHorizon = new(214, 232, 244, 255);

    private readonly MeshLibrary _meshes;
    // The full programs (the shadow pass, shiny and see-through surfaces), the ones without a
    // highlight for matte surfaces, and those of the backdrop, always drawn as instances; they are
    // the same objects where no variant is wanted.
    private readonly Shaders _shaders;
    private readonly Shaders _matteShaders;
    private readonly Shaders _instancedShaders;
    // Where the tops of large level boxes are cut into cells: the program of the cells a shadow can
    // reach (corners placed in the world) and the one of the whole boxes, which reads no shadow map.
    private readonly Shaders? _cellShaders;
    private readonly Shaders? _shadowFreeShaders;
    private readonly ShadowMap _shadow;
    private readonly TextDrawer _text;
    private readonly OverlayDrawer _overlay;
    private readonly FigureDrawer _figures;
    private readonly InstancedMeshes _instanced;
    private readonly IPassList _casters, _stillCasters, _opaque, _shiny, _blended;
    private readonly InstancedPassList _backdrop;
    private readonly ShadowCells _cells = new();
    private readonly MergedPassList _cellFaces;
    private readonly InstancedPassList _flatTops;
    // The solid items whose tops can be cut into cells, with their boxes in raylib space.
    private readonly List<(int item, Vector3 min, Vector3 max)> _flatTopItems = new();
    private readonly Dictionary<MeshRenderer, Stillness> _stillness = new();
    private readonly List<Bounds> _grounds = new();
    // The solid item of each ground, and the one whose top fills this frame's view and is painted by
    // the screen's clearing (-1: none), drawn into the depth buffer only.
    private readonly List<int> _groundItems = new();
    private int _clearedGround = -1;
    // The cleared ground's top (raylib space), and whether something drawn this frame reaches below it.
    private float _clearedTop;
    private bool _belowClearedTop;
    private readonly InstancedPassList _groundDepth;
    private int _frame;
    private int _cachedCount, _cachedSeen;
    private bool _cacheChanged = true, _cacheValid;
    private Vector3 _cacheCenter;
    // The frame whose shadow pass last drew a frame map, and the moving casters drawn into the map
    // of this frame's pass and of the one before (their models and their meshes' boxes), for
    // marking the cut tops' cells where the lit pass reads the map of the frame before.
    private int _mapFrame = -1;
    // Makes the lit pass's lists while the main thread hands the moving casters to the driver (where the option is on).
    private readonly ListWorker? _worker;
    private ViewVolume _workerView;
    private List<(Matrix4x4 model, Vector3 min, Vector3 max)> _moversDrawn = new(), _moversRead = new();
    private readonly DrawList _solid = new();
    private readonly DrawList _seeThrough = new();
    private readonly List<WorldText> _labels = new();
    private readonly List<float> _labelDepths = new();
    private LabelBox[] _labelBoxes = Array.Empty<LabelBox>();
    private int[] _labelOrder = Array.Empty<int>();
    private float[] _labelPixels = Array.Empty<float>();
    private readonly List<ScreenRect> _labelKeepOuts = new();
    private int _placedLabels;
    private readonly List<ParticleEmitter> _emitters = new();
    // Each figure seen this frame with the animator on its object (if any).
    private readonly List<(FigureLook look, Animator? animator)> _lookList = new();

    public SceneRenderer(Action<string> log, RenderOptions? options = null, int shadowMapSize = DefaultShadowMapSize)
    {
        this.options = options ?? RenderOptions.Default;
        _meshes = new MeshLibrary();
        _shadow = new ShadowMap(shadowMapSize, ShadowHalfExtent, this.options.shadowCompare, this.options.cachedShadows,
            this.options.shadowPatches, this.options.shadowFromLastFrame);
        var o = this.options;
        _shaders = new Shaders(o.mergedMeshes, _shadow.compares, o.vertexLighting, lightAtCorners: o.shadowPointAtCorners);
        _matteShaders = o.matteApart || o.oneRead
            ? new Shaders(o.mergedMeshes, _shadow.compares, o.vertexLighting, matte: o.matteApart, oneRead: o.oneRead, lightAtCorners: o.shadowPointAtCorners)
            : _shaders;
        _instancedShaders = !o.mergedMeshes ? _matteShaders : new Shaders(false, _shadow.compares, o.vertexLighting, matte: o.matteApart, lightAtCorners: o.shadowPointAtCorners);
        if (o.shadowCells && GlNative.canOffsetDepth)
        {
            _cellShaders = o.mergedMeshes && !o.oneRead ? _matteShaders : new Shaders(true, _shadow.compares, matte: o.matteApart, lightAtCorners: o.shadowPointAtCorners);
            _shadowFreeShaders = new Shaders(false, _shadow.compares, o.vertexLighting, matte: o.matteApart, shadowFree: true);
        }
        _text = new TextDrawer(log);
        _overlay = new OverlayDrawer(_text);
        _figures = new FigureDrawer(_meshes);
        _instanced = new InstancedMeshes(_meshes);
        _casters = NewPassList();
        _stillCasters = NewPassList();
        _opaque = NewPassList();
        _shiny = NewPassList();
        _blended = NewPassList();
        _backdrop = new InstancedPassList(_instanced, _meshes);
        _cellFaces = new MergedPassList(_meshes);
        _flatTops = new InstancedPassList(_instanced, _meshes);
        _groundDepth = new InstancedPassList(_instanced, _meshes);
        if (o.listsOnWorker && o.gatherDuringShadow) _worker = new ListWorker(() => GatherLit(_workerView), "renderer lists");
    }

    /// <summary>Whether the tops of large level boxes are cut into cells (the option, where the driver allows it).</summary>
    public bool cutsTops => _shadowFreeShaders != null;

    public RenderOptions options { get; }

    /// <summary>Meshes drawn in the last frame's lit pass (for benchmarks and checks).</summary>
    public int lastDrawCount { get; private set; }

    /// <summary>Meshes drawn in the last frame's shadow pass (the moving ones only, while the cache holds).</summary>
    public int lastShadowDrawCount { get; private set; }

    /// <summary>Meshes in the shadow cache (casters that stand still).</summary>
    public int cachedShadowCount => _stillCasters.count;

    /// <summary>How many times the shadow cache has been drawn.</summary>
    public int shadowCacheDraws { get; private set; }

    /// <summary>Whether the last frame's lit pass read the shadow map drawn the frame before (<see cref="RenderOptions.shadowFromLastFrame"/>).</summary>
    public bool lastReadLastShadow => _shadow.readsLast;

    /// <summary>Whether the last frame drew the cleared ground's depth (see <see cref="RenderOptions.groundDepthWhereNeeded"/>).</summary>
    public bool lastDrewGroundDepth { get; private set; }

    /// <summary>Whether the last frame painted the sky (false when the ground filled the view).</summary>
    public bool lastDrewSky { get; private set; }

    // ---- the last frame as the GPU got it (benchmarks replay it without the scene) ----

    internal MeshLibrary meshes => _meshes;
    internal Shaders shaders => _shaders;
    internal Shaders matteShaders => _matteShaders;
    internal Shaders instancedShaders => _instancedShaders;
    internal ShadowMap shadow => _shadow;
    internal InstancedMeshes instanced => _instanced;
    /// <summary>An empty pass list of the kind this renderer draws with.</summary>
    internal IPassList NewPassList() =>
        options.mergedMeshes ? new MergedPassList(_meshes) : new InstancedPassList(_instanced, _meshes);

    internal IPassList lastCasters => _casters;
    internal IPassList lastStillCasters => _stillCasters;
    internal IPassList lastOpaque => _opaque;
    internal IPassList lastShiny => _shiny;
    internal IPassList lastBackdrop => _backdrop;
    internal IPassList lastSeeThrough => _blended;
    internal IPassList lastCellFaces => _cellFaces;
    internal IPassList lastFlatTops => _flatTops;
    internal IPassList lastGroundDepth => _groundDepth;

    /// <summary>Where the last shadow pass centred the light's square, engine space.</summary>
    internal Vector3 lastShadowFocus { get; private set; }

    /// <summary>The last lit pass's camera and view-projection (raylib layout).</summary>
    internal Camera3D lastCamera { get; private set; }
    internal Matrix4x4 lastViewProjection { get; private set; }
    internal Matrix4x4 lastProjection { get; private set; }

    /// <summary>
    /// When set, the frame's particles, labels and overlay are also written down here as they are
    /// drawn (cleared at the start of each frame): a benchmark replays them.
    /// </summary>
    internal ScreenDraws? record
    {
        get => _overlay.record;
        set => _overlay.record = value;
    }

    internal TextDrawer text => _text;

    /// <summary>Called after each phase of a frame (benchmarks wait for the GPU there to time the phases).</summary>
    internal Action<RenderPhase>? phaseDone;

    public void Draw(Scene scene, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        record?.Clear();
        Collect(scene);
        phaseDone?.Invoke(RenderPhase.Collect);

        var camera = scene.mainCamera;
        if (camera != null && camera.isActiveAndEnabled)
        {
            var view = ViewVolume.For(camera, (float)width / height);
            ChooseClearedGround(view);
            _workerView = view;
            ShadowPass(camera, view);
            phaseDone?.Invoke(RenderPhase.Shadow);
            if (options.gatherDuringShadow)
            {
                // The lit pass's lists are made and the labels placed while the GPU draws the shadow
                // map, and the map is done before the frame's own drawing begins: the first draw that
                // reads it then finds it ready, instead of handing the GPU the frame begun so far and waiting.
                if (_worker != null) _worker.Wait();
                else GatherLit(view);
                PlaceLabels(scene, camera, view, width, height);
                // Reading the map of the frame before, the lit pass need not wait for this one.
                if (!_shadow.readsLast) GlNative.Finish();
                phaseDone?.Invoke(RenderPhase.Gather);
            }
            Raylib.ClearBackground(lastClearColor);
            lastDrewSky = !options.skyOnlyWhereSeen || !GroundFills(view);
            if (lastDrewSky) Raylib.DrawRectangleGradientV(0, 0, width, height, SkyTop, SkyHorizon);
            phaseDone?.Invoke(RenderPhase.Sky);
            LitPass(camera, view, width, height);
            if (!options.gatherDuringShadow) PlaceLabels(scene, camera, view, width, height);
            DrawPlacedLabels();
            phaseDone?.Invoke(RenderPhase.Labels);
        }
        else
        {
            lastClearColor = SkyHorizon;
            Raylib.ClearBackground(SkyHorizon);
            Raylib.DrawRectangleGradientV(0, 0, width, height, SkyTop, SkyHorizon);
            lastDrewSky = true;
            lastDrawCount = lastShadowDrawCount = 0;
        }
        _overlay.Draw(scene, width, height);
        phaseDone?.Invoke(RenderPhase.Overlay);
    }

    // ---- gathering ----

    private bool GroundFills(in ViewVolume view) => !float.IsNegativeInfinity(FillingTop(view));

    /// <summary>The colour the screen is cleared to in the last frame: the sky's, or the top of the ground that filled the view.</summary>
    internal RlColor lastClearColor { get; private set; } = SkyHorizon;

    /// <summary>
    /// Where the option is on, a ground whose top fills the view, is cut into cells, lit and matte is
    /// painted by clearing the screen to its top's colour (the same everywhere on it where no shadow
    /// can fall: the cells draw the rest) and drawn into the depth buffer only.
    /// </summary>
    private void ChooseClearedGround(in ViewVolume view)
    {
        _clearedGround = -1;
        lastClearColor = SkyHorizon;
        if (!options.groundByClearing || !cutsTops || !options.skyOnlyWhereSeen) return;
        var top = float.NegativeInfinity;
        for (var i = 0; i < _grounds.Count; i++)
        {
            if (_grounds[i].max.Y <= top || !view.FilledByTopOf(_grounds[i])) continue;
            top = _grounds[i].max.Y;
            _clearedGround = _groundItems[i];
        }
        _clearedTop = top;
        if (_clearedGround < 0) return;
        ref var item = ref _solid[_clearedGround];
        if (!item.flatTop || item.mirrored)
        {
            _clearedGround = -1;
            return;
        }
        lastClearColor = LitTopColor(item.color);
    }

    /// <summary>
    /// The colour the lit program gives a level face turned up with no shadow on it, worked out as it
    /// does: the sky's ambient and the sun at its slope.
    /// </summary>
    internal static RlColor LitTopColor(RlColor color)
    {
        var sunUp = MathF.Max(RaylibSpace.ToRaylib(Shaders.SunTowards).Y, 0f);
        var c = new Vector3(color.R, color.G, color.B) / 255f;
        var lit = c * Shaders.SkyAmbient + c * Shaders.SunColor * sunUp;
        static byte Unorm(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new RlColor(Unorm(lit.X), Unorm(lit.Y), Unorm(lit.Z), color.A);
    }

    /// <summary>The height of the highest ground whose top fills the view, or negative infinity.</summary>
    private float FillingTop(in ViewVolume view)
    {
        var top = float.NegativeInfinity;
        for (var i = 0; i < _grounds.Count; i++)
            if (_grounds[i].max.Y > top && view.FilledByTopOf(_grounds[i])) top = _grounds[i].max.Y;
        return top;
    }

    private void Collect(Scene scene)
    {
        _frame++;
        _cachedSeen = 0;
        _grounds.Clear();
        _groundItems.Clear();
        _flatTopItems.Clear();
        _solid.Clear();
        _seeThrough.Clear();
        _labels.Clear();
        _emitters.Clear();
        _lookList.Clear();
        var roots = scene.roots;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i]);
        var seconds = scene.time.time;
        for (var i = 0; i < _lookList.Count; i++)
        {
            var (look, animator) = _lookList[i];
            _figures.Add(_solid, look, PoseOf(animator, seconds));
        }
        if (_shadow.caches && (_cachedSeen != _cachedCount || _frame % SweepFrames == 0)) Sweep();
    }

    /// <summary>Forgets the renderers not drawn this frame; the cache is redrawn if one of them was in it.</summary>
    private void Sweep()
    {
        foreach (var (renderer, state) in _stillness)
        {
            if (state.seenFrame == _frame) continue;
            if (state.cached)
            {
                _cachedCount--;
                _cacheChanged |= _shadow.Covers(state.center, state.radius);
            }
            _stillness.Remove(renderer);
        }
    }

    /// <summary>
    /// Whether a shadow caster drawn at <paramref name="model"/> with <paramref name="mesh"/> has
    /// stood still long enough to be in the shadow cache; notes a change of the cache's content.
    /// </summary>
    private bool StillCaster(MeshRenderer r, int mesh, in Matrix4x4 model, Vector3 center, float radius)
    {
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(_stillness, r, out var known);
        if (known && state.mesh == mesh && state.model == model)
        {
            if (state.stillFrames < StillFrames) state.stillFrames++;
            else if (!state.cached)
            {
                state.cached = true;
                _cachedCount++;
                _cacheChanged |= _shadow.Covers(center, radius);
            }
        }
        else
        {
            if (state.cached)
            {
                state.cached = false;
                _cachedCount--;
                // Its shadow is in the cache if it was in the light's square.
                _cacheChanged |= _shadow.Covers(state.center, state.radius);
            }
            state.stillFrames = 0;
            state.mesh = mesh;
            state.model = model;
            state.center = center;
            state.radius = radius;
        }
        state.seenFrame = _frame;
        if (state.cached) _cachedSeen++;
        return state.cached;
    }

    private void Visit(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        FigureLook? look = null;
        Animator? animator = null;
        for (var i = 0; i < go.componentCount; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case Animator a when animator == null:
                    animator = a;
                    break;
                case MeshRenderer r when r.isActiveAndEnabled:
                    AddRenderer(r);
                    break;
                case FigureLook f when f.isActiveAndEnabled && look == null:
                    look = f;
                    break;
                case WorldText t when t.isActiveAndEnabled && !string.IsNullOrEmpty(t.text):
                    _labels.Add(t);
                    break;
                case ParticleEmitter e when e.isActiveAndEnabled:
                    _emitters.Add(e);
                    break;
            }
        }
        if (look != null) _lookList.Add((look, animator));
        var t2 = go.transform;
        for (var i = 0; i < t2.childCount; i++) Visit(t2.GetChild(i).gameObject);
    }

    private void AddRenderer(MeshRenderer r)
    {
        var material = r.material;
        var color = material.drawColor;
        if (color.a <= 0.004f) return;
        var slot = _meshes.For(r.shape, r.size, out var meshScale);
        var world = r.transform.localToWorldMatrix;
        var m = Matrix4x4.CreateScale(meshScale) * Matrix4x4.CreateTranslation(r.center) * world;
        var seeThrough = color.a < 0.995f;
        ref var item = ref (seeThrough ? _seeThrough : _solid).Add();
        item.mesh = slot;
        item.model = RaylibSpace.MirrorMatrix(m);
        item.color = RaylibSpace.ToColor(color);
        item.lit = material.lit;
        item.shininess = Math.Clamp(material.shininess, 0f, 1f);
        item.castsShadow = r.castShadows && color.a > 0.5f;
        item.mirrored = m.GetDeterminant() < 0f;
        item.center = Vector3.Transform(r.center, world);
        var s = r.transform.lossyScale;
        item.radius = 0.5f * (r.size * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))).Length();
        if (item.castsShadow && _shadow.caches) item.still = StillCaster(r, slot, item.model, item.center, item.radius);
        if (seeThrough || r.shape is not (MeshShape.Box or MeshShape.Plane) || !IsLevel(r.transform.rotation)) return;
        // A level box this large is ground: if its top fills the view, no sky shows.
        var bounds = r.bounds;
        if (item.radius > BackdropRadius && r.shape == MeshShape.Box)
        {
            _grounds.Add(bounds);
            _groundItems.Add(_solid.count - 1);
        }
        // A wide matte top (of a box or a level plane) square to the axes can be cut into cells.
        var min = RaylibSpace.ToRaylib(bounds.min) with { Z = -bounds.max.Z };
        var max = RaylibSpace.ToRaylib(bounds.max) with { Z = -bounds.min.Z };
        if (cutsTops && item.lit && item.shininess <= 0f && SquareToAxes(r.transform.rotation) && ShadowCells.Wide(min, max))
        {
            _flatTopItems.Add((_solid.count - 1, min, max));
            item.flatTop = true;
        }
    }

    private static bool IsLevel(Quaternion q) => MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;

    /// <summary>A level turn by a whole number of quarter turns: sin and cos of the angle, one of them zero.</summary>
    private static bool SquareToAxes(Quaternion q) => MathF.Abs(2f * q.Y * q.W * (q.W * q.W - q.Y * q.Y)) < 1e-4f;

    private static FigurePose PoseOf(Animator? animator, double seconds)
    {
        if (animator == null || !animator.isActiveAndEnabled || animator.controller == null)
            return FigurePoser.Pose(null, 0f, seconds);
        var state = animator.GetCurrentStateName(0);
        var time = animator.GetNormalizedTime(0);
        var layers = animator.layerCount;
        float sowW = 0, sowT = 0, waterW = 0, waterT = 0, harvestW = 0, harvestT = 0;
        const int sow = AnimationNames.SowLayer, water = AnimationNames.WaterLayer, harvest = AnimationNames.HarvestLayer;
        if (layers > sow && (sowW = animator.GetLayerWeight(sow)) > 0f) sowT = animator.GetNormalizedTime(sow);
        if (layers > water && (waterW = animator.GetLayerWeight(water)) > 0f) waterT = animator.GetNormalizedTime(water);
        if (layers > harvest && (harvestW = animator.GetLayerWeight(harvest)) > 0f) harvestT = animator.GetNormalizedTime(harvest);
        return FigurePoser.Pose(state, time, seconds, sowW, sowT, waterW, waterT, harvestW, harvestT);
    }

    // ---- passes ----

    private void ShadowPass(FollowCamera camera, in ViewVolume view)
    {
        var flat = new Vector3(view.forward.X, 0f, view.forward.Z);
        var focus = camera.lookPoint;
        if (flat.LengthSquared() > 1e-6f) focus += Vector3.Normalize(flat) * (ShadowHalfExtent * 0.3f);
        lastShadowFocus = focus;
        var sun = Shaders.SunTowards;
        var target = ShadowTarget.Frame;
        _shadow.NextFrame();
        (_moversRead, _moversDrawn) = (_moversDrawn, _moversRead);
        _moversDrawn.Clear();
        // The light's square is placed before anything else reads it (the lit pass's lists may be
        // made alongside the drawing, which places it again at the same spot).
        _shadow.Place(focus, sun);
        if (_shadow.caches)
        {
            // The still casters' shadows are kept in a map of their own, drawn again only when the
            // light's square moves or what it holds changes; each frame starts from a copy of it.
            if (_cacheChanged || !_cacheValid || _shadow.center != _cacheCenter)
            {
                _stillCasters.Clear();
                AddCasters(_stillCasters, _solid, still: true);
                AddCasters(_stillCasters, _seeThrough, still: true);
                DrawCasters(_stillCasters, focus, ShadowTarget.Cache);
                _cacheCenter = _shadow.center;
                _cacheValid = true;
                _cacheChanged = false;
                shadowCacheDraws++;
            }
            // The map drawn the frame before holds the same still casters over the same square
            // when the cache was not drawn again since: the lit pass can read it.
            else if (_shadow.alternates && _mapFrame == _frame - 1) _shadow.readsLast = true;
            target = ShadowTarget.FrameOverCache;
        }
        _mapFrame = _frame;
        _casters.Clear();
        AddCasters(_casters, _solid, still: false);
        AddCasters(_casters, _seeThrough, still: false);
        // From here the draw items are only read by the lit pass's lists: made alongside.
        _worker?.Start();
        lastShadowDrawCount = DrawCasters(_casters, focus, target);
    }

    private int DrawCasters(IPassList casters, Vector3 focus, ShadowTarget target)
    {
        casters.Seal(keepOrder: false);
        _shadow.Begin(focus, Shaders.SunTowards, target);
        _shaders.BeginDepth(_shadow.lightViewProjection);
        var n = casters.Draw();
        _shaders.End();
        _shadow.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return n;
    }

    /// <summary>Adds the casters of <paramref name="list"/> that reach the light's square, the still ones or the others.</summary>
    private void AddCasters(IPassList into, DrawList list, bool still)
    {
        for (var i = 0; i < list.count; i++)
        {
            ref var item = ref list[i];
            if (!item.castsShadow || item.still != still || !_shadow.Covers(item.center, item.radius)) continue;
            var mesh = item.figurePart && options.coarseFigureShadows ? FigureShadowMesh(in item)
                : item.mesh == _meshes.Sphere && LargestAxis(item.model) <= CoarseShadowSize ? _meshes.CoarseSphere : item.mesh;
            if (mesh < 0) continue;
            into.Add(mesh, in item);
            if (still) continue;
            _shadow.MarkMover(item.center, item.radius);
            if (_shadow.alternates)
            {
                var (min, max) = _meshes.LocalBounds(item.mesh);
                _moversDrawn.Add((item.model, min, max));
            }
        }
    }

    /// <summary>
    /// The shape a figure's part throws its shadow with: the coarsest sphere and a cylinder of 8
    /// sides for round parts, nothing (-1) for parts under a texel and a half across.
    /// </summary>
    private int FigureShadowMesh(in DrawItem item)
    {
        var size = LargestAxis(item.model);
        if (size < 1.5f * 2f * _shadow.halfExtent / _shadow.size) return -1;
        if (item.mesh == _meshes.Sphere && size <= CoarseShadowSize) return _meshes.MoverSphere;
        if (item.mesh == _meshes.Cylinder) return _meshes.CoarseCylinder;
        return item.mesh;
    }

    /// <summary>The longest of a model matrix's three axes: the mesh's largest extent in metres.</summary>
    private static float LargestAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    /// <summary>
    /// Makes the lit pass's lists: the cut tops, the opaque meshes (matte, shiny, backdrop) and the
    /// see-through ones far to near.
    /// </summary>
    private void GatherLit(in ViewVolume view)
    {
        // Opaque surfaces (with the depth test their order does not show): the matte ones, the
        // shiny ones with the program that has the highlight, the backdrop last.
        _opaque.Clear();
        _shiny.Clear();
        _backdrop.Clear();
        _cellFaces.Clear();
        _flatTops.Clear();
        _groundDepth.Clear();
        _belowClearedTop = false;
        if (cutsTops) CutTops(view);

        var apart = options.matteApart;
        for (var i = 0; i < _solid.count; i++)
        {
            ref var item = ref _solid[i];
            if (item.cut || !view.Sees(item.center, item.radius)) continue;
            if (!_belowClearedTop && _clearedGround >= 0) _belowClearedTop = Lowest(in item) < _clearedTop - BelowTopTolerance;
            var shiny = apart && item.shininess > 0f;
            if (item.radius > BackdropRadius && !shiny) _backdrop.Add(item.mesh, in item);
            else (shiny ? _shiny : _opaque).Add(LitMesh(in item, view), in item);
        }
        _opaque.Seal(keepOrder: false);
        _shiny.Seal(keepOrder: false);
        _backdrop.Seal(keepOrder: true);

        // See-through surfaces far to near, a call per stretch of the same mesh.
        for (var i = 0; i < _seeThrough.count; i++)
        {
            ref var item = ref _seeThrough[i];
            item.depth = view.Sees(item.center, item.radius) ? view.Depth(item.center) : float.NegativeInfinity;
            if (!_belowClearedTop && _clearedGround >= 0 && !float.IsNegativeInfinity(item.depth))
                _belowClearedTop = Lowest(in item) < _clearedTop - BelowTopTolerance;
        }
        _seeThrough.SortBackToFront(0);
        _blended.Clear();
        for (var i = 0; i < _seeThrough.count; i++)
        {
            ref var item = ref _seeThrough[i];
            if (!float.IsNegativeInfinity(item.depth)) _blended.Add(item.mesh, in item);
        }
        _blended.Seal(keepOrder: true);
    }

    /// <summary>
    /// Spheres spanning at most this share of the screen's height (about 16 pixels at 720) are lit
    /// from the coarse sphere, with the option on.
    /// </summary>
    public const float SmallSphereShare = 16f / 720f;

    /// <summary>
    /// The mesh an opaque item is lit with: its own, the coarse sphere for a sphere small on the
    /// screen, or a figure's head or hair without the faces the other hides.
    /// </summary>
    private int LitMesh(in DrawItem item, in ViewVolume view)
    {
        if (item.mesh != _meshes.Sphere) return item.mesh;
        if (options.spheresBySize)
        {
            var at = new Vector3(item.model.M41, item.model.M42, -item.model.M43);
            if (view.ScreenShare(at, LargestAxis(item.model)) <= SmallSphereShare) return _meshes.CoarseSphere;
        }
        if (!options.hiddenFacesOut) return item.mesh;
        return item.round switch { RoundPart.Head => _meshes.FigureHead, RoundPart.Hair => _meshes.FigureHair, _ => item.mesh };
    }

    private void LitPass(FollowCamera camera, in ViewVolume view, int width, int height)
    {
        var rlCamera = RaylibSpace.ToCamera(camera);
        Raylib.BeginMode3D(rlCamera);
        // Use the follow camera's own near and far planes (raylib's default range is much wider).
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var projection = Raymath.MatrixPerspective(camera.fieldOfView * MathX.Deg2Rad, (double)width / height,
            Math.Max(0.01f, camera.nearPlane), Math.Max(camera.nearPlane + 1f, camera.farPlane));
        Rlgl.MultMatrixf(projection);
        lastProjection = projection;
        Rlgl.MatrixMode(MatrixMode.ModelView);
        var viewProjection = Shaders.CurrentViewProjection();
        lastCamera = rlCamera;
        lastViewProjection = viewProjection;

        if (!options.gatherDuringShadow) GatherLit(view);
        var flatTops = _flatTops.count + _cellFaces.count;

        // The cleared ground's depth first: what lies below its top stays hidden (where something does).
        lastDrewGroundDepth = !options.groundDepthWhereNeeded || _belowClearedTop || ParticlesBelow(view, _clearedTop - BelowTopTolerance);
        // Opaque surfaces write their colour over what is there: blending them (raylib's default
        // state) would read every covered pixel back only to keep it unchanged.
        if (options.opaqueUnblended) Rlgl.DisableColorBlend();
        var n = lastDrewGroundDepth ? DrawGroundDepth(_groundDepth, viewProjection) : 0;
        _shadow.Bind();
        var eye = rlCamera.Position;
        var topsFirst = options.cutTopsFirst && flatTops > 0;
        if (topsFirst)
        {
            // The cut tops are the frame's largest rasterising and the least work for this thread:
            // handed to the rasteriser first, its threads draw them while the meshes are set up.
            n += DrawFlatTops(_cellFaces, _flatTops, viewProjection, eye);
            GlNative.Flush();
            phaseDone?.Invoke(RenderPhase.CutTops);
        }
        n += DrawLit(_opaque, _matteShaders, viewProjection, eye) + DrawLit(_shiny, _shaders, viewProjection, eye);
        phaseDone?.Invoke(RenderPhase.Opaque);
        if (!topsFirst)
        {
            if (flatTops > 0) n += DrawFlatTops(_cellFaces, _flatTops, viewProjection, eye);
            phaseDone?.Invoke(RenderPhase.CutTops);
        }
        n += DrawLit(_backdrop, _instancedShaders, viewProjection, eye);
        phaseDone?.Invoke(RenderPhase.Backdrop);
        if (options.opaqueUnblended) Rlgl.EnableColorBlend();

        DrawParticles(view);
        Rlgl.DrawRenderBatchActive(); // particles are in raylib's batch: draw them before see-through surfaces
        phaseDone?.Invoke(RenderPhase.Particles);

        n += DrawLit(_blended, _shaders, viewProjection, eye);
        lastDrawCount = n;
        phaseDone?.Invoke(RenderPhase.SeeThrough);

        Raylib.EndMode3D();
        _shadow.Unbind();
    }

    /// <summary>Draws a list into the depth buffer only, pushed back as the cut tops' boxes are (see <see cref="DrawFlatTops"/>).</summary>
    internal int DrawGroundDepth(IPassList ground, in Matrix4x4 viewProjection)
    {
        if (ground.count == 0) return 0;
        Rlgl.ColorMask(false, false, false, false);
        GlNative.PushBack(true);
        _instancedShaders.BeginDepth(viewProjection);
        ground.Draw();
        _instancedShaders.End();
        GlNative.PushBack(false);
        Rlgl.ColorMask(true, true, true, true);
        return ground.count;
    }

    /// <summary>
    /// Draws the cut tops: the faces a shadow can reach with the shadow read, then the whole boxes
    /// with the program that reads none, pushed back a little in depth so that the faces drawn
    /// first keep their pixels. Returns the boxes drawn.
    /// </summary>
    internal int DrawFlatTops(IPassList cellFaces, IPassList boxes, in Matrix4x4 viewProjection, Vector3 eye)
    {
        DrawLit(cellFaces, _cellShaders!, viewProjection, eye);
        GlNative.PushBack(true);
        var n = DrawLit(boxes, _shadowFreeShaders!, viewProjection, eye);
        GlNative.PushBack(false);
        return n;
    }

    /// <summary>
    /// Marks the seen wide tops' cells under every shadow caster's reach and gathers the faces that
    /// need the shadow read (the marked cells, the sides turned to the sun) and the boxes; the
    /// items are flagged <see cref="DrawItem.cut"/> so the other lists leave them out.
    /// </summary>
    private void CutTops(in ViewVolume view)
    {
        var sun = RaylibSpace.ToRaylib(Shaders.SunTowards);
        var reach = FilterReachTexels * 2f * _shadow.halfExtent / _shadow.size;
        _cells.Begin(sun, reach);
        // A box wholly below a ground that fills the view cannot be seen (the meadow under the farm).
        var hiddenBelow = FillingTop(view);
        for (var i = 0; i < _flatTopItems.Count; i++)
        {
            var (index, min, max) = _flatTopItems[i];
            ref var item = ref _solid[index];
            if (!view.Sees(item.center, item.radius)) continue;
            item.cut = true;
            if (max.Y < hiddenBelow) continue;
            // A box reaching below the cleared ground's top is drawn down to that top only (below it the
            // ground hides it): its sides then need no ground depth.
            if (index != _clearedGround && _clearedGround >= 0 && min.Y < _clearedTop - BelowTopTolerance)
            {
                if (options.groundDepthWhereNeeded && item.model.M12 == 0f && item.model.M32 == 0f) min.Y = _clearedTop;
                else _belowClearedTop = true;
            }
            // Only the part in view needs cells (the ground and the meadow reach far beyond it); when
            // the view reaches the horizon, the part under the light's square (beyond it no shadow falls).
            if (!view.FootprintOn(max.Y, out var seenMin, out var seenMax)) SquareOn(max.Y, out seenMin, out seenMax);
            _cells.AddReceiver(min, max, index, new Vector2(seenMin.X - ShadowCells.CellSize, -seenMax.Y - ShadowCells.CellSize),
                new Vector2(seenMax.X + ShadowCells.CellSize, -seenMin.Y + ShadowCells.CellSize));
        }
        if (_cells.receiverCount == 0) return;
        _cells.SortReceivers();
        // The casters in the map the lit pass reads: this frame's, or the still ones and the
        // moving ones where they were drawn the frame before.
        var readsLast = _shadow.readsLast;
        MarkCasters(_solid, solid: true, onlyStill: readsLast);
        MarkCasters(_seeThrough, solid: false, onlyStill: readsLast);
        if (readsLast)
            foreach (var (model, min, max) in _moversRead) _cells.AddCaster(model, min, max, int.MinValue);
        _cells.HideCovered();
        var emit = new CellEmitter(_cellFaces.batch, view);
        for (var r = 0; r < _cells.receiverCount; r++)
        {
            ref var receiver = ref _cells[r];
            ref var item = ref _solid[receiver.owner];
            if (receiver.owner == _clearedGround) _groundDepth.Add(item.mesh, in item);
            else if (receiver.bottom > Lowest(in item) + BelowTopTolerance) AddRaised(in item, receiver.bottom);
            else _flatTops.Add(item.mesh, in item);
            emit.color = item.color;
            _cells.Stretches(r, ref emit);
            // The sides turned to the sun can be shaded anywhere (they are small): drawn whole with the read.
            if (receiver.top - receiver.bottom > 1e-3f) emit.Side(receiver, sun);
        }
        _cellFaces.Seal(keepOrder: true);
        _flatTops.Seal(keepOrder: true);
        _groundDepth.Seal(keepOrder: true);
    }

    /// <summary>
    /// Shadow-map texels from a point to the farthest texel centre its shadow read takes in: the four
    /// reads half a texel off the point each blend the 2x2 texels around them, 1.5 texels along the
    /// light's axes, up to 1.5·√2 along a diagonal.
    /// </summary>
    private const float FilterReachTexels = 2.15f;

    /// <summary>The box (x and z, engine space) around the light's square carried along the sunlight onto the level plane at <paramref name="y"/>.</summary>
    private void SquareOn(float y, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var sun = Shaders.SunTowards;
        for (var corner = 0; corner < 4; corner++)
        {
            var p = _shadow.center + _shadow.lightRight * ((corner & 1) == 0 ? -_shadow.halfExtent : _shadow.halfExtent) +
                    _shadow.lightUp * ((corner & 2) == 0 ? -_shadow.halfExtent : _shadow.halfExtent);
            p -= sun * ((p.Y - y) / sun.Y);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
    }

    /// <summary>Marks the cells the casters of a list can shade (those that reach the light's square: the others are not in the map).</summary>
    private void MarkCasters(DrawList list, bool solid, bool onlyStill)
    {
        for (var i = 0; i < list.count; i++)
        {
            ref var item = ref list[i];
            if (!item.castsShadow || (onlyStill && !item.still) || !_shadow.Covers(item.center, item.radius)) continue;
            var (min, max) = _meshes.LocalBounds(item.mesh);
            var owner = solid ? i : -1 - i;
            _cells.AddCaster(item.model, min, max, owner);
        }
    }

    /// <summary>Turns stretches of marked cells and sun-facing sides into faces, leaving out those the camera cannot see.</summary>
    private struct CellEmitter : IStretchSink
    {
        private readonly GeometryBatch _batch;
        private readonly ViewVolume _view;
        public RlColor color;

        public CellEmitter(GeometryBatch batch, in ViewVolume view)
        {
            _batch = batch;
            _view = view;
            color = default;
        }

        public void Stretch(float x0, float x1, float z0, float z1, float y)
        {
            var a = new Vector3(x0, y, z0);
            var c = new Vector3(x1, y, z1);
            if (!Seen(a, c)) return;
            _batch.AddQuad(a, new Vector3(x1, y, z0), c, new Vector3(x0, y, z1), Vector3.UnitY, color);
        }

        public void Side(in ShadowCells.Receiver r, Vector3 sun)
        {
            // Four sides: outward along -x, +x, -z, +z.
            for (var s = 0; s < 4; s++)
            {
                var outward = s switch { 0 => -Vector3.UnitX, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => Vector3.UnitZ };
                if (Vector3.Dot(outward, sun) <= 0f) continue;
                var x = s == 0 ? r.x0 : r.x1;
                var z = s == 2 ? r.z0 : r.z1;
                Vector3 a, b, c, d;
                if (s < 2)
                {
                    a = new Vector3(x, r.bottom, r.z0);
                    b = new Vector3(x, r.bottom, r.z1);
                    c = new Vector3(x, r.top, r.z1);
                    d = new Vector3(x, r.top, r.z0);
                }
                else
                {
                    a = new Vector3(r.x0, r.bottom, z);
                    b = new Vector3(r.x1, r.bottom, z);
                    c = new Vector3(r.x1, r.top, z);
                    d = new Vector3(r.x0, r.top, z);
                }
                if (Seen(a, c)) _batch.AddQuad(a, b, c, d, outward, color);
            }
        }

        private readonly bool Seen(Vector3 a, Vector3 c) =>
            _view.Sees(RaylibSpace.ToEngine((a + c) * 0.5f), 0.5f * Vector3.Distance(a, c));
    }

    /// <summary>Draws a sealed list with a lit program (the shadow map bound); returns the meshes drawn.</summary>
    internal int DrawLit(IPassList list, Shaders program, in Matrix4x4 viewProjection, Vector3 eye)
    {
        if (list.count == 0) return 0;
        program.BeginLit(viewProjection, _shadow.litViewProjection, ShadowMap.TextureSlot, _shadow.texel, eye);
        var n = list.Draw();
        program.End();
        return n;
    }

    /// <summary>
    /// How far under the cleared ground's top, metres, a drawn thing may reach before the ground's
    /// depth is needed to hide it (rounding of faces that stand on it).
    /// </summary>
    private const float BelowTopTolerance = 1e-4f;

    /// <summary>Adds a level box to the cut tops' boxes with its bottom raised to <paramref name="bottom"/> (its top where it was).</summary>
    private void AddRaised(in DrawItem item, float bottom)
    {
        var raised = item;
        var (min, max) = _meshes.LocalBounds(item.mesh);
        raised.model = PlacedBounds.RaiseBottom(item.model, min, max, bottom);
        _flatTops.Add(raised.mesh, in raised);
    }

    /// <summary>The lowest height (raylib space) of the item's mesh as placed.</summary>
    private float Lowest(in DrawItem item)
    {
        var (min, max) = _meshes.LocalBounds(item.mesh);
        return PlacedBounds.Lowest(item.model, min, max);
    }

    /// <summary>Whether a particle drawn this frame reaches below <paramref name="y"/> (engine space, as raylib's).</summary>
    private bool ParticlesBelow(in ViewVolume view, float y)
    {
        if (_clearedGround < 0) return false;
        for (var i = 0; i < _emitters.Count; i++)
        {
            var particles = _emitters[i].particles;
            for (var p = 0; p < particles.Length; p++)
            {
                ref readonly var particle = ref particles[p];
                var size = MathF.Max(0.01f, particle.size);
                if (particle.position.Y - 0.5f * size >= y || !view.Sees(particle.position, size)) continue;
                // Drawn as DrawParticles draws it: not at all once faded out.
                var left = particle.lifetime - particle.age;
                var fade = left < 0.2f ? MathF.Max(0f, left / 0.2f) : 1f;
                if (RaylibSpace.ToColor(particle.color, fade).A != 0) return true;
            }
        }
        return false;
    }

    private void DrawParticles(in ViewVolume view)
    {
        for (var i = 0; i < _emitters.Count; i++)
        {
            var particles = _emitters[i].particles;
            for (var p = 0; p < particles.Length; p++)
            {
                ref readonly var particle = ref particles[p];
                var size = MathF.Max(0.01f, particle.size);
                if (!view.Sees(particle.position, size)) continue;
                var left = particle.lifetime - particle.age;
                var fade = left < 0.2f ? MathF.Max(0f, left / 0.2f) : 1f;
                var color = RaylibSpace.ToColor(particle.color, fade);
                if (color.A == 0) continue;
                var at = RaylibSpace.ToRaylib(particle.position);
                Raylib.DrawCube(at, size, size, size, color);
                record?.Cube(at, size, color);
            }
        }
    }

    /// <summary>Works out where this frame's world labels go on the screen (drawn by <see cref="DrawPlacedLabels"/>).</summary>
    private void PlaceLabels(Scene scene, FollowCamera camera, in ViewVolume view, int width, int height)
    {
        _placedLabels = 0;
        if (_labels.Count == 0) return;
        var near = Math.Max(0.01f, camera.nearPlane);
        // Far labels first, so nearer ones are drawn over them.
        _labelDepths.Clear();
        for (var i = 0; i < _labels.Count; i++) _labelDepths.Add(view.Depth(_labels[i].worldPosition));
        for (var i = 1; i < _labels.Count; i++)
        {
            var label = _labels[i];
            var depth = _labelDepths[i];
            var j = i - 1;
            while (j >= 0 && _labelDepths[j] < depth)
            {
                _labels[j + 1] = _labels[j];
                _labelDepths[j + 1] = _labelDepths[j];
                j--;
            }
            _labels[j + 1] = label;
            _labelDepths[j + 1] = depth;
        }

        var rlCamera = RaylibSpace.ToCamera(camera);
        var tan = MathF.Tan(camera.fieldOfView * 0.5f * MathX.Deg2Rad);
        if (_labelBoxes.Length < _labels.Count)
        {
            _labelBoxes = new LabelBox[_labels.Count * 2];
            _labelOrder = new int[_labels.Count * 2];
            _labelPixels = new float[_labels.Count * 2];
        }
        var overlay = scene.overlay;
        var figure = overlay.keptClear;
        var count = 0;
        for (var i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            var depth = _labelDepths[i];
            var px = depth <= near ? 0f : label.size / (2f * depth * tan) * height;
            // Behind the camera it would project to a mirrored ghost; too small it says nothing.
            var screen = px < 3f ? default : Raylib.GetWorldToScreenEx(RaylibSpace.ToRaylib(label.worldPosition), rlCamera, width, height);
            var m = px < 3f ? default : _text.Measure(label.text, px);
            ref var box = ref _labelBoxes[count++];
            box.center = screen;
            box.size = m;
            box.priority = px < 3f ? int.MinValue : label.priority;
            box.depth = depth;
            box.ofFigure = figure != null && label.transform.IsChildOf(figure);
            _labelPixels[count - 1] = px;
        }
        // The screen's edges, the HUD's boxes, the player and the labels' overlaps decide where each
        // goes, nearer and weightier first.
        var screenSize = new Vector2(width, height);
        overlay.LabelKeepOuts(screenSize, _labelKeepOuts);
        LabelPlacement.Place(_labelBoxes.AsSpan(0, count), screenSize, CollectionsMarshal.AsSpan(_labelKeepOuts),
            overlay.KeptClearRect(screenSize, camera), _labelOrder);
        _placedLabels = count;
    }

    private void DrawPlacedLabels()
    {
        for (var i = 0; i < _placedLabels; i++)
        {
            ref var box = ref _labelBoxes[i];
            if (!box.shown || box.priority == int.MinValue) continue;
            var label = _labels[i];
            var at = box.placed;
            var m = box.size;
            var color = RaylibSpace.ToColor(label.color.WithAlpha(label.color.a * box.alpha));
            _text.Draw(label.text, at - m * 0.5f, _labelPixels[i], color, label.outline);
            record?.Text(label.text, at - m * 0.5f, _labelPixels[i], color, label.outline);
        }
    }

    public void Dispose()
    {
        _worker?.Dispose();
        _casters.Dispose();
        _stillCasters.Dispose();
        _opaque.Dispose();
        _shiny.Dispose();
        _blended.Dispose();
        _backdrop.Dispose();
        _cellFaces.Dispose();
        _flatTops.Dispose();
        _groundDepth.Dispose();
        _instanced.Dispose();
        _text.Dispose();
        _shadow.Dispose();
        _shadowFreeShaders?.Dispose();
        if (_cellShaders != null && _cellShaders != _matteShaders) _cellShaders.Dispose();
        if (_instancedShaders != _matteShaders) _instancedShaders.Dispose();
        if (_matteShaders != _shaders) _matteShaders.Dispose();
        _shaders.Dispose();
        _meshes.Dispose();
    }
}
