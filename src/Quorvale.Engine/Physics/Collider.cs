using System.Numerics;

namespace Quorvale.Engine;

public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 2,
    Multiply = 1,
    Maximum = 3,
}

/// <summary>Surface friction and bounce of a collider; shared by reference, so a change applies to every collider using it.</summary>
public sealed class PhysicMaterial
{
    public PhysicMaterial(string name = "Default")
    {
        this.name = name;
    }

    public string name { get; set; }

    public float dynamicFriction { get; set; } = 0.6f;

    public float staticFriction { get; set; } = 0.6f;

    /// <summary>0 (no bounce) to 1 (keeps all speed).</summary>
    public float bounciness { get; set; }

    public PhysicMaterialCombine frictionCombine { get; set; } = PhysicMaterialCombine.Average;

    public PhysicMaterialCombine bounceCombine { get; set; } = PhysicMaterialCombine.Average;

    internal static readonly PhysicMaterial Default = new();

    internal static float Combine(float a, float b, PhysicMaterialCombine ca, PhysicMaterialCombine cb)
    {
        // The larger mode of the two wins, as Maximum > Multiply > Minimum > Average.
        var mode = (PhysicMaterialCombine)Math.Max((int)Rank(ca), (int)Rank(cb));
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    private static PhysicMaterialCombine Rank(PhysicMaterialCombine c) => c switch
    {
        PhysicMaterialCombine.Average => (PhysicMaterialCombine)0,
        PhysicMaterialCombine.Minimum => (PhysicMaterialCombine)1,
        PhysicMaterialCombine.Multiply => (PhysicMaterialCombine)2,
        _ => (PhysicMaterialCombine)3,
    };
}

/// <summary>Base of all collider shapes. Registered with the physics world while active and enabled.</summary>
public abstract class Collider : Behaviour
{
    private bool trigger;
    private Action? transformListener;
    private Transform? listenedTransform;

    internal int Proxy = -1;
    internal bool Dirty;
    internal PhysicsWorld? World;
    internal int TriggerIndex = -1;

    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value)
            {
                return;
            }
            trigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The collider's own material; null means the default (friction 0.6, no bounce).</summary>
    public PhysicMaterial? sharedMaterial { get; set; }

    /// <summary>The material in use, created on first read so that changing it affects only this collider.</summary>
    public PhysicMaterial material
    {
        get => sharedMaterial ??= new PhysicMaterial("Instance");
        set => sharedMaterial = value;
    }

    internal PhysicMaterial MaterialOrDefault => sharedMaterial ?? PhysicMaterial.Default;

    public RigidBody? attachedRigidbody => GetComponentInParent<RigidBody>(true);

    /// <summary>World-space bounds of the shape.</summary>
    public Aabb bounds
    {
        get
        {
            World?.Sync();
            return WorldBounds;
        }
    }

    internal Aabb WorldBounds;

    protected override void OnEnable()
    {
        listenedTransform = transform;
        transformListener ??= MarkDirty;
        listenedTransform.WorldChanged += transformListener;
        var world = EngineLoop.Current.Service<PhysicsWorld>();
        world.Add(this);
    }

    protected override void OnDisable()
    {
        if (listenedTransform is not null)
        {
            listenedTransform.WorldChanged -= transformListener;
            listenedTransform = null;
        }
        World?.Remove(this);
    }

    /// <summary>Called when the shape or its pose changed; the world refreshes it before the next query.</summary>
    protected void MarkDirty() => World?.MarkDirty(this);

    /// <summary>Recomputes the world shape and bounds from the transform.</summary>
    internal abstract void Refresh();

    internal abstract bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Whether a query piece (capsule or box) overlaps this collider.</summary>
    internal abstract bool OverlapTest(in Shape query);

    /// <summary>The deepest overlap of a query piece with this collider; the normal points from this collider to the piece.</summary>
    internal abstract bool PenetrationTest(in Shape query, out Vector3 normal, out float depth, out Vector3 point);

    /// <summary>The earliest contact of a capsule swept along a unit direction.</summary>
    internal abstract bool SweepTest(Vector3 p, Vector3 q, float radius, Vector3 direction, float maxDistance, float skin,
        out float distance, out Vector3 normal, out Vector3 point);

