/*
 * Keeps the tree of scene objects and turns local poses into world ones on demand. Setters store
 * only local values and mark the subtree dirty; the next world read goes through UpdateWorld,
 * which first brings the parents up to date and then caches the result. World setters convert
 * their value through the parent into a local one, so nothing but local values is ever the source.
 * Objects without a parent are held in the scene's root lists, and SetParent moves them between
 * those and a parent's child list.
 */
using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with ordered children.
/// World space: x right, y up, z into the screen; rotations about z are counter-clockwise as seen
/// by the viewer. World values are cached and recomputed only after a change above them.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();
    Matrix4x4 world = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While true, world and worldRotation are stale. A clean transform has clean ancestors,
    /// because computing it updates them first; MarkChildren relies on this.
    /// </summary>
    bool worldDirty = true;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (z applied first, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>Rotation about the view axis in degrees, for pieces that only turn in the board's plane.</summary>
    public float LocalAngleZ
    {
        get => LocalEulerAngles.Z;
        // Replaces the whole local rotation, so any tilt about x or y is lost. Reading gives [0,
        // 360): setting -90 reads back as about 270.
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return world; }
    }

    public Matrix4x4 WorldToLocal
    {
        // Inverted anew on each read, not cached; keep the result when converting many points.
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return world.Translation; }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            // The world rotation is parent * local, so the parent's inverse goes on the left to
            // solve for local.
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World scale, ignoring any skew the parents' rotations bring.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves under a new parent; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {SceneObject.Name} under its own child");
        // The world pose and the activity must be read before the links change, since both are
        // worked out through the old parent.
        Vector3 wp = Position; Quaternion wr = Rotation; Vector3 ws = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else SceneObject.Scene.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else SceneObject.Scene.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Scale is divided per axis: a world scale of 2 under a parent scale of 4 becomes 0.5
            // locally. Like LossyScale, this ignores skew.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        // Needed when the local values were left alone: the read of Position above left the cache
        // clean, yet it belongs to the old parent.
        MarkDirty();
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    /// <summary>
    /// A parent axis scaled to zero can't be divided out, so the world value is kept as the local
    /// one.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public void SetSiblingIndex(int index)
    {
        var list = parent?.children ?? SceneObject.Scene.RootList;
        list.Remove(this);
        // Clamped after the removal, so the count is that of the other siblings: with three in
        // all, index 10 becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int GetSiblingIndex() => (parent?.children ?? SceneObject.Scene.RootList).IndexOf(this);

    /// <summary>Finds a descendant by a slash-separated path of names ("Obstacles/Wall"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // The first child with the name wins and later namesakes are not tried, even if the
            // rest of the path exists only under them. An empty path returns this transform.
            foreach (var c in t.children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    void MarkDirty()
    {
        if (worldDirty) { MarkChildren(); return; }
        worldDirty = true;
        MarkChildren();
    }

    void MarkChildren()
    {
        // A child already dirty has no clean descendants, so its subtree can be skipped.
        foreach (var c in children)
            if (!c.worldDirty) c.MarkDirty();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotate, then move. Quaternion products below run the other way, with the right factor
        // first.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            world = local;
            worldRotation = localRotation;
        }
        else
        {
            world = local * parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    internal void ForceDirty() => MarkDirty();

    /// <summary>Unhooks a destroyed object from its live parent.</summary>
    internal void SetParentForDestroy()
    {
        // Unlike SetParent with null, this adds no root and runs no enable or disable steps. It
        // shortens the parent's child list, which is why Scene.DestroyTree walks a copy.
        parent?.children.Remove(this);
        parent = null;
    }

    const float Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>Euler angles in degrees in [0, 360), the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix of q; row-vector convention of System.Numerics.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = -m.M32;
        sinX = Math.Clamp(sinX, -1f, 1f);
        // Asin gives only -90 to 90 degrees, so other pitches come back as an equal rotation in
        // different angles: (120, 0, 0) reads as about (60, 180, 180).
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about 0.26 degrees of straight up or down, y and z turn about the same axis
            // and can't be told apart. All of the turn goes to y: (90, 30, 10) reads as about (90,
            // 20, 0).
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Adding 360 to a tiny negative angle can round to 360 itself, so values this close to a
        // full turn become 0 to stay below 360.
        if (a >= 359.9999f) a = 0;
        return a;
    }
}
