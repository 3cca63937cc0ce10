using Raylib_cs;

namespace Clobbix.Window;

/// <summary>
/// Rounded rectangles drawn from their distance: a shape is four quads, one a quarter, and each pixel
/// works out how far it lies from the edge. A software GL pays for every triangle and every partly
/// covered block along its edges; this way a button costs 16 vertices whatever its corners, where
/// rings of triangles cost a hundred or more.
/// </summary>
/// <remarks>
/// What a vertex carries: the texture coordinate is the point relative to its quarter's corner centre,
/// mirrored so that outwards is positive on both axes, and the z of the position says which kind of shape
/// it is and its corner radius (rlgl's batch has no other free channel):
/// z &gt;= 0: a filled shape, coordinates in element units, z the radius;
/// -0.5 &lt;= z &lt; 0: an outline, coordinates in line widths, the radius in line widths is -1/z - 2;
/// z &lt;= -1: a shadow, coordinates in blur widths, the radius in blur widths is -1 - z.
/// The pixel's size comes from how fast the coordinate changes across the screen, so scale and rotation
/// need nothing more.
/// </remarks>
internal sealed class ShapeShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragLocal;
        flat out float fragKind;
        out vec4 fragColor;
        void main()
        {
            fragLocal = vertexTexCoord;
            fragKind = vertexPosition.z;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragLocal;
        flat in float fragKind;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 t = fragLocal;
            float box = length(max(t, 0.0)) + min(max(t.x, t.y), 0.0);
            float a;
            if (fragKind <= -1.0)
            {
                // A shadow: the edge fades over one blur width, half of it inside.
                a = clamp(0.5 - (box + 1.0 + fragKind), 0.0, 1.0);
            }
            else
            {
                vec2 dx = dFdx(t), dy = dFdy(t);
                float pixel = max(sqrt(abs(dx.x * dy.y - dx.y * dy.x)), 1e-6); // one screen pixel in these units
                if (fragKind >= 0.0)
                {
                    a = clamp(0.5 - (box - fragKind) / pixel, 0.0, 1.0); // a pixel-wide soft edge
                }
                else
                {
                    // An outline one unit wide inside the edge, soft a pixel wide on both sides.
                    float d = box - (-1.0 / fragKind - 2.0);
                    a = clamp(0.5 - d / pixel, 0.0, 1.0) - clamp(0.5 - (d + 1.0) / pixel, 0.0, 1.0);
                }
            }
            if (a <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * a);
        }
        """;

    private Shader _shader;
    private bool _tried;

    /// <summary>Whether shapes can be drawn this way; false until <see cref="Load"/> and when the GL refused the shader.</summary>
    public bool Valid { get; private set; }

    public Shader Shader => _shader;

    /// <summary>Compiles the shader the first time (needs the window's GL context); later calls do nothing.</summary>
    public void Load()
    {
        if (_tried) return;
        _tried = true;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        Valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!Valid) Clobbix.Platform.Log.Warn("The UI shape shader did not compile; rounded shapes are drawn as triangles.");
    }

    public void Unload()
    {
        if (Valid) Raylib.UnloadShader(_shader);
        Valid = false;
        _tried = false;
    }
}
