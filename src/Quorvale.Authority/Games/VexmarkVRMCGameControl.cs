using System.Globalization;
using Quorvale.Authority;
using Quorvale.Engine.Logging;
using Quorvale.Game;
using Quorvale.Game.VexmarkVR;
using Quorvale.Net;
using Quorvale.Net.Wire;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.ServerSide.Leaderboard.ItemData;
using Quorvale.World.Data;

namespace Quorvale.ServerSide.Game.VexmarkVR;

/// <summary>
/// The shooting board: every user's hits, deaths and games (the file keeps them all), best first; the room sees the top rows.
/// </summary>
public sealed class VexmarkVRMCLeaderboardControl(int rows)
    : LeaderboardBase<VexmarkVRLeaderboardItemData>(GameType.VEXMARK_VR, LeaderboardType.MAIN_BOARD, "shooting-board.json")
{
    /// <summary>Users the file keeps at most; the lowest scores give way to newcomers.</summary>
    public const int MaxKept = 1000;

    public int Rows { get; } = Math.Max(1, rows);

    public VexmarkVRLeaderboardItemData? Find(long userId) => BoardData.Items.Find(i => i.UserId == userId);

    /// <summary>The user's entry, made when new; its nick name follows the latest one the user shows.</summary>
    public VexmarkVRLeaderboardItemData Entry(long userId, string nickName)
    {
        var item = Find(userId);
        if (item is null)
        {
            item = new VexmarkVRLeaderboardItemData { UserId = userId };
            BoardData.Items.Add(item);
        }
        item.NickName = nickName;
        return item;
    }

    /// <summary>Best first: more hits, then fewer deaths; the extra values carry [deaths, games].</summary>
    public void Order()
    {
        foreach (var item in BoardData.Items)
        {
            item.Data = [item.CountOfDeath, item.CountOfPlayGame];
        }
        var ordered = BoardData.Items.OrderByDescending(i => i.Score).ThenBy(i => i.CountOfDeath).Take(MaxKept).ToList();
        BoardData.Items.Clear();
        BoardData.Items.AddRange(ordered);
    }

    /// <summary>The top rows as the clients read them.</summary>
    public LeaderboardDTO Published() =>
        new() { Game = Game, Items = BoardData.Items.Take(Rows).Select(i => (LeaderboardItemDTO?)i.ToDTO()).ToArray() };

    public bool PublishTop(NetClient client) =>
        client.CurrentRoom is { } room && room.SetCustomProperties(new PropertyTable { [Key] = Published().ToString() });
}

/// <summary>
/// The shooting game as the room's master keeps it. Hits go from client to client, so the scores come from the players'
/// streams, whose first six values are the shooting values: a playing copy's health that drops scores its last shooter,
/// health 0 counts a death, and a registration counts a game. The hit player's stream names the shooter, so it alone
/// proves nothing: a drop scores only a shooter who is in the room and playing and whose own stream shows a shot that
/// can have made it (fired while playing, within a bullet's lifetime, and not already spent on another hit), and one
/// update scores one hit, since it names one shooter; lives come back only with a new game. A registration counts only
/// for the user its sender logged in as.
/// </summary>
public sealed class VexmarkVRMCGameControl : IAuthorityModule
{
    public const int MaxNickLength = 32;

    /// <summary>Seconds between two publications of a changed board, and between two saves of it.</summary>
    public const double PublishIntervalSeconds = 1.0;
    public const double SaveIntervalSeconds = 5.0;

    /// <summary>
    /// Seconds a reported hit waits for the shot that made it: the shooter's stream and the hit player's come apart, so
    /// the hit can be seen first. A shot is good for a hit for a bullet's lifetime and this long after.
    /// </summary>
    public const double HitReportWaitSeconds = 1.0;

    /// <summary>Unspent shots kept per shooter: more than a trigger can fire in a bullet's lifetime.</summary>
    public const int MaxUnspentShots = 32;

