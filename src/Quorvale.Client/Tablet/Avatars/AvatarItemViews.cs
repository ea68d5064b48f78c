using System.Numerics;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.Startup;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>A built-in avatar as the avatars page lists it: its gender, id, picture and the figure the pedestal shows.</summary>
public sealed class TabletQuorvaleAvatarInfo
{
    public GenderType Gender;
    public int Id;
    public Sprite? Preview;
    public Template? Prefab;

    /// <summary>The same record as the built-in catalogue's entry gives.</summary>
    public BundleInfoDTO GetBundleInfo => new QuorvaleAvatarInfo { Id = Id, Gender = Gender }.GetBundleInfo;
}

/// <summary>The public view of a user the backend answers for an artist.</summary>
public sealed class UserViewDTO
{
    public string ProfileImageUrl { get; set; } = string.Empty;

    public string NickName { get; set; } = string.Empty;
}

/// <summary>One entry of the page's lists: a picture that may arrive later, with its loading sign.</summary>
public class ItemViewBase : Behaviour
{
    /// <summary>Largest picture taken for an item, in bytes.</summary>
    public const int MaxPictureBytes = 4 * 1024 * 1024;

    public GameObject? ItemLoader;
    public Image? Preview;
    public AvatarsTab? AvatarsTabRef;

    /// <summary>The item's own toggle (one selected at a time through the container's group).</summary>
    public Toggle? ToggleRef;

    private int pictureRequest;

    public virtual void Init(AvatarsTab tab, string artistId) => Show(tab);

    public virtual void Init(AvatarsTab tab, BundleInfoDTO bundleInfo) => Show(tab);

    public virtual void Init(AvatarsTab tab, TabletQuorvaleAvatarInfo avatarInfo) => Show(tab);

    private void Show(AvatarsTab tab)
    {
        gameObject.SetActive(true);
        AvatarsTabRef = tab;
    }

    public virtual void OnSelect(bool isOn)
    {
    }

    public virtual void Enable(bool enable) => gameObject.SetActive(enable);

    public virtual void PreviewDownloaded()
    {
    }

    public void Remove() => Destroy(gameObject);

    /// <summary>Fetches the item's picture from an absolute address; a late answer for a removed item is dropped.</summary>
    public void LoadPreview(string url)
    {
        var request = ++pictureRequest;
        LobbyWebClient.Send(HttpMethod.Get, url, null, null, ArgumentsContainer.GetToken(), result =>
        {
            if (!this || request != pictureRequest)
            {
                return;
            }
            if (result.IsError)
            {
                Log.Error("Error dowonload Avatar. [" + result.Error + "]");
                return;
            }
            if (result.Bytes.Length == 0)
            {
                Log.Error("Error dowonload Avatar because result ftom server is null!!");
                return;
            }
            if (result.Bytes.Length > MaxPictureBytes)
            {
                Log.Error("Error dowonload Avatar. [the picture is larger than " + MaxPictureBytes + " bytes]");
                return;
            }
            var texture = new Texture2D(2, 2) { name = "Item Picture" };
            if (!texture.LoadImage(result.Bytes))
            {
                Log.Error("Error dowonload Avatar. [the picture is not an image]");
                return;
            }
            if (Preview is null || !Preview)
            {
                return;
            }
            Preview.sprite = Sprite.Create(texture);
            Preview.color = Color.white;
            if (ItemLoader is not null && ItemLoader)
            {
                ItemLoader.SetActive(false);
            }
            PreviewDownloaded();
        });
    }

    protected void HideLoader()
    {
        if (ItemLoader is not null && ItemLoader)
        {
            ItemLoader.SetActive(false);
        }
    }
}

/// <summary>An avatar of the list: built-in or from a bundle record, shown with its picture and name.</summary>
public sealed class AvatarItemView : ItemViewBase
{
    public BundleInfoDTO? BundleInfo;
    public Text? NameRef;
    public event Action<AvatarItemView>? OnDownloadedPreview;

    // Read once: the filters ask for it at every sort, and an unknown gender is logged only once.
    private GenderType? gender;

