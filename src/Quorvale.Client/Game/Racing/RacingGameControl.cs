/*
 * Follows a race whose stages come from the room's master. ReceivePhotonEvent checks a stage and
 * stores it; Update then runs the clock by it, while the countdown routine drives texts, lights
 * and sound. Registration can mark the local user as a racer, which StartGame needs before it arms
 * the checkpoints. CheckPointPassed steps through them in order and finally opens the finish line,
 * and Finish or Disqualification ends the local race and reports to the master. StopGame is the
 * full reset to the idle track. The boards are independent of the stages and refresh on joining a
 * room and on changes to its properties.
 */
using System.Collections;
using System.Globalization;
using Quorvale.Car;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Game.Leaderboard.View;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Game.Racing;
using Quorvale.ServerSide.Leaderboard;
using Quorvale.ServerSide.PUN;

namespace Quorvale.Game.Racing;

/// <summary>
/// The client's side of the race that the room's master runs: it follows the master's stages (registration,
/// countdown, start, end) on the track's clock displays, countdown texts and start lights, arms the checkpoints for a
/// racer, reports finish and disqualification, and shows both race boards from the room's properties.
/// </summary>
public class RacingGameControl : GameBase
{
    public const string WaitText = "Wait";
    public const string GoText = "GO";
    public const string DisqualifiedText = "You are disqualified";
    public const string NoRaceText = "There is no race now";

    private static RacingGameControl? _instance;

    public List<LeaderboardView> BoardsView = [];
    public List<LeaderboardView> LastLapBoardsView = [];
    public LightsController? StartingLights;
    public RacingStartFinishLine? StartFinishLineRef;
    public List<RacingCheckPoint> AllCheckPoints = [];
    public List<RacingPrepareZone> AllPrepareZones = [];
    public List<TextMesh> TimerDisplays = [];
    public TextMesh[] PrepareTexts = [];
    public AudioSource? PrepareSound;

    /// <summary>
    /// Starts at END, for which Update leaves the displays alone.
    /// </summary>
    private RacingGameEventType _racingEventType = RacingGameEventType.END;
    /// <summary>
    /// In seconds: falls during registration and preparation, rises after the start.
    /// </summary>
    private float _timer;
    /// <summary>
    /// The stage's full length in whole seconds. It stays fixed while _timer runs, and PrepareGame
    /// counts from it.
    /// </summary>
    private int _stageTime;
    /// <summary>
    /// Null when no checkpoint is awaited: outside a race, for a user who is not racing, or once
    /// the last gate is passed.
    /// </summary>
    private RacingCheckPoint? _nextCheckPoint;
    /// <summary>
    /// The number of gates passed, which is also the list index of the next one.
    /// </summary>
    private int _checkPointCounter;
    private QuorvaleCarControl? _currentUserCar;
    private bool _isThisPlayerRacer;
    private Routine? _prepareRoutine;

    /// <summary>
    /// A stored control that no longer converts to true is reported as null, so callers need just a
    /// null test.
    /// </summary>
    public static RacingGameControl? Instance => _instance is not null && _instance ? _instance : null;

    public RacingGameEventType CurrentEventType => _racingEventType;

    public bool IsThisPlayerRacer => _isThisPlayerRacer;

    public float Timer => _timer;

    public RacingCheckPoint? NextCheckPoint => _nextCheckPoint;

    public QuorvaleCarControl? StoredCar => _currentUserCar;

    /// <summary>The local user's place on the first main board: 0 when there is none or the user is not on it.</summary>
    public int GetMyPlaceInLeaderboard
    {
        get
        {
            if (BoardsView.Count == 0 || BoardsView[0] is not { } view || !view || view.MyPlace is not { } mine || !mine || mine.Place == LeaderboardPlaceView.EmptyPlace)
            {
                return 0;
            }
            // Parses the text shown in the row: "7" gives 7, and text that is not a whole number
            // gives 0.
            return int.TryParse(mine.Place, NumberStyles.Integer, CultureInfo.InvariantCulture, out var place) ? place : 0;
        }
    }

    protected override void Awake()
    {
        Game = GameType.RACING;
        BoardType = LeaderboardType.MAIN_BOARD;
        // Tests the property, not the field, so a control that is no longer alive can be replaced
        // while a live one keeps its place.
        if (Instance is null)
        {
            _instance = this;
        }
    }

