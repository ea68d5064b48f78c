/*
 * Checks that creating a new headless engine loop drops the net settings, quit hooks and client
 * factory installed under the loop before it. The test fills these statics under a first loop,
 * creates a second, then reads and calls the same statics again.
 */
using Quorvale.Android.Keyboard;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;

namespace Quorvale.Client.Tests.Common;

/// <summary>What the application installs belongs to one engine loop: the next loop (the next test) starts clean.</summary>
public class LoopConfigurationTests
{
    [Fact]
    public void Net_settings_and_hooks_of_one_loop_never_reach_the_next()
    {
        EngineLoop.CreateHeadless();
        var quits = 0;
        NetSettings.Install(new NetSettings { ServerAddress = "10.0.0.9", Port = 7001 });
        MultiplayerRuntime.QuitApplication = () => quits++;
        MultiplayerRuntime.ClientFactory = () => new NetClient { GameVersion = "first" };
        KeyBoardManager.Quit = () => quits++;
        BOGUSPortalSecondAnimation.LoadWorld = _ => quits++;
        Assert.True(NetSettings.TryLoad(out var installed));
        Assert.Equal(7001, installed!.Port);

        EngineLoop.CreateHeadless();
        Assert.False(NetSettings.TryLoad(out _));
        // Both hooks are called rather than compared, so they must stay callable after the reset;
        // a surviving lambda would raise quits above 0.
        MultiplayerRuntime.QuitApplication();
        KeyBoardManager.Quit();
        Assert.Equal(0, quits);
        Assert.NotEqual("first", MultiplayerRuntime.Current.Client.GameVersion);
    }
}
