/*
 * Runs a shooting game's registration panels and its board of results. A press on a DisplayEvent
 * fires its scene-bound change and then SwitchState on its GameDisplay, which passes the state
 * through the game control to the other panels; they replay it as a sync and do not pass it on.
 * START_PLAY starts a countdown on a panel that is not yet playing, and FINISH frees that panel
 * for the next game. Separately, joining a room or a change of its properties reads the
 * leaderboard again, fills the views and updates the local player's achievement and gun score.
 */
using System.Collections;
using System.Globalization;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;
using Quorvale.Game.Leaderboard.Data;
using Quorvale.Game.Leaderboard.View;
using Quorvale.Game.VexmarkVR.Display;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.API_DTO.Leaderboard;
using Quorvale.ServerSide.Game.VexmarkVR;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Game.VexmarkVR
{
    /// <summary>
    /// The shooting game of the scene: its panels, which all show the same screen, and its board of best results,
    /// read from the room's properties where the room's master client publishes it.
    /// </summary>
    public sealed class VexmarkVRGameControl : GameBase
    {
        /// <summary>
        /// Held by the first live control to wake and cleared only by that same object in
        /// OnDestroy.
        /// </summary>
        private static VexmarkVRGameControl? _instance;

        public List<LeaderboardView> BoardsView = [];
        public List<GameDisplay> GameDisplays = [];
        public LeaderboardPlaceData? MyScore;

        /// <summary>
        /// A control that fails the engine's own truth test, such as a destroyed one, reads as null
        /// here, so callers need only a null check and Awake can fill the slot again.
        /// </summary>
        public static VexmarkVRGameControl? Instance => _instance is { } i && i ? i : null;

        protected override void Awake()
        {
            // Set outside the check below, so a second control has its game type too;
            // OnUpdateLeaderboard compares it with the board's.
            Game = GameType.VEXMARK_VR;
            if (Instance is null)
            {
                _instance = this;
            }
        }

        protected override void OnEnable()
        {
            // These events are static and would keep a disabled control reachable and called, so
            // each subscription here needs its counterpart in OnDisable.
            PhotonMultiplayerControl.OnJoinedToRoom += JoinedToRoom;
            PhotonRoomPropertiesControl.OnCnahgeRoomProperties += OnUpdateLeaderboard;
        }

        protected override void OnDisable()
        {
            PhotonMultiplayerControl.OnJoinedToRoom -= JoinedToRoom;
            PhotonRoomPropertiesControl.OnCnahgeRoomProperties -= OnUpdateLeaderboard;
        }

        protected override void OnDestroy()
        {
            // A control that never held the slot must not empty it for the one that does.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        /// <summary>The local user's place on the first board; 0 when it has none.</summary>
        public int GetMyPlaceInLeaderboard
        {
            get
            {
                // A place of "-" counts as unranked. With "3" on the first view the result is 3;
                // with "-", no views or a destroyed first view it is 0.
                if (BoardsView.Count == 0 || BoardsView[0] is not { } view || !view || view.MyPlace is not { } mine || mine.Place == "-")
                {
                    return 0;
                }
                return int.TryParse(mine.Place, NumberStyles.Integer, CultureInfo.InvariantCulture, out var place) ? place : 0;
            }
        }

        /// <summary>
        /// Picks up a board that is already in the room's properties, without waiting for their
        /// next change.
        /// </summary>
        public void JoinedToRoom() => OnUpdateLeaderboard();

        public void OnUpdateLeaderboard()
        {
            var board = PhotonRoomPropertiesControl.GetData<LeaderboardDTO>(GetKeyProp);
            // With no board, or one of another game, the views and MyScore keep their last values.
            if (board is null || board.Game != Game)
            {
                return;
            }
            Log.Info("Change leaderboard values " + board);
            var data = board.GetData();
            if (data is null)
            {
                return;
            }
            MyScore = data.MyPlace;
            foreach (var view in BoardsView)
            {
                if (view)
                {
                    view.FillBoard(data);
                }
            }
            // Must follow the loop above: the place is read back from the first view, not from the
            // data, so an earlier call would store the previous place.
            if (PlayersContainer.Instance?.LocalPlayerManager is { } local && local && local.PlayerRef is { } player)
            {
                player.SetAchivementValue(AchievementType.VEXMARK_PLACE, GetMyPlaceInLeaderboard);
            }
            PlayersContainer.Instance?.LocalPlayerManager?.GetGunRef?.UpdateScoreOnGun();
        }

        /// <summary>Every other panel of the scene shows <paramref name="state"/> too; nothing is sent.</summary>
        public static void SyncGameDisplayState(GameDisplay? usedDisplay, DisplayState state)
        {
            // Without a control the other panels are not told, but the pressed panel still carries
            // out its own action.
            if (Instance is not { } control)
            {
                return;
            }
            // Works on a copy, because a panel's scene-bound listeners run inside the loop, and a
            // list changed while it is enumerated throws.
            foreach (var display in control.GameDisplays.ToArray())
            {
                if (display && !ReferenceEquals(display, usedDisplay))
                {
                    // Passing true stops the echo: a press on panel A reaches B and C once, and
                    // neither sends it on. With false the panels would call one another without
                    // end.
                    display.SwitchState(state, true);
                }
            }
        }
    }
}

namespace Quorvale.Game.VexmarkVR.Display
{
    /// <summary>
    /// Numbering starts at 1, so a step whose State was left unset holds 0 and matches no named
    /// state. Only the two hand choices, START_PLAY and FINISH have an action in SwitchState; the
    /// others just change the screen.
    /// </summary>
    public enum DisplayState
    {
        START = 1,
        ACCEPT_RULLES = 2,
        SELECT_LEFT_HAND = 3,
        SELECT_RIGHT_HAND = 4,
        START_PLAY = 5,
        START_TIMER = 6,
        END_TIMER = 7,
        FINISH = 8,
    }

    /// <summary>One button or step of a panel: its screen change (bound in the scene) and then the panel's own action.</summary>
    public sealed class DisplayEvent : Behaviour
    {
        public DisplayState State;
        public UiEvent OnClick = new();
        /// <summary>
        /// Set by GameDisplay.Initialize, which binds steps in VR mode only; until then a click
        /// runs just the scene-bound listeners.
        /// </summary>
        private GameDisplay? _displayRef;

        public GameDisplay? Display => _displayRef;

        public void Initialize(GameDisplay display) => _displayRef = display;

        public void Click()
        {
            OnClick.Invoke();
            if (_displayRef)
            {
                _displayRef!.SwitchState(State, false);
            }
        }

        /// <summary>
        /// For a panel that follows another one. Using Click there would enter SwitchState as a
        /// fresh press and send the state out again.
        /// </summary>
        public void ClickWitoutNotifySwitchState() => OnClick.Invoke();
    }

    /// <summary>
    /// A registration panel of the shooting game: start, rules, hand, play, countdown, end. Headset users only; the
    /// desktop mode shows a message instead.
    /// </summary>
    public sealed class GameDisplay : Behaviour
    {
        public GameObject? StartGamePanel;
        public GameObject? EnterToVRModeMessage;
        public TextMesh? TimerTextBox;
        public int SecondsBeforeStart = 3;
        public List<DisplayEvent> Events = [];
        /// <summary>
        /// Set by StartPlay and cleared by FINISH or Initialize; while it is set, further starts
        /// are ignored.
        /// </summary>
        private bool _isPlayed;
        /// <summary>
        /// Kept so that the next StartPlay can stop a countdown that is still running before it
        /// begins its own.
        /// </summary>
        private Routine? _countdown;

        public bool IsPlayed => _isPlayed;

        /// <summary>
        /// Looked up on each use, since the local player may appear after the panel or be replaced;
        /// null while there is none.
        /// </summary>
        public AndroidPlayer.PlayerManager? PlayerManagerRef =>
            PlayersContainer.Instance?.LocalPlayerManager is { } manager && manager ? manager : null;

        public GunControl? GunRef => PlayerManagerRef?.GetGunRef;

        protected override void Start() => Initialize();

        public void Initialize()
        {
            _isPlayed = false;
            var vr = ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR;
            StartGamePanel?.SetActive(vr);
            EnterToVRModeMessage?.SetActive(!vr);
            if (!vr)
            {
                return;
            }
            foreach (var step in Events)
            {
                if (step)
                {
                    step.Initialize(this);
                }
            }
        }

        public void SwitchState(DisplayState state, bool isSync)
        {
            // The pressed panel has already run its step's listeners in Click, so only a following
            // panel has to run them here.
            if (isSync)
            {
                GetDisplayEventByState(state)?.ClickWitoutNotifySwitchState();
            }
            else
            {
                VexmarkVRGameControl.SyncGameDisplayState(this, state);
            }
            switch (state)
            {
                case DisplayState.SELECT_LEFT_HAND:
                    SelectHand(InputHandSideType.LEFT);
                    break;
                case DisplayState.SELECT_RIGHT_HAND:
                    SelectHand(InputHandSideType.RIGHT);
                    break;
                case DisplayState.START_PLAY:
                    StartPlay(register: !isSync);
                    break;
                case DisplayState.FINISH:
                    GunRef?.EndGame();
                    _isPlayed = false;
                    break;
            }
        }

        /// <summary>
        /// The first match in list order wins; null when the panel has no such step, which callers
        /// must allow for.
        /// </summary>
        public DisplayEvent? GetDisplayEventByState(DisplayState state)
        {
            foreach (var step in Events)
            {
                if (step && step.State == state)
                {
                    return step;
                }
            }
            return null;
        }

        public void SelectHand(InputHandSideType handSide) => GunRef?.PlayerSelectHand(handSide);

        public void StartPlay() => StartPlay(register: true);

        /// <summary>
        /// Once until the next end: the countdown, and the registration with the room's master. Every panel follows the
        /// pressed one, but only the pressed one registers, so one game counts once however many panels the arena has.
        /// </summary>
        public void StartPlay(bool register)
        {
            if (_isPlayed)
            {
                return;
            }
            _isPlayed = true;
            StopRoutine(_countdown);
            _countdown = StartRoutine(StartTimerAndAfterStart());
            // Goes to the master client only and is not cached, so players who join later do not
            // receive it. Without a local player the countdown still runs, but nothing is
            // registered.
            if (register && PlayerManagerRef is { } player)
            {
                PhotonEventControl.SendEvent(PhotonEventCodeType.GAME_EVENT,
                    [(int)GameType.VEXMARK_VR, (int)VexmarkVRGameEventType.REGISTER_USER_ON_GAME, player.Id], ReceiverGroup.MasterClient, EventCaching.DoNotCache);
            }
        }

        /// <summary>
        /// With SecondsBeforeStart at 3 the text reads 3 for 1.8 seconds, then 3, 2, 1 and 0 for
        /// one second each, then GO. The gun is therefore spawned after about 5.8 seconds and
        /// END_TIMER follows a second later.
        /// </summary>
        public IEnumerator StartTimerAndAfterStart()
        {
            var shown = SecondsBeforeStart;
            SetTimer(shown.ToString(CultureInfo.InvariantCulture));
            GunRef?.PlayTimeout();
            yield return new WaitForSeconds(1.8f);
            GunRef?.GeneratePlayerColor();
            // The bound is inclusive so that 0 gets its own second; the loop makes
            // SecondsBeforeStart + 1 passes.
            for (var i = 0; i <= SecondsBeforeStart; i++)
            {
                SetTimer(shown.ToString(CultureInfo.InvariantCulture));
                if (i < SecondsBeforeStart)
                {
                    shown--;
                }
                yield return new WaitForSeconds(1f);
            }
            SetTimer("GO");
            GunRef?.SpawnGun();
            yield return new WaitForSeconds(1f);
            // A full Click, so the state also goes to the other panels; a panel without this step
            // simply ends here.
            GetDisplayEventByState(DisplayState.END_TIMER)?.Click();
        }

        private void SetTimer(string text)
        {
            if (TimerTextBox is not null && TimerTextBox)
            {
                TimerTextBox.text = text;
            }
        }
    }
}