    /// <summary>The player templates whose streams lead with the shooting values.</summary>
    public static readonly string[] PlayerTemplates = [PlayerStreamLayout.PlayerVR, PlayerStreamLayout.Player2D];

    private readonly string? dataFolder;
    private readonly Dictionary<int, ShootingState> states = [];
    private readonly Dictionary<int, int> playerViews = [];
    private readonly Dictionary<int, Queue<double>> unspentShots = [];
    private readonly List<HitReport> waiting = [];
    private readonly Func<int, PlayerIdentity?>? lookup;
    private readonly RateLimitedLog refusals = new("shooting board");
    private RoomAuthority? authority;
    private bool boardChanged;
    private bool fileChanged;
    private double nextPublish;
    private double nextSave;
    private double clock;

    /// <param name="players">Who an actor is (tests and measurements); by default the room's verified logins and nick names.</param>
    public VexmarkVRMCGameControl(ArenaData? data = null, string? dataFolder = null, Func<int, PlayerIdentity?>? players = null)
    {
        this.dataFolder = dataFolder;
        lookup = players;
        Leaderboard = new VexmarkVRMCLeaderboardControl((data ?? new ArenaData()).BoardRows);
        Leaderboard.Load(dataFolder);
    }

    public static VexmarkVRMCGameControl? FromContent(string? dataFolder) =>
        Quorvale.Engine.ContentFolder.TryLoadAsset<ArenaData>(ArenaData.File, out var data) ? new VexmarkVRMCGameControl(data, dataFolder) : null;

    public GameType Game => GameType.VEXMARK_VR;

    public VexmarkVRMCLeaderboardControl Leaderboard { get; }

    /// <summary>The last shooting values each playing actor streamed.</summary>
    public IReadOnlyDictionary<int, ShootingState> States => states;

    /// <summary>The room's clock; without a room, the time of the last <see cref="Tick"/>.</summary>
    private double Now => authority is not null ? authority.Client.Time : clock;

    public void Attach(RoomAuthority owner)
    {
        authority = owner;
        if (owner.Client.ObjectFactory is PlainNetObjectFactory factory)
        {
            foreach (var template in PlayerTemplates)
            {
                factory.Register(template, view => view.ObservedComponents.Add(new Reader(this, view)));
            }
        }
    }

    public void OnJoinedRoom()
    {
        if (authority is not null)
        {
            Leaderboard.Order();
            Leaderboard.PublishTop(authority.Client);
        }
    }

    public void OnPlayerLeft(NetPlayer player)
    {
        Forget(player.ActorNumber);
        playerViews.Remove(player.ActorNumber);
        waiting.RemoveAll(r => r.ShooterActor == player.ActorNumber || r.HitActor == player.ActorNumber);
    }

    public void OnEvent(NetEvent netEvent)
    {
        if (netEvent.Code != GameEventCode || netEvent.Data is not object?[] data || data.Length < 2
            || data[0] is not int game || game != (int)GameType.VEXMARK_VR)
        {
            return;
        }
        if (data[1] is not int kind || kind != (int)VexmarkVRGameEventType.REGISTER_USER_ON_GAME)
        {
            return;
        }
        if (data.Length < 3 || data[2] is not long userId)
        {
            refusals.Drop($"a shooting registration from actor {netEvent.Sender} without a user id");
            return;
        }
        if (Identify(netEvent.Sender) is not { } sender || sender.Id != userId)
        {
            refusals.Drop($"a shooting registration from actor {netEvent.Sender} in the name of user {userId}");
            return;
        }
        Leaderboard.Entry(userId, sender.Nick).CountOfPlayGame++;
        Changed();
    }

    /// <summary>One update of an actor's stream: the six shooting values at its head.</summary>
    public void Read(int actor, NetStream stream)
    {
        if (!ShootingStream.TryRead(stream, out var state))
        {
            refusals.Drop($"the shooting values of actor {actor}'s stream");
            return;
        }
        Apply(actor, state);
    }

