using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>
/// The mouse as a pointer: the ray through the main camera at the cursor (the screen centre while the cursor is
/// locked), the left button, the wheel, and the window position for overlay canvases.
/// </summary>
public sealed class MousePointerSource : IPointerSource
{
    private readonly Func<Vector2, Ray?> screenPointToRay;

    /// <param name="screenPointToRay">The main camera's ray through a window pixel (origin top left), or null without a camera.</param>
    public MousePointerSource(Func<Vector2, Ray?> screenPointToRay)
    {
        this.screenPointToRay = screenPointToRay;
    }

    public bool TryGetSample(out PointerSample sample)
    {
        var locked = Cursor.lockState != CursorLockMode.None;
        var position = locked ? new Vector2(Screen.width / 2f, Screen.height / 2f) : Input.mousePosition;
        sample = new PointerSample(PointerIds.Mouse, screenPointToRay(position), Input.GetMouseButton(0), Input.mouseScrollDelta, locked ? null : position);
        return true;
    }
}

/// <summary>A hand controller as a pointer: the ray along its object's forward, the trigger as the button, the stick as scroll.</summary>
public sealed class ControllerPointerSource : IPointerSource
{
    private readonly Transform aim;

    public ControllerPointerSource(XrHand hand, Transform aim)
    {
        Hand = hand;
        this.aim = aim;
    }

    public XrHand Hand { get; }

    /// <summary>Stick travel below this is not scrolling.</summary>
    public float stickDeadZone { get; set; } = 0.2f;

    public bool TryGetSample(out PointerSample sample)
    {
        var controller = EngineLoop.Current.Service<XrRig>()[Hand];
        var id = Hand == XrHand.Left ? PointerIds.LeftController : PointerIds.RightController;
        if (!aim || !aim.gameObject.activeInHierarchy || !controller.tracked)
        {
            sample = default;
            return false;
        }
        var stick = controller.stick;
        var scroll = stick.Length() > stickDeadZone ? stick * Time.unscaledDeltaTime * 10f : Vector2.Zero;
        sample = new PointerSample(id, new Ray(aim.position, aim.forward), controller.triggerPressed, scroll);
        return true;
    }
}

/// <summary>The window keyboard for text widgets: typed characters (backspace and enter inside them) and editing keys.</summary>
public sealed class InputKeyboard : IUiKeyboard
{
    private static readonly (KeyCode Key, UiKey Ui)[] Keys =
    [
        (KeyCode.Delete, UiKey.Delete),
        (KeyCode.Tab, UiKey.Tab),
        (KeyCode.LeftArrow, UiKey.Left),
        (KeyCode.RightArrow, UiKey.Right),
        (KeyCode.Home, UiKey.Home),
        (KeyCode.End, UiKey.End),
        (KeyCode.Escape, UiKey.Escape),
        (KeyCode.KeypadEnter, UiKey.Enter),
    ];

    private static readonly UiKeyboardFrame QuietShifted = new(string.Empty, [], true);

    public UiKeyboardFrame ReadFrame()
    {
        var typed = Input.inputString.Replace("\t", string.Empty, StringComparison.Ordinal);
        List<UiKey>? pressed = null;
        foreach (var (key, ui) in Keys)
        {
            if (Input.GetKeyDown(key) && !(ui == UiKey.Enter && typed.Contains('\n')))
            {
                (pressed ??= []).Add(ui);
            }
        }
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (pressed is null && typed.Length == 0)
        {
            // Most frames nobody types: the same empty frame serves them all.
            return shift ? QuietShifted : UiKeyboardFrame.Empty;
        }
        return new UiKeyboardFrame(typed, (IReadOnlyCollection<UiKey>?)pressed ?? [], shift);
    }
}
