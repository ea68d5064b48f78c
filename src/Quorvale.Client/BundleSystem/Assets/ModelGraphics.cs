using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.BundleSystem.Assets;

/// <summary>
/// The engine meshes, materials and textures of one imported model. Made from the model's arrays on any thread
/// (CPU only); the render layer uploads each mesh and texture on the main thread the first time it is drawn.
/// Instances of the same model share one <see cref="ModelGraphics"/>: when the last instance is destroyed, or the
/// model is released, the GPU copies are freed (drawn again, they upload again).
/// </summary>
public sealed class ModelGraphics
{
    private static readonly ConditionalWeakTable<ModelData, ModelGraphics> Cache = new();

    private readonly Mesh?[][] meshes;
    private readonly Material[] materials;
    private readonly Texture2D?[] textures;
    private int users;

    private ModelGraphics(ModelData model, Mesh?[][] meshes, Material[] materials, Texture2D?[] textures)
    {
        Model = model;
        this.meshes = meshes;
        this.materials = materials;
        this.textures = textures;
        DefaultMaterial = new Material(Color.white) { name = BundleSystem.Components.BundleUnpacker.DefaultMaterialName };
    }

    public ModelData Model { get; }

    /// <summary>Per model mesh, per primitive: the engine mesh, or null when the primitive is malformed or only drawn skinned.</summary>
    public IReadOnlyList<IReadOnlyList<Mesh?>> Meshes => meshes;

    /// <summary>One engine material per model material, in the model's order.</summary>
    public IReadOnlyList<Material> Materials => materials;

    /// <summary>One texture per model texture, or null when its pixels were unusable.</summary>
    public IReadOnlyList<Texture2D?> Textures => textures;

    /// <summary>White, for primitives without a material.</summary>
    public Material DefaultMaterial { get; }

    /// <summary>Live instances drawing this model.</summary>
    public int Users => Volatile.Read(ref users);

    /// <summary>The material of a primitive's material index; the default material for -1 or an index out of range.</summary>
    public Material MaterialFor(int index) => index >= 0 && index < materials.Length ? materials[index] : DefaultMaterial;

    public Mesh? MeshFor(int mesh, int primitive) =>
        mesh >= 0 && mesh < meshes.Length && primitive >= 0 && primitive < meshes[mesh].Length ? meshes[mesh][primitive] : null;

    /// <summary>The shared graphics of a model, built on first request. Safe on any thread, so workers can prepare it early.</summary>
    public static ModelGraphics For(ModelData model) => Cache.GetValue(model, Build);

    /// <summary>Drops a model's graphics and frees their GPU copies (main thread, inside the loop).</summary>
    public static void Release(ModelData model)
    {
        if (Cache.TryGetValue(model, out var graphics))
        {
            Cache.Remove(model);
            graphics.FreeGpu();
        }
    }

    internal void AddUser() => Interlocked.Increment(ref users);

    internal void RemoveUser()
    {
        if (Interlocked.Decrement(ref users) == 0)
        {
            FreeGpu();
        }
    }

    private void FreeGpu()
    {
        var world = RenderWorld.Current;
        foreach (var mesh in meshes.SelectMany(m => m))
        {
            if (mesh is not null)
            {
                world.Release(mesh);
            }
        }
        foreach (var texture in textures)
        {
            if (texture is not null)
            {
                world.Release(texture);
            }
        }
    }

    /// <summary>
    /// Builds engine objects from a model record without caching. Malformed primitives and textures are logged and
    /// left out; a material whose texture is missing shows its base colour.
    /// </summary>
    public static ModelGraphics Build(ModelData model)
    {
        var textures = new Texture2D?[model.Textures.Count];
        for (var i = 0; i < textures.Length; i++)
        {
            textures[i] = BuildTexture(model, model.Textures[i]);
        }
        var materials = new Material[model.Materials.Count];
        for (var i = 0; i < materials.Length; i++)
        {
            materials[i] = BuildMaterial(model, model.Materials[i], textures);
        }
        var meshes = new Mesh?[model.Meshes.Count][];
        for (var m = 0; m < meshes.Length; m++)
        {
            var data = model.Meshes[m];
            var skinnedOnly = DrawnOnlySkinned(model, m);
            meshes[m] = new Mesh?[data.Primitives.Count];
            for (var p = 0; p < data.Primitives.Count; p++)
            {
                var primitive = data.Primitives[p];
                if (primitive.IsSkinned && skinnedOnly)
                {
                    continue;
                }
                var name = model.Name + "/" + data.Name + "/" + p;
                var doubleSided = primitive.Material >= 0 && primitive.Material < model.Materials.Count && model.Materials[primitive.Material].DoubleSided;
                meshes[m][p] = BuildMesh(primitive, name, doubleSided, out var problem);
                if (problem is not null)
                {
                    Log.Error("Model primitive skipped [" + name + "] [" + problem + "]");
                }
            }
        }
        return new ModelGraphics(model, meshes, materials, textures);
    }

    // Every node that shows this mesh skins it, so a static copy of its skinned primitives would never be drawn.
    private static bool DrawnOnlySkinned(ModelData model, int mesh)
    {
        var users = model.Nodes.Where(n => n.Mesh == mesh).ToList();
        return users.Count > 0 && users.All(n => n.Skin >= 0 && n.Skin < model.Skins.Count);
    }

    private static Texture2D? BuildTexture(ModelData model, TextureData data)
    {
        if (data.Width <= 0 || data.Height <= 0 || data.Rgba is null || data.Rgba.Length != (long)data.Width * data.Height * 4)
        {
            Log.Error("Model texture skipped [" + model.Name + "/" + data.Name + "] [" + (data.Rgba?.Length ?? 0) + " bytes for " + data.Width + "x" + data.Height + "]");
            return null;
        }
        var texture = Texture2D.FromRgba(data.Width, data.Height, data.Rgba);
        texture.name = data.Name;
        return texture;
    }

