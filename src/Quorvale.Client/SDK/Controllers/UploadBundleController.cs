/*
 * Posts a bundle file and its preview pictures as a multipart form, with the JSON record beside
 * it, and reports the outcome. UploadBundle has NetworkManager check the connection and then run
 * Upload, which builds the form, picks the address by content type and starts the request as a
 * routine. That request reports back through the progress, success and error methods, which drive
 * the progress view and the form's pop-up. One upload runs at a time, tracked by the field upload.
 */
using System.Net.Http.Headers;
using Newtonsoft.Json;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.SDK.DTO.BundleObject;
using Quorvale.SDK.Helpers;
using Quorvale.SDK.Managers;
using Quorvale.SDK.Views;

namespace Quorvale.SDK.Controllers;

/// <summary>Sends a built bundle with its previews and record to the maker's bundle service and shows how it went.</summary>
public sealed class UploadBundleController : Behaviour
{
    public const string UploadSuccess = "Upload success!!";
    public const string UploadError = "Upload error!!";

    public UploadBundleUIController? UploadViewRef;
    public UploadProgressView? UploadProgressRef;

    private Routine? upload;

    public bool IsUploading => upload is { IsRunning: true };

    public void UploadBundle(UploadedAssetBundleDTO assetBundleInfo, string bundlePath, byte[] previewImage, byte[]? preview360Image) =>
        NetworkManager.CheckConnection(() => Upload(assetBundleInfo, bundlePath, previewImage, preview360Image));

    private void Upload(UploadedAssetBundleDTO info, string bundlePath, byte[] preview, byte[]? preview360)
    {
        // Tested here, after the connection check, so of two requests that both passed it the
        // second finds the first one running.
        if (IsUploading)
        {
            Log.Warning("Upload bundle skipped: an upload is under way");
            return;
        }
        // Header values must be ASCII; escaped, the record reads the same.
        var postData = JsonConvert.SerializeObject(info, new JsonSerializerSettings { StringEscapeHandling = StringEscapeHandling.EscapeNonAscii });
        MultipartFormDataContent form;
        try
        {
            form = new MultipartFormDataContent();
            // Wraps the open file; its bytes are read when the form is sent, not here.
            var file = new StreamContent(File.OpenRead(bundlePath));
            file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            form.Add(file, "file", Path.GetFileName(bundlePath));
            form.Add(Png(preview), "preview", "preview.png");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable file takes the same way out as a failed request, so the user sees the
            // same pop-up.
            ErrorBundleUploadResponse("Bundle file unreadable [" + ex.Message + "]");
            return;
        }
        var settings = UploadToolSettings.Current;
        string url;
        switch ((BundleObjectType)info.ContentType)
        {
            case BundleObjectType.AVATAR:
            case BundleObjectType.BUILDING_ITEM:
            case BundleObjectType.INVENTORY_OBJECT:
                // The route is appended directly, so UploadBaseUrl has to end with a slash.
                url = settings.UploadBaseUrl + "api/" + Contracts.BundleRoutes.Upload;
                break;
            case BundleObjectType.QUORVALE_WORLD:
                url = settings.UploadBaseUrl + "api/" + Contracts.BundleRoutes.UploadWorld;
                // The part is added even without a picture; null becomes a part of zero bytes.
                form.Add(Png(preview360 ?? []), "preview360", "preview360.png");
                break;
            default:
                // Other content types are posted to the base address without a route.
                url = settings.UploadBaseUrl;
                break;
        }
        // Shown before the routine starts, so a response that comes at once hides a view that is
        // already up.
        UploadProgressRef?.Show();
        upload = StartRoutine(NetworkManager.CreatePostRequest(url, SuccessBundleUploadResponse, ErrorBundleUploadResponse,
            ProgressBundleUploadResponse, form, postData));
    }

    private static ByteArrayContent Png(byte[] bytes)
    {
        var part = new ByteArrayContent(bytes);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        return part;
    }

    public void SuccessBundleUploadResponse(string response)
    {
        UploadProgressRef?.Hide();
        UploadViewRef?.ShowPopUp(UploadSuccess, true);
        // The log gets the length of the reply, not its text.
        Log.Info("Upload bundle done [" + response.Length + " bytes of reply]");
        BuildAndUploadHelper.ClearResourcesFolder();
    }

    /// <summary>
    /// Every failure ends the progress display and says so, even one the service answered with nothing. The built
    /// bundle stays, so the creator can try again without building it anew.
    /// </summary>
    public void ErrorBundleUploadResponse(string response)
    {
        UploadProgressRef?.Hide();
        UploadViewRef?.ShowPopUp(UploadError, true);
        Log.Error("Upload bundle error : " + response);
    }

    public void ProgressBundleUploadResponse(float progress) => UploadProgressRef?.SetValue(progress);
}
