using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Views;

/// <summary>The upload's progress bar: an image whose fill shows how much is sent.</summary>
public sealed class UploadProgressView : Behaviour
{
    public Image? ProgressView;

    public void Show()
    {
        gameObject.SetActive(true);
        SetValue(0f);
    }

    public void Hide()
    {
        gameObject.SetActive(false);
        SetValue(0f);
    }

    /// <summary>0 to 1.</summary>
    public void SetValue(float value)
    {
        if (ProgressView is not null && ProgressView)
        {
            ProgressView.fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }
}

/// <summary>The message panel of the upload tool. Closing a panel shown with the exit flag ends the tool.</summary>
public sealed class UploadResponseView : Behaviour
{
    public Text? Response;
    public GameObject? ViewRef;
    private bool _exitFromPlayMode;

    /// <summary>Raised by the panel's button with the exit flag the panel was shown with.</summary>
    public event Action<bool>? Closed;

    public bool IsShown => ViewRef is not null && ViewRef && ViewRef.activeSelf;

    public bool ExitFromPlayMode => _exitFromPlayMode;

    public void SetResponse(string text)
    {
        if (Response is not null && Response)
        {
            Response.text = text;
        }
    }

    public void Enable(bool enable, bool isExitFromPlayMode)
    {
        if (ViewRef is null || !ViewRef)
        {
            return;
        }
        _exitFromPlayMode = isExitFromPlayMode;
        ViewRef.SetActive(enable);
    }

    public void OkBtn()
    {
        if (ViewRef is not null && ViewRef)
        {
            ViewRef.SetActive(false);
        }
        SetResponse(string.Empty);
        Closed?.Invoke(_exitFromPlayMode);
    }
}
