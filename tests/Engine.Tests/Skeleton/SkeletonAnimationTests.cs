/*
 * Exercises skeletal animation inside a running scene: which bone writes reach the draw, how time
 * scales move the track, which draw commands come out, what a clone carries over and what a
 * throwing timeline does to its neighbours. The scene tests create a HeadlessRunner, give an
 * object's SkeletonAnimation its data, start an animation on the AnimationState, step frames and
 * then read bones, track entries or the draw list. The reshaped-capsule and allocation tests need
 * no runner and call SkeletonDrawing or the AnimationState directly. Aimer hooks into the frame
 * and FailingTimeline into an animation, so both depend on a stepped runner.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Skeleton;

/// <summary>Aims a bone from game code the three ways the frame allows.</summary>
sealed class Aimer : Component
{
    public SkeletonAnimation Target = null!;
    /// <summary>
    /// One of "callback", "frame", "late" or "override"; each value enables a single write below,
    /// and any other text enables none.
    /// </summary>
    public string Mode = "late";
    public float Angle = 30;

    protected internal override void Start()
    {
        // Subscribed once, but run whenever UpdateLocal is raised. The lambda reads Angle at that
        // moment, so a later change to the field takes effect without subscribing again.
        if (Mode == "callback") Target.UpdateLocal += s => s.Skeleton.FindBone("upperarm")!.Rotation = Angle;
    }

    protected internal override void OnFrame()
    {
        // Too early: the system's pose comes after this and wins.
        if (Mode == "frame") Target.Skeleton.FindBone("upperarm")!.Rotation = Angle;
    }

    protected internal override void OnLateFrame()
    {
        var bone = Target.Skeleton.FindBone("upperarm")!;
        // A plain rotation is overwritten by the next pose, so it has to be written again in every
        // late frame.
        if (Mode == "late") bone.Rotation = Angle;
        if (Mode == "override") bone.RotationOverride = Angle;
    }
}

public class SkeletonAnimationTests
{
    /// <summary>
    /// No world is passed to the new object, so callers create their HeadlessRunner first.
    /// Assigning SkeletonData is what makes Skeleton and AnimationState usable, which is why tests
    /// touch them only after this returns.
    /// </summary>
    static SkeletonAnimation Spawn(SkeletonData data, string name = "unit")
    {
        var o = new SceneObject(name);
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.SkeletonData = data;
        return sa;
    }

    /// <summary>
    /// 30 is Aimer's default Angle and 60 is what ArmUp keys, so the expected number tells which of
    /// the two writes won.
    /// </summary>
    public static TheoryData<string, float> Overrides => new()
    {
        { "late", 30f },
        { "callback", 30f },
        { "override", 30f },
        { "frame", 60f },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void A_bone_set_after_the_pose_survives_to_the_draw(string mode, float expected)
    {
        using var run = new HeadlessRunner();
        var sa = Spawn(Rig.Build());
        sa.AnimationState.SetAnimation(0, "ArmUp", true); // keys the arm at 60
        sa.SceneObject.AddComponent(new Aimer { Target = sa, Mode = mode });

        // With three steps the pose is applied again after an aimed frame, so a write that held
        // only once would show up here.
        run.Step(3);
        var arm = sa.Skeleton.FindBone("upperarm")!;
        Assert.Equal(expected, arm.WorldRotation, 3);
        // The forearm's world position follows the aimed arm.
        float a = expected * MathF.PI / 180f;
        var fore = sa.Skeleton.FindBone("forearm")!;
        // The upper arm starts at (0.5, 1) and the forearm sits 0.4 along it. At 30 degrees that
        // gives about (0.846, 1.2), at 60 degrees about (0.7, 1.346).
        Assert.Equal(0.5f + 0.4f * MathF.Cos(a), fore.WorldX, 4);
        Assert.Equal(1f + 0.4f * MathF.Sin(a), fore.WorldY, 4);
    }

    [Fact]
    public void The_system_advances_with_game_time_times_the_skeleton_time_scale_and_freezes_at_zero()
    {
        using var run = new HeadlessRunner();
        run.FrameSeconds = 0.1;
        var sa = Spawn(Rig.Build());
        var entry = sa.AnimationState.SetAnimation(0, "Beat", true);
        int events = 0;
        entry.Event += (_, _) => events++;

        run.Step(2);
        // Two steps of 0.1 s give 0.2; the next two run at half speed and add 2 × 0.1 × 0.5 = 0.1,
        // which makes 0.3.
        Assert.Equal(0.2f, entry.TrackTime, 4);
        sa.TimeScale = 0.5f;
        run.Step(2);
        Assert.Equal(0.3f, entry.TrackTime, 4);

        int before = events;
        // Each factor is zeroed in turn while the other is not: first the skeleton's own scale,
        // then the world's. The event count is checked too, because a frozen track must not raise
        // the same event again on each frame.
        sa.TimeScale = 0;
        run.Step(30);
        run.World.Time.TimeScale = 0;
        sa.TimeScale = 1;
        run.Step(30);
        Assert.Equal(0.3f, entry.TrackTime, 4);
        Assert.Equal(before, events);

        // Advanced by hand on top of the system (a skeleton that keeps moving during a pause).
        sa.Update(0.25f);
        // The world's time scale is still 0 here, so a direct Update does not pass through it: 0.3
        // + 0.25 = 0.55. One Beat event falls in that stretch.
        Assert.Equal(0.55f, entry.TrackTime, 4);
        Assert.Equal(before + 1, events);
    }

    [Fact]
    public void Flip_mirrors_bone_world_positions_about_the_object()
    {
        using var run = new HeadlessRunner();
        var sa = Spawn(Rig.Build());
        sa.Transform.LocalPosition = new Vector3(5, -3, -3);
        sa.AnimationState.SetAnimation(0, "Run", true);
        run.Step();
        var fore = sa.Skeleton.FindBone("forearm")!;
        var right = sa.BoneToWorld(fore);
        // Both positions are read before the flip, because the bone object is updated in place.
        var skeletonSpace = fore.WorldPosition;

        sa.Skeleton.FlipX = true;
        // No frame is stepped after the flip, so the world values are worked out again by hand.
        // Track time does not move, which leaves the mirroring as the only difference.
        sa.FinishPose();
        Assert.Equal(-skeletonSpace.X, fore.WorldX, 4);
        var left = sa.BoneToWorld(fore);
        // Mirrored about the object's x of 5, not about the world origin: a bone at 5.9 would land
        // at 4.1.
        Assert.Equal(5f - (right.X - 5f), left.X, 4);
        Assert.Equal(right.Y, left.Y, 4);
    }

    [Fact]
    public void Drawing_follows_draw_order_bones_transform_sorting_keys_and_tint()
    {
        using var run = new HeadlessRunner();
        var data = Rig.Build();
        var sa = Spawn(data);
        sa.Transform.LocalPosition = new Vector3(2, 0, -4);
        sa.SortingLayer = 3;
        sa.SortingOrder = 7;
        sa.Tint = Color.White.WithAlpha(0.5f);
        run.Step();

        var list = run.World.DrawList;
        // Layer 3 is given to this object alone, so the filter picks out its commands.
        var mine = list.Commands.Where(c => c.SortingLayer == 3).ToList();
        Assert.All(mine, c => Assert.Equal((7, -4f), (c.Order, c.Z)));
        // torso fill, torso outline, then the sword capsule: setup draw order.
        Assert.Equal([DrawKind.Mesh, DrawKind.Lines, DrawKind.Capsule], mine.Select(c => c.Kind));
        // The white tint leaves red, green and blue alone, and its half alpha takes 255 to 128
        // after rounding.
        Assert.Equal(new Color(50, 110, 220, 128), mine[0].Color);
        var torso = list.VertexSpan(mine[1]).ToArray();
        // A torso corner at (0.2, 1.6) in the skeleton, moved by the object's x of 2. Rounding to
        // four places lets the exact comparison in Contains succeed despite float noise.
        Assert.Contains(new Vector2(2.2f, 1.6f), torso.Select(v => new Vector2(MathF.Round(v.X, 4), MathF.Round(v.Y, 4))));

        sa.Skeleton.FindSlot("body")!.Color = Color.Clear;
        sa.Skeleton.DrawOrder.Reverse();
        run.Step();
        // The earlier ToList was a snapshot, so the commands have to be queried again after the
        // step.
        mine = list.Commands.Where(c => c.SortingLayer == 3).ToList();
        Assert.Single(mine); // the hidden body draws nothing
        Assert.True(sa.TryGetBounds(out var min, out var max));
        // The hand is at 2 + 0.5 + 0.4 = 2.9; the sword adds 0.5 of length and a 0.03 round cap,
        // about 3.43 in all.
        Assert.InRange(max.X, 2.9f, 3.5f); // sword tip beyond the hand at x 2.9
    }

    [Theory]
    [InlineData(2f, 2f, DrawKind.Capsule)]
    [InlineData(-1f, 1f, DrawKind.Capsule)] // mirrored is still even
    [InlineData(1f, 0.5f, DrawKind.Mesh)] // squashed: no longer a capsule, so its outline polygon
    public void Capsules_on_evenly_scaled_bones_draw_as_capsules_and_squashed_ones_as_their_outline(float sx, float sy, DrawKind kind)
    {
        using var run = new HeadlessRunner();
        var sa = Spawn(Rig.Build());
        sa.Transform.LocalScale = new Vector3(sx, sy, 1);
        sa.SortingLayer = 3;
        run.Step();

        // Taking the last command relies on the setup draw order, where the sword comes after the
        // torso.
        var sword = run.World.DrawList.Commands.Where(c => c.SortingLayer == 3).Last();
        Assert.Equal(kind, sword.Kind);
        var drawList = run.World.DrawList;
        // A mesh keeps its outline in its own space and needs the command's transform, while a
        // capsule command's vertices are its two end points, already placed.
        var pts = kind == DrawKind.Mesh
            ? sword.Mesh!.Outline.Select(p => Vector2.Transform(p, drawList.MeshTransform(sword))).ToArray()
            : drawList.VertexSpan(sword).ToArray();
        float length = pts.Max(p => p.X) - pts.Min(p => p.X);
        // A capsule's end points leave out the radius, so the length is exact: 1.0 at scale 2 and
        // 0.5 at scale -1.
        if (kind == DrawKind.Capsule) Assert.Equal(0.5f * MathF.Abs(sx), length, 3); // the two ends
        else Assert.InRange(length, 0.5f, 0.5f + 2 * 0.03f + 0.01f); // the ends and the round caps
    }

    [Fact]
    public void A_cloned_template_gets_its_own_skeleton_and_state()
    {
        using var run = new HeadlessRunner();
        var template = SceneObject.CreateTemplate("unit");
        var ta = template.AddComponent<SkeletonAnimation>();
        ta.StartingAnimation = "Run";
        ta.InitialSkin = "gold";
        ta.SkeletonData = Rig.Build();
        // Changed on the live skeleton rather than through a setting, so the clones must copy the
        // current attachment and not just rebuild from the data.
        ta.Skeleton.SetAttachment("weapon", "spear");

        var a = SceneObject.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        var b = SceneObject.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        Assert.NotSame(a.Skeleton, b.Skeleton);
        Assert.NotSame(a.AnimationState, ta.AnimationState);
        // Nobody calls SetAnimation on the clone; Run comes from StartingAnimation.
        Assert.Equal("Run", a.AnimationState.GetCurrent(0)!.Name);
        Assert.Equal("spear", b.Skeleton.FindSlot("weapon")!.AttachmentName);

        a.AnimationState.SetAnimation(0, "ArmUp", true);
        a.Skeleton.FlipX = true;
        run.Step();
        Assert.Equal("Run", b.AnimationState.GetCurrent(0)!.Name);
        Assert.False(b.Skeleton.FlipX);
        // One default step of 1/60 s, and nothing added by a's change of animation.
        Assert.Equal(1f / 60f, b.AnimationState.GetCurrent(0)!.TrackTime, 4);
    }

    // Evenly scaled: capsule commands; squashed: cached offset outlines, rebuilt when the capsule changes.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    public void A_reshaped_capsule_draws_its_new_shape(float sx, float sy)
    {
        var cap = new CapsuleAttachment("c", Vector2.Zero, new Vector2(1, 0), 0.1f) { Fill = Color.Grey, Outline = Color.Black, OutlineWidth = 0.02f };
        var m = Matrix3x2.CreateScale(sx, sy);
        // Every drawn point, a capsule command standing for its two ends pushed out by its radius.
        Vector2[] Drawn()
        {
            // A new list for each call means that only the capsule itself can carry anything over
            // from one draw to the next.
            var list = new DrawList();
            SkeletonDrawing.DrawAttachment(list, cap, m, Color.White);
            return list.Commands.SelectMany(c =>
            {
                var v = c.Kind == DrawKind.Mesh
                    ? c.Mesh!.Outline.Select(p => Vector2.Transform(p, list.MeshTransform(c))).ToArray()
                    : list.VertexSpan(c).ToArray();
                return c.Kind == DrawKind.Capsule ? v.SelectMany(p => new[] { p + new Vector2(c.Size), p - new Vector2(c.Size) }).ToArray() : v;
            }).ToArray();
        }
        float Top(Vector2[] pts) => pts.Max(p => p.Y);

        var before = Drawn();
        Assert.Equal(before, Drawn());
        // Half of the 0.02 outline lies outside the radius: 0.1 + 0.01 = 0.11, or 0.22 when y is
        // doubled.
        Assert.Equal(0.11f * sy, Top(before), 4);
        cap.Radius = 0.2f;
        Assert.Equal(0.21f * sy, Top(Drawn()), 4);
        cap.B = new Vector2(3, 0);
        // The far end at 3 plus the new radius 0.2 plus 0.01 of outline. Both rows keep sx at 1,
        // so no scale factor is needed.
        Assert.Equal(3.21f, Drawn().Max(p => p.X), 4);
    }

    [Fact]
    public void Updating_and_posing_allocate_nothing_once_warm()
    {
        var data = Rig.Build();
        data.DefaultMix = 100f; // still mixing while measured
        var sk = new Ironvale.Engine.Skeleton(data);
        var state = new AnimationState(data);
        var arms = data.BuildBoneSubsetAnimation("Arms", data.FindAnimation("Run")!, n => n.Contains("arm"));
        // Beat is replaced at once, so Run starts with something to mix from. The warm-up uses
        // only 10 × 0.05 = 0.5 s of the 100 s mix.
        state.SetAnimation(0, "Beat", true);
        state.SetAnimation(0, "Run", true); // mixing
        state.SetAnimation(1, arms, true);
        int events = 0;
        state.Event += (_, _) => events++;
        // Poses are done when read: read a bone so the posing itself is measured.
        float sink = 0;
        for (int i = 0; i < 10; i++) { state.Update(0.05f); state.Apply(sk); sk.UpdateWorldTransform(); sink += sk.Bones[3].WorldX; }

        Assert.Equal(0, Allocations.SteadyRun(500, () =>
        {
            state.Update(1f / 60f);
            state.Apply(sk);
            sk.UpdateWorldTransform();
            sink += sk.Bones[3].WorldX;
        }));
        Assert.False(float.IsNaN(sink));
        // Events raised and a mix still open show that the zero was measured with both of those
        // paths in use.
        Assert.True(events > 5);
        Assert.NotNull(state.GetCurrent(0)!.MixingFrom);
    }
}

/// <summary>A timeline of its own kind that fails whenever it is posed.</summary>
sealed class FailingTimeline : Timeline
{
    public override int PropertyId => 0x7F000000;
    public override float LastTime => 0;
    public override void Apply(Ironvale.Engine.Skeleton skeleton, float time, float alpha, bool fromSetup) =>
        throw new InvalidOperationException("pose failed");
}

public class SkeletonSystemFailureTests
{
    [Fact]
    public void A_skeleton_that_fails_to_pose_is_logged_each_frame_and_the_ones_after_it_still_advance()
    {
        using var run = new HeadlessRunner();
        run.FrameSeconds = 0.1;
        var data = Rig.Build();
        data.AddAnimation(new Animation("Broken", 1, [new FailingTimeline()], []));
        var entries = new List<TrackEntry>();
        // The failing skeleton sits between two working ones, so "last" can only advance if the
        // system carries on after the exception.
        foreach (var (name, anim) in new[] { ("first", "Run"), ("broken", "Broken"), ("last", "Run") })
        {
            var o = new SceneObject(name);
            var sa = o.AddComponent<SkeletonAnimation>();
            sa.SkeletonData = data;
            entries.Add(sa.AnimationState.SetAnimation(0, anim, true));
        }
        var lines = new List<string>();

        // Contains is case-sensitive, so this matches the object's name "broken" and not the
        // animation's name "Broken". The lock keeps the list whole should a line arrive from
        // another thread.
        using (Debug.Capture(l => { if (l.Contains("broken")) lock (lines) lines.Add(l); }))
            run.Step(3);

        // The broken entry is included: its time moves on even though its pose throws.
        Assert.All(entries, e => Assert.Equal(0.3f, e.TrackTime, 4));
        Assert.Equal(3, lines.Count);
    }
}
