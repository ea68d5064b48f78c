using Newtonsoft.Json.Linq;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Assets;
using Quorvale.BundleSystem.BFile;
using Quorvale.Engine;
using Quorvale.SDK.BundleObject;

namespace Quorvale.SDK.Controllers;

/// <summary>
/// The plain archive of a built bundle, read for the creator's tools: the object it holds (the template of an avatar
/// or item, the objects of a world's scene) and its configuration component. Reading runs anywhere; instantiating
/// on the main thread.
/// </summary>
public sealed class BuiltBundleContent
{
    private BuiltBundleContent(Template? template, SceneAssetDefinition? scene, AssetBundle main)
    {
        Template = template;
        Scene = scene;
        Main = main;
    }

    public Template? Template { get; }

    public SceneAssetDefinition? Scene { get; }

    private AssetBundle Main { get; }

    /// <summary>Reads a bundle archive (the zip of "bundle.unity3d" and, for a world, "scene.unity3d"); bad content raises <see cref="InvalidDataException"/>.</summary>
    public static BuiltBundleContent Read(byte[] archive)
    {
        var entries = BoundedZip.ReadAll(archive, BundleSystemSettings.ReadOptions);
        var main = entries.FirstOrDefault(e => e.Name == BundleFiles.MainBundleEntry);
        if (main.Bytes is null)
        {
            main = entries.FirstOrDefault(e => e.Name == BundleFiles.AvatarBundleEntry);
        }
        if (main.Bytes is null)
        {
            throw new InvalidDataException("The bundle archive has no main entry.");
        }
        var mainBundle = AssetBundle.LoadFromMemory(main.Bytes, BundleSystemSettings.ReadOptions);
        var sceneEntry = entries.FirstOrDefault(e => e.Name == BundleFiles.SceneBundleEntry);
        if (sceneEntry.Bytes is not null)
        {
            var sceneBundle = AssetBundle.LoadFromMemory(sceneEntry.Bytes, BundleSystemSettings.ReadOptions);
            var path = sceneBundle.GetAllScenePaths().FirstOrDefault() ?? throw new InvalidDataException("The world has no scene.");
            var scene = sceneBundle.LoadAsset<SceneAssetDefinition>(path) ?? throw new InvalidDataException("The world's scene is unreadable.");
            return new BuiltBundleContent(null, scene, mainBundle);
        }
        var prefabName = mainBundle.GetAllAssetNames().FirstOrDefault(n => n.Contains(".prefab", StringComparison.Ordinal))
            ?? throw new InvalidDataException("The bundle has no prefab.");
        var prefab = mainBundle.LoadAsset<PrefabDefinition>(prefabName) ?? throw new InvalidDataException("The bundle's prefab is unreadable.");
        return new BuiltBundleContent(BundleTemplateFactory.Create(prefab, mainBundle, Path.GetFileNameWithoutExtension(prefabName)), null, mainBundle);
    }

    /// <summary>Builds the content under <paramref name="parent"/>; a world's configuration sits on the returned root.</summary>
    public GameObject Instantiate(Transform? parent)
    {
        if (Template is not null)
        {
            return EngineObject.Instantiate(Template, parent);
        }
        var root = new GameObject(string.IsNullOrEmpty(Scene!.Name) ? "World" : Scene.Name);
        root.transform.SetParent(parent, false);
        foreach (var node in Scene.Objects)
        {
            var template = BundleTemplateFactory.Create(node, Main, string.IsNullOrEmpty(node.Name) ? "Object" : node.Name);
            var go = EngineObject.Instantiate(template, root.transform);
            go.transform.localPosition = Pose.Vector(node.Position, System.Numerics.Vector3.Zero);
            go.transform.localRotation = Pose.Rotation(node.Rotation);
        }
        if (Scene.WorldConfig is { } config)
        {
            var data = (JObject)config.DeepClone();
            data["Type"] = ConfigComponentNames.WorldConfig;
            BundleTemplateFactory.AddComponent(root, data);
        }
        return root;
    }

    /// <summary>The configuration component of an instantiated content root, when it has one.</summary>
    public static BundleObjectConfig? ConfigOf(GameObject root) => root.GetComponentInChildren<BundleObjectConfig>();
}
