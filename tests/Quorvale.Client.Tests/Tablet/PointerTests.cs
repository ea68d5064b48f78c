/*
 * Checks pointer handling at three levels: which components stay active in each launch mode, which
 * events a PointerInteraction raises for direct VR calls, and when a controller ray shows its line
 * over world-space panels. The tests share a headless engine loop that they step by frames, since
 * start-up and ray hits need frames to take effect. The ray test builds its scene with the nested
 * Panels class, turns the hand with Aim, and reads the line and the panel's controller after each
 * move.
 */
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Engine.XR;
using Quorvale.Interaction.Pointer;
using Quorvale.Interaction.UI;
using Quorvale.Startup;

namespace Quorvale.Client.Tests.Tablet;

public sealed class PointerTests : IDisposable
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    /// <summary>
    /// The launch mode is set through a static class and would outlive the test instance, so it is
    /// cleared before another test can pick it up.
    /// </summary>
    public void Dispose() => ArgumentsContainer.Clear();

    [Theory]
    [InlineData(LaunchModeType.MODE_VR, false, true)]
    [InlineData(LaunchModeType.MODE_2D, true, false)]
    public void HoverHelpersExistOnlyOutsideVr_AndTheReceiversColliderIsOnOnlyInVr(LaunchModeType mode, bool hoverKept, bool colliderOn)
    {
        // Set before the components are added, so they find the mode in place when they start.
        ArgumentsContainer.SetLaunchMode(mode);
        var hover = new GameObject("Hover").AddComponent<UIHover>();
        var panel = new GameObject("Panel");
        var box = panel.AddComponent<BoxCollider>();
        panel.AddComponent<UIReceiver>();

        loop.RunFrames(2);

        // The cast asks the engine whether the component still exists; the C# reference itself
        // stays non-null after the component is destroyed.
        Assert.Equal(hoverKept, (bool)hover);
        Assert.Equal(colliderOn, box.enabled);
    }

    [Fact]
    public void VrPointerCalls_DownAndUpOnlyWhenTrue_PressAlways_EnterAndExitMarkTheOver()
    {
        var pointer = new GameObject("Pointer").AddComponent<PointerInteraction>();
        var raised = new List<string>();
        pointer.OnVRPointerDownEvent!.AddListener(() => raised.Add("down"));
        pointer.OnVRPointerUpEvent!.AddListener(() => raised.Add("up"));
        pointer.OnVRPointerPressEvent!.AddListener(() => raised.Add("press"));
        pointer.OnVRPointerEnterEvent!.AddListener(() => raised.Add("enter"));

        pointer.VRPointerDown(false);
        pointer.VRPointerUp(false);
        pointer.VRPointerPress(false);
        pointer.VRPointerEnter();
        Assert.True(pointer.IsPointerOver);
        pointer.VRPointerDown(true);
        pointer.VRPointerExit();

        // The three calls with false yield only "press", because down and up need true. Exit
        // raises nothing in this list but clears the over flag.
        Assert.Equal(["press", "enter", "down"], raised);
        Assert.False(pointer.IsPointerOver);
        // There is no assertion after this: a click with no event object assigned passes as long
        // as it does not throw.
        pointer.On2DPointerClickEvent = null;
        pointer.OnPointerClick(new PointerEventData(EventSystem.current));
    }

    private sealed class Panels
    {
        public Panels()
        {
            var origin = new GameObject("Rig");
            origin.AddComponent<XROrigin>();
            var camera = new GameObject("Camera") { tag = Camera.MainCameraTag };
            camera.transform.SetParent(origin.transform, false);
            camera.AddComponent<Camera>();
            Hand = new GameObject("Right Controller");
            Hand.transform.SetParent(origin.transform, false);
            Hand.AddComponent<ActionBasedController>().hand = XrHand.Right;
            var ray = new GameObject("UI Pointer");
            ray.transform.SetParent(Hand.transform, false);
            Pointer = ray.AddComponent<XRUIPointer>();
            Line = ray.AddComponent<XRInteractorLineVisual>();
            // The line starts off, so finding it on later shows that pointing at a panel enabled
            // it.
            Line.enabled = false;
            A = Panel("A", new Vector3(-1f, 0f, 2f));
            B = Panel("B", new Vector3(1f, 0f, 2f));
        }

        public GameObject Hand { get; }

        public XRUIPointer Pointer { get; }

        public XRInteractorLineVisual Line { get; }

        public UiCanvas A { get; }

        public UiCanvas B { get; }

        private static UiCanvas Panel(string name, Vector3 at)
        {
            var canvas = UiFactory.CreateCanvas(name, new Vector2(100, 100));
            canvas.SetWorldSize(1f);
            canvas.transform.position = at;
            UiFactory.CreateImage("Face", canvas.transform, Color.white).rectTransform.Stretch();
            canvas.gameObject.AddComponent<UIInteractionController>();
            return canvas;
        }

        /// <summary>
        /// Turns the hand, and the ray follows as its child. The target must differ from the hand's
        /// position, or there is no direction to look in.
        /// </summary>
        public void Aim(Vector3 world) => Hand.transform.rotation = MathX.LookRotation(world - Hand.transform.position);
    }

    [Fact]
    public void RightRay_ShowsItsLineOverAPanel_KeepsItWhenMovingStraightOntoAnother_HidesItOffThem()
    {
        var rig = loop.Service<XrRig>();
        rig.Right.tracked = true;
        var p = new Panels();
        loop.RunFrames(2);

        p.Aim(p.A.transform.position);
        loop.RunFrames(3);
        Assert.True(p.Line.enabled);
        var controller = p.A.GetComponent<UIInteractionController>()!;
        Assert.Same(p.Pointer, controller.interactor1);
        Assert.True(controller.interactor1Active);

        // Off A and onto B in one frame: A's exit finds the ray on a valid target and keeps the line.
        p.Aim(p.B.transform.position);
        loop.RunFrames(3);
        Assert.True(p.Line.enabled);

        // This point lies high above both panels. The line outlasts the first frame off them and
        // is gone after three more, so hiding is delayed and the frame counts here matter.
        p.Aim(new Vector3(0f, 10f, 2f));
        loop.RunFrames(1);
        Assert.True(p.Line.enabled);
        loop.RunFrames(3);
        Assert.False(p.Line.enabled);
    }
}
