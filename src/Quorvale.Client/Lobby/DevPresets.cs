using System.Globalization;
using Quorvale.Engine.Logging;
using Quorvale.Startup;
using Quorvale.Contracts;

namespace Quorvale.Arguments
{
    /// <summary>A named set of development launch values.</summary>
    public sealed class LaunchArgumentsPreset
    {
        public const string FillPresetMessage = "Can`t run Editor! Please fill Preset first.";
        public const string LoginFirstMessage = "Can`t run Editor! Please login first.";
        public const string TokenExpiredMessage = "Can`t run Editor! Your Token has expired.";

        public string Alias = string.Empty;
        public bool IsOpen;
        public DateTime LastLoginDate = DateTime.UtcNow;
        public QuorvaleUserDTO? UserDTO;
        public AchievementsDTO? UserAchievements;
        public APIConfig? API;

        /// <summary>Checks the preset before a development run; each failure is logged as an error.</summary>
        public bool Validate(DateTime? utcNow = null)
        {
            if (API is null || !API.Validate())
            {
                Log.Error(FillPresetMessage);
                return false;
            }
            if (UserDTO is null || string.IsNullOrEmpty(UserDTO.UserName))
            {
                Log.Error(LoginFirstMessage);
                return false;
            }
            if (((utcNow ?? DateTime.UtcNow) - LastLoginDate).TotalDays > 7)
            {
                Log.Error(TokenExpiredMessage);
                return false;
            }
            return true;
        }
    }

    /// <summary>The development launch presets with the run's kinds.</summary>
    public sealed class ArgsConfigAsset
    {
        public List<LaunchArgumentsPreset>? LaunchPresets;
        public SignInType SignType;
        public LaunchModeType LaunchType;
        public bool IsResizeTextures;
        public bool IsOfflineMode;
        public bool IsSaveLastPosition;
        public bool IsSaveModelAvatar;
        public int SelectedPreset;
        public ClientVRConfig? VRConfig;

        public LaunchArgumentsPreset? GetSelectedPreset()
        {
            if (LaunchPresets is null || LaunchPresets.Count == 0)
            {
                return null;
            }
            if (SelectedPreset >= LaunchPresets.Count)
            {
                SelectedPreset = LaunchPresets.Count - 1;
            }
            return SelectedPreset < 0 ? null : LaunchPresets[SelectedPreset];
        }

        public List<string> GetPresetsAlias() => LaunchPresets?.Select(p => p.Alias).ToList() ?? [];

        public QuorvaleUserDTO? GetUserDTO() => GetSelectedPreset()?.UserDTO;

        public AchievementsDTO? GetUserAchievements() => GetSelectedPreset()?.UserAchievements;

        public APIConfig? GetAPI() => GetSelectedPreset()?.API;

        public bool ValidateRoom()
        {
            var room = VRConfig?.PUNOptions?.RoomOptions;
            if (room is null)
            {
                Log.Error("Can`t run Editor!");
                return false;
            }
            var preset = GetSelectedPreset();
            if (preset is null)
            {
                Log.Error("Please create Preset first!");
                return false;
            }
            var (valid, message) = room.Validate();
            if (!valid)
            {
                Log.Error(message);
                return false;
            }
            return preset.Validate();
        }
    }
}

namespace Quorvale.Dev
{
    /// <summary>One editable development value.</summary>
    public sealed class ArgumentsField
    {
        public string Value = string.Empty;
        public string Url = string.Empty;
        public bool IsEdit;

        public ArgumentsField()
        {
        }

        public ArgumentsField(string value)
        {
            Value = value;
        }

        public static implicit operator string(ArgumentsField field) => field.Value;
    }

    /// <summary>A development preset of backend addresses, a multiplayer host and a test user.</summary>
    public sealed class LaunchArgumentsPreset
    {
        public string Alias = string.Empty;
        public bool IsOpen;
        public bool IsOpenUserInfo;
        public ArgumentsField Token = new();
        public ArgumentsField BaseUrl = new();
        public ArgumentsField OpenSeaUrl = new();
        public ArgumentsField BaseParcelApiUrl = new();
        public ArgumentsField BaseBuilderApiUrl = new();
        public ArgumentsField BaseBundleApiUrl = new();
        public ArgumentsField BaseIdentityApiUrl = new();
        public ArgumentsField BlockchainAvatarsApiUrl = new();
        public ArgumentsField MultiplayerHostAddress = new();
        public ArgumentsField MultiplayerHostPort = new();
        public string LastLoginDate = string.Empty;
        public QuorvaleUserDTO? UserInfo;
        public AchievementsDTO? UserAchievements;

        public ArgumentsObject GetArguments() => new()
        {
            API = new APIConfig
            {
                IdentityAPI = BaseUrl,
                OpenSeaAPI = OpenSeaUrl,
                ParcelsBaseURL = BaseParcelApiUrl,
                IdentityBaseURL = BaseIdentityApiUrl,
            },
            UserDTO = UserInfo,
            UserAchievements = UserAchievements,
        };

        public override string ToString() =>
            "BaseUrl\n[" + BaseUrl.Value + "]"
            + "\nOpenSeaUrl\n[" + OpenSeaUrl.Value + "]"
            + "\nBaseParcelApiUrl\n[" + BaseParcelApiUrl.Value + "]"
            + "\nBaseBuilderApiUrl\n[" + BaseBuilderApiUrl.Value + "]"
            + "\nBaseBundleApiUrl\n[" + BaseBundleApiUrl.Value + "]"
            + "\nBaseIdentityApiUrl\n[" + BaseIdentityApiUrl.Value + "]"
            + "\nBlockchainAvatarsApiUrl\n[" + BlockchainAvatarsApiUrl.Value + "]"
            + "\nMultiplayerHostAddress\n[" + MultiplayerHostAddress.Value + "]"
            + "\nMultiplayerHostPort\n[" + MultiplayerHostPort.Value + "]";
    }

