/*
 * Keeps an avatar's animation state in step between the client that owns it and the others, and
 * plays emote sprites. On the owning side setters fill the state and OnNetSerialize writes it; on
 * other copies OnNetSerialize reads it into the same fields, and FixedUpdate or AnimationProcess
 * applies it through ApplyAnimation. The launch mode selects the path: the desktop mode passes on
 * the whole animator record, the others hand state changes to the IK controller. Emotes reach
 * EmoteEmissionController either through a change in the synchronised emote number or through its
 * own remote call.
 */
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Movement.Simulator;
using Quorvale.Net;
using Quorvale.Startup;

namespace Quorvale.Avatars.Animation
{
    /// <summary>The gesture and emote parameters a bundle avatar's own animator reads.</summary>
    public sealed class QuorvaleIntegratedParameters
    {
        public int gestureLeftID;
        public int gestureRightID;
        public int emoteID = -1;
        /// <summary>
        /// Also the value kept when a received height is not finite and no good one has arrived
        /// yet.
        /// </summary>
        public float headHeight = 1.8f;
        public bool headsetOff;
    }

    /// <summary>
    /// Shows an emote's sprite in a particle burst above the avatar, here or, by the remote call "PlayEmote", on
    /// every client. <see cref="Played"/> tells which one played.
    /// </summary>
    public class EmoteEmissionController : Behaviour
    {
        public ParticleSystem? particles;
        /// <summary>
        /// An emote's index is its position here, and that index is what travels over the network,
        /// so the order must be the same on every client.
        /// </summary>
        public List<Sprite> emoteSpriteArray = [];

        public event Action<int>? Played;

        /// <summary>
        /// Plays on this client alone; the checked remote call ends here as well.
        /// </summary>
        public virtual void PlayEmote(int index)
        {
            // The index can come from another client, so it is checked against this client's own
            // list.
            if (index < 0 || index >= emoteSpriteArray.Count)
            {
                Log.Warning($"Emote {index} of {name} does not exist; it has {emoteSpriteArray.Count}");
                return;
            }
            if (particles is not null)
            {
                var sheet = particles.textureSheetAnimation.sprites;
                // RemoveAt would throw on an empty list. Taking out the old sprite before adding
                // the new one keeps the list from growing with each emote.
                if (sheet.Count > 0)
                {
                    sheet.RemoveAt(0);
                }
                sheet.Add(emoteSpriteArray[index].texture);
                // A burst already running is not started again; it goes on with the new sprite in
                // its list.
                if (!particles.isPlaying)
                {
                    particles.Play();
                }
            }
            // Raised even without a particle system, so listeners learn of every accepted emote.
            Played?.Invoke(index);
        }

        /// <summary>The remote call: only the owner of this player may make its avatar emote.</summary>
        [Quorvale.Net.NetRpc]
        public void PlayEmote(int index, NetMessageInfo info)
        {
            // Takes the owner from the view the message came through and falls back to the view on
            // this object. If neither is known, the call is refused.
            var owner = info.View?.OwnerActorNumber ?? Multiplayer.NetworkView.Get(gameObject)?.View?.OwnerActorNumber;
            if (info.Sender is null || owner is null || info.Sender.ActorNumber != owner)
            {
                Log.Warning($"Emote {index} on {name} refused: player {info.Sender?.ActorNumber.ToString() ?? "unknown"} does not own it");
                return;
            }
            PlayEmote(index);
        }

        /// <summary>
        /// Sends the call without checking the index; each receiver does that against its own
        /// sprites. The name sent is that of the overload marked NetRpc.
        /// </summary>
        public void PlayEmoteRPC(int index)
        {
            if (Multiplayer.NetworkView.Get(gameObject)?.View is not { } view)
            {
                Log.Warning($"Emote {index} of {name} not sent: it is not networked");
                return;
            }
            view.Rpc(nameof(PlayEmote), RpcTarget.All, index);
        }
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    using Quorvale.Avatars.Animation;

