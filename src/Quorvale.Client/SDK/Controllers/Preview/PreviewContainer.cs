using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Controllers.Preview;

/// <summary>A preview camera, the texture it normally renders into and the widget that shows it.</summary>
public sealed class PreviewContainer : Behaviour
{
    public RawImage? PreviewRef;
    public RenderTexture? _renderTexture;
    public Camera? _cameraRef;

    /// <summary>Shows the texture, or the camera's own texture when none is given.</summary>
    public void SetTextureToPreview(Texture? texture)
    {
        if (PreviewRef is not null && PreviewRef)
        {
            PreviewRef.texture = texture ?? _renderTexture;
        }
    }

    public RenderTexture? GetRT() => _renderTexture;

    /// <summary>
    /// Renders the camera once into a texture of the size the widget shows now and reads it back; the camera then
    /// renders into its own texture again.
    /// </summary>
    public PendingPicture<Texture2D> GetPreview()
    {
        var shown = PreviewRef?.texture ?? _renderTexture;
        if (_cameraRef is null || !_cameraRef || shown is null)
        {
            return PendingPicture<Texture2D>.Done(null);
        }
        var camera = _cameraRef;
        var target = new RenderTexture(shown.width, shown.height) { name = name + " capture" };
        var pending = new PendingPicture<Texture2D>();
        camera.targetTexture = target;
        camera.enabled = true;
        target.RequestReadback(picture =>
        {
            if (camera)
            {
                camera.targetTexture = _renderTexture;
            }
            pending.Complete(picture);
        });
        return pending;
    }
}