    /// <summary>The development configuration: presets, kinds and the room.</summary>
    public sealed class DevConfigAsset
    {
        public List<LaunchArgumentsPreset>? LaunchPresets;
        public SignInType SignType;
        public LaunchModeType LaunchType;
        public bool IsResizeTextures;
        public int SelectedPreset;
        public RoomConfig? RoomOption;
        public bool IsOpenUtils;
        public Arguments.ArgsConfigAsset? _devArgsForEditor;

        public LaunchArgumentsPreset? GetSelectedPreset()
        {
            if (LaunchPresets is null || LaunchPresets.Count == 0)
            {
                return null;
            }
            if (SelectedPreset >= LaunchPresets.Count)
            {
                SelectedPreset = LaunchPresets.Count - 1;
            }
            return SelectedPreset < 0 ? null : LaunchPresets[SelectedPreset];
        }

        /// <summary>The arguments of the selected preset; an index past the end is an out-of-range failure.</summary>
        public ArgumentsObject GetSelectedArguments()
        {
            var presets = LaunchPresets ?? throw new ArgumentOutOfRangeException(nameof(SelectedPreset));
            var arguments = presets[SelectedPreset].GetArguments();
            arguments.SignType = SignType;
            arguments.ModeType = LaunchType;
            return arguments;
        }

        public List<string> GetPresetsAlias() => LaunchPresets?.Select(p => p.Alias).ToList() ?? [];

        public void UpdateUserInfo(QuorvaleUserDTO user)
        {
            if (GetSelectedPreset() is { } preset)
            {
                preset.UserInfo = user;
            }
        }
    }

    /// <summary>The built-in development configuration, from the host roots of the lobby settings.</summary>
    public static class DevConfigHelper
    {
        public const string mpHostPort = "5055";

        private static DevConfigAsset? _devConfigAsset;

        public static string blockChainAPI => Arguments.LobbySettings.AvatarBundleHostRoot;

        public static string baseIdentity => Arguments.LobbySettings.IdentityHostRoot;

        public static string baseParcel => Arguments.LobbySettings.ParcelsHostRoot;

        public static string baseBuilder => Arguments.LobbySettings.ParcelsHostRoot;

        public static string baseBundle => Arguments.LobbySettings.AvatarBundleHostRoot;

        public static string baseURL => Arguments.LobbySettings.ParcelsHostRoot;

        public static string mpHostAddress => Arguments.LobbySettings.MultiplayerServerAddress;

        public static string openseaAPI => Arguments.LobbySettings.MarketplaceRoot;

        public static DevConfigAsset? GetDevConfigAsset => _devConfigAsset;

        public static void Load()
        {
        }

        internal static void Set(DevConfigAsset? asset) => _devConfigAsset = asset;

        public static DevConfigAsset CreateRuntimeConfig() => new()
        {
            LaunchPresets =
            [
                new LaunchArgumentsPreset
                {
                    BaseBuilderApiUrl = new ArgumentsField(Join(baseParcel, Routes.Builder)),
                    BaseBundleApiUrl = new ArgumentsField(Join(baseBundle, Routes.Bundles)),
                    BaseIdentityApiUrl = new ArgumentsField(Join(baseIdentity, Routes.Identity)),
                    BaseParcelApiUrl = new ArgumentsField(Join(baseParcel, Routes.Parcels)),
                    BaseUrl = new ArgumentsField(baseURL),
                    BlockchainAvatarsApiUrl = new ArgumentsField(Join(blockChainAPI, Routes.BlockchainAvatars)),
                    MultiplayerHostAddress = new ArgumentsField(mpHostAddress),
                    MultiplayerHostPort = new ArgumentsField(mpHostPort),
                    OpenSeaUrl = new ArgumentsField(Join(openseaAPI, Routes.MarketplaceApi)),
                },
            ],
            SelectedPreset = 0,
            IsResizeTextures = true,
            SignType = SignInType.QUORVALE_USER,
            LaunchType = LaunchModeType.MODE_VR,
            RoomOption = new RoomConfig { RoomName = "Quorvale_PUN_v1" },
        };

        /// <summary>Root + "/" + path, with one slash between them whether or not the root ends in one.</summary>
        internal static string Join(string root, string path) => root.TrimEnd('/') + "/" + path;
    }

    /// <summary>Holds the development configuration of the running client, created on first use.</summary>
    public sealed class dllInitializer : Engine.Behaviour
    {
        private static DevConfigAsset? _devConfigAsset;

        public static DevConfigAsset? GetDevConfigAsset
        {
            get
            {
                if (_devConfigAsset is null)
                {
                    Load();
                }
                return _devConfigAsset;
            }
        }

        public static void Load()
        {
            try
            {
                _devConfigAsset = CreateRuntimeConfig();
            }
            catch (Exception ex)
            {
                Log.Error("Error : can`t load DEV config!!!\n" + ex.Message + "\n" + ex.StackTrace + "\n" + ex.InnerException?.Message + "\n" + ex.InnerException?.StackTrace);
            }
        }

        public static DevConfigAsset CreateRuntimeConfig() => DevConfigHelper.CreateRuntimeConfig();

        /// <summary>Forgets the configuration so the next use builds it from the current settings.</summary>
        internal static void Reset() => _devConfigAsset = null;
    }
}
