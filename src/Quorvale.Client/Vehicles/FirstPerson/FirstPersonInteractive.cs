/*
 * Seats the headset rig in the car and lets the hands turn the steering wheel. EnableInteractivity
 * parents the rig to the last active car, then hands rig and car to the WheelControlSystem found
 * under it. From then on that system's Update decides which hands grip, derives one angle from
 * them and turns the wheel model. SteerAnimation turns a model from the car's steer input instead,
 * and stands back while a wheel system above it is enabled. DisableInteractivity drops the hands,
 * stops the wheel and returns the rig to the parent remembered on entry.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.ServerSide.PUN;
using Quorvale.Vehicles.Physics;
using Tarnquill;

namespace Vehicles.Car.FirstPersonInteractive
{
    /// <summary>
    /// In the first-person driving view of the headset, moves the user's rig into the driver's seat of the car and
    /// lets the steering wheel follow the hands; turning it off gives the rig back to its former parent.
    /// </summary>
    public sealed class FirstPersonInteractiveController : Behaviour
    {
        /// <summary>
        /// Local pose given to the rig's first child while seated; ResetCameraOffset puts that
        /// child back to zero.
        /// </summary>
        public static readonly Vector3 SeatCameraOffsetPosition = new(-3.65f, -0.27f, 0.22f);
        public static readonly Vector3 SeatCameraOffsetEuler = new(0f, -66.7f, 0f);
        public static readonly Vector3 SeatRigEuler = new(0f, 80f, 0f);

        private bool _enableInteractivity;
        private Quorvale.AndroidPlayer.PlayerManager? _playerManager;
        private GameObject? _rigObject;
        private GameObject? _carBaseObject;
        private Transform? _localCarBaseTransform;
        private Transform? _rigTransform;
        /// <summary>
        /// Where the rig goes on leaving; it is written on entry and not cleared afterwards.
        /// </summary>
        private Transform? _rigFormerParent;
        private Transform? _cameraOffsetTransform;
        public WheelControlSystem? _wheelControlSysteme;

        public bool IsInteractive => _enableInteractivity;

        public Transform? RigFormerParent => _rigFormerParent;

        /// <summary>
        /// Does nothing when the view is already on. Without a rig or a car it logs and returns
        /// before anything has moved, leaving the flag false so that a later call can try again. A
        /// car without a wheel system still seats the rig.
        /// </summary>
        public void EnableInteractivity()
        {
            if (_enableInteractivity)
            {
                return;
            }
            _playerManager ??= PlayersContainer.Instance?.LocalPlayerManager;
            // The rig is searched for again when the remembered object has been destroyed.
            if (_rigObject is null || !_rigObject)
            {
                _rigObject = _playerManager is not null && _playerManager ? _playerManager.GetComponentInChildren<CharacterController>(true)?.gameObject : null;
            }
            var car = VehicleSettings.LastActivePlayerVehicle;
            if (_rigObject is null || car is null || !car)
            {
                Log.Warning("First-person driving view without a rig or a car");
                return;
            }
            _carBaseObject = car.gameObject;
            _localCarBaseTransform = car.transform;
            _rigTransform = _rigObject.transform;
            // Relies on the order of the rig's children: the first one is taken as the camera
            // offset. A rig without children just skips the offset.
            _cameraOffsetTransform = _rigTransform.childCount > 0 ? _rigTransform.GetChild(0) : null;
            _cameraOffsetTransform?.SetLocalPositionAndRotation(SeatCameraOffsetPosition, MathX.Euler(SeatCameraOffsetEuler));
            // Must be read before SetParent, or the car itself would be remembered as the former
            // parent. The early return at the top guards the same value against a second call.
            _rigFormerParent = _rigTransform.parent;
            // Keeps the rig's world position; the next step replaces its rotation alone, relative
            // to the car.
            _rigTransform.SetParent(_localCarBaseTransform, true);
            _rigTransform.localEulerAngles = SeatRigEuler;
            Log.Info($"First-person rig angles [{_rigTransform.eulerAngles}] [{_rigTransform.localEulerAngles}]");
            _wheelControlSysteme ??= _carBaseObject.GetComponentInChildren<WheelControlSystem>(true);
            _wheelControlSysteme?.EnableWheelControlSystem(_rigObject, _carBaseObject);
            // EnableWheelControlSystem returns before its hand lookup when the car has no wheel,
            // while this call fetches the hands either way.
            LinkCarPlayerDummyWithPlayerHands();
            _enableInteractivity = true;
        }

        /// <summary>Leaves the first-person view: hands unlinked, camera offset zeroed and the rig back under its former parent.</summary>
        public void DisableInteractivity()
        {
            UnlinkCarPlayerDummyWithPlayerHands();
            _wheelControlSysteme?.DisableWheelControlSystem();
            ResetCameraOffset();
            _enableInteractivity = false;
        }

        /// <summary>The wheel follows the rig's hands while the first-person view lasts.</summary>
        public void LinkCarPlayerDummyWithPlayerHands()
        {
            if (_wheelControlSysteme is not null && _rigObject is not null)
            {
                _wheelControlSysteme.GetHansTransforms(_rigObject);
            }
        }

        /// <summary>
        /// Clears the grip flags along with the transforms, so neither the angle cases nor NearRim
        /// go on using a hand of the departed rig.
        /// </summary>
        public void UnlinkCarPlayerDummyWithPlayerHands()
        {
            if (_wheelControlSysteme is null)
            {
                return;
            }
            _wheelControlSysteme.LeftHandOnPosition = false;
            _wheelControlSysteme.RightHandOnPosition = false;
            _wheelControlSysteme.LeftHandTransform = null;
            _wheelControlSysteme.RightHandTransform = null;
        }

        /// <summary>
        /// Also moves the rig back under its former parent, which the name does not tell.
        /// </summary>
        public void ResetCameraOffset()
        {
            _cameraOffsetTransform?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            RestoreRigParent();
        }

        /// <summary>
        /// Turns the whole rig to zero world rotation, heading included, unlike RestoreRigParent,
        /// which keeps the heading.
        /// </summary>
        public void ResetIkrotation()
        {
            if (_rigTransform is not null)
            {
                _rigTransform.eulerAngles = Vector3.Zero;
            }
        }

        public void RestoreRigParent()
        {
            if (_rigTransform is null || !_rigTransform)
            {
                return;
            }
            // A former parent destroyed in the meantime counts as none, and the rig then goes to
            // the top level of the scene. The world pose is kept, so the player gets out where the
            // seat was.
            _rigTransform.SetParent(_rigFormerParent is not null && _rigFormerParent ? _rigFormerParent : null, true);
            // Upright again: the seat turned the rig about the car's axes.
            _rigTransform.rotation = MathX.Euler(0f, _rigTransform.eulerAngles.Y, 0f);
        }
    }

    /// <summary>
    /// Turns the first-person steering wheel from the hands: each hand gripping near the rim gives an angle on the
    /// wheel's plane; two hands take their mean, one hand its own.
    /// </summary>
    public sealed class WheelControlSystem : Behaviour
    {
        public const string WheelName = "Steering Wheel";

        /// <summary>A hand grips the wheel when it is within this many metres of the rim.</summary>
        public float GripDistance = 0.12f;

        /// <summary>
        /// Radius in metres of the circle that NearRim measures against.
        /// </summary>
        public float RimRadius = 0.19f;

        public Transform? LeftHandTransform;
        public Transform? RightHandTransform;
        public Transform? WheelTransform;
        public bool RightHandOnPosition;
        public bool LeftHandOnPosition;
        public float result;
        public float objectDistance = 0.03f;
        /// <summary>
        /// Unturning reference for the hand angles; see GetWheelCenterFake.
        /// </summary>
        public Transform? WheelCenterFake;
        public Vector3 position1;
        public Vector3 position2;
        public Vector3 projection1;
        public Vector3 projection2;
        private bool _enableWheel;
        /// <summary>
        /// Last reading of the right hand in degrees; _resultB holds the left hand's. Each is
        /// rewritten only in the cases that use that hand.
        /// </summary>
        public float _resultA;
        public float _resultB;
        public float _resultBetweenC;
        /// <summary>
        /// The angle RotateWheel applies, in degrees. SteerInput negates it and divides by 90, so
        /// -45 gives 0.5 and everything from 90 degrees on is full steer.
        /// </summary>
        public float _angleToFocus;
        public Vector3 WheelRotation;

        /// <summary>Wheel turn in degrees to the right, -1..1 of a half turn, for the car's steer input.</summary>
        public float SteerInput => Math.Clamp(-MathX.DeltaAngle(0f, _angleToFocus) / 90f, -1f, 1f);

        public bool IsEnabled => _enableWheel;

        /// <summary>
        /// Looks the wheel up anew on each call but keeps a centre made earlier. Updating starts
        /// only once a wheel has been found.
        /// </summary>
        public void EnableWheelControlSystem(GameObject rig, GameObject carBase)
        {
            WheelTransform = GetWheelTransform(carBase);
            if (WheelTransform is null)
            {
                Log.Warning("The car has no steering wheel [" + carBase.name + "]");
                return;
            }
            WheelCenterFake ??= GetWheelCenterFake(WheelTransform);
            GetHansTransforms(rig);
            _enableWheel = true;
        }

        /// <summary>
        /// IsEnabled turning false lets SteerAnimation drive the model again.
        /// </summary>
        public void DisableWheelControlSystem()
        {
            _enableWheel = false;
            LeftHandOnPosition = RightHandOnPosition = false;
        }

        /// <summary>The wheel: the named child of the object holding the car's doors (by name, not by index).</summary>
        public Transform? GetWheelTransform(GameObject carBase)
        {
            var doors = carBase.GetComponentInChildren<CarDoorsControl>(true);
            var holder = doors is not null ? doors.transform : carBase.transform;
            // The doors' object is searched first and the whole car second, so a wheel mounted
            // elsewhere is still found.
            return FindChild(holder, WheelName) ?? FindChild(carBase.transform, WheelName);
        }

        /// <summary>
        /// Depth-first search that returns the first exact match, case included. The parent's own
        /// name is not tested.
        /// </summary>
        private static Transform? FindChild(Transform parent, string name)
        {
            for (var i = 0; i < parent.childCount; i++)
            {
                var child = parent.GetChild(i);
                if (child.name == name)
                {
                    return child;
                }
                if (FindChild(child, name) is { } deeper)
                {
                    return deeper;
                }
            }
            return null;
        }

        /// <summary>
        /// The hands are the sphere colliders under the rig, the first the left and the second the right; a rig whose
        /// hands have no such colliders gives its hand controllers.
        /// </summary>
        public void GetHansTransforms(GameObject rig)
        {
            var hands = rig.GetComponentsInChildren<SphereCollider>(true);
            // Position in the result decides the side, so another sphere collider placed earlier
            // under the rig would take a hand's place. A single collider is not enough and leads
            // to the controllers below.
            if (hands.Length >= 2)
            {
                LeftHandTransform = hands[0].transform;
                RightHandTransform = hands[1].transform;
                return;
            }
            foreach (var controller in rig.GetComponentsInChildren<Quorvale.Engine.XR.ActionBasedController>(true))
            {
                if (controller.hand == Quorvale.Engine.XrHand.Left)
                {
                    LeftHandTransform = controller.transform;
                }
                else
                {
                    RightHandTransform = controller.transform;
                }
            }
        }

        /// <summary>
        /// The marker hangs beside the wheel, not under it: it rides with the car but keeps the
        /// rotation the wheel had when it was made. Measuring against the wheel itself would feed
        /// each turn back into the next reading.
        /// </summary>
        public Transform GetWheelCenterFake(Transform wheel)
        {
            var fake = Primitives.Create(PrimitiveType.Cube, Color.white, "Wheel Center Fake", wheel.parent);
            if (fake.GetComponent<Collider>() is { } collider)
            {
                // The cube is wanted for its pose alone, so its collider goes at once and its
                // renderer is switched off.
                DestroyImmediate(collider);
            }
            if (fake.GetComponent<Renderer>() is { } renderer)
            {
                renderer.enabled = false;
            }
            fake.transform.SetPositionAndRotation(wheel.position, wheel.rotation);
            fake.transform.localScale = new Vector3(0.01f, 0.01f, 0.01f);
            return fake.transform;
        }

        /// <summary>
        /// The order matters: the grip flags pick the case in CalculateWheelRotation, and
        /// RotateWheel applies the angle that it leaves.
        /// </summary>
        protected override void Update()
        {
            if (!_enableWheel)
            {
                return;
            }
            UpdateGrips();
            CalculateWheelRotation();
            RotateWheel();
        }

        // A hand grips while it is near the rim: within the grip distance of the rim's circle on the wheel's plane.
        private void UpdateGrips()
        {
            if (WheelCenterFake is null)
            {
                return;
            }
            LeftHandOnPosition = NearRim(LeftHandTransform);
            RightHandOnPosition = NearRim(RightHandTransform);
        }

        public bool NearRim(Transform? hand)
        {
            if (hand is null || !hand || WheelCenterFake is null)
            {
                return false;
            }
            // Axes of the wheel's plane: X and Y lie in it, Z is the distance off it.
            var local = TransformExtensions.InverseTransformPointUnscaled(WheelCenterFake, hand.position);
            var onPlane = new Vector2(local.X, local.Y).Length();
            // With a radius of 0.19 and a grip distance of 0.12, a hand counts from 0.07 to 0.31 m
            // from the axis and up to 0.12 m off the plane. A hand on the hub therefore does not
            // grip.
            return MathF.Abs(onPlane - RimRadius) <= GripDistance && MathF.Abs(local.Z) <= GripDistance;
        }

        public void CalculateWheelRotation()
        {
            float angle;
            if (RightHandOnPosition && LeftHandOnPosition)
            {
                _resultA = AngleWithRightHand();
                _resultB = AngleWithLeftHand();
                // Half the difference added to the right reading is the mean of both, and half a
                // turn goes on top: right -100 and left 60 give -20, then 160.
                _resultBetweenC = (_resultB - _resultA) / 2f;
                angle = _resultA + _resultBetweenC + 180f;
            }
            else if (RightHandOnPosition)
            {
                _resultA = AngleWithRightHand();
                angle = _resultA - 90f;
                // True exactly when the reading is above 90, where FixAngle takes 180 away again.
                // A reading of 120 goes to 30, 210 and back to 30, as long as the stored left
                // reading is not below -90.
                if (angle > 0f)
                {
                    angle += 180f;
                }
            }
            else if (LeftHandOnPosition)
            {
                _resultB = AngleWithLeftHand();
                angle = _resultB + 90f;
                // Mirror of the right hand's case: a reading of -120 goes to -30, -210 and back to
                // -30 in FixAngle, as long as the stored right reading is not above 90.
                if (angle < 0f)
                {
                    angle -= 180f;
                }
            }
            else
            {
                angle = 0f;
            }
            _angleToFocus = FixAngle(angle, _resultB, _resultA);
            // A point at objectDistance from the centre in the direction of the angle. RotateWheel
            // works from the angle, not from this vector.
            WheelRotation = Vector3.Transform(MathX.Up, MathX.Euler(0f, 0f, -_angleToFocus)) * objectDistance;
            result = _angleToFocus;
        }

        /// <summary>Below −90 on the left adds half a turn; then above 90 on the right takes one away.</summary>
        public static float FixAngle(float angle, float left, float right)
        {
            // The two tests are independent: left -100 with right 100 passes both, and the angle
            // comes out unchanged.
            if (left < -90f)
            {
                angle += 180f;
            }
            if (right > 90f)
            {
                angle -= 180f;
            }
            return angle;
        }

        public void RotateWheel()
        {
            if (WheelTransform is null)
            {
                return;
            }
            // X and Y are kept because they hold the tilt of the wheel's mounting; only the turn
            // about Z is replaced.
            var euler = WheelTransform.localEulerAngles;
            WheelTransform.localEulerAngles = new Vector3(euler.X, euler.Y, -_angleToFocus);
        }

        public float AngleWithTwoHands() => (AngleWithRightHand() + AngleWithLeftHand()) / 2f;

        public float AngleWithRightHand() => HandAngle(RightHandTransform, ref position2, ref projection2);

        public float AngleWithLeftHand() => HandAngle(LeftHandTransform, ref position1, ref projection1);

        private float HandAngle(Transform? hand, ref Vector3 position, ref Vector3 projection)
        {
            // A missing hand reads 0 and leaves the stored position and projection untouched.
            if (hand is null || !hand || WheelCenterFake is null)
            {
                return 0f;
            }
            position = hand.position;
            projection = ProjectOnCenterPlaneNormalized(WheelCenterFake, position);
            // Measured against straight down in the wheel's plane, so a hand at the bottom of the
            // rim reads 0.
            return AngleBetweenVectors(projection, new Vector3(0f, -1f, 0f));
        }

        public static Vector3 GetDirectionOfAngle(float angle) => Vector3.Transform(MathX.Up, MathX.Euler(0f, 0f, -angle));

        public static Vector3 GetPositionOnRotation(Vector3 objectPosition, Vector3 centerPosition) =>
            centerPosition + Vector3.Transform(MathX.Up, MathX.LookRotation(objectPosition - centerPosition) * MathX.Euler(-90f, 0f, -180f));

        public Vector3 ProjectOnCenterPlaneNormalized(Transform centre, Vector3 position)
        {
            var local = TransformExtensions.InverseTransformPointUnscaled(centre, position);
            // Dropping Z puts the hand on the wheel's plane, so reaching towards or away from it
            // does not alter the angle. A hand exactly on the axis has no direction and gives the
            // zero vector.
            local.Z = 0f;
            return MathX.SafeNormalize(local, Vector3.Zero) * objectDistance;
        }

        /// <summary>Signed angle from <paramref name="a"/> to <paramref name="b"/> about (0, 0, 1), in degrees.</summary>
        public static float AngleBetweenVectors(Vector3 a, Vector3 b) => MathX.SignedAngle(a, b, Vector3.UnitZ);
    }

    /// <summary>Point transforms with the transform's position and rotation but unit scale.</summary>
    public static class TransformExtensions
    {
        public static Vector3 TransformPointUnscaled(this Transform transform, Vector3 point) =>
            transform.position + Vector3.Transform(point, transform.rotation);

        /// <summary>
        /// Undoes the position first and the rotation second, the reverse of
        /// TransformPointUnscaled. Ignoring scale keeps the result in metres: through the marker's
        /// own scale of 0.01, a distance of 0.19 would read 19.
        /// </summary>
        public static Vector3 InverseTransformPointUnscaled(this Transform transform, Vector3 point) =>
            Vector3.Transform(point - transform.position, Quaternion.Inverse(transform.rotation));
    }

    /// <summary>Turns the steering wheel model from the car's steer input and shows the speed.</summary>
    public sealed class SteerAnimation : Behaviour
    {
        public float steerAngle;
        public float steerAngleLastFrame;
        public CarController? CarEngineRef;
        public TextMesh? SpeedText;

        protected override void Update()
        {
            var car = CarEngineRef;
            if (car is null || !car)
            {
                return;
            }
            // The hands turn the wheel while the first-person view lets them.
            if (GetComponentInParent<WheelControlSystem>(true) is { IsEnabled: true })
            {
                // Leaving here skips the speed text too, which keeps its last value while the
                // hands steer.
                return;
            }
            if (SpeedText is not null)
            {
                // The car's speed is divided by 1.5 and cut to a whole number, so 100 is shown as
                // 66Km/h.
                SpeedText.text = (int)(car.speed / 1.5f) + "Km/h";
            }
            // Full input turns the model 120 degrees either way; an input of 0.5 gives 60.
            steerAngle = car.steerInput * 120f;
            // The model is written on a change alone. Both angles start at 0, so it keeps its own
            // rotation until the first steer input.
            if (steerAngle != steerAngleLastFrame)
            {
                transform.localRotation = MathX.Euler(-162.876f, 0f, steerAngle);
                steerAngleLastFrame = steerAngle;
            }
        }
    }

    /// <summary>Marks a wheel's model; it has no behaviour.</summary>
    public sealed class RealisticWheelView : Behaviour;
}
