using System.Numerics;
using BusRoute.Engine.Visuals;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The one lit shader of the town: a sun, sky and ground ambient light, distance fog, and the
/// pieces that shine by themselves (lights, signs, lamps and lit windows after dark).</summary>
/// <remarks>Two programs share the lighting: one for single pieces (the model matrix is a uniform) and one
/// for instanced pieces (the model matrix is a per-instance attribute).</remarks>
internal sealed unsafe class LitShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 uvScale;
        uniform vec3 fogColor;
        uniform vec3 glow;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvScale;
            vec4 tex = texture(texture0, uv);
            vec4 tint = colDiffuse * fragColor;
            vec3 rgb = tex.rgb * tint.rgb;
            vec3 light = fragLight;
            if (glow.y > 0.0)
            {
                // after dark about half the windows are lit, each window (one repeat of the facade) its own
                float on = step(0.45, fract(sin(dot(floor(uv), vec2(12.9898, 78.233))) * 43758.5453));
                float lit = (1.0 - tex.a) * on * glow.y;
                rgb = mix(rgb, vec3(1.0, 0.80, 0.48), lit);
                light = mix(light, vec3(1.0), lit);
            }
            light = mix(light, vec3(1.0), glow.z);
            finalColor = vec4(mix(rgb * light, fogColor, fragFog * (1.0 - 0.6 * glow.z)), tint.a * mix(tex.a, 1.0, glow.x));
        }
        """;

    // faces are flat, so light worked out per vertex looks the same as per pixel and costs far less on
    // software GL; fog too, as the baker cuts long faces into pieces short beside the fog's depth
    private const string LightFunction = """
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        vec3 lightFor(vec3 n)
        {
            float sun = max(dot(n, -sunDir), 0.0);
            return mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * sun;
        }
        float fogAt(vec3 world)
        {
            return smoothstep(fogRange.x, fogRange.y, distance(world, viewPos));
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        """ + LightFunction + """
        void main()
        {
            fragFog = fogAt(vec3(matModel * vec4(vertexPosition, 1.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = lightFor(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        """ + LightFunction + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragFog = fogAt(world.xyz);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = lightFor(normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    private readonly Locations _single, _instanced;

    public LitShader()
    {
        Single = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Instanced = Raylib.LoadShaderFromMemory(InstancedVertex, Fragment);
        Instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Instanced, "instanceTransform");
        _single = new Locations(Single);
        _instanced = new Locations(Instanced);
    }

    public Shader Single { get; }
    public Shader Instanced { get; }

    /// <summary>True when both programs compiled (software GL without 3.3 support falls back to Raylib's default).</summary>
    public bool Valid => Raylib.IsShaderValid(Single) && Single.Id != Rlgl.GetShaderIdDefault();

    public bool InstancingValid => Raylib.IsShaderValid(Instanced) && Instanced.Id != Rlgl.GetShaderIdDefault();

    /// <summary>Sets the light and fog for a frame.</summary>
    public void SetScene(in Light light, Vector3 viewPos)
    {
        _single.Set(Single, light, viewPos);
        _instanced.Set(Instanced, light, viewPos);
    }

    /// <summary>Sets how the next pieces shine: x 1 when the texture's alpha marks its windows rather than
    /// its transparency, y how brightly those windows are lit, z how much the whole piece shines by itself.</summary>
    public void SetGlow(bool instanced, Vector3 glow)
    {
        if (instanced) Raylib.SetShaderValue(Instanced, _instanced.Glow, glow, ShaderUniformDataType.Vec3);
        else Raylib.SetShaderValue(Single, _single.Glow, glow, ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets how often the texture repeats across a shared mesh.</summary>
    public void SetUvScale(bool instanced, Vector2 scale)
    {
        if (instanced) Raylib.SetShaderValue(Instanced, _instanced.UvScale, scale, ShaderUniformDataType.Vec2);
        else Raylib.SetShaderValue(Single, _single.UvScale, scale, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Single);
        Raylib.UnloadShader(Instanced);
    }

    private readonly struct Locations
    {
        private readonly int _sunDir, _sunColor, _sky, _ground, _fogColor, _fogRange, _view;
        public readonly int UvScale, Glow;

        public Locations(Shader s)
        {
            _sunDir = Raylib.GetShaderLocation(s, "sunDir");
            _sunColor = Raylib.GetShaderLocation(s, "sunColor");
            _sky = Raylib.GetShaderLocation(s, "skyAmbient");
            _ground = Raylib.GetShaderLocation(s, "groundAmbient");
            _fogColor = Raylib.GetShaderLocation(s, "fogColor");
            _fogRange = Raylib.GetShaderLocation(s, "fogRange");
            _view = Raylib.GetShaderLocation(s, "viewPos");
            UvScale = Raylib.GetShaderLocation(s, "uvScale");
            Glow = Raylib.GetShaderLocation(s, "glow");
        }

        public void Set(Shader s, in Light l, Vector3 view)
        {
            Raylib.SetShaderValue(s, _sunDir, l.SunDirection, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _sunColor, l.SunColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _sky, l.SkyAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _ground, l.GroundAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogColor, l.FogColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, _fogRange, l.FogRange, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, _view, view, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, UvScale, Vector2.One, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, Glow, Vector3.Zero, ShaderUniformDataType.Vec3);
        }
    }
}

/// <summary>The light of the town: where the sun stands, its colour, the ambient light, the fog, the sky
/// above the haze, and whether the lamps are on.</summary>
internal readonly record struct Light(Vector3 SunDirection, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 FogColor, Vector2 FogRange,
    Vector3 SkyTop, bool LampsOn = false)
{
    /// <summary>Distance at which the haze hides everything; nothing is drawn beyond it.</summary>
    public const float FogEnd = 320f;

    /// <summary>How far a camera sees: its far plane, at most where the fog ends, which is also where
    /// the fog of every time of day at that distance is total. Drawing beyond it would only paint fog.</summary>
    public static float ViewDistance(float cameraFar) => MathF.Min(cameraFar, FogEnd);

    /// <summary>A clear noon light with a soft haze, total at <paramref name="fogFar"/>.</summary>
    public static Light Day(float fogFar) => At(TimeOfDay.Noon, fogFar);

    /// <summary>The light of a time of day, its haze total at <paramref name="fogFar"/>.</summary>
    /// <remarks>The sun's direction is the way its light travels: the morning sun stands low in the east
    /// (+X), the late afternoon one in the west, and at dusk it has all but set, so the ambient light of the
    /// sky carries the scene and the lamps and windows take over.</remarks>
    public static Light At(TimeOfDay time, float fogFar) => time switch
    {
        TimeOfDay.Morning => new(
            Vector3.Normalize(new Vector3(-0.8f, -0.42f, 0.3f)), new Vector3(0.86f, 0.76f, 0.62f),
            new Vector3(0.50f, 0.56f, 0.68f), new Vector3(0.33f, 0.32f, 0.31f),
            new Vector3(0.87f, 0.86f, 0.87f), new Vector2(fogFar * 0.25f, fogFar), new Vector3(0.45f, 0.62f, 0.86f)),
        TimeOfDay.Afternoon => new(
            Vector3.Normalize(new Vector3(0.78f, -0.45f, -0.35f)), new Vector3(0.95f, 0.70f, 0.45f),
            new Vector3(0.46f, 0.48f, 0.58f), new Vector3(0.38f, 0.31f, 0.25f),
            new Vector3(0.92f, 0.80f, 0.66f), new Vector2(fogFar * 0.3f, fogFar), new Vector3(0.33f, 0.50f, 0.80f)),
        TimeOfDay.Dusk => new(
            Vector3.Normalize(new Vector3(0.85f, -0.2f, 0.45f)), new Vector3(0.50f, 0.30f, 0.24f),
            new Vector3(0.30f, 0.31f, 0.44f), new Vector3(0.17f, 0.15f, 0.17f),
            new Vector3(0.55f, 0.40f, 0.42f), new Vector2(fogFar * 0.25f, fogFar), new Vector3(0.10f, 0.13f, 0.30f), LampsOn: true),
        _ => new(
            Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)), new Vector3(0.78f, 0.74f, 0.66f),
            new Vector3(0.52f, 0.58f, 0.68f), new Vector3(0.36f, 0.34f, 0.30f),
            new Vector3(0.80f, 0.86f, 0.92f), new Vector2(fogFar * 0.35f, fogFar), new Vector3(0.376f, 0.588f, 0.839f)),
    };
}
