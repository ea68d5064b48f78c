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

    public string name { get; set; } = "Material";

    public Color color { get; set; } = Color.white;

    public Texture? mainTexture { get; set; }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;

    public Vector2 mainTextureOffset { get; set; } = Vector2.Zero;

    /// <summary>Ignores the light (text, screens, UI canvases).</summary>
    public bool unlit { get; set; }

    /// <summary>Blends by alpha and is drawn after the opaque surfaces, farthest first.</summary>
    public bool transparent { get; set; }

    /// <summary>A material that shows a texture as it is: unlit, blended by alpha.</summary>
    public static Material Screen(Texture texture) => new(Color.white, texture) { name = "Screen", unlit = true, transparent = true };
}