    public void Apply(int actor, in ShootingState state)
    {
        var now = Now;
        Expire(now);
        var had = states.TryGetValue(actor, out var before);
        states[actor] = state;
        if (had)
        {
            Fired(actor, before, state, now);
        }
        if (had && before.IsShootingActive && state.IsShootingActive && state.PlayerHealth > before.PlayerHealth)
        {
            // Lives come back only with a new game; kept lower, so lives given back cannot be lost again for points.
            refusals.Drop($"actor {actor}'s health rising from {before.PlayerHealth} to {state.PlayerHealth} in a running game");
            states[actor] = state with { PlayerHealth = before.PlayerHealth };
            return;
        }
        if (!had || !before.IsShootingActive || state.PlayerHealth >= before.PlayerHealth)
        {
            return;
        }
        if (Identify(actor) is not { } hit)
        {
            return;
        }
        var drop = before.PlayerHealth - state.PlayerHealth;
        if (ShooterOf(actor, hit, state.HitPlayerId) is { } shooter)
        {
            if (drop > 1)
            {
                refusals.Drop($"{drop - 1} of the {drop} lives actor {actor} lost in one update, which names one shooter");
            }
            Report(new HitReport(now, actor, shooter.Actor, shooter.Who));
        }
        if (state.PlayerHealth == 0)
        {
            Leaderboard.Entry(hit.Id, hit.Nick).CountOfDeath++;
            Changed();
        }
    }

    /// <summary>Shots an actor's stream shows since its last update, fired while playing; a game's end spends the rest.</summary>
    private void Fired(int actor, in ShootingState before, in ShootingState state, double now)
    {
        if (state.ShootCount > before.ShootCount && (before.IsShootingActive || state.IsShootingActive))
        {
            if (!unspentShots.TryGetValue(actor, out var shots))
            {
                shots = new Queue<double>();
                unspentShots[actor] = shots;
            }
            var fired = Math.Min((long)state.ShootCount - before.ShootCount, MaxUnspentShots);
            for (var i = 0; i < fired; i++)
            {
                if (shots.Count == MaxUnspentShots)
                {
                    shots.Dequeue();
                }
                shots.Enqueue(now);
            }
            // Hits reported before the shots that made them were seen.
            for (var i = 0; i < waiting.Count;)
            {
                if (waiting[i].ShooterActor == actor && TrySpendShot(actor, now))
                {
                    Credit(waiting[i]);
                    waiting.RemoveAt(i);
                }
                else
                {
                    i++;
                }
            }
        }
        if (!state.IsShootingActive)
        {
            unspentShots.Remove(actor);
        }
    }

    private void Report(in HitReport report)
    {
        if (TrySpendShot(report.ShooterActor, report.At))
        {
            Credit(report);
        }
        else
        {
            waiting.Add(report);
        }
    }

    private bool TrySpendShot(int actor, double now)
    {
        if (!unspentShots.TryGetValue(actor, out var shots))
        {
            return false;
        }
        while (shots.Count > 0 && now - shots.Peek() > ShootingState.BulletLifetimeSeconds + HitReportWaitSeconds)
        {
            shots.Dequeue();
        }
        if (shots.Count == 0)
        {
            return false;
        }
        shots.Dequeue();
        return true;
    }

    private void Credit(in HitReport report)
    {
        Leaderboard.Entry(report.Shooter.Id, report.Shooter.Nick).Score++;
        Changed();
    }

    /// <summary>Hits whose shot never showed within the wait score nobody.</summary>
    private void Expire(double now)
    {
        for (var i = waiting.Count - 1; i >= 0; i--)
        {
            if (now - waiting[i].At > HitReportWaitSeconds)
            {
                refusals.Drop($"a hit on actor {waiting[i].HitActor} credited to user {waiting[i].Shooter.Id}, whose stream shows no shot that can have made it");
                waiting.RemoveAt(i);
            }
        }
    }

