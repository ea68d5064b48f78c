using System.Numerics;
using Quorvale.BundleSystem;
using Quorvale.BundleSystem.Cache;
using Quorvale.BundleSystem.Components;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.Startup;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>
/// The small stage beside the avatars page: it shows the picked avatar's figure, a built-in one at once, a bundle
/// one once the bundle system has loaded it for this pedestal. While a bundle loads the lists wait.
/// </summary>
public sealed class PedestalAvatarPreview : Behaviour, IBundleLoaderProcessTarget
{
    /// <summary>The player id the pedestal's bundle loads are made for: no player's.</summary>
    public const long PreviewPlayerId = -2;

    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public BundleLoadProgress? Loader;
    public GameObject? UseButton;
    public GameObject? AvatarDammy;
    public Animator? AnimRef;
    public Transform? ParentPoint;
    public CanvasGroup? AvatarsContent;

    /// <summary>The stage object, shown while the page is open.</summary>
    public GameObject? Stage;

    /// <summary>How tall a figure stands on the stage, in the units of <see cref="ParentPoint"/>; 0 leaves it as made.</summary>
    public float FitHeight;

    private GameObject? _avatarObj;
    private BundleInfoBase? _bundleInfo;
    private int loadRequest;

    public GameObject? GetAvatarObj => _avatarObj is not null && _avatarObj ? _avatarObj : null;

    public bool IsLoadingBundle => _bundleInfo is not null && (_avatarObj is null || !_avatarObj || !_avatarObj.activeSelf);

    public void Show()
    {
        SetListsInteractable(true);
        AnimRef?.SetTrigger(ShowTrigger);
        Stage?.SetActive(true);
    }

    public void Hide()
    {
        AnimRef?.SetTrigger(HideTrigger);
        Stage?.SetActive(false);
    }

    public bool IsSelected(BundleInfoDTO record) => _bundleInfo is not null && _bundleInfo.BundleId == record.Id;

