/*
 * Runs the avatar chooser: it keeps the shown kind, the filters and the picked record, and drives
 * the lists and the pedestal from them. Filter buttons call SortCollection, which either switches
 * the kind or re-filters the existing items. Built-in avatars are listed at once, while the other
 * kinds are requested from the backend and arrive in ListArrived, which drops a reply that no
 * longer fits the current kind. Picking an item goes through SelectAvatar, and UseAvatar sends the
 * pick to the backend before updating the player's record. Open and Close bracket a visit and
 * reset the selection and filters.
 */
using Quorvale.Avatars;
using Quorvale.BundleSystem;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.ServerSide.Player;
using Quorvale.Startup;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>
/// The category fixes the type of the value that goes with it: a GenderType, an artist id as a
/// string, or an AvatarType. SortCollection ignores other pairings.
/// </summary>
public enum SortCategoryType
{
    GENDER_TYPE = 1,
    ARTIST = 2,
    AVATAR_TYPE = 3,
}

/// <summary>
/// The avatar chooser: built-in, custom and blockchain avatars in one list with gender and artist filters, the
/// picked one on the pedestal, and "Use" to wear it (the backend stores it, the room sees it).
/// </summary>
public class AvatarsTab : TabBase
{
    public const string ListFailedMessage = "Error dowonload Bundles info.";
    public const string ListEmptyMessage = "Error dowonload Bundles info because result ftom server is null!!";
    public const string UseFailedMessage = "Error change ModelAvatarUrl.";

    public AvatarsContainer? AvatarsContainerRef;
    public ArtistsContainer? ArtistsContainerRef;
    public Sprite? EmptyAvatarPreview;
    public Image? SelectedAvatarPreview;
    public Text? SelectedAvatarName;
    public Text? SelectedAvatarDescription;
    public PedestalAvatarPreview? PreviewPedestal;
    public Toggle? QuorvaleAvatarsToggle;
    public Toggle? FemaleGenderToggle;
    public Toggle? MaleGenderToggle;
    public Toggle? OtherGenderToggle;

    /// <summary>Shown only with the blockchain list: the artists and their heading.</summary>
    public GameObject? ArtistsView;

    public AvatarType _currentAvatarType = AvatarType.QUORVALE;
    /// <summary>
    /// The chosen gender bits joined into one mask; 0 shows all genders. An empty artist likewise
    /// means no artist filter.
    /// </summary>
    public int _currentGender;
    public string _currentArtist = string.Empty;

    /// <summary>The running list request: its kind, or none.</summary>
    public AvatarType? _profileLoad;
    /// <summary>
    /// Null while nothing is picked, and UseAvatar then does nothing.
    /// </summary>
    public BundleInfoDTO? _selectedBundleInfo;
    /// <summary>
    /// False from sending a use request until its reply, so repeated presses do not send a second
    /// one.
    /// </summary>
    public bool _isCanSendRequestUseAvatar = true;

    protected override void Start()
    {
        _currentAvatarType = AvatarType.QUORVALE;
        _currentGender = 0;
        _currentArtist = string.Empty;
        _isCanSendRequestUseAvatar = true;
    }

    public override void Open()
    {
        base.Open();
        // Set without notification, because the listener would otherwise start the switch of kind
        // that is made explicitly below.
        QuorvaleAvatarsToggle?.SetIsOnWithoutNotify(true);
        // Opening always starts on a freshly built list of the built-in avatars.
        _currentAvatarType = AvatarType.CUSTOM;
        // SortByAvatarType returns early when the kind is unchanged, so the current kind was set
        // to a different one just before.
        SortByAvatarType(AvatarType.QUORVALE);
        PreviewPedestal?.Show();
    }

    public override void Close()
    {
        base.Close();
        PreviewPedestal?.Hide();
        ClearPreview();
        AvatarsContainerRef?.ClearContainer();
        ArtistsContainerRef?.ClearContainer();
    }

    public void SortCollection(SortCategoryType category, bool isOn, object value)
    {
        switch (category)
        {
            case SortCategoryType.GENDER_TYPE when value is GenderType gender:
                SortByGender((int)gender, isOn);
                break;
            case SortCategoryType.ARTIST when value is string artist:
                SortByArtist(artist, isOn);
                break;
            case SortCategoryType.AVATAR_TYPE when value is AvatarType kind:
                // Only the toggle going on matters. Changing kind also switches the previous
                // toggle off, and acting on that would reload the kind being left.
                if (isOn)
                {
                    SortByAvatarType(kind);
                }
                break;
            // Also reached for a known category whose value has the wrong type, since the guards
            // above then fail.
            default:
                Log.Warning("Avatars tab: a filter of " + category + " with a value of the wrong kind is ignored");
                break;
        }
    }