    public int GetId => BundleInfo?.Id ?? -1;

    public AvatarType GetAvatarType => BundleInfo is null ? AvatarType.CUSTOM : AvatarsListReply.KindOf(BundleInfo) ?? AvatarType.CUSTOM;

    public GenderType GetGenderType => gender ??= BundleInfo?.GetGenderType() ?? GenderType.OTHER;

    public string GetArtist => BundleInfo?.UserId ?? string.Empty;

    public Sprite? GetPreview => Preview is not null && Preview ? Preview.sprite : null;

    public string GetName => BundleInfo?.Name ?? string.Empty;

    public string GetDescription => BundleInfo?.Description ?? string.Empty;

    public override void Init(AvatarsTab tab, TabletQuorvaleAvatarInfo avatarInfo)
    {
        base.Init(tab, avatarInfo);
        BundleInfo = avatarInfo.GetBundleInfo;
        gender = null;
        if (Preview is not null && Preview)
        {
            Preview.sprite = avatarInfo.Preview;
            Preview.color = Color.white;
        }
        ShowName(BuiltInName(avatarInfo.Id));
        HideLoader();
    }

    /// <summary>A bundle record: named by the record, its picture from the bundles' preview folder when it has one.</summary>
    public override void Init(AvatarsTab tab, BundleInfoDTO bundleInfo)
    {
        base.Init(tab, bundleInfo);
        BundleInfo = bundleInfo;
        gender = null;
        ShowName(bundleInfo.Name);
        var format = ArgumentsContainer.GetBundlesPreviewUrl();
        if (string.IsNullOrEmpty(bundleInfo.PreviewContent) || format.Length == 0)
        {
            HideLoader();
            return;
        }
        LoadPreview(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, bundleInfo.Id));
    }

    public override void PreviewDownloaded() => OnDownloadedPreview?.Invoke(this);

    private void ShowName(string name)
    {
        if (NameRef is not null && NameRef)
        {
            // The name is the uploader's text: shown as written, never read as markup.
            NameRef.richText = false;
            NameRef.text = name;
        }
    }

    private static string BuiltInName(int id) =>
        Quorvale.Avatars.BuiltIn.BuiltInAvatars.Find(id.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Name ?? QuorvaleAvatarInfo.CatalogueName;
}

/// <summary>An artist of the blockchain list: their name and picture from their public profile; picking one filters by them.</summary>
public sealed class ArtistItemView : ItemViewBase
{
    public Text? Name;
    public string ArtistId = string.Empty;
    public UserViewDTO? UserViewInfo;

    private int profileRequest;

    public override void Init(AvatarsTab tab, string artistId)
    {
        base.Init(tab, artistId);
        ArtistId = artistId;
        if (Name is not null && Name)
        {
            Name.richText = false;
            Name.text = string.Empty;
        }
        var request = ++profileRequest;
        AvatarsBackend.RequestArtistProfile(artistId, result =>
        {
            if (!this || request != profileRequest)
            {
                return;
            }
            if (result.IsError)
            {
                Log.Error("Error dowonload Profile info. [" + result.Error + "]");
                return;
            }
            if (string.IsNullOrEmpty(result.Text))
            {
                Log.Error("Error dowonload Profile info because result ftom server is null!!");
                return;
            }
            if (!AvatarsListReply.TryParseProfile(result.Text, out var profile))
            {
                Log.Error("Error dowonload Profile info. [the reply is not a user view]");
                return;
            }
            UserViewInfo = profile;
            if (Name is not null && Name)
            {
                Name.text = profile.NickName;
            }
            if (string.IsNullOrEmpty(profile.ProfileImageUrl))
            {
                HideLoader();
                return;
            }
            if (AvatarsBackend.PictureAddress(profile.ProfileImageUrl) is { } address)
            {
                LoadPreview(address);
            }
            else
            {
                Log.Error("Error dowonload Avatar. [the picture's path leaves the download folder]");
                HideLoader();
            }
        });
    }

    public static readonly Vector2 Size = new(300, 64);
}
