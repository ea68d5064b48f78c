using Quorvale.AndroidPlayer.Components;
using Quorvale.Engine;

namespace Quorvale.AndroidPlayer;

/// <summary>Sits on the player's trigger colliders so world trigger volumes can tell which player entered them.</summary>
public class PlayerTrigger : Behaviour
{
    public PlayerManager? ManagerRef;

    public virtual bool IsMy => ManagerRef && ManagerRef!.IsMy;

    public virtual long Id => ManagerRef ? ManagerRef!.Id : 0;

    public T? GetPlayerComponent<T>() where T : ComponentBase => ManagerRef ? ManagerRef!.GetPlayerComponent<T>() : null;
}
