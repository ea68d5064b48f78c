namespace Quorvale.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>
/// A light. The render layer uses the brightest active directional light, shining along the object's forward;
/// spot and point lights are kept with their range and angle (the render layer does not draw them yet).
/// </summary>
public sealed class Light : Behaviour
{
    private float rangeValue = 10f;
    private float spotAngleValue = 30f;

    public LightType type { get; set; } = LightType.Directional;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Metres a spot or point light reaches.</summary>
    public float range
    {
        get => rangeValue;
        set => rangeValue = float.IsFinite(value) ? MathF.Max(0f, value) : rangeValue;
    }

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle
    {
        get => spotAngleValue;
        set => spotAngleValue = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : spotAngleValue;
    }

    protected override void OnEnable() => RenderWorld.Current.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Remove(this);
}