    /// <summary>
    /// Carries the avatar's animation state between clients: sitting, the bundle avatars' gesture parameters,
    /// dancing, and a desktop user's whole animator record. The local copy writes it, remote copies apply it.
    /// </summary>
    public sealed class AnimationControl : ComponentBase
    {
        public AnimatorParams animator2DParams;
        public EmoteEmissionController? EmoteEmissionRef;
        public MoveControl? moveControl;
        /// <summary>
        /// Filled in place when a stream is read, so a reference taken from here sees later values.
        /// </summary>
        public QuorvaleIntegratedParameters customAnimationsParameters = new();
        public CustomGestureAnimationController? customGestureAnimationController;
        /// <summary>
        /// The state last applied. ApplyAnimation compares it with AnimatorState, the wanted one,
        /// to act on changes.
        /// </summary>
        public AnimatorStateType currentAnimation;
        public AnimatorStateType previousAnimation;
        public AnimatorStateType AnimatorState;
        /// <summary>
        /// Holds the index of the last emote played, one less than the emote number; -1 means none
        /// yet.
        /// </summary>
        public int previousEmoteNumber = -1;

        public override void Initialize(List<object>? args)
        {
            if (IsMC)
            {
                enabled = false;
                return;
            }
            if (moveControl is null && ManagerRef)
            {
                moveControl = ManagerRef!.GetComponentInChildren<MoveControl>(true);
            }
        }

        /// <summary>
        /// Sitting has a separate state for each launch mode, and standing up is the same for both.
        /// In a mode that is neither, sitting leaves the state as it was.
        /// </summary>
        public void SetSittingState(bool isSitting)
        {
            if (isSitting && GetLaunchMode == (int)LaunchModeType.MODE_VR)
            {
                AnimatorState = AnimatorStateType.SITTING_VR;
            }
            else if (isSitting && GetLaunchMode == (int)LaunchModeType.MODE_2D)
            {
                moveControl?.SetSittingState();
                AnimatorState = AnimatorStateType.SITTING_2D;
            }
            else if (!isSitting)
            {
                moveControl?.SetStandartState();
                AnimatorState = AnimatorStateType.IDLE;
            }
            ApplyAnimation();
        }

        /// <summary>
        /// Plays the emote right away, because FixedUpdate skips the local copy and would not show
        /// it.
        /// </summary>
        public void Set2DAnimationParams(AnimatorParams parameters)
        {
            animator2DParams = parameters;
            PlayEmoteEmission();
        }

        /// <summary>
        /// Keeps the caller's object, not a copy, so later changes made to it are sent as well.
        /// </summary>
        public void SetCustomAnimationsParams(QuorvaleIntegratedParameters parameters) => customAnimationsParameters = parameters;

        public (int Number, bool On) GetDancingVariables() =>
            GetAvatarRef?.GetIKController is { } ik ? (ik.danceNumber, ik.IsDanceOn) : (0, false);

        public void SetDancingVariables(int number, bool on)
        {
            if (GetAvatarRef?.GetIKController is { } ik)
            {
                // The received number goes into a field of its own, while GetDancingVariables
                // reads danceNumber, so a remote value is not sent back as a local one.
                ik.DanceNumberForOthers = number;
                ik.IsDanceOn = on;
            }
        }

        public void AnimationProcess()
        {
            if (!IsMy)
            {
                ApplyAnimation();
            }
        }

        protected override void FixedUpdate()
        {
            if (ManagerRef && !IsMy)
            {
                ApplyAnimation();
            }
        }

        private void ApplyAnimation()
        {
            if (!IsMy && customGestureAnimationController is not null && customGestureAnimationController)
            {
                customGestureAnimationController.ReceiveCustomAnimationParameters(customAnimationsParameters);
            }
            // The desktop record is passed on at every call, without the change test below, which
            // serves the other modes.
            if (GetLaunchMode == (int)LaunchModeType.MODE_2D)
            {
                GetAvatarRef?.Receive2DAnimatorParameters(animator2DParams);
                PlayEmoteEmission();
                return;
            }
            if (AnimatorState == currentAnimation)
            {
                return;
            }
            currentAnimation = AnimatorState;
            var slot = GetAvatarRef;
            if (slot?.GetAvatar is { } avatar && avatar.GetAvatarType != AvatarType.BLOCKCHAIN && slot.GetIKController is { } ik)
            {
                // previousAnimation is updated after the call, so the controller receives the new
                // state together with the one it was given before.
                ik.SetAnimatorState(AnimatorState, previousAnimation);
                previousAnimation = currentAnimation;
            }
        }

