/*
 * Runs the race as a stage machine driven from two sides. Tick advances the clock and the one
 * shared countdown, whose callbacks RegistrationOver, StartRace and EndRace move the stage on;
 * OnEvent checks who sent a report and passes it to Register, Finish or Disqualify. Both sides
 * work on CurrentEventType and RacingPlayers, and the race falls back to END as soon as the list
 * empties. Stage changes are broadcast through the authority given to Attach; before that call
 * nothing is sent.
 */
using System.Globalization;
using Quorvale.Authority;
using Quorvale.Engine.Logging;
using Quorvale.Game;
using Quorvale.Net;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.World.Data;

namespace Quorvale.ServerSide.Game.Racing;

/// <summary>
/// The race as the room's master runs it. Idle (END) until a racer registers; then registration stays open a while
/// for others (each newcomer restarts the wait, up to a limit), a countdown follows, the race starts and ends when
/// every racer has finished or dropped out, or when it has run too long. Finishes go on both boards, which are kept
/// in the data folder and published in the room. Racers' reports count only for the user their sender logged in as.
/// </summary>
public sealed class RacingMCGameControl : IAuthorityModule
{
    public const int MaxTimeForCalibrateInSeconds = 30;
    public const int MaxTimeForStartRaceInSeconds = 120;
    public const int MaxTimeForPreparationInSeconds = 10;
    public const int MaxRaceTimeInSeconds = 600;
    public const int MaxNickLength = 32;

    /// <summary>Longest pause between two passes that the stage clock takes in one step.</summary>
    private const double MaxStepSeconds = 1.0;

    private readonly RaceTimingData timing;
    private readonly string? dataFolder;
    private readonly RacingMCLeaderboardControl _racingMCLeaderboardControl;
    private readonly RacingMCLeaderboardControl _lastPlayersBoardMCControl;
    private readonly RacingTimerControl _racingTimerControlRef = new();
    private RoomAuthority? authority;
    /// <summary>
    /// Time of the latest Tick. Event handlers measure with it, so registration and finish times
    /// are only as fine as the interval between ticks.
    /// </summary>
    private double now;
    /// <summary>
    /// Null until the first Tick, which therefore advances the countdown by 0 instead of by the
    /// whole clock value.
    /// </summary>
    private double? last;
    private double registrationOpened;
    private double raceStarted;

    public RacingMCGameControl(RaceData? data = null, string? dataFolder = null)
    {
        data ??= new RaceData();
        timing = data.Timing;
        this.dataFolder = dataFolder;
        _racingMCLeaderboardControl = new RacingMCLeaderboardControl(LeaderboardType.MAIN_BOARD, data.MainBoardSize);
        _lastPlayersBoardMCControl = new RacingMCLeaderboardControl(LeaderboardType.LAST_PLAYERS_BOARD, data.LastPlayersBoardSize);
        // Loaded here so that OnJoinedRoom already has the kept boards to publish.
        _racingMCLeaderboardControl.Load(dataFolder);
        _lastPlayersBoardMCControl.Load(dataFolder);
    }

    /// <summary>The race of the content folder, its boards kept in <paramref name="dataFolder"/> (none: in memory only).</summary>
    public static RacingMCGameControl? FromContent(string? dataFolder) =>
        Quorvale.Engine.ContentFolder.TryLoadAsset<RaceData>(RaceData.File, out var data) ? new RacingMCGameControl(data, dataFolder) : null;

    public GameType Game => GameType.RACING;

    public RacingGameEventType CurrentEventType { get; private set; } = RacingGameEventType.END;

    /// <summary>This race's racers, in order of registration.</summary>
    public List<Racer> RacingPlayers { get; } = [];

    public RacingMCLeaderboardControl MainBoard => _racingMCLeaderboardControl;

    public RacingMCLeaderboardControl LastPlayersBoard => _lastPlayersBoardMCControl;

    /// <summary>Seconds left in the registration or preparation stage.</summary>
    public float SecondsLeft => _racingTimerControlRef.GetTimer();

    public void Attach(RoomAuthority owner) => authority = owner;

    public void OnJoinedRoom()
    {
        if (authority is null)
        {
            return;
        }
        _racingMCLeaderboardControl.Publish(authority.Client);
        _lastPlayersBoardMCControl.Publish(authority.Client);
    }

    /// <summary>A joiner learns the stage the race is in (nothing while idle).</summary>
    public void OnPlayerEntered(NetPlayer player)
    {
        var stage = StagePayload();
        if (stage is not null)
        {
            authority?.SendTo(player.ActorNumber, RaceEvents.GameEventCode, stage);
        }
    }

    public void OnPlayerLeft(NetPlayer player)
    {
        // Matched by actor, not user, and in whatever stage the race is: the last racer to leave
        // during registration or the countdown ends the race too.
        if (RacingPlayers.RemoveAll(r => r.Actor == player.ActorNumber) > 0)
        {
            Log.Info($"Racer of actor {player.ActorNumber} left the room.");
            EndWhenNobodyRaces();
        }
    }

