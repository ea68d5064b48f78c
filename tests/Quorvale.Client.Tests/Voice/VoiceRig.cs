using Quorvale.Client.Tests.Settings;
using Quorvale.Engine;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.Net.Transport;
using Quorvale.RoomServer;
using Quorvale.Settings;
using Quorvale.Voice;

namespace Quorvale.Client.Tests.Voice;

/// <summary>
/// A headless loop with a settings store holding the audio settings, and (on demand) a room server on the
/// in-memory network with the loop's own room client and a second, bare client in one room. Both clients are
/// serviced every frame, so a test steps the loop and the voice travels.
/// </summary>
public abstract class VoiceRig : SettingsStoreTestBase
{
    public const string RoomName = "voice test room";
    public const float FrameSeconds = 0.02f;

    protected readonly NullAudioOutput Output = new(48000);
    private InMemoryRoomHost? rooms;
    private readonly List<NetClient> bare = [];

    protected VoiceRig()
    {
        Loop.Service<AudioSystem>().Output = Output;
    }

    protected static SettingsValidationContainer AudioRules(string mic = "Default") => new()
    {
        Validations =
        [
            Rule(SettingsCategoryType.AUDIO, SettingType.GLOBAL_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.VOICES_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.PARCELS_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.AMBIENT_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.CARS_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 1),
            Rule(SettingsCategoryType.AUDIO, SettingType.SELECTED_MIC_SOURCE, SettingValueType.STRING, SettingValueType.STRING, mic),
            Rule(SettingsCategoryType.AUDIO, SettingType.SELECTED_MIC_VOLUME, SettingValueType.FLOAT, SettingValueType.FLOAT, "1.0", 0, 10),
            Rule(SettingsCategoryType.AUDIO, SettingType.SELECTED_MIC_ENABLE, SettingValueType.BOOL, SettingValueType.BOOL, "true"),
        ],
    };

    protected static object? Setting(SettingType setting) => SettingsControl.GetSetting(setting).Value;

    /// <summary>The loop's own room client ("B"), in the test room once this returns.</summary>
    protected NetClient JoinEngineClient()
    {
        var client = NewClient();
        MultiplayerRuntime.Current.Install(client);
        Join(client);
        return client;
    }

    /// <summary>Another user's client ("A") without an engine of its own, serviced with the loop.</summary>
    protected NetClient JoinBareClient()
    {
        var client = NewClient();
        bare.Add(client);
        Join(client);
        return client;
    }

    private NetClient NewClient()
    {
        if (rooms is null)
        {
            rooms = new InMemoryRoomHost(withAuthority: false, manualTime: false);
            Loop.NetworkSendHook += Pump;
        }
        return new NetClient(rooms.CreateTransport(), rooms.ClientTime) { GameVersion = "test" };
    }

    private void Join(NetClient client)
    {
        Assert.True(client.Connect(rooms!.Host, rooms.Port));
        Assert.True(Loop.RunUntil(() => client.State == ClientState.ConnectedToMaster, 100, FrameSeconds), "connected");
        Assert.True(client.JoinOrCreateRoom(RoomName, new RoomOptions { MaxPlayers = 10 }));
        Assert.True(Loop.RunUntil(() => client.InRoom, 100, FrameSeconds), "in the room");
    }

    // The engine's own client is serviced by the multiplayer runtime; the server and bare clients here.
    private void Pump()
    {
        foreach (var client in bare)
        {
            client.Service();
        }
        rooms?.Server.Pump();
    }

    /// <summary>The bare client's sending side: a voice connection with a recorder reading microphone <paramref name="mic"/>.</summary>
    protected static (VoiceConnection Connection, Recorder Recorder) Transmitter(NetClient client, string mic, int samplingRate = 48000)
    {
        var go = new GameObject("A's voice");
        go.SetActive(false);
        var connection = go.AddComponent<VoiceConnection>();
        connection.Client = client;
        var recorder = go.AddComponent<Recorder>();
        recorder.SamplingRate = samplingRate;
        recorder.FrameDuration = 20000;
        recorder.Bitrate = 85000;
        recorder.MicrophoneDevice = mic;
        recorder.InputFactory = () => new ServerSide.Voice.CustomMicWrapperReader(recorder);
        connection.PrimaryRecorder = recorder;
        go.SetActive(true);
        recorder.StartRecording();
        return (connection, recorder);
    }

    public override void Dispose()
    {
        foreach (var client in bare)
        {
            client.Dispose();
        }
        if (MultiplayerRuntime.Current.HasClient)
        {
            MultiplayerRuntime.Current.Client.Dispose();
        }
        base.Dispose();
    }
}
