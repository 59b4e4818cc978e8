/*
 * Stores position, rotation and scale relative to the parent and derives world values from them on
 * demand. Setters go through Touch, which advances a version number shared by all transforms;
 * localToWorldMatrix rebuilds its cached matrix when that number has moved on. Parent changes go
 * through SceneObject.Reparent, which keeps child lists, scene and active state in step. Matrices
 * follow the row-vector order of System.Numerics, so local comes before parent in products.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>
/// Place of a scene object in the hierarchy and in 3D space. Every object has exactly one,
/// created with it; UI objects carry the <see cref="RectTransform"/> subclass.
/// </summary>
public partial class Transform : Component
{
    internal Transform? parentT;
    internal readonly List<Transform> children = new();

    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    /// <summary>
    /// Starts at -1 while the shared version starts at 0, which forces the first read to compute
    /// the matrix.
    /// </summary>
    int worldVersionSeen = -1;
    int localVersion;
    static int globalVersion;

    public Transform? parent => parentT;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT is not null) t = t.parentT;
            return t;
        }
    }

    /// <summary>
    /// Rejects cycles before anything is changed, so a refused call leaves the tree as it was. By
    /// default the local values are kept and the object may jump in world space.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, parentT)) return;
        for (var p = newParent; p is not null; p = p.parentT)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot become its own descendant.");
        // Must be read before Reparent, because afterwards the parent chain gives a different
        // world matrix.
        var world = worldPositionStays ? localToWorldMatrix : default;
        sceneObject.Reparent(newParent);
        if (worldPositionStays) SetWorldMatrix(world);
        // Reparent and SetWorldMatrix do not advance the shared version, so cached matrices of
        // this subtree would stay stale without this call.
        Touch();
    }

    /// <summary>
    /// Roots are indexed in their scene's list; a parentless object without a scene answers 0.
    /// </summary>
    public int GetSiblingIndex() => parentT is null ? sceneObject.scene?.RootIndex(sceneObject) ?? 0 : parentT.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentT is null) { sceneObject.scene?.SetRootIndex(sceneObject, index); return; }
        var list = parentT.children;
        list.Remove(this);
        // The index counts positions after removal: moving A to 2 in A, B, C leaves B, C, and
        // inserting at 2 gives B, C, A.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnHierarchyOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a "/"-separated path of names, inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path answers this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // Only the first sibling with a matching name is followed; there is no backtracking
            // into a later one of the same name.
            foreach (var c in t.children)
                if (c.sceneObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentT)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Called when children were added, removed or reordered; UI layout listens.</summary>
    internal virtual void OnHierarchyOrderChanged() { }

    // ---- 3D placement ----

    public Vector3 localPosition { get => localPos; set { localPos = value; Touch(); } }
    /// <summary>
    /// Normalizing on each set keeps rounding errors from building up into scale when rotations are
    /// applied repeatedly.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Touch(); } }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRot);
        set => localRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Reading the parent's matrix refreshes the ancestors the same way, so a chain is
            // computed once and then served from cache until the next change.
            if (worldVersionSeen != globalVersion)
            {
                worldMatrix = parentT is null ? localMatrix : localMatrix * parentT.localToWorldMatrix;
                worldVersionSeen = globalVersion;
            }
            return worldMatrix;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale, yields identity.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            // A world position is stored in the parent's space: under an unrotated, unscaled
            // parent at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
            if (parentT is null) localPosition = value;
            else localPosition = Vector3.Transform(value, parentT.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        // System.Numerics' a * b rotates by b first, then a: the parent's turn comes last.
        get => parentT is null ? localRot : parentT.rotation * localRot;
        // Undoes the parent's turn, so that the getter's parent * local gives the value back.
        set => localRotation = parentT is null ? value : Quaternion.Inverse(parentT.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEulerDegrees(rotation);
        set => rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation, so it is only approximate below a
    /// rotated parent with uneven scale.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentT; p is not null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    // Engine convention: right-handed, forward is -Z as in GL cameras.
    public Vector3 forward => Vector3.Transform(-Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Directions take rotation only, so unlike points they keep their length and ignore position
    /// and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        localPosition += worldSpace || parentT is null ? delta : Vector3.Transform(delta, Quaternion.Inverse(parentT.rotation));

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        // Multiplying on the left turns about the world axes; on the right, as below, about the
        // object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = localRot * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // The offset from the point is turned, then the object itself: about the origin and the Y
        // axis, 90 degrees takes (1, 0, 0) to (0, 0, -1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// Solves world = local * parent for local. If the result does not decompose, as with shear,
    /// the old local values remain. The fields are written directly, so the caller has to call
    /// Touch.
    /// </summary>
    void SetWorldMatrix(Matrix4x4 world)
    {
        var local = parentT is null ? world : world * parentT.worldToLocalMatrix;
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScl = s;
            localRot = r;
            localPos = t;
        }
    }

    /// <summary>Any change anywhere invalidates cached world matrices; cheap and always correct.</summary>
    internal void Touch()
    {
        localVersion++;
        globalVersion++;
        OnTransformChanged();
    }

    internal virtual void OnTransformChanged() { }

    /// <summary>Copies placement data; the hierarchy itself is rebuilt by the copier.</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        // Writes the fields directly and advances the versions by hand, so caches are refreshed
        // but OnTransformChanged is not raised.
        localPos = source.localPos;
        localRot = source.localRot;
        localScl = source.localScl;
        localVersion++;
        globalVersion++;
    }
}