    /// <summary>The user a drop scores for: someone else in the room, playing as the authority last saw them.</summary>
    private (int Actor, PlayerIdentity Who)? ShooterOf(int hitActor, PlayerIdentity hit, long shooterId)
    {
        if (shooterId <= 0 || shooterId == hit.Id)
        {
            refusals.Drop($"a hit on actor {hitActor} credited to user {shooterId}");
            return null;
        }
        foreach (var (actor, state) in states)
        {
            if (actor != hitActor && state.IsShootingActive && Identify(actor) is { } other && other.Id == shooterId)
            {
                return (actor, other);
            }
        }
        refusals.Drop($"a hit on actor {hitActor} credited to user {shooterId}, who is not playing");
        return null;
    }

    /// <summary>
    /// Whether a stream is the one of its owner's player object. An actor has one: a second one's stream is not read (it
    /// would be a second health to drop), and when the first is gone the next starts a fresh history.
    /// </summary>
    private bool IsPlayerObject(NetView view)
    {
        var actor = view.OwnerActorNumber;
        if (playerViews.TryGetValue(actor, out var known) && known != view.ViewId)
        {
            if (authority is not null && authority.Client.TryGetView(known, out _))
            {
                refusals.Drop($"the stream of actor {actor}'s second player object, view {view.ViewId}");
                return false;
            }
            Forget(actor);
        }
        playerViews[actor] = view.ViewId;
        return true;
    }

    private void Forget(int actor)
    {
        states.Remove(actor);
        unspentShots.Remove(actor);
    }

    public void Tick(double now)
    {
        clock = now;
        Expire(Now);
        if (authority is null)
        {
            return;
        }
        if (boardChanged && now >= nextPublish && authority.InRoom)
        {
            boardChanged = false;
            nextPublish = now + PublishIntervalSeconds;
            Leaderboard.Order();
            Leaderboard.PublishTop(authority.Client);
        }
        if (fileChanged && now >= nextSave)
        {
            fileChanged = false;
            nextSave = now + SaveIntervalSeconds;
            Leaderboard.Order();
            Leaderboard.Save(dataFolder);
        }
    }

    /// <summary>Writes the board now (the authority is stopping).</summary>
    public void Flush()
    {
        if (fileChanged)
        {
            fileChanged = false;
            Leaderboard.Order();
            Leaderboard.Save(dataFolder);
        }
    }

    private void Changed()
    {
        boardChanged = true;
        fileChanged = true;
    }

    private const byte GameEventCode = 9;

    private PlayerIdentity? Identify(int actor)
    {
        if (lookup is not null)
        {
            return lookup(actor);
        }
        if (authority?.Client.CurrentRoom?.GetPlayer(actor) is not { } player)
        {
            return null;
        }
        // Only a login the authority accepted names a user; a published id alone could be anyone's.
        long? id = authority.Get<LoginVerifier>() is { } verifier
            ? verifier.Verified.TryGetValue(actor, out var verified) ? verified : null
            : player.VerifiedDataBaseId;
        if (id is not { } known || known <= 0)
        {
            return null;
        }
        var nick = player.CustomProperties.TryGetValue(NickKey, out var text) && !string.IsNullOrWhiteSpace(text) ? text! : "user" + known.ToString(CultureInfo.InvariantCulture);
        return new PlayerIdentity(known, nick.Length > MaxNickLength ? nick[..MaxNickLength] : nick);
    }

    /// <summary>The player property of the nick name.</summary>
    public const string NickKey = "3";

    /// <summary>Reads the shooting values off a player's stream and leaves the rest to nobody.</summary>
    private sealed class Reader(VexmarkVRMCGameControl game, NetView view) : INetObservable
    {
        public void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsReading && game.IsPlayerObject(view))
            {
                game.Read(view.OwnerActorNumber, stream);
            }
        }
    }
}

/// <summary>Who an actor is, as the shooting board names them.</summary>
public readonly record struct PlayerIdentity(long Id, string Nick);

/// <summary>A life a player's stream says it lost to a shooter, waiting for the shot that made it.</summary>
internal readonly record struct HitReport(double At, int HitActor, int ShooterActor, PlayerIdentity Shooter);
