using System.Globalization;
using Newtonsoft.Json;
using Quorvale.AndroidPlayer;
using Quorvale.Common;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Startup;

namespace Quorvale.ServerSide.Player;

/// <summary>Reads and writes the player record on the service's players and on property tables.</summary>
public static class PlayerHelper
{
    public static PlayerDTO GetPlayerDTO(this NetPlayer player) => new(player.CustomProperties);

    public static void SetPlayerDTO(this NetPlayer player, PlayerDTO dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        player.SetCustomProperties(dto.ToHash());
    }

    /// <summary>Replaces one field of the player's record and publishes the whole record again.</summary>
    public static void UpdatePlayerProperties(this NetPlayer player, PlayerPropertiesType type, string? value)
    {
        var dto = player.GetPlayerDTO();
        switch (type)
        {
            case PlayerPropertiesType.MODEL_AVATAR_URL: dto.ModelAvatarUrl = value; break;
            case PlayerPropertiesType.PROFILE_IMAGE_URL: dto.ProfileImageUrl = value; break;
            case PlayerPropertiesType.NICK_NAME: dto.NickName = value; break;
            case PlayerPropertiesType.DATA_BASE_USER_ID: dto.DataBaseUserId = value; break;
            case PlayerPropertiesType.DATA_BASE_ID: dto.DataBaseId = value; break;
            case PlayerPropertiesType.USER_ACHIEVEMENTS:
                dto.UserAchievements = string.IsNullOrEmpty(value) ? null : PlayerDTO.ParseAchievements(value);
                break;
        }
        player.SetPlayerDTO(dto);
    }

    public static PlayerManager? GetPlayerManager(this NetPlayer? player) => player?.TagObject as PlayerManager;

    public static string? GetLogPlayerDTO(this NetPlayer? player) => player?.GetPlayerDTO().GetLog();

    public static void AddItem(this PropertyTable table, (string Key, string? Value) item) => table.Add(item.Key, item.Value);

    /// <summary>The value under the key of <paramref name="type"/>; the empty text when there is none.</summary>
    public static string TryGetValue(this PropertyTable? table, PlayerPropertiesType type) =>
        table is not null && table.TryGetValue(PlayerPropertiesHelper.ConvertToPropKey(type), out var value) && value is not null ? value : string.Empty;

    public static string GetLog(this PropertyTable? table)
    {
        if (table is null || table.Count == 0)
        {
            return "Hash is Empty";
        }
        var text = string.Concat(table.Select(e => "Key [" + e.Key + "] Value [" + e.Value + "]\n")).TrimEnd('\n');
        return SerialiseHelper.Encode(text);
    }

    public static string GetProfileImageUrl(this NetPlayer player) => player.CustomProperties.TryGetValue(PlayerPropertiesType.PROFILE_IMAGE_URL);

    public static string GetNickName(this NetPlayer player) => player.CustomProperties.TryGetValue(PlayerPropertiesType.NICK_NAME);

    public static string GetModelAvatarUrl(this NetPlayer player) => player.CustomProperties.TryGetValue(PlayerPropertiesType.MODEL_AVATAR_URL);

    public static string GetDataBaseUserId(this NetPlayer player) => player.CustomProperties.TryGetValue(PlayerPropertiesType.DATA_BASE_USER_ID);

    /// <summary>
    /// The published database id; 0 when none is published. Another client's text that is not a number is
    /// logged and read as 0 here; matching by id goes through <see cref="TryGetDataBaseId"/>, where it matches nothing.
    /// </summary>
    public static long GetDataBaseId(this NetPlayer player)
    {
        if (player.TryGetDataBaseId(out var id))
        {
            return id;
        }
        Log.Warning($"Player #{player.ActorNumber} published a database id that is not a number.");
        return 0;
    }

    /// <summary>The published database id (0 when none); false when the text is not a 64-bit number.</summary>
    public static bool TryGetDataBaseId(this NetPlayer player, out long id)
    {
        var text = player.CustomProperties.TryGetValue(PlayerPropertiesType.DATA_BASE_ID);
        if (text.Length == 0)
        {
            id = 0;
            return true;
        }
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>
    /// The published database id where others may rely on it: in the main room only once the room's authority has
    /// accepted a login for that id, so a player posing under another user's id is found by no look-up.
    /// </summary>
    public static bool TryGetTrustedDataBaseId(this NetPlayer player, out long id) =>
        player.TryGetDataBaseId(out id) && player.IsVouchedFor(id);

    public static void SetAchivementValue(this NetPlayer player, AchievementType type, int value)
    {
        var achievements = ArgumentsContainer.GetUserAchievements() ?? new AchievementsDTO();
        achievements.SetAchivementValue(type, value);
        player.UpdatePlayerProperties(PlayerPropertiesType.USER_ACHIEVEMENTS, JsonConvert.SerializeObject(achievements));
        ArgumentsContainer.SetAchivementValue(type, value);
    }
}
