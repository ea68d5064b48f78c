using System.Numerics;

namespace Quorvale.Engine;

/// <summary>How a surface looks: a colour, optionally times a texture (an image or a render texture).</summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, Texture? texture = null)
    {
        this.color = color;
        mainTexture = texture;
    }

    public Material(Material source)
    {
        name = source.name;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        unlit = source.unlit;
        transparent = source.transparent;
        shader = source.shader;
        foreach (var (key, texture) in source.namedTextures)
        {
            namedTextures[key] = texture;
        }
    }

    /// <summary>The base colour map's names; both set <see cref="mainTexture"/>.</summary>
    public const string BaseMap = "_BaseMap";
    public const string MainTex = "_MainTex";

    private readonly Dictionary<string, Texture?> namedTextures = new(StringComparer.Ordinal);

    /// <summary>Sets a texture by its shader property name; the base map is the one that is drawn, the others are kept.</summary>
    public void SetTexture(string propertyName, Texture? texture)
    {
        if (propertyName is BaseMap or MainTex)
        {
            mainTexture = texture;
            return;
        }
        namedTextures[propertyName] = texture;
    }

    public Texture? GetTexture(string propertyName) =>
        propertyName is BaseMap or MainTex ? mainTexture : namedTextures.GetValueOrDefault(propertyName);

    public bool HasTexture(string propertyName) => propertyName is BaseMap or MainTex || namedTextures.ContainsKey(propertyName);

    /// <summary>The shader it is drawn with; null draws as "Standard".</summary>
    public Shader? shader { get; set; }

    /// <summary>Takes every property value of another material, the shader excepted.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        unlit = source.unlit;
        transparent = source.transparent;
        namedTextures.Clear();
        foreach (var (key, texture) in source.namedTextures)
        {
            namedTextures[key] = texture;
        }
    }

    /// <summary>Whether the render layer draws it without light: the material's own flag or its shader's.</summary>
    public bool DrawsUnlit => unlit || (shader?.Unlit ?? false);

    public string name { get; set; } = "Material";

    public Color color { get; set; } = Color.white;

    public Texture? mainTexture { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Ignores the light (text, screens, UI canvases).</summary>
    public bool unlit { get; set; }

    /// <summary>Blends by alpha and is drawn after the opaque surfaces, farthest first.</summary>
    public bool transparent { get; set; }

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>
    /// Sets a named colour of the surface's shader. The tint names (_Color, _TintColor, _MaskColor) are what
    /// this renderer shows as the surface colour; others are kept for whoever reads them.
    /// </summary>
    public void SetColor(string property, Color value)
    {
        colors[property] = value;
        if (property is "_Color" or "_TintColor" or "_MaskColor")
        {
            color = value;
        }
    }

    public Color GetColor(string property) =>
        colors.TryGetValue(property, out var value) ? value : property is "_Color" or "_TintColor" or "_MaskColor" ? color : Color.clear;

    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        if (property == Exposure && ExposureColors is { } lamp)
        {
            var k = Math.Clamp(value, 0f, 1f);
            color = new Color(lamp.Off.r + (lamp.On.r - lamp.Off.r) * k, lamp.Off.g + (lamp.On.g - lamp.Off.g) * k, lamp.Off.b + (lamp.On.b - lamp.Off.b) * k, lamp.On.a);
            unlit = k > 0f;
        }
    }

    /// <summary>A lamp's brightness; this renderer has no emission, so a lamp shows it through <see cref="ExposureColors"/>.</summary>
    public const string Exposure = "_Exposure";

    /// <summary>For a lamp: the colours an <see cref="Exposure"/> of 0 and of 1 show (lit unshaded above 0).</summary>
    public (Color Off, Color On)? ExposureColors { get; set; }

    public float GetFloat(string property) => floats.TryGetValue(property, out var value) ? value : 0f;

    /// <summary>A material that shows a texture as it is: unlit, blended by alpha.</summary>
    public static Material Screen(Texture texture) => new(Color.white, texture) { name = "Screen", unlit = true, transparent = true };
}
