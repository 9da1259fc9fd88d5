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

    // The system's frame: the advance, then the pose.
    internal void AdvanceAndPose(float delta)
    {
        if (state == null) return;
        if (skeleton != null) state.UpdateAndApply(delta, skeleton);
        else state.Update(delta);
    }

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

    // What IsActiveAndEnabled answers for a component the world has enabled (the world's own hook loops test the
    // same), without reaching into its object.
    static bool Live(SkeletonAnimation s) => s.enableCalled && !s.destroyed;

    public void Frame()
    {
        float dt = World.Current.Time.DeltaTime;
        int n = Snapshot();
        // One try around the walk, entered again past a skeleton that failed: a try per skeleton kept the
        // walk's locals in memory.
        int i = 0;
        while (i < n)
        {
            try { i = Advance(i, n, dt); }
            catch (Exception e)
            {
                Debug.LogError("Skeleton update of " + buffer[failed].SceneObject.Name + " failed", e);
                i = failed + 1;
            }
        }
        System.Array.Clear(buffer, 0, n);
    }

    int failed; // the skeleton Advance was on when it threw

    int Advance(int from, int n, float dt)
    {
        var b = buffer;
        for (int i = from; i < n; i++)
        {
            var s = b[i];
            if (!Live(s)) continue;
            failed = i;
            s.AdvanceAndPose(dt);
        }
        return n;
    }

    public void LateFrame()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var s = buffer[i];
            if (Live(s)) s.FinishPose();
        }
        System.Array.Clear(buffer, 0, n);
    }
}