    /// <summary>Shows a copy of the template on the stage (none: an empty stage).</summary>
    public void GenerateAvatar(Template? template)
    {
        if (_avatarObj is not null && _avatarObj)
        {
            Destroy(_avatarObj);
        }
        _avatarObj = null;
        if (template is not null && ParentPoint is not null && ParentPoint)
        {
            try
            {
                _avatarObj = template.Instantiate(null, null, ParentPoint);
                _avatarObj.transform.localPosition = Vector3.Zero;
                _avatarObj.transform.localRotation = Quaternion.Identity;
                // A bundle model draws its skinned shapes only once they are bound to its bones.
                Quorvale.Avatars.ModelSkinning.BindAll(_avatarObj);
                StandOnStage(_avatarObj);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "The avatar could not be shown on the pedestal");
                _avatarObj = null;
            }
        }
        var shown = _avatarObj is not null;
        AvatarDammy?.SetActive(!shown);
        UseButton?.SetActive(shown);
        SetListsInteractable(true);
    }

    /// <summary>Asks for the record's bundle for this pedestal; the lists wait until it is shown or has failed.</summary>
    public void LoadBundle(BundleInfoDTO record)
    {
        if (IsSelected(record))
        {
            return;
        }
        SetListsInteractable(false);
        _bundleInfo = record.GetBundleInfo(PreviewPlayerId, ArgumentsContainer.IsOwnUserId(record.UserId));
        var request = ++loadRequest;
        if (Loader is not null && Loader)
        {
            UseButton?.SetActive(false);
            Loader.ChangeProgressValue(0);
            Loader.Show(() =>
            {
                if (request == loadRequest)
                {
                    StartLoad();
                }
            });
            return;
        }
        StartLoad();
    }

    public void StartLoad()
    {
        if (_bundleInfo is null)
        {
            return;
        }
        var manager = BundlesManager.Instance;
        if (manager is null)
        {
            Log.Error("No bundles manager in the scene; the avatar cannot be shown on the pedestal");
            LoadFailed();
            return;
        }
        manager.AddBundle(this);
    }

    /// <summary>Lets the bundle go, hides the figure and puts the placeholder back.</summary>
    public void Clear()
    {
        loadRequest++;
        if (_bundleInfo is not null && BundlesManager.Instance is { } manager && manager.BundleExists(_bundleInfo.BundleId))
        {
            manager.RemoveBundle(GetCreatorID(), _bundleInfo.BundleId);
        }
        _bundleInfo = null;
        if (_avatarObj is not null && _avatarObj)
        {
            _avatarObj.SetActive(false);
        }
        Loader?.ResetView();
        SetListsInteractable(true);
        UseButton?.SetActive(false);
        AvatarDammy?.SetActive(true);
    }

    public void LoadComplete(BundleLoadedResponse response)
    {
        // A load this pedestal has let go of, or one for another bundle, shows nothing here.
        if (_bundleInfo is null || response.GetBundleId != _bundleInfo.BundleId && !response.IsPlayerId(PreviewPlayerId))
        {
            return;
        }
        Loader?.Hide();
        if (response.IsBundleId(_bundleInfo.BundleId) || response.IsPlayerId(PreviewPlayerId))
        {
            GenerateAvatar(response.GetLoadedObjectAs<Template>());
            if (GetAvatarObj is not null)
            {
                return;
            }
        }
        Log.Error("The avatar could not be shown on the pedestal: its bundle did not load");
        LoadFailed();
    }

    public void LoadStatusChanged(BundleLoaderStatus status) => Loader?.ChangeProgressTitle(status.ToString());

    public void LoadProcessChanged(BundleLoaderProcessType process)
    {
    }

    public void LoadProgressChanged(int percent) => Loader?.ChangeProgressValue(percent);

    public int GetCreatorID() => InstanceId;

    public int GetBundleId() => _bundleInfo?.BundleId ?? -1;

    public BundleInfoBase GetBundleData() => _bundleInfo ?? new BundleInfoBase();

    protected override void OnDestroy() => Clear();

    // The lists open again, with the placeholder on the stage and no Use button.
    private void LoadFailed()
    {
        Loader?.ResetView();
        if (_avatarObj is not null && _avatarObj)
        {
            Destroy(_avatarObj);
        }
        _avatarObj = null;
        AvatarDammy?.SetActive(true);
        UseButton?.SetActive(false);
        SetListsInteractable(true);
    }

    private void SetListsInteractable(bool on)
    {
        if (AvatarsContent is not null && AvatarsContent)
        {
            AvatarsContent.interactable = on;
        }
    }

    // Figures come in every size: each is scaled to the stage's height and stood on its floor.
    private void StandOnStage(GameObject figure)
    {
        if (FitHeight <= 0f || ParentPoint is null || !ParentPoint)
        {
            return;
        }
        if (Extent(figure, ParentPoint) is not { } first || first.Height <= 1e-4f)
        {
            return;
        }
        figure.transform.localScale *= FitHeight / first.Height;
        if (Extent(figure, ParentPoint) is { } scaled)
        {
            figure.transform.localPosition -= new Vector3(0f, scaled.Bottom, 0f);
        }
    }

    /// <summary>
    /// The figure's lowest point and height in the stage's own space, from its bones and its shapes (skinned shapes
    /// get their vertices only at their first frame, so the bones alone must do until then).
    /// </summary>
    private static (float Bottom, float Height)? Extent(GameObject figure, Transform stage)
    {
        var bottom = float.MaxValue;
        var top = float.MinValue;
        foreach (var part in figure.GetComponentsInChildren<Transform>())
        {
            var y = stage.InverseTransformPoint(part.position).Y;
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        foreach (var renderer in figure.GetComponentsInChildren<Renderer>())
        {
            var b = renderer.bounds;
            if (b.size == Vector3.Zero)
            {
                continue;
            }
            for (var corner = 0; corner < 8; corner++)
            {
                var world = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                var y = stage.InverseTransformPoint(world).Y;
                bottom = MathF.Min(bottom, y);
                top = MathF.Max(top, y);
            }
        }
        return float.IsFinite(bottom) && float.IsFinite(top) && top >= bottom ? (bottom, top - bottom) : null;
    }
}
