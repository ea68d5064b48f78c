using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.ServerSide.PUN;
using Quorvale.Startup;

namespace Quorvale.Interaction.UI
{
    /// <summary>The camera panels hand their pointer events to: the local player's, else the scene's main camera.</summary>
    public static class PointerCameras
    {
        public static Camera? Current()
        {
            var player = PlayersContainer.Instance?.LocalPlayerManager;
            var camera = player is not null && player ? player.GetCameraRef?.CurrentPlayerCamera : null;
            return camera is not null && camera ? camera : Camera.main;
        }
    }

    /// <summary>Gives its canvas the local player's camera as event camera as soon as the player is there.</summary>
    public class UIMainCameraCacher : Behaviour
    {
        protected override void Start() => StartRoutine(CacheCameraRoutine());

        private IEnumerator CacheCameraRoutine()
        {
            while (true)
            {
                var player = PlayersContainer.Instance?.LocalPlayerManager;
                var cameraControl = player is not null && player ? player.GetCameraRef : null;
                if (cameraControl is not null && cameraControl)
                {
                    if (GetComponent<UiCanvas>() is { } canvas)
                    {
                        canvas.worldCamera = cameraControl.CurrentPlayerCamera;
                    }
                    yield break;
                }
                yield return null;
            }
        }
    }

    /// <summary>Mouse hover of a panel outside the VR mode; in VR mode it removes its own object.</summary>
    public class UIHover : Behaviour
    {
        public UiEvent OnEnter = new();
        public UiEvent OnExit = new();

        protected override void Start()
        {
            if (ArgumentsContainer.GetLaunchModeType() == LaunchModeType.MODE_VR)
            {
                Destroy(gameObject);
            }
        }

        public void PointerEnter() => OnEnter.Invoke();

        public void PointerExit() => OnExit.Invoke();
    }

    public interface IUIReceiver
    {
        void UIHover(Camera camera);
    }

    /// <summary>A panel the rays reach through its box collider, which is only on in the VR mode.</summary>
    public class UIReceiver : Behaviour, IUIReceiver
    {
        public UiCanvas? ThisCanvas;

        protected override void Start()
        {
            if (ArgumentsContainer.GetLaunchModeType() != LaunchModeType.MODE_VR && GetComponent<BoxCollider>() is { } box)
            {
                box.enabled = false;
            }
        }

        public void UIHover(Camera camera)
        {
            if (ThisCanvas is not null && ThisCanvas)
            {
                ThisCanvas.worldCamera = camera;
            }
        }
    }
}
