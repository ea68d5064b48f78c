using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Avatars.Animation;
using Quorvale.Engine;

/// <summary>
/// Drives a bundle avatar's own gesture animations: on the user's own avatar it reads one gesture id per hand from
/// the fingers or buttons and hands the record to the animation component, which streams it; on every copy it
/// writes the record into each of the model's animators that declares the matching parameter.
/// </summary>
public sealed class CustomGestureAnimationController : Behaviour
{
    public const string GestureL = "GestureL";
    public const string GestureR = "GestureR";
    public const string Emote = "Emote";
    public const string HeadHeight = "HeadHeight";
    public const string HeadsetOff = "HeadsetOff";

    /// <summary>The parameters in the order of the flags each animator gets.</summary>
    public static readonly string[] ParameterNames = [GestureL, GestureR, Emote, HeadHeight, HeadsetOff];

    private static readonly int[] ParameterIds = [.. ParameterNames.Select(Animator.StringToHash)];

    public HandGesturesVisualController? gesturesLeft;
    public HandGesturesVisualController? gesturesRight;
    public AnimationControl? animationControl;
    public QuorvaleIntegratedParameters parameters = new();
    public Dictionary<Animator, bool[]> animators = [];
    public List<(Animator Animator, bool[] Flags)> animatorsAndParameters = [];
    public Animator? animatorToChange;
    public bool[] parametersTruthTable = new bool[5];

    public void SetupGestureVisualControllers(HandGesturesVisualController? left, HandGesturesVisualController? right)
    {
        if (left is null || right is null)
        {
            return;
        }
        gesturesLeft = left;
        gesturesRight = right;
    }

    /// <summary>Every animator under the first-person copy's and the model's animator (inactive ones too), with the parameters it declares.</summary>
    public void RefreshAnimatorsLists(Animator? first, Animator? third)
    {
        if (first is null && third is null)
        {
            return;
        }
        animators.Clear();
        foreach (var root in new[] { first, third })
        {
            if (root is null || !root)
            {
                continue;
            }
            foreach (var animator in root.GetComponentsInChildren<Animator>(true))
            {
                if (!animators.ContainsKey(animator))
                {
                    CheckAnimatorParameters(animator, out var flags);
                    animators[animator] = flags;
                }
            }
        }
        animatorsAndParameters = [.. animators.Select(a => (a.Key, a.Value))];
    }

    public static void CheckAnimatorParameters(Animator animator, out bool[] flags)
    {
        flags = new bool[ParameterNames.Length];
        foreach (var parameter in animator.parameters)
        {
            var index = Array.IndexOf(ParameterNames, parameter.name);
            if (index >= 0)
            {
                flags[index] = true;
            }
        }
    }

    protected override void Update()
    {
        UpdateGestureIDs();
        ApplyGestureIDsToAnimators();
        // Only the owner's record is sent; a remote copy's record is the one its stream brings.
        if (animationControl is not null && animationControl && animationControl.IsMy)
        {
            animationControl.customAnimationsParameters = parameters;
        }
    }

    /// <summary>The own avatar's gesture ids from its two hands; other users' come with their stream.</summary>
    public void UpdateGestureIDs()
    {
        if (gesturesLeft is null || gesturesRight is null || animationControl is null || !animationControl || !animationControl.IsMy)
        {
            return;
        }
        parameters.gestureLeftID = gesturesLeft.GestureId;
        parameters.gestureRightID = gesturesRight.GestureId;
    }

    public void ApplyGestureIDsToAnimators()
    {
        foreach (var (animator, flags) in animatorsAndParameters)
        {
            if (animator is null || !animator)
            {
                continue;
            }
            animatorToChange = animator;
            // A desktop user's avatar gets the desktop controller swapped in, which lacks these parameters.
            bool Has(int i) => flags[i] && animator.HasParameter(ParameterIds[i]);
            if (Has(0))
            {
                animator.SetInteger(ParameterIds[0], parameters.gestureLeftID);
            }
            if (Has(1))
            {
                animator.SetInteger(ParameterIds[1], parameters.gestureRightID);
            }
            if (Has(2))
            {
                animator.SetInteger(ParameterIds[2], parameters.emoteID);
            }
            if (Has(3))
            {
                animator.SetFloat(ParameterIds[3], parameters.headHeight);
            }
            if (Has(4))
            {
                animator.SetBool(ParameterIds[4], parameters.headsetOff);
            }
        }
        animatorToChange = null;
    }

    /// <summary>Another user's record, as their stream brought it.</summary>
    public void ReceiveCustomAnimationParameters(QuorvaleIntegratedParameters record)
    {
        if (animationControl is { IsMy: true })
        {
            return;
        }
        parameters = record;
    }
}
