using System.Numerics;
using DogPatrol.Engine;
using R = Raylib_cs;

namespace DogPatrol.Desktop.Rendering;

/// <summary>The scene's shader sources: the lighting shader (two programs) and the sky's gradient.</summary>
internal static class SceneShaders
{
    // Lighting is worked out per vertex: on the software renderer the cost is pixels, and the low-poly,
    // flat-shaded models look the same lit at their corners. Both sides are lit, so open shapes and
    // mirrored parts never look inside-out; the fragment picks the side it sees.
    // Every value handed from vertex to fragment is interpolated per pixel, and a texture lookup costs more
    // than the rest of the fragment, so the untextured opaque meshes (nearly all of the world) get a
    // program of their own that carries only the two lit colours and the fog amount.
    private const string LitVertex =
        """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec2 fogLine;
        uniform float emission;
        uniform float unlit;
        #ifdef SOLID
        out vec4 fragFront; // alpha: the fog amount
        #else
        out vec2 fragTexCoord;
        out vec4 fragFront;
        out float fragFog;
        #endif
        out vec3 fragBack;
        // Sun plus sky light can pass 1; a soft shoulder above 0.75 keeps bright faces apart instead of flat white.
        vec3 shoulder(vec3 x)
        {
            const float k = 0.75;
            vec3 over = k + (1.0 - k) * (1.0 - exp(-(x - k) / (1.0 - k)));
            return mix(x, over, step(k, x));
        }
        vec3 light(vec3 base, float diffuse)
        {
            vec3 lit = base * (ambient + sunColor * diffuse) + base * emission;
            return mix(shoulder(lit), base, unlit);
        }
        void main()
        {
            vec3 n = vec3(matNormal * vec4(vertexNormal, 0.0));
            float len = length(n);
            n = len > 1e-6 ? n / len : vec3(0.0, 1.0, 0.0);
            vec4 base = colDiffuse * vertexColor;
            float towardSun = dot(n, -sunDir);
            fragBack = light(base.rgb, max(-towardSun, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // Fog by view depth: linear in it, so interpolating it across a triangle is exact even for the
            // ground's huge ones; the fragment only clamps.
            float fog = gl_Position.w * fogLine.x + fogLine.y;
        #ifdef SOLID
            fragFront = vec4(light(base.rgb, max(towardSun, 0.0)), fog);
        #else
            fragFront = vec4(light(base.rgb, max(towardSun, 0.0)), base.a);
            fragTexCoord = vertexTexCoord;
            fragFog = fog;
        #endif
        }
        """;

    private const string LitFragment =
        """
        #ifdef SOLID
        in vec4 fragFront;
        #else
        in vec2 fragTexCoord;
        in vec4 fragFront;
        in float fragFog;
        uniform sampler2D texture0;
        #endif
        in vec3 fragBack;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef SOLID
            vec3 lit = gl_FrontFacing ? fragBack : fragFront.rgb;
            finalColor = vec4(mix(lit, fogColor, clamp(fragFront.a, 0.0, 1.0)), 1.0);
        #else
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 lit = (gl_FrontFacing ? fragBack : fragFront.rgb) * tex.rgb;
            finalColor = vec4(mix(lit, fogColor, clamp(fragFog, 0.0, 1.0)), fragFront.a * tex.a);
        #endif
        }
        """;

    /// <summary>The lighting shader built as one of its two programs: textured with alpha, or solid.</summary>
    public static (string Vertex, string Fragment) Lit(bool solid) => (Source(LitVertex, solid), Source(LitFragment, solid));

    private static string Source(string body, bool solid) => "#version 330\n" + (solid ? "#define SOLID\n" : "") + body;

    // The sky is one opaque gradient: colour only, no texture lookup, no blending.
    public const string SkyVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment =
        """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;
}

/// <summary>One program of the lighting shader, its uniform locations and the per-draw values last set.</summary>
internal sealed unsafe class LitProgram
{
    public R.Shader Shader;
    public readonly int SunDir, SunColor, Ambient, FogColor, FogLine, Emission, Unlit, Mvp, Normal, Color;
    public float LastEmission = float.NaN, LastUnlit = float.NaN;
    public Vector4 LastColor = new(float.NaN);

    public LitProgram(bool solid, Log log)
    {
        var (vertex, fragment) = SceneShaders.Lit(solid);
        Shader = R.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!R.Raylib.IsShaderValid(Shader)) log.EngineError("The lighting shader did not compile; the scene is drawn with raylib's default shader");
        SunDir = R.Raylib.GetShaderLocation(Shader, "sunDir");
        SunColor = R.Raylib.GetShaderLocation(Shader, "sunColor");
        Ambient = R.Raylib.GetShaderLocation(Shader, "ambient");
        FogColor = R.Raylib.GetShaderLocation(Shader, "fogColor");
        FogLine = R.Raylib.GetShaderLocation(Shader, "fogLine");
        Emission = R.Raylib.GetShaderLocation(Shader, "emission");
        Unlit = R.Raylib.GetShaderLocation(Shader, "unlit");
        Mvp = R.Raylib.GetShaderLocation(Shader, "mvp");
        Normal = R.Raylib.GetShaderLocation(Shader, "matNormal");
        Color = R.Raylib.GetShaderLocation(Shader, "colDiffuse");
    }

    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 fogColor, Vector2 fogLine)
    {
        R.Raylib.SetShaderValue(Shader, SunDir, sunDir, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(Shader, SunColor, sunColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(Shader, Ambient, ambient, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(Shader, FogColor, fogColor, R.ShaderUniformDataType.Vec3);
        R.Raylib.SetShaderValue(Shader, FogLine, fogLine, R.ShaderUniformDataType.Vec2);
        LastEmission = LastUnlit = float.NaN;
        LastColor = new Vector4(float.NaN);
    }

    /// <summary>The material colour, sent only when it differs from the last one; the program must be bound.</summary>
    public void SetColor(R.Color c)
    {
        var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        if (v == LastColor) return;
        R.Rlgl.SetUniform(Color, &v, (int)R.ShaderUniformDataType.Vec4, 1);
        LastColor = v;
    }

    /// <summary>The per-draw lighting values, sent only when changed; the program must be bound.</summary>
    public void SetDraw(float emission, float unlit)
    {
        if (emission != LastEmission)
        {
            R.Rlgl.SetUniform(Emission, &emission, (int)R.ShaderUniformDataType.Float, 1);
            LastEmission = emission;
        }
        if (unlit != LastUnlit)
        {
            R.Rlgl.SetUniform(Unlit, &unlit, (int)R.ShaderUniformDataType.Float, 1);
            LastUnlit = unlit;
        }
    }

    public void Unload() => R.Raylib.UnloadShader(Shader);
}
