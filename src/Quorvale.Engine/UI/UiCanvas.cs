using System.Numerics;

namespace Quorvale.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the window, one canvas pixel per window pixel.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn into a texture and shown as a quad at the canvas's place in the world.</summary>
    WorldSpace,
}

/// <summary>A graphic under a pointer, topmost first.</summary>
public readonly record struct UiGraphicHit(Graphic Graphic, UiCanvas Canvas, Vector3 WorldPosition, Vector3 WorldNormal, float Distance, Vector2 CanvasPosition);

/// <summary>
/// The root of a widget tree. Its rect transform's size is the canvas size in pixels; children are laid out in
/// pixels with y up around the canvas centre. A world canvas's transform scale turns pixels into world units
/// (see <see cref="SetWorldSize"/>); its visible face looks along -forward, toward a viewer in front of it.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    // Each is filled and read through for one node before the walk moves on to its children, so one per thread
    // serves the whole tree: flattening a canvas every frame allocates nothing.
    [ThreadStatic]
    private static List<CanvasGroup>? groupScratch;
    [ThreadStatic]
    private static List<Graphic>? graphicScratch;
    [ThreadStatic]
    private static List<ContentSizeFitter>? fitterScratch;
    [ThreadStatic]
    private static List<LayoutGroup>? layoutScratch;
    // Copies of a node's graphics while they draw, one per nesting: a graphic may flatten something of its own.
    [ThreadStatic]
    private static Stack<List<Graphic>>? graphicCopies;
    [ThreadStatic]
    private static List<CanvasGroup>? hitGroupScratch;
    [ThreadStatic]
    private static List<Graphic>? hitGraphicScratch;

    private RectTransform? rectTransformCache;
    private UiDrawContext? drawContext;
    private UiDrawContext? hitContext;

    public RenderMode renderMode { get; set; } = RenderMode.WorldSpace;

    /// <summary>Higher draws on top and is hit first among overlays.</summary>
    public int sortingOrder { get; set; }

    /// <summary>
    /// Puts <paramref name="canvas"/> into <paramref name="sorted"/>, a list kept in sorting order (the highest first
    /// when <paramref name="topFirst"/>), after the canvases of an equal order already in it.
    /// </summary>
    public static void InsertBySortingOrder(List<UiCanvas> sorted, UiCanvas canvas, bool topFirst)
    {
        var at = sorted.Count;
        while (at > 0 && (topFirst ? sorted[at - 1].sortingOrder < canvas.sortingOrder : sorted[at - 1].sortingOrder > canvas.sortingOrder))
        {
            at--;
        }
        sorted.Insert(at, canvas);
    }

    /// <summary>The clear colour of the canvas texture; clear by default.</summary>
    public Color background { get; set; } = Color.clear;

    /// <summary>A camera object the render layer may use for this canvas (events use the pointer's own ray).</summary>
    public object? worldCamera { get; set; }

    public RectTransform rectTransform => rectTransformCache ??= gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public Vector2 pixelSize
    {
        get => rectTransform.sizeDelta;
        set => rectTransform.sizeDelta = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
    }

    /// <summary>Size in world units, from the pixel size and the transform's scale.</summary>
    public Vector2 worldSize => pixelSize * new Vector2(transform.lossyScale.X, transform.lossyScale.Y);

    /// <summary>Scales the canvas so that its width spans the given world units.</summary>
    public void SetWorldSize(float worldWidth)
    {
        var s = worldWidth / pixelSize.X;
        transform.localScale = new Vector3(s, s, s);
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable() => EventSystem.current.RegisterCanvas(this);

    protected override void OnDisable() => EventSystem.current.UnregisterCanvas(this);

    /// <summary>Runs the layout groups and writes every widget's place into its transform.</summary>
    public void RefreshLayout()
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            pixelSize = new Vector2(Screen.width, Screen.height);
        }
        LayoutNode(transform);
        rectTransform.Apply();
    }

    private static void LayoutNode(Transform node)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        var fitters = fitterScratch ??= [];
        go.GetComponents(fitters);
        foreach (var fitter in fitters)
        {
            if (fitter.isActiveAndEnabled)
            {
                fitter.Fit();
            }
        }
        var groups = layoutScratch ??= [];
        go.GetComponents(groups);
        foreach (var group in groups)
        {
            if (group.isActiveAndEnabled)
            {
                group.Arrange();
            }
        }
        go.GetComponent<RectTransform>()?.Apply();
        for (var i = 0; i < node.childCount; i++)
        {
            LayoutNode(node.GetChild(i));
        }
    }

    /// <summary>Flattens the tree into drawing steps, back to front.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Clear();
        RefreshLayout();
        var context = drawContext ??= new UiDrawContext(list, rectTransform.rect);
        context.List = list;
        context.CanvasRect = rectTransform.rect;
        context.Alpha = 1f;
        context.Clipped = false;
        var toCanvasRoot = transform.worldToLocalMatrix;
        DrawNode(transform, context, toCanvasRoot, 1f, false, default);
    }

    private static void DrawNode(Transform node, UiDrawContext context, Matrix4x4 worldToCanvas, float alpha, bool clipped, Rect clip)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        var groups = groupScratch ??= [];
        go.GetComponents(groups);
        foreach (var group in groups)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        }
        if (alpha <= 0f)
        {
            return;
        }
        var toCanvas = node.localToWorldMatrix * worldToCanvas;
        context.ToCanvas = toCanvas;
        context.Alpha = alpha;
        context.Clipped = clipped;
        context.Clip = clip;
        var graphics = graphicScratch ??= [];
        go.GetComponents(graphics);
        // Copied out of the shared list: a graphic may flatten something of its own while it draws.
        var count = graphics.Count;
        if (count == 1)
        {
            if (graphics[0].isActiveAndEnabled)
            {
                graphics[0].Draw(context);
            }
        }
        else if (count > 1)
        {
            var copies = graphicCopies ??= new();
            var copy = copies.Count > 0 ? copies.Pop() : [];
            copy.AddRange(graphics);
            foreach (var graphic in copy)
            {
                if (graphic.isActiveAndEnabled)
                {
                    graphic.Draw(context);
                }
            }
            copy.Clear();
            copies.Push(copy);
        }
        ClipToMask(go, context, toCanvas, ref clipped, ref clip);
        for (var i = 0; i < node.childCount; i++)
        {
            DrawNode(node.GetChild(i), context, worldToCanvas, alpha, clipped, clip);
        }
    }

    /// <summary>Where a ray meets the canvas plane, in canvas space; false when it misses the front or runs parallel.</summary>
    public bool RayToCanvasPoint(Ray ray, bool requireInside, out Vector2 canvasPoint, out Vector3 worldPoint)
    {
        canvasPoint = default;
        worldPoint = default;
        if (renderMode == RenderMode.WorldSpace && Vector3.Dot(ray.direction, transform.forward) <= 0f)
        {
            return false;
        }
        if (!rectTransform.RayToLocalPoint(ray, out canvasPoint))
        {
            return false;
        }
        worldPoint = transform.TransformPoint(new Vector3(canvasPoint, 0));
        return !requireInside || rectTransform.rect.Contains(canvasPoint);
    }

    /// <summary>For overlays: the ray through a window pixel (origin top left) toward the canvas.</summary>
    public Ray ScreenPointToRay(Vector2 screenPixel)
    {
        var r = rectTransform.rect;
        var local = new Vector3(r.xMin + screenPixel.X, r.yMax - screenPixel.Y, -1f);
        return new Ray(transform.TransformPoint(local), transform.forward);
    }

    /// <summary>The topmost raycast-target graphic at a canvas point, honouring masks and canvas groups.</summary>
    public Graphic? HitTest(Vector2 canvasPoint)
    {
        var r = rectTransform.rect;
        var pixel = new Vector2(canvasPoint.X - r.xMin, r.yMax - canvasPoint.Y);
        Graphic? top = null;
        // The pointer tests every canvas it is over each frame: the context is kept.
        var context = hitContext ??= new UiDrawContext(new UiDrawList(), r);
        context.CanvasRect = r;
        HitNode(transform, transform.worldToLocalMatrix, context, canvasPoint, pixel, false, default, ref top);
        return top;
    }

    /// <summary>A mask narrows the clip of everything below it, for drawing and hit tests alike.</summary>
    private static void ClipToMask(GameObject go, UiDrawContext context, Matrix4x4 toCanvas, ref bool clipped, ref Rect clip)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null && go.GetComponent<RectMask2D>() is not null)
        {
            context.ToCanvas = toCanvas;
            var own = context.ToPixels(rt.rect);
            clip = clipped ? clip.Intersect(own) : own;
            clipped = true;
        }
    }

    private static void HitNode(Transform node, Matrix4x4 worldToCanvas, UiDrawContext context, Vector2 canvasPoint, Vector2 pixel, bool clipped, Rect clip, ref Graphic? top)
    {
        var go = node.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        var groups = hitGroupScratch ??= [];
        go.GetComponents(groups);
        foreach (var group in groups)
        {
            if (!group.blocksRaycasts)
            {
                return;
            }
        }
        var toCanvas = node.localToWorldMatrix * worldToCanvas;
        if (!clipped || clip.Contains(pixel))
        {
            if (Matrix4x4.Invert(toCanvas, out var fromCanvas))
            {
                var local = Vector2.Transform(canvasPoint, fromCanvas);
                var graphics = hitGraphicScratch ??= [];
                go.GetComponents(graphics);
                foreach (var graphic in graphics)
                {
                    if (graphic.isActiveAndEnabled && graphic.raycastTarget && graphic.HitTest(local))
                    {
                        top = graphic;
                    }
                }
            }
        }
        ClipToMask(go, context, toCanvas, ref clipped, ref clip);
        for (var i = 0; i < node.childCount; i++)
        {
            HitNode(node.GetChild(i), worldToCanvas, context, canvasPoint, pixel, clipped, clip, ref top);
        }
    }
}
