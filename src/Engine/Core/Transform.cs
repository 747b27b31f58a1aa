/*
 * Keeps an object's local position, rotation and scale as the stored truth and derives its world
 * matrix and world rotation from them on demand. Setters write local values, converting world
 * input through the parent first, then call Changed, which marks the whole subtree dirty. Reads of
 * world values go through Refresh, which recomputes a dirty transform after pulling its parent's
 * values up the chain. SetParent and the sibling methods also keep the parent's child list or the
 * scene's root list in step, so each attached transform is listed in one of the two.
 */
using System.Numerics;

namespace Stage.Core;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order; SiblingIndex reads and rearranges it.
    /// </summary>
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Covers both localToWorld and worldRotation, which are only valid while this is false.
    /// </summary>
    private bool dirty = true;

    /// <summary>Grows by one on every change of this transform or one of its parents.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    // A value set again unchanged is no change: behaviours that place things every frame leave an idle frame undrawn.
    public Vector3 LocalPosition { get => localPosition; set { if (localPosition == value) return; localPosition = value; Changed(); } }
    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalizes before comparing, so a longer or shorter copy of the stored rotation counts
        // as unchanged.
        set { var q = Quaternion.Normalize(value); if (localRotation == q) return; localRotation = q; Changed(); }
    }
    public Vector3 LocalScale { get => localScale; set { if (localScale == value) return; localScale = value; Changed(); } }

    /// <summary>
    /// No angles are stored: they are worked out from the quaternion on each read.
    /// </summary>
    public Vector3 LocalEulerAngles { get => Stage.Mathematics.Rotation.ToEuler(localRotation); set => LocalRotation = Stage.Mathematics.Rotation.Euler(value); }
    public Vector3 EulerAngles { get => Stage.Mathematics.Rotation.ToEuler(Rotation); set => Rotation = Stage.Mathematics.Rotation.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // Removes the parent's rotation from the left, the reverse of the product in Refresh: a
        // world turn of 90 degrees under a parent turned 60 about the same axis stores 30.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The scale of this object in the world, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Stage.Mathematics.Rotation.LookRotation(value); }
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Stage.Mathematics.Rotation.FromToRotation(Vector3.UnitY, value); }
    public Vector3 Right { get => Vector3.Transform(Vector3.UnitX, Rotation); set => Rotation = Stage.Mathematics.Rotation.FromToRotation(Vector3.UnitX, value); }

    /// <summary>Local to world in System.Numerics' row-vector form (v * M).</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocal { get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; } }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so scale doesn't alter the length, unlike TransformVector.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>A vector through rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter reports its own change, so Version can grow by two here;
        // SetLocalPositionAndRotation reports once for both.
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (localPosition == position && localRotation == q) return;
        localPosition = position;
        localRotation = q;
        Changed();
    }

    /// <summary>Turns this transform so its forward points at a target, up kept near worldUp.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var d = target - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // as it is.
        if (d.LengthSquared() > 1e-12f) Rotation = Stage.Mathematics.Rotation.LookRotation(d, worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees, in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Stage.Mathematics.Rotation.Euler(eulerDegrees);

    /// <summary>Rotates around a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Stage.Mathematics.Rotation.AngleAxis(degrees, axis);
        // Turns the offset from the point, then adds the point back: (2,0,0) turned 180 degrees
        // about Y through (1,0,0) lands on (0,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        // Multiplying on the left turns about the world axis; Rotate multiplies on the right to
        // turn in local space.
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Moves this transform under another (or to the scene root).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walks up from the new parent before anything is altered, so a refused move leaves the
        // tree intact. A cycle would make the loops over parents and children endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own parent.");
        // Must be read while the old parent is still linked, because all three are derived through
        // it.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        var o = Object;
        var oldParent = parent;
        if (parent is null) o.Scene.RemoveRoot(o);
        else parent.children.Remove(this);
        parent = newParent;
        // An object moved to the root stays in the scene it already belongs to.
        if (newParent is null) o.Scene.AddRoot(o);
        else
        {
            newParent.children.Add(this);
            if (newParent.Object.Scene != o.Scene) SetSceneRecursive(o, newParent.Object.Scene);
        }
        // Writes the fields directly so the single Changed below reports the whole move. Without
        // this branch the local values stay and take on a new meaning under the new parent.
        if (worldPositionStays)
        {
            localPosition = newParent is null ? pos : newParent.InverseTransformPoint(pos);
            localRotation = newParent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // Undoes the parent's scale per axis: world scale 6 under a parent of scale 2 becomes
            // local 3.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        Changed();
        OnParentChanged();
        oldParent?.OnChildrenChanged();
        newParent?.OnChildrenChanged();
        // Comes last because activation depends on the new parent and scene, and behaviours woken
        // by it should find the links and transform values settled.
        o.RefreshActive();
    }

    /// <summary>
    /// With a parent scale near zero no local scale can restore the world one, so the world value
    /// is kept undivided.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Transform.children) SetSceneRecursive(c.Object, s);
    }

    public int SiblingIndex
    {
        get => parent is null ? Object.Scene.RootIndex(Object) : parent.children.IndexOf(this);
        set
        {
            if (parent is null) { Object.Scene.MoveRoot(Object, value); return; }
            parent.children.Remove(this);
            // The index counts after removal: moving A to 1 in A, B, C gives B, A, C. Clamping is
            // what lets SetAsLastSibling pass int.MaxValue.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
            parent.OnChildrenChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>The first child with this name, or a path "a/b" of names, or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match at each level and never backtracks: with two children "a"
            // where only the second holds "b", "a/b" gives null.
            foreach (var c in t.children) if (c.Object.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        if (parent is null) Object.Scene.RemoveRoot(Object);
        else { parent.children.Remove(this); parent.OnChildrenChanged(); }
        // Unlinks upward only: unlike SetParent(null), it doesn't join the scene's roots, and its
        // own children stay attached.
        parent = null;
    }

    /// <summary>Called after this transform or a parent moved, turned or scaled.</summary>
    protected virtual void OnTransformChanged() { }
    /// <summary>Called after this transform got a new parent.</summary>
    protected virtual void OnParentChanged() { }
    /// <summary>Called after a child was added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Marks this subtree as changed (world matrices recomputed on next read).</summary>
    protected void Changed()
    {
        Version++;
        // Set before the hook runs, and parents before children, so a hook that reads world values
        // gets new ones.
        dirty = true;
        OnTransformChanged();
        // Doesn't stop at children already dirty, since their Version and hook must still follow
        // each change.
        for (var i = 0; i < children.Count; i++) children[i].Changed();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // With row vectors the leftmost factor applies first: scale, rotate, then move. Point
        // (1,0,0) with scale 2, no rotation and position (5,0,0) becomes (7,0,0).
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null) { localToWorld = local; worldRotation = localRotation; }
        else { localToWorld = local * parent.LocalToWorld; worldRotation = Quaternion.Normalize(parent.Rotation * localRotation); }
        dirty = false;
    }
}
