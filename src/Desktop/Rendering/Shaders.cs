using System.Numerics;
using Raylib_cs;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The two programs of the renderer: the lit one (warm sun with a shadow map, sky and ground
/// ambient, each instance's colour, optional highlight, optional flat colour) and the depth-only
/// one of the shadow pass. Both draw instances: a model matrix, a colour and surface values per
/// instance (see <see cref="InstancedMeshes"/>).
/// </summary>
public sealed unsafe class Shaders : IDisposable
{
    // The programs come in variants chosen by defines. PRETRANSFORMED takes corners already placed
    // in the world, with their colour and surface (a merged batch) instead of instances, and finds
    // each face's normal from the slopes of its position across the screen (the merged corners
    // carry no normals). SHADOW_COMPARE reads the shadow map through the texture unit's depth
    // comparison (four filtered reads instead of nine plain ones, with the same softness).
    // VERTEX_LIT (instances only) works out each face's light at its corners: the faces are flat,
    // so the three corners of a face agree and the light is the same as per pixel, for both of its
    // sides; the pixel only adds the shadow (and a highlight on shiny faces). MATTE leaves the
    // highlight out, for surfaces of no shininess (a software rasteriser works out both ways of a
    // branch for every pixel, so the highlight would cost every pixel, shiny or not). SHADOW_FREE
    // reads no shadow map: for surfaces no shadow can reach (see <see cref="ShadowCells"/>).
    private const string LitVertex = """
        layout(location = 0) in vec3 vertexPosition;
        #ifndef PRETRANSFORMED
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        #endif
        layout(location = 12) in vec4 instanceColor;
        layout(location = 13) in vec2 instanceSurface;
        uniform mat4 viewProjection;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        #ifdef VERTEX_LIT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        // The face's light seen from its front and from its back: ambient, sun at full, and the sun's slope.
        flat out vec3 fragFrontShade;
        flat out vec3 fragFrontSun;
        flat out vec3 fragBackShade;
        flat out vec3 fragBackSun;
        flat out float fragNdl;
        flat out vec3 fragNormal;
        #elif !defined(PRETRANSFORMED)
        out vec3 fragNormal;
        #endif
        flat out vec4 fragColor;
        flat out float fragShininess;
        flat out int fragUnlit;
        #ifdef LIGHT_AT_CORNERS
        out vec3 fragLight;
        #else
        out vec4 fragLight;
        #endif
        void main()
        {
        #ifdef PRETRANSFORMED
            vec4 world = vec4(vertexPosition, 1.0);
        #else
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            mat3 normalMatrix = transpose(inverse(mat3(instanceTransform)));
            fragNormal = normalize(normalMatrix * vertexNormal);
        #endif
        #ifdef VERTEX_LIT
            vec3 n = fragNormal;
            float ndl = dot(n, sunDirection);
            fragNdl = ndl;
            fragFrontShade = instanceColor.rgb * mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            fragBackShade = instanceColor.rgb * mix(groundAmbient, skyAmbient, -n.y * 0.5 + 0.5);
            fragFrontSun = instanceColor.rgb * sunColor * max(ndl, 0.0);
            fragBackSun = instanceColor.rgb * sunColor * max(-ndl, 0.0);
        #endif
            fragPosition = world.xyz;
            fragColor = instanceColor;
            fragShininess = instanceSurface.x;
            fragUnlit = instanceSurface.y > 0.5 ? 1 : 0;
        #ifdef LIGHT_AT_CORNERS
            // The light's projection is orthographic (w stays 1): the shadow map's point is linear
            // across a face, so it is worked out at the corners rather than at every pixel.
            fragLight = (lightVP * world).xyz * 0.5 + 0.5;
        #else
            fragLight = lightVP * world;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string LitFragment = """
        in vec3 fragPosition;
        #ifdef VERTEX_LIT
        flat in vec3 fragFrontShade;
        flat in vec3 fragFrontSun;
        flat in vec3 fragBackShade;
        flat in vec3 fragBackSun;
        flat in float fragNdl;
        flat in vec3 fragNormal;
        #elif !defined(PRETRANSFORMED)
        in vec3 fragNormal;
        #endif
        flat in vec4 fragColor;
        flat in float fragShininess;
        flat in int fragUnlit;
        #ifdef LIGHT_AT_CORNERS
        in vec3 fragLight;
        #else
        in vec4 fragLight;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowTexel;
        out vec4 finalColor;

        // 1 where the sun reaches the point, 0 in full shadow; the edge is softened over three texels.
        #ifdef SHADOW_FREE
        float Sunlight(float ndl)
        {
            return 1.0;
        }
        #else
        float Sunlight(float ndl)
        {
        #ifdef LIGHT_AT_CORNERS
            vec3 p = fragLight;
        #else
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
        #endif
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float bias = max(0.0012 * (1.0 - ndl), 0.0003);
        #if defined(SHADOW_COMPARE) && defined(ONE_READ)
            // One read: the texture unit compares and blends the 2x2 texels around the point.
            return texture(shadowMap, vec3(p.xy, p.z - bias));
        #elif defined(SHADOW_COMPARE)
            // Each read compares and blends the 2x2 texels around it: four reads half a texel
            // off the point cover the same 3x3 texels as the nine plain reads below.
            float z = p.z - bias;
            float h = 0.5 * shadowTexel;
            return 0.25 * (texture(shadowMap, vec3(p.x - h, p.y - h, z)) + texture(shadowMap, vec3(p.x + h, p.y - h, z)) +
                           texture(shadowMap, vec3(p.x - h, p.y + h, z)) + texture(shadowMap, vec3(p.x + h, p.y + h, z)));
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 9.0;
        #endif
        }
        #endif

        void main()
        {
            vec4 base = fragColor;
            if (fragUnlit == 1)
            {
                finalColor = base;
                return;
            }
        #ifdef VERTEX_LIT
            bool front = gl_FrontFacing;
            float ndl = front ? fragNdl : -fragNdl;
            float shadow = ndl > 0.0 ? Sunlight(ndl) : 0.0;
            float sun = ndl * shadow;
            vec3 color = front ? fragFrontShade + fragFrontSun * shadow : fragBackShade + fragBackSun * shadow;
            vec3 n = front ? fragNormal : -fragNormal;
        #else
        #ifdef PRETRANSFORMED
            // Flat faces: the normal is the plane of the screen slopes, turned towards the eye.
            vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
            if (dot(n, viewPosition - fragPosition) < 0.0) n = -n;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #endif
            float ndl = dot(n, sunDirection);
            float sun = ndl > 0.0 ? ndl * Sunlight(ndl) : 0.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 color = base.rgb * (ambient + sunColor * sun);
        #endif
        #ifndef MATTE
            float shininess = fragShininess;
            if (shininess > 0.0 && sun > 0.0)
            {
                vec3 v = normalize(viewPosition - fragPosition);
                vec3 h = normalize(v + sunDirection);
                color += sunColor * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * shininess) * shininess * 0.6 * sun;
            }
        #endif
            finalColor = vec4(color, base.a);
        }
        """;

    private const string DepthVertex = """
        layout(location = 0) in vec3 vertexPosition;
        #ifndef PRETRANSFORMED
        layout(location = 8) in mat4 instanceTransform;
        #endif
        uniform mat4 viewProjection;
        void main()
        {
        #ifdef PRETRANSFORMED
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        #else
            gl_Position = viewProjection * (instanceTransform * vec4(vertexPosition, 1.0));
        #endif
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Direction towards the sun in engine space: high in the east-south-east, so shadows fall west and a little north.</summary>
    public static readonly Vector3 SunTowards = Vector3.Normalize(new Vector3(0.7f, 1.0f, -0.35f));

    public static readonly Vector3 SunColor = new(0.78f, 0.70f, 0.56f);
    public static readonly Vector3 SkyAmbient = new(0.50f, 0.54f, 0.62f);
    public static readonly Vector3 GroundAmbient = new(0.40f, 0.36f, 0.30f);

    public readonly Shader lit;
    public readonly Shader depth;

    private readonly int _litViewProjection, _lightVP, _sunDirection, _sunColor, _skyAmbient, _groundAmbient, _viewPosition;
    private readonly int _shadowMap, _shadowTexel, _depthViewProjection;

    /// <param name="pretransformed">Draws merged batches (<see cref="GeometryBatch"/>) rather than instances (<see cref="InstancedMeshes"/>).</param>
    /// <param name="shadowCompare">The shadow map's texture compares depths itself (see <see cref="ShadowMap.compares"/>).</param>
    /// <param name="vertexLit">Lights each face at its corners (instances only; see the note on the variants).</param>
    /// <param name="matte">Leaves out the highlight: for surfaces of no shininess only.</param>
    /// <param name="shadowFree">Reads no shadow map: for surfaces no shadow can reach only.</param>
    /// <param name="oneRead">Reads the shadow map once (the texture unit's 2x2 blend) where it compares depths itself.</param>
    /// <param name="lightAtCorners">Works out the shadow map's point at the corners (the light's projection is orthographic).</param>
    public Shaders(bool pretransformed = false, bool shadowCompare = false, bool vertexLit = false, bool matte = false,
        bool shadowFree = false, bool oneRead = false, bool lightAtCorners = false)
    {
        var defines = "#version 330\n" + (pretransformed ? "#define PRETRANSFORMED\n" : "") +
                      (shadowCompare ? "#define SHADOW_COMPARE\n" : "") + (vertexLit && !pretransformed ? "#define VERTEX_LIT\n" : "") +
                      (matte ? "#define MATTE\n" : "") + (shadowFree ? "#define SHADOW_FREE\n" : "") +
                      (oneRead ? "#define ONE_READ\n" : "") + (lightAtCorners ? "#define LIGHT_AT_CORNERS\n" : "");
        lit = Raylib.LoadShaderFromMemory(defines + LitVertex, defines + LitFragment);
        depth = Raylib.LoadShaderFromMemory(defines + DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth))
            throw new InvalidOperationException("the lighting shaders did not compile on this graphics driver");
        _litViewProjection = Raylib.GetShaderLocation(lit, "viewProjection");
        _lightVP = Raylib.GetShaderLocation(lit, "lightVP");
        _sunDirection = Raylib.GetShaderLocation(lit, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(lit, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(lit, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(lit, "groundAmbient");
        _viewPosition = Raylib.GetShaderLocation(lit, "viewPosition");
        _shadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        _shadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        _depthViewProjection = Raylib.GetShaderLocation(depth, "viewProjection");

        Raylib.SetShaderValue(lit, _sunDirection, RaylibSpace.ToRaylib(SunTowards), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _sunColor, SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _skyAmbient, SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _groundAmbient, GroundAmbient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// Makes the depth program current for the shadow pass, with the light's view-projection
    /// (raylib layout). Draw the casters, then <see cref="End"/>.
    /// </summary>
    public void BeginDepth(in Matrix4x4 lightViewProjection)
    {
        Rlgl.EnableShader(depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProjection, lightViewProjection);
    }

    /// <summary>
    /// Makes the lit program current with the frame's values: the camera's and the light's
    /// view-projections (raylib layout), the shadow map's slot and texel, the eye. Draw, then <see cref="End"/>.
    /// </summary>
    public void BeginLit(in Matrix4x4 viewProjection, in Matrix4x4 lightViewProjection, int shadowSlot, float shadowTexel,
        Vector3 viewPositionRaylib)
    {
        Rlgl.EnableShader(lit.Id);
        Rlgl.SetUniformMatrix(_litViewProjection, viewProjection);
        Rlgl.SetUniformMatrix(_lightVP, lightViewProjection);
        Rlgl.SetUniform(_shadowMap, &shadowSlot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_shadowTexel, &shadowTexel, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_viewPosition, &viewPositionRaylib, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Leaves the program current since the last begin.</summary>
    public void End() => Rlgl.DisableShader();

    /// <summary>The camera's view-projection as rlgl's matrices stand now (inside a 3D mode), raylib layout.</summary>
    public static Matrix4x4 CurrentViewProjection() =>
        Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());

    public void Dispose()
    {
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
    }
}
