/*
 * Checks that what belongs to one scene or engine loop does not leak into the next, and that the
 * plaza portal works for the right player. Each test makes its own headless loop, sets up objects
 * or a whole world on it, and steps frames by hand, since triggers and input take effect as frames
 * run. The portal and fade tests share a Dispose that clears the process-wide multiplayer client
 * and launch arguments. The camera test scripts its keys through an installed input source.
 */
using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.World;

namespace Quorvale.Client.Tests.World;

/// <summary>The main world the program builds has a way back to the lobby that the local player walks into.</summary>
public class LobbyPortalTests : IDisposable
{
    /// <summary>
    /// Lets the test decide who owns the walker, so the same walk can be made once as the local
    /// player and once as somebody else's.
    /// </summary>
    private sealed class OwnPlayerTrigger : PlayerTrigger
    {
        public bool Mine { get; set; }

        public override bool IsMy => Mine;
    }

    // The world's multiplayer control made a client of its own: it must not live on into other tests.
    public void Dispose()
    {
        // The fade test loads no world, so there may be no client to dispose here.
        if (Quorvale.Multiplayer.MultiplayerRuntime.Current.HasClient)
        {
            Quorvale.Multiplayer.MultiplayerRuntime.Current.Client.Dispose();
        }
        Quorvale.Startup.ArgumentsContainer.Clear();
    }

    [Fact]
    public void A_black_fade_of_an_earlier_loop_is_not_this_scenes_fade()
    {
        var first = EngineLoop.CreateHeadless();
        var fade = BlackFadeManager.Create();
        first.RunFrames(2);
        Assert.Same(fade, BlackFadeManager.instance);

        // The new loop alone must hide the old fade; the test never destroys it.
        EngineLoop.CreateHeadless();
        Assert.Null(BlackFadeManager.instance);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_local_player_walking_into_the_plaza_portal_goes_back_to_the_lobby(bool mine, bool leaves)
    {
        var loop = EngineLoop.CreateHeadless();
        DataFolders.Configure(Path.Combine(Path.GetTempPath(), "qv-portal-" + Guid.NewGuid().ToString("N")));
        Preferences.Reload();
        Arguments.LobbySettings.Install(l => l with { LauncherFtpHost = string.Empty });
        WorldScenes.RegisterAll();
        SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
        loop.RunFrames(2);
        var portal = EngineObject.FindObjectOfType<PortalToLobby>(true) ?? throw new InvalidOperationException(SceneManager.GetActiveScene().name + " " + string.Join(",", SceneManager.AllRootObjects().Select(r => r.name).Take(40)));
        Assert.Equal("Lobby Portal", portal.gameObject.name);

        var walker = new GameObject("Walker");
        // Starts six units short of the portal. The scene check before the move shows that being
        // near is not enough, so a later scene change comes from stepping in.
        walker.transform.position = LobbyPortal.Position + new Vector3(0, 0, -6);
        walker.AddComponent<CapsuleCollider>();
        walker.AddComponent<RigidBody>().isKinematic = true;
        walker.AddComponent<OwnPlayerTrigger>().Mine = mine;
        loop.RunFrames(5);
        Assert.Equal(WorldScenes.MainWorld, SceneManager.GetActiveScene().name);
        walker.transform.position = LobbyPortal.Position;
        loop.RunFrames(10);

        Assert.Equal(leaves ? WorldScenes.Lobby : WorldScenes.MainWorld, SceneManager.GetActiveScene().name);
    }
}

/// <summary>Walking on through a portal: the key still held moves nothing in the next scene until it is pressed again.</summary>
public class FreeFlyCameraTests
{
    [Fact]
    public void A_key_held_into_a_new_scene_waits_for_a_fresh_press()
    {
        var loop = EngineLoop.CreateHeadless();
        var input = ScriptedInputSource.Install();
        // The key goes down before the camera exists, as when a player walks through a portal with
        // W held.
        input.Press(KeyCode.W);
        loop.Step();
        var camera = new GameObject("Camera").AddComponent<FreeFlyCamera>();
        loop.RunFrames(30);
        Assert.Equal(Vector3.Zero, camera.transform.position);

        input.Release(KeyCode.W);
        loop.Step();
        input.Press(KeyCode.W);
        loop.RunFrames(30);
        Assert.True(camera.transform.position.Z > 1f);
    }
}
