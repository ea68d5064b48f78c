using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Net;

namespace Quorvale.Voice;

public enum VoiceClientState
{
    Disconnected,
    Connecting,
    Joining,
    Joined,
    Disconnecting,
}

/// <summary>
/// The voice link of the room client: voice travels on the room server's own voice channel, so the voice
/// "room" is the room the client is in. Connecting waits for the client to be connected, joining waits for it
/// to be in a room; leaving that room (or losing the server) disconnects the voice. While joined it sends the
/// primary recorder's frames and turns every remote player's frames into a <see cref="RemoteVoiceLink"/>,
/// which is handed to that player's speaker.
/// </summary>
public class VoiceConnection : Behaviour, INetCallbacks
{
    /// <summary>Decoded voice plays at this rate, whatever the sender recorded at.</summary>
    public const int OutputSamplingRate = 48000;

    private readonly Dictionary<int, RemoteVoiceLink> links = [];
    private NetClient? client;
    private NetClient? subscribed;
    private Recorder? recorder;
    private PlaybackDelaySettings delays = PlaybackDelaySettings.Default;
    private int sequence;

    /// <summary>The room client; <see cref="DefaultClient"/> when not set.</summary>
    public NetClient? Client
    {
        get => client ?? DefaultClient;
        set
        {
            client = value;
            if (isActiveAndEnabled)
            {
                Subscribe();
            }
        }
    }

    public Recorder? PrimaryRecorder
    {
        get => recorder;
        set
        {
            if (recorder is not null && ReferenceEquals(recorder.Connection, this))
            {
                recorder.Connection = null;
            }
            recorder = value;
            if (value is not null)
            {
                value.Connection = this;
            }
        }
    }

    /// <summary>The room client used when none is set: none here; the voice connection of the scene takes the loop's.</summary>
    protected virtual NetClient? DefaultClient => null;

    public PlaybackDelaySettings GlobalPlaybackDelaySettings
    {
        get => delays;
        set
        {
            delays = value.Checked();
            foreach (var link in links.Values)
            {
                link.Buffer.Delays = delays;
            }
        }
    }

    public VoiceClientState ClientState { get; private set; } = VoiceClientState.Disconnected;

    /// <summary>Connect and join as soon as this component is enabled.</summary>
    public bool AutoConnectAndJoin { get; set; } = true;

    public IReadOnlyCollection<RemoteVoiceLink> RemoteVoices => links.Values;

    public long FramesSent { get; private set; }

    /// <summary>Raised for each remote player's voice when its first frame arrives.</summary>
    public event Action<RemoteVoiceLink>? RemoteVoiceAdded;

    /// <summary>Starts connecting; the voice joins once the room client is in a room.</summary>
    public bool ConnectAndJoinRoom()
    {
        if (ClientState is VoiceClientState.Disconnected or VoiceClientState.Disconnecting)
        {
            // Chosen (and said in the log) before any voice is heard or sent.
            _ = OpusCodec.Current;
            SetState(VoiceClientState.Connecting);
        }
        Advance();
        return true;
    }

    public void Disconnect()
    {
        if (ClientState == VoiceClientState.Disconnected)
        {
            return;
        }
        SetState(VoiceClientState.Disconnecting);
        SetState(VoiceClientState.Disconnected);
    }

    public bool TryGetRemoteVoice(int playerId, out RemoteVoiceLink link) => links.TryGetValue(playerId, out link!);

    /// <summary>Sends one encoded frame of the primary recorder; false unless joined.</summary>
    internal bool SendFrame(ReadOnlySpan<byte> packet)
    {
        if (ClientState != VoiceClientState.Joined || Client is not { } c || !c.SendVoiceFrame(sequence, packet))
        {
            return false;
        }
        sequence = unchecked(sequence + 1);
        FramesSent++;
        return true;
    }

    /// <summary>The voice add-on's own reaction to a state change; subclasses call it first.</summary>
    protected virtual void OnVoiceStateChanged(VoiceClientState from, VoiceClientState to)
    {
        if (to == VoiceClientState.Disconnected)
        {
            RemoveAllVoices();
        }
    }

    protected override void OnEnable()
    {
        Subscribe();
        if (AutoConnectAndJoin)
        {
            ConnectAndJoinRoom();
        }
    }

    protected override void OnDisable()
    {
        Unsubscribe();
        Disconnect();
    }

    protected override void Update() => Advance();

