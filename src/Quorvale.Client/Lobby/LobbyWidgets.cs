/*
 * Gives the lobby its small UI behaviours: toggles, a password reveal, the login panel's moves and
 * a full-view black fade. A toggle separates its look, set by the overridable hooks, from its
 * events, so a state can be shown with or without telling listeners. The login moves hand their
 * work to tweens, while the fade changes its alpha itself in a routine, one physics step at a
 * time. The fade keeps one static current instance per engine loop, claimed in Awake before Start
 * begins clearing the view.
 */
using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.UI
{
    /// <summary>A toggle control with on/off hooks and events.</summary>
    public class BinaryToggle : Behaviour
    {
        /// <summary>
        /// Only initialize writes to this toggle; nothing here subscribes to it, so its changes
        /// must be routed to the trigger methods by whoever wires it up.
        /// </summary>
        public Toggle? _targetToggle { get; set; }

        public UiEvent on { get; } = new();

        public UiEvent off { get; } = new();

        public virtual void toggleOn()
        {
        }

        public virtual void toggleOff()
        {
        }

        /// <summary>
        /// Runs only the hook, so the look changes but on and off stay silent.
        /// </summary>
        public void triggerToggle(bool state)
        {
            if (state)
            {
                toggleOn();
            }
            else
            {
                toggleOff();
            }
        }

        /// <summary>
        /// Same choice as triggerToggle, but listeners hear of it. The state is not compared with
        /// an earlier one, so passing true twice raises on twice.
        /// </summary>
        public void triggerToggleNotify(bool state)
        {
            if (state)
            {
                toggleOnAndNotify();
            }
            else
            {
                toggleOffAndNotify();
            }
        }

        public void toggleOnAndNotify()
        {
            // The hook runs before the event, so listeners already find the new look applied.
            toggleOn();
            on.Invoke();
        }

        public void toggleOffAndNotify()
        {
            toggleOff();
            off.Invoke();
        }

        /// <summary>
        /// Sets a starting state without raising on or off, and moves the toggle itself without
        /// notifying its own listeners. The hook still runs, so a subclass that animates will
        /// animate here too.
        /// </summary>
        public void initialize(bool state)
        {
            triggerToggle(state);
            _targetToggle?.SetIsOnWithoutNotify(state);
        }
    }

    /// <summary>Colours its image by the state.</summary>
    public sealed class CheckmarkToggle : BinaryToggle
    {
        public Image? _targetGraphicImage { get; set; }

        public Color _onColor { get; set; } = Color.white;

        public Color _offColor { get; set; } = Color.gray;

        public override void toggleOn()
        {
            // The second test catches an image that was destroyed while this reference to it
            // remained.
            if (_targetGraphicImage is not null && _targetGraphicImage)
            {
                _targetGraphicImage.color = _onColor;
            }
        }

        public override void toggleOff()
        {
            if (_targetGraphicImage is not null && _targetGraphicImage)
            {
                _targetGraphicImage.color = _offColor;
            }
        }
    }

    /// <summary>Slides a knob to x = ±90 and tweens the background colour, each over a second.</summary>
    public sealed class OnOffToggleTweener : BinaryToggle
    {
        public const float KnobX = 90f;
        public const float Duration = 1f;

        public Color _backgroundOnColor { get; set; } = new(0.2f, 0.7f, 0.4f);

        public Color _backgroundOffColor { get; set; } = new(0.4f, 0.4f, 0.45f);

        public Image? _background { get; set; }

        public Transform? _knob { get; set; }

        public override void toggleOn() => Animate(KnobX, _backgroundOnColor);

        public override void toggleOff() => Animate(-KnobX, _backgroundOffColor);

        /// <summary>
        /// The running tweens are kept so that a quick second toggle can kill them; otherwise old
        /// and new would write the same value in turn.
        /// </summary>
        private TweenHandle? knobTween;
        private TweenHandle? backgroundTween;

        private void Animate(float x, Color color)
        {
            if (_knob is not null && _knob)
            {
                knobTween?.Kill();
                // A knob on a canvas is placed by its layout, which would put a moved local position back.
                if (_knob.GetComponent<RectTransform>() is { } rect)
                {
                    // The start is read at the moment of the toggle, so a knob reversed halfway,
                    // say at x = 0, sets off from there without a jump. Y is carried over
                    // unchanged.
                    var start = rect.anchoredPosition;
                    var end = new Vector2(x, start.Y);
                    knobTween = Tween.Float(0f, 1f, Duration, t => rect.anchoredPosition = Vector2.Lerp(start, end, t), rect.gameObject);
                }
                else
                {
                    var p = _knob.localPosition;
                    knobTween = Tween.MoveLocal(_knob, new Vector3(x, p.Y, p.Z), Duration);
                }
            }
            if (_background is not null && _background)
            {
                backgroundTween?.Kill();
                // The local copy keeps both tween callbacks on the same image even if _background
                // is reassigned meanwhile.
                var bg = _background;
                backgroundTween = Tween.Color(() => bg.color, c => bg.color = c, color, Duration, bg);
            }
        }
    }
}

