using System.Numerics;
using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// Ambient plus one directional light, material colour times vertex colour, an added glow, and an
/// unlit switch for flat overlays. Loaded once; per-draw values are two small uniforms.
/// </summary>
internal sealed class LitShader
{
    // Lit per vertex: the art is low-poly with one directional light and no highlights, so this looks
    // the same as per-pixel lighting and keeps the fragment work as small as raylib's own shader.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec4 emission;
        uniform int unlit;
        out vec4 fragColor;
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            if (unlit == 1) { fragColor = vec4(base.rgb + emission.rgb, base.a); return; }
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            // a touch of sky from above keeps faces turned from the light readable
            float sky = 0.85 + 0.15 * n.y;
            vec3 lit = base.rgb * (ambient * sky + lightColor * diffuse * 0.75);
            // soft shoulder instead of a hard clip where sun and ambient add up past white
            vec3 over = max(lit - 0.85, 0.0);
            lit = min(lit, 0.85) + over / (1.0 + over * 2.5);
            fragColor = vec4(lit + emission.rgb, base.a);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public Shader Shader { get; }
    public bool Valid { get; }
    private readonly int _lightDir, _lightColor, _ambient, _emission, _unlit;
    private Vector4 _lastEmission = new(-1);
    private int _lastUnlit = -1;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid) Clobbix.Platform.Log.Warn("The lit shader did not compile; drawing with raylib's default shader.");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
    }

    /// <summary>Scene light in Raylib space (the renderer has already mirrored the direction).</summary>
    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per-draw surface values; skipped when unchanged since the last draw.</summary>
    public void SetSurface(Vector4 emission, bool unlit)
    {
        if (emission != _lastEmission)
        {
            _lastEmission = emission;
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec4);
        }
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            _lastUnlit = u;
            Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Int);
        }
    }

    public void Unload() => Raylib.UnloadShader(Shader);
}
