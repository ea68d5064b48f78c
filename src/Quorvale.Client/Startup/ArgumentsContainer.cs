using System.Numerics;
using Newtonsoft.Json.Linq;
using Quorvale.Common;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Startup;

/// <summary>
/// The process-wide record of the run's configuration and login state. Every getter has a defined answer
/// when nothing is set: empty text, -1, or a default record.
/// </summary>
public static class ArgumentsContainer
{
    public const string DEV_ARGS_KEY = "DEV_ARGS";
    public const string BUNDLE_URL_KEYWORD = "assetBundles/{0}.png";
    public const string WORLD360_URL_KEYWORD = "worlds360/{0}.png";

    /// <summary>The stored preference that mirrors the arguments object.</summary>
    public const string ArgsPreferenceKey = "-args:";

    public const string NoArgumentObjectMessage = "NO ARGUMENT OBJECT";

    private static VRClientArgumentObjects? _arguments;

    /// <summary>An arguments object exists; when none does, the launch argument is tried again.</summary>
    public static bool IsHaveArgs
    {
        get
        {
            if (_arguments is not null)
            {
                return true;
            }
            Log.Error(NoArgumentObjectMessage);
            _arguments = ArgumentsHelper.GetArgumentsObject<VRClientArgumentObjects>();
            return _arguments is not null;
        }
    }

    /// <summary>Installs the run's arguments object (from the launcher configuration) and mirrors it.</summary>
    public static void SetArguments(VRClientArgumentObjects arguments)
    {
        _arguments = arguments ?? throw new ArgumentNullException(nameof(arguments));
        WriteMirror();
    }

    /// <summary>
    /// The launch mode the run was started with: the arguments object's, or that of the "-args:" launch argument;
    /// none when neither exists. Unlike the other getters it logs nothing when unset.
    /// </summary>
    public static LaunchModeType? GetGivenLaunchMode()
    {
        _arguments ??= ArgumentsHelper.GetArgumentsObject<VRClientArgumentObjects>();
        return _arguments?.ModeType;
    }

    /// <summary>Starts the run in the given launch mode, as a launcher's "-args:" would (the desktop program's mode option).</summary>
    public static void SetLaunchMode(LaunchModeType mode)
    {
        _arguments ??= ArgumentsHelper.GetArgumentsObject<VRClientArgumentObjects>() ?? new VRClientArgumentObjects
        {
            UserDTO = new QuorvaleUserDTO(),
            UserAchievements = new AchievementsDTO(),
        };
        _arguments.ModeType = mode;
        WriteMirror();
    }

    public static ClientVRConfig GetVRConfig() =>
        (IsHaveArgs ? _arguments!.VRConfig : null) ?? new ClientVRConfig().GetDefault();

    public static APIConfig? GetAPIConfig() => IsHaveArgs ? _arguments!.API : null;

    public static QuorvaleUserDTO? GetUserDTO() => IsHaveArgs ? _arguments!.UserDTO : null;

    public static AchievementsDTO? GetUserAchievements() => IsHaveArgs ? _arguments!.UserAchievements : null;

    /// <summary>The launch mode; VR when unset or not one of the two known modes.</summary>
    public static LaunchModeType GetLaunchModeType()
    {
        if (!IsHaveArgs)
        {
            return LaunchModeType.MODE_VR;
        }
        var mode = _arguments!.ModeType;
        return mode is LaunchModeType.MODE_VR or LaunchModeType.MODE_2D ? mode : LaunchModeType.MODE_VR;
    }

    public static bool IsVRMode => GetLaunchModeType() == LaunchModeType.MODE_VR;

    public static bool Is2DMode => GetLaunchModeType() == LaunchModeType.MODE_2D;

    public static bool IsHaveUserDTO => GetUserDTO() is not null;

    public static bool IsHaveAPI => GetAPIConfig() is not null;

    public static string GetParcelsBaseUrl() => GetAPIConfig()?.ParcelsBaseURL ?? string.Empty;

    public static string GetParcelsAPI() => GetAPIConfig()?.GetParcelsAPI() ?? string.Empty;

    public static string GetBuilderAPI() => GetAPIConfig()?.GetBuilderAPI() ?? string.Empty;

    public static string GetBundlesAPI() => GetAPIConfig()?.GetBundlesAPI() ?? string.Empty;

    public static string GetIdentityAPI() => GetAPIConfig()?.GetIdentityAPI() ?? string.Empty;

    public static string GetBlockchainAPI() => GetAPIConfig()?.GetBlockchainAvatarsAPI() ?? string.Empty;

