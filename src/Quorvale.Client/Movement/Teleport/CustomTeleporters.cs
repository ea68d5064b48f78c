using System.Numerics;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.ServerSide.PUN;

/// <summary>Moves the local player's rig to a fixed point (a scene button or trigger calls it).</summary>
public sealed class CustomTeleporters : Behaviour
{
    public Vector3 PositionToTeleport;
    private PlayerManager? _playerManager;
    private GameObject? _UxCameraOfLocalPlayer;

    public void Teleport() => TeleportToSelectedPosition(PositionToTeleport);

    /// <summary>The same, as a trigger volume's listener (the scene binds the park's beams to it).</summary>
    public void Teleport(Quorvale.Trigger.TriggerActionArgs args) => Teleport();

    public void TeleportToSelectedPosition(Vector3 position)
    {
        if (_UxCameraOfLocalPlayer is null || !_UxCameraOfLocalPlayer)
        {
            _playerManager = PlayersContainer.Instance?.LocalPlayerManager;
            _UxCameraOfLocalPlayer = _playerManager is not null && _playerManager
                ? _playerManager.GetComponentInChildren<CharacterController>(true)?.gameObject
                : null;
        }
        if (_UxCameraOfLocalPlayer is null)
        {
            return;
        }
        _UxCameraOfLocalPlayer.transform.position = position;
        Physics.SyncTransforms();
    }
}
