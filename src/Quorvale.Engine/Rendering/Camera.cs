using System.Numerics;

namespace Quorvale.Engine;

public enum CameraClearFlags
{
    /// <summary>The sky of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colour of cameras drawn before (lower depth), clears only depth.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the scene. Cameras without a target texture draw to the window in <see cref="depth"/> order;
/// one with a <see cref="targetTexture"/> draws into it. View space: x right, y up, z forward (the object's
/// +Z). Viewport points run from (0, 0) bottom-left to (1, 1) top-right; screen points are pixels from the
/// top-left, y down, like <see cref="Input.mousePosition"/> and the 2D overlay; z of a projected point is the
/// distance along the camera's forward.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.1f;

    public float farClipPlane { get; set; } = 1000f;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask { get; set; } = -1;

    private float depthValue;

    /// <summary>Drawing order among the window's cameras: lower first.</summary>
    public float depth
    {
        get => depthValue;
        set
        {
            depthValue = value;
            if (isActiveAndEnabled)
            {
                RenderWorld.Current.SortCameras();
            }
        }
    }

    public RenderTexture? targetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            // A loop, not a query: asked many times a frame.
            var cameras = RenderWorld.Current.Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(MainCameraTag))
                {
                    return cameras[i];
                }
            }
            return null;
        }
    }

    public static Camera[] allCameras => RenderWorld.Current.Cameras.ToArray();

    public int pixelWidth => targetTexture?.width ?? Screen.width;

    public int pixelHeight => targetTexture?.height ?? Screen.height;

    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    public bool Draws(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>World to view space (position and rotation only; scale is ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    private float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        if (MathF.Abs(v.Z) < 1e-6f)
        {
            return new Vector3(0.5f, 0.5f, 0f);
        }
        var tan = TanHalfFov;
        var x = v.X / (v.Z * tan * aspect);
        var y = v.Y / (v.Z * tan);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(pixelWidth > 0 ? screen.X / pixelWidth : 0.5f, pixelHeight > 0 ? 1f - screen.Y / pixelHeight : 0.5f, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, (1f - viewport.Y) * pixelHeight, viewport.Z);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>The world point at viewport (x, y) and distance z along the forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f) * viewport.Z;
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the camera through viewport point (x, y), starting on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var tan = TanHalfFov;
        var local = new Vector3((viewport.X * 2f - 1f) * tan * aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, transform.rotation));
        var origin = transform.position + Vector3.Transform(local * nearClipPlane, transform.rotation);
        return new Ray(origin, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a sphere can be seen, within <paramref name="maxDistance"/> (the far plane when 0 or less).</summary>
    public bool CanSee(Vector3 centre, float radius, float maxDistance = 0f)
    {
        var far = maxDistance > 0 ? Math.Min(maxDistance, farClipPlane) : farClipPlane;
        var t = transform;
        return CanSee(t.position, t.rotation, fieldOfView, aspect, nearClipPlane, far, centre, radius);
    }

    /// <summary>Whether a sphere lies in the view from a pose with a vertical field of view (degrees) and an aspect.</summary>
    public static bool CanSee(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float far, Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre - eye, Quaternion.Inverse(rotation));
        if (v.Z + radius < near || v.Z - radius > far)
        {
            return false;
        }
        var tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        var tanX = tanY * aspect;
        // Side planes through the eye: a point is inside when x <= z·tan, i.e. (x - z·tan) / √(1 + tan²) <= radius.
        var nx = MathF.Sqrt(1 + tanX * tanX);
        var ny = MathF.Sqrt(1 + tanY * tanY);
        return (MathF.Abs(v.X) - v.Z * tanX) / nx <= radius && (MathF.Abs(v.Y) - v.Z * tanY) / ny <= radius;
    }

    /// <summary>
    /// Asks the render layer for six square views of <paramref name="faceSize"/> pixels from the camera's position
    /// along the world axes, with its culling mask and look; the callback runs on the main thread (null on failure).
    /// The size is capped at the GPU's largest texture.
    /// </summary>
    public void RequestCubeCapture(int faceSize, Action<CubeFaces?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var world = RenderWorld.Current;
        world.AddCubeCapture(new CubeCaptureRequest(this, Math.Clamp(faceSize, 1, world.MaxTextureSize), done));
    }

    protected override void OnEnable() => RenderWorld.Current.Add(this);

    protected override void OnDisable() => RenderWorld.Current.Remove(this);
}
