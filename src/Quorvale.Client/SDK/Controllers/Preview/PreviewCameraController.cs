/*
 * Turns what the preview cameras see, or a picture file the user loads, into the PNG bytes that
 * travel with an upload. MakePreview starts the routine GetPreviewFromCamera, which waits for
 * frames to be drawn, collects pictures from MainPreview and WorldPrveiw, encodes on a worker task
 * and then raises OnPreviewMaking. Listeners read PreviewData and Preview360Data at that moment,
 * so both are set before the event. LoadCustomPreview and CancelCustomPreview switch the mode flag
 * and share _customPreviewTexture with the routine.
 */
using System.Collections;
using System.Numerics;
using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>
/// Makes the pictures that go with an upload: the flat preview (the preview camera's view, or a custom picture of
/// 630 × 410) and, for a world, its token picture and its 360° picture.
/// </summary>
public sealed class PreviewCameraController : Behaviour
{
    public static readonly (string Name, string Extensions) EXTENTIONS = ("Image files", "png,jpg,jpeg");
    public const string EDITOR_HEADER = "Select preview";
    public const float MAX_IMAGE_SIZE = 2.0f;
    public const int PREVIEW_REQUIRED_WIDTH = 630;
    public const int PREVIEW_REQUIRED_HEIGHT = 410;
    public const long MaxImageBytes = (long)(MAX_IMAGE_SIZE * 1_048_576);

    /// <summary>Frames to wait for the render layer to deliver a picture before giving up.</summary>
    public const int PictureFrameLimit = 300;

    public PreviewContainer? MainPreview;
    public WorldPreviewControl? WorldPrveiw;

    private bool _customPreviewModeIsActive;
    /// <summary>
    /// Holds the loaded custom picture or, once a making has run, the last picture read from a
    /// camera; the encoder takes its input from here.
    /// </summary>
    private Texture2D? _customPreviewTexture;
    private Routine? making;

    public event Action? OnPreviewMaking;

    public event Action<bool>? OnSwitchCustomPreviewMode;

    public byte[]? PreviewData { get; private set; }

    public byte[]? Preview360Data { get; private set; }

    public bool IsCustomPreviewActive => _customPreviewModeIsActive;

    public bool IsMaking => making is { IsRunning: true };

    /// <summary>
    /// A call while a making still runs is dropped, because two routines would write the same
    /// result fields and switch the same cameras.
    /// </summary>
    public void MakePreview(BundleObjectType bundleType, Vector3 worldCameraPosition, BlockchainType blockchainType, BaseWorldType baseWorldType)
    {
        if (IsMaking)
        {
            return;
        }
        making = StartRoutine(GetPreviewFromCamera(bundleType, worldCameraPosition, blockchainType, baseWorldType));
    }

    public IEnumerator GetPreviewFromCamera(BundleObjectType bundleType, Vector3 worldCameraPosition, BlockchainType blockchainType, BaseWorldType baseWorldType)
    {
        var world = bundleType == BundleObjectType.QUORVALE_WORLD;
        // Old results go first, so a failed run leaves null instead of pictures of an earlier
        // bundle.
        PreviewData = null;
        Preview360Data = null;
        if (world)
        {
            WorldPrveiw?.PrepareTemplate(blockchainType, baseWorldType);
            yield return new WaitForEndOfFrame();
            // The frame sprite is set one frame before the object is shown, and one more frame end
            // passes before the first capture is requested.
            WorldPrveiw?.Enable(true);
        }
        yield return new WaitForEndOfFrame();
        if (!_customPreviewModeIsActive && MainPreview is not null)
        {
            var flat = MainPreview.GetPreview();
            yield return Await(flat);
            _customPreviewTexture = flat.Picture;
        }
        if (world && WorldPrveiw is not null)
        {
            var framed = WorldPrveiw.GetPreview();
            yield return Await(framed);
            // For a world the framed token picture takes the place of the flat one, so PreviewData
            // holds the token picture.
            _customPreviewTexture = framed.Picture;
            var round = WorldPrveiw.GetWorld360Preview(worldCameraPosition, Vector3.Zero);
            yield return Await(round);
            Preview360Data = round.Picture;
        }
        if (world)
        {
            // Runs before the failure check, so the template is hidden again even when a picture
            // is missing.
            WorldPrveiw?.Enable(false);
        }
        // A world needs both pictures. On failure OnPreviewMaking is not raised, so the upload
        // form goes no further.
        if (_customPreviewTexture is null || (world && Preview360Data is null))
        {
            Log.Error("Preview could not be made");
            yield break;
        }
        // The worker gets a local reference, since CancelCustomPreview may set the field to null
        // while the encoding runs.
        var picture = _customPreviewTexture;
        var encode = Task.Run(() => EncodeRgb(picture));
        yield return new WaitForTask(encode);
        if (encode.IsFaulted)
        {
            Log.Exception(encode.Exception!, "Preview could not be encoded");
            yield break;
        }
        PreviewData = encode.Result;
        OnPreviewMaking?.Invoke();
    }

