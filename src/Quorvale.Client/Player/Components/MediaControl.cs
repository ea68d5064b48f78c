using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.InteractionMapping;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Blocks the desktop user's interactions while media play, and gives them back when the media end (the exit
/// key, or the media's own exit). Media playback itself does not exist in this client: starting and leaving
/// media fail with a not-implemented error once their side effects are done, and callers carry on.
/// </summary>
public class MediaControl : ComponentBase
{
    public InteractionType BlockedInteracions = InteractionType.LOCOMOTION | InteractionType.TELEPORT | InteractionType.GRAB;
    public KeyCode ExitButtonFor2DMode = KeyCode.Escape;
    private Action? _stopMedia;
    private bool _isPlayMedia;

    public bool IsPlayMedia => _isPlayMedia;

    protected override void Start()
    {
        if (GetLaunchMode != (int)LaunchModeType.MODE_2D)
        {
            Disable();
        }
    }

    public override void Initialize(List<object>? args)
    {
        if (GetLaunchMode != (int)LaunchModeType.MODE_2D || !IsMy || IsMC)
        {
            Disable();
        }
    }

    public void PlayMedia(Action? stopMedia)
    {
        if (_isPlayMedia)
        {
            return;
        }
        _stopMedia = stopMedia;
        _isPlayMedia = true;
        SetInteractionStatus(BlockedInteracions, false, true);
        SwitchLaserTo360Mode(false);
        GetCameraRef?.Switch360Mode(true);
        throw new NotImplementedException("Media playback is not implemented in this client.");
    }

    public void ExitFromMedia()
    {
        if (!_isPlayMedia)
        {
            return;
        }
        _isPlayMedia = false;
        var stop = _stopMedia;
        _stopMedia = null;
        try
        {
            stop?.Invoke();
        }
        finally
        {
            // A failing stop callback must not leave the user without their interactions.
            SetInteractionStatus(BlockedInteracions, true, true);
            SwitchLaserTo360Mode(false);
            GetCameraRef?.Switch360Mode(false);
        }
        throw new NotImplementedException("Leaving media is not implemented in this client.");
    }

    /// <summary>The pointer's 360° mode does not exist here; the desktop has no pointer to switch.</summary>
    public void SwitchLaserTo360Mode(bool enable)
    {
        if (GetLaunchMode != (int)LaunchModeType.MODE_2D)
        {
            throw new NotImplementedException("The pointer's 360° mode is not implemented in this client.");
        }
    }

    public void SetInteractionStatus(InteractionType mask, bool canUse, bool canRotate) =>
        GetInteractionRef?.SetInteractionStatus(mask, canUse, canRotate);

    protected override void Update()
    {
        if (GetLaunchMode != (int)LaunchModeType.MODE_2D || !Input.GetKeyDown(ExitButtonFor2DMode))
        {
            return;
        }
        try
        {
            ExitFromMedia();
        }
        catch (NotImplementedException ex)
        {
            Log.Info("Media ended by the exit key: " + ex.Message);
        }
    }
}
