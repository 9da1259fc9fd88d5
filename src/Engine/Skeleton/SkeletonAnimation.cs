using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// An animated skeleton in the world: owns a <see cref="Engine.Skeleton"/> and its <see cref="AnimationState"/>,
/// advanced and posed by the <see cref="SkeletonSystem"/> each frame and drawn in the draw list.
/// Frame order: OnFrame (game code) -> time advance, events and pose (system Frame) -> OnLateFrame (game code may
/// change bones, apply other animations) -> <see cref="UpdateLocal"/> callbacks and bone world transforms (system
/// LateFrame) -> draw. So bone changes made in OnLateFrame or in UpdateLocal are what is drawn.
/// The bones' share of that work is put off until something reads the bones or draws them (see
/// <see cref="Engine.Skeleton"/>), with the values doing it at once would have given: a skeleton nobody looks at,
/// headless or off screen, only advances its time and delivers its events.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    Skeleton? skeleton;
    AnimationState? state;
    SkeletonData? data;
    float timeScale = 1f;
    SkeletonSystem? system;

    /// <summary>Animation set looping (or not, see <see cref="StartingLoop"/>) on track 0 when the data is assigned.</summary>
    public string? StartingAnimation { get; set; }
    public bool StartingLoop { get; set; } = true;
    /// <summary>Skin applied when the data is assigned (the default skin when null).</summary>
    public string? InitialSkin { get; set; }

    /// <summary>Assigning builds a fresh skeleton and animation state in the setup pose.</summary>
    public SkeletonData? SkeletonData
    {
        get => data;
        set
        {
            data = value;
            if (value == null) { skeleton = null; state = null; return; }
            Build(value);
        }
    }

    public bool IsValid => skeleton != null;
    // Game code asks for these many times a frame: keep them small enough to inline.
    public Skeleton Skeleton => skeleton ?? throw NoData();
    public AnimationState AnimationState => state ?? throw NoData();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    InvalidOperationException NoData() => new("SkeletonAnimation on " + SceneObject?.Name + " has no skeleton data");

    /// <summary>The skeleton's own speed (the animation state's time scale): 0 freezes it, events included.</summary>
    public float TimeScale
    {
        get => state?.TimeScale ?? timeScale;
        set
        {
            timeScale = value;
            if (state != null) state.TimeScale = value;
        }
    }

    /// <summary>After the animations have posed the bones' local values, before their world transforms (late frame).</summary>
    public event Action<SkeletonAnimation>? UpdateLocal;

    void Build(SkeletonData d)
    {
        skeleton = new Skeleton(d);
        state = new AnimationState(d) { TimeScale = timeScale };
        if (!string.IsNullOrEmpty(InitialSkin)) skeleton.SetSkin(InitialSkin);
        if (!string.IsNullOrEmpty(StartingAnimation))
        {
            var a = d.FindAnimation(StartingAnimation);
            if (a != null) state.SetAnimation(0, a, StartingLoop);
            else Debug.LogWarning("Skeleton " + d.Name + " has no animation " + StartingAnimation);
        }
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    /// <summary>Advances the animation state by <paramref name="delta"/> seconds (on top of the system's own advance).</summary>
    public void Update(float delta) => state?.Update(delta);

    /// <summary>Poses the bones from the animation state now (the system does this each frame).</summary>
    public void ApplyPose()
    {
        if (state != null && skeleton != null) state.Apply(skeleton);
    }

    /// <summary>Runs the <see cref="UpdateLocal"/> callbacks, then computes the bones' world transforms.</summary>
    public void FinishPose()
    {
        if (skeleton == null) return;
        if (UpdateLocal != null)
        {
            try { UpdateLocal(this); }
            catch (Exception e) { Debug.LogError("UpdateLocal of " + SceneObject?.Name + " failed", e); }
        }
        skeleton.UpdateWorldTransform();
    }

    /// <summary>A point in a bone's space, in world space (through the skeleton's flip and this object's transform).</summary>
    public Vector2 BoneToWorld(Bone bone, Vector2 local = default) =>
        Vector2.Transform(bone.LocalToSkeleton(local), Transform.WorldMatrix);

    /// <summary>World-space box around every attachment shown.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return skeleton != null && SkeletonDrawing.Bounds(skeleton, Transform.WorldMatrix, out min, out max);
    }

    protected override void DrawShapes(DrawList list)
    {
        if (skeleton != null) SkeletonDrawing.Draw(list, skeleton, Transform.WorldMatrix, Tint);
    }

    protected internal override void OnEnable()
    {
        system = SceneObject.World?.System<SkeletonSystem>();
        system?.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        system = null;
    }

    protected internal override void OnCloned(Component source)
    {
        // The copy shares its source's objects until here: give it its own skeleton and state.
        UpdateLocal = null;
        system = null;
        var src = (SkeletonAnimation)source;
        if (data == null) return;
        Build(data);
        if (src.skeleton != null) CopyPose(src.skeleton, skeleton!);
    }

    static void CopyPose(Skeleton from, Skeleton to)
    {
        to.FlipX = from.FlipX;
        to.SetSkin(from.Skin);
        for (int i = 0; i < from.Slots.Count; i++)
        {
            to.Slots[i].Color = from.Slots[i].Color;
            to.Slots[i].SetAttachment(from.Slots[i].Attachment);
        }
        for (int i = 0; i < from.Bones.Count; i++)
        {
            var a = from.Bones[i];
            var b = to.Bones[i];
            b.X = a.X; b.Y = a.Y; b.Rotation = a.Rotation; b.ScaleX = a.ScaleX; b.ScaleY = a.ScaleY;
            b.RotationOverride = a.RotationOverride;
        }
        to.UpdateWorldTransform();
    }
}

