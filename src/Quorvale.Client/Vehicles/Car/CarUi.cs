using Quorvale.AndroidPlayer;
using Quorvale.AndroidPlayer.Components;
using Quorvale.Car;
using Quorvale.Engine;

namespace Vehicles.Car
{
    /// <summary>Interface objects shown only while the local user is not inside a car.</summary>
    public sealed class UIControl : Behaviour
    {
        public GameObject[] Objects = [];
        private bool _listening;

        protected override void OnEnable()
        {
            if (!_listening)
            {
                DrivingControl.OnPlayerInsideTheCar += IsPlayerInsideTheCar;
                _listening = true;
            }
        }

        protected override void OnDestroy()
        {
            DrivingControl.OnPlayerInsideTheCar -= IsPlayerInsideTheCar;
            _listening = false;
        }

        public void IsPlayerInsideTheCar(bool inside) => ShowCarUI(!inside);

        public void ShowCarUI(bool show)
        {
            foreach (var item in Objects)
            {
                if (item is not null && item)
                {
                    item.SetActive(show);
                }
            }
        }
    }

    /// <summary>The enter button's hover animation.</summary>
    public sealed class ButtonDriveController : Behaviour
    {
        public const string HoverParameter = "HoverButton";

        public Animator? _animator;

        public void IsHoveringTheButton(bool hovering) => _animator?.SetBool(HoverParameter, hovering);
    }

    /// <summary>Who is at the car's enter point; entering itself is the car's enter button.</summary>
    public sealed class EnterExitCar : Behaviour
    {
        public QuorvaleCarControl? CarRef;
        private PlayerManager? _playerRef;

        public PlayerManager? GetPlayerManager => _playerRef ??= CarRef?.GetPlayerManager;

        public void GetInCar()
        {
        }
    }
}

namespace Vehicles.Car.UI
{
    /// <summary>The door button's label: "OPEN" while the door is shut, "CLOSE" while it is open.</summary>
    public sealed class UIDoorController : Behaviour
    {
        public bool _theDoorIsOpen;
        public TextMesh? _doorText;

        public void ChangeDoorButtonText()
        {
            if (_doorText is not null)
            {
                _doorText.text = _theDoorIsOpen ? "OPEN" : "CLOSE";
            }
            _theDoorIsOpen = !_theDoorIsOpen;
        }

        /// <summary>Keeps the label on what a press does next, however the door moved (a press, entering the car, the stream).</summary>
        public void Follow(Tarnquill.CarDoor door)
        {
            door.Moved += open =>
            {
                if (open != _theDoorIsOpen)
                {
                    ChangeDoorButtonText();
                }
            };
        }
    }
}
