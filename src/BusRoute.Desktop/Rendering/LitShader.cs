using System.Numerics;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

/// <summary>The one lit shader of the town: a sun, sky and ground ambient light, and distance fog.</summary>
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * uvScale) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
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
        public readonly int UvScale;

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
        }
    }
}

/// <summary>The light of the town: where the sun stands, its colour, the ambient light and the fog.</summary>
internal readonly record struct Light(Vector3 SunDirection, Vector3 SunColor, Vector3 SkyAmbient, Vector3 GroundAmbient, Vector3 FogColor, Vector2 FogRange)
{
    /// <summary>Distance at which the haze hides everything; nothing is drawn beyond it.</summary>
    public const float FogEnd = 320f;

    /// <summary>How far a camera sees: its far plane, at most where the fog ends, which is also where
    /// the fog of <see cref="Day"/> at that distance is total. Drawing beyond it would only paint fog.</summary>
    public static float ViewDistance(float cameraFar) => MathF.Min(cameraFar, FogEnd);

    /// <summary>A clear late-morning light with a soft haze, total at <paramref name="fogFar"/>.</summary>
    public static Light Day(float fogFar) => new(
        Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)),
        new Vector3(0.78f, 0.74f, 0.66f),
        new Vector3(0.52f, 0.58f, 0.68f),
        new Vector3(0.36f, 0.34f, 0.30f),
        new Vector3(0.80f, 0.86f, 0.92f),
        new Vector2(fogFar * 0.35f, fogFar));
}