/// <summary>
/// Drives every enabled <see cref="SkeletonAnimation"/>: advances and poses in <see cref="Frame"/> (game delta
/// time, times each skeleton's time scale), finishes poses (callbacks, world transforms) in <see cref="LateFrame"/>.
/// Posing and world transforms only queue the work on the skeleton; reads and draws do it.
/// </summary>
public sealed class SkeletonSystem : IWorldSystem
{
    readonly List<SkeletonAnimation> items = new();
    SkeletonAnimation[] buffer = new SkeletonAnimation[16];

    public int Count => items.Count;

    internal void Add(SkeletonAnimation s)
    {
        if (!items.Contains(s)) items.Add(s);
    }

    internal void Remove(SkeletonAnimation s) => items.Remove(s);

    // Handlers may enable or disable skeletons while we iterate: walk a copy.
    int Snapshot()
    {
        int n = items.Count;
        if (buffer.Length < n) buffer = new SkeletonAnimation[Math.Max(n, buffer.Length * 2)];
        items.CopyTo(buffer);
        return n;
    }

    public void Frame()
    {
        float dt = World.Current.Time.DeltaTime;
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var s = buffer[i];
            if (!s.IsActiveAndEnabled) continue;
            try
            {
                s.Update(dt);
                s.ApplyPose();
            }
            catch (Exception e) { Debug.LogError("Skeleton update of " + s.SceneObject.Name + " failed", e); }
        }
        System.Array.Clear(buffer, 0, n);
    }

    public void LateFrame()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var s = buffer[i];
            if (s.IsActiveAndEnabled) s.FinishPose();
        }
        System.Array.Clear(buffer, 0, n);
    }
}

/// <summary>Draws a posed skeleton's attachments, slot by slot in draw order, and measures them.</summary>
public static class SkeletonDrawing
{
    [ThreadStatic] static Vector2[]? scratch;

    static Span<Vector2> Scratch(int n)
    {
        var s = scratch;
        if (s == null || s.Length < n) scratch = s = new Vector2[Math.Max(n, 64)];
        return s.AsSpan(0, n);
    }

