/*
 * Listens to the button only while enabled and passes each press on with IsOpenValue, so the
 * instance's setting, not the tablet's state, decides whether it asks to open or close.
 */
using Quorvale.Engine;
using Quorvale.Engine.XR;

namespace Quorvale.Interaction;

/// <summary>Turns a controller button into the tablet's open (or close) request.</summary>
public sealed class TabletInteraction : Behaviour
{
    public InputAction? _aButton;
    public bool IsOpenValue = true;

    public event Action<bool>? OnOpenActivate;

    protected override void OnEnable()
    {
        if (_aButton is null)
        {
            return;
        }
        _aButton.performed += OnPressed;
        _aButton.Enable();
    }

    protected override void OnDisable()
    {
        if (_aButton is not null)
        {
            // Only the handler is removed; the action itself stays enabled.
            _aButton.performed -= OnPressed;
        }
    }

    private void OnPressed(InputActionContext context) => OnOpenActivate?.Invoke(IsOpenValue);
}
