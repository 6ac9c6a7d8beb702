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

    private readonly uint _framebuffer;
    private readonly uint _depthTexture;
    private readonly uint _cacheFramebuffer;
    private readonly uint _cacheTexture;

    /// <param name="compare">Set the depth texture to compare depths when read (hardware filtering), where the driver lets us.</param>
    /// <param name="cache">Keep a second map for the still casters (see <see cref="caches"/>), where the driver lets us.</param>
    public ShadowMap(int size, float halfExtent, bool compare = false, bool cache = false)
    {
        this.size = size;
        this.halfExtent = halfExtent;
        (_framebuffer, _depthTexture) = DepthTarget(size);
        if (compare && GlNative.available)
        {
            GlNative.TextureParameters(_depthTexture, [
                (GlNative.TextureCompareMode, GlNative.CompareRefToTexture),
                (GlNative.TextureCompareFunc, GlNative.LessOrEqual),
                (GlNative.TextureMinFilter, GlNative.Linear),
                (GlNative.TextureMagFilter, GlNative.Linear),
            ]);
            compares = true;
        }
        if (cache && GlNative.canCopyDepth)
        {
            (_cacheFramebuffer, _cacheTexture) = DepthTarget(size);
            caches = true;
        }
    }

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
                Rlgl.EnableFramebuffer(_cacheFramebuffer);
                Rlgl.Viewport(0, 0, size, size);
                Rlgl.ClearScreenBuffers();
                break;
            case ShadowTarget.FrameOverCache when caches:
                GlNative.CopyDepth(_cacheFramebuffer, _framebuffer, size);
                Rlgl.EnableFramebuffer(_framebuffer);
                Rlgl.Viewport(0, 0, size, size);
                break;
            default:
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

    /// <summary>Binds the map for the lit shader.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureSlot);
        Rlgl.EnableTexture(_depthTexture);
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
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(_depthTexture);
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