        /// <summary>Plays an emote number once when it differs from the last one played; 0 is no emote and re-arms nothing.</summary>
        private void PlayEmoteEmission()
        {
            var number = animator2DParams.EmoteNumber;
            // The number is one-based. Number 3 plays index 2 and stores 2; on the next call 3
            // equals 2 + 1 and nothing plays, although this method runs at every fixed step.
            if (EmoteEmissionRef is null || !EmoteEmissionRef || number <= 0 || number == previousEmoteNumber + 1)
            {
                return;
            }
            previousEmoteNumber = number - 1;
            EmoteEmissionRef.PlayEmote(number - 1);
        }

        /// <summary>
        /// State; gesture left, right, emote, head height, headset off; then the dance number and flag (headset) or
        /// the desktop animator record. Everything is read before anything is kept, so a bad value leaves the last
        /// good state in place.
        /// </summary>
        public override void OnNetSerialize(NetStream stream, NetMessageInfo info)
        {
            // Decides which fields follow the common ones, so writer and reader must come to the
            // same answer or the reads no longer line up.
            var vr = GetLaunchMode == (int)LaunchModeType.MODE_VR;
            if (stream.IsWriting)
            {
                var p = customAnimationsParameters;
                // The stream carries no names: the order and types written here must match the
                // reads below item for item.
                stream.SendNext((int)AnimatorState);
                stream.SendNext(p.gestureLeftID);
                stream.SendNext(p.gestureRightID);
                stream.SendNext(p.emoteID);
                stream.SendNext(p.headHeight);
                stream.SendNext(p.headsetOff);
                if (vr)
                {
                    var (number, on) = GetDancingVariables();
                    stream.SendNext(number);
                    stream.SendNext(on);
                }
                else
                {
                    var a = animator2DParams;
                    // The dance number is sent before the emote number, whereas the AnimatorParams
                    // constructor takes the emote first; mind this when changing either.
                    stream.SendNext(a.CurrentState);
                    stream.SendNext(a.ZVelocity);
                    stream.SendNext(a.RotateValue);
                    stream.SendNext(a.DancingNumber);
                    stream.SendNext(a.EmoteNumber);
                }
                return;
            }
            var state = stream.ReceiveInt();
            var gestureLeft = stream.ReceiveInt();
            var gestureRight = stream.ReceiveInt();
            var emote = stream.ReceiveInt();
            var headHeight = ReceiveFloatOr(stream, customAnimationsParameters.headHeight);
            var headsetOff = stream.ReceiveBool();
            int danceNumber = 0, currentState = 0, dancing = 0, emoteNumber = 0;
            var danceOn = false;
            float zVelocity = 0f, rotate = 0f;
            if (vr)
            {
                danceNumber = stream.ReceiveInt();
                danceOn = stream.ReceiveBool();
            }
            else
            {
                currentState = stream.ReceiveInt();
                zVelocity = ReceiveFloatOr(stream, animator2DParams.ZVelocity);
                rotate = ReceiveFloatOr(stream, animator2DParams.RotateValue);
                dancing = stream.ReceiveInt();
                emoteNumber = stream.ReceiveInt();
            }
            // Any int can be cast to the enum, so an undefined state is caught here. Only the
            // state is replaced by the last one; the other values read are still used.
            if (!Enum.IsDefined((AnimatorStateType)state))
            {
                Log.Warning($"Animation state {state} of {name} is none of the states; keeping the last one");
                state = (int)AnimatorState;
            }
            AnimatorState = (AnimatorStateType)state;
            // Filled in place: a copy reads its stream ten times a second.
            var kept = customAnimationsParameters;
            kept.gestureLeftID = gestureLeft;
            kept.gestureRightID = gestureRight;
            kept.emoteID = emote;
            kept.headHeight = headHeight;
            kept.headsetOff = headsetOff;
            if (vr)
            {
                // Has no effect while the avatar has no IK controller; a later stream brings the
                // values again.
                SetDancingVariables(danceNumber, danceOn);
            }
            else
            {
                animator2DParams = new AnimatorParams(currentState, zVelocity, rotate, emoteNumber, dancing);
            }
        }

        // A float that is not a finite number keeps the last good value; the rest of the stream still reads.
        private float ReceiveFloatOr(NetStream stream, float last)
        {
            // The value is taken off the stream before it is tested, so the next read starts at
            // the right place even when this one is dropped.
            var value = stream.ReceiveAnyFloat();
            if (float.IsFinite(value))
            {
                return value;
            }
            Log.Warning($"Animation value of {name} is not a finite number; keeping the last one");
            return last;
        }
    }
}
