using Quorvale.BundleSystem.Assets;
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.Avatars;

/// <summary>Finds which node of a bundle model plays each humanoid bone.</summary>
public static class AvatarBones
{
    /// <summary>
    /// The nodes' exact bone names, then the common aliases, then the bundle's own bone table, which has the last
    /// word. Bones found nowhere stay unmapped: the solver and the set-up skip them.
    /// </summary>
    public static void Map(GameObject model, Humanoid humanoid)
    {
        humanoid.MapByNames(model.transform);
        if (model.GetComponent<HumanoidBoneMap>() is { } map)
        {
            foreach (var (name, bone) in map.Bones)
            {
                if (Enum.TryParse<HumanBodyBones>(name, out var key) && key is >= 0 and < HumanBodyBones.LastBone && bone)
                {
                    humanoid.SetBone(key, bone);
                }
                else
                {
                    Log.Warning("Avatar bone table names no humanoid bone [" + name + "]");
                }
            }
        }
        if (humanoid.MissingRequired() is { Count: > 0 } missing)
        {
            Log.Warning("Avatar [" + model.name + "] lacks bones " + string.Join(", ", missing) + "; those parts follow nothing");
        }
    }
}
