using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quorvale.Engine;
using Quorvale.SDK.DTO;

namespace Quorvale.SDK.Controllers;

/// <summary>
/// The SDK's version and the creator's stored identity. The identity ("UserInfo", Base64 of its JSON) lives in a
/// per-user file readable by its owner only.
/// </summary>
public static class DataController
{
    public const string UserInfoKey = "UserInfo";
    public const string StoreFileName = "sdk-user.json";

    public static VersionSDK CurrentVersionSDK => new("0.4.9");

    /// <summary>The store file; by default in the user's data folder.</summary>
    public static string StorePath { get; set; } = string.Empty;

    public static UserInfoDTO User => JsonConvert.DeserializeObject<UserInfoDTO>(LoadUserInfo()) ?? new UserInfoDTO();

    /// <summary>The stored identity, or an empty one (logged) when the store cannot be read.</summary>
    public static UserInfoDTO UserOrEmpty()
    {
        try
        {
            return User;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or JsonException)
        {
            Quorvale.Engine.Logging.Log.Error("Stored user info unreadable [" + ex.Message + "]");
            return new UserInfoDTO();
        }
    }

    public static string GetToken => User.Token;

    public static string GetAutor => User.NickName;

    public static string GetWallet => User.OpenSeaWallet;

    /// <summary>Reads the stored "UserInfo" and decodes it; creates the empty store when it does not exist.</summary>
    public static string LoadUserInfo()
    {
        var path = ResolvePath();
        if (!File.Exists(path))
        {
            AtomicFile.WriteAllText(path, "{}", ownerOnly: true);
            return string.Empty;
        }
        var store = JObject.Parse(File.ReadAllText(path));
        return ConvertFromBase64String(store.Value<string>(UserInfoKey));
    }

    /// <summary>Stores the identity (for the creator tool's sign-in).</summary>
    public static void SaveUserInfo(UserInfoDTO user)
    {
        var store = new JObject { [UserInfoKey] = Convert.ToBase64String(Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(user))) };
        AtomicFile.WriteAllText(ResolvePath(), store.ToString(Formatting.None), ownerOnly: true);
    }

    public static string ConvertFromBase64String(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : Encoding.UTF8.GetString(Convert.FromBase64String(text));

    private static string ResolvePath() =>
        string.IsNullOrEmpty(StorePath) ? Path.Combine(DataFolders.PersistentDataPath, StoreFileName) : StorePath;
}
