/*
 * Logs the demo accounts in over HTTP, then checks spawning, login verification, leaving and the
 * saved position against running servers. InitializeAsync starts the backend first because UdpRig
 * needs its address. Login returns a user with a token, and SignIn puts that user into the static
 * arguments, which must happen before the world is entered. The room server runs on its own
 * thread, so tests poll with WaitUntil and read the authority's state through Verified.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json;
using Quorvale.Authority;
using Quorvale.Backend;
using Quorvale.Net;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Multiplayer;

/// <summary>The whole chain on loopback: the real backend, the room server with its authority, and both demo accounts.</summary>
public sealed class DemoAccountsTests : IAsyncLifetime
{
    /// <summary>
    /// The GUID gives each test its own data folder, so runs side by side do not share accounts or
    /// saved positions.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quorvale-mp-tests-" + Guid.NewGuid().ToString("N"));
    private BackendHost backend = null!;
    private UdpRig rig = null!;

    public async Task InitializeAsync()
    {
        backend = await BackendHost.StartAsync(new BackendOptions { DataDir = dataDir, PasswordHashIterations = 1000 });
        rig = new UdpRig(backend.HttpBaseUri.AbsoluteUri);
    }

    public async Task DisposeAsync()
    {
        // Reverse of the start order: the room server's authority checks logins with the backend,
        // so it goes first.
        rig.Dispose();
        await backend.DisposeAsync();
        try
        {
            // A file that is still in use raises IOException, which is swallowed so that a
            // leftover folder does not fail the test. Other exceptions still come through.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task<QuorvaleUserDTO> Login(string name, string password)
    {
        using var http = new HttpClient();
        var body = new StringContent(JsonConvert.SerializeObject(new { Login = name, Password = password }), Encoding.UTF8, "application/json");
        // The relative path is resolved against AchievementsRoot, which needs its trailing slash,
        // or its last segment would be replaced.
        using var reply = await http.PostAsync(new Uri(backend.AchievementsRoot, "Account/login"), body);
        reply.EnsureSuccessStatusCode();
        return JsonConvert.DeserializeObject<QuorvaleUserDTO>(await reply.Content.ReadAsStringAsync())!;
    }

    /// <summary>
    /// Used in place of the rig's own SignIn, whose made-up token the backend would not know. It
    /// also points the identity API at this test's backend.
    /// </summary>
    private void SignIn(QuorvaleUserDTO user)
    {
        var config = new ClientVRConfig().GetDefault();
        config.PUNOptions!.RoomOptions!.RoomName = MultiplayerRig.MainRoom;
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            ModeType = LaunchModeType.MODE_2D,
            VRConfig = config,
            UserDTO = user,
            API = new APIConfig { IdentityBaseURL = backend.HttpBaseUri.AbsoluteUri, IdentityAPI = "Identity/api/" },
        });
    }

    [Fact]
    public async Task Both_demo_users_stand_at_the_spawn_and_see_each_others_player_appear_and_leave()
    {
        var first = await Login("demo1", "quorvale1");
        var second = await Login("demo2", "quorvale2");
        Assert.Equal(1001, first.LongId);
        Assert.Equal(1002, second.LongId);

        // The peer is in the room and has spawned before the local client enters, so the local
        // client must be given an object that already exists.
        var peer = rig.PeerInRoom(second.LongId);
        peer.SpawnPlayer(second.LongId, second.Token);
        SignIn(first);
        rig.EnterWorldAndSpawn();
        var container = rig.Container!;
        // Just spawned, the local player has begun to fall from the spawn towards the ground (there is none in this
        // scene). Looked at now, not after the waits below: how many frames those take depends on the machine's load.
        Assert.InRange(Vector3.Distance(PlayersContainer.MainRoomSpawnPoint, container.LocalPlayerManager!.transform.position), 0f, 0.05f);

        rig.WaitUntil(() => container.PlayersOthers.Any(m => m.Id == 1002), "demo2's player object");
        rig.WaitUntil(() => peer.Client.Views.Any(v => v.OwnerActorNumber == rig.EngineClient.LocalPlayer.ActorNumber), "demo1's player object at demo2");
        // Exact equality works because SpawnPlayer makes the peer's stream report the spawn point
        // as its position.
        Assert.Equal(PlayersContainer.MainRoomSpawnPoint, container.PlayersOthers.Single().transform.position);

        // The authority checked both logins with the backend and kicked nobody.
        rig.WaitUntil(() => Verified().Count == 2, "both logins verified");
        Assert.Equal([1001L, 1002L], Verified().Values.Order());
        Assert.DoesNotContain(peer.Recorder.Events, e => e.Code == Net.Wire.KnownEventCodes.KickPlayer);
        Assert.Null(rig.ShownMessage);

        peer.Client.LeaveRoom();
        rig.WaitUntil(() => container.PlayersOthers.Count == 0, "demo2's player object to go");
        Assert.True(rig.EngineClient.InRoom);
    }

    [Fact]
    public async Task The_last_position_is_saved_at_the_identity_service()
    {
        var user = await Login("demo1", "quorvale1");
        SignIn(user);
        await PhotonMultiplayerControl.SaveLastPositionInVR(user.Token, new Vector3(12.5f, 3f, -7f));
        // A second login fetches the position from the backend, so the check does not rest on the
        // object already held.
        var again = await Login("demo1", "quorvale1");
        Assert.Equal(12.5f, again.LastPositionInVR!.X);
        Assert.Equal(-7f, again.LastPositionInVR.Z);
        Assert.True(rig.Log.Contains("Save user last position in vr complete with result : ["));

        // A refused token is reported as an error, not as a completed save.
        await PhotonMultiplayerControl.SaveLastPositionInVR("not-a-token", Vector3.One);
        Assert.True(rig.Log.Contains("Save user last position in vr is ERROR"));
        Assert.False(rig.Log.Contains("not-a-token"));
    }

    /// <summary>
    /// The dictionary is copied inside the action, on the server's thread, so the test never reads
    /// it while the authority changes it.
    /// </summary>
    private IReadOnlyDictionary<int, long> Verified()
    {
        IReadOnlyDictionary<int, long> result = new Dictionary<int, long>();
        rig.OnAuthority(a => result = new Dictionary<int, long>(a.Get<LoginVerifier>()!.Verified));
        return result;
    }
}
