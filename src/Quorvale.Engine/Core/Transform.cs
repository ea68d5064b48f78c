/*
 * Keeps a game object's place in a tree of transforms and turns its local position, rotation and
 * scale into world values on demand. The pose setters store local values and end in MarkDirty,
 * which flags the cached world values of this node and its descendants as stale. World getters go
 * through UpdateWorld, which first brings the ancestors up to date and then rebuilds both matrices
 * and the world rotation. World setters convert their value into the parent's frame and hand it to
 * the local ones. SetParent relinks the tree and can rewrite the local values so that the object
 * stays where it was.
 */
using System.Numerics;

namespace Quorvale.Engine;

/// <summary>Position, rotation and scale of a game object, relative to its parent; world values are cached until a change.</summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Sibling order is list order. A child is in this list exactly when its parentValue points
    /// here, so code that changes one side must change the other too.
    /// </summary>
    private readonly List<Transform> children = [];
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;
    private Transform? parentValue;

    /// <summary>
    /// Starts true so that the first read computes the pose. If a node is clean, its ancestors are
    /// clean as well, because computing it reads theirs; MarkDirty depends on that.
    /// </summary>
    private bool worldDirty = true;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private Quaternion worldRotation;

    /// <summary>
    /// Raised when the world pose goes from computed to stale. A reader that computes the world pose after each
    /// notice (physics does) hears of every later change of this transform or of any ancestor.
    /// </summary>
    internal Action? WorldChanged;

    /// <summary>Bumped on every change of this transform or an ancestor; readers use it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Transform? parent
    {
        get => parentValue;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentValue is not null)
            {
                t = t.parentValue;
            }
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Gives out the live list, not a copy, so reparenting or reordering a child during a foreach
    /// over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public int GetSiblingIndex() => parentValue?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentValue is null)
        {
            return;
        }
        // Removal comes before the clamp, so the upper limit is the count without this child:
        // among three siblings the highest index is 2, which appends. SetAsLastSibling can
        // therefore pass int.MaxValue. Order has no effect on the pose, so nothing is marked
        // dirty.
        parentValue.children.Remove(this);
        parentValue.children.Insert(Math.Clamp(index, 0, parentValue.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => localRotationValue;
        set
        {
            // Unit length is kept here because the matrix and the inverse used elsewhere assume
            // it. The value must not be the all-zero default quaternion, whose normalization gives
            // NaN.
            localRotationValue = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back may differ from those written while
    /// meaning the same rotation; 370 degrees about an axis can't be told from 10.
    /// </summary>
    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(localRotationValue);
        set => localRotation = MathX.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set => localPosition = parentValue is null ? value : parentValue.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        // World rotation is parent times local, so the parent's inverse goes on the left. With the
        // parent turned 90 degrees about Y, a wanted 120 is stored as a local 30.
        set => localRotation = parentValue is null ? value : Quaternion.Inverse(parentValue.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale => parentValue is null ? localScaleValue : parentValue.lossyScale * localScaleValue;

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            UpdateWorld();
            return worldToLocal;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(MathX.Forward, rotation);
        // The current up is read before the rotation is replaced, and serves as the up hint for
        // the new one.
        set => rotation = MathX.LookRotation(value, up);
    }

    public Vector3 up
    {
        get => Vector3.Transform(MathX.Up, rotation);
        // Built from the world axis alone, so the former turn about that axis is not carried over;
        // the setter of right works the same way.
        set => rotation = MathX.FromToRotation(MathX.Up, value);
    }

    public Vector3 right
    {
        get => Vector3.Transform(MathX.Right, rotation);
        set => rotation = MathX.FromToRotation(MathX.Right, value);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotationValue)
    {
        position = worldPosition;
        rotation = worldRotationValue;
    }

    public void SetLocalPositionAndRotation(Vector3 local, Quaternion localRot)
    {
        localPositionValue = local;
        localRotationValue = Quaternion.Normalize(localRot);
        // The fields are written directly so that both changes cost one Version step and one walk
        // over the children, where using the two property setters would cost two.
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so the length of the direction survives whatever the scale;
    /// TransformPoint also applies scale and translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = MathX.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // In a quaternion product the right-hand factor acts first, so q on the right turns
            // about the object's own axes and q on the left, as below, about the world axes.
            localRotation = localRotationValue * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self)
        {
            localRotation = localRotationValue * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        // Swings the offset from the pivot, then turns the object by the same q so that it keeps
        // the same side to the pivot. Around the origin, 180 degrees about Y takes (1, 0, 0) to
        // (-1, 0, 0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var direction = worldTarget - position;
        // A target at, or almost at, this position gives no direction to look in, so the rotation
        // is left alone.
        if (direction.LengthSquared() > MathX.Epsilon)
        {
            rotation = MathX.LookRotation(direction, worldUp ?? MathX.Up);
        }
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform. Each step takes the first child with the name and never backtracks to a later
        // sibling of the same name.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.gameObject.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var child in children)
        {
            if (child.gameObject.name == childName)
            {
                return child;
            }
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // an earlier child wins over a direct child further on.
            var found = child.FindDeep(childName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform itself, so a transform counts as its own child.
        // SetParent relies on that to refuse parenting an object to itself.
        for (var t = this; t is not null; t = t.parentValue)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentValue))
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {gameObject.name} under its own descendant.");
        }
        // Activity, world pose and scene all depend on the current parent chain, so they are read
        // before any link changes. The scene is null only for a former root, which must be getting
        // a parent here and so never uses it.
        var wasActive = gameObject.activeInHierarchy;
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var oldRootScene = parentValue is null ? null : gameObject.scene;

        if (parentValue is null)
        {
            gameObject.DetachFromScene();
        }
        else
        {
            parentValue.children.Remove(this);
        }
        parentValue = newParent;
        if (newParent is null)
        {
            gameObject.AttachToSceneAsRoot(oldRootScene);
        }
        else
        {
            newParent.children.Add(this);
        }

        if (worldPositionStays)
        {
            localPositionValue = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            localRotationValue = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // World scale is the product of the scales up the chain, so dividing by the new
            // parent's gives the local one: world 2 under a parent of 4 becomes 0.5. An axis on
            // which the parent's scale is nearly zero gets 0 instead of infinity.
            localScaleValue = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        // Needed even when the local values were kept, since the same local pose under another
        // parent is a different world pose.
        MarkDirty();

        var isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive)
        {
            gameObject.PropagateActive(isActive);
        }
    }

    /// <summary>
    /// Cuts both links only. Unlike SetParent(null), it does not attach the object to a scene as a
    /// root, recompute the pose or propagate activity.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        parentValue?.children.Remove(this);
        parentValue = null;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private void MarkDirty()
    {
        Version++;
        if (worldDirty)
        {
            // A dirty node's descendants are dirty too: computing any of them would have cleaned this one.
            return;
        }
        // Set before the notice, so a handler that reads this transform's pose recomputes it
        // instead of getting the old cache. Two writes with no read between them raise Version
        // twice but WorldChanged at most once.
        worldDirty = true;
        WorldChanged?.Invoke();
        // Walks the live list, so handlers called from within this loop must not add, remove or
        // reorder these children.
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        if (!worldDirty)
        {
            return;
        }
        var local = Matrix4x4.CreateScale(localScaleValue)
            * Matrix4x4.CreateFromQuaternion(localRotationValue)
            * Matrix4x4.CreateTranslation(localPositionValue);
        if (parentValue is null)
        {
            localToWorld = local;
            worldRotation = localRotationValue;
        }
        else
        {
            // Matrices here apply left to right: scale, rotation, translation, then the parent.
            // The quaternion product below is written the other way round for the same order.
            // Reading the parent's matrix recomputes it first if it is stale.
            localToWorld = local * parentValue.localToWorldMatrix;
            worldRotation = Quaternion.Normalize(parentValue.rotation * localRotationValue);
        }
        // A matrix with a zero scale on some axis has no inverse, and a failed Invert leaves NaN
        // in its output. With identity instead, inverse transforms return their input unchanged.
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
        {
            worldToLocal = Matrix4x4.Identity;
        }
        worldDirty = false;
    }
}

/// <summary>
/// Picks the frame for Translate and Rotate. Their default is Self, while default(Space) is World,
/// the zero value.
/// </summary>
public enum Space
{
    World,
    Self,
}
