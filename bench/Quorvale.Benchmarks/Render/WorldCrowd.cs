using System.Globalization;
using System.Numerics;
using Quorvale.Authority;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.RoomServer;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
using Quorvale.Voice;
using Quorvale.World;

namespace Quorvale.Benchmarks.Render;

/// <summary>
/// The main world as a signed-in user meets it: the room server with its authority on loopback, this loop's own
/// player spawned in the world scene the program builds, and other users as bare room clients whose players are
/// written by copies of the real template (so their streams have the real layout), each wearing a built-in avatar,
/// walking a circle about the spawn and speaking. <see cref="Service"/> runs the others; call it between frames so
/// their work stays out of what a frame is measured to cost.
/// </summary>
internal sealed class WorldCrowd : IDisposable
{
    private const int FirstId = 5000;
    private readonly RoomServerHost server;
    private readonly List<Other> others = [];
    private readonly byte[] voicePacket;
    private int voiceSequence;
    private double nextVoiceAt;

    private sealed record Other(NetClient Client, PlainNetObjectFactory Factory, float Angle)
    {
        public GameObject? Writer { get; set; }
    }

    /// <summary>Every token of the form "bench-ID" belongs to user ID.</summary>
    private sealed class BenchTokens : ITokenChecker
    {
        public Task<TokenCheckResult> CheckAsync(string token, CancellationToken cancellation) =>
            Task.FromResult(token.StartsWith("bench-", StringComparison.Ordinal)
                ? new TokenCheckResult(TokenCheckStatus.Valid, token["bench-".Length..], "user " + token)
                : TokenCheckResult.Invalid);
    }

    public WorldCrowd(EngineLoop loop, LaunchModeType mode, int count)
    {
        Loop = loop;
        server = RoomServerHost.Start(new RoomServerOptions
        {
            TokenChecker = new BenchTokens(),
            StreamHoldMs = RoomServerOptions.RunningStreamHoldMs,
            DataDirectory = Path.Combine(DataFolders.PersistentDataPath, "authority"),
        });
        NetSettings.Install(new NetSettings { ServerAddress = "127.0.0.1", Port = server.Port });
        var config = new ClientVRConfig().GetDefault();
        config.PUNOptions!.RoomOptions!.RoomName = RoomDefaults.MainRoomName;
        ArgumentsContainer.SetArguments(new VRClientArgumentObjects
        {
            ModeType = mode,
            VRConfig = config,
            UserDTO = new QuorvaleUserDTO { LongId = FirstId - 1, Token = "bench-" + (FirstId - 1), NickName = "Bench", ModelAvatarUrl = "0|4" },
        });
        // A microphone that hums, so the own voice records, encodes and sends as a speaking user's does.
        loop.Service<MicrophoneSystem>().Plug(FakeMicrophone.Tone("Bench microphone"));
        using (var encoder = new OpusVoiceEncoder(48000, 20000, 30000))
        {
            var tone = new float[encoder.FrameSamples];
            for (var i = 0; i < tone.Length; i++)
            {
                tone[i] = 0.3f * MathF.Sin(i * 2f * MathF.PI * 220f / 48000f);
            }
            var packet = new byte[OpusFormat.MaxPacketBytes];
            voicePacket = packet[..encoder.Encode(tone, packet)];
        }

        SceneManager.LoadSceneNow(WorldScenes.MainWorldIndex);
        Until(() => PlayersContainer.Instance?.LocalPlayerManager is { } m && m, "the own player");
        for (var i = 0; i < count; i++)
        {
            Join(i, count);
        }
        Until(() => PlayersContainer.Instance!.PlayersOthers.Count >= count, "the others' players");
        Until(() => EngineObject.FindObjectOfType<VoiceConnection>() is { ClientState: VoiceClientState.Joined }, "the voice link");
    }

    public EngineLoop Loop { get; }

    public PlayerManager? Local => PlayersContainer.Instance?.LocalPlayerManager;

    /// <summary>Other players this client shows now.</summary>
    public int OthersShown => PlayersContainer.Instance?.PlayersOthers.Count ?? 0;

    private void Join(int index, int count)
    {
        var factory = new PlainNetObjectFactory();
        var client = new NetClient { GameVersion = "2.0", ObjectFactory = factory };
        var other = new Other(client, factory, index * 2f * MathF.PI / Math.Max(1, count));
        others.Add(other);
        factory.Register(PlayerTemplates.Player2D, view =>
        {
            var writer = Templates.Get(PlayerTemplates.Player2D).Instantiate(new Vector3(0f, -50f, 0f), Quaternion.Identity);
            writer.name = "Writer " + index;
            view.ObservedComponents.AddRange(writer.GetComponent<NetworkView>()!.ObservedComponents.OfType<INetObservable>());
            other.Writer = writer;
        });
        var id = (FirstId + index).ToString(CultureInfo.InvariantCulture);
        client.SetLocalPlayerProperties(new PropertyTable
        {
            [KnownPlayerKeys.DataBaseId] = id,
            ["3"] = "Walker " + (index + 1),
            ["1"] = "0|" + (index % 12 + 1).ToString(CultureInfo.InvariantCulture),
        });
        if (!client.Connect("127.0.0.1", server.Port))
        {
            throw new InvalidOperationException("A bench user could not connect.");
        }
        Until(() => client.State == ClientState.ConnectedToMaster, "a bench user's connection");
        client.JoinRoom(RoomDefaults.MainRoomName);
        Until(() => client.InRoom, "a bench user in the room");
        // Desktop players: a headset player's writer copy, never set up, writes a stream its own copies do not read.
        client.Instantiate(PlayerTemplates.Player2D, Around(other.Angle), Quaternion.Identity);
        client.RaiseEvent(KnownEventCodes.PlayerConnectedToMasterClient, new object?[] { long.Parse(id, CultureInfo.InvariantCulture), "bench-" + id },
            new EventOptions { Receivers = ReceiverGroup.MasterClient });
    }

    private static Vector3 Around(float angle) =>
        WorldScenes.MainWorldSpawn + new Vector3(MathF.Cos(angle) * 4f, -9.9f, 4f + MathF.Sin(angle) * 4f);

    /// <summary>The others walk on, send what their clients send at their rate, and speak every 20 ms.</summary>
    public void Service()
    {
        var now = Loop.UnscaledTime;
        // A frame slower than a voice frame sends the frames due since the last; a long stall is not made up.
        nextVoiceAt = Math.Max(nextVoiceAt, now - 0.2);
        var frames = 0;
        for (; nextVoiceAt <= now; nextVoiceAt += 0.02)
        {
            frames++;
        }
        foreach (var other in others)
        {
            if (other.Writer is { } writer)
            {
                var angle = other.Angle + (float)now * 0.3f;
                writer.transform.SetPositionAndRotation(Around(angle), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            }
            for (var f = 0; f < frames; f++)
            {
                other.Client.SendVoiceFrame(voiceSequence + f, voicePacket);
            }
            other.Client.Service();
        }
        voiceSequence += frames;
    }

    private void Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("The bench world did not come together: waited in vain for " + what + ".");
            }
            Service();
            Loop.Frame();
        }
    }

    public void Dispose()
    {
        foreach (var other in others)
        {
            other.Client.Dispose();
        }
        if (MultiplayerRuntime.Current.HasClient)
        {
            MultiplayerRuntime.Current.Client.Dispose();
        }
        ArgumentsContainer.Clear();
        NetSettings.Install(null);
        server.Dispose();
    }
}
