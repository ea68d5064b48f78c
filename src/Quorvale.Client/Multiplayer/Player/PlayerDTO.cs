/*
 * Carries a user's details between typed properties and the text entries of a property table.
 * FromHash fills the record from a table and ToHash builds a new table from the record, both using
 * the decimal keys made by PlayerPropertiesHelper. PlayerHelper reads a player's record through
 * the constructor, changes one field and publishes the result of ToHash, so a field that is lost
 * in either direction is also lost on the next single-field update.
 */
using System.Globalization;
using Newtonsoft.Json;
using Quorvale.AndroidPlayer.Components.Additional;
using Quorvale.Common;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Startup;

namespace Quorvale.ServerSide.Player;

/// <summary>Player property keys: the key is the decimal text of the number.</summary>
public enum PlayerPropertiesType
{
    /// <summary>
    /// The numbers are the keys in the published table, so renumbering a member makes clients with
    /// the old numbering read the wrong field or none.
    /// </summary>
    MODEL_AVATAR_URL = 1,
    PROFILE_IMAGE_URL = 2,
    NICK_NAME = 3,
    DATA_BASE_USER_ID = 4,
    DATA_BASE_ID = 5,
    KARMA = 6,
    USER_ACHIEVEMENTS = 7,
}

public static class PlayerPropertiesHelper
{
    /// <summary>
    /// NICK_NAME gives "3". The invariant culture keeps the key identical on every machine.
    /// </summary>
    public static string ConvertToPropKey(PlayerPropertiesType type) => ((int)type).ToString(CultureInfo.InvariantCulture);
}

/// <summary>What a user publishes about themselves as player properties; every value travels as text.</summary>
public class PlayerDTO
{
    public string? ProfileImageUrl { get; set; }
    public string? NickName { get; set; }
    public string? ModelAvatarUrl { get; set; }
    public string? DataBaseUserId { get; set; }
    public string? DataBaseId { get; set; }
    public AchievementsDTO? UserAchievements { get; set; }
    /// <summary>
    /// FromHash leaves this untouched, so after a read it holds whatever was set before, or null on
    /// a new record.
    /// </summary>
    public KarmaValue? Karma { get; set; }

    public PlayerDTO()
    {
    }

    public PlayerDTO(PropertyTable? table)
    {
        FromHash(table);
    }

    /// <summary>Reads the record from a property table; absent keys give empty texts, not the old values.</summary>
    public PlayerDTO FromHash(PropertyTable? table)
    {
        // The lookup is PlayerHelper's extension, which accepts a null table and turns a missing
        // or null value into empty text, so a null table clears these fields rather than throwing.
        ModelAvatarUrl = table.TryGetValue(PlayerPropertiesType.MODEL_AVATAR_URL);
        ProfileImageUrl = table.TryGetValue(PlayerPropertiesType.PROFILE_IMAGE_URL);
        NickName = table.TryGetValue(PlayerPropertiesType.NICK_NAME);
        DataBaseUserId = table.TryGetValue(PlayerPropertiesType.DATA_BASE_USER_ID);
        DataBaseId = table.TryGetValue(PlayerPropertiesType.DATA_BASE_ID);
        var achievements = table.TryGetValue(PlayerPropertiesType.USER_ACHIEVEMENTS);
        // Empty text means no achievements were published; skipping the parser here keeps that
        // ordinary case apart from unreadable JSON.
        UserAchievements = string.IsNullOrEmpty(achievements) ? null : ParseAchievements(achievements);
        return this;
    }

    /// <summary>The record as player properties, in the published order; karma is never published.</summary>
    public PropertyTable ToHash()
    {
        var table = new PropertyTable();
        PlayerPropertiesType[] order =
        [
            PlayerPropertiesType.NICK_NAME, PlayerPropertiesType.DATA_BASE_ID, PlayerPropertiesType.MODEL_AVATAR_URL,
            PlayerPropertiesType.DATA_BASE_USER_ID, PlayerPropertiesType.PROFILE_IMAGE_URL, PlayerPropertiesType.USER_ACHIEVEMENTS,
        ];
        foreach (var type in order)
        {
            // Achievements bypass GetPropByType because serialising null there gives the
            // four-letter text "null"; here an absent object stays a null value, which FromHash
            // reads back as empty text and then as null.
            var value = type == PlayerPropertiesType.USER_ACHIEVEMENTS
                ? UserAchievements is null ? null : JsonConvert.SerializeObject(UserAchievements)
                : GetPropByType(type).Value;
            table.AddItem((PlayerPropertiesHelper.ConvertToPropKey(type), value));
        }
        return table;
    }

    /// <summary>
    /// An unset text property comes back as null, while unset karma and an unknown type come back
    /// as empty text.
    /// </summary>
    public (string Key, string? Value) GetPropByType(PlayerPropertiesType type)
    {
        var key = PlayerPropertiesHelper.ConvertToPropKey(type);
        return type switch
        {
            PlayerPropertiesType.MODEL_AVATAR_URL => (key, ModelAvatarUrl),
            PlayerPropertiesType.PROFILE_IMAGE_URL => (key, ProfileImageUrl),
            PlayerPropertiesType.NICK_NAME => (key, NickName),
            PlayerPropertiesType.DATA_BASE_USER_ID => (key, DataBaseUserId),
            PlayerPropertiesType.DATA_BASE_ID => (key, DataBaseId),
            PlayerPropertiesType.KARMA => (key, Karma?.ToString() ?? string.Empty),
            PlayerPropertiesType.USER_ACHIEVEMENTS => (key, JsonConvert.SerializeObject(UserAchievements)),
            _ => (key, string.Empty),
        };
    }

    /// <summary>The record for the log, scrambled so player details never reach it in plain form.</summary>
    public string GetLog()
    {
        var text = "Profile Image Url [" + ProfileImageUrl + "]"
            + "\nNick Name [" + NickName + "]"
            + "\nModel Avatar Url [" + ModelAvatarUrl + "]"
            + "\nData Base User Id [" + DataBaseUserId + "]"
            + "\nServer Id [" + DataBaseId + "]"
            + "\nKarma Value [" + Karma + "]"
            + "\nUser Achievements [" + JsonConvert.SerializeObject(UserAchievements) + "]";
        return SerialiseHelper.Encode(text);
    }

    /// <summary>The achievements JSON of another client; anything unreadable counts as none.</summary>
    internal static AchievementsDTO? ParseAchievements(string json)
    {
        try
        {
            // The JSON text "null" deserialises to null without an exception, so it yields no
            // achievements and no warning.
            return JsonConvert.DeserializeObject<AchievementsDTO>(json);
        }
        catch (JsonException ex)
        {
            Log.Warning("A player's achievements are not readable JSON: " + ex.Message);
            // Returning null lets FromHash finish, so one bad entry costs only the achievements
            // and the other fields stay usable.
            return null;
        }
    }
}
