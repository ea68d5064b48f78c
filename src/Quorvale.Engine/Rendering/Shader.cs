namespace Quorvale.Engine;

/// <summary>
/// A named way of drawing a surface. The render layer draws lit or unlit; the name is what materials and bundles
/// refer to. Shaders are found by name in the loop's registry, which always holds "Standard".
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";

    public Shader(string name, bool unlit = false)
    {
        this.name = name;
        Unlit = unlit;
    }

    public string name { get; }

    /// <summary>Ignores the light.</summary>
    public bool Unlit { get; }

    /// <summary>The client's own shader of that name, or null.</summary>
    public static Shader? Find(string name) => EngineLoop.Current.Service<ShaderRegistry>().Find(name);

    public static Shader Standard => EngineLoop.Current.Service<ShaderRegistry>().Standard;

    public override string ToString() => name;
}

/// <summary>The client's shaders by name: "Standard" (lit) and a few unlit ones; more may be registered.</summary>
public sealed class ShaderRegistry : EngineService
{
    private readonly Dictionary<string, Shader> shaders = new(StringComparer.Ordinal);

    public ShaderRegistry()
    {
        Standard = Register(new Shader(Shader.StandardName));
        Register(new Shader("Unlit/Color", unlit: true));
        Register(new Shader("Unlit/Texture", unlit: true));
        Register(new Shader("Unlit/Transparent", unlit: true));
    }

    public Shader Standard { get; }

    public Shader Register(Shader shader)
    {
        shaders[shader.name] = shader;
        return shader;
    }

    public Shader? Find(string name) => shaders.GetValueOrDefault(name);
}
