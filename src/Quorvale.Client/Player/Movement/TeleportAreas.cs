using Quorvale.Engine;
using Quorvale.Engine.XR;

namespace Quorvale.AndroidPlayer;

/// <summary>Makes the scene's ground a place a teleport ray may land on.</summary>
public static class TeleportAreas
{
    public const string GroundTag = "Ground";

    /// <summary>Adds a teleport area to every object tagged as ground that has a collider and no area yet; answers how many.</summary>
    public static int AddToGround()
    {
        var added = 0;
        foreach (var ground in GameObject.FindGameObjectsWithTag(GroundTag))
        {
            if (ground.GetComponent<Collider>() is not null && ground.GetComponent<BaseTeleportationInteractable>() is null)
            {
                ground.AddComponent<TeleportationArea>();
                added++;
            }
        }
        return added;
    }
}