    public void SortByAvatarType(AvatarType kind)
    {
        if (kind == _currentAvatarType)
        {
            return;
        }
        // Old items are removed while the old kind is still current, because switching their
        // toggles off can call back into the filter methods. ClearPreview then resets the filters
        // for the new list.
        AvatarsContainerRef?.ClearContainer();
        ArtistsContainerRef?.ClearContainer();
        ClearPreview();
        _currentAvatarType = kind;
        ArtistsView?.SetActive(kind == AvatarType.BLOCKCHAIN);
        if (kind == AvatarType.QUORVALE)
        {
            // Built-in entries need no request, so none is marked as running, and a loader left on
            // by an unfinished list is hidden.
            _profileLoad = null;
            AvatarsContainerRef?.EnableLoader(false);
            AvatarsContainerRef?.InitQuorvaleAvatars();
            return;
        }
        AvatarsContainerRef?.EnableLoader(true);
        _profileLoad = kind;
        // The requested kind is captured with the callback, so the reply can be compared with
        // whatever kind is current when it arrives.
        AvatarsBackend.RequestList(kind, result => ListArrived(kind, result));
    }

    private void ListArrived(AvatarType requested, Arguments.WebResult result)
    {
        // The tab may have been destroyed while the request was running.
        if (!this)
        {
            return;
        }
        // A newer request of another kind keeps its mark when an older reply comes in.
        if (_profileLoad == requested)
        {
            _profileLoad = null;
        }
        if (result.IsError)
        {
            ExceptionHelpers.Log(new InvalidOperationException(result.Error), ListFailedMessage);
            HideLoaderFor(requested);
            return;
        }
        if (string.IsNullOrEmpty(result.Text))
        {
            Log.Error(ListEmptyMessage);
            HideLoaderFor(requested);
            return;
        }
        if (!AvatarsListReply.TryParseRecords(result.Text, out var records))
        {
            ExceptionHelpers.Log(new FormatException("The reply is not a JSON array of bundle records."), ListFailedMessage);
            HideLoaderFor(requested);
            return;
        }
        if (records.Count == 0)
        {
            HideLoaderFor(requested);
            return;
        }
        // The reply of an earlier choice is dropped.
        if (AvatarsListReply.KindOf(records[0]) != _currentAvatarType)
        {
            // If Blockchain is picked while the custom list is loading, the custom reply ends here
            // and the loader stays on for the blockchain request.
            return;
        }
        var container = AvatarsContainerRef;
        if (container is null)
        {
            return;
        }
        container.InitCustomAvatars(records);
        if (_currentAvatarType == AvatarType.BLOCKCHAIN)
        {
            // Uses the same content type test as the container, so an artist is offered only for
            // avatar records, and only once.
            var artists = records.Where(r => r.ContentType == (int)BundleType.AVATAR).Select(r => r.UserId).Distinct(StringComparer.Ordinal).ToList();
            ArtistsContainerRef?.Init(artists);
        }
        // New items are filtered right away, since the user may have changed the gender toggles
        // while the list was loading.
        container.SortContainer(_currentAvatarType, _currentGender, _currentArtist);
    }

    // A failed list of a kind no longer shown leaves the shown list's loader alone.
    private void HideLoaderFor(AvatarType requested)
    {
        if (requested == _currentAvatarType)
        {
            AvatarsContainerRef?.EnableLoader(false);
        }
    }

    /// <summary>
    /// With bits 1 and 2, switching 2 on turns mask 1 into 3, and switching it off again gives 3
    /// &amp; ~2, which is 1.
    /// </summary>
    public void SortByGender(int gender, bool isOn)
    {
        // Off clears the gender's bits: a toggle switched off without being on first must not set them.
        _currentGender = isOn ? _currentGender | gender : _currentGender & ~gender;
        AvatarsContainerRef?.SortContainer(_currentAvatarType, _currentGender, _currentArtist);
    }

    public void SortByArtist(string artistId, bool isOn)
    {
        _currentArtist = isOn ? artistId : string.Empty;
        AvatarsContainerRef?.SortContainer(_currentAvatarType, _currentGender, _currentArtist);
    }

    /// <summary>
    /// An item going off is ignored, so the last picked avatar stays in the preview and can still
    /// be used.
    /// </summary>
    public void SelectAvatar(AvatarItemView item, bool isOn)
    {
        if (!isOn || item is null || !item)
        {
            return;
        }
        ShowSelected(item.GetPreview, item.GetName, item.GetDescription);
        _selectedBundleInfo = item.BundleInfo;
        var pedestal = PreviewPedestal;
        if (pedestal is null || _selectedBundleInfo is null)
        {
            return;
        }
        if (item.GetAvatarType == AvatarType.QUORVALE)
        {
            pedestal.Clear();
            // The built-in figure is found by id among the container's entries; an id that is not
            // there passes null.
            pedestal.GenerateAvatar(AvatarsContainerRef?.GetQuorvaleAvatar(_selectedBundleInfo.Id)?.Prefab);
            return;
        }
        // Picking the record the pedestal already holds does not clear it first; another record
        // replaces what stands there.
        if (!pedestal.IsSelected(_selectedBundleInfo))
        {
            pedestal.Clear();
        }
        pedestal.LoadBundle(_selectedBundleInfo);
    }

