/*
 * Drives the tag in the world each frame and fills its parts. InfoControl calls Initialize, which
 * takes the targets: MoveFollow from the remote player's body, RotateFollow and ScaleFollow from
 * the local player. LateUpdate then places, turns and scales the tag from them and feeds the voice
 * view. The picture arrives separately: StartLoadProfileImage sends a request whose reply comes to
 * ProfileImageArrived, which hands the texture to the tag and, through InfoControl, to the card.
 * Several short methods pass calls on to sub-views, which may be null.
 */
using System.Globalization;
using System.Numerics;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.UIView.InfoDisplay;

/// <summary>
/// The name tag over a remote player's head: it follows the head, turns (about the vertical only) to the
/// local user, grows with distance so far tags stay readable, and shows who the player is and how loud
/// they speak.
/// </summary>
public class InfoDisplayView : Behaviour, IScaleObject
{
    /// <summary>Largest profile picture taken, in bytes.</summary>
    public const int MaxProfileImageBytes = 4 * 1024 * 1024;

    public KarmaView? KarmaViewRef;
    public LaunchModeView? LaunchModeViewRef;
    public AchievementsView? AchievementsViewRef;
    public VoiceView? VoiceViewRef;
    public BundleLoadProgress? BundleLoadViewRef;
    public HealthView? HealthViewRef;
    public RawImage? ProfileImage;
    public Text? NickName;
    public Vector3 Offset = new(0f, 0.35f, 0f);
    public Transform? MoveFollow;
    public Transform? RotateFollow;
    public Transform? ScaleFollow;
    /// <summary>
    /// MinDistance and MaxDistance bound the scale factor, not a distance. The distance is first
    /// multiplied by DistanceMultiplayer: 1 m gives 0.3, raised to 0.5; 5 m gives 1.5; 10 m gives
    /// 3, cut to 2.
    /// </summary>
    public float MinDistance = 0.5f;
    public float MaxDistance = 2f;
    public float DistanceMultiplayer = 0.3f;
    /// <summary>
    /// False until Initialize gets past its manager check, and while the player sits; LateUpdate
    /// leaves the position alone then.
    /// </summary>
    private bool _isCanMove;
    private long _userId;
    private InfoControl? _infoRef;
    private VoiceControl? _voiceRef;
    private AvatarControl? _avatarRef;
    /// <summary>
    /// The size factor from ChangeScale; it multiplies the distance factor and is the plain scale
    /// when dynamic scaling is switched off.
    /// </summary>
    private float _savedScale = 1f;
    private bool _isDynamicPlayerTags = true;

    public long UserId => _userId;

    public bool IsDynamicPlayerTags => _isDynamicPlayerTags;

    public Texture? GetProfileImage => ProfileImage?.texture;

    public void Initialize(InfoControl info)
    {
        _infoRef = info;
        var manager = info.ManagerRef;
        // Without a manager the tag is left unfilled and, as _isCanMove stays false, does not
        // follow the head.
        if (manager is null || !manager)
        {
            Log.Error("Can`t initialize InfoDisplay because ManagerRef is null!!!");
            return;
        }
        AchievementsViewRef?.Init(info.GetPlayerDTO?.UserAchievements);
        LaunchModeViewRef?.Init((LaunchModeType)manager.LaunchMode);
        _isCanMove = true;
        _userId = info.Id;
        _voiceRef = manager.GetVoiceRef;
        _avatarRef = manager.GetPlayerComponent<AvatarControl>();
        // Turning and scaling need the local player. If it is not there, both targets keep their
        // values, and LateUpdate skips a step whose target is null.
        if (ServerSide.PUN.PlayersContainer.Instance?.LocalPlayerManager is { } local && local
            && local.GetPlayerComponent<InfoControl>() is { } localInfo)
        {
            RotateFollow = localInfo.GetRotateFollow;
            ScaleFollow = local.GetCameraRef?.CurrentPlayerCamera is { } camera && camera ? camera.transform : null;
        }
        MoveFollow = info.GetBodyRef?.GetHeadTransformRef;
        if (info.GetBodyRef is null)
        {
            Log.Error("Can`t follow player!!!");
        }
        if (NickName is not null)
        {
            // A nick name is the peer's text: shown as written, never read as markup.
            NickName.richText = false;
            NickName.text = info.NickName;
        }
        VoiceViewRef?.Init();
        KarmaViewRef?.Init(manager.GetKarmaValue);
        // The log lines of the download name _userId, so this runs after the id is set.
        StartLoadProfileImage(manager.GetProfileImageUrl);
    }

    /// <summary>Fetches the player's picture from the identity service's "Download/" folder, and nowhere else.</summary>
    public void StartLoadProfileImage(string? url)
    {
        Log.Info("Try dowonload Profile Info for UserId[" + _userId.ToString(CultureInfo.InvariantCulture) + "]");
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        var address = ProfileImageAddress(url);
        if (address is null)
        {
            Log.Error("Error dowonload Profile Info for UserId[" + _userId.ToString(CultureInfo.InvariantCulture) + "]. Messsage: [the picture's path leaves the download folder]");
            return;
        }
        LobbyWebClient.Send(HttpMethod.Get, address, null, null, null, result => ProfileImageArrived(result));
    }

