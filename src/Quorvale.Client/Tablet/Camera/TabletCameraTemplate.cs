using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Tablet;

/// <summary>
/// The tablet camera's rig: a root that the stabiliser moves, the camera itself (with its look volume and the
/// stabiliser; its first child is the stream canvas), and a small camera body shown while the camera is away from
/// the tablet.
/// </summary>
public static class TabletCameraTemplate
{
    public const string Name = "TabletCamera";

    /// <summary>The camera body's layer: the tablet camera never sees itself.</summary>
    public const int GearLayer = 23;

    public static void Register()
    {
        if (!Templates.Contains(Name))
        {
            Templates.Register(Name, Build);
        }
    }

    public static void Build(GameObject root)
    {
        root.name = "Tablet Camera Rig";
        var eye = new GameObject("Tablet Camera");
        eye.transform.SetParent(root.transform, false);
        var camera = eye.AddComponent<Camera>();
        camera.nearClipPlane = 0.05f;
        camera.cullingMask = ~(1 << GearLayer);
        eye.AddComponent<Volume>();

        // First child of the camera: the picture over the whole window while streaming.
        var stream = UiFactory.CreateCanvas("Stream Canvas", new Vector2(1920, 1080), RenderMode.ScreenSpaceOverlay, eye.transform);
        stream.sortingOrder = 50;
        var picture = UiFactory.CreateStretched("Stream Picture", stream.transform).gameObject.AddComponent<RawImage>();
        picture.raycastTarget = false;
        stream.gameObject.SetActive(false);

        var body = Primitives.Create(PrimitiveType.Cube, new Color(0.12f, 0.13f, 0.15f), "Camera Preview", root.transform);
        body.transform.localScale = new Vector3(0.08f, 0.05f, 0.03f);
        var lens = Primitives.Create(PrimitiveType.Cylinder, new Color(0f, 0.914f, 0.788f), "Lens", body.transform);
        lens.transform.localRotation = MathX.Euler(90f, 0f, 0f);
        lens.transform.localScale = new Vector3(0.4f, 0.4f, 0.6f);
        lens.transform.localPosition = new Vector3(0f, 0f, -0.5f);
        foreach (var t in body.GetComponentsInChildren<Transform>(true))
        {
            t.gameObject.layer = GearLayer;
        }
        body.SetActive(false);

        // Added last: it turns the camera off as it wakes, once everything it looks after exists.
        var stabilisator = eye.AddComponent<CameraStabilisator>();
        stabilisator.cameraPreview = body;
        stabilisator.displayedImage = picture;
    }
}
