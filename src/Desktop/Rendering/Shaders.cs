using System.Numerics;
using Raylib_cs;

namespace Farm.Desktop.Rendering;

/// <summary>
/// The two programs of the renderer: the lit one (warm sun with a shadow map, sky and ground
/// ambient, material colour times vertex colour, optional highlight, optional flat colour) and
/// the depth-only one of the shadow pass.
/// </summary>
public sealed unsafe class Shaders : IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform float shininess;
        uniform int unlit;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        out vec4 finalColor;

        // 1 where the sun reaches the point, 0 in full shadow; 3x3 samples soften the edge.
        float Sunlight(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float bias = max(0.0012 * (1.0 - ndl), 0.0003);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (unlit == 1)
            {
                finalColor = base;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = dot(n, sunDirection);
            float sun = ndl > 0.0 ? ndl * Sunlight(ndl) : 0.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 color = base.rgb * (ambient + sunColor * sun);
            if (shininess > 0.0 && sun > 0.0)
            {
                vec3 v = normalize(viewPosition - fragPosition);
                vec3 h = normalize(v + sunDirection);
                color += sunColor * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * shininess) * shininess * 0.6 * sun;
            }
            finalColor = vec4(color, base.a);
        }
        """;

    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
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
    public readonly Material litMaterial;
    public readonly Material depthMaterial;

    private readonly int _lightVP, _sunDirection, _sunColor, _skyAmbient, _groundAmbient, _viewPosition;
    private readonly int _shininess, _unlit, _shadowMap, _shadowTexel;
    private float _currentShininess = -1f;
    private int _currentUnlit = -1;

    public Shaders()
    {
        lit = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth))
            throw new InvalidOperationException("the lighting shaders did not compile on this graphics driver");
        _lightVP = Raylib.GetShaderLocation(lit, "lightVP");
        _sunDirection = Raylib.GetShaderLocation(lit, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(lit, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(lit, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(lit, "groundAmbient");
        _viewPosition = Raylib.GetShaderLocation(lit, "viewPosition");
        _shininess = Raylib.GetShaderLocation(lit, "shininess");
        _unlit = Raylib.GetShaderLocation(lit, "unlit");
        _shadowMap = Raylib.GetShaderLocation(lit, "shadowMap");
        _shadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");

        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;

        Raylib.SetShaderValue(lit, _sunDirection, RaylibSpace.ToRaylib(SunTowards), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _sunColor, SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _skyAmbient, SkyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, _groundAmbient, GroundAmbient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the per-frame values: the light's view-projection (raylib layout), the shadow map's slot and texel, the eye.</summary>
    public void BeginFrame(in Matrix4x4 lightViewProjection, int shadowSlot, float shadowTexel, Vector3 viewPositionRaylib)
    {
        Raylib.SetShaderValueMatrix(lit, _lightVP, lightViewProjection);
        Raylib.SetShaderValue(lit, _shadowMap, shadowSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(lit, _shadowTexel, shadowTexel, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, _viewPosition, viewPositionRaylib, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets the surface values of the next draws (only when they change).</summary>
    public void SetSurface(bool isLit, float shininessValue)
    {
        var u = isLit ? 0 : 1;
        if (u != _currentUnlit)
        {
            _currentUnlit = u;
            Raylib.SetShaderValue(lit, _unlit, u, ShaderUniformDataType.Int);
        }
        if (shininessValue != _currentShininess)
        {
            _currentShininess = shininessValue;
            Raylib.SetShaderValue(lit, _shininess, shininessValue, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Sets the colour that the next lit draws multiply in.</summary>
    public void SetColor(Raylib_cs.Color color) => litMaterial.Maps[0].Color = color;

    public void Dispose()
    {
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depth);
        // The default materials' map arrays are ours; their texture is raylib's default one.
        Raylib.MemFree(litMaterial.Maps);
        Raylib.MemFree(depthMaterial.Maps);
    }
}