    private static Material BuildMaterial(ModelData model, MaterialData data, Texture2D?[] textures)
    {
        Texture2D? texture = null;
        if (data.BaseColorTexture >= 0 && data.BaseColorTexture < textures.Length)
        {
            texture = textures[data.BaseColorTexture];
        }
        else if (data.BaseColorTexture >= 0)
        {
            Log.Warning("Model material [" + model.Name + "/" + data.Name + "] names texture " + data.BaseColorTexture + " of " + textures.Length + "; base colour only");
        }
        var c = data.BaseColor;
        var color = float.IsFinite(c.X + c.Y + c.Z + c.W)
            ? new Color(ToGamma(c.X), ToGamma(c.Y), ToGamma(c.Z), Math.Clamp(c.W, 0f, 1f))
            : Color.white;
        return new Material(color, texture) { name = data.Name, transparent = data.AlphaBlend, shader = ImportedShader };
    }

    /// <summary>
    /// The shader imported materials come with: the bundle's own, named as the client's lit one, so the avatar set-up
    /// can swap it for the client's shader of that name.
    /// </summary>
    public static readonly Shader ImportedShader = new(Shader.StandardName);

    // glTF factors are linear; the renderer works in display (sRGB) values, as the texture pixels are.
    private static float ToGamma(float linear)
    {
        var x = Math.Clamp(linear, 0f, 1f);
        return x switch
        {
            <= 0.0031308f => x * 12.92f,
            >= 1f => 1f,
            _ => 1.055f * MathF.Pow(x, 1f / 2.4f) - 0.055f,
        };
    }

    /// <summary>One primitive as an engine mesh, or null with the problem when its arrays do not fit together.</summary>
    public static Mesh? BuildMesh(MeshPrimitiveData data, string name, bool doubleSided, out string? problem)
    {
        problem = Check(data);
        if (problem is not null)
        {
            return null;
        }
        var n = data.VertexCount;
        var positions = new Vector3[n];
        var normals = data.Normals.Length == n * 3 ? new Vector3[n] : null;
        var uvs = new Vector2[data.TexCoords.Length == n * 2 ? n : 0];
        for (var i = 0; i < n; i++)
        {
            positions[i] = new Vector3(data.Positions[i * 3], data.Positions[i * 3 + 1], data.Positions[i * 3 + 2]);
            if (normals is not null)
            {
                normals[i] = MathX.SafeNormalize(new Vector3(data.Normals[i * 3], data.Normals[i * 3 + 1], data.Normals[i * 3 + 2]), MathX.Up);
            }
        }
        // glTF's v runs down from the top row; the engine's up from the bottom.
        for (var i = 0; i < uvs.Length; i++)
        {
            uvs[i] = new Vector2(data.TexCoords[i * 2], 1f - data.TexCoords[i * 2 + 1]);
        }
        var mesh = new Mesh(name) { vertices = positions, uv = uvs, triangles = (int[])data.Indices.Clone() };
        if (normals is null)
        {
            mesh.RecalculateNormals();
        }
        else
        {
            mesh.normals = normals;
        }
        if (doubleSided)
        {
            AddBackFaces(mesh);
        }
        return mesh;
    }

    private static string? Check(MeshPrimitiveData data)
    {
        var n = data.VertexCount;
        if (n <= 0)
        {
            return "no vertices";
        }
        if (data.Positions is null || data.Positions.Length != n * 3)
        {
            return (data.Positions?.Length ?? 0) + " position values for " + n + " vertices";
        }
        if (data.Normals is not null && data.Normals.Length != 0 && data.Normals.Length != n * 3)
        {
            return data.Normals.Length + " normal values for " + n + " vertices";
        }
        if (data.TexCoords is not null && data.TexCoords.Length != 0 && data.TexCoords.Length != n * 2)
        {
            return data.TexCoords.Length + " uv values for " + n + " vertices";
        }
        if (data.Indices is null || data.Indices.Length == 0 || data.Indices.Length % 3 != 0)
        {
            return (data.Indices?.Length ?? 0) + " indices, not whole triangles";
        }
        foreach (var i in data.Indices)
        {
            if ((uint)i >= (uint)n)
            {
                return "index " + i + " outside " + n + " vertices";
            }
        }
        if (!data.Positions.All(float.IsFinite) || (data.Normals is not null && !data.Normals.All(float.IsFinite))
            || (data.TexCoords is not null && !data.TexCoords.All(float.IsFinite)))
        {
            return "non-finite values";
        }
        return null;
    }

    // The renderer culls back faces, so a double-sided surface gets a reversed copy facing the other way.
    private static void AddBackFaces(Mesh mesh)
    {
        var n = mesh.vertexCount;
        var positions = mesh.vertices.Concat(mesh.vertices).ToArray();
        var normals = mesh.normals.Concat(mesh.normals.Select(v => -v)).ToArray();
        var uvs = mesh.uv.Length == 0 ? mesh.uv : mesh.uv.Concat(mesh.uv).ToArray();
        var front = mesh.triangles;
        var triangles = new int[front.Length * 2];
        front.CopyTo(triangles, 0);
        for (var t = 0; t < front.Length; t += 3)
        {
            triangles[front.Length + t] = front[t] + n;
            triangles[front.Length + t + 1] = front[t + 2] + n;
            triangles[front.Length + t + 2] = front[t + 1] + n;
        }
        mesh.vertices = positions;
        mesh.normals = normals;
        mesh.uv = uvs;
        mesh.triangles = triangles;
    }
}