    /// <summary>The closest point on the collider's surface or inside it to a world point.</summary>
    public virtual Vector3 ClosestPoint(Vector3 position)
    {
        World?.Sync();
        return position;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A collider made of one convex piece (box, sphere, capsule).</summary>
public abstract class PrimitiveCollider : Collider
{
    internal Shape Piece;
    private Vector3 centerValue;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            MarkDirty();
        }
    }


    internal abstract Shape BuildPiece();

    internal override void Refresh()
    {
        Piece = BuildPiece();
        WorldBounds = Piece.Bounds;
    }

    internal override bool RayTest(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        Geometry.Ray(Piece, origin, direction, maxDistance, out distance, out normal);

    internal override bool OverlapTest(in Shape query) => Geometry.Overlaps(query, Piece);

    internal override bool PenetrationTest(in Shape query, out Vector3 normal, out float depth, out Vector3 point) =>
        Geometry.Penetration(query, Piece, out normal, out depth, out point);

    internal override bool SweepTest(Vector3 p, Vector3 q, float radius, Vector3 direction, float maxDistance, float skin,
        out float distance, out Vector3 normal, out Vector3 point) =>
        Geometry.Sweep(Piece, p, q, radius, direction, maxDistance, skin, out distance, out normal, out point);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        World?.Sync();
        switch (Piece.Kind)
        {
            case ShapeKind.Box:
                return Geometry.ClosestOnBox(Piece, position);
            default:
                var core = Geometry.ClosestOnSegment(position, Piece.A, Piece.B, out _);
                var offset = position - core;
                return offset.LengthSquared() <= Piece.Radius * Piece.Radius ? position : core + Vector3.Normalize(offset) * Piece.Radius;
        }
    }
}

public sealed class BoxCollider : PrimitiveCollider
{
    private Vector3 sizeValue = Vector3.One;

    /// <summary>Size in the object's local space, before scale.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = Vector3.Abs(value);
            MarkDirty();
        }
    }

    internal override Shape BuildPiece() =>
        Shape.Box(transform.TransformPoint(center), transform.rotation, sizeValue * 0.5f * Vector3.Abs(transform.lossyScale));
}

public sealed class SphereCollider : PrimitiveCollider
{
    private float radiusValue = 0.5f;

    /// <summary>Radius before scale; the largest scale axis applies.</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    internal override Shape BuildPiece()
    {
        var c = transform.TransformPoint(center);
        return Shape.Capsule(c, c, radiusValue * MaxAbs(transform.lossyScale));
    }
}

/// <summary>A collider shaped as a capsule: a radius and a full height including both caps.</summary>
public abstract class CapsuleShapedCollider : PrimitiveCollider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    /// <summary>Full height including both caps; the shape is never shorter than its diameter.</summary>
    public float height
    {
        get => heightValue;
        set
        {
            heightValue = MathF.Max(0f, value);
            MarkDirty();
        }
    }
}

public sealed class CapsuleCollider : CapsuleShapedCollider
{
    private int directionValue = 1;

    /// <summary>The local axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            directionValue = Math.Clamp(value, 0, 2);
            MarkDirty();
        }
    }

    internal override Shape BuildPiece() =>
        CapsulePiece(transform, center, radius, height, directionValue, false);

    internal static Shape CapsulePiece(Transform t, Vector3 center, float radius, float height, int direction, bool upright)
    {
        var scale = Vector3.Abs(t.lossyScale);
        float axisScale, radialScale;
        Vector3 localAxis;
        switch (direction)
        {
            case 0:
                axisScale = scale.X;
                radialScale = MathF.Max(scale.Y, scale.Z);
                localAxis = Vector3.UnitX;
                break;
            case 2:
                axisScale = scale.Z;
                radialScale = MathF.Max(scale.X, scale.Y);
                localAxis = Vector3.UnitZ;
                break;
            default:
                axisScale = scale.Y;
                radialScale = MathF.Max(scale.X, scale.Z);
                localAxis = Vector3.UnitY;
                break;
        }
        var r = radius * radialScale;
        var h = MathF.Max(height * axisScale, 2f * r);
        var c = t.TransformPoint(center);
        var axis = upright ? Vector3.UnitY : Vector3.Transform(localAxis, t.rotation);
        var half = axis * (h * 0.5f - r);
        return Shape.Capsule(c - half, c + half, r);
    }
}
