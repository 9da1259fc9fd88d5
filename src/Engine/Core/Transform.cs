using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Position (x, y and a depth z), rotation about z in degrees and scale, relative to the parent.
/// World values are derived from the parent chain when read, and cached: a transform remembers the version of its
/// parent it was computed from, so moving a parent costs nothing until someone below asks where they are.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;

    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    float worldZ;
    float worldRotation;

    // Bumps on every local change and on reparenting.
    int localVersion;
    // What the cached world values were computed from.
    int cachedLocalVersion = -1;
    Transform? cachedParent;
    int cachedParentVersion;
    // Bumps each time the cached world values are recomputed.
    int worldVersion;
    Matrix3x2 localMatrix;
    int localMatrixVersion = -1;
    // The parent's transform, kept by SceneObject.SetParent.
    internal Transform? parent;

    /// <summary>Changes whenever this transform's world placement may have changed (itself or anything above).</summary>
    internal int version { get { Refresh(); return worldVersion; } }
    /// <summary>Bumps when game code (not the physics sync) moves this transform.</summary>
    internal int userVersion;
    /// <summary>Bumps when the local scale is set or the transform is reparented.</summary>
    internal int scaleVersion;
    /// <summary>Set once the object lays out as a UI rectangle: its moves then count as UI changes.</summary>
    internal bool movesUi;

    // Physics parts that hear this transform's changes (see PhysicsWatch): the physics sync visits only those told.
    internal const int PoseChanged = 1, QuietPoseChanged = 2, ShapeChanged = 4, LayerChanged = 8;
    TransformWatch[]? watches;
    int watchCount;
    // The kinds of change some entry hears (entries of past epochs may still add to it).
    int watchMask;
    // Set while the physics sync writes the pose of a child transform.
    bool quiet;

    public SceneObject SceneObject { get; }

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public Transform? Parent => parent;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (movesUi && value != localPosition) UiTree.Changed(); localPosition = value; Touch(PoseChanged); }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { if (movesUi && value != localRotation) UiTree.Changed(); localRotation = value; Touch(PoseChanged); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (movesUi && value != localScale) UiTree.Changed(); localScale = value; scaleVersion++; Touch(PoseChanged | ShapeChanged); }
    }

    public Vector3 Position
    {
        get { Refresh(); return new Vector3(worldMatrix.Translation, worldZ); }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            Matrix3x2.Invert(p.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - p.Position.Z);
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : value - p.Rotation;
        }
    }

    /// <summary>Product of the scales up the chain (ignores skew from rotated parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public Matrix3x2 WorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector2 Right
    {
        get { var r = Rotation * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        SceneObject.SetParent(parent?.SceneObject, worldPositionStays);

    public int ChildCount => SceneObject.Children.Count;
    public Transform GetChild(int i) => SceneObject.Children[i].Transform;

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Arm").</summary>
    public Transform? Find(string path)
    {
        var cur = SceneObject;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in cur.Children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur.Transform;
    }

    /// <summary>Sets the world position without marking the move as a game move (used by the physics sync).</summary>
    internal void SetPositionQuiet(Vector2 world, float rotation)
    {
        if (SceneObject.Parent == null)
        {
            // A root's world placement is its local one.
            localPosition = new Vector3(world, localPosition.Z);
            localRotation = rotation;
            localVersion++;
            if ((watchMask & QuietPoseChanged) != 0) Notify(QuietPoseChanged);
            return;
        }
        int uv = userVersion;
        quiet = true;
        try
        {
            Position = new Vector3(world, Position.Z);
            Rotation = rotation;
        }
        finally { quiet = false; }
        userVersion = uv;
    }

    /// <summary>Bumps on every local change (position, rotation, scale) and on reparenting.</summary>
    internal int LocalVersion => localVersion;

    void Touch(int kinds)
    {
        localVersion++;
        userVersion++;
        if (watchMask != 0) Notify(quiet ? (kinds & ~PoseChanged) | QuietPoseChanged : kinds);
    }

    /// <summary>Tells the watch of the changes in the mask (PoseChanged, ...) until the watch moves on to a new epoch.</summary>
    internal void Watch(PhysicsWatch watch, int mask)
    {
        var list = watches ??= new TransformWatch[2];
        // Entries of earlier epochs go first, so a watch that moves on leaves nothing behind here.
        int kept = 0, all = 0;
        for (int i = 0; i < watchCount; i++)
        {
            var e = list[i];
            if (e.Watch.epoch != e.Epoch) continue;
            if (e.Watch == watch) { mask |= e.Mask; continue; }
            list[kept++] = e;
            all |= e.Mask;
        }
        watchMask = all | mask;
        for (int i = kept; i < watchCount; i++) list[i] = default;
        watchCount = kept;
        if (kept == list.Length) watches = list = Grow(list);
        list[watchCount++] = new TransformWatch(watch, watch.epoch, mask);
    }

    static TransformWatch[] Grow(TransformWatch[] list)
    {
        var bigger = new TransformWatch[list.Length * 2];
        Array.Copy(list, bigger, list.Length);
        return bigger;
    }

    internal void Notify(int kinds)
    {
        var list = watches;
        if (list == null || (watchMask & kinds) == 0) return;
        int kept = 0, all = 0;
        for (int i = 0; i < watchCount; i++)
        {
            var e = list[i];
            if (e.Watch.epoch != e.Epoch) continue;
            list[kept++] = e;
            all |= e.Mask;
            if ((e.Mask & kinds) != 0) e.Watch.Heard(kinds);
        }
        watchMask = all;
        for (int i = kept; i < watchCount; i++) list[i] = default;
        watchCount = kept;
    }

    /// <summary>
    /// A destroyed object leaves its parent without a reparent: its world placement stays what it last was if that
    /// was still up to date, else it is worked out as a root from its local values.
    /// </summary>
    internal void DetachFromDestroyedParentLink()
    {
        var p = parent;
        if (p == null) return;
        bool upToDate = cachedLocalVersion == localVersion && ReferenceEquals(cachedParent, p) && cachedParentVersion == p.version;
        parent = null;
        if (watchMask != 0) Notify(PoseChanged | ShapeChanged);
        if (!upToDate) return;
        cachedParent = null;
        cachedParentVersion = 0;
    }

    /// <summary>The parent changed: recompute from the new chain.</summary>
    internal void MarkDirty()
    {
        localVersion++;
        scaleVersion++;
        if (watchMask != 0) Notify(PoseChanged | ShapeChanged);
    }

    void Refresh()
    {
        var p = parent;
        if (p == null)
        {
            if (cachedLocalVersion == localVersion && cachedParent == null) return;
            Recompute(null, 0);
            return;
        }
        p.Refresh();
        int pv = p.worldVersion;
        if (cachedLocalVersion == localVersion && ReferenceEquals(cachedParent, p) && cachedParentVersion == pv) return;
        Recompute(p, pv);
    }

    void Recompute(Transform? p, int pv)
    {
        if (localMatrixVersion != localVersion)
        {
            var rad = localRotation * MathF.PI / 180f;
            localMatrix = Matrix3x2.CreateScale(localScale.X, localScale.Y) * Matrix3x2.CreateRotation(rad) *
                          Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
            localMatrixVersion = localVersion;
        }
        var local = localMatrix;
        if (p == null)
        {
            worldMatrix = local;
            worldZ = localPosition.Z;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * p.worldMatrix;
            worldZ = localPosition.Z + p.worldZ;
            worldRotation = localRotation + p.worldRotation;
        }
        cachedLocalVersion = localVersion;
        cachedParent = p;
        cachedParentVersion = pv;
        worldVersion++;
    }
}

internal readonly struct TransformWatch(PhysicsWatch watch, int epoch, int mask)
{
    public readonly PhysicsWatch Watch = watch;
    public readonly int Epoch = epoch;
    public readonly int Mask = mask;
}
