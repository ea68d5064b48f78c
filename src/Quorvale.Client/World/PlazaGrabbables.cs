using System.Numerics;
using Quorvale.Engine;

namespace Quorvale.World;

/// <summary>
/// A counter a few steps ahead and to the left of the spawn with things to pick up: each a small rigid body that a
/// hand takes where it touches it and lets fall where it lets go.
/// </summary>
public static class PlazaGrabbables
{
    /// <summary>The counter's foot on the plaza's tiles.</summary>
    public static readonly Vector3 CounterPosition = new(159.5f, 9.25f, 77.5f);

    public const float CounterHeight = 1.05f;

    public static readonly Color CounterColor = new(0.55f, 0.42f, 0.3f);

    /// <summary>Name, shape, size and colour of each object, left to right along the counter.</summary>
    public static readonly (string Name, PrimitiveType Shape, Vector3 Size, Color Color)[] Items =
    [
        ("Red Block", PrimitiveType.Cube, new Vector3(0.12f, 0.12f, 0.12f), new Color(0.85f, 0.2f, 0.2f)),
        ("Blue Ball", PrimitiveType.Sphere, new Vector3(0.14f, 0.14f, 0.14f), new Color(0.2f, 0.4f, 0.9f)),
        ("Green Bar", PrimitiveType.Cube, new Vector3(0.34f, 0.06f, 0.06f), new Color(0.25f, 0.75f, 0.3f)),
    ];

    public static GameObject AddTo()
    {
        var root = new GameObject("Plaza Grabbables");
        root.transform.position = CounterPosition;
        var counter = Primitives.Create(PrimitiveType.Cube, CounterColor, "Counter", root.transform);
        counter.transform.localPosition = new Vector3(0f, CounterHeight / 2f, 0f);
        counter.transform.localScale = new Vector3(1.2f, CounterHeight, 0.5f);
        counter.AddComponent<BoxCollider>();
        for (var i = 0; i < Items.Length; i++)
        {
            var (name, shape, size, color) = Items[i];
            var item = Primitives.Create(shape, color, name, root.transform);
            item.transform.localPosition = new Vector3(-0.4f + 0.4f * i, CounterHeight + size.Y / 2f + 0.005f, 0f);
            item.transform.localScale = size;
            item.tag = PalmControls.GrabbableTag;
            item.layer = AndroidPlayer.PlayerPrefabs.GrabbableLayer;
            if (shape == PrimitiveType.Sphere)
            {
                item.AddComponent<SphereCollider>();
            }
            else
            {
                item.AddComponent<BoxCollider>();
            }
            // The body first: the grabbable looks it up as it is made.
            var body = item.AddComponent<RigidBody>();
            body.mass = 0.4f;
            item.AddComponent<XROffsetGrabbable>();
        }
        return root;
    }
}