    // The scene fills the lists after adding the component, so the checkpoints learn their control here.
    protected override void Start()
    {
        if (AllCheckPoints.Count == 0)
        {
            Log.Error("The race track has no checkpoint; no race can be run on it.");
        }
        foreach (var checkPoint in AllCheckPoints)
        {
            checkPoint?.SetControl(this);
        }
        // Puts the track into its idle state: zones open, finish trigger off, checkpoints marked
        // as reached.
        StopGame();
    }

    protected override void OnDestroy()
    {
        // A second control being destroyed must not clear the reference to the one in use.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void OnEnable()
    {
        PhotonMultiplayerControl.OnJoinedToRoom += JoinedToRoom;
        PhotonRoomPropertiesControl.OnCnahgeRoomProperties += OnUpdateLeaderboard;
        PhotonEventControl.OnReceiveEvent += ReceivePhotonEvent;
    }

    /// <summary>
    /// The events are static and would go on calling a disabled control, so this must remove
    /// exactly what OnEnable added.
    /// </summary>
    protected override void OnDisable()
    {
        PhotonMultiplayerControl.OnJoinedToRoom -= JoinedToRoom;
        PhotonRoomPropertiesControl.OnCnahgeRoomProperties -= OnUpdateLeaderboard;
        PhotonEventControl.OnReceiveEvent -= ReceivePhotonEvent;
    }

    /// <summary>
    /// Reads boards that the room may already hold on joining, without waiting for the next
    /// property change.
    /// </summary>
    public void JoinedToRoom()
    {
        UpdateBoard(LeaderboardType.MAIN_BOARD);
        UpdateBoard(LeaderboardType.LAST_PLAYERS_BOARD);
    }

    public void OnUpdateLeaderboard()
    {
        UpdateBoard(LeaderboardType.MAIN_BOARD);
        UpdateBoard(LeaderboardType.LAST_PLAYERS_BOARD);
    }

    public void UpdateBoard(LeaderboardType type)
    {
        var board = PhotonRoomPropertiesControl.GetData<LeaderboardDTO>(RoomPropertiesHelper.GetLeaderboardKey((int)Game, (int)type));
        // With no board, or one for another game, the views keep what they show.
        if (board is null || board.Game != Game)
        {
            return;
        }
        Log.Info("Change leaderboard values " + board);
        var data = board.GetData();
        if (!data.IsEmpty)
        {
            foreach (var row in data.PlaceData!)
            {
                // Scores arrive as milliseconds in text: "83456" becomes "01:23:456". A score that
                // is not a whole number is shown as it came.
                if (int.TryParse(row.Score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
                {
                    row.Score = TimerToDisplayTime(ms);
                }
            }
        }
        switch (type)
        {
            case LeaderboardType.MAIN_BOARD:
                Fill(BoardsView, data);
                break;
            case LeaderboardType.LAST_PLAYERS_BOARD:
                // Newest last on the wire; newest on top here, the places still counting from the oldest.
                data.PlaceData?.Reverse();
                Fill(LastLapBoardsView, data);
                break;
        }
    }

    private static void Fill(List<LeaderboardView> views, Game.Leaderboard.Data.LeaderboardData data)
    {
        foreach (var view in views)
        {
            if (view is not null && view)
            {
                view.FillBoard(data);
            }
        }
    }

    /// <summary>Minutes, seconds and milliseconds as "mm:ss:mmm"; parts of a negative time keep their sign.</summary>
    public static string TimerToDisplayTime(int milliseconds)
    {
        var minutes = milliseconds / 60000;
        // 83456 ms gives 1 minute, 83 - 60 = 23 seconds and 456 ms. Minutes are not split into
        // hours, so an hour reads "60:00:000". Division truncates towards zero, so -1500 gives
        // "00:-01:-500".
        var seconds = milliseconds / 1000 - minutes * 60;
        var rest = milliseconds % 1000;
        return minutes.ToString("D2", CultureInfo.InvariantCulture) + ":" + seconds.ToString("D2", CultureInfo.InvariantCulture) + ":"
            + rest.ToString("D3", CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        switch (_racingEventType)
        {
            case RacingGameEventType.REGISTRATION:
            case RacingGameEventType.PREPARATION:
                // Not held at zero: if the master's next stage is late, the clock runs on into
                // negative times until it arrives.
                _timer -= Time.deltaTime;
                break;
            case RacingGameEventType.START:
                _timer += Time.deltaTime;
                break;
            default:
                // Returning before the write keeps the no-race or disqualified text on the
                // displays.
                return;
        }
        SetAllDisplays(TimerToDisplayTime((int)(_timer * 1000f)));
    }

    public void ReceivePhotonEvent(PhotonEventCodeType code, object?[]? data)
    {
        if (code != PhotonEventCodeType.GAME_EVENT || !RaceEvents.IsRace(data))
        {
            return;
        }
        // Stages count only from the room's master; anyone else could start or end races for everyone.
        if (PhotonEventControl.DispatchingSender is { } sender && MultiplayerRuntime.Current.Client.CurrentRoom is { } room && sender != room.MasterClientId)
        {
            Log.Warning($"A race stage from actor {sender}, who is not the master client, ignored.");
            return;
        }
        // Nothing has been changed up to here, so a malformed stage leaves the running one as it
        // was.
        if (!RaceEvents.TryReadStage(data, out var type, out var seconds, out var racerId))
        {
            Log.Warning("A race stage with a malformed payload, ignored.");
            return;
        }
        _racingEventType = type;
        switch (type)
        {
            case RacingGameEventType.REGISTRATION:
                _stageTime = seconds;
                _timer = seconds;
                // Finds the car now, so that leaving it during the countdown or the race is
                // noticed.
                GetUserCar();
                if (racerId is { } id)
                {
                    CheckIfThisUserRacer(id);
                }
                SetPrepareText(WaitText);
                break;
            case RacingGameEventType.PREPARATION:
                _stageTime = seconds;
                _timer = seconds;
                // Closes the zones before the countdown begins; StopGame opens them again.
                ActivateZones(false);
                // A repeated preparation stage would otherwise leave two countdowns writing to the
                // same texts.
                StopPrepare();
                _prepareRoutine = StartRoutine(PrepareGame());
                break;
            case RacingGameEventType.START:
                // The clock counts up from the value the master sent, which need not be zero.
                _timer = seconds;
                // Repeated here for a client that did not receive the preparation stage.
                ActivateZones(false);
                StartGame();
                break;
            case RacingGameEventType.END:
                StopGame();
                break;
        }
    }

    /// <summary>Keeps the car the local user drives and watches it for its driver leaving: one watch per car.</summary>
    public void GetUserCar()
    {
        var car = PlayersContainer.Instance?.LocalPlayerManager?.GetDrivingRef?.CurrentCar;
        // Without a current car the stored one is kept; the same car again needs no new
        // subscription.
        if (car is null || ReferenceEquals(car, _currentUserCar))
        {
            return;
        }
        // Ends the watch on the former car, so leaving that one no longer disqualifies.
        RemoveUserCar();
        _currentUserCar = car;
        car.ExitFromCar += Disqualification;
    }

    public void CheckIfThisUserRacer(long userId)
    {
        if (userId == LocalUserId)
        {
            // Set but not cleared here: a later registration naming another user leaves the local
            // user registered. SetupEndGame resets it.
            _isThisPlayerRacer = true;
        }
    }

    public void SetPrepareText(string text)
    {
        foreach (var field in PrepareTexts)
        {
            if (field is not null && field)
            {
                field.text = text;
            }
        }
    }

    public void ActivateZones(bool active)
    {
        foreach (var zone in AllPrepareZones)
        {
            if (zone is not null && zone)
            {
                zone.Activate(active);
            }
        }
    }

    /// <summary>The countdown: the numbers down to 1, the start lights from 5 and the sound from 3, then "GO".</summary>
    public IEnumerator PrepareGame()
    {
        // A stage of 10 runs i from 9 to 0 and shows "10" to "1" for a second each, so "GO" comes
        // after 10 seconds. A stage of 0 goes straight to "GO".
        for (var i = _stageTime - 1; i >= 0; i--)
        {
            SetPrepareText((i + 1).ToString(CultureInfo.InvariantCulture));
            // While "5" is shown, five seconds remain, which five lamps at one a second fill, so
            // green falls together with "GO". A stage shorter than 5 seconds does not reach this
            // value and starts no lights.
            if (i == 4)
            {
                StartingLights?.StartingSequence();
            }
            if (i == 2)
            {
                PrepareSound?.Play();
            }
            yield return new WaitForSeconds(1f);
        }
        SetPrepareText(GoText);
        // Tells StopPrepare that no countdown is left to stop.
        _prepareRoutine = null;
    }

    public void RemoveUserCar()
    {
        if (_currentUserCar is null)
        {
            return;
        }
        _currentUserCar.ExitFromCar -= Disqualification;
        _currentUserCar = null;
    }

    /// <summary>
    /// Runs on the start stage for racers and spectators alike; a spectator's checkpoints stay
    /// unarmed.
    /// </summary>
    public override void StartGame()
    {
        if (!_isThisPlayerRacer)
        {
            return;
        }
        SetCheckPointsState(false);
        _checkPointCounter = 0;
        _nextCheckPoint = AllCheckPoints.Count > 0 ? AllCheckPoints[0] : null;
        // Keeps the finish closed until CheckPointPassed has counted the last gate.
        StartFinishLineRef?.EnableTrigger(false);
    }

    public void SetCheckPointsState(bool reached)
    {
        foreach (var checkPoint in AllCheckPoints)
        {
            checkPoint?.ChangeState(reached);
        }
    }

    public void SetAllDisplays(string text)
    {
        foreach (var display in TimerDisplays)
        {
            if (display is not null && display)
            {
                display.text = text;
            }
        }
    }

    /// <summary>
    /// Stops the countdown first, or its next step would write a number over the cleared text.
    /// </summary>
    public override void StopGame()
    {
        StopPrepare();
        SetupEndGame();
        SetPrepareText(string.Empty);
        ActivateZones(true);
        SetAllDisplays(NoRaceText);
    }

    /// <summary>
    /// Ends the race for this client alone and leaves zones and countdown text untouched, since the
    /// others may still be racing. StopGame, Finish and Disqualification share it.
    /// </summary>
    public void SetupEndGame()
    {
        _isThisPlayerRacer = false;
        _racingEventType = RacingGameEventType.END;
        _nextCheckPoint = null;
        StartFinishLineRef?.EnableTrigger(false);
        SetCheckPointsState(true);
        // From here on leaving the car no longer counts as a disqualification.
        RemoveUserCar();
    }

    /// <summary>A checkpoint the local racer's car entered: the next one in order counts, any other disqualifies.</summary>
    public void CheckPointPassed(RacingCheckPoint checkPoint)
    {
        // Gates entered outside a race or after the last checkpoint have no effect.
        if (_nextCheckPoint is null)
        {
            return;
        }
        if (checkPoint.transform.GetSiblingIndex() != _nextCheckPoint.transform.GetSiblingIndex())
        {
            Disqualification();
            return;
        }
        _checkPointCounter++;
        // With 3 gates the counter goes 1, 2, 3: after 1 and 2 it picks the next gate from the
        // list, and at 3 it opens the finish line instead.
        if (_checkPointCounter == AllCheckPoints.Count)
        {
            _nextCheckPoint = null;
            StartFinishLineRef?.EnableTrigger(true);
        }
        else
        {
            _nextCheckPoint = AllCheckPoints[_checkPointCounter];
        }
    }

    public void Disqualification()
    {
        // Must precede SetupEndGame, which drops the car that shows the message.
        SetDisqualificationMessage();
        SetupEndGame();
        SetAllDisplays(DisqualifiedText);
        Send(RacingGameEventType.DISQUALIFICATION);
    }

    public void SetDisqualificationMessage() => _currentUserCar?.EnableDisqualifyMessages(true);

    /// <summary>
    /// Does not check the checkpoints itself; it relies on CheckPointPassed having enabled the
    /// finish trigger after the last one.
    /// </summary>
    public void Finish()
    {
        SetupEndGame();
        Send(RacingGameEventType.FINISH);
    }

    private void StopPrepare()
    {
        if (_prepareRoutine is not null)
        {
            StopRoutine(_prepareRoutine);
            _prepareRoutine = null;
        }
    }

    /// <summary>
    /// Gives 0 while there is no local player.
    /// </summary>
    internal static long LocalUserId => PlayersContainer.Instance?.LocalPlayerManager?.Id ?? 0;

    /// <summary>A racer's report to the room's master, with the local user's id.</summary>
    internal static void Send(RacingGameEventType type) =>
        PhotonEventControl.SendEvent(PhotonEventCodeType.GAME_EVENT, RaceEvents.FromRacer(type, LocalUserId), ReceiverGroup.MasterClient, EventCaching.DoNotCache);
}
