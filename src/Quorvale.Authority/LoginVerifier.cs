using System.Globalization;
using Quorvale.Engine.Logging;
using Quorvale.Net;
using Quorvale.Net.Wire;

namespace Quorvale.Authority;

/// <summary>
/// Checks every code-0 login message: its token must be valid at the backend and belong to the user whose
/// database id the message and the player's published properties both name. A player whose login passes is
/// marked verified for everyone in the room; anyone else is kicked as an impostor, and so is a player that
/// presents no login before its deadline. The token is never logged; a check the backend cannot answer is
/// retried, then counts as failed.
/// </summary>
public sealed class LoginVerifier(ITokenChecker checker, int attempts = 3, double retryDelaySeconds = 1.0) : IAuthorityModule
{
    private const int MaxTokenLength = 8192;

    /// <summary>The default time a joiner has from entering the room to a login that checks out.</summary>
    public const double DefaultLoginDeadlineSeconds = 10;

    private readonly Dictionary<int, long> verified = [];
    private readonly Dictionary<int, double> deadlines = [];
    private double loginDeadlineSeconds = DefaultLoginDeadlineSeconds;
    private readonly HashSet<int> pending = [];
    private readonly List<(double Due, int Actor, long Id, string Token, int Attempt)> retries = [];
    private RoomAuthority? authority;
    private double now;

    /// <summary>Actors whose login passed, with their database ids.</summary>
    public IReadOnlyDictionary<int, long> Verified => verified;

    /// <summary>Seconds from entering the room to a login that checks out; counted for players entering after a change.</summary>
    public double LoginDeadlineSeconds
    {
        get => Volatile.Read(ref loginDeadlineSeconds);
        set => Volatile.Write(ref loginDeadlineSeconds, value);
    }

    /// <summary>
    /// The clock the login deadlines run on, in seconds; by default the room's. A test over a real network runs them on
    /// a clock of its own, so that a busy machine does not spend a joiner's time for it.
    /// </summary>
    public Func<double>? DeadlineClock
    {
        get => Volatile.Read(ref deadlineClock);
        set => Volatile.Write(ref deadlineClock, value);
    }

    private Func<double>? deadlineClock;

    private double DeadlineNow(double roomTime) => DeadlineClock is { } clock ? clock() : roomTime;

    public void Attach(RoomAuthority owner) => authority = owner;

    public void OnJoinedRoom()
    {
        // Players already in (the authority came back): their deadline runs from now.
        foreach (var player in authority!.Client.PlayerListOthers)
        {
            OnPlayerEntered(player);
        }
    }

    public void OnPlayerEntered(NetPlayer player)
    {
        if (authority is not null && player.ActorNumber != authority.Client.LocalPlayer.ActorNumber)
        {
            deadlines[player.ActorNumber] = DeadlineNow(authority.Client.Time) + LoginDeadlineSeconds;
        }
    }

    public void OnEvent(NetEvent netEvent)
    {
        if (netEvent.Code != KnownEventCodes.PlayerConnectedToMasterClient || authority is null)
        {
            return;
        }
        var actor = netEvent.Sender;
        if (actor == authority.Client.LocalPlayer.ActorNumber || pending.Contains(actor))
        {
            return;
        }
        if (!TryReadLogin(netEvent.Data, out var id, out var token))
        {
            authority.Kick(actor, "impostor: its login message is malformed");
            return;
        }
        Start(actor, id, token, 1);
    }

    public void OnPlayerLeft(NetPlayer player)
    {
        verified.Remove(player.ActorNumber);
        pending.Remove(player.ActorNumber);
        deadlines.Remove(player.ActorNumber);
        retries.RemoveAll(r => r.Actor == player.ActorNumber);
    }

