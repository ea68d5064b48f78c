using Quorvale.Engine;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// The local player's camera: it draws the window and its listener hears while the local player lives (the scene's
/// own cameras, and their listeners, rest meanwhile) and switches its culling layers for 360° media.
/// </summary>
public class CameraControl : ComponentBase
{
    public Camera? CurrentPlayerCamera;
    public Transform? CurrentXRCameraRig;
    public int LayerMode360;

    private int _defaultRendererLayers = -1;
    private readonly List<GameObject> _restedCameras = [];

    public override void Initialize(List<object>? args)
    {
        if (!IsMy)
        {
            Disable();
        }
    }

    protected override void Start()
    {
        if (CurrentPlayerCamera is not null && CurrentPlayerCamera)
        {
            _defaultRendererLayers = CurrentPlayerCamera.cullingMask;
        }
    }

    public void Switch360Mode(bool enable)
    {
        if (CurrentPlayerCamera is null || !CurrentPlayerCamera)
        {
            return;
        }
        CurrentPlayerCamera.cullingMask = enable ? LayerMode360 : _defaultRendererLayers;
    }

    protected override void OnEnable()
    {
        if (!IsMy || CurrentPlayerCamera is null || !CurrentPlayerCamera)
        {
            return;
        }
        foreach (var camera in Camera.allCameras)
        {
            // The scene's camera rests with its own controls (a free-fly camera would fly on the same keys).
            if (camera != CurrentPlayerCamera && camera.targetTexture is null && camera.CompareTag(Camera.MainCameraTag)
                && !camera.transform.IsChildOf(transform.root))
            {
                camera.gameObject.SetActive(false);
                _restedCameras.Add(camera.gameObject);
            }
        }
        // Only now: the scene's listener has gone with its camera.
        if (CurrentPlayerCamera.GetComponent<AudioListener>() is { } listener)
        {
            listener.enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (CurrentPlayerCamera is not null && CurrentPlayerCamera && CurrentPlayerCamera.GetComponent<AudioListener>() is { } listener)
        {
            listener.enabled = false;
        }
        foreach (var camera in _restedCameras)
        {
            if (camera)
            {
                camera.SetActive(true);
            }
        }
        _restedCameras.Clear();
    }
}
