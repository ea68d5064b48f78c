/*
 * Creates a remote player's name tag and profile card and passes state on to them. Initialize
 * leaves early for the user's own player, for IsMC and for the hidden id; otherwise it
 * instantiates both displays, initializes them and applies the tag settings. Between OnEnable and
 * OnDisable the component is registered with SettingsControl, and ChangeSetting turns a setting
 * into calls on the tag. The forwarding methods do nothing while the display they address is null,
 * so callers need not know whether a player has one. On the user's own player the component holds
 * the transform that other players' tags turn to.
 */
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.AndroidPlayer.UIView.InfoDisplay;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Settings;
using Quorvale.Startup;

namespace Quorvale.AndroidPlayer.Components;

/// <summary>
/// Gives every remote player a name tag and a profile card, applies the user's tag settings to them and
/// forwards what other parts report (seat, health, follow targets, achievements) to the tag.
/// </summary>
public class InfoControl : ComponentBase, ISettingsWatcher
{
    /// <summary>The database id of the account that other users never see a tag or card for.</summary>
    public const long HiddenUserId = 282;

    public Template? InfoDisplayPrefab;
    public Template? ProfileDisplayPrefab;
    public Transform? SpawnPoint;
    private InfoDisplayView? _displayRef;
    private PlayerProfileDisplay? _profileDisplayRef;
    /// <summary>
    /// Written just for the user's own player, in Initialize and ChangeDisplayRotateFollow; tags
    /// read it through GetRotateFollow on the local InfoControl, and for remote players it stays
    /// null.
    /// </summary>
    private Transform? _displayRotateFollow;
    private bool _isEnableDisplay;

    public InfoDisplayView? Display => _displayRef;

    public PlayerProfileDisplay? ProfileDisplay => _profileDisplayRef;

    public bool IsEnableDisplay => _isEnableDisplay;

    public override void Initialize(List<object>? args)
    {
        if (IsMy)
        {
            // This has to come before the early return below, since the own player leaves there
            // while other players' tags still need its head transform.
            _displayRotateFollow = GetBodyRef?.GetHeadTransformRef;
        }
        if (IsMy || IsMC || Id == HiddenUserId)
        {
            Disable();
            return;
        }
        CreateDisplays();
        if (_displayRef is null)
        {
            Log.Error("Can`t initialize InfoDisplay because is null!!!");
        }
        else
        {
            _displayRef.Initialize(this);
        }
        if (_profileDisplayRef is null)
        {
            Log.Error("Can`t initialize ProfileDisplay because is null!!!");
        }
        else
        {
            _profileDisplayRef.Initialize(ManagerRef);
        }
        LoadSetting();
    }