    public void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        // Once verified, a player may not switch to another user's id.
        if (verified.TryGetValue(player.ActorNumber, out var id) && changed.ContainsKey(KnownPlayerKeys.DataBaseId)
            && !SameId(changed[KnownPlayerKeys.DataBaseId], id))
        {
            verified.Remove(player.ActorNumber);
            authority?.Kick(player.ActorNumber, "impostor: it changed its database id after logging in");
        }
    }

    public void Tick(double time)
    {
        now = time;
        KickLurkers(DeadlineNow(time));
        if (retries.Count == 0)
        {
            return;
        }
        // A loop, not a filter: a lambda over the time would allocate on every tick.
        var due = new List<(double Due, int Actor, long Id, string Token, int Attempt)>();
        for (var i = 0; i < retries.Count;)
        {
            if (retries[i].Due <= time)
            {
                due.Add(retries[i]);
                retries.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        foreach (var (_, actor, id, token, attempt) in due)
        {
            Start(actor, id, token, attempt);
        }
    }

    /// <summary>A player past its deadline with no login passed or under way poses as whoever it publishes.</summary>
    private void KickLurkers(double time)
    {
        if (deadlines.Count == 0 || authority is null)
        {
            return;
        }
        List<int>? late = null;
        foreach (var (actor, due) in deadlines)
        {
            if (due <= time && !pending.Contains(actor))
            {
                (late ??= []).Add(actor);
            }
        }
        foreach (var actor in late ?? [])
        {
            deadlines.Remove(actor);
            if (!verified.ContainsKey(actor))
            {
                authority.Kick(actor, "impostor: no login that checks out within " + LoginDeadlineSeconds.ToString(CultureInfo.InvariantCulture) + " s of entering");
            }
        }
    }

    private void Start(int actor, long id, string token, int attempt)
    {
        var owner = authority!;
        pending.Add(actor);
        Task<TokenCheckResult> check;
        try
        {
            // The check's own lines (after its awaits) carry the authority's name.
            using (Log.From(LogSource.Authority))
            {
                check = checker.CheckAsync(token, CancellationToken.None);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "The token check failed to start");
            check = Task.FromResult(TokenCheckResult.Unavailable);
        }
        check.ContinueWith(
            t => owner.Post(() => Finish(actor, id, token, attempt, t.IsCompletedSuccessfully ? t.Result : TokenCheckResult.Unavailable)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void Finish(int actor, long id, string token, int attempt, TokenCheckResult result)
    {
        if (!pending.Remove(actor) || authority is null || authority.IsKicked(actor) || authority.Client.CurrentRoom?.GetPlayer(actor) is not { } player)
        {
            return;
        }
        switch (result.Status)
        {
            case TokenCheckStatus.Valid:
                var published = player.CustomProperties[KnownPlayerKeys.DataBaseId];
                if (!SameId(result.UserId, id) || !SameId(published, id))
                {
                    authority.Kick(actor, "impostor: its token belongs to another user than the one it claims to be");
                    return;
                }
                verified[actor] = id;
                deadlines.Remove(actor);
                authority.Client.VerifyPlayer(actor, id);
                Log.Info($"Actor {actor} logged in as user {id}.");
                return;
            case TokenCheckStatus.Invalid:
                authority.Kick(actor, "impostor: the backend refused its token");
                return;
            default:
                if (attempt < attempts)
                {
                    pending.Add(actor);
                    retries.Add((now + retryDelaySeconds * attempt, actor, id, token, attempt + 1));
                    return;
                }
                authority.Kick(actor, "its login could not be verified");
                return;
        }
    }

    private static bool TryReadLogin(object? data, out long id, out string token)
    {
        id = 0;
        token = string.Empty;
        if (data is not object?[] { Length: >= 2 } items || items[1] is not string { Length: > 0 and <= MaxTokenLength } text)
        {
            return false;
        }
        switch (items[0])
        {
            case long l: id = l; break;
            case int i: id = i; break;
            default: return false;
        }
        token = text;
        return true;
    }

    private static bool SameId(string? text, long id) =>
        long.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) && parsed == id;
}
