/*
 * Gives the player and its components typed access to sitting and driving, and supplies the body
 * component's two hooks for them. Each getter goes through the manager's cached lookup by type and
 * gives null when the component is absent.
 */
using Quorvale.Engine;
using Quorvale.Engine.Logging;

namespace Quorvale.AndroidPlayer
{
    using Quorvale.AndroidPlayer.Components;

    // The components that put the player on seats and into cars.
    public partial class PlayerManager
    {
        public SittingControl? GetSittingRef => GetPlayerComponent<SittingControl>();

        public DrivingControl? GetDrivingRef => GetPlayerComponent<DrivingControl>();
    }
}

namespace Quorvale.AndroidPlayer.Components
{
    public abstract partial class ComponentBase
    {
        public SittingControl? GetSittingRef => ManagerRef ? ManagerRef!.GetSittingRef : null;

        public DrivingControl? GetDrivingRef => ManagerRef ? ManagerRef!.GetDrivingRef : null;
    }

    public partial class BodyControl
    {
        partial void FindCurrentSittingPoint(ref Transform? sittingPoint)
        {
            // Without a live seat point the caller's value stays untouched.
            if (GetSittingRef?.GetCurrentSitting?.SittingPoint is { } point && point)
            {
                sittingPoint = point;
            }
        }

        partial void GetOutOfVehicleBeforeRescue()
        {
            if (GetDrivingRef is not { IsPlayerInVehicle: true } driving)
            {
                return;
            }
            // Read before the exit, so the car to be moved is known whatever leaving does to
            // CurrentCar.
            var car = driving.CurrentCar;
            driving.GetOutFromVehicle();
            if (car)
            {
                car!.TakeOutOfTheRoomFromBelowTheWorld();
            }
        }
    }
}
