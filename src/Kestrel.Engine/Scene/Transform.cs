/*
 * Holds an object's place in the tree, as a parent link with a matching child list, and its
 * placement relative to that parent. World values are not stored but worked out on each read by
 * climbing the parents, so a moved ancestor shows at once and the cost grows with depth. SetParent
 * keeps the links, the scene's root list, the placement and the activation state in step, whereas
 * AttachRaw only makes the link.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Placement in the hierarchy: parent, ordered children, local position, rotation and scale.</summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order. A transform is in this list exactly when its m_parent is this
    /// one, so code that changes one side must change the other.
    /// </summary>
    internal readonly List<Transform> ChildList = new();
    Transform? m_parent;

    Vector3 m_localPosition;

    /// <summary>Position relative to the parent's pivot; a rectangle works it out from its anchors.</summary>
    public virtual Vector3 LocalPosition { get => m_localPosition; set => m_localPosition = value; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// Angles are in degrees and are derived from the quaternion on reading, so they can differ
    /// from those set: a yaw of -90 reads back as about 270.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(LocalRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Transform? Parent => m_parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_parent != null) t = t.m_parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public IReadOnlyList<Transform> Children => ChildList;

    public Transform GetChild(int index) => ChildList[index];

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost factor applies first: scale, then
    /// rotation, then translation. For the same reason a parent's matrix goes on the right.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix => m_parent == null ? LocalMatrix : LocalMatrix * m_parent.LocalToWorldMatrix;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (m_parent == null) { LocalPosition = value; return; }
            // Takes the world point into the parent's space: under an unrotated, unscaled parent
            // at (10, 0, 0), world (12, 0, 0) is stored as (2, 0, 0).
            Matrix4x4.Invert(m_parent.LocalToWorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => m_parent == null ? LocalRotation : LocalRotation * m_parent.Rotation;
        set => LocalRotation = m_parent == null ? value : value * Quaternion.Inverse(m_parent.Rotation);
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so it is not the exact stretch when a rotated
    /// child sits under an unevenly scaled parent.
    /// </summary>
    public Vector3 LossyScale => m_parent == null ? LocalScale : LocalScale * m_parent.LossyScale;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under a new parent, keeping its world placement or its local one.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == m_parent) return;
        // IsChildOf counts the transform itself, so this also stops an object from becoming its
        // own parent. A cycle would make the upward walks endless.
        if (parent != null && parent.IsChildOf(this)) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'");
        var go = GameObject;
        // Activity, world matrix and scene depend on the current parent, so they are captured
        // before the links change.
        bool wasActive = go.ActiveInHierarchy;
        var world = LocalToWorldMatrix;
        var oldScene = go.Scene;

        if (m_parent != null) m_parent.ChildList.Remove(this);
        else { go.RootScene?.RemoveRoot(go); go.RootScene = null; }

        m_parent = parent;
        // An object detached from its parent becomes a root of the scene it was already in.
        if (parent != null) parent.ChildList.Add(this);
        else { go.RootScene = oldScene; oldScene?.AddRoot(go); }

        if (worldPositionStays)
        {
            // World is local times parent, so the new local matrix is the old world matrix times
            // the parent's inverse. If it cannot be split into scale, rotation and translation,
            // the local values stay as they were.
            var parentWorld = parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            if (Matrix4x4.Decompose(world * inv, out var s, out var r, out var p))
            {
                LocalScale = s;
                LocalRotation = r;
                LocalPosition = p;
            }
        }

        // Runs after links and placement are final, so hooks see the finished state, and only when
        // activity flips, as when an active object moves under an inactive parent.
        bool nowActive = go.ActiveInHierarchy;
        if (wasActive != nowActive) go.PropagateActivation(nowActive);
    }

    /// <summary>
    /// Adds the link without touching a previous parent, root lists, placement or activation, so
    /// the transform must have no parent yet and the caller handles the rest.
    /// </summary>
    internal void AttachRaw(Transform parent)
    {
        m_parent = parent;
        parent.ChildList.Add(this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// For a root this is its position in the scene's root list, or 0 without a scene.
    /// </summary>
    public int GetSiblingIndex() => m_parent?.ChildList.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) return;
        var list = m_parent.ChildList;
        // Removing first makes the index count the other siblings: moving A to 2 in A, B, C leaves
        // B, C and gives B, C, A. The clamp lets int.MaxValue mean the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by slash-separated path of direct-child names; inactive children count.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b/" equals "a/b" and an empty path returns this
            // transform. Of children sharing a name, only the first is followed.
            if (part.Length == 0) continue;
            t = t.FindDirectChild(part);
            if (t == null) return null;
        }
        return t;
    }

    public Transform? FindDirectChild(string name)
    {
        foreach (var c in ChildList)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>The first descendant with this name, searched depth first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in ChildList)
        {
            if (c.GameObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    internal override Component CloneFor(GameObject target) => throw new InvalidOperationException("transforms are created with their object");

    static Quaternion FromEuler(Vector3 degrees)
    {
        const float d2r = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d2r, degrees.X * d2r, degrees.Z * d2r);
    }

    static Vector3 ToEuler(Quaternion q)
    {
        const float r2d = 180f / MathF.PI;
        float sinp = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so the pitch is then
        // fixed at 90 degrees with the sine's sign.
        float x = MathF.Abs(sinp) >= 1 ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float y = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * r2d), Wrap(y * r2d), Wrap(z * r2d));
    }

    /// <summary>
    /// Inputs lie between -180 and 180, so adding one turn is enough: -90 becomes 270.
    /// </summary>
    static float Wrap(float deg) => deg < 0 ? deg + 360f : deg;
}