    public void OnEvent(NetEvent netEvent)
    {
        // The master's own events are skipped, as are those that arrive before Attach.
        if (netEvent.Code != RaceEvents.GameEventCode || authority is null || netEvent.Sender == authority.Client.LocalPlayer.ActorNumber)
        {
            return;
        }
        var data = netEvent.Data as object?[];
        // Stages and other race events that peers pass among themselves are not the master's business.
        if (!RaceEvents.TryType(data, out var kind) || kind is not (RacingGameEventType.REGISTRATION or RacingGameEventType.FINISH or RacingGameEventType.DISQUALIFICATION))
        {
            return;
        }
        if (!RaceEvents.TryReadFromRacer(data, out var type, out var userId))
        {
            Log.Warning($"A racer's report from actor {netEvent.Sender} is malformed; ignored.");
            return;
        }
        // SenderId gives null for an actor without a known user; null differs from any userId, so
        // the comparison below refuses that report as well.
        var senderId = SenderId(netEvent.Sender);
        if (senderId != userId)
        {
            Log.Warning($"A race event from actor {netEvent.Sender} names user {userId}, but that actor is "
                + (senderId is { } id ? "user " + id.ToString(CultureInfo.InvariantCulture) : "not logged in") + "; ignored.");
            return;
        }
        switch (type)
        {
            case RacingGameEventType.REGISTRATION:
                Register(netEvent.Sender, userId);
                break;
            case RacingGameEventType.FINISH:
                Finish(userId);
                break;
            case RacingGameEventType.DISQUALIFICATION:
                Disqualify(userId);
                break;
        }
    }

    public void Tick(double time)
    {
        // Set before the countdown ticks, because a callback fired in that tick reads it:
        // StartRace takes it as the start of the race.
        now = time;
        // A pause of 5 s moves the countdown by only 1 s, and a clock that steps back moves it by
        // 0. Finish times come from now instead, so they include the full pause.
        var dt = last is { } before ? Math.Clamp(time - before, 0, MaxStepSeconds) : 0;
        last = time;
        _racingTimerControlRef.Tick((float)dt);
    }

    private void Register(int actor, long userId)
    {
        if (CurrentEventType is not (RacingGameEventType.END or RacingGameEventType.REGISTRATION))
        {
            Log.Info($"User {userId} registered while the race is at {CurrentEventType}; ignored.");
            return;
        }
        // A repeated registration returns before the timer is touched, so a racer cannot prolong
        // the wait by registering again.
        if (RacingPlayers.Any(r => r.UserId == userId))
        {
            return;
        }
        // The first racer opens registration; registrationOpened then stays fixed for this race,
        // and the limit on later extensions is counted from it.
        if (CurrentEventType == RacingGameEventType.END)
        {
            CurrentEventType = RacingGameEventType.REGISTRATION;
            registrationOpened = now;
            _racingTimerControlRef.ResetTimer();
        }
        // The wait computed next is the smaller of the full wait and what remains to the limit, at
        // least 1 s. With a wait of 30 and a limit of 120, a newcomer 100 s after the opening
        // leaves 20 s.
        RacingPlayers.Add(new Racer(userId, actor, NickOf(actor, userId)));
        // Each newcomer gives the others the full wait again, but registration closes at the limit from its opening.
        var left = (int)Math.Max(1, Math.Min(timing.RegistrationSeconds, timing.MaxRegistrationSeconds - (now - registrationOpened)));
        // UpdateMaxTimer does nothing when length and callback are unchanged, so two newcomers who
        // both yield 30 s would not restart the wait without this reset.
        _racingTimerControlRef.ResetTimer();
        _racingTimerControlRef.UpdateMaxTimer(left, RegistrationOver);
        Log.Info($"User {userId} registered for the race; registration closes in {left} s.");
        Broadcast(RaceEvents.Registration(left, userId));
    }

    /// <summary>
    /// Called by the countdown, which switches itself off before the callback, so the next stage
    /// can arm it again from in here.
    /// </summary>
    private void RegistrationOver()
    {
        if (RacingPlayers.Count == 0)
        {
            EndRace();
            return;
        }
        CurrentEventType = RacingGameEventType.PREPARATION;
        // The callback differs from the one of registration, so the countdown starts over even if
        // both stages have the same length. A length of 0 would leave the timer off and the race
        // stuck here, hence the minimum of 1.
        _racingTimerControlRef.UpdateMaxTimer(Math.Max(1, timing.PreparationSeconds), StartRace);
        Broadcast(RaceEvents.Preparation(Math.Max(1, timing.PreparationSeconds)));
    }

    private void StartRace()
    {
        CurrentEventType = RacingGameEventType.START;
        raceStarted = now;
        // From here the same countdown limits the length of the race; EndRace resets it when the
        // racers are done earlier.
        _racingTimerControlRef.UpdateMaxTimer(Math.Max(1, timing.MaxRaceSeconds), EndRace);
        Log.Info($"The race starts with {RacingPlayers.Count} racer(s).");
        Broadcast(RaceEvents.Start(0));
    }