    /// <summary>The identity root, "Download/" and the path with every segment escaped; none for a path that climbs out.</summary>
    public static string? ProfileImageAddress(string url)
    {
        var root = ArgumentsContainer.GetIdentityAPI();
        var address = Android.Lobby.UI.LobbyUIController.ProfileImageAddress(root, url);
        // Uri folds dot segments, so a path such as "a/../../b" no longer starts with the download
        // folder and gives null. A query or a fragment also gives null.
        return address is not null && Uri.TryCreate(address, UriKind.Absolute, out var uri)
            && uri.AbsolutePath.StartsWith(new Uri(root + Quorvale.Contracts.IdentityRoutes.Download, UriKind.Absolute).AbsolutePath, StringComparison.Ordinal)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            ? address
            : null;
    }

    private void ProfileImageArrived(WebResult result)
    {
        var id = _userId.ToString(CultureInfo.InvariantCulture);
        if (result.IsError)
        {
            Log.Error("Error dowonload Profile Info for UserId[" + id + "]. Messsage: [" + result.Error + "]");
            return;
        }
        if (result.Bytes.Length == 0)
        {
            Log.Error("Error dowonload Profile Info for UserId[" + id + "] because result ftom server is null!!");
            return;
        }
        // The size is tested before LoadImage decodes the bytes; exactly 4,194,304 bytes still
        // pass.
        if (result.Bytes.Length > MaxProfileImageBytes)
        {
            Log.Error("Error dowonload Profile Info for UserId[" + id + "]. Messsage: [the picture is larger than " + MaxProfileImageBytes + " bytes]");
            return;
        }
        var texture = new Texture2D(2, 2);
        // The reply comes later, so this tag or its picture may already be gone; bytes that do not
        // decode leave the old picture in place.
        if (!texture.LoadImage(result.Bytes) || !this || ProfileImage is null || !ProfileImage)
        {
            return;
        }
        ProfileImage.texture = texture;
        // The template tints the empty picture grey, and white removes that tint from the loaded
        // one.
        ProfileImage.color = Color.white;
        _infoRef?.SetProfileImage(texture);
    }

    // Each pose is written only when it changed: a write moves the whole canvas subtree.
    protected override void LateUpdate()
    {
        // Position comes first, since the turn and the distance below are worked out from the
        // tag's new place.
        if (_isCanMove && MoveFollow is not null && MoveFollow)
        {
            var position = MoveFollow.position + Offset;
            if (position != transform.position)
            {
                transform.position = position;
            }
        }
        if (RotateFollow is not null && RotateFollow)
        {
            // The vector runs from the viewer to the tag, so the tag's forward axis points away
            // from the viewer; dropping Y keeps the tag upright.
            var look = transform.position - RotateFollow.position;
            look.Y = 0f;
            // A viewer straight above or below leaves almost no horizontal direction to look
            // along, so the last rotation stays.
            if (look.LengthSquared() > 1e-8f)
            {
                var rotation = MathX.LookRotation(look, Vector3.UnitY);
                if (rotation != transform.rotation)
                {
                    transform.rotation = rotation;
                }
            }
        }
        if (_isDynamicPlayerTags && ScaleFollow is not null && ScaleFollow)
        {
            var d = Vector3.Distance(ScaleFollow.position, transform.position);
            var scale = Vector3.One * (_savedScale * Math.Clamp(d * DistanceMultiplayer, MinDistance, MaxDistance));
            if (scale != transform.localScale)
            {
                transform.localScale = scale;
            }
        }
        if (_voiceRef is not null && _voiceRef)
        {
            VoiceViewRef?.Visualize(_voiceRef.GetFrequencyData);
        }
    }

    public void SetSittingState(bool state)
    {
        // Sitting stops the follow and puts the tag over the avatar's head bone once; standing up
        // lets LateUpdate follow MoveFollow again.
        _isCanMove = !state;
        if (state && _avatarRef?.GetAvatarAnim?.GetBoneTransform(HumanBodyBones.Head) is { } head && head)
        {
            transform.position = head.position + Offset;
        }
    }

    public void UpdateHealth(float value) => HealthViewRef?.UpdateHealth(value);

    public void EnableVexmarkAIMTarget(Color colour) => HealthViewRef?.Enable(colour);

    public void DisableVexmarkAIMTarget() => HealthViewRef?.Disable();

    public void SetAchievementsState(bool state) => AchievementsViewRef?.SetState(state);

    public void SetDynamicPlayerTags(bool state)
    {
        _isDynamicPlayerTags = state;
        if (!state)
        {
            // LateUpdate no longer writes the scale from here on, so the last distance factor has
            // to be taken out now.
            transform.localScale = Vector3.One * _savedScale;
        }
    }

    public void InitAchivements(Startup.AchievementsDTO? achievements) => AchievementsViewRef?.Init(achievements);

    public void ChangeRotateFollow(Transform? target) => RotateFollow = target;

    public void ChangeScale(float newScale) => _savedScale = newScale;

    public void Disable() => gameObject.SetActive(false);

    public void OpenProfileDisplay() => _infoRef?.EnableProfileDisplay();
}