    public void UseAvatar()
    {
        if (_selectedBundleInfo is null)
        {
            return;
        }
        var text = ModelAvatarText(_selectedBundleInfo);
        var owner = GetPlayerOwner;
        // The live player's value wins; without a player in the room, the stored user record is
        // compared instead. Picking the avatar already worn sends nothing.
        var current = owner is not null && owner ? owner.GetModelAvatarUrl : ArgumentsContainer.GetUserDTO()?.ModelAvatarUrl ?? string.Empty;
        if (string.IsNullOrEmpty(text) || text == current || !_isCanSendRequestUseAvatar)
        {
            return;
        }
        _isCanSendRequestUseAvatar = false;
        AvatarsBackend.RequestUseAvatar(text, result =>
        {
            // Released before the error check, so a failed request can be tried again.
            _isCanSendRequestUseAvatar = true;
            if (result.IsError)
            {
                ExceptionHelpers.Log(new InvalidOperationException(result.Error), UseFailedMessage);
                return;
            }
            AvatarUsed(text);
        });
    }

    /// <summary>The selection text a record is worn by: none for a record of an unknown kind.</summary>
    public static string ModelAvatarText(BundleInfoDTO record) =>
        AvatarsListReply.KindOf(record) is null ? string.Empty : record.GetModelAvatarUrl();

    // The backend has it: the run's record and the published player record say so too.
    private void AvatarUsed(string text)
    {
        // The reply can outlive the tab, the player object or its network player, so each is
        // checked before the record is touched.
        var player = this ? GetPlayerOwner : null;
        var netPlayer = player is not null && player ? player.PlayerRef : null;
        if (netPlayer is null)
        {
            Log.Warning("The avatar is saved but no player of this user is in the room to wear it now");
            return;
        }
        var record = netPlayer.GetPlayerDTO();
        ArgumentsContainer.SetNewAvatar(text);
        record.ModelAvatarUrl = text;
        // The changed record is handed back to the network player, as editing the local variable
        // alone does not go through its setter.
        netPlayer.SetPlayerDTO(record);
    }

    public void ClearPreview()
    {
        ShowSelected(EmptyAvatarPreview, string.Empty, string.Empty);
        _selectedBundleInfo = null;
        // The toggles change without notification, so the list is not filtered again. Both callers
        // empty the container as well, leaving no items hidden by the old filter.
        FemaleGenderToggle?.SetIsOnWithoutNotify(false);
        MaleGenderToggle?.SetIsOnWithoutNotify(false);
        OtherGenderToggle?.SetIsOnWithoutNotify(false);
        _currentGender = 0;
        _currentArtist = string.Empty;
        PreviewPedestal?.Clear();
    }

    public void DownloadAvatarPreviewDone(AvatarItemView item)
    {
        // Pictures finish loading in any order, so only the one whose id matches the picked record
        // replaces the large picture.
        if (_selectedBundleInfo is not null && item && item.GetId == _selectedBundleInfo.Id && SelectedAvatarPreview is not null && SelectedAvatarPreview)
        {
            SelectedAvatarPreview.sprite = item.GetPreview;
        }
    }

    private void ShowSelected(Sprite? picture, string name, string description)
    {
        if (SelectedAvatarPreview is not null && SelectedAvatarPreview)
        {
            SelectedAvatarPreview.sprite = picture;
        }
        if (SelectedAvatarName is not null && SelectedAvatarName)
        {
            // Names and descriptions come from records, so markup in them is shown as plain
            // characters.
            SelectedAvatarName.richText = false;
            SelectedAvatarName.text = name;
        }
        if (SelectedAvatarDescription is not null && SelectedAvatarDescription)
        {
            SelectedAvatarDescription.richText = false;
            SelectedAvatarDescription.text = description;
        }
    }
}

/// <summary>A filter control of the page: tells the tab its category, whether it is on, and its value.</summary>
public class SortButton : Behaviour
{
    public SortCategoryType SortByType;
    public AvatarsTab? AvatarsTabRef;

    /// <summary>
    /// Passes the value as an object; SortCollection checks its type against the category.
    /// </summary>
    public void TrySort(bool isOn, object value) => AvatarsTabRef?.SortCollection(SortByType, isOn, value);
}

public sealed class AvatarTypeSortButton : SortButton
{
    public AvatarType Type;

    /// <summary>
    /// Has the single-bool shape a toggle listener needs and adds the stored kind through the
    /// inherited overload.
    /// </summary>
    public void TrySort(bool isOn) => TrySort(isOn, Type);
}

public sealed class GenderTypeSortButton : SortButton
{
    public GenderType Type;

    /// <summary>
    /// Works like the kind button, but off matters here too, because it removes the gender's bits
    /// from the mask.
    /// </summary>
    public void TrySort(bool isOn) => TrySort(isOn, Type);
}