    private void Finish(long userId)
    {
        var racer = RacingPlayers.FirstOrDefault(r => r.UserId == userId);
        if (CurrentEventType != RacingGameEventType.START || racer is null)
        {
            Log.Info($"A finish of user {userId}, who is not racing now; ignored.");
            return;
        }
        // Timed by the master's clock, not by anything the racer reports: a start at 100.0 and a
        // finish at 162.5 give 62500 ms.
        var ms = (int)Math.Clamp((now - raceStarted) * 1000.0, 0, int.MaxValue);
        // Taken off the list before the boards are touched, so a second finish from the same user
        // finds no racer and is ignored.
        RacingPlayers.Remove(racer);
        Log.Info($"User {userId} finished the race in {ms} ms.");
        _racingMCLeaderboardControl.Add(userId, racer.NickName, ms);
        _lastPlayersBoardMCControl.Add(userId, racer.NickName, ms);
        SaveAndPublish();
        EndWhenNobodyRaces();
    }

    /// <summary>
    /// Works in any stage, so during registration it acts as a withdrawal; a user who is not on the
    /// list is passed over silently.
    /// </summary>
    private void Disqualify(long userId)
    {
        if (RacingPlayers.RemoveAll(r => r.UserId == userId) == 0)
        {
            return;
        }
        Log.Info($"User {userId} is out of the race.");
        EndWhenNobodyRaces();
    }

    private void EndWhenNobodyRaces()
    {
        // The END test keeps a race that is already over from being ended and broadcast twice.
        if (RacingPlayers.Count == 0 && CurrentEventType != RacingGameEventType.END)
        {
            EndRace();
        }
    }

    private void EndRace()
    {
        Log.Info("The race is over.");
        CurrentEventType = RacingGameEventType.END;
        // Racers still listed when the time limit strikes are dropped here without a board entry.
        RacingPlayers.Clear();
        _racingTimerControlRef.ResetTimer();
        Broadcast(RaceEvents.End());
    }

    /// <summary>
    /// For a joiner, START carries the whole seconds already raced, 42 after 42.7 s, where the
    /// broadcast at the start carries 0.
    /// </summary>
    private object?[]? StagePayload() => CurrentEventType switch
    {
        RacingGameEventType.REGISTRATION => RaceEvents.Registration(SecondsLeftWhole()),
        RacingGameEventType.PREPARATION => RaceEvents.Preparation(SecondsLeftWhole()),
        RacingGameEventType.START => RaceEvents.Start((int)Math.Max(0, now - raceStarted)),
        _ => null,
    };

    /// <summary>
    /// Rounded up, so 4.2 s left is told as 5 and a running stage is not announced as 0.
    /// </summary>
    private int SecondsLeftWhole() => (int)Math.Max(0, Math.Ceiling(_racingTimerControlRef.GetTimer()));

    private void SaveAndPublish()
    {
        _racingMCLeaderboardControl.Save(dataFolder);
        _lastPlayersBoardMCControl.Save(dataFolder);
        // Outside a room the boards are only saved; OnJoinedRoom publishes them on the next join.
        if (authority is { InRoom: true })
        {
            _racingMCLeaderboardControl.Publish(authority.Client);
            _lastPlayersBoardMCControl.Publish(authority.Client);
        }
    }

    private void Broadcast(object?[] payload) =>
        authority?.Client.RaiseEvent(RaceEvents.GameEventCode, payload, new EventOptions { Receivers = ReceiverGroup.Others });

    /// <summary>The user the actor logged in as; without a login check in the room, the id it publishes.</summary>
    private long? SenderId(int actor)
    {
        if (authority?.Get<LoginVerifier>() is { } verifier)
        {
            // With a verifier present, an actor it has not verified gets null; the published id
            // below is not used as a fallback.
            return verifier.Verified.TryGetValue(actor, out var id) ? id : null;
        }
        var player = authority?.Client.CurrentRoom?.GetPlayer(actor);
        return player?.CustomProperties[Net.Wire.KnownPlayerKeys.DataBaseId] is { } text
            && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var published) ? published : null;
    }

    /// <summary>
    /// A missing or blank nick becomes "User 17" for user 17; a longer one is cut to its first 32
    /// characters.
    /// </summary>
    private string NickOf(int actor, long userId)
    {
        var nick = authority?.Client.CurrentRoom?.GetPlayer(actor)?.CustomProperties[NickKey];
        if (string.IsNullOrWhiteSpace(nick))
        {
            return "User " + userId.ToString(CultureInfo.InvariantCulture);
        }
        return nick.Length > MaxNickLength ? nick[..MaxNickLength] : nick;
    }

    /// <summary>The player property of the nick name.</summary>
    public const string NickKey = "3";

    /// <summary>
    /// Actor finds the racer who leaves the room, UserId the one a report names. NickName is read
    /// at registration, so a change during the race does not reach the boards.
    /// </summary>
    public sealed record Racer(long UserId, int Actor, string NickName);
}