    private void CreateDisplays()
    {
        var parent = SpawnPoint ? SpawnPoint : transform;
        if (InfoDisplayPrefab is not null)
        {
            var tag = InfoDisplayPrefab.Instantiate(null, null, parent);
            tag.transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            tag.transform.localScale = System.Numerics.Vector3.One;
            _displayRef = tag.GetComponent<InfoDisplayView>();
            // The tag joins the player's ScaleControl as an IScaleObject, whose ChangeScale sets
            // the size factor in InfoDisplayView.
            if (_displayRef is not null && ManagerRef?.GetPlayerComponent<ScaleControl>() is { } scale)
            {
                scale.AddScaleObject(_displayRef, true);
            }
        }
        if (ProfileDisplayPrefab is not null)
        {
            // In 2D mode the card hangs from the manager instead of the spawn point, so the spawn
            // point's own motion does not carry it.
            var cardParent = GetLaunchMode == (int)LaunchModeType.MODE_2D && ManagerRef ? ManagerRef!.transform : parent;
            var card = ProfileDisplayPrefab.Instantiate(null, null, cardParent);
            card.transform.SetLocalPositionAndRotation(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            card.transform.localScale = System.Numerics.Vector3.One;
            _profileDisplayRef = card.GetComponent<PlayerProfileDisplay>();
        }
    }

    protected override void OnEnable() => SettingsControl.AddSettingWatcher(this);

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    protected override void OnDestroy()
    {
        // The displays may hang from the spawn point or the manager, so they are destroyed
        // explicitly rather than left to go with this object.
        if (_displayRef is not null && _displayRef)
        {
            Destroy(_displayRef.gameObject);
        }
        if (_profileDisplayRef is not null && _profileDisplayRef)
        {
            Destroy(_profileDisplayRef.gameObject);
        }
    }

    public void LoadSetting()
    {
        if (IsMy || _displayRef is null)
        {
            return;
        }
        // The tag setting goes first, because the other two are combined with _isEnableDisplay,
        // which it sets.
        ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_PLAYERS_TAG_VIEW));
        ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_ACHIEVEMENTS_VIEW));
        ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_DYNAMIC_SCALE_PLAYERS_TAG_VIEW));
    }

    public void ChangeSetting(SettingValueData data)
    {
        if (_displayRef is null || !_displayRef)
        {
            return;
        }
        // Without a stored value (no settings store) a tag shows, as the settings' defaults have it.
        var on = !data.IsHaveValue() || data.GetValue<bool>();
        switch (data.Setting)
        {
            case SettingType.ENABLE_PLAYERS_TAG_VIEW:
                _isEnableDisplay = on;
                _displayRef.gameObject.SetActive(on);
                // Both dependent settings are read again, since they count just while the tag is
                // shown: with tags off, achievements enabled in the settings are still switched
                // off, and they come back when tags return.
                ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_ACHIEVEMENTS_VIEW));
                ChangeSetting(SettingsControl.GetSetting(SettingType.ENABLE_DYNAMIC_SCALE_PLAYERS_TAG_VIEW));
                break;
            case SettingType.ENABLE_ACHIEVEMENTS_VIEW:
                _displayRef.SetAchievementsState(on && _isEnableDisplay);
                break;
            case SettingType.ENABLE_DYNAMIC_SCALE_PLAYERS_TAG_VIEW:
                _displayRef.SetDynamicPlayerTags(on && _isEnableDisplay);
                break;
        }
    }

    public Texture? GetProfileImage => _displayRef?.GetProfileImage;

    public Transform? GetRotateFollow => _displayRotateFollow;

    public BundleLoadProgress? GetBundleLoaderRef() => _displayRef is not null && _displayRef ? _displayRef.BundleLoadViewRef : null;

    public void SetSittingState(bool state) => _displayRef?.SetSittingState(state);

    public void UpdateHealth(float value) => _displayRef?.UpdateHealth(value);

    public void EnableVexmarkAIMTarget(Color colour) => _displayRef?.EnableVexmarkAIMTarget(colour);

    public void DisableVexmarkAIMTarget() => _displayRef?.DisableVexmarkAIMTarget();

    public void SetMoveFollow(Transform? target)
    {
        if (_displayRef is not null)
        {
            _displayRef.MoveFollow = target;
        }
    }

    /// <summary>
    /// The achievements end up in AchievementsView.Init, which updates badges that exist already
    /// instead of building the row anew.
    /// </summary>
    public void UpdatePlayerDTO() => _displayRef?.InitAchivements(GetPlayerDTO?.UserAchievements);

    public void ChangeDisplayRotateFollow(Transform? target)
    {
        // A tag copies the local transform once in its Initialize, so a new target for the own
        // player reaches tags initialized after this call; for a remote player the tag is changed
        // directly.
        if (IsMy)
        {
            _displayRotateFollow = target;
        }
        else
        {
            _displayRef?.ChangeRotateFollow(target);
        }
    }

    public void EnableProfileDisplay() => _profileDisplayRef?.Show();

    public void SetProfileImage(Texture? texture) => _profileDisplayRef?.SetProfileImage(texture);
}
