namespace Farm.Desktop.Rendering;

/// <summary>
/// The renderer's ways of saving work, each of which can be switched off to compare against the
/// plain way (benchmarks draw the same frame both ways). The picture looks the same either way.
/// </summary>
public sealed record RenderOptions
{
    /// <summary>Every saving on: what the game uses.</summary>
    public static readonly RenderOptions Default = new();

    /// <summary>
    /// Every saving off: instances of meshes with three corners and a normal per triangle, lit at each pixel, nine plain
    /// shadow-map reads per pixel, every caster drawn into the shadow map each frame, the sky painted under everything.
    /// </summary>
    public static readonly RenderOptions Plain = new()
    {
        mergedMeshes = false,
        shadowCompare = false,
        cachedShadows = false,
        skyOnlyWhereSeen = false,
        vertexLighting = false,
        matteApart = false,
        shadowCells = false,
        oneRead = false,
        gatherDuringShadow = false,
        shadowPatches = false,
        groundByClearing = false,
        cutTopsFirst = false,
        coarseFigureShadows = false,
        spheresBySize = false,
        shadowFromLastFrame = false,
        listsOnWorker = false,
        hiddenFacesOut = false,
        groundDepthWhereNeeded = false,
        opaqueUnblended = false,
        shadowPointAtCorners = false,
    };

    /// <summary>
    /// Each pass's meshes are placed on the CPU and merged into one batch (shared corners, no
    /// normals: the lit program finds each face's normal itself) instead of drawn as instances.
    /// </summary>
    public bool mergedMeshes { get; init; } = true;

    /// <summary>The shadow map is read through the texture unit's depth comparison, where the driver offers it.</summary>
    public bool shadowCompare { get; init; } = true;

    /// <summary>Casters that stand still are drawn into a shadow map of their own only when they or the light's square change.</summary>
    public bool cachedShadows { get; init; } = true;

    /// <summary>The sky is painted only when the ground does not cover the whole view.</summary>
    public bool skyOnlyWhereSeen { get; init; } = true;

    /// <summary>
    /// Meshes drawn as instances (always the ground and meadow, which are few and fill the screen)
    /// are lit at their corners rather than at each pixel: their faces are flat, so the light is the
    /// same, and a pixel only looks up its shadow.
    /// </summary>
    public bool vertexLighting { get; init; } = true;

    /// <summary>
    /// Surfaces of no shininess (nearly all) are drawn with a program that has no highlight, the
    /// few shiny ones with the full one, instead of all with the full one.
    /// </summary>
    public bool matteApart { get; init; } = true;

    /// <summary>
    /// The tops of large level boxes (the ground, the meadow, paths, beds) are cut into cells
    /// (<see cref="ShadowCells"/>): the cells a shadow can reach are drawn with the shadow read,
    /// the rest by a program that reads no shadow map. Needs a depth offset from the driver.
    /// </summary>
    public bool shadowCells { get; init; } = true;

    /// <summary>
    /// Opaque meshes other than the cut tops read the shadow map once (the texture unit's blend of
    /// the 2x2 texels around the point) instead of four times: on small and upright surfaces the
    /// softer edge of the wider filter does not show. Only where the map compares depths itself.
    /// </summary>
    public bool oneRead { get; init; } = true;

    /// <summary>
    /// The lit pass's lists are made while the GPU draws the shadow map, and the map is waited for
    /// before the frame's own drawing begins. Otherwise they are made after the screen is cleared,
    /// and the first draw that reads the map waits for it there: a software rasteriser then starts
    /// the cleared screen as work of its own and begins the frame anew after it.
    /// </summary>
    public bool gatherDuringShadow { get; init; } = true;

    /// <summary>
    /// With the shadow cache: each frame the frame's shadow map is put back from the cache only in
    /// the squares the last frame's moving casters were drawn into, instead of copied whole.
    /// </summary>
    public bool shadowPatches { get; init; } = true;

    /// <summary>
    /// With cut tops: a ground whose top fills the view is painted by clearing the screen to its
    /// top's colour (where no shadow falls the top is one colour; the cells draw the rest) and drawn
    /// into the depth buffer only, instead of lit pixel by pixel.
    /// </summary>
    public bool groundByClearing { get; init; } = true;

    /// <summary>
    /// The cut tops are drawn before the other opaque meshes and handed to the GPU there (a flush),
    /// so that a software rasteriser's threads draw them (the frame's largest share of pixels) while
    /// the main thread sets up the meshes, instead of starting on the whole frame at the swap.
    /// </summary>
    public bool cutTopsFirst { get; init; } = true;

    /// <summary>
    /// Figures' parts go into the shadow map (drawn again every frame, as figures move) from coarser
    /// shapes: round parts of fewer sides, and parts smaller than a shadow-map texel and a half (the
    /// eyes) left out. At the map's texel size the shadow's outline is the same.
    /// </summary>
    public bool coarseFigureShadows { get; init; } = true;

    /// <summary>
    /// Spheres small on the screen (far trees' leaves, far figures' heads) are lit from a sphere of
    /// fewer sides and bands: a few pixels across, the facets of either look the same.
    /// </summary>
    public bool spheresBySize { get; init; } = true;

    /// <summary>
    /// With the shadow cache: the lit pass reads the shadow map drawn the frame before (the still
    /// casters the same, the moving ones where they were a frame ago) while this frame's is drawn
    /// into a second map, instead of waiting for this frame's. Only while the cache and the light's
    /// square stay as they were: in a frame that changes them, the lit pass waits for this frame's map.
    /// </summary>
    public bool shadowFromLastFrame { get; init; } = true;

    /// <summary>
    /// With the lists made while the shadow map is drawn: a thread of the renderer's own makes them
    /// (the cut tops' cells, the placed corners of the lit meshes) while the main thread hands the
    /// moving casters to the driver, instead of after it.
    /// </summary>
    public bool listsOnWorker { get; init; } = true;

    /// <summary>
    /// A figure's head and hair (two spheres, one partly inside the other) are lit without the
    /// faces that lie wholly inside the other, which are never seen.
    /// </summary>
    public bool hiddenFacesOut { get; init; } = true;

    /// <summary>
    /// With the ground painted by clearing: its depth is drawn only in frames where something drawn
    /// reaches below its top (a part sunk into it, a box standing lower, a particle): its depth hides
    /// nothing else, so without such a thing the picture is the same without it.
    /// </summary>
    public bool groundDepthWhereNeeded { get; init; } = true;

    /// <summary>
    /// The opaque meshes (cut tops, meshes, backdrop) are drawn with blending off: their colour
    /// replaces the pixel's, as blending a colour of full opacity would, without reading the pixel
    /// back. Particles and see-through surfaces blend as before.
    /// </summary>
    public bool opaqueUnblended { get; init; } = true;

    /// <summary>
    /// The point a pixel looks up in the shadow map is worked out at the face's corners and carried
    /// across it, instead of divided out at every pixel: the light's projection is orthographic, so
    /// the point is linear across a face and the same either way.
    /// </summary>
    public bool shadowPointAtCorners { get; init; } = true;
}
