using System.Collections;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Avatars;
using Quorvale.Engine;
using Quorvale.Trigger;

namespace Quorvale.BundleSystem;

/// <summary>
/// A trigger sphere that switches on a few seconds after it starts and then grows to its full radius, so the
/// players already near at that moment all enter it at once rather than during the first busy frames.
/// </summary>
public class TrackerBase : Behaviour
{
    public SphereCollider? ColliderRef;
    public float Radius = 225f;

    /// <summary>Seconds before the sphere switches on.</summary>
    public float ActivationDelay = 5f;
    public float ScaleRadiusSpeed = 5f;

    protected override void Start() => StartRoutine(Activate());

    private IEnumerator Activate()
    {
        yield return new WaitForSeconds(ActivationDelay);
        if (ColliderRef is not { } sphere || !sphere)
        {
            yield break;
        }
        sphere.enabled = true;
        Tween.Float(sphere.radius, Radius, Time.deltaTime * ScaleRadiusSpeed, r =>
        {
            if (sphere)
            {
                sphere.radius = r;
            }
        }, sphere);
    }
}

/// <summary>Marks the players near the local user whose custom avatars may be downloaded.</summary>
public sealed class BundleTracker : TrackerBase
{
    public void PlayerEnter(TriggerActionArgs args) => Mark(args, true);

    public void PlayerExit(TriggerActionArgs args) => Mark(args, false);

    private static void Mark(TriggerActionArgs args, bool near)
    {
        if (args.Player?.GetPlayerComponent<AvatarControl>() is { } slot && slot.GetAvatarType == AvatarType.CUSTOM)
        {
            slot.IsNeedDownload = near;
        }
    }
}
