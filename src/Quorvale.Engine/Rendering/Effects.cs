using System.Numerics;

namespace Quorvale.Engine;

/// <summary>
/// A particle emitter as bundles describe it: how many particles it may hold, whether they collide, and the
/// sprite sheet it cycles through. It plays and stops; the render layer does not draw particles yet.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private int maxParticlesValue = 1000;

    public int maxParticles
    {
        get => maxParticlesValue;
        set => maxParticlesValue = Math.Max(0, value);
    }

    public bool playOnAwake { get; set; } = true;

    public CollisionModule collision { get; } = new();

    public TextureSheetAnimationModule textureSheetAnimation { get; } = new();

    public bool isPlaying { get; private set; }

    public bool isStopped => !isPlaying;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public sealed class CollisionModule
    {
        public bool enabled { get; set; }
    }

    public sealed class TextureSheetAnimationModule
    {
        public bool enabled { get; set; }

        public List<Texture> sprites { get; } = [];

        public int spriteCount => sprites.Count;
    }
}

/// <summary>A line through points (world space unless <see cref="useWorldSpace"/> is off); kept, not drawn yet.</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions { get; set; } = [];

    public bool useWorldSpace { get; set; } = true;

    public float widthMultiplier { get; set; } = 0.1f;

    public override Bounds bounds => PointBounds(positions.Select(p => useWorldSpace ? p : transform.TransformPoint(p)), transform.position);

    internal static Bounds PointBounds(IEnumerable<Vector3> points, Vector3 fallback)
    {
        var list = points.ToList();
        if (list.Count == 0)
        {
            return new Bounds(fallback, Vector3.Zero);
        }
        var min = list.Aggregate(Vector3.Min);
        var max = list.Aggregate(Vector3.Max);
        return new Bounds((min + max) * 0.5f, max - min);
    }
}

/// <summary>A trail left behind a moving object for <see cref="time"/> seconds; kept, not drawn yet.</summary>
public sealed class TrailRenderer : Renderer
{
    public float time { get; set; } = 5f;

    public float widthMultiplier { get; set; } = 0.1f;

    public override Bounds bounds => new(transform.position, Vector3.Zero);
}
