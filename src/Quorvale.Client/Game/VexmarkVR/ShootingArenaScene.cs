/*
 * Turns the arena data into scene objects: a floor and walls with a gap at the front, cover
 * blocks, a results board and the panels players step through. AddTo loads the data and passes it
 * to Build, which makes the geometry first and then the game control, kept inactive until its
 * board and panels are attached. BuildPanel makes each panel a small state machine: every step is
 * a DisplayEvent whose click shows the next screen, and buttons and game code alike move the panel
 * by clicking those events.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Game.Leaderboard;
using Quorvale.Game.VexmarkVR.Display;
using Quorvale.World;
using Quorvale.World.Data;

namespace Quorvale.Game.VexmarkVR
{
    /// <summary>
    /// Builds the shooting arena from content/world/Arena.json: floor, walls with an entrance, cover, the registration
    /// panels and the board of best results, with the scene's shooting game holding them.
    /// </summary>
    public static class ShootingArenaScene
    {
        public const string BoardTitle = "Vexmark: most hits";

        private static readonly Color FloorColor = new(0.36f, 0.38f, 0.42f);
        private static readonly Color WallColor = new(0.55f, 0.3f, 0.28f);
        private static readonly Color CoverColor = new(0.42f, 0.5f, 0.36f);
        private static readonly Color TimerColor = new(1f, 0.85f, 0.3f);

        /// <summary>Width of the gap in the entrance wall, in metres.</summary>
        public const float EntranceWidth = 6f;

        /// <summary>
        /// Returns null, and builds nothing, when the arena file can't be loaded.
        /// </summary>
        public static VexmarkVRGameControl? AddTo()
        {
            if (!ContentFolder.TryLoadAsset<ArenaData>(ArenaData.File, out var data))
            {
                return null;
            }
            return Build(data);
        }

        /// <summary>
        /// Positions in the data are local to the arena, which is itself placed and turned under
        /// the optional parent. The front, with the entrance, is on the -Z side.
        /// </summary>
        public static VexmarkVRGameControl Build(ArenaData data, Transform? parent = null)
        {
            ShootingPrefabs.RegisterTemplates();
            var arena = new GameObject("Shooting Arena").transform;
            arena.SetParent(parent, false);
            arena.SetPositionAndRotation(SceneBuilder.Vec(data.Position, Vector3.Zero, "arena"), MathX.Euler(0f, data.Yaw, 0f));
            // Each axis is checked by itself: a size array that isn't two long gives 30 by 30, and
            // a value that isn't finite gives 30 for that axis. The finite test is needed because
            // Clamp lets NaN through. For example, [500, NaN] becomes 200 by 30.
            var width = data.Size.Length == 2 && float.IsFinite(data.Size[0]) ? Math.Clamp(data.Size[0], 8f, 200f) : 30f;
            var depth = data.Size.Length == 2 && float.IsFinite(data.Size[1]) ? Math.Clamp(data.Size[1], 8f, 200f) : 30f;
            var height = Math.Clamp(data.WallHeight, 0.5f, 20f);
            Box(arena, "Arena Floor", FloorColor, new Vector3(0f, 0.02f, 0f), new Vector3(width, 0.04f, depth));
            Box(arena, "Wall Back", WallColor, new Vector3(0f, height / 2f, depth / 2f), new Vector3(width, height, 0.4f));
            Box(arena, "Wall Left", WallColor, new Vector3(-width / 2f, height / 2f, 0f), new Vector3(0.4f, height, depth));
            Box(arena, "Wall Right", WallColor, new Vector3(width / 2f, height / 2f, 0f), new Vector3(0.4f, height, depth));
            // Length of each front wall piece beside the gap. A width of 30 gives (30 - 6) / 2 =
            // 12, with centres at -9 and 9, so the pieces cover 3 to 15 on either side. The
            // minimum width of 8 still leaves 1, so the length stays positive.
            var side = (width - EntranceWidth) / 2f;
            Box(arena, "Wall Front Left", WallColor, new Vector3(-(EntranceWidth + side) / 2f, height / 2f, -depth / 2f), new Vector3(side, height, 0.4f));
            Box(arena, "Wall Front Right", WallColor, new Vector3((EntranceWidth + side) / 2f, height / 2f, -depth / 2f), new Vector3(side, height, 0.4f));
            GameShapes.Text(arena, "Arena Sign", "Vexmark arena", new Vector3(0f, height + 0.6f, -depth / 2f - 0.25f), 0.7f, Color.white);
            foreach (var cover in data.Cover)
            {
                // A cover entry is x, z, width, depth, height, in that order. [2, 5, 3, 1, 1.2]
                // makes a block 3 wide, 1 deep and 1.2 high, with its centre at 0.6 so that it
                // stands on the ground. Entries of another length or with non-finite numbers are
                // skipped.
                if (cover.Length == 5 && cover.All(float.IsFinite))
                {
                    Box(arena, "Cover", CoverColor, new Vector3(cover[0], cover[4] / 2f, cover[1]), new Vector3(cover[2], cover[4], cover[3]));
                }
            }

            var root = arena.gameObject;
            // The game control is added to an inactive object so that its start-up callbacks wait
            // for SetActive(true) below, when the board and panels are already in its lists.
            root.SetActive(false);
            var game = root.AddComponent<VexmarkVRGameControl>();
            game.Game = GameType.VEXMARK_VR;
            game.BoardType = ServerSide.Leaderboard.LeaderboardType.MAIN_BOARD;
            // The board is given a world position and a yaw that includes the arena's, while the
            // panels below are placed in arena space and turn with their parent.
            var boardPosition = arena.TransformPoint(Local(data.Board.Position));
            game.BoardsView.Add(LeaderboardDisplay.Build(arena, "Shooting Board", BoardTitle, Math.Clamp(data.BoardRows, 1, 20), boardPosition, data.Yaw + data.Board.Yaw));
            var index = 0;
            foreach (var placement in data.Panels)
            {
                // Panels are numbered from 1 in data order, and the countdown is held between 0
                // and 30 seconds.
                game.GameDisplays.Add(BuildPanel(arena, "Shooting Panel " + ++index, Local(placement.Position), placement.Yaw, Math.Clamp(data.SecondsBeforeStart, 0, 30)));
            }
            root.SetActive(true);
            return game;
        }

        private static Vector3 Local(float[] position) => SceneBuilder.Vec(position, Vector3.Zero, "arena placement");

        private static void Box(Transform parent, string name, Color color, Vector3 position, Vector3 scale) =>
            GameShapes.Block(parent, name, color, position, scale).AddComponent<BoxCollider>();

        /// <summary>
        /// A panel read from its -Z side: a screen per step, the buttons that move between them, the countdown above it,
        /// and the message the desktop mode shows instead.
        /// </summary>
        public static GameDisplay BuildPanel(Transform parent, string name, Vector3 localPosition, float yaw, int secondsBeforeStart)
        {
            var stand = new GameObject(name);
            stand.transform.SetParent(parent, false);
            stand.transform.SetLocalPositionAndRotation(localPosition, MathX.Euler(0f, yaw, 0f));
            Box(stand.transform, "Post", new Color(0.2f, 0.2f, 0.24f), new Vector3(0f, 0.55f, 0.08f), new Vector3(0.15f, 1.1f, 0.15f));

            var size = new Vector2(480f, 360f);
            var canvas = UiFactory.CreateCanvas("Panel Screen", size, RenderMode.WorldSpace, stand.transform);
            canvas.SetWorldSize(1.2f);
            canvas.transform.localPosition = new Vector3(0f, 1.55f, 0f);
            canvas.transform.localRotation = Quaternion.Identity;
            UiFactory.CreateImage("Background", canvas.transform, UiFactory.PanelColor).rectTransform.Stretch();

            var display = stand.AddComponent<GameDisplay>();
            display.SecondsBeforeStart = secondsBeforeStart;
            var screens = UiFactory.CreateStretched("Screens", canvas.transform);
            // The screens and the headset message are separate containers on one canvas, so the
            // display can hide all the screens at once without losing track of which one is
            // current.
            display.StartGamePanel = screens.gameObject;
            var message = UiFactory.CreateStretched("Enter VR Message", canvas.transform);
            UiFactory.CreateText("Text", message, "The Vexmark game is played\nwith a headset.\n\nStart in VR mode to play.", 26, UiFactory.LightText,
                TextAnchor.MiddleCenter, new Vector2(440f, 300f));
            display.EnterToVRModeMessage = message.gameObject;

            display.TimerTextBox = GameShapes.Text(stand.transform, "Countdown", string.Empty, new Vector3(0f, 2.6f, 0f), 0.45f, TimerColor);

            var start = Screen(screens, "Start", "Vexmark\n\nShoot the other players.\nFive hits and you are out.");
            var rules = Screen(screens, "Rules", "Rules\n\nOne trigger press, one shot.\nEvery hit on a player counts.\nStay inside the arena.");
            var hand = Screen(screens, "Hand", "Which hand holds the gun?");
            var play = Screen(screens, "Play", "Ready?");
            var countdown = Screen(screens, "Countdown", "Get ready...");
            var playing = Screen(screens, "Playing", "Go! Pull the trigger to shoot.\nWatch your lives on the gun.");
            var end = Screen(screens, "End", "Game over.\nYour hits are on the board.");
            // Show hides only the screens listed here, so a new screen has to be added or it will
            // stay visible over the others.
            var all = new[] { start, rules, hand, play, countdown, playing, end };
            void Show(RectTransform screen)
            {
                foreach (var other in all)
                {
                    other.gameObject.SetActive(ReferenceEquals(other, screen));
                }
            }

            // Ties one state to the screen that follows it. The event is also kept on the display,
            // so code without a button can drive the panel, as ending a game while driving does
            // with FINISH.
            DisplayEvent Step(DisplayState state, RectTransform next)
            {
                var step = stand.AddComponent<DisplayEvent>();
                step.State = state;
                step.OnClick.AddListener(() => Show(next));
                display.Events.Add(step);
                return step;
            }
            var begin = Step(DisplayState.START, rules);
            var accept = Step(DisplayState.ACCEPT_RULLES, hand);
            var left = Step(DisplayState.SELECT_LEFT_HAND, play);
            var right = Step(DisplayState.SELECT_RIGHT_HAND, play);
            var go = Step(DisplayState.START_PLAY, countdown);
            // No button raises the two timer events; the countdown has to click them. END_TIMER is
            // the only way to the playing screen, so without it the panel stays on the countdown.
            Step(DisplayState.START_TIMER, countdown);
            Step(DisplayState.END_TIMER, playing);
            var finish = Step(DisplayState.FINISH, end);

            Button(start, "Start", new Vector2(0f, -120f), begin.Click);
            Button(rules, "Accept", new Vector2(0f, -120f), accept.Click);
            // Both hands lead to the same screen; the choice shows only in which event was
            // clicked. At 210 wide and 115 off centre, the buttons cover 10 to 220 on each side
            // and leave a gap of 20.
            Button(hand, "Left hand", new Vector2(-115f, -60f), left.Click, 210f);
            Button(hand, "Right hand", new Vector2(115f, -60f), right.Click, 210f);
            Button(play, "Play", new Vector2(0f, -120f), go.Click);
            Button(playing, "Stop", new Vector2(0f, -120f), finish.Click);
            // Goes back through the START event, so the player passes the rules and the choice of
            // hand again.
            Button(end, "Play again", new Vector2(0f, -120f), begin.Click);
            // The screens are all active when created; this leaves only the first one showing.
            Show(start);
            return display;
        }

        /// <summary>
        /// The text box sits 50 above the centre and covers -60 to 160, which leaves room for a
        /// button at -120, whose top edge is at -88.
        /// </summary>
        private static RectTransform Screen(RectTransform screens, string name, string text)
        {
            var screen = UiFactory.CreateStretched(name, screens);
            UiFactory.CreateText("Text", screen, text, 28, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(440f, 220f), new Vector2(0f, 50f));
            return screen;
        }

        private static void Button(RectTransform screen, string label, Vector2 position, Action click, float width = 300f) =>
            UiFactory.CreateButton(label, screen, label, new Vector2(width, 64f), position, click, 26);
    }
}