namespace Quorvale.Android.Lobby.UI
{
    /// <summary>Shows or hides a password field's text.</summary>
    public sealed class PasswordToTextController : Behaviour
    {
        public GameObject? passwordShownImageRef { get; set; }

        public GameObject? passwordHiddenImageRef { get; set; }

        public InputField? inputField { get; set; }

        public bool isPasswordVisible { get; private set; }

        /// <summary>
        /// A field assigned beforehand is kept; otherwise the one on this object is used.
        /// </summary>
        protected override void Awake() => inputField ??= GetComponent<InputField>();

        public void ToggleContentType()
        {
            isPasswordVisible = !isPasswordVisible;
            if (inputField is not null && inputField)
            {
                inputField.contentType = isPasswordVisible ? ContentType.Standard : ContentType.Password;
                // Redraws the text already typed, so that it follows the new content type at once.
                inputField.ForceLabelUpdate();
            }
            passwordShownImageRef?.SetActive(isPasswordVisible);
            passwordHiddenImageRef?.SetActive(!isPasswordVisible);
        }
    }

    /// <summary>Moves the login panel between its portal and logged-in places and pops up the enter button.</summary>
    public sealed class LoginScreenTweener : Behaviour
    {
        public const float MoveSeconds = 2.5f;

        public Transform? loggedOn { get; set; }

        public Transform? loggedOff { get; set; }

        public Transform? enterVRButtonTransform { get; set; }

        public void MoveFromPortal() => MoveTo(loggedOn);

        public void MoveToPortal() => MoveTo(loggedOff);

        private void MoveTo(Transform? target)
        {
            if (target is null || !target)
            {
                return;
            }
            // The target's pose is read once, here; if the target moves later, the panel does not
            // follow it.
            Tween.Move(transform, target.position, MoveSeconds);
            Tween.Rotate(transform, target.rotation, MoveSeconds);
            Tween.Scale(transform, target.lossyScale, MoveSeconds);
        }

        public void StartPopupEnterButton() => StartRoutine(PopupEnterButton());

        public IEnumerator PopupEnterButton()
        {
            // A quarter of a second longer than MoveSeconds, so a panel move started at the same
            // time is over before the button appears.
            yield return new WaitForSeconds(2.75f);
            var button = enterVRButtonTransform;
            // Checked after the wait, because either object may have gone in the meantime.
            if (button is null || !button || loggedOff is null || !loggedOff)
            {
                yield break;
            }
            // The button's own place is its destination: it is remembered, the button jumps to
            // loggedOff, then travels back. Scale is zeroed before activation so it never shows
            // there at full size.
            var start = button.position;
            button.position = loggedOff.position;
            button.localScale = Vector3.Zero;
            button.gameObject.SetActive(true);
            Tween.Scale(button, Vector3.One, 0.75f);
            Tween.Move(button, start, MoveSeconds);
            Tween.RotateLocal(button, Quaternion.Identity, MoveSeconds);
        }
    }