    public static string GetOpenSeaAPI() => GetAPIConfig()?.OpenSeaAPI ?? string.Empty;

    /// <summary>A format whose {0} the caller fills with a bundle id.</summary>
    public static string GetBundlesPreviewUrl()
    {
        var api = GetAPIConfig();
        return api is null ? string.Empty : api.BundlesBaseURL + BUNDLE_URL_KEYWORD;
    }

    public static string GetWorld360PreviewUrl()
    {
        var api = GetAPIConfig();
        return api is null ? string.Empty : api.BundlesBaseURL + WORLD360_URL_KEYWORD;
    }

    public static string GetToken() => GetUserDTO()?.Token ?? string.Empty;

    public static string GetUserIdFromToken() => GetUserDTO()?.GetUserIdFromToken() ?? string.Empty;

    public static string GetUserNameFromToken() => GetUserDTO()?.GetUserNameFromToken() ?? string.Empty;

    public static string GetSolanaWalletFromToken() => GetUserDTO()?.GetSolanaWalletFromToken() ?? string.Empty;

    public static string GetOpenSeaWallet() => GetUserDTO()?.OpenSeaWallet ?? string.Empty;

    public static Vector3 GetLastPositionInWorld() =>
        Vector3Helper.ToVector3(GetUserDTO()?.LastPositionInVR ?? Vector3DTO.DefaultPos());

    public static long GetUserLongId() => GetUserDTO()?.LongId ?? -1;

    /// <summary>
    /// Whether a bundle owned by <paramref name="ownerId"/> counts as the signed-in user's own. Without a known own id
    /// every bundle does, as before the login's id was kept; another owner's bundle is asked for by its owner.
    /// </summary>
    public static bool IsOwnUserId(string? ownerId)
    {
        // Asked of every bundle avatar, signed in or not: it neither loads the arguments nor logs their absence.
        var own = _arguments?.UserDTO?.Id;
        return string.IsNullOrEmpty(own) || string.IsNullOrEmpty(ownerId) || string.Equals(own, ownerId, StringComparison.Ordinal);
    }

    /// <summary>Stores the user record and mirrors the arguments; fails when there is no arguments object.</summary>
    public static void SetUserDTO(QuorvaleUserDTO user)
    {
        RequireArguments().UserDTO = user;
        WriteMirror();
    }

    public static void SetAchievements(AchievementsDTO achievements)
    {
        RequireArguments().UserAchievements = achievements;
        WriteMirror();
    }

    public static void SetNewAvatar(string url)
    {
        var user = _arguments?.UserDTO;
        if (user is not null)
        {
            user.ModelAvatarUrl = url;
        }
    }

    public static void SetToken(string token)
    {
        var user = _arguments?.UserDTO;
        if (user is not null)
        {
            user.Token = token;
        }
    }

    public static void SetAchivementValue(AchievementType type, int value)
    {
        _arguments?.UserAchievements?.SetAchivementValue(type, value);
    }

    public static void SetLastPositionInWorld(float x, float y, float z)
    {
        var user = _arguments?.UserDTO;
        if (user is not null)
        {
            user.LastPositionInVR = new Vector3DTO(x, y, z);
        }
    }

    /// <summary>Forgets the arguments object (a new run, or a test).</summary>
    internal static void Clear() => _arguments = null;

    private static VRClientArgumentObjects RequireArguments()
    {
        if (!IsHaveArgs)
        {
            throw new InvalidOperationException(NoArgumentObjectMessage);
        }
        return _arguments!;
    }

    /// <summary>
    /// Writes the arguments object as Base64 JSON under the "-args:" preference. The client never reads
    /// it back, so the login token is blanked: it must not sit in clear in the preferences file.
    /// </summary>
    private static void WriteMirror()
    {
        if (_arguments is null)
        {
            return;
        }
        var json = JObject.FromObject(_arguments);
        if (json[nameof(ArgumentsObject.UserDTO)] is JObject user)
        {
            user[nameof(QuorvaleUserDTO.Token)] = string.Empty;
        }
        PreferenceWriter(ArgsPreferenceKey, SerialiseHelper.Serialise(json.ToString(Newtonsoft.Json.Formatting.None)));
    }

    /// <summary>Where the mirror goes: the stored preferences; tests record it instead.</summary>
    internal static Action<string, string> PreferenceWriter { get; set; } = (key, value) =>
    {
        Preferences.SetString(key, value);
        Preferences.Save();
    };
}
