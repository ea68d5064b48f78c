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
        var portal = new GameObject("Lobby Portal");
        // Its face turned to the spawn (the surface shows toward -forward).
        portal.transform.SetPositionAndRotation(Position, MathX.Euler(0f, 63f, 0f));
        var ring = Primitives.Create(PrimitiveType.Cylinder, new Color(0.1f, 0.8f, 0.75f), "Portal Ring", portal.transform);
        ring.transform.localRotation = MathX.Euler(90, 0, 0);
        ring.transform.localScale = new Vector3(2.2f, 0.05f, 2.6f);
        var glow = Primitives.Create(PrimitiveType.Quad, new Color(0.55f, 1f, 0.95f), "Portal Surface", portal.transform);
        glow.transform.localScale = new Vector3(1.8f, 2.2f, 1f);
        var trigger = portal.AddComponent<BoxCollider>();
        trigger.size = new Vector3(2.4f, 3f, 2.5f);
        trigger.isTrigger = true;
        var back = portal.AddComponent<PortalToLobby>();
        portal.AddComponent<LobbyPortalTrigger>().Portal = back;
        var sign = new GameObject("Portal Sign");
        sign.transform.SetParent(portal.transform, false);
        sign.transform.localPosition = new Vector3(0, 1.7f, 0);
        var text = sign.AddComponent<TextMesh>();
        text.text = "Back to the lobby";
        text.characterSize = 0.25f;
        text.color = Color.white;
        return portal;
    }
}
