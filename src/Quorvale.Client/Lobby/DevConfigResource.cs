using System.Globalization;
using Quorvale.Arguments;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Dev;

/// <summary>
/// The development configuration asset "DevConfigAsset" from the content folder. A preset's address that is not
/// absolute lies under the matching host root of the lobby settings (by default the in-process backend); every
/// address is checked before anything is sent to it. A missing or broken asset falls back to the built-in one.
/// </summary>
public static class DevConfigResource
{
    public const string Name = "DevConfigAsset";

    public static readonly string RelativePath = Path.Combine("dev", Name + ".json");

    private static DevConfigAsset? _asset;

    /// <summary>The asset, read on first use.</summary>
    public static DevConfigAsset Get => _asset ??= Load();

    /// <summary>Forgets the asset, so that the next use reads it against the current host roots.</summary>
    public static void Reset() => _asset = null;

    public static DevConfigAsset Load() => Load(RelativePath);

    internal static DevConfigAsset Load(string relativePath)
    {
        if (!ContentFolder.TryLoadAsset<DevConfigAsset>(relativePath, out var asset))
        {
            Log.Error("The development configuration asset could not be read; the built-in one is used.");
            return DevConfigHelper.CreateRuntimeConfig();
        }
        Validate(asset);
        return asset;
    }

    /// <summary>Resolves the presets' addresses and refuses bad values (logged; a bad address or port is emptied). False when any was bad.</summary>
    public static bool Validate(DevConfigAsset asset)
    {
        var valid = true;
        if (asset.LaunchPresets is null || asset.LaunchPresets.Count == 0 || asset.LaunchPresets.Any(p => p is null))
        {
            Log.Error("The development configuration has no presets.");
            asset.LaunchPresets = [.. asset.LaunchPresets?.Where(p => p is not null) ?? []];
            valid = false;
        }
        if (asset.SelectedPreset < 0)
        {
            Log.Error("The development configuration's selected preset is negative; the first is used.");
            asset.SelectedPreset = 0;
            valid = false;
        }
        _ = asset.GetSelectedPreset();
        foreach (var preset in asset.LaunchPresets)
        {
            var name = string.IsNullOrEmpty(preset.Alias) ? "(no alias)" : preset.Alias;
            valid &= Address(preset.BaseUrl, LobbySettings.ParcelsHostRoot, name, nameof(preset.BaseUrl));
            valid &= Address(preset.OpenSeaUrl, LobbySettings.MarketplaceRoot, name, nameof(preset.OpenSeaUrl));
            valid &= Address(preset.BaseParcelApiUrl, LobbySettings.ParcelsHostRoot, name, nameof(preset.BaseParcelApiUrl));
            valid &= Address(preset.BaseBuilderApiUrl, LobbySettings.ParcelsHostRoot, name, nameof(preset.BaseBuilderApiUrl));
            valid &= Address(preset.BaseBundleApiUrl, LobbySettings.AvatarBundleHostRoot, name, nameof(preset.BaseBundleApiUrl));
            valid &= Address(preset.BaseIdentityApiUrl, LobbySettings.IdentityHostRoot, name, nameof(preset.BaseIdentityApiUrl));
            valid &= Address(preset.BlockchainAvatarsApiUrl, LobbySettings.AvatarBundleHostRoot, name, nameof(preset.BlockchainAvatarsApiUrl));
            preset.MultiplayerHostAddress ??= new ArgumentsField();
            if (string.IsNullOrEmpty(preset.MultiplayerHostAddress.Value))
            {
                preset.MultiplayerHostAddress.Value = LobbySettings.MultiplayerServerAddress;
            }
            preset.MultiplayerHostPort ??= new ArgumentsField();
            var port = preset.MultiplayerHostPort.Value;
            if (port.Length > 0 && (!port.All(char.IsAsciiDigit)
                || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535))
            {
                Log.Error("Development preset [" + name + "]: MultiplayerHostPort is not a port number [" + port + "]");
                preset.MultiplayerHostPort.Value = string.Empty;
                valid = false;
            }
        }
        return valid;
    }

    /// <summary>An address under its host root unless it is absolute; only http(s) is kept.</summary>
    private static bool Address(ArgumentsField? field, string hostRoot, string preset, string name)
    {
        if (field is null || string.IsNullOrEmpty(field.Value))
        {
            if (field is not null && name == nameof(LaunchArgumentsPreset.BaseUrl))
            {
                field.Value = hostRoot;
            }
            return true;
        }
        var value = field.Value;
        if (!Uri.TryCreate(value, UriKind.Absolute, out _) && !value.StartsWith('/'))
        {
            value = string.IsNullOrEmpty(hostRoot) ? value : DevConfigHelper.Join(hostRoot, value);
        }
        if (LobbyWebClient.IsHttpAddress(value, out _))
        {
            field.Value = value;
            return true;
        }
        Log.Error("Development preset [" + preset + "]: " + name + " is not an absolute http(s) address; nothing is sent to it.");
        field.Value = string.Empty;
        return false;
    }
}
