using Quorvale.Engine;

namespace Quorvale.Common;

public static class SceneObjectHelper
{
    /// <summary>True for an object outside every loaded scene: a template's object rather than a scene object.</summary>
    public static bool IsTemplateObject(GameObject? gameObject)
    {
        if (gameObject is null)
        {
            return false;
        }
        var scene = gameObject.scene;
        return string.IsNullOrEmpty(scene.name) || !scene.isLoaded;
    }
}

/// <summary>Keeps its object across scene loads; a second one destroys its own object at once.</summary>
public sealed class DDOL : Behaviour
{
    private static DDOL? _instanceSlot;

    /// <summary>The live one; one destroyed or left from an earlier loop reads as none.</summary>
    public static DDOL? Instance
    {
        get => _instanceSlot is not null && _instanceSlot ? _instanceSlot : null;
        private set => _instanceSlot = value;
    }

    protected override void Awake()
    {
        if (Instance)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
