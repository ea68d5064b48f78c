using Quorvale.Common;

namespace Quorvale.Arguments;

/// <summary>
/// Addresses and credentials the lobby reads outside the launcher configuration. They have no built-in values
/// except the FTP port; the application's host fills them (the embedded backend, or command-line options).
/// </summary>
public sealed record LobbyConfiguration
{
    /// <summary>Host of the launcher configuration (FTP).</summary>
    public string LauncherFtpHost { get; init; } = string.Empty;

    public int LauncherFtpPort { get; init; } = 21;

    /// <summary>How long the launcher configuration may take, in milliseconds.</summary>
    public int LauncherFtpTimeoutMs { get; init; } = 5000;

    /// <summary>The build's identity API root: achievements and the development login go here.</summary>
    public string BuildIdentityApiRoot { get; init; } = string.Empty;

    /// <summary>Credentials of the development login.</summary>
    public string DevLogin { get; init; } = string.Empty;

    public string DevPassword { get; init; } = string.Empty;

    /// <summary>Roots of the built-in development configuration.</summary>
    public string ParcelsHostRoot { get; init; } = string.Empty;

    public string AvatarBundleHostRoot { get; init; } = string.Empty;

    public string IdentityHostRoot { get; init; } = string.Empty;

    public string MultiplayerServerAddress { get; init; } = string.Empty;

    public string MarketplaceRoot { get; init; } = string.Empty;

    /// <summary>Set when no backend can be reached at all (the embedded one did not start): the login panel shows it.</summary>
    public string LoginUnavailableMessage { get; init; } = string.Empty;

    /// <summary>How long a backend request may take, in seconds.</summary>
    public double RequestTimeoutSeconds { get; init; } = 10;
}

/// <summary>The lobby's part of the current loop's <see cref="ClientConfiguration"/>, read-only.</summary>
public static class LobbySettings
{
    public static LobbyConfiguration Current => ClientConfiguration.Current.Lobby;

    public static string LauncherFtpHost => Current.LauncherFtpHost;

    public static int LauncherFtpPort => Current.LauncherFtpPort;

    public static int LauncherFtpTimeoutMs => Current.LauncherFtpTimeoutMs;

    public static string BuildIdentityApiRoot => Current.BuildIdentityApiRoot;

    public static string DevLogin => Current.DevLogin;

    public static string DevPassword => Current.DevPassword;

    public static string ParcelsHostRoot => Current.ParcelsHostRoot;

    public static string AvatarBundleHostRoot => Current.AvatarBundleHostRoot;

    public static string IdentityHostRoot => Current.IdentityHostRoot;

    public static string MultiplayerServerAddress => Current.MultiplayerServerAddress;

    public static string MarketplaceRoot => Current.MarketplaceRoot;

    public static string LoginUnavailableMessage => Current.LoginUnavailableMessage;

    public static double RequestTimeoutSeconds => Current.RequestTimeoutSeconds;

    /// <summary>Installs a lobby configuration changed from the current one in the current loop.</summary>
    public static void Install(Func<LobbyConfiguration, LobbyConfiguration> change)
    {
        var current = ClientConfiguration.Current;
        ClientConfiguration.Install(current with { Lobby = change(current.Lobby) });
    }
}
