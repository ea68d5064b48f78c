/*
 * Fills and places two player cards. The fuller card stores the player given to Initialize, and
 * Show later uses that reference to place the card in front of the local camera and load the
 * picture again. The smaller card takes only a voice component and keeps no player. Both are
 * hidden by deactivating their object.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components.Additional;

/// <summary>A player's card: nick name, picture and the volume of their voice for this user.</summary>
public class PlayerProfileDisplay : Behaviour
{
    public Text? NickName;
    public RawImage? ProfileImage;
    public VolumeVisualize? VolumeRef;
    private PlayerManager? _currentPlayer;

    public PlayerManager? CurrentPlayer => _currentPlayer;

    public void Initialize(PlayerManager? player)
    {
        // Stored before the check, so a null player also clears the old one and Show then does
        // nothing, though the previous name and picture stay on the card.
        _currentPlayer = player;
        if (player is null || !player)
        {
            return;
        }
        VolumeRef?.Init(player.GetVoiceRef);
        if (NickName is not null)
        {
            // Rich text is off so that markup typed into a nick name shows as plain characters.
            NickName.richText = false;
            NickName.text = player.GetNickName;
        }
        SetProfileImage(player.GetPlayerComponent<InfoControl>()?.GetProfileImage);
    }

    public void SetProfileImage(Texture? texture)
    {
        // A null texture keeps the current picture and tint.
        if (ProfileImage is not null && ProfileImage && texture is not null)
        {
            ProfileImage.texture = texture;
            ProfileImage.color = Color.white;
        }
    }

    /// <summary>Opens halfway between the player and the local camera, facing the camera.</summary>
    public void Show()
    {
        var local = PlayersContainer.Instance?.LocalPlayerManager;
        if (_currentPlayer is null || !_currentPlayer || local is null || !local)
        {
            return;
        }
        var body = _currentPlayer.GetBodyRef;
        // In 2D mode the anchor is the body's transform point, otherwise the camera rig, which the
        // 2D template leaves unset.
        var anchor = _currentPlayer.LaunchMode == (int)LaunchModeType.MODE_2D ? body?.GetTransformPoint() : body?.Body.XRCameraRig;
        var camera = local.GetCameraRef?.CurrentPlayerCamera;
        if (anchor is null || !anchor || camera is null || !camera)
        {
            return;
        }
        var eye = camera.transform.position;
        transform.position = (anchor.position + eye) / 2f;
        // Measured after the move: anchor (0,0,0) and eye (0,2,4) put the card at (0,1,2), so look
        // is (0,1,2).
        var look = eye - transform.position;
        // A near-zero vector has no direction, so within 0.0001 units the old rotation stays.
        if (look.LengthSquared() > 1e-8f)
        {
            // Canvases face their -Z: turn the back to the camera so the front reads.
            transform.rotation = MathX.LookRotation(-look, Vector3.UnitY);
        }
        gameObject.SetActive(true);
        SetProfileImage(_currentPlayer.GetPlayerComponent<InfoControl>()?.GetProfileImage);
    }

    public void DisableDisplay() => gameObject.SetActive(false);
}

/// <summary>A smaller card with the nick name and a volume control.</summary>
public class DetailInfoDisplay : Behaviour
{
    public Text? NickName;
    public RawImage? ProfileImage;
    public GameObject? UIPlayerCollider;
    public VolumeVisualize? VolumeRef;

    public void Initialize(VoiceControl? voice)
    {
        UIPlayerCollider?.SetActive(true);
        if (NickName is not null && voice is not null)
        {
            NickName.richText = false;
            NickName.text = voice.NickName;
        }
        VolumeRef?.Init(voice);
    }

    public void DisableDisplay() => gameObject.SetActive(false);
}
