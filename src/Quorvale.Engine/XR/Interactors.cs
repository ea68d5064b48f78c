using System.Numerics;

namespace Quorvale.Engine.XR;

/// <summary>
/// Points a straight ray from its object along its forward direction; the interactable owning the first collider hit
/// is its target. Colliders of its own player (the same root) are looked through.
/// </summary>
public sealed class XRRayInteractor : XRBaseInteractor, IXRLineSource
{
    public float maxRaycastDistance { get; set; } = 30f;

    public int raycastMask { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Set during each pass: whether the ray hit something, and where.</summary>
    public bool HasHit { get; private set; }

    public RaycastHit CurrentHit { get; private set; }

    public Vector3 RayOrigin => transform.position;

    public Vector3 RayDirection => MathX.SafeNormalize(transform.forward, MathX.Forward);

    public bool TryGetCurrent3DRaycastHit(out RaycastHit hit)
    {
        hit = CurrentHit;
        return HasHit;
    }

    bool IXRLineSource.LineActive => isActiveAndEnabled;

    float IXRLineSource.LineLength => HasHit ? CurrentHit.distance : maxRaycastDistance;

    bool IXRLineSource.LineOnValidTarget => XRInteractorLineVisual.IsValidTarget(this);

    // Kept: the ray is cast every frame.
    private readonly List<RaycastHit> hits = [];

    public override void GetValidTargets(List<XRBaseInteractable> targets)
    {
        HasHit = false;
        var own = transform.root;
        Physics.RaycastAll(RayOrigin, RayDirection, hits, maxRaycastDistance, raycastMask, QueryTriggerInteraction.Ignore);
        foreach (var hit in hits)
        {
            if (hit.collider.transform.IsChildOf(own))
            {
                continue;
            }
            HasHit = true;
            CurrentHit = hit;
            var interactable = XRBaseInteractable.Of(hit.collider);
            if (interactable is not null)
            {
                targets.Add(interactable);
            }
            return;
        }
    }

    protected override void OnDisable()
    {
        HasHit = false;
        base.OnDisable();
    }
}

/// <summary>A hand that touches what it selects: every interactable with a collider within reach of its object.</summary>
public sealed class XRDirectInteractor : XRBaseInteractor
{
    /// <summary>Metres around the object's position in which a collider counts as touched.</summary>
    public float reach { get; set; } = 0.12f;

    public int interactionMask { get; set; } = Physics.AllLayers;

    public override void GetValidTargets(List<XRBaseInteractable> targets)
    {
        var position = transform.position;
        var own = transform.root;
        // Kept lists and loops: a hand looks for what it touches every frame.
        var found = this.found;
        found.Clear();
        Physics.OverlapSphere(position, reach, touching, interactionMask, QueryTriggerInteraction.Collide);
        foreach (var collider in touching)
        {
            if (collider.transform.IsChildOf(own))
            {
                continue;
            }
            var interactable = XRBaseInteractable.Of(collider);
            if (interactable is null || Holds(found, interactable))
            {
                continue;
            }
            var distance = Vector3.Distance(collider.ClosestPoint(position), position);
            // Nearest first; of equal distances the one found first stays first.
            var at = found.Count;
            while (at > 0 && found[at - 1].Distance > distance)
            {
                at--;
            }
            found.Insert(at, (interactable, distance));
        }
        touching.Clear();
        foreach (var (interactable, _) in found)
        {
            targets.Add(interactable);
        }
        found.Clear();
    }

    private readonly List<Collider> touching = [];
    private readonly List<(XRBaseInteractable Interactable, float Distance)> found = [];

    private static bool Holds(List<(XRBaseInteractable Interactable, float Distance)> found, XRBaseInteractable interactable)
    {
        foreach (var f in found)
        {
            if (f.Interactable == interactable)
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A ray a line visual can draw: where it starts, where it points, how far it reaches and whether it is on a target.</summary>
public interface IXRLineSource
{
    bool LineActive { get; }

    Vector3 RayOrigin { get; }

    Vector3 RayDirection { get; }

    float LineLength { get; }

    bool LineOnValidTarget { get; }
}

/// <summary>
/// Shows the ray of a line source on its object (a ray interactor or a UI pointer) as a thin bar, green on a valid
/// target, red otherwise, through the render components. Disabling it hides the bar; the ray keeps working.
/// </summary>
public sealed class XRInteractorLineVisual : Behaviour
{
    private GameObject? bar;
    private MeshRenderer? barRenderer;

    public float lineWidth { get; set; } = 0.01f;

    public Color validColor { get; set; } = new(0.2f, 0.9f, 0.3f);

    public Color invalidColor { get; set; } = new(0.9f, 0.25f, 0.2f);

    public IXRLineSource? Source => GetComponent<IXRLineSource>();

    /// <summary>Whether the bar is drawn this frame.</summary>
    public bool IsShown => bar is not null && bar.activeSelf;

    protected override void OnEnable()
    {
        if (bar is null || !bar)
        {
            bar = Primitives.Create(PrimitiveType.Cube, invalidColor, "Ray Line", transform);
            barRenderer = bar.GetComponent<MeshRenderer>();
            if (barRenderer?.sharedMaterial is { } material)
            {
                material.unlit = true;
            }
        }
        bar.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (bar)
        {
            bar!.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (bar)
        {
            Destroy(bar);
        }
    }

    protected override void LateUpdate()
    {
        var source = Source;
        if (bar is null || !bar)
        {
            return;
        }
        if (source is null || !source.LineActive)
        {
            bar.SetActive(false);
            return;
        }
        var length = source.LineLength;
        bar.SetActive(true);
        bar.transform.SetPositionAndRotation(source.RayOrigin + source.RayDirection * (length * 0.5f), MathX.LookRotation(source.RayDirection));
        var parentScale = transform.lossyScale;
        bar.transform.localScale = new Vector3(lineWidth / Safe(parentScale.X), lineWidth / Safe(parentScale.Y), length / Safe(parentScale.Z));
        if (barRenderer is not null)
        {
            barRenderer.material.color = source.LineOnValidTarget ? validColor : invalidColor;
        }
    }

    /// <summary>
    /// Green means the ray's release does something: it points at an interactable this ray may select, and a
    /// teleport target also accepts the landing on the spot it points at.
    /// </summary>
    public static bool IsValidTarget(XRRayInteractor interactor)
    {
        if (!interactor.TryGetCurrent3DRaycastHit(out var hit) || XRBaseInteractable.Of(hit.collider) is not { } target || !target.IsSelectableBy(interactor))
        {
            return false;
        }
        return target is not BaseTeleportationInteractable || BaseTeleportationInteractable.Accepting(hit) is not null;
    }

    private static float Safe(float s) => MathF.Abs(s) < 1e-4f ? 1f : s;
}
