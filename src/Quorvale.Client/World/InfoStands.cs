/*
 * Builds picture stands out of primitives and wires them up in code. AddTo makes one set of
 * pictures, shares it between the placed stands and gives each its own seed; Build assembles a
 * stand while it is inactive, adds the slide control and its animator, and calls Caption for the
 * world-space panel below the display. The slide change runs through the controller from
 * SwitchController: a trigger starts the clip, and the clip's event calls for the next picture.
 * The pictures themselves are computed pixel by pixel in Landscape.
 */
using System.Numerics;
using Quorvale.Common.Containers;
using Quorvale.Engine;
using Quorvale.Engine.UI;
using Quorvale.Interaction.Pointer;
using Quorvale.Interaction.UI;

namespace Quorvale.World;

/// <summary>
/// Info stands on the plaza: a display that cycles pictures (its "Switch" clip dims the picture and, halfway, its
/// event puts the next one up) above a caption panel that the rays and the mouse can point at.
/// </summary>
public static class InfoStands
{
    public const string SwitchState = "Switch";
    public const string IdleState = "Idle";
    public const float SwitchSeconds = 0.6f;
    public const float SlideSeconds = 6f;

    public static readonly (string Title, Vector3 Position, float Yaw)[] Placed =
    [
        ("Welcome to Quorvale", new Vector3(169.5f, 9.25f, 80f), 0f),
        ("The movement park", new Vector3(174.5f, 9.25f, 78.5f), 25f),
    ];

    public static void AddTo()
    {
        var root = new GameObject("Info Stands");
        var pictures = Pictures();
        var i = 0;
        foreach (var (title, position, yaw) in Placed)
        {
            // The seed sets how far the slide timer has already run: stand 0 starts at 0, stand 1
            // at 1 × 6 / 2 = 3 seconds, half a slide apart.
            var stand = Build(title, pictures, i++);
            stand.transform.SetParent(root.transform, false);
            stand.transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        }
    }

    /// <summary>One stand, its foot at its origin, the display facing its -forward.</summary>
    public static GameObject Build(string title, ContainerBase<Texture> pictures, int seed = 0)
    {
        var stand = new GameObject("Info Stand " + title);
        // Stays inactive until everything is assigned, so the components wake up with their
        // textures, display and animator in place. Activating it earlier would start them half
        // configured.
        stand.SetActive(false);
        var post = Primitives.Create(PrimitiveType.Cube, new Color(0.25f, 0.27f, 0.3f), "Post", stand.transform);
        post.transform.localPosition = new Vector3(0f, 0.9f, 0.05f);
        post.transform.localScale = new Vector3(0.12f, 1.8f, 0.12f);
        var frame = Primitives.Create(PrimitiveType.Cube, new Color(0.12f, 0.13f, 0.15f), "Frame", stand.transform);
        frame.transform.localPosition = new Vector3(0f, 2.05f, 0.03f);
        // Larger than the 1.6 × 0.9 display, so a rim of 0.07 shows at the sides and 0.06 above
        // and below. Its front face lies at z 0.005, just behind the picture, so the two surfaces
        // don't coincide.
        frame.transform.localScale = new Vector3(1.74f, 1.02f, 0.05f);
        var display = Primitives.Create(PrimitiveType.Quad, Color.white, "Display", stand.transform);
        display.transform.localPosition = new Vector3(0f, 2.05f, 0f);
        display.transform.localScale = new Vector3(1.6f, 0.9f, 1f);
        var renderer = display.GetComponent<MeshRenderer>()!;
        // The first picture is read here at once, so the container must hold at least one.
        renderer.sharedMaterial = Material.Screen(pictures[0]!);

        var animator = stand.AddComponent<Animator>();
        // Each stand needs its own controller, because the clip inside captures this stand's
        // renderer.
        animator.runtimeAnimatorController = SwitchController(renderer);
        var slides = stand.AddComponent<InfostandViewControl>();
        slides.Textures = pictures;
        slides.ShowSlideTime = SlideSeconds;
        slides.RandowmStartIndex = true;
        slides.Display = renderer;
        slides.SwitchAnim = animator;
        // Two stands side by side need not switch together.
        slides._timer = seed * SlideSeconds / 2f;

        Caption(stand.transform, title);
        stand.SetActive(true);
        return stand;
    }

