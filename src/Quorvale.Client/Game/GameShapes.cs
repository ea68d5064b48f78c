using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Game;

/// <summary>The plain shapes and texts the games' tracks, arenas and boards are built of.</summary>
public static class GameShapes
{
    /// <summary>A primitive placed and sized in its parent's space, without a collider.</summary>
    public static GameObject Block(Transform parent, string name, Color color, Vector3 localPosition, Vector3 localScale, PrimitiveType type = PrimitiveType.Cube)
    {
        var go = Primitives.Create(type, color, name, parent);
        go.transform.localPosition = localPosition;
        go.transform.localScale = localScale;
        return go;
    }

    /// <summary>A text in its parent's space; it reads from the side its local -Z faces.</summary>
    public static TextMesh Text(Transform parent, string name, string text, Vector3 localPosition, float size, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localRotation = rotation ?? Quaternion.Identity;
        var mesh = go.AddComponent<TextMesh>();
        mesh.text = text;
        mesh.characterSize = size;
        mesh.color = color;
        mesh.anchor = TextAnchor.MiddleCenter;
        return mesh;
    }
}
