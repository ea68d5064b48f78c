using System.Numerics;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>The token frame of one chain and world size.</summary>
public sealed class WorldPreviewTemplates
{
    public Sprite? PreviewTemplate;
    public BlockchainType BlockchainType;
    public BaseWorldType BaseWorldType;

    public bool CheckBlockchain(BlockchainType blockchainType, BaseWorldType baseWorldType) =>
        BlockchainType == blockchainType && BaseWorldType == baseWorldType;
}

/// <summary>
/// A world's token picture (the template object: the frame of its chain and size around the flat preview, seen by its
/// own camera) and its 360° picture: six 90° views from the world's preview place unrolled into one equirectangular image.
/// </summary>
public sealed class WorldPreviewControl : Behaviour
{
    public const int CubeFaceSize = 512;
    public const int EquirectWidth = 2048;
    public const int EquirectHeight = 1024;

    public PreviewContainer? Prveiw;
    public GameObject? WorldRef;
    public Image? WorldTeplatePreview;
    public Camera? World360Camera;

    /// <summary>The six views the 360 camera took last, along the world axes.</summary>
    public CubeFaces? WorldCubemap;

    /// <summary>Size of the unrolled picture.</summary>
    public Vector2 WorldEquirect = new(EquirectWidth, EquirectHeight);

    public List<WorldPreviewTemplates> WorldPreviews = [];

    public void SetTextureToPreview(Texture? texture) => Prveiw?.SetTextureToPreview(texture);

    public PendingPicture<Texture2D> GetPreview() => Prveiw is null ? PendingPicture<Texture2D>.Done(null) : Prveiw.GetPreview();

    public void Enable(bool enable)
    {
        if (WorldRef is not null && WorldRef)
        {
            WorldRef.SetActive(enable);
        }
    }

    /// <summary>Shows the frame of that chain and size; without one the image keeps its frame.</summary>
    public void PrepareTemplate(BlockchainType blockchainType, BaseWorldType baseWorldType)
    {
        var template = WorldPreviews.FirstOrDefault(t => t.CheckBlockchain(blockchainType, baseWorldType));
        if (template is not null && WorldTeplatePreview is not null && WorldTeplatePreview)
        {
            WorldTeplatePreview.sprite = template.PreviewTemplate;
        }
    }

    /// <summary>PNG bytes of the 360° picture at a place, looking the given way; null (logged) when the capture failed.</summary>
    public PendingPicture<byte[]> GetWorld360Preview(Vector3 position, Vector3 rotation)
    {
        var result = new PendingPicture<byte[]>();
        if (World360Camera is null || !World360Camera)
        {
            Log.Error("360 preview camera is not set up");
            result.Complete(null);
            return result;
        }
        var rig = World360Camera.gameObject;
        rig.transform.position = position;
        rig.transform.rotation = MathX.Euler(rotation);
        rig.SetActive(true);
        var width = (int)WorldEquirect.X;
        var height = (int)WorldEquirect.Y;
        World360Camera.RequestCubeCapture(CubeFaceSize, cube =>
        {
            rig.SetActive(false);
            WorldCubemap = cube;
            if (cube is null)
            {
                Log.Error("360 preview could not be captured");
                result.Complete(null);
                return;
            }
            var post = MainThreadQueue.Capture();
            _ = Task.Run(() =>
            {
                var png = PngWriter.EncodeRgb(width, height, PreviewCameraController.DropAlpha(Equirectangular.FromCube(cube, width, height)));
                post.Enqueue(() => result.Complete(png));
            });
        });
        return result;
    }
}
