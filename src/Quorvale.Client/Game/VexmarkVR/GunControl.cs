/*
 * Drives one player's side of the shooting game, with IsMy deciding which of two paths a copy
 * takes. On the local copy SpawnGun starts a game, Update polls the trigger and fires, and hit
 * events lower PlayerHealth until EndGame runs at zero. On a remote copy OnNetSerialize reads the
 * streamed state and compares it with what was last shown, to replay a shot, build the gun or put
 * it away. Both paths share GenerateGun and Shoot, and IsShootingActive gates firing, accepting
 * hits and ending the game. ColorGradient turns the streamed colour position into the same colour
 * on every copy with the same keys.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.XR;
using Quorvale.Game;
using Quorvale.Game.VexmarkVR;
using Quorvale.Game.VexmarkVR.Display;
using Quorvale.Game.VexmarkVR.Gun;
using Quorvale.Game.VexmarkVR.Player;
using Quorvale.InputVR.Controller;
using Quorvale.Multiplayer;
using Quorvale.Net;
using Quorvale.ServerSide.Game.VexmarkVR;
using Quorvale.ServerSide.Player;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;
using AvatarHandControl = Quorvale.Avatars.Components.HandControl;

namespace Quorvale.AndroidPlayer.Components
{
    /// <summary>
    /// The player's part in the shooting game: the chosen hand, the gun in it, one shot per trigger press, the hits
    /// other users report, and the six values every copy streams. Remote copies follow the stream: they show the gun,
    /// replay shots and put hit volumes on the avatar while that user plays.
    /// </summary>
    public sealed class GunControl : ComponentBase
    {
        public const int MAX_PLAYER_HEALTH = ShootingState.MaxHealth;

        public Vector3 LeftHandGunLocalPosition;
        public Vector3 LeftHandGunLocalRotation;
        public Vector3 RightHandGunLocalPosition;
        public Vector3 RightHandGunLocalRotation;
        public Material? BulletMaterialPrefab;
        public Material? ParticleMaterialPrefab;
        public Material? DecalMaterialPrefab;
        public AudioSource? AudioSourceRef;
        public AudioClip? TimeoutSoundEffect;
        public VexmarkGunControl? _gunRef;
        public InputAction? IndexPressL;
        public InputAction? IndexPressR;
        /// <summary>
        /// The trigger latch: cleared by a shot and set again once the trigger reads zero.
        /// </summary>
        public bool CanIShootNow = true;
        private AvatarHandControl? _handControl;
        public int BlockedInteractions;
        public ColorGradient AvailableColors = ColorGradient.Rainbow;
        public InputHandSideType HandSide;
        /// <summary>
        /// Id of the shooter behind the last accepted hit, not of the player who was hit.
        /// </summary>
        public long HitPlayerId;
        public bool IsShootingActive;
        public Color PlayerColor = Color.white;
        /// <summary>
        /// Position in AvailableColors. This number is streamed instead of the colour, and each
        /// copy evaluates it for itself.
        /// </summary>
        public float PlayerColorId;
        public int PlayerHealth = MAX_PLAYER_HEALTH;
        /// <summary>
        /// Grows by one per local shot and is streamed as a running count, so a remote copy notices
        /// a shot by seeing the number change.
        /// </summary>
        public int ShootCount;
        /// <summary>
        /// The ShootCount this remote copy last reacted to.
        /// </summary>
        private int _currentShootOtherUser;
        /// <summary>
        /// This flag and the next both start false, so the first streamed state is acted on whether
        /// it says playing or not; after that they keep the set-up and clean-up from repeating with
        /// every update.
        /// </summary>
        private bool _isActivatedForOther;
        private bool _isDeactivatedForOther;
        /// <summary>
        /// Records whether OnEnable really subscribed, so that OnDisable removes the handler only
        /// then, even if ownership reads differently by that time.
        /// </summary>
        private bool _subscribed;

        public VexmarkGunControl? GetGun => _gunRef;

        /// <summary>Draws the player's colour position; tests replace it.</summary>
        public static Func<float> ColorDraw { get; set; } = () => (float)Random.Shared.NextDouble();

        public ShootingState State => new(PlayerColorId, (int)HandSide, IsShootingActive, HitPlayerId, PlayerHealth, ShootCount);

        public override void Initialize(List<object>? args)
        {
            if (GetLaunchMode == (int)LaunchModeType.MODE_2D)
            {
                Disable();
                return;
            }
            if (!IsMy)
            {
                // Turns off the per-frame work and events of a remote copy; its state comes in
                // through OnNetSerialize instead.
                enabled = false;
                PlayerHealth = MAX_PLAYER_HEALTH;
                return;
            }
            IndexPressL?.Enable();
            IndexPressR?.Enable();
        }

        protected override void OnEnable()
        {
            // Other users' copies follow the stream only.
            if (ManagerRef && !IsMy)
            {
                return;
            }
            PhotonEventControl.OnReceiveEvent += OnReceivePhotonEvent;
            _subscribed = true;
        }

        protected override void OnDisable()
        {
            if (_subscribed)
            {
                PhotonEventControl.OnReceiveEvent -= OnReceivePhotonEvent;
                _subscribed = false;
            }
        }

        protected override void OnDestroy()
        {
            IndexPressL?.Disable();
            IndexPressR?.Disable();
        }

        protected override void Update()
        {
            if (IsMy)
            {
                ShootProcess();
            }
        }

        public void PlayerSelectHand(InputHandSideType handSide) => HandSide = handSide;

        public void GeneratePlayerColor()
        {
            // The clamp keeps a replaced ColorDraw from streaming a position outside 0 to 1.
            PlayerColorId = Math.Clamp(ColorDraw(), 0f, 1f);
            PlayerColor = AvailableColors.Evaluate(PlayerColorId);
        }

        public void SpawnGun()
        {
            if (IsShootingActive)
            {
                return;
            }
            // The gun is built while IsShootingActive is still false. UpdateScoreOnGun then leaves
            // the display full instead of showing the PlayerHealth of the last game, which may be
            // 0. Setting the flag first would start a second game with empty lives.
            GenerateGun();
            ChangeHandGestureToGunPose(HandSide, true);
            IsShootingActive = true;
            PlayerHealth = MAX_PLAYER_HEALTH;
        }

        public void GenerateGun()
        {
            if (GetBodyRef is not { } body || _gunRef is null || !_gunRef)
            {
                return;
            }
            switch (HandSide)
            {
                // A hand without a transform matches no case: the gun then keeps its parent and
                // active state, while the colour and score steps below still run.
                case InputHandSideType.LEFT when body.GetLeftHandTransformRef is { } left:
                    _gunRef.Initialize(left, LeftHandGunLocalPosition, LeftHandGunLocalRotation);
                    break;
                case InputHandSideType.RIGHT when body.GetRightHandTransformRef is { } right:
                    _gunRef.Initialize(right, RightHandGunLocalPosition, RightHandGunLocalRotation);
                    break;
            }
            _gunRef.GunControlRef = this;
            // Evaluated again here because a remote copy receives the position alone and never
            // calls SpawnGun for its colour.
            PlayerColor = AvailableColors.Evaluate(PlayerColorId);
            _gunRef.SetRandomColorToBullets(BulletMaterialPrefab, ParticleMaterialPrefab, DecalMaterialPrefab, PlayerColor);
            UpdateScoreOnGun();
            body.EnableVexmarkAIMTarget();
        }

        public void ChangeHandGestureToGunPose(InputHandSideType handSide, bool value)
        {
            // The pose goes first to the hands remembered from the last call, then to those of the
            // present avatar. If the avatar was swapped during a game, this also releases the old
            // hands when the game ends.
            SetShootingPose(_handControl, handSide, value);
            if (GetAvatarRef?.GetAvatar is { } avatar && avatar && avatar.IKRef?.RootModel is { } rig && rig)
            {
                // Hands on the IK rig win over hands elsewhere on the avatar, and inactive objects
                // are searched too.
                _handControl = rig.GetComponentInChildren<AvatarHandControl>(true) ?? avatar.GetComponentInChildren<AvatarHandControl>(true);
                SetShootingPose(_handControl, handSide, value);
            }
        }

        private static void SetShootingPose(AvatarHandControl? hands, InputHandSideType side, bool value)
        {
            if (hands is null || !hands)
            {
                return;
            }
            var gestures = side switch
            {
                InputHandSideType.RIGHT => hands.GetRightHandGesturesVisualController,
                InputHandSideType.LEFT => hands.GetLeftHandGesturesVisualController,
                _ => null,
            };
            if (gestures is not null)
            {
                gestures.IsShootingActive = value;
            }
        }

        public void UpdateScoreOnGun()
        {
            if (!IsMC && _gunRef)
            {
                _gunRef!.UpdateScore();
                // Showing the score starts the display afresh; the lives it shows stay the ones this player has.
                if (IsShootingActive)
                {
                    _gunRef.GunStatusRef?.ShowHealth(PlayerHealth);
                }
            }
        }

        /// <summary>The local user's bullet struck another player's hit volume: tell that player alone.</summary>
        public void HitToPlayer(int actorNumber, BodyCollisionArea area)
        {
            // The order and exact types of the payload (int, int, long id, byte) must match
            // IsReceivedPhotonEventValidOrRelevant, whose type tests refuse a boxed value of any
            // other type.
            PhotonEventControl.SendEventToActors(PhotonEventCodeType.GAME_EVENT,
                [(int)GameType.VEXMARK_VR, (int)VexmarkVRGameEventType.HIT_TO_USER, Id, (byte)area], ReceiverGroup.Others, [actorNumber]);
        }

        public void ShootProcess()
        {
            // A hand side of zero means no hand is chosen, so there is no trigger to read.
            if (!IsShootingActive || HandSide == 0)
            {
                return;
            }
            var trigger = HandSide == InputHandSideType.RIGHT ? IndexPressR : IndexPressL;
            var value = trigger?.ReadFloat() ?? 0f;
            // Any non-zero pull counts. Readings of 0.2, 0.9, 0 and 0.3 over four frames fire on
            // the first and the last: the second is still the same press, and the zero rearms the
            // latch. A missing trigger action reads as zero.
            if (value != 0f)
            {
                if (CanIShootNow)
                {
                    Shoot();
                    CanIShootNow = false;
                }
            }
            else
            {
                CanIShootNow = true;
            }
        }

        public void Shoot()
        {
            if (IsMC)
            {
                return;
            }
            // A replayed shot must not count, since a remote copy's ShootCount is set from the
            // stream.
            if (IsMy)
            {
                ShootCount++;
            }
            _gunRef?.Shoot();
        }

        public void PlayTimeout()
        {
            if (AudioSourceRef is not null && AudioSourceRef && !AudioSourceRef.isPlaying && TimeoutSoundEffect is not null)
            {
                AudioSourceRef.clip = TimeoutSoundEffect;
                AudioSourceRef.Play();
            }
        }

        public void EndGame()
        {
            // Makes a repeated call harmless to the display state: the finish is announced once
            // per game.
            if (!IsShootingActive)
            {
                return;
            }
            _gunRef?.EndGame();
            GetBodyRef?.DisableVexmarkAIMTarget();
            // Uses the current HandSide, so the hand must not be changed during a game or the old
            // one would keep its shooting pose.
            ChangeHandGestureToGunPose(HandSide, false);
            // Streamed in the next state, which is how the remote copies learn that they should
            // put the gun away.
            IsShootingActive = false;
            if (IsMy)
            {
                VexmarkVRGameControl.SyncGameDisplayState(null, DisplayState.FINISH);
            }
        }

        /// <summary>Getting into a vehicle ends a running game; the panels go back to their end screen.</summary>
        public void DisableGame()
        {
            if (!IsShootingActive)
            {
                return;
            }
            // With no game control instance the list is empty, and the game still ends below.
            foreach (var display in VexmarkVRGameControl.Instance?.GameDisplays ?? [])
            {
                if (display && display.GetDisplayEventByState(DisplayState.FINISH) is { } finish)
                {
                    finish.ClickWitoutNotifySwitchState();
                }
            }
            EndGame();
        }

        public void OnReceivePhotonEvent(PhotonEventCodeType code, object?[]? data)
        {
            if (!IsReceivedPhotonEventValidOrRelevant(code, data))
            {
                return;
            }
            // The cast cannot fail here, because the check above has already matched the length
            // and the type of this element.
            HitPlayerId = (long)data![2]!;
            PlayerHealth--;
            _gunRef?.UpdateHealth();
            // An exact test is enough: EndGame clears IsShootingActive, so later hits are refused
            // before they can take the health below zero.
            if (PlayerHealth == 0)
            {
                EndGame();
            }
        }

        /// <summary>
        /// A hit of the shooting game for this player while it plays. It counts only from the shooter's own client: the
        /// sender's vouched-for id is the shooter id the event names, not this player's, and its copy here is playing.
        /// </summary>
        public bool IsReceivedPhotonEventValidOrRelevant(PhotonEventCodeType code, object?[]? data)
        {
            // This test and the next return without a warning, because other events and other
            // games arrive through the same handler and are no error.
            if (code != PhotonEventCodeType.GAME_EVENT || data is not { Length: > 0 } || !IsShootingActive)
            {
                return false;
            }
            if (data[0] is not int game || game != (int)GameType.VEXMARK_VR || data.Length < 2 || data[1] is not int kind
                || kind != (int)VexmarkVRGameEventType.HIT_TO_USER)
            {
                return false;
            }
            // From here the event claims to be a hit, so a wrong length, type or body area is
            // logged. LowerLegRight is the highest area value accepted.
            if (data.Length < 4 || data[2] is not long shooter || data[3] is not byte area || area > (byte)BodyCollisionArea.LowerLegRight)
            {
                Log.Warning("A shooting hit with a malformed payload; ignored.");
                return false;
            }
            var sender = PhotonEventControl.DispatchingSender ?? 0;
            var from = MultiplayerRuntime.Current.Client.CurrentRoom?.GetPlayer(sender);
            var senderId = -1L;
            // Order matters: the null test guards the calls on the player that follow. A hit
            // naming this player as its own shooter is refused, and so is one sent by the local
            // client.
            if (shooter < 0 || shooter == Id || from is null || from.IsLocal || !from.TryGetTrustedDataBaseId(out senderId) || senderId != shooter)
            {
                Log.Warning($"A shooting hit from actor {sender} in the name of user {shooter}; refused.");
                return false;
            }
            // Relies on the shooter's streamed state, so hits are refused until an update saying
            // that the shooter is playing has been read here.
            if (from.GetPlayerManager()?.GetGunRef is not { IsShootingActive: true })
            {
                Log.Warning($"A shooting hit from actor {sender}, who is not playing; refused.");
                return false;
            }
            return true;
        }

        /// <summary>Six values, always first in the player's stream (see <see cref="ShootingStream"/>).</summary>
        public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            if (stream.IsWriting)
            {
                ShootingStream.Write(State, stream);
                return;
            }
            if (!ShootingStream.TryRead(stream, out var state))
            {
                // Thrown before any field is assigned, so a malformed state leaves the last good
                // one whole.
                throw new StreamFormatException("the shooting values of " + name + " are malformed");
            }
            PlayerColorId = state.PlayerColorId;
            HandSide = (InputHandSideType)state.HandSide;
            IsShootingActive = state.IsShootingActive;
            HitPlayerId = state.HitPlayerId;
            PlayerHealth = state.PlayerHealth;
            ShootCount = state.ShootCount;
            // Runs before the activity check, so a last shot that arrives together with the end of
            // the game is still replayed before the gun is hidden.
            ShootingOtherUser();
            if (!IsShootingActive)
            {
                DeactivateGunForOtherUser();
                return;
            }
            // What the copy's gun and tag show is the health that user has, however many updates came.
            _gunRef?.GunStatusRef?.ShowHealth(PlayerHealth);
            // Turns lives into a fraction at a fifth each: 5 gives 1 and 3 gives 0.6.
            ManagerRef?.GetPlayerComponent<InfoControl>()?.UpdateHealth(PlayerHealth * 0.2f);
            ActivateGunForOtherUser();
        }

        public void ShootingOtherUser()
        {
            // Compares for difference, not for how many: a count going from 3 to 6 between two
            // updates replays one shot.
            if (ShootCount == _currentShootOtherUser)
            {
                return;
            }
            _currentShootOtherUser = ShootCount;
            Shoot();
        }

        public void ActivateGunForOtherUser()
        {
            if (_isActivatedForOther)
            {
                return;
            }
            _isActivatedForOther = true;
            _isDeactivatedForOther = false;
            // Must come before the tag is coloured below, since it also computes PlayerColor from
            // the streamed position.
            GenerateGun();
            // Building the gun can refill the display, so the streamed health is shown once more.
            _gunRef?.GunStatusRef?.ShowHealth(PlayerHealth);
            ManagerRef?.GetPlayerComponent<InfoControl>()?.EnableVexmarkAIMTarget(PlayerColor);
        }

        public void DeactivateGunForOtherUser()
        {
            // Skips the clean-up when it was already done and no game has been shown since.
            if (_isDeactivatedForOther && !_isActivatedForOther)
            {
                return;
            }
            _isDeactivatedForOther = true;
            _isActivatedForOther = false;
            ManagerRef?.GetPlayerComponent<InfoControl>()?.DisableVexmarkAIMTarget();
            GetBodyRef?.DisableVexmarkAIMTarget();
            _gunRef?.EndGame();
        }

        public override void OnDisconnect()
        {
            if (_gunRef)
            {
                // GenerateGun hangs the gun under a hand of the body, so it is destroyed through
                // its own reference.
                Destroy(_gunRef!.gameObject);
            }
        }
    }
}

namespace Quorvale.Game.VexmarkVR
{
    /// <summary>Colour keys spread evenly over 0..1; a position between two keys blends them.</summary>
    public sealed class ColorGradient(params Color[] keys)
    {
        /// <summary>
        /// Builds a new gradient on each read, so keep the result rather than reading it in a loop.
        /// </summary>
        public static ColorGradient Rainbow => new(
            new Color(0.95f, 0.25f, 0.25f), new Color(0.98f, 0.6f, 0.15f), new Color(0.95f, 0.9f, 0.2f), new Color(0.3f, 0.85f, 0.35f),
            new Color(0.2f, 0.75f, 0.95f), new Color(0.35f, 0.4f, 0.95f), new Color(0.8f, 0.35f, 0.9f));

        /// <summary>
        /// Never empty: no keys at all become a single white one, which lets Evaluate read the
        /// first key without a check.
        /// </summary>
        public IReadOnlyList<Color> Keys { get; } = keys.Length > 0 ? keys : [Color.white];

        public Color Evaluate(float position)
        {
            // One key leaves nothing to blend, and NaN or infinity cannot be turned into an index;
            // both give the first key.
            if (Keys.Count == 1 || !float.IsFinite(position))
            {
                return Keys[0];
            }
            var scaled = Math.Clamp(position, 0f, 1f) * (Keys.Count - 1);
            // Capped at the last but one key so that the next always exists. With seven keys, 0.25
            // scales to 1.5 and blends keys 1 and 2 equally; 1 scales to 6, is capped to index 5
            // and blends fully to key 6.
            var index = Math.Min((int)scaled, Keys.Count - 2);
            return Color.Lerp(Keys[index], Keys[index + 1], scaled - index);
        }
    }
}