    private static IEnumerator Await<T>(PendingPicture<T> pending)
        where T : class
    {
        // Yields up to 300 times, then completes the picture with null. Complete ignores a second
        // call, so a delivery that comes later changes nothing for the caller.
        for (var frame = 0; !pending.IsDone; frame++)
        {
            if (frame >= PictureFrameLimit)
            {
                pending.Complete(null);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A 24-bit PNG of the picture (its alpha dropped).</summary>
    public static byte[] EncodeRgb(Texture2D picture) => PngWriter.EncodeRgb(picture.width, picture.height, DropAlpha(picture.Pixels));

    /// <summary>RGB bytes of RGBA pixels.</summary>
    public static byte[] DropAlpha(ReadOnlySpan<byte> rgba)
    {
        // Integer division counts whole pixels: 8 bytes give 6, and 10 bytes also give 6, the
        // incomplete third pixel being left out.
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = rgba[j];
            rgb[i + 1] = rgba[j + 1];
            rgb[i + 2] = rgba[j + 2];
        }
        return rgb;
    }

    /// <summary>The file comes from a file chooser, which this program has none of: nothing is selected.</summary>
    public void LoadCustomPreview() => LoadCustomPreview(string.Empty);

    /// <summary>Uses a picture file of exactly 630 × 410 and under 2 MB as the flat preview.</summary>
    public void LoadCustomPreview(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Info("Preview is not selected");
            return;
        }
        // The length is taken from the file system, so an oversized file is turned away before its
        // bytes are read.
        if (CunUseCustomPreview(path))
        {
            Log.Info("Preview size limitation detected. Check instructions about limitations");
            return;
        }
        Texture2D? texture;
        try
        {
            texture = Texture2D.Decode(File.ReadAllBytes(path), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Preview is not readable [" + ex.Message + "]");
            return;
        }
        if (texture is null)
        {
            Log.Info("Preview is not selected");
            return;
        }
        if (CheckIfPreviewDimensionsLimitationsOverflow(texture.width, texture.height))
        {
            Log.Info("Preview dimensions limitation detected. Check instructions about limitations");
            return;
        }
        _customPreviewTexture = texture;
        MainPreview?.SetTextureToPreview(texture);
        WorldPrveiw?.SetTextureToPreview(texture);
        _customPreviewModeIsActive = true;
        OnSwitchCustomPreviewMode?.Invoke(true);
    }

    public void CancelCustomPreview()
    {
        // Null brings back the container's own render texture; the world's widget is given that
        // same flat camera texture, so the token picture shows the live view again.
        MainPreview?.SetTextureToPreview(null);
        WorldPrveiw?.Prveiw?.SetTextureToPreview(MainPreview?.GetRT());
        _customPreviewModeIsActive = false;
        _customPreviewTexture = null;
        OnSwitchCustomPreviewMode?.Invoke(false);
    }

    /// <summary>True when the file is too large: 2 MB or more.</summary>
    public static bool CunUseCustomPreview(string filePath) => new FileInfo(filePath).Length >= MaxImageBytes;

    /// <summary>True unless the picture is exactly 630 × 410.</summary>
    public static bool CheckIfPreviewDimensionsLimitationsOverflow(int width, int height) =>
        width != PREVIEW_REQUIRED_WIDTH || height != PREVIEW_REQUIRED_HEIGHT;
}