    /// <summary>
    /// The full-view black fade of every scene: an overlay canvas with one black rectangle whose alpha the
    /// physics steps move.
    /// </summary>
    public sealed class BlackFadeManager : Behaviour
    {
        /// <summary>
        /// Alpha change per physics step: clearing from full black takes about 334 steps, and going
        /// black from clear at 0.0075 about 134.
        /// </summary>
        public const float FadeOutStep = 0.003f;
        public const float FadeInStep = 0.0075f;

        private Routine? running;

        private static BlackFadeManager? current;

        /// <summary>This scene's fade; none when it is gone or belongs to an earlier loop (a test's).</summary>
        public static BlackFadeManager? instance =>
            current is { } c && c && c.loop == EngineLoop.Current && c.isActiveAndEnabled ? c : null;

        /// <summary>The full-view rectangle (the quad's material colour).</summary>
        public Image? blackFadeMat { get; set; }

        public GameObject? quad { get; set; }

        public static BlackFadeManager Create()
        {
            var canvas = UiFactory.CreateCanvas("BlackFade", new Vector2(Screen.width, Screen.height), RenderMode.ScreenSpaceOverlay);
            canvas.sortingOrder = 1000;
            var image = UiFactory.CreateImage("Quad", canvas.transform, Color.black);
            image.rectTransform.Stretch();
            // The rectangle covers everything, so it must let pointer events through to the UI
            // beneath.
            image.raycastTarget = false;
            var manager = canvas.gameObject.AddComponent<BlackFadeManager>();
            // Set only after the component is added, so Awake must not rely on the image or quad;
            // the fade begun in Start needs them.
            manager.blackFadeMat = image;
            manager.quad = image.gameObject;
            return manager;
        }

        private EngineLoop? loop;

        protected override void Awake()
        {
            // One per scene; a fade left over from an earlier loop (a test) does not count.
            if (current is null || !current || current.loop != EngineLoop.Current)
            {
                current = this;
                loop = EngineLoop.Current;
            }
            else
            {
                Destroy(gameObject);
            }
        }

        protected override void OnDestroy()
        {
            // A rejected duplicate is destroyed too, and must not clear the live fade's slot.
            if (current == this)
            {
                current = null;
            }
        }

        protected override void Start()
        {
            // A duplicate turned away in Awake must not start a fade of its own.
            if (current != this)
            {
                return;
            }
            SetAlpha(1f);
            running = StartRoutine(FadeOut());
        }

        public float Alpha => blackFadeMat?.color.a ?? 0f;

        public void BlackFadeTransition()
        {
            // Stops a fade still clearing the view, since two routines would pull alpha in
            // opposite directions.
            running?.Stop();
            // A fade that is switched off cannot run its routine; the view simply goes black.
            if (!isActiveAndEnabled)
            {
                SetAlpha(1f);
                return;
            }
            running = StartRoutine(FadeIn());
        }

        private IEnumerator FadeOut()
        {
            quad?.SetActive(true);
            var alpha = Alpha;
            while (alpha > 0f)
            {
                yield return new WaitForFixedUpdate();
                alpha -= FadeOutStep;
                SetAlpha(alpha);
            }
            SetAlpha(0f);
            // The clear rectangle is switched off when done; FadeIn switches it on again and
            // leaves it on, so the view stays black.
            quad?.SetActive(false);
        }

        private IEnumerator FadeIn()
        {
            quad?.SetActive(true);
            // Starts from the present alpha, so interrupting a fade at 0.4 goes on from 0.4 and
            // needs about 80 steps.
            var alpha = Alpha;
            while (alpha < 1f)
            {
                yield return new WaitForFixedUpdate();
                alpha += FadeInStep;
                SetAlpha(alpha);
            }
            SetAlpha(1f);
        }

        private void SetAlpha(float alpha)
        {
            if (blackFadeMat is not null && blackFadeMat)
            {
                // Clamping absorbs the last step's overshoot, such as 1.005 or -0.002.
                blackFadeMat.color = new Color(0, 0, 0, Math.Clamp(alpha, 0f, 1f));
            }
        }
    }
}
