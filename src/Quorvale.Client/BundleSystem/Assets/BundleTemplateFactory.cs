/*
 * Turns a parsed tree of node definitions into a template whose callback builds matching game
 * objects. Create loads the named models first and records them with the definition in a side
 * table, which GetInfo and Materials read later. For each instance, Build walks the definition,
 * places models through BuildModel, recurses into children and then attaches components through
 * AddComponent. Component data is filled by a restricted JSON serializer, after which stored node
 * paths are resolved to transforms. Unknown component types, missing models and malformed
 * component data are logged, and the rest of the tree is still built.
 */
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.BundleObject;
using Quorvale.SDK.BundleObject.BuildingInteraction;

namespace Quorvale.BundleSystem.Assets;

/// <summary>What a bundle template was made from: its definition and the models it uses.</summary>
public sealed class BundleTemplateInfo
{
    public required TemplateNodeDefinition Definition { get; init; }

    /// <summary>
    /// Keyed by the model name used in the definition. Names that could not be loaded are absent,
    /// so look them up with TryGetValue.
    /// </summary>
    public required IReadOnlyDictionary<string, ModelData> Models { get; init; }
}

/// <summary>
/// Turns parsed template definitions into engine templates. Only the known configuration component types are
/// created, with only their own data members filled; any other "Type" is logged and skipped.
/// </summary>
public static class BundleTemplateFactory
{
    /// <summary>
    /// Names are matched by ordinal comparison, so a "Type" that differs only in case counts as
    /// unknown. A type added here that holds transform members also needs a case in
    /// ResolveTransforms.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Type> KnownComponents = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [ConfigComponentNames.AvatarConfig] = typeof(AvatarConfig),
        [ConfigComponentNames.WorldConfig] = typeof(WorldConfig),
        [ConfigComponentNames.BuildingItemConfig] = typeof(BuildingItemConfig),
        [ConfigComponentNames.DoorInteractionConfig] = typeof(DoorInteractionConfig),
        [ConfigComponentNames.SittingInteractionConfig] = typeof(SittingInteractionConfig),
    };

    /// <summary>
    /// Holds templates weakly: an entry does not keep its template alive and goes away once the
    /// template is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<Template, BundleTemplateInfo> Infos = new();

    /// <summary>
    /// Type names inside the data are ignored, so the JSON cannot choose which class is created.
    /// Nesting beyond 32 levels raises a JsonException, which AddComponent logs.
    /// </summary>
    private static readonly JsonSerializer ComponentSerializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        TypeNameHandling = TypeNameHandling.None,
        ContractResolver = new ConfigContractResolver(),
        Converters = { new Vector3Converter() },
        MaxDepth = 32,
    });

    /// <summary>Builds a template from a definition; loads the models it names from the bundle (worker-safe).</summary>
    public static Template Create(TemplateNodeDefinition definition, AssetBundle bundle, string fallbackName)
    {
        var models = new Dictionary<string, ModelData>(StringComparer.Ordinal);
        CollectModels(definition, bundle, models);
        // Unknown types are reported here, once per template; AddComponent skips them silently, so
        // the warning is not repeated for each instance.
        foreach (var component in AllComponents(definition))
        {
            var type = component.Value<string>("Type") ?? string.Empty;
            if (!KnownComponents.ContainsKey(type) && !EffectComponents.Types.ContainsKey(type))
            {
                Log.Warning("Unknown bundle component type [" + type + "] skipped");
            }
        }
        var name = string.IsNullOrEmpty(definition.Name) ? fallbackName : definition.Name;
        // The callback captures the definition and the loaded models, so building needs no further
        // access to the bundle. Objects built from it share the same ModelData.
        var template = new Template(name, root => Build(root, definition, models, true));
        Infos.AddOrUpdate(template, new BundleTemplateInfo { Definition = definition, Models = models });
        return template;
    }

    public static BundleTemplateInfo? GetInfo(Template? template) =>
        template is not null && Infos.TryGetValue(template, out var info) ? info : null;

    /// <summary>Every material the template's objects draw with, in hierarchy order then slot order.</summary>
    public static IEnumerable<MaterialData> Materials(Template? template)
    {
        var info = GetInfo(template);
        if (info is null)
        {
            yield break;
        }
        foreach (var node in Walk(info.Definition))
        {
            if (node.Model is null || !info.Models.TryGetValue(node.Model, out var model))
            {
                continue;
            }
            foreach (var modelNode in model.Nodes.Where(n => n.Mesh >= 0))
            {
                foreach (var p in model.Meshes[modelNode.Mesh].Primitives)
                {
                    if (p.Material >= 0 && p.Material < model.Materials.Count)
                    {
                        yield return model.Materials[p.Material];
                    }
                }
            }
        }
    }

    private static void CollectModels(TemplateNodeDefinition node, AssetBundle bundle, Dictionary<string, ModelData> models)
    {
        foreach (var n in Walk(node))
        {
            // A model used by several nodes is loaded once. A name that failed to load is not
            // recorded, so each further node naming it tries again and logs again.
            if (string.IsNullOrEmpty(n.Model) || models.ContainsKey(n.Model))
            {
                continue;
            }
            if (bundle.LoadAsset(n.Model) is ModelData model)
            {
                models[n.Model] = model;
                // Meshes and textures are made here, on the worker, so instantiating only uploads them.
                ModelGraphics.For(model);
            }
            else
            {
                Log.Warning("Bundle model [" + n.Model + "] not found");
            }
        }
    }

    /// <summary>
    /// Yields a node before its children, depth first: A with children B and D, where B holds C,
    /// gives A, B, C, D. The order of Materials rests on this.
    /// </summary>
    private static IEnumerable<TemplateNodeDefinition> Walk(TemplateNodeDefinition node)
    {
        yield return node;
        foreach (var child in node.Children ?? [])
        {
            foreach (var n in Walk(child))
            {
                yield return n;
            }
        }
    }

    private static IEnumerable<JObject> AllComponents(TemplateNodeDefinition node) =>
        Walk(node).SelectMany(n => n.Components ?? []);

    /// <summary>Builds the object tree under <paramref name="target"/>; the template root keeps the pose it was instantiated at.</summary>
    private static void Build(GameObject target, TemplateNodeDefinition node, IReadOnlyDictionary<string, ModelData> models, bool isRoot)
    {
        if (!isRoot)
        {
            target.transform.localPosition = Pose.Vector(node.Position, System.Numerics.Vector3.Zero);
            target.transform.localRotation = Pose.Rotation(node.Rotation);
        }
        // Unlike position and rotation, the scale is applied to the root as well.
        target.transform.localScale = Pose.Vector(node.Scale, System.Numerics.Vector3.One);

        if (!string.IsNullOrEmpty(node.Model) && models.TryGetValue(node.Model, out var model))
        {
            BuildModel(target, model);
        }
        // The model and the children are built before the components, because component data
        // refers to nodes by path and the lookup finds only objects that already exist.
        foreach (var child in node.Children ?? [])
        {
            var go = new GameObject(string.IsNullOrEmpty(child.Name) ? "Object" : child.Name);
            go.transform.SetParent(target.transform, false);
            Build(go, child, models, false);
        }
        foreach (var component in node.Components ?? [])
        {
            AddComponent(target, component);
        }
        // Bone paths start at the root, so the map is filled last, when the whole tree stands. A
        // path that is not found leaves that bone unset.
        if (isRoot && node is PrefabDefinition prefab && prefab.HumanBones.Count > 0)
        {
            var map = target.AddComponent<HumanoidBoneMap>();
            foreach (var (bone, path) in prefab.HumanBones)
            {
                var t = target.transform.Find(path);
                if (t is not null)
                {
                    map.Set(bone, t);
                }
                else
                {
                    Log.Warning("Humanoid bone [" + bone + "] path not found");
                }
            }
        }
    }

    /// <summary>
    /// Builds a model's node tree under <paramref name="parent"/>, with a <see cref="ModelRenderer"/> on every node
    /// that shows a mesh and the static primitives already shown. Main thread.
    /// </summary>
    public static void BuildModel(GameObject parent, ModelData model)
    {
        // Transforms by node index, filled completely before the second loop. Skins name joints by
        // the same index and may point at later nodes: if node 1 uses a skin with joint 4,
        // created[4] must already be set.
        var created = new Transform[model.Nodes.Count];
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            var go = new GameObject(node.Name);
            // Parents come first; a record that breaks this hangs the node at the model root.
            go.transform.SetParent(node.Parent >= 0 && node.Parent < i ? created[node.Parent] : parent.transform, false);
            go.transform.localPosition = node.LocalPosition;
            go.transform.localRotation = node.LocalRotation;
            go.transform.localScale = node.LocalScale;
            created[i] = go.transform;
        }
        for (var i = 0; i < model.Nodes.Count; i++)
        {
            var node = model.Nodes[i];
            if (node.Mesh < 0)
            {
                continue;
            }
            var renderer = created[i].gameObject.AddComponent<ModelRenderer>();
            renderer.Model = model;
            renderer.Mesh = node.Mesh;
            renderer.Skin = node.Skin;
            // Cloned so that changing the weights on one renderer does not alter the shared model
            // or other instances.
            renderer.MorphWeights = (float[])node.MorphWeights.Clone();
            if (node.Skin >= 0 && node.Skin < model.Skins.Count)
            {
                // A joint index out of range becomes a null entry rather than being dropped, so
                // the remaining bones keep their positions in the skin's joint list.
                renderer.Bones = model.Skins[node.Skin].Joints.Select(j => j >= 0 && j < created.Length ? created[j] : null!).ToArray();
            }
            // Called last, once the model, mesh, weights and bones are in place.
            renderer.Show();
        }
    }

    /// <summary>Adds one component of a bundle's data (a configuration or effect component by its "Type") to an object.</summary>
    public static void AddComponent(GameObject target, JObject data)
    {
        var typeName = data.Value<string>("Type") ?? string.Empty;
        // Effect types are looked up first and take their own path through EffectComponents; the
        // serializer and path resolution below serve only configuration types.
        if (EffectComponents.Types.TryGetValue(typeName, out var effect))
        {
            try
            {
                EffectComponents.Apply(target.AddComponent(effect), data);
            }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or ArgumentException or Newtonsoft.Json.JsonException)
            {
                Log.Warning("Bundle component [" + typeName + "] has bad data: " + ex.Message);
            }
            return;
        }
        if (!KnownComponents.TryGetValue(typeName, out var type))
        {
            return;
        }
        // The component is attached before its data is read, so malformed data leaves it on the
        // object with whatever was filled up to that point. Exception types outside the filter
        // reach the caller.
        var component = target.AddComponent(type);
        try
        {
            using (var reader = data.CreateReader())
            {
                ComponentSerializer.Populate(reader, component);
            }
            ResolveTransforms(target, component, data);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException)
        {
            Log.Warning("Bundle component [" + typeName + "] has bad data: " + ex.Message);
        }
    }

    /// <summary>Transform members are stored as node paths relative to the object that carries the component.</summary>
    private static void ResolveTransforms(GameObject target, object component, JObject data)
    {
        switch (component)
        {
            case AvatarConfig avatar when data["LipSync"] is JObject lip:
                avatar.LipSync.JawBone = Find(target, lip.Value<string>("JawBone"));
                break;
            case DoorInteractionConfig door:
                door.DoorTransform = Find(target, data.Value<string>("DoorTransform"));
                door.DoorMeshTransform = Find(target, data.Value<string>("DoorMeshTransform"));
                door.DoorHandleTransform = Find(target, data.Value<string>("DoorHandleTransform"));
                break;
            case SittingInteractionConfig seat:
                seat.SittingTransform = Find(target, data.Value<string>("SittingTransform"));
                break;
            case BuildingItemConfig item:
                item.LODObject = Find(target, data.Value<string>("LODObject"));
                break;
        }
    }

    /// <summary>
    /// An empty path means no transform and "." means the carrying object itself; anything else is
    /// searched for from that object.
    /// </summary>
    private static Transform? Find(GameObject target, string? path) =>
        string.IsNullOrEmpty(path) ? null : path == "." ? target.transform : target.transform.Find(path);

    /// <summary>Fills only data members declared by the configuration types, never the engine's own members.</summary>
    private sealed class ConfigContractResolver : DefaultContractResolver
    {
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
        {
            var properties = base.CreateProperties(type, memberSerialization);
            // Types that are not components, such as nested data objects, keep all their
            // properties. For components, the declaring type's namespace decides, so members
            // inherited from an engine base class are dropped even though the component itself
            // belongs to the SDK.
            if (!typeof(Component).IsAssignableFrom(type))
            {
                return properties;
            }
            return properties.Where(p => p.DeclaringType?.Namespace?.StartsWith("Quorvale.SDK", StringComparison.Ordinal) == true).ToList();
        }
    }

    /// <summary>Vectors as [x, y, z] or {"X", "Y", "Z"}.</summary>
    private sealed class Vector3Converter : JsonConverter<System.Numerics.Vector3>
    {
        public override System.Numerics.Vector3 ReadJson(JsonReader reader, Type objectType, System.Numerics.Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
        {
            // Loading the token consumes the whole value, leaving the reader correctly placed for
            // the next member whichever form was used.
            var token = JToken.Load(reader);
            // An array must hold exactly three items, while an object may omit members: {"X": 1,
            // "Z": 2} gives (1, 0, 2). Anything else, null included, throws, and AddComponent logs
            // it as bad data.
            return token switch
            {
                JArray { Count: 3 } a => new System.Numerics.Vector3(a[0].Value<float>(), a[1].Value<float>(), a[2].Value<float>()),
                JObject o => new System.Numerics.Vector3(o.Value<float?>("X") ?? 0, o.Value<float?>("Y") ?? 0, o.Value<float?>("Z") ?? 0),
                _ => throw new JsonSerializationException("A vector needs three numbers."),
            };
        }

        public override void WriteJson(JsonWriter writer, System.Numerics.Vector3 value, JsonSerializer serializer)
        {
            // Writes the array form, which ReadJson accepts back.
            writer.WriteStartArray();
            writer.WriteValue(value.X);
            writer.WriteValue(value.Y);
            writer.WriteValue(value.Z);
            writer.WriteEndArray();
        }
    }
}
