using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.Arguments;
using Quorvale.Avatars;
using Quorvale.BundleSystem;
using Quorvale.Contracts;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.API_DTO.BundleSystem;
using Quorvale.Startup;

namespace Quorvale.Tablet.Tab.Avatars;

/// <summary>The avatars page's backend requests. Every value put into an address is escaped; completions run on the main thread.</summary>
public static class AvatarsBackend
{
    public const string ContentType = "text/plain";

    /// <summary>The custom list names the avatar bundle type by its member name.</summary>
    public static string CustomListAddress =>
        ArgumentsContainer.GetBundlesAPI() + BundleRoutes.ListByContentType + "?isPublic=false&type=" + BundleType.AVATAR;

    public static string BlockchainListAddress => ArgumentsContainer.GetBlockchainAPI() + BundleRoutes.BlockchainAvatarList;

    public static string UseAvatarAddress(string modelAvatarUrl) =>
        ArgumentsContainer.GetIdentityAPI() + IdentityRoutes.SetModelAvatarUrl + "?ModelAvatarUrl=" + Uri.EscapeDataString(modelAvatarUrl);

    public static string ArtistProfileAddress(string artistId) =>
        ArgumentsContainer.GetIdentityAPI() + IdentityRoutes.UserView + "?userId=" + Uri.EscapeDataString(artistId);

    /// <summary>A picture under the identity service's "Download/" folder; none for a path that would leave it.</summary>
    public static string? PictureAddress(string path) => AndroidPlayer.UIView.InfoDisplay.InfoDisplayView.ProfileImageAddress(path);

    public static void RequestList(AvatarType kind, Action<WebResult> completed) =>
        LobbyWebClient.Send(HttpMethod.Get, kind == AvatarType.BLOCKCHAIN ? BlockchainListAddress : CustomListAddress, ContentType, null,
            ArgumentsContainer.GetToken(), completed);

    public static void RequestUseAvatar(string modelAvatarUrl, Action<WebResult> completed) =>
        LobbyWebClient.Send(HttpMethod.Post, UseAvatarAddress(modelAvatarUrl), ContentType, string.Empty, ArgumentsContainer.GetToken(), completed);

    public static void RequestArtistProfile(string artistId, Action<WebResult> completed) =>
        LobbyWebClient.Send(HttpMethod.Get, ArtistProfileAddress(artistId), ContentType, null, ArgumentsContainer.GetToken(), completed);
}

/// <summary>Reads the backend's replies for the avatars page; nothing in a reply throws past here.</summary>
public static class AvatarsListReply
{
    /// <summary>The kind a record names, upper-cased; none for a name that is no avatar kind.</summary>
    public static AvatarType? KindOf(BundleInfoDTO record)
    {
        var text = (record.AvatarTypeInfo ?? string.Empty).ToUpperInvariant();
        return Enum.GetNames<AvatarType>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<AvatarType>(text) : null;
    }

    /// <summary>
    /// The records of a list reply that name a known kind; false when the text is not a JSON array of records.
    /// A record of an unknown kind is logged and left out.
    /// </summary>
    public static bool TryParseRecords(string text, out List<BundleInfoDTO> records)
    {
        records = [];
        JArray array;
        try
        {
            if (JToken.Parse(text) is not JArray parsed)
            {
                return false;
            }
            array = parsed;
        }
        catch (JsonException)
        {
            return false;
        }
        foreach (var item in array)
        {
            BundleInfoDTO? record;
            try
            {
                record = item.Type == JTokenType.Object ? item.ToObject<BundleInfoDTO>() : null;
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException or OverflowException)
            {
                record = null;
            }
            if (record is null)
            {
                Log.Warning("Avatar record skipped: not a bundle record");
                continue;
            }
            record.Name ??= string.Empty;
            record.Description ??= string.Empty;
            record.Gender ??= string.Empty;
            record.UserId ??= string.Empty;
            record.PreviewContent ??= string.Empty;
            record.AvatarTypeInfo ??= string.Empty;
            if (KindOf(record) is null)
            {
                Log.Warning("Avatar record " + record.Id + " skipped: unknown avatar type [" + record.AvatarTypeInfo + "]");
                continue;
            }
            records.Add(record);
        }
        return true;
    }

    public static bool TryParseProfile(string text, out UserViewDTO profile)
    {
        profile = new UserViewDTO();
        try
        {
            if (JToken.Parse(text) is not JObject parsed || parsed.ToObject<UserViewDTO>() is not { } read)
            {
                return false;
            }
            profile = new UserViewDTO { NickName = read.NickName ?? string.Empty, ProfileImageUrl = read.ProfileImageUrl ?? string.Empty };
            return true;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or FormatException)
        {
            return false;
        }
    }
}
