using System.Collections;

namespace Quorvale.Engine;

/// <summary>
/// A component with a life cycle: Awake when its object first becomes active, OnEnable/OnDisable as it becomes
/// active-and-enabled or stops being so, Start before its first Update, then Update/FixedUpdate/LateUpdate each frame.
/// An exception in one callback is logged and affects only that call.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledValue = true;

    internal bool AwakeCalled { get; private set; }

    internal bool StartCalled { get; set; }

    internal bool StartPending { get; set; }

    internal bool EnabledCallbackActive { get; private set; }

    internal const int AllSlot = 0;
    internal const int UpdateSlot = 1;
    internal const int FixedUpdateSlot = 2;
    internal const int LateUpdateSlot = 3;

    /// <summary>This behaviour's index in each of the loop's lists, or -1 where it is not in one.</summary>
    internal int[] Slots { get; } = [-1, -1, -1, -1];

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value)
            {
                return;
            }
            enabledValue = value;
            if (IsDestroyed || !gameObject.activeInHierarchy)
            {
                return;
            }
            if (value)
            {
                RunEnable();
            }
            else
            {
                RunDisable();
            }
        }
    }

    public bool isActiveAndEnabled => !IsDestroyed && enabledValue && EnabledCallbackActive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    // The loop calls these only on types that override them, so idle components cost nothing per frame.
    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    internal void InvokeUpdate() => Update();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void RunStart()
    {
        StartCalled = true;
        StartPending = false;
        GameObject.SafeCall(this, "Start", Start);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!AwakeCalled)
            {
                AwakeCalled = true;
                GameObject.SafeCall(this, "Awake", Awake);
                if (IsDestroyed || !gameObject.activeInHierarchy)
                {
                    return;
                }
            }
            if (enabledValue)
            {
                RunEnable();
            }
        }
        else
        {
            RoutineRunner.StopAllOf(this);
            if (EnabledCallbackActive)
            {
                RunDisable();
            }
        }
    }

    private void RunEnable()
    {
        if (EnabledCallbackActive)
        {
            return;
        }
        EnabledCallbackActive = true;
        GameObject.SafeCall(this, "OnEnable", OnEnable);
        if (!StartCalled)
        {
            EngineLoop.Current.RequestStart(this);
        }
    }

    private void RunDisable()
    {
        if (!EnabledCallbackActive)
        {
            return;
        }
        EnabledCallbackActive = false;
        GameObject.SafeCall(this, "OnDisable", OnDisable);
    }

    internal void RunOnDestroy()
    {
        RoutineRunner.StopAllOf(this);
        if (EnabledCallbackActive)
        {
            RunDisable();
        }
        if (AwakeCalled)
        {
            GameObject.SafeCall(this, "OnDestroy", OnDestroy);
        }
        EngineLoop.Current.Unregister(this);
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        RunOnDestroy();
        base.DestroyNow();
    }

    /// <summary>Starts a routine that runs on the main thread after Update; it stops when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            throw new InvalidOperationException($"Routine cannot start on inactive or destroyed {this}.");
        }
        return RoutineRunner.Start(this, routine);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => RoutineRunner.StopAllOf(this);

    /// <summary>Calls a method after a delay in scaled seconds.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartRoutine(DelayedCall(action, delaySeconds));

    private static IEnumerator DelayedCall(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    // Trigger and collision messages from physics.
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
    }
}
