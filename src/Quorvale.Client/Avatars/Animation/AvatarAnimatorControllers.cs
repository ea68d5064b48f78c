using Quorvale.Engine;
using Quorvale.InputVR.Controller;

namespace Quorvale.Avatars.Animation;

/// <summary>
/// The avatars' two animator controllers. The headset one blends walking from "WalkX"/"WalkY" and switches on the
/// triggers "Idle", "SittingVR" and "Flying"; its second layer (weight 0 unless full-body tracking asks) walks
/// the legs only. The desktop one has a state and a trigger of the same name for each movement state, so the
/// state hash a desktop user streams fires the matching trigger on every client.
/// </summary>
public static class AvatarAnimatorControllers
{
    public const string Idle = "Idle";
    public const string SittingVR = "SittingVR";
    public const string Flying = "Flying";
    public const string WalkX = "WalkX";
    public const string WalkY = "WalkY";

    public const string ForwardVelocity = "ForwardVelocity";
    public const string Rotate = "Rotate";
    public const string EmoteNumber = "EmoteNumber";
    public const string DanceNumber = "DanceNumber";

    public const string Locomotion = "Locomotion";

    /// <summary>The desktop movement states, in the simulator's order.</summary>
    public static IReadOnlyList<string> DesktopStates { get; } = ["Moving", "Jumping", "Falling", "Tumbling", "Sitting", "Emoting"];

    private const float Fade = 0.25f;

    private static readonly Lazy<AnimatorController> VrController = new(() => BuildVr("Avatar VR"));
    private static readonly Lazy<AnimatorController> BundleController = new(BuildBundle);
    private static readonly Lazy<AnimatorController> DesktopController = new(BuildDesktop);

    /// <summary>Shared by every headset avatar; never edit it.</summary>
    public static AnimatorController Vr => VrController.Value;

    /// <summary>
    /// The one bundle avatars are given: the headset controller's layers, plus a float per finger of each hand
    /// ("LEFTHandIndexVelocity" and so on, which <see cref="FingerCurlDriver"/> curls the model's finger bones by)
    /// and the gesture parameters "GestureL", "GestureR", "Emote", "HeadHeight" and "HeadsetOff". Shared, never edit it.
    /// </summary>
    public static AnimatorController Bundle => BundleController.Value;

    /// <summary>The desktop controller (<c>animatorController2D</c>), swapped in at run time; shared, never edit it.</summary>
    public static AnimatorController Desktop => DesktopController.Value;

    private static AnimatorController BuildBundle()
    {
        var c = BuildVr("Avatar Bundle");
        foreach (var side in new[] { InputHandSideType.LEFT, InputHandSideType.RIGHT })
        {
            foreach (var finger in Enum.GetValues<FingerType>())
            {
                c.AddParameter(CustomAvatarPoseHandControl.ParameterName(side, finger), AnimatorControllerParameterType.Float);
            }
        }
        c.AddParameter(CustomGestureAnimationController.GestureL, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomGestureAnimationController.GestureR, AnimatorControllerParameterType.Int);
        c.AddParameter(CustomGestureAnimationController.Emote, AnimatorControllerParameterType.Int).defaultInt = -1;
        c.AddParameter(CustomGestureAnimationController.HeadHeight, AnimatorControllerParameterType.Float).defaultFloat = 1.8f;
        c.AddParameter(CustomGestureAnimationController.HeadsetOff, AnimatorControllerParameterType.Bool);
        return c;
    }

    private static AnimatorController BuildVr(string name)
    {
        var c = new AnimatorController(name);
        c.AddParameter(WalkX, AnimatorControllerParameterType.Float);
        c.AddParameter(WalkY, AnimatorControllerParameterType.Float);
        c.AddParameter(Idle, AnimatorControllerParameterType.Trigger);
        c.AddParameter(SittingVR, AnimatorControllerParameterType.Trigger);
        c.AddParameter(Flying, AnimatorControllerParameterType.Trigger);

        var baseLayer = c.AddLayer("Base Layer");
        var locomotion = baseLayer.AddState(Locomotion, 1f, new HumanoidClip(Locomotion, 1.1f, true, AvatarClips.VrLocomotion));
        var sitting = baseLayer.AddState(SittingVR, 1f, new HumanoidClip(SittingVR, 2f, true, (_, _, w) => AvatarClips.Sit(w)));
        var flying = baseLayer.AddState(Flying, 1f, new HumanoidClip(Flying, 1.5f, true, (_, t, w) => AvatarClips.Fly(w, t)));
        baseLayer.defaultState = locomotion;
        OnTrigger(baseLayer, Idle, locomotion);
        OnTrigger(baseLayer, SittingVR, sitting);
        OnTrigger(baseLayer, Flying, flying);

        var legs = c.AddLayer("Walk Legs", 0f);
        legs.AddState(Locomotion, 1f, new HumanoidClip("Walk Legs", 1.1f, true, AvatarClips.VrWalkLegs, overriding: true));
        return c;
    }

    private static AnimatorController BuildDesktop()
    {
        var c = new AnimatorController("animatorController2D");
        c.AddParameter(ForwardVelocity, AnimatorControllerParameterType.Float);
        c.AddParameter(Rotate, AnimatorControllerParameterType.Float);
        c.AddParameter(EmoteNumber, AnimatorControllerParameterType.Float);
        c.AddParameter(DanceNumber, AnimatorControllerParameterType.Float);
        foreach (var state in DesktopStates)
        {
            c.AddParameter(state, AnimatorControllerParameterType.Trigger);
        }

        var layer = c.AddLayer("Base Layer");
        var clips = new Dictionary<string, HumanoidClip>
        {
            ["Moving"] = new("Moving", 1.1f, true, AvatarClips.DesktopMoving),
            ["Jumping"] = new("Jumping", 0.8f, false, (_, t, w) => AvatarClips.Jump(w, t)),
            ["Falling"] = new("Falling", 1f, true, (_, t, w) => AvatarClips.Fall(w, t)),
            ["Tumbling"] = new("Tumbling", 1.2f, false, (_, t, w) => AvatarClips.Tumble(w, t)),
            ["Sitting"] = new("Sitting", 2f, true, (_, _, w) => AvatarClips.Sit(w)),
            ["Emoting"] = new("Emoting", 2f, true, AvatarClips.DesktopEmote),
        };
        foreach (var name in DesktopStates)
        {
            var state = layer.AddState(name, 1f, clips[name]);
            OnTrigger(layer, name, state);
        }
        return c;
    }

    // A trigger for the state already playing restarts it with a fade rather than staying set and firing later.
    private static void OnTrigger(AnimatorControllerLayer layer, string trigger, AnimatorState state) =>
        layer.AddAnyStateTransition(state).When(trigger).Fade(Fade);
}
