using Quorvale.Client.Tests.Multiplayer;
using Quorvale.Engine;
using Quorvale.Settings;
using Quorvale.Startup;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

/// <summary>The main world as the program builds it hears through one listener: the scene camera's until the local player spawns, then the player's.</summary>
public sealed class AudioListenerTests : IDisposable
{
    private readonly InMemoryRig rig = new();
    private readonly TestDataFolder data = new("listener");

    public AudioListenerTests()
    {
        WorldScenes.EnsureSettingsStore();
        WorldScenes.RegisterAll();
        // The world's voice finds no microphone on a test machine.
        rig.Log.Expect("Start record from micro").Expect("No microphones found");
    }

    private static AudioListener[] Listening() => EngineObject.FindObjectsOfType<AudioListener>().Where(l => l.isActiveAndEnabled).ToArray();

    [Theory]
    [InlineData(LaunchModeType.MODE_2D)]
    [InlineData(LaunchModeType.MODE_VR)]
    public void One_listener_hears_the_world_before_while_and_after_the_local_player_lives(LaunchModeType mode)
    {
        using var log = new LogCapture();
        rig.SignIn(mode: mode);
        rig.EnterWorld();
        rig.Step();
        var sceneListener = Assert.Single(Listening());

        rig.WaitUntil(() => rig.Container?.LocalPlayerManager is { } m && m, "the local player");
        rig.Settle(5);
        var player = rig.Container!.LocalPlayerManager!;
        var heard = Assert.Single(Listening());
        Assert.True(heard.transform.IsChildOf(player.transform));
        Assert.Same(player.GetCameraRef!.CurrentPlayerCamera!.gameObject, heard.gameObject);

        // The player object goes (the room lost it): the scene camera listens again.
        Assert.True(rig.EngineClient.Destroy(rig.EngineClient.Views.Single(v => v.IsMine && v.TemplateName == rig.Container.GetPlayerPrefabName)));
        rig.Settle(5);
        Assert.Same(sceneListener, Assert.Single(Listening()));
        Assert.False(log.Contains("audio listeners"));
    }

    public void Dispose()
    {
        rig.Dispose();
        data.Dispose();
    }
}
