using Quorvale.Engine;

namespace Quorvale.Avatars.Containers;

/// <summary>A template of an avatar object with the selection record configured on it.</summary>
public sealed class AvatarTemplate(Template template, AvatarInfoObject info)
{
    public Template Template { get; } = template;

    public AvatarInfoObject Info { get; } = info;

    public string GetAvatarId => Info.Id;

    public AvatarType GetAvatarType => Info.Type;
}

/// <summary>Holds avatar templates of one kind and answers which one a selection gets.</summary>
public abstract class AvatarsContainerBase : Behaviour
{
    public AvatarType ContainerType;

    public virtual AvatarTemplate? GetAvatarByIdForMe(string id, bool isMy) => null;
}

/// <summary>The built-in avatars, for the local user and for others.</summary>
public sealed class DefaultAvatarsContainer : AvatarsContainerBase
{
    public const string FallbackId = "1";

    public List<AvatarTemplate>? AvatarsContainerForMe;
    public List<AvatarTemplate>? AvatarsContainerForOther;

    /// <summary>The template with this id, else the one with id "1"; none from a missing or empty list.</summary>
    public override AvatarTemplate? GetAvatarByIdForMe(string id, bool isMy)
    {
        var list = isMy ? AvatarsContainerForMe : AvatarsContainerForOther;
        if (list is null || list.Count == 0)
        {
            return null;
        }
        return list.FirstOrDefault(t => t?.GetAvatarId == id) ?? list.FirstOrDefault(t => t?.GetAvatarId == FallbackId);
    }
}

/// <summary>The empty shells that bundle avatars load into; the id is not looked at.</summary>
public sealed class CustomAvatarContainer : AvatarsContainerBase
{
    public AvatarTemplate? AvatarForMe;
    public AvatarTemplate? AvatarForOther;

    public override AvatarTemplate? GetAvatarByIdForMe(string id, bool isMy) => isMy ? AvatarForMe : AvatarForOther;
}

/// <summary>Avatars kept for a list of user ids.</summary>
public sealed class OculusAvatarsContainer : AvatarsContainerBase
{
    public List<string>? OculusUserIds;
    public AvatarTemplate? PrefabForMe;
    public AvatarTemplate? PrefabForOther;

    public bool IsHaveOculusUser(string userId) => OculusUserIds?.Contains(userId) ?? false;

    public override AvatarTemplate? GetAvatarByIdForMe(string id, bool isMy) =>
        IsHaveOculusUser(id) ? isMy ? PrefabForMe : PrefabForOther : null;
}