    /// <summary>
    /// Adds the skeleton's shapes to the list with the sorting keys already set on it. <paramref name="toTarget"/>
    /// maps skeleton space to the list's space; colours are attachment x slot x <paramref name="tint"/>.
    /// </summary>
    public static void Draw(DrawList list, Skeleton skeleton, Matrix3x2 toTarget, Color tint)
    {
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var att = slot.Attachment;
            if (att == null) continue;
            var colour = slot.Color;
            if (tint != Color.White) colour *= tint;
            if (colour.A == 0) continue;
            var m = slot.Bone.WorldMatrix * toTarget;
            DrawAttachment(list, att, m, colour);
        }
    }

    static Color Mul(Color a, Color b) => b == Color.White ? a : a * b;

    public static void DrawAttachment(DrawList list, Attachment att, Matrix3x2 m, Color colour)
    {
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var fill = Mul(att.Fill, colour);
        var outline = Mul(att.Outline, colour);
        bool outlined = att.OutlineWidth > 0 && outline.A > 0;
        switch (att)
        {
            case CircleAttachment c when IsUniform(m):
            {
                var centre = Vector2.Transform(c.Centre, m);
                float r = c.Radius * scale;
                if (outlined && fill.A == 255 && outline.A == 255)
                {
                    // An opaque outline is a dark disc under a smaller fill: far fewer triangles than a ring.
                    float hw = att.OutlineWidth * scale * 0.5f;
                    list.Circle(centre, r + hw, outline);
                    list.Circle(centre, MathF.Max(r - hw, r * 0.2f), fill);
                    break;
                }
                list.Circle(centre, r, fill);
                if (outlined) list.CircleOutline(centre, r, att.OutlineWidth * scale, outline);
                break;
            }
            case CapsuleAttachment k when outlined && fill.A == 255 && outline.A == 255:
            {
                float hw = att.OutlineWidth * 0.5f;
                list.Polygon(Transformed(k.ContourOffset(hw), m), outline);
                list.Polygon(Transformed(k.ContourOffset(-hw), m), fill);
                break;
            }
            case LineAttachment l:
            {
                var pts = Transformed(l.Points, m);
                if (outlined) list.Polyline(pts, (l.Width + 2 * att.OutlineWidth) * scale, outline, l.Closed);
                list.Polyline(pts, l.Width * scale, fill, l.Closed);
                break;
            }
            default:
            {
                var pts = Outline(att, m);
                list.Polygon(pts, fill);
                if (outlined) list.Polyline(pts, att.OutlineWidth * scale, outline, closed: true);
                break;
            }
        }
    }

    static Span<Vector2> Transformed(Vector2[] points, in Matrix3x2 m)
    {
        var pts = Scratch(points.Length);
        for (int i = 0; i < points.Length; i++) pts[i] = Vector2.Transform(points[i], m);
        return pts;
    }

    /// <summary>The attachment's outline (polygon, circle or capsule) transformed by <paramref name="m"/>, in a shared buffer.</summary>
    static Span<Vector2> Outline(Attachment att, in Matrix3x2 m)
    {
        switch (att)
        {
            case PolygonAttachment p:
                return Transformed(p.Points, m);
            case CircleAttachment c:
                return Transformed(c.Contour, m);
            case CapsuleAttachment k:
                return Transformed(k.Contour, m);
            case LineAttachment l:
                return Transformed(l.Points, m);
            default:
                return Span<Vector2>.Empty;
        }
    }

    static bool IsUniform(in Matrix3x2 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12, sy = m.M21 * m.M21 + m.M22 * m.M22;
        float dot = m.M11 * m.M21 + m.M12 * m.M22;
        return MathF.Abs(sx - sy) <= 1e-4f * MathF.Max(sx, sy) && MathF.Abs(dot) <= 1e-4f * MathF.Max(sx, sy);
    }

    /// <summary>Box around every attachment shown, mapped by <paramref name="toTarget"/>.</summary>
    public static bool Bounds(Skeleton skeleton, Matrix3x2 toTarget, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var slot in skeleton.DrawOrder)
        {
            var att = slot.Attachment;
            if (att == null) continue;
            var m = slot.Bone.WorldMatrix * toTarget;
            var pts = Outline(att, m);
            float pad = att is LineAttachment l ? (l.Width * 0.5f + att.OutlineWidth) * MathF.Sqrt(MathF.Abs(m.GetDeterminant())) : 0;
            foreach (var p in pts)
            {
                min = Vector2.Min(min, p - new Vector2(pad));
                max = Vector2.Max(max, p + new Vector2(pad));
                any = true;
            }
        }
        if (!any) min = max = Vector2.Zero;
        return any;
    }
}
