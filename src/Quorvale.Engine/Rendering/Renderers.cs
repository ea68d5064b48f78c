using System.Numerics;
using Quorvale.Engine.UI;

namespace Quorvale.Engine;

/// <summary>Something the render layer draws while it is active and enabled.</summary>
public abstract class Renderer : Behaviour
{
    private Material? materialValue;

    /// <summary>The material; several renderers may share one.</summary>
    public Material? sharedMaterial
    {
        get => materialValue;
        set => materialValue = value;
    }

    /// <summary>This renderer's own material: copied from a shared one on first read, so edits touch only this renderer.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                materialValue = materialValue is null ? new Material() : new Material(materialValue);
                ownsMaterial = true;
            }
            return materialValue!;
        }
        set
        {
            materialValue = value;
            ownsMaterial = true;
        }
    }

    private bool ownsMaterial;

    /// <summary>Only <see cref="ShadowCastingMode.ShadowsOnly"/> matters here: such a renderer is not drawn (no shadow pass yet).</summary>
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    /// <summary>Box around what is drawn, in world space.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable() => RenderWorld.Current.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Remove(this);
}

public enum ShadowCastingMode
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }

    public Mesh? mesh
    {
        get => sharedMesh;
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public Mesh? Mesh => (filter is not null && !filter.IsDestroyed ? filter : filter = GetComponent<MeshFilter>())?.sharedMesh;

    public override Bounds bounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null ? new Bounds(transform.position, Vector3.Zero) : mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text standing in the world, read from the front (a camera looking along the object's +Z sees it upright).
/// One line is <see cref="characterSize"/> metres high; <see cref="fontSize"/> is the raster size in pixels.
/// </summary>
public sealed class TextMesh : Renderer
{
    private string textValue = string.Empty;
    private Color colorValue = Color.white;
    private int fontSizeValue = 64;
    private TextAlignment alignmentValue = TextAlignment.Center;

    public int Version { get; private set; }

    public string text
    {
        get => textValue;
        set => Set(ref textValue, value ?? string.Empty);
    }

    public Color color
    {
        get => colorValue;
        set => Set(ref colorValue, value);
    }

    public int fontSize
    {
        get => fontSizeValue;
        set => Set(ref fontSizeValue, Math.Clamp(value, 8, 256));
    }

    public TextAlignment alignment
    {
        get => alignmentValue;
        set => Set(ref alignmentValue, value);
    }

    public float characterSize { get; set; } = 0.25f;

    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;

    public override Bounds bounds
    {
        get
        {
            // Asked by every camera pass for every text: counted in place rather than split into lines.
            var lines = 1;
            var longest = 0;
            var current = 0;
            foreach (var c in textValue)
            {
                if (c == '\n')
                {
                    lines++;
                    longest = Math.Max(longest, current);
                    current = 0;
                }
                else
                {
                    current++;
                }
            }
            longest = Math.Max(longest, current);
            var size = new Vector3(longest * characterSize * 0.6f, lines * characterSize, 0.01f);
            return new Bounds(Vector3.Zero, size).Transformed(transform.localToWorldMatrix);
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Version++;
        }
    }
}
