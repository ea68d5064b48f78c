/*
 * Starts a login scene with or without a launch mode set, lets one step fetch the launcher
 * configuration from the shared lobby backend, and checks that the mode is unchanged or, where
 * none was set, reads as VR.
 */
using Quorvale.Client.Tests.Lobby;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Movement;

/// <summary>The launch mode a run starts with survives the lobby's launcher configuration, which carries none.</summary>
public class LaunchModeTests : IClassFixture<LobbyBackendFixture>
{
    private readonly LobbyBackendFixture backend;

    public LaunchModeTests(LobbyBackendFixture backend)
    {
        this.backend = backend;
    }

    [Theory]
    [InlineData(null, LaunchModeType.MODE_VR)]
    [InlineData(LaunchModeType.MODE_2D, LaunchModeType.MODE_2D)]
    [InlineData(LaunchModeType.MODE_VR, LaunchModeType.MODE_VR)]
    public void TheLauncherConfigurationKeepsTheModeTheRunStartedIn(LaunchModeType? started, LaunchModeType expected)
    {
        var scene = new LoginScene(backend.Host, backend.NewPrefsFolder());
        try
        {
            if (started is { } mode)
            {
                ArgumentsContainer.SetLaunchMode(mode);
            }
            var fetched = new List<bool>();
            // Subscribed before the step, because the fetch completes within it.
            scene.Manager.LauncherConfigFetched += fetched.Add;
            scene.Step();
            Assert.Equal([true], fetched);
            Assert.Equal(expected, ArgumentsContainer.GetLaunchModeType());
            // The configuration itself was installed: its endpoints are there.
            Assert.NotEqual(string.Empty, ArgumentsContainer.GetIdentityAPI());
        }
        finally
        {
            // The container is static, so a mode left in it would leak into later tests.
            ArgumentsContainer.Clear();
        }
    }
}
