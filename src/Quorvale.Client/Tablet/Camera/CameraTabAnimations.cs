/*
 * Builds animator controllers in code, attaches them to the camera page's widgets, and switches
 * the option pages that use them. Each factory method creates a controller, has Layer register its
 * triggers, adds states whose clips write straight to the widget, and hands the result to Add.
 * From then on the caller drives the returned Animator by setting triggers; no other state is kept
 * here. CamTabOptionsMenuCaller sends "On" and "Off" to such animators and sets the pages' input
 * flags itself, because the Submenu clips change only alpha. Its Start has to run first, since it
 * picks the page that the later calls act on.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Logging;
using Quorvale.Engine.UI;

namespace Quorvale.Tablet;

/// <summary>The camera page's little animations: their states and triggers, and controllers that play them on its widgets.</summary>
public static class CameraTabAnimations
{
    public const string Countdown = "Tablet_Camera_Countdown";
    public const string SavedLocation = "Tablet_Camera_SavedLocation";
    /// <summary>
    /// Open and Close name the quarter-second slides, Opened and Closed the resting states, so the
    /// state name tells a moving panel from a settled one.
    /// </summary>
    public const string OptionsMenuOpen = "Tablet_Camera_OptionsMenuOpen";
    public const string OptionsMenuClose = "Tablet_Camera_OptionsMenuClose";
    public const string OptionsMenuOpened = "Tablet_Camera_OptionsMenuOpened";
    public const string OptionsMenuClosed = "Tablet_Camera_OptionsMenuClosed";
    public const string CountdownTrigger = "Countdown";
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string FlashTrigger = "Flash";
    public const string ToggleTrigger = "Toggle";
    public const string OnTrigger = "On";
    public const string OffTrigger = "Off";

    /// <summary>Adds an animator to <paramref name="target"/>, running on real time so a paused world still shows the page.</summary>
    private static Animator Add(GameObject target, AnimatorController controller)
    {
        var animator = target.AddComponent<Animator>();
        animator.updateMode = AnimatorUpdateMode.UnscaledTime;
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// Registers the triggers before the layer exists, so every name later passed to When already
    /// has a parameter behind it.
    /// </summary>
    private static AnimatorControllerLayer Layer(AnimatorController controller, params string[] triggers)
    {
        foreach (var trigger in triggers)
        {
            controller.AddParameter(trigger, AnimatorControllerParameterType.Trigger);
        }
        return controller.AddLayer("Base Layer");
    }

    /// <summary>Each "Countdown" shows the number big, shrinking and fading within the second.</summary>
    public static Animator CountdownNumber(Text number)
    {
        var controller = new AnimatorController("Countdown");
        var layer = Layer(controller, CountdownTrigger);
        // Writes nothing, so the number keeps the scale and colour it was given until the first
        // trigger.
        var idle = layer.AddState("Idle", 1f, new ProceduralClip(1f, true, (_, _, _) => { }));
        var state = layer.AddState(Countdown, 1f, new ProceduralClip(1f, false, (_, t, _) =>
        {
            // t is the fraction of the clip played, not seconds. Halfway, k = 0.5 gives scale 1.3
            // and alpha 0.75; at the end the scale is 1 and the alpha 0, which leaves the number
            // invisible without a way back to Idle.
            var k = Math.Clamp(t, 0f, 1f);
            number.transform.localScale = Vector3.One * (1.6f - 0.6f * k);
            number.color = number.color with { a = 1f - k * k };
        }));
        state.loop = false;
        layer.defaultState = idle;
        // canTransitionToSelf is not turned off here, unlike in HideDuringCountdown: nothing leads
        // out of the countdown state, so the next second has to re-enter it from itself.
        layer.AddAnyStateTransition(state).When(CountdownTrigger);
        return Add(number.gameObject, controller);
    }

    /// <summary>"Show" shows the saved message for three seconds, fading in and out.</summary>
    public static Animator SavedMessage(CanvasGroup group)
    {
        var controller = new AnimatorController("Saved");
        var layer = Layer(controller, ShowTrigger);
        var idle = layer.AddState("Idle", 1f, new ProceduralClip(1f, true, (_, _, _) => group.alpha = 0f));
        var state = layer.AddState(SavedLocation, 3f, new ProceduralClip(3f, false, (_, t, _) =>
        {
            // Turns the fraction back into seconds so the fades can be written as times: 0.1 s
            // gives alpha 0.5 on the way in, 2.8 s gives 0.5 on the way out, and anything from 0.2
            // to 2.6 s is fully opaque.
            var s = Math.Clamp(t, 0f, 1f) * 3f;
            group.alpha = s < 0.2f ? s / 0.2f : s > 2.6f ? Math.Max(0f, (3f - s) / 0.4f) : 1f;
        }));
        state.loop = false;
        layer.defaultState = idle;
        layer.AddAnyStateTransition(state).When(ShowTrigger);
        return Add(group.gameObject, controller);
    }

    /// <summary>"Hide" fades the page's controls out while the self-timer runs; "Show" brings them back.</summary>
    public static Animator HideDuringCountdown(CanvasGroup group)
    {
        var controller = new AnimatorController("Countdown Hide");
        var layer = Layer(controller, ShowTrigger, HideTrigger);
        // As the default state this also plays at the start, so the controls fade in from alpha 0
        // when the animator first runs.
        var shown = layer.AddState("Shown", 0.2f, new ProceduralClip(0.2f, false, (_, t, _) => Fade(group, Math.Clamp(t, 0f, 1f))));
        var hidden = layer.AddState("Hidden", 0.2f, new ProceduralClip(0.2f, false, (_, t, _) => Fade(group, 1f - Math.Clamp(t, 0f, 1f))));
        shown.loop = hidden.loop = false;
        layer.defaultState = shown;
        // A repeated "Show" must not restart the state, or controls already visible would drop to
        // alpha 0 and fade in again; the same holds in reverse for "Hide".
        layer.AddAnyStateTransition(shown).When(ShowTrigger).canTransitionToSelf = false;
        layer.AddAnyStateTransition(hidden).When(HideTrigger).canTransitionToSelf = false;
        return Add(group.gameObject, controller);
    }

    /// <summary>
    /// Ties input to visibility: above half alpha the controls take clicks, at half or below they
    /// neither react nor block what lies behind them. In a 0.2 s fade the switch comes at about 0.1
    /// s.
    /// </summary>
    private static void Fade(CanvasGroup group, float alpha)
    {
        group.alpha = alpha;
        group.interactable = alpha > 0.5f;
        group.blocksRaycasts = alpha > 0.5f;
    }

    /// <summary>"Flash" lights the picture white and lets it fade, as a shutter would.</summary>
    public static Animator Flash(Image white)
    {
        var controller = new AnimatorController("Flash");
        var layer = Layer(controller, FlashTrigger);
        var idle = layer.AddState("Idle", 1f, new ProceduralClip(1f, true, (_, _, _) => white.color = white.color with { a = 0f }));
        // Starts at alpha 0.9 rather than full white and falls evenly, so 0.2 s in it is 0.45.
        var flash = layer.AddState("Flash", 0.4f, new ProceduralClip(0.4f, false, (_, t, _) => white.color = white.color with { a = 0.9f * (1f - Math.Clamp(t, 0f, 1f)) }));
        flash.loop = false;
        layer.defaultState = idle;
        layer.AddAnyStateTransition(flash).When(FlashTrigger);
        // Exit time 1 is the end of the clip; returning to Idle then keeps the overlay's alpha at
        // 0 until the next flash.
        flash.AddTransition(idle).AfterExitTime(1f);
        return Add(white.gameObject, controller);
    }

    /// <summary>
    /// "Toggle" slides the options panel in (through the opening state) or out (through the closing state); a toggle
    /// while it moves is refused by the page.
    /// </summary>
    public static Animator OptionsPanel(RectTransform panel, Vector2 shownAt, Vector2 hiddenAt)
    {
        var controller = new AnimatorController("Options");
        var layer = Layer(controller, ToggleTrigger);
        // 0 puts the panel at hiddenAt, 1 at shownAt, and values between lie on the straight line
        // joining them.
        void Place(float open) => panel.anchoredPosition = Vector2.Lerp(hiddenAt, shownAt, open);
        // A panel without a CanvasGroup still slides; only its alpha and input switching are
        // skipped.
        void Show(bool on) => panel.gameObject.GetComponent<CanvasGroup>()?.Let(g => { g.interactable = on; g.blocksRaycasts = on; g.alpha = on ? 1f : 0f; });
        var closed = layer.AddState(OptionsMenuClosed, 1f, new ProceduralClip(1f, true, (_, _, _) => { Place(0f); Show(false); }));
        var opening = layer.AddState(OptionsMenuOpen, 0.25f, new ProceduralClip(0.25f, false, (_, t, _) => { Show(true); Place(Math.Clamp(t, 0f, 1f)); }));
        var opened = layer.AddState(OptionsMenuOpened, 1f, new ProceduralClip(1f, true, (_, _, _) => { Place(1f); Show(true); }));
        // Does not call Show, so the panel stays visible while it slides out; Closed hides it once
        // the slide is over.
        var closing = layer.AddState(OptionsMenuClose, 0.25f, new ProceduralClip(0.25f, false, (_, t, _) => Place(1f - Math.Clamp(t, 0f, 1f))));
        opening.loop = closing.loop = false;
        layer.defaultState = closed;
        // Only the two resting states listen to "Toggle". The slides end by exit time alone, so
        // the cycle always runs closed, opening, opened, closing, closed.
        closed.AddTransition(opening).When(ToggleTrigger);
        opened.AddTransition(closing).When(ToggleTrigger);
        opening.AddTransition(opened).AfterExitTime(1f);
        closing.AddTransition(closed).AfterExitTime(1f);
        return Add(panel.gameObject, controller);
    }

    /// <summary>A page of the options panel: "On" shows it, "Off" hides it.</summary>
    public static Animator Submenu(GameObject page, bool startOn)
    {
        var controller = new AnimatorController("Submenu");
        var layer = Layer(controller, OnTrigger, OffTrigger);
        var on = layer.AddState("On", 1f, new ProceduralClip(1f, true, (_, _, _) => Visible(page, true)));
        var off = layer.AddState("Off", 1f, new ProceduralClip(1f, true, (_, _, _) => Visible(page, false)));
        // The start state sets the page's first look without any trigger being sent.
        layer.defaultState = startOn ? on : off;
        layer.AddAnyStateTransition(on).When(OnTrigger).canTransitionToSelf = false;
        layer.AddAnyStateTransition(off).When(OffTrigger).canTransitionToSelf = false;
        return Add(page, controller);
    }

    /// <summary>
    /// Sets alpha only; clicks are governed by SetCanvas in CamTabOptionsMenuCaller. A page without
    /// a CanvasGroup is left as it is.
    /// </summary>
    private static void Visible(GameObject page, bool on)
    {
        if (page.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = on ? 1f : 0f;
        }
    }

    private static void Let<T>(this T? value, Action<T> action) where T : class
    {
        if (value is not null)
        {
            action(value);
        }
    }
}

/// <summary>
/// Switches the camera options' pages. A global caller keeps the current page and swaps it for another; a local
/// caller opens and closes the page on its own object.
/// </summary>
public class CamTabOptionsMenuCaller : Behaviour
{
    public const string NoInitialMenuMessage = "Initial menu of the global camera options menu caller not set! Some unexpected behaviour might occur";
    public const string NoAnimatorMessage = "No animator exists on this local camera tab options menu caller! Nothing will happen!";

    /// <summary>
    /// Decides which calls do anything: ChangeSubmenu works only when this is true, ToggleSubmenu
    /// only when it is false. Start reads it too, so it has to be set before then.
    /// </summary>
    public bool isGlobal;
    public Animator? initialMenu;
    /// <summary>
    /// Stays null when Start finds no menu, and both switching methods then return without effect.
    /// </summary>
    public Animator? currentMenu;
    public CanvasGroup? currentMenuCanvas;
    /// <summary>
    /// The last value given to ToggleSubmenu. It is not read from the animator, so it begins as
    /// false whatever state the page starts in.
    /// </summary>
    public bool currentState;

    protected override void Start()
    {
        if (isGlobal)
        {
            // The first test looks only at the reference, the second asks the engine object
            // itself, so both are needed before it is used.
            if (initialMenu is null || !initialMenu)
            {
                Log.Error(NoInitialMenuMessage);
                return;
            }
            currentMenu = initialMenu;
            currentMenuCanvas = initialMenu.GetComponent<CanvasGroup>();
            return;
        }
        currentMenu = GetComponent<Animator>();
        if (currentMenu is null)
        {
            Log.Error(NoAnimatorMessage);
            return;
        }
        currentMenuCanvas = GetComponent<CanvasGroup>();
    }

    public void ChangeSubmenu(Animator? newMenu)
    {
        if (!isGlobal || currentMenu is null || !currentMenu || newMenu is null || !newMenu)
        {
            return;
        }
        // The old page is switched off before the fields are overwritten, because they are the
        // only record of which page was showing.
        currentMenu.SetTrigger(CameraTabAnimations.OffTrigger);
        SetCanvas(currentMenuCanvas, false);
        newMenu.SetTrigger(CameraTabAnimations.OnTrigger);
        currentMenu = newMenu;
        currentMenuCanvas = newMenu.GetComponent<CanvasGroup>();
        SetCanvas(currentMenuCanvas, true);
    }

    public void ToggleSubmenu() => ToggleSubmenu(!currentState);

    public void ToggleSubmenu(bool value)
    {
        if (isGlobal || currentMenu is null || !currentMenu)
        {
            return;
        }
        // Recorded only after the guards, so a refused call does not flip what the next
        // parameterless toggle will ask for.
        currentState = value;
        currentMenu.SetTrigger(value ? CameraTabAnimations.OnTrigger : CameraTabAnimations.OffTrigger);
        SetCanvas(currentMenuCanvas, value);
    }

    /// <summary>
    /// Accepts a missing group, so pages without a CanvasGroup can still be switched through their
    /// animator.
    /// </summary>
    private static void SetCanvas(CanvasGroup? group, bool on)
    {
        if (group is not null && group)
        {
            group.interactable = on;
            group.blocksRaycasts = on;
        }
    }
}
