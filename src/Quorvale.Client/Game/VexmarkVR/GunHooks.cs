/*
 * Gives the player's components a way to the shooting gun through the player manager, and ends a
 * running game when the vehicle code asks for it. With no gun on the player, both vehicle hooks do
 * nothing.
 */
namespace Quorvale.AndroidPlayer
{
    using Quorvale.AndroidPlayer.Components;

    public partial class PlayerManager
    {
        public GunControl? GetGunRef => GetPlayerComponent<GunControl>();
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    public abstract partial class ComponentBase
    {
        public GunControl? GetGunRef => ManagerRef ? ManagerRef!.GetGunRef : null;
    }

    public abstract partial class VehicleControl
    {
        partial void DisableShootingGame() => GetGunRef?.DisableGame();
    }

    public sealed partial class DrivingControl
    {
        /// <summary>Driving with a game running: every panel goes to its end screen and the game ends.</summary>
        partial void EndShootingGameWhileDriving()
        {
            if (GetGunRef is not { IsShootingActive: true } gun)
            {
                return;
            }
            foreach (var display in Quorvale.Game.VexmarkVR.VexmarkVRGameControl.Instance?.GameDisplays ?? [])
            {
                // A panel that is gone or has no FINISH event is skipped. The click runs the
                // listener added when the panel was built, and that listener switches it to the
                // end screen.
                if (display && display.GetDisplayEventByState(Quorvale.Game.VexmarkVR.Display.DisplayState.FINISH) is { } finish)
                {
                    finish.Click();
                }
            }
            gun.EndGame();
        }
    }
}
