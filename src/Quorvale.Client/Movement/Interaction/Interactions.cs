/*
 * Keeps the player's switchable interactions and turns groups of them on or off by kind and hand.
 * InteractionBase carries the flag that gates its per-frame Process, and a hook that runs after
 * the flag is written. One InteractionControl, a plain behaviour, only holds the lists; the other,
 * a player component of the same name in another namespace, picks from those lists and applies a
 * permission mask. In the desktop mode that component ignores mask and hand and passes the switch
 * to the mover instead.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.InputVR.Controller;
using Quorvale.Simulator;
using Quorvale.Startup;

namespace Quorvale.InteractionMapping
{
    /// <summary>Kinds of player interaction, as flags; a permission mask covers the kinds whose bits it holds.</summary>
    [Flags]
    public enum InteractionType
    {
        /// <summary>
        /// As a number this has every bit set except the lowest. Used as a mask it therefore covers
        /// all the kinds listed below, and an interaction of this kind is covered only by a mask
        /// holding all those bits.
        /// </summary>
        NONE = -2,
        GRAB = 2,
        TELEPORT = 4,
        LOCOMOTION = 8,
        ROTATE_IN_PLACE = 16,
        CLICK_UI = 32,
        TABLET = 64,
        DISTANCE_GRAB = 128,
        CANCEL_INTERACTION = 256,
    }

    /// <summary>One switchable interaction of the player; while it may be used it runs <see cref="Process"/> each frame.</summary>
    public class InteractionBase : Behaviour
    {
        public InteractionType Type;
        public ControllerInfo? ControllerRef;
        public bool IsCanUse = true;

        public event Action? OnInitialise;

        public ControllerType GetControllerType => ControllerRef is not null ? ControllerType.UNKNOWN : ControllerType.GENERIC;

        public InputHandSideType GetControllerHandSide => InputHandSideType.LEFT;

        /// <summary>
        /// Initialise is subscribed only while the behaviour is enabled, so Initialised on a
        /// disabled one runs Reset alone, plus any outside subscribers. An override has to call the
        /// base method to keep this.
        /// </summary>
        protected override void OnEnable() => OnInitialise += Initialise;

        protected override void OnDisable() => OnInitialise -= Initialise;

        public virtual void Initialise()
        {
        }

        public virtual void Reset()
        {
        }

        public virtual void CanUseCahnged()
        {
        }

        public virtual void Process()
        {
        }

        public void Initialised()
        {
            // Old state is cleared before the subscribers set up the new one.
            Reset();
            OnInitialise?.Invoke();
        }

        public void SetCanUseInteraction(bool canUse)
        {
            // The flag is written first because overrides of the hook read it, as
            // BehaviourInteraction does. The hook also runs when the value has not changed, so
            // overrides must bear repeated calls.
            IsCanUse = canUse;
            CanUseCahnged();
        }

        public bool IsHaveControllerInteraction(InteractionType type) => false;

        public T? GetInteraction<T>() where T : class => this as T;

        protected override void Update()
        {
            if (IsCanUse)
            {
                Process();
            }
        }
    }
}

namespace Quorvale.Interaction
{
    using Quorvale.InteractionMapping;

    /// <summary>The player's interactions by hand, and those of moving.</summary>
    public sealed class InteractionControl : Behaviour
    {
        public List<InteractionBase> LeftInteractions = [];
        public List<InteractionBase> RightInteractions = [];
        public List<InteractionBase> Movements = [];
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    using Quorvale.InteractionMapping;
    using Quorvale.Movement.Simulator;

    /// <summary>
    /// Switches groups of the player's interactions by kind and hand. In the desktop mode the switches go to the
    /// desktop mover and the camera's zoom instead.
    /// </summary>
    public partial class InteractionControl : ComponentBase
    {
        public const string AllNullMessage = "Can`t get all Interaction because Interactions is NULL!!!";
        public const string HandNullMessage = "Can`t get Interaction by HandSide because Interactions is NULL!!!";

        public Quorvale.Interaction.InteractionControl? Interactions;
        public SimulatorCameraControl? CameraControl;
        public MoveControl? Move2DControl;

        public override void Initialize(List<object>? args)
        {
            if (!IsMy)
            {
                // Remote copies take no input, so their whole interaction object is switched off.
                gameObject.SetActive(false);
            }
        }

        public void SetInteractionStatus(InteractionType mask, bool canUse, bool canRotate2D)
        {
            // A launch mode other than these two changes nothing.
            switch ((LaunchModeType)GetLaunchMode)
            {
                case LaunchModeType.MODE_VR:
                    Switch(GetAllInteractions(), mask, canUse);
                    break;
                case LaunchModeType.MODE_2D:
                    Move2DControl?.SetCanUseInteraction(canUse, canRotate2D);
                    break;
            }
        }

        public void SetInteractionStatus(InteractionType mask, InputHandSideType hand, bool canUse, bool canRotate2D)
        {
            switch ((LaunchModeType)GetLaunchMode)
            {
                case LaunchModeType.MODE_VR:
                    // The list includes the shared movements, so a call for one hand whose mask
                    // holds LOCOMOTION also switches walking for the player as a whole.
                    Switch(GetAllInteractionsByHandType(hand), mask, canUse);
                    break;
                case LaunchModeType.MODE_2D:
                    Move2DControl?.SetCanUseInteraction(canUse, canRotate2D);
                    // Zoom is blocked exactly when use is forbidden, hence the negation; the
                    // overload without a hand leaves zoom alone.
                    CameraControl?.SetCameraScrollBlockState(!canUse);
                    break;
            }
        }

        // An interaction is covered when every bit of its kind lies inside the mask.
        private static void Switch(List<InteractionBase>? interactions, InteractionType mask, bool canUse)
        {
            if (interactions is null)
            {
                return;
            }
            foreach (var interaction in interactions)
            {
                // With TELEPORT and LOCOMOTION the mask is 12: a kind of 8 leaves no bits outside
                // and is switched, GRAB (2) is skipped, and so is a combined 8 + 16, because 16
                // lies outside. A Type left at 0 is covered by any mask.
                if (interaction is null || !interaction || (interaction.Type & ~mask) != 0)
                {
                    continue;
                }
                interaction.IsCanUse = canUse;
                interaction.CanUseCahnged();
            }
        }

        public List<InteractionBase>? GetAllInteractions()
        {
            if (Interactions is null || !Interactions)
            {
                Log.Error(AllNullMessage);
                return null;
            }
            // A new list, so callers may change it without touching the stored ones; the
            // interactions inside are shared.
            return [.. Interactions.Movements, .. Interactions.LeftInteractions, .. Interactions.RightInteractions];
        }

        public List<InteractionBase>? GetAllInteractionsByHandType(InputHandSideType hand)
        {
            if (Interactions is null || !Interactions)
            {
                Log.Error(HandNullMessage);
                return null;
            }
            // Copied because AddRange below would otherwise add the hand's interactions to the
            // stored movements. Any other hand value returns the movements alone.
            var list = new List<InteractionBase>(Interactions.Movements);
            switch (hand)
            {
                case InputHandSideType.LEFT:
                    list.AddRange(Interactions.LeftInteractions);
                    break;
                case InputHandSideType.RIGHT:
                    list.AddRange(Interactions.RightInteractions);
                    break;
            }
            return list;
        }

        public InteractionBase? GetInteractionByType(InteractionType type, InputHandSideType hand)
        {
            if (Interactions is null || !Interactions)
            {
                return null;
            }
            var list = hand switch
            {
                InputHandSideType.LEFT => Interactions.LeftInteractions,
                InputHandSideType.RIGHT => Interactions.RightInteractions,
                _ => null,
            };
            // Here the kind must match exactly, unlike the mask test in Switch, and the first
            // match wins. Movements are not searched, so an interaction held only there gives
            // null.
            return list?.FirstOrDefault(i => i is not null && i && i.Type == type);
        }

        /// <summary>
        /// Null can mean either that nothing matched or that the match is not a T.
        /// </summary>
        public T? GetInteractionByType<T>(InteractionType type, InputHandSideType hand) where T : class =>
            GetInteractionByType(type, hand) as T;
    }
}