    /// <summary>Idle, and a short switch that dims the picture and changes it halfway through.</summary>
    public static AnimatorController SwitchController(Renderer display)
    {
        var controller = new AnimatorController("Info Stand");
        controller.AddParameter(InfostandViewControl.SwitchTrigger, AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState(IdleState);
        var clip = new AnimationClip(SwitchState, SwitchSeconds, false, (_, t, weight) =>
        {
            // The renderer may be destroyed while the clip is still being played.
            if (display)
            {
                // A half sine wave: at full weight the light is 1 at t = 0, 0.15 at t = 0.5 and 1
                // again at t = 1. The event below fires at 0.3 of 0.6 seconds, so the picture
                // changes when it is darkest.
                var light = 1f - 0.85f * MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f)) * weight;
                display.material.color = new Color(light, light, light);
            }
        }).AddEvent(SwitchSeconds / 2f, nameof(InfostandViewControl.SwitchSlide));
        var change = layer.AddState(SwitchState, SwitchSeconds, clip);
        // From any state, so the trigger doesn't depend on which state is current.
        layer.AddAnyStateTransition(change).When(InfostandViewControl.SwitchTrigger);
        // Leaves only after the whole clip has played, when the light is back at 1; an earlier
        // exit could leave the picture dimmed.
        change.AddTransition(idle).AfterExitTime(1f);
        return controller;
    }

    private static void Caption(Transform stand, string title)
    {
        var canvas = UiFactory.CreateCanvas("Caption", new Vector2(800, 170), RenderMode.WorldSpace, stand);
        canvas.SetWorldSize(1.2f);
        canvas.transform.localPosition = new Vector3(0f, 1.35f, -0.08f);
        // Tilts the panel's face upwards, towards someone standing in front of it.
        canvas.transform.localRotation = MathX.Euler(20f, 0f, 0f);
        var border = UiFactory.CreateImage("Border", canvas.transform, new Color(0.3f, 0.33f, 0.38f));
        border.rectTransform.Stretch();
        var panel = UiFactory.CreateImage("Panel", border.transform, UiFactory.PanelColor);
        // The inset of 6 units on each side leaves a rim of the border visible, and that rim is
        // what lights up under a pointer.
        panel.rectTransform.Stretch(6, 6, 6, 6);
        // The panel covers most of the border, so it must let rays through for the border to
        // receive them.
        panel.raycastTarget = false;
        UiFactory.CreateText("Title", panel.transform, title, 52, UiFactory.LightText, TextAnchor.MiddleCenter, new Vector2(760, 80), new Vector2(0, 25));
        UiFactory.CreateText("Subtitle", panel.transform, "Pictures change every few seconds", 30, new Color(0.75f, 0.78f, 0.82f), TextAnchor.MiddleCenter, new Vector2(760, 50), new Vector2(0, -40));

        var go = canvas.gameObject;
        go.AddComponent<UIInteractionController>();
        go.AddComponent<UIMainCameraCacher>();
        var box = go.AddComponent<BoxCollider>();
        // In canvas units, matching the 800 × 170 given to CreateCanvas; change both together, or
        // the area that reacts no longer fits the panel.
        box.size = new Vector3(800, 170, 1);
        // The event system meets the canvas itself; a solid box would stand in front of its widgets.
        box.isTrigger = true;
        var receiver = go.AddComponent<UIReceiver>();
        receiver.ThisCanvas = canvas;
        var pointer = go.AddComponent<PointerInteraction>();
        // Read before any listener can change it, so leaving restores the real starting colour.
        var idle = border.color;
        var lit = new Color(0f, 0.914f, 0.788f);
        pointer.On2DPointerEnterEvent!.AddListener(_ => border.color = lit);
        pointer.On2DPointerExitEvent!.AddListener(_ => border.color = idle);

        // A hint that goes away the first time a pointer comes over it.
        var hint = UiFactory.CreateImage("Point Hint", canvas.transform, new Color(0f, 0.914f, 0.788f, 0.9f), new Vector2(220, 50), new Vector2(0, 110));
        // The hint sits on top of the panel rather than over its text: centred at 110 and 50 high
        // it spans 85 to 135, and the canvas ends at 170 / 2 = 85.
        UiFactory.CreateFillText("Text", hint.transform, "Point here", 30, UiFactory.DarkText, TextAnchor.MiddleCenter, 2);
        hint.gameObject.AddComponent<PointerEvent>();
    }

    /// <summary>The stands' pictures: four calm landscapes in colour bands.</summary>
    public static ContainerBase<Texture> Pictures() => new()
    {
        Container =
        [
            Landscape("Sunset", new Color(0.98f, 0.62f, 0.3f), new Color(0.55f, 0.2f, 0.45f), new Color(0.2f, 0.1f, 0.2f), new Color(1f, 0.9f, 0.5f)),
            Landscape("Sea", new Color(0.55f, 0.8f, 0.98f), new Color(0.1f, 0.4f, 0.7f), new Color(0.05f, 0.25f, 0.45f), new Color(1f, 1f, 0.85f)),
            Landscape("Forest", new Color(0.75f, 0.9f, 0.8f), new Color(0.2f, 0.55f, 0.3f), new Color(0.1f, 0.3f, 0.15f), new Color(1f, 0.95f, 0.7f)),
            Landscape("Night", new Color(0.05f, 0.07f, 0.2f), new Color(0.1f, 0.12f, 0.3f), new Color(0.03f, 0.04f, 0.1f), new Color(0.9f, 0.92f, 1f)),
        ],
    };

    private static Texture2D Landscape(string name, Color sky, Color hills, Color ground, Color sun)
    {
        // 16:9 like the 1.6 × 0.9 display, so the round sun is not stretched.
        const int w = 256, h = 144;
        var texture = new Texture2D(w, h) { name = name };
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Two sine waves around 50.4 keep the ridge between 33.4 and 67.4. That is above
                // the ground's limit of 31.68, so a strip of hills shows in each column.
                var hill = h * 0.35f + MathF.Sin(x * 0.045f) * 12f + MathF.Sin(x * 0.11f + 1f) * 5f;
                Color c;
                if (y < h * 0.22f)
                {
                    c = ground;
                }
                else if (y < hill)
                {
                    c = hills;
                }
                else
                {
                    // The sky takes on more of the hill colour lower down: almost none in the top
                    // row, about 21% at y = 67.
                    c = Color.LerpUnclamped(sky, hills, Math.Clamp((h - y) / (float)h * 0.4f, 0f, 1f));
                    // The disc's lowest point is about 103.7 - 16 = 87.7, above the highest ridge,
                    // so the hills never cut into it.
                    if (Vector2.Distance(new Vector2(x, y), new Vector2(w * 0.72f, h * 0.72f)) < 16f)
                    {
                        c = sun;
                    }
                }
                texture.SetPixel(x, y, c);
            }
        }
        // SetPixel only changes the texture's pixel data; this one call after the loops passes it
        // on for drawing.
        texture.Apply();
        return texture;
    }
}
