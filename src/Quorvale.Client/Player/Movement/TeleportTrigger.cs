using System.Collections;
using Quorvale.AndroidPlayer;
using Quorvale.Engine;
using Quorvale.Engine.XR;

/// <summary>
/// While the teleport button is held, the hand's controller selects with it through the teleport ray; on
/// release the ray stays until its selection (the teleport) is over, and the controller gets its own select back.
/// </summary>
public class TeleportTrigger : Behaviour
{
    public InputAction? TeleportButton;
    public XRRayInteractor? teleportInteractor;
    public XRInteractorLineVisual? line;
    public ActionBasedController? controller;
    public InputAction? defInput;

    private bool listening;

    protected override void Awake()
    {
        if (teleportInteractor is not null && teleportInteractor)
        {
            line ??= teleportInteractor.GetComponent<XRInteractorLineVisual>();
            teleportInteractor.enabled = false;
        }
        controller ??= GetComponent<ActionBasedController>();
    }

    protected override void OnEnable()
    {
        if (TeleportButton is null || listening)
        {
            return;
        }
        TeleportButton.started += OnTeleportStarted;
        TeleportButton.canceled += OnTeleportCancelled;
        TeleportButton.Enable();
        listening = true;
    }

    protected override void OnDisable()
    {
        if (TeleportButton is null || !listening)
        {
            return;
        }
        TeleportButton.Disable();
        TeleportButton.started -= OnTeleportStarted;
        TeleportButton.canceled -= OnTeleportCancelled;
        listening = false;
    }

    private void OnTeleportStarted(InputActionContext context)
    {
        if (controller is null || !controller)
        {
            return;
        }
        defInput = controller.selectAction;
        controller.selectAction = TeleportButton;
        if (teleportInteractor is not null && teleportInteractor)
        {
            teleportInteractor.enabled = true;
        }
    }

    private void OnTeleportCancelled(InputActionContext context)
    {
        if (isActiveAndEnabled)
        {
            StartRoutine(ShutDownInteractor());
        }
        if (controller is not null && controller)
        {
            controller.selectAction = defInput;
        }
    }

    private IEnumerator ShutDownInteractor()
    {
        if (line is not null && line)
        {
            line.enabled = false;
        }
        while (teleportInteractor is not null && teleportInteractor && teleportInteractor.hasSelection)
        {
            yield return null;
        }
        if (teleportInteractor is not null && teleportInteractor)
        {
            teleportInteractor.enabled = false;
        }
        if (line is not null && line)
        {
            line.enabled = true;
        }
    }
}

/// <summary>Binds the scene's teleport areas to the local player's teleport provider; remote copies lose the trigger.</summary>
public class TeleportationSubscriber : Behaviour
{
    public TeleportTrigger? trigger;
    public PlayerManager? player;

    // The player object first becomes active after its set-up, so by now the copy knows whose it is.
    protected override void Start()
    {
        player ??= GetComponentInParent<PlayerManager>(true);
        if (player is null || !player)
        {
            return;
        }
        if (!player.IsMy)
        {
            if (trigger is not null)
            {
                DestroyImmediate(trigger);
            }
            return;
        }
        var provider = GetComponent<TeleportationProvider>();
        foreach (var area in FindObjectsOfType<BaseTeleportationInteractable>(true))
        {
            area.teleportationProvider = provider;
        }
    }
}
