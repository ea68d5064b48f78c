using System.Numerics;
using Quorvale.Android.Lobby.UI;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;

namespace Quorvale.World;

/// <summary>The way back: a portal on the plaza; the local player walking into it returns to the lobby.</summary>
public sealed class LobbyPortalTrigger : Behaviour
{
    public PortalToLobby? Portal { get; set; }

    public bool Used { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Used || Portal is null || !Portal || other.GetComponent<PlayerTrigger>() is not { IsMy: true })
        {
            return;
        }
        Used = true;
        Portal.TeleportToLobby();
    }
}

public static class LobbyPortal
{
    /// <summary>Beside the spawn, facing it, so a newcomer sees the way back at once.</summary>
    public static readonly Vector3 Position = new(169f, 10.55f, 77f);

    public static GameObject AddTo()
    {
        // Its face turned to the spawn.
        var portal = LobbyScene.BuildPortalFrame("Lobby Portal", "Back to the lobby", Position, MathX.Euler(0f, 63f, 0f));
        var trigger = portal.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2.4f, 3f, 2.5f);
        trigger.isTrigger = true;
        var back = portal.AddComponent<PortalToLobby>();
        portal.AddComponent<LobbyPortalTrigger>().Portal = back;
        return portal;
    }
}
