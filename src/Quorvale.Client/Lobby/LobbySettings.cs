namespace Quorvale.Arguments;

/// <summary>
/// Addresses and credentials the lobby reads outside the launcher configuration. They have no built-in values
/// except the FTP port; the application's host fills them (the embedded backend, or command-line options).
/// </summary>
public static class LobbySettings
{
    /// <summary>Host of the launcher configuration (FTP).</summary>
    public static string LauncherFtpHost { get; set; } = string.Empty;

    public static int LauncherFtpPort { get; set; } = 21;

    /// <summary>How long the launcher configuration may take, in milliseconds.</summary>
    public static int LauncherFtpTimeoutMs { get; set; } = 5000;

    /// <summary>The build's identity API root: achievements and the development login go here.</summary>
    public static string BuildIdentityApiRoot { get; set; } = string.Empty;

    /// <summary>Credentials of the development login.</summary>
    public static string DevLogin { get; set; } = string.Empty;

    public static string DevPassword { get; set; } = string.Empty;

    /// <summary>Roots of the built-in development configuration.</summary>
    public static string ParcelsHostRoot { get; set; } = string.Empty;

    public static string AvatarBundleHostRoot { get; set; } = string.Empty;

    public static string IdentityHostRoot { get; set; } = string.Empty;

    public static string MultiplayerServerAddress { get; set; } = string.Empty;

    public static string MarketplaceRoot { get; set; } = string.Empty;

    /// <summary>Set when no backend can be reached at all (the embedded one did not start): the login panel shows it.</summary>
    public static string LoginUnavailableMessage { get; set; } = string.Empty;

    /// <summary>How long a backend request may take, in seconds.</summary>
    public static double RequestTimeoutSeconds { get; set; } = 10;
}
