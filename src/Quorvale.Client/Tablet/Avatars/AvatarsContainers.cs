/*
 * Builds and filters the two item lists of the avatars page. The shared base makes an item from a
 * template, joins it to the toggle group and fills it according to its data; the avatar and artist
 * lists keep the items they made in their own collections. Toggle changes go to the tab, which
 * calls back into SortContainer to show or hide avatars. An Init call does not remove existing
 * items, so ClearContainer has to come before a list is rebuilt.
 */
using Quorvale.Avatars;
using Quorvale.BundleSystem;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.API_DTO.BundleSystem;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>A list of the page: items made from one template under one parent, at most one selected at a time.</summary>
public abstract class ItemsContainerBase : Behaviour
{
    /// <summary>
    /// The tab, template and parent must be set before GenerateItem is called, or it returns null
    /// and the Init methods add nothing.
    /// </summary>
    public AvatarsTab? TabRef;
    public Template? ItemTemplate;
    public Transform? ContentParent;
    public ToggleGroup? ContentGroup;

    protected abstract IEnumerable<ItemViewBase> Items { get; }

    /// <summary>A new item under the content parent, filled by the Init that fits the data.</summary>
    public T? GenerateItem<T>(object data) where T : ItemViewBase
    {
        if (ItemTemplate is null || ContentParent is null || !ContentParent || TabRef is null)
        {
            return null;
        }
        var item = ItemTemplate.Instantiate(null, null, ContentParent).GetComponent<T>();
        if (item is null)
        {
            return null;
        }
        if (item.ToggleRef is not null)
        {
            // The toggle joins the shared group before Init fills the item, which is what limits
            // the list to one selection.
            item.ToggleRef.group = ContentGroup;
        }
        // The runtime type of the data picks the Init overload: a string is an artist id. Data of
        // another type leaves the item unfilled.
        switch (data)
        {
            case string artistId:
                item.Init(TabRef, artistId);
                break;
            case TabletQuorvaleAvatarInfo builtIn:
                item.Init(TabRef, builtIn);
                break;
            case BundleInfoDTO record:
                item.Init(TabRef, record);
                break;
        }
        return item;
    }

    public virtual void ClearContainer()
    {
        ClearSelected();
        // The loop runs over a copy, so removing an item may change the underlying list without
        // breaking the enumeration.
        foreach (var item in Items.ToList())
        {
            if (item)
            {
                item.Remove();
            }
        }
    }

    /// <summary>Every toggle off, with notification.</summary>
    public void ClearSelected()
    {
        if (ContentGroup is not null && ContentGroup)
        {
            ContentGroup.SetAllTogglesOff();
        }
        // Catches toggles that are still on after the group call, for example when no group is
        // set. Assigning isOn runs the listeners, so an artist going off also resets the tab's
        // artist filter.
        foreach (var item in Items)
        {
            if (item && item.ToggleRef is { } toggle && toggle.isOn)
            {
                toggle.isOn = false;
            }
        }
    }
}

/// <summary>The avatars list: the built-in entries, or the records of the custom or blockchain list, filtered by gender and artist.</summary>
public sealed class AvatarsContainer : ItemsContainerBase
{
    public List<TabletQuorvaleAvatarInfo> QuorvaleAvatars = [];
    public GameObject? Loader;
    public List<AvatarItemView> _avatarsContainer = [];

    protected override IEnumerable<ItemViewBase> Items => _avatarsContainer;

    public void InitQuorvaleAvatars()
    {
        EnableLoader(false);
        // Starts a new list without removing the old items from the scene; the tab clears the
        // container first.
        _avatarsContainer = [];
        foreach (var entry in QuorvaleAvatars)
        {
            if (GenerateItem<AvatarItemView>(entry) is { } item)
            {
                _avatarsContainer.Add(item);
            }
        }
        ClearSelected();
    }

    public void InitCustomAvatars(IEnumerable<BundleInfoDTO> records)
    {
        EnableLoader(false);
        foreach (var record in records)
        {
            // Skips other bundle types and ids already listed, so avatar records with ids 5, 5 and
            // 7 give two items.
            if (record.ContentType != (int)BundleType.AVATAR || _avatarsContainer.Any(i => i && i.GetId == record.Id))
            {
                continue;
            }
            if (GenerateItem<AvatarItemView>(record) is { } item)
            {
                item.OnDownloadedPreview += DownloadAvatarPreviewDone;
                _avatarsContainer.Add(item);
            }
        }
        ClearSelected();
    }

    private void DownloadAvatarPreviewDone(AvatarItemView item) => TabRef?.DownloadAvatarPreviewDone(item);

    public void EnableLoader(bool enable)
    {
        if (Loader is not null && Loader)
        {
            Loader.SetActive(enable);
        }
    }

    public TabletQuorvaleAvatarInfo? GetQuorvaleAvatar(int id) => QuorvaleAvatars.FirstOrDefault(a => a.Id == id);

    /// <summary>Shows the items whose every gender bit is among the chosen ones and, for blockchain avatars, by the chosen artist.</summary>
    public void SortContainer(AvatarType kind, int genders, string artistId)
    {
        foreach (var item in _avatarsContainer)
        {
            if (!item)
            {
                continue;
            }
            item.Enable(IsShown(kind, genders, artistId, (int)item.GetGenderType, item.GetArtist));
        }
    }

    public static bool IsShown(AvatarType kind, int genders, string artistId, int gender, string artist)
    {
        // A mask of 0 means no gender filter. With mask 3, an item of gender 2 passes because 3 &
        // 2 is 2; with mask 1 it fails because 1 & 2 is 0.
        var genderTest = genders == 0 || (genders & gender) == gender;
        var artistTest = kind != AvatarType.BLOCKCHAIN || string.IsNullOrEmpty(artistId) || artist == artistId;
        return genderTest && artistTest;
    }

    public override void ClearContainer()
    {
        // The base walks the list to remove its items, so the list is emptied only afterwards.
        base.ClearContainer();
        _avatarsContainer.Clear();
    }
}

/// <summary>The artists of the blockchain list, each a filter.</summary>
public sealed class ArtistsContainer : ItemsContainerBase
{
    public List<ArtistItemView> _artistsContainer = [];

    protected override IEnumerable<ItemViewBase> Items => _artistsContainer;

    /// <summary>
    /// Makes one item per id without checking for repeats; the tab passes distinct ids.
    /// </summary>
    public void Init(IEnumerable<string> artistIds)
    {
        _artistsContainer = [];
        foreach (var id in artistIds)
        {
            if (GenerateItem<ArtistItemView>(id) is { } item)
            {
                _artistsContainer.Add(item);
            }
        }
        ClearSelected();
    }

    public override void ClearContainer()
    {
        base.ClearContainer();
        _artistsContainer.Clear();
    }
}
