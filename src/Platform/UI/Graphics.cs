namespace Clobbix.Platform;

/// <summary>Something drawn on a canvas. Hidden when its object is inactive or the component disabled.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Whether the pointer can land on it (and stop there).</summary>
    public bool raycastTarget = true;
}

/// <summary>
/// Pixels made in code: icons drawn procedurally or rendered from models. Hosts upload once and
/// again when <see cref="version"/> changes.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        this.name = name; this.width = width; this.height = height; pixels = rgba;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] pixels { get; }
    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for plain stretching.</summary>
    public (int l, int b, int r, int t) border;
    public int version;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A rectangle: plain colour, rounded, or a sprite, optionally filled part way.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0..1; for horizontal fills, 0 origin is the left edge.</summary>
    public float fillAmount = 1f;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    /// <summary>Sliced borders are sprite pixels divided by this, in canvas units.</summary>
    public float pixelsPerUnitMultiplier = 1f;
    public bool preserveAspect;
    /// <summary>Corner radius in canvas units for images without a sprite.</summary>
    public float cornerRadius;
    /// <summary>An outline drawn inside the edge, in canvas units (0 for none).</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    /// <summary>A soft drop shadow offset in canvas units (zero for none).</summary>
    public System.Numerics.Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.25f);
    /// <summary>How far the shadow's edge fades, in canvas units. 0 picks: an opaque shadow colour stays crisp
    /// (a chunky button's lower edge), a see-through one fades with the offset (a soft drop shadow).</summary>
    public float shadowBlur;
}

/// <summary>Shows a camera's render texture (live 3D previews in menus).</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A text in the shipped font. Changing <see cref="text"/> is cheap; hosts cache what does not change.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public string text
    {
        get => _text;
        set { if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value ?? ""; version++; } }
    }

    public int fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Wraps lines at the element's width.</summary>
    public bool wrap;
    /// <summary>Shrinks the size to fit the element when the text is too wide.</summary>
    public bool bestFit = true;
    public float outlineWidth;
    public Color outlineColor = new(0, 0, 0, 0.6f);
    /// <summary>A drop shadow offset in canvas units (zero for none).</summary>
    public System.Numerics.Vector2 shadowOffset;
    public Color shadowColor = new(0, 0, 0, 0.35f);
    public int version;

    public Text() { raycastTarget = false; }
}