    private void Advance()
    {
        // The room client may be replaced after this component is enabled (a new connection, a test's client).
        Subscribe();
        var c = Client;
        switch (ClientState)
        {
            case VoiceClientState.Connecting when c is not null && c.IsConnected:
                SetState(VoiceClientState.Joining);
                if (c.InRoom)
                {
                    SetState(VoiceClientState.Joined);
                }
                break;
            case VoiceClientState.Joining when c is not null && c.InRoom:
                SetState(VoiceClientState.Joined);
                break;
            case VoiceClientState.Joining when c is null || !c.IsConnected:
            case VoiceClientState.Joined when c is null || !c.InRoom:
                SetState(VoiceClientState.Disconnected);
                break;
        }
    }

    private void SetState(VoiceClientState to)
    {
        var from = ClientState;
        if (from == to)
        {
            return;
        }
        ClientState = to;
        Log.Info($"Voice client state {from} -> {to}");
        try
        {
            OnVoiceStateChanged(from, to);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Handling the voice state {to} failed");
        }
    }

    private void Subscribe()
    {
        var c = Client;
        if (ReferenceEquals(c, subscribed))
        {
            return;
        }
        Unsubscribe();
        if (c is null)
        {
            return;
        }
        c.VoiceFrameReceived += OnVoiceFrame;
        c.AddCallbackTarget(this);
        subscribed = c;
    }

    private void Unsubscribe()
    {
        if (subscribed is null)
        {
            return;
        }
        subscribed.VoiceFrameReceived -= OnVoiceFrame;
        subscribed.RemoveCallbackTarget(this);
        subscribed = null;
    }

    private void OnVoiceFrame(int actor, int sequence, ReadOnlySpan<byte> data)
    {
        if (ClientState != VoiceClientState.Joined || data.Length == 0)
        {
            return;
        }
        if (!links.TryGetValue(actor, out var link))
        {
            // Only a player of the room speaks; the server stamps the actor, so this is the true speaker.
            var duration = OpusPacket.DurationMicroseconds(data);
            if (subscribed?.CurrentRoom?.GetPlayer(actor) is null || duration == 0)
            {
                return;
            }
            link = new RemoteVoiceLink(actor, OutputSamplingRate, duration, delays);
            links[actor] = link;
            Log.Info($"Remote voice added: player {actor}");
            EngineLoop.Current.Service<VoiceDirectory>().AddLink(link);
            try
            {
                RemoteVoiceAdded?.Invoke(link);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "A listener of a new remote voice failed");
            }
        }
        link.Receive(sequence, data);
    }

    private void RemoveVoice(int actor)
    {
        if (links.Remove(actor, out var link))
        {
            Log.Info($"Remote voice removed: player {actor}");
            EngineLoop.Current.Service<VoiceDirectory>().RemoveLink(link);
            link.Remove();
        }
    }

    private void RemoveAllVoices()
    {
        foreach (var actor in links.Keys.ToArray())
        {
            RemoveVoice(actor);
        }
    }

    void INetCallbacks.OnPlayerLeftRoom(NetPlayer player) => RemoveVoice(player.ActorNumber);

    void INetCallbacks.OnLeftRoom() => Advance();

    void INetCallbacks.OnDisconnected(DisconnectCause cause) => Advance();

    protected override void OnDestroy()
    {
        Unsubscribe();
        RemoveAllVoices();
    }
}

/// <summary>The loop's speakers and remote voices: each voice is played by the speaker of its own player.</summary>
public sealed class VoiceDirectory : EngineService
{
    private readonly List<Speaker> speakers = [];
    private readonly Dictionary<int, RemoteVoiceLink> links = [];

    public IReadOnlyList<Speaker> Speakers => speakers;

    internal void AddLink(RemoteVoiceLink link)
    {
        links[link.PlayerId] = link;
        foreach (var speaker in speakers)
        {
            if (speaker.PlayerId == link.PlayerId && !speaker.IsLinked)
            {
                speaker.StartPlaying(link);
                break;
            }
        }
    }

    internal void RemoveLink(RemoteVoiceLink link)
    {
        if (links.TryGetValue(link.PlayerId, out var known) && ReferenceEquals(known, link))
        {
            links.Remove(link.PlayerId);
        }
    }

    internal void AddSpeaker(Speaker speaker)
    {
        if (!speakers.Contains(speaker))
        {
            speakers.Add(speaker);
        }
        Bind(speaker);
    }

    internal void RemoveSpeaker(Speaker speaker) => speakers.Remove(speaker);

    /// <summary>Links a speaker to its player's voice when that voice is already there.</summary>
    internal void Bind(Speaker speaker)
    {
        if (!speaker.IsLinked && speaker.PlayerId is { } id && links.TryGetValue(id, out var link) && !link.IsRemoved)
        {
            speaker.StartPlaying(link);
        }
    }
}
