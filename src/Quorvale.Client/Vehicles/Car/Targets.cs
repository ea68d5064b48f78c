using Quorvale.Engine;

namespace Quorvale.Car;

/// <summary>The four places on a car that its driver's avatar, camera, head and body are put at.</summary>
public sealed class Targets
{
    public Transform? AvatarTarget;
    public Transform? CameraTarget;
    public Transform? HeadTarget;
    public Transform? BodyTarget;

    public Targets Copy() => new() { AvatarTarget = AvatarTarget, CameraTarget = CameraTarget, HeadTarget = HeadTarget, BodyTarget = BodyTarget };
}

/// <summary>Finds an ancestor with a given component.</summary>
public static class ExtensionHelpers
{
    /// <summary>Starting with the object's parent, the first ancestor that has a T; null at the root.</summary>
    public static T? GetFirstParentWithComponent<T>(GameObject? gameObject) where T : Component
    {
        for (var parent = gameObject?.transform.parent; parent is not null; parent = parent.parent)
        {
            if (parent.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
