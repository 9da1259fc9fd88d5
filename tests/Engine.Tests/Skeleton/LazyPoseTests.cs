using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ironvale.Engine.Tests.Skeleton;

/// <summary>
/// Drives a skeleton through a fixed script (animations, mixes, an overlay, flips, an aimed bone) and reads its whole
/// pose at the points of the frame <see cref="ReadAt"/> picks: every point for the reference, a few for the lazy one.
/// </summary>
sealed class PoseProbe : Component
{
    public SkeletonAnimation Target = null!;
    public Func<int, string, bool> ReadAt = (_, _) => true;
    /// <summary>Archer style: after aiming in the late frame, ask for world transforms at once.</summary>
    public bool UpdateAfterAim;
    /// <summary>Pose the late-frame animations with <see cref="Animation.ApplyLater"/> rather than at once.</summary>
    public bool Later;
    /// <summary>Late-frame poses asked for, and how many of them were left for a later read.</summary>
    public int LatePoses, LatePosesPutOff;
    public readonly Dictionary<(int Frame, string Point), string> Seen = new();
    public readonly List<string> Events = new();

    int Frame => SceneObject.World!.Time.FrameCount;

    protected internal override void Start()
    {
        var state = Target.AnimationState;
        state.Event += (e, ev) =>
        {
            Events.Add(Frame + " " + e.Name + " " + ev.Name + " " + e.TrackTime.ToString("R", CultureInfo.InvariantCulture));
            Read("event " + ev.Name);
        };
        state.Complete += e => Events.Add(Frame + " complete " + e.Name);
        state.End += e => Events.Add(Frame + " end " + e.Name);
    }

    protected internal override void OnFrame()
    {
        Read("frame");
        var state = Target.AnimationState;
        switch (Frame)
        {
            case 4: state.SetAnimation(0, "HipHigh", true); break; // mixes over Run
            case 11: state.SetAnimation(1, "ArmUp", true).Alpha = 0.5f; break;
            case 16: state.SetAnimation(0, "Run", true); break;
            case 19: state.SetAnimation(0, "HipLow", true); break; // Run still fading out under HipHigh: three deep
            case 25: Target.Skeleton.FlipX = true; break;
            case 31: state.SetEmptyAnimation(1, 0.1f); break;
            case 38: Target.Skeleton.FindBone("leg")!.RotationOverride = 45; break;
            case 44: Target.Skeleton.FindBone("leg")!.RotationOverride = null; break;
        }
    }

    protected internal override void OnLateFrame()
    {
        Read("late");
        var sk = Target.Skeleton;
        // Game code posing over the animations: another animation half way in, a bone scaled by hand.
        if (Frame is >= 28 and < 35) Pose(sk, "HipHigh", 0, false, 0.5f, false);
        // Archer style: an animation held at a chosen time over everything, its slots included; once blended from setup.
        if (Frame == 45) Pose(sk, "HipHigh", 0, false, 1f, false); // what a pose blended from setup must not start from
        if (Frame is >= 40 and < 48) Pose(sk, "Run", Frame * 0.13f, true, Frame == 45 ? 0.7f : 1f, true);
        if (Frame is >= 40 and < 48) Pose(sk, "Flash", Frame * 0.13f, true, 1f, Frame % 2 == 0);
        if (Frame == 47) Pose(sk, "ArmUp", 2f, false, 1f, false);
        if (Frame == 36) sk.FindBone("forearm")!.ScaleX = 1.5f;
        var arm = sk.FindBone("upperarm")!;
        arm.RotationOverride = Frame * 3f;
        if (UpdateAfterAim)
        {
            Target.Skeleton.UpdateWorldTransform();
            arm.RotationOverride = Frame * 3f + 1; // drawn, but not in the world read just below
        }
        Read("aimed");
    }

    void Pose(Engine.Skeleton sk, string animation, float time, bool loop, float alpha, bool fromSetup)
    {
        var a = sk.Data.FindAnimation(animation)!;
        if (Later) a.ApplyLater(sk, time, loop, alpha, fromSetup);
        else a.Apply(sk, time, loop, alpha, fromSetup);
        LatePoses++;
        if (sk.LastPlan != null) LatePosesPutOff++;
    }

    public void Read(string point)
    {
        if (ReadAt(Frame, point)) Seen[(Frame, point)] = Snapshot(Target);
    }

    /// <summary>Every bone's local and world values, the bounds and the slots, floats exact to the bit.</summary>
    public static string Snapshot(SkeletonAnimation sa)
    {
        var sb = new StringBuilder();
        void F(float v) => sb.Append(v.ToString("R", CultureInfo.InvariantCulture)).Append(' ');
        foreach (var b in sa.Skeleton.Bones)
        {
            F(b.X); F(b.Y); F(b.Rotation); F(b.ScaleX); F(b.ScaleY);
            var m = b.WorldMatrix;
            F(m.M11); F(m.M12); F(m.M21); F(m.M22); F(m.M31); F(m.M32);
            var w = sa.BoneToWorld(b, new Vector2(0.1f, 0));
            F(w.X); F(w.Y);
            sb.Append('|');
        }
        sa.TryGetBounds(out var min, out var max);
        F(min.X); F(min.Y); F(max.X); F(max.Y);
        foreach (var s in sa.Skeleton.Slots) sb.Append(s.AttachmentName).Append(' ').Append(s.Color).Append(' ');
        return sb.ToString();
    }
}

/// <summary>Reads after the skeleton system's late frame (world updates done, before the draw).</summary>
sealed class AfterSkeletons(params PoseProbe[] probes) : IWorldSystem
{
    public void LateFrame()
    {
        foreach (var p in probes) p.Read("after");
    }
}

public class LazyPoseTests
{
    static (SkeletonAnimation Sa, PoseProbe Probe) Spawn(SkeletonData data, string name, bool updateAfterAim, Func<int, string, bool> readAt,
        bool later = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(1.5f, -2, 0);
        o.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.StartingAnimation = "Run";
        sa.SkeletonData = data;
        sa.AnimationState.SetAnimation(2, "Beat", true);
        var probe = o.AddComponent(new PoseProbe { Target = sa, UpdateAfterAim = updateAfterAim, ReadAt = readAt, Later = later });
        return (sa, probe);
    }

    static SkeletonData Data()
    {
        var data = Rig.Build();
        data.DefaultMix = 0.2f;
        var body = data.FindSlot("body")!.Index;
        var weapon = data.FindSlot("weapon")!.Index;
        var leg = data.FindBone("leg")!.Index;
        data.AddAnimation(new Animation("Flash", 1,
        [
            new ColorTimeline(body).Add(0, Color.Red).Add(1, Color.Green),
            new AttachmentTimeline(weapon).Add(0, "sword").Add(0.5f, "spear"),
            new RotateTimeline(leg).Add(0, 10).Add(1, 50),
        ], []));
        return data;
    }

    // Sparse reads with gaps of several frames, at every kind of point: before the system poses (frame), between
    // the pose and the world update (late, aimed), after it, and in an event handler at most every ten frames.
    static readonly HashSet<(int, string)> Sparse =
    [
        (3, "late"), (6, "frame"), (9, "after"), (12, "aimed"), (17, "late"), (21, "after"), (22, "frame"),
        (25, "late"), (26, "aimed"), (33, "after"), (36, "after"), (38, "late"), (39, "late"), (40, "after"),
        (42, "aimed"), (44, "aimed"), (45, "after"), (46, "frame"), (48, "late"), (50, "after"),
    ];

    static Func<int, string, bool> SparseReads()
    {
        int lastEvent = -100;
        return (f, p) =>
        {
            if (!p.StartsWith("event", StringComparison.Ordinal)) return Sparse.Contains((f, p));
            if (f - lastEvent < 10) return false;
            lastEvent = f;
            return true;
        };
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_pose_read_now_and_then_equals_the_pose_read_everywhere(bool updateAfterAim, bool applyLater)
    {
        using var run = new HeadlessRunner();
        run.World.DrawingEnabled = false;
        var data = Data();
        var (_, eager) = Spawn(data, "eager", updateAfterAim, (_, _) => true);
        var (lazySa, lazy) = Spawn(data, "lazy", updateAfterAim, SparseReads(), applyLater);
        run.World.AddSystem(new AfterSkeletons(eager, lazy));

        bool skipped = false;
        for (int i = 0; i < 52; i++)
        {
            run.Step();
            skipped |= lazySa.Skeleton.HasPendingPose;
        }

        Assert.True(skipped, "the lazy skeleton never put its pose off");
        Assert.True(lazy.Seen.Count >= Sparse.Count + 3, "reads: " + lazy.Seen.Count);
        foreach (var (key, pose) in lazy.Seen) Assert.True(eager.Seen[key] == pose, "pose differs at " + key);
        Assert.Equal(eager.Events, lazy.Events);
    }

    [Fact]
    public void Events_completions_and_ends_do_not_depend_on_the_pose_being_done()
    {
        using var run = new HeadlessRunner();
        run.World.DrawingEnabled = false;
        var data = Data();
        var (_, posed) = Spawn(data, "posed", false, (_, _) => true);
        var (blindSa, blind) = Spawn(data, "blind", false, (_, _) => false, later: true);

        run.Step(52);

        // Nobody looks at the blind one: its late-frame poses wait in its pose plan.
        Assert.Equal(25, blind.LatePoses);
        Assert.Equal(blind.LatePoses, blind.LatePosesPutOff);

        Assert.Contains(posed.Events, e => e.Contains(" e50 ", StringComparison.Ordinal));
        Assert.Contains(posed.Events, e => e.Contains("end Run", StringComparison.Ordinal));
        Assert.Equal(posed.Events, blind.Events);
        Assert.Empty(blind.Seen);
        Assert.True(blindSa.Skeleton.HasPendingPose);
    }

    [Fact]
    public void A_drawn_skeleton_is_posed_for_its_draw_and_one_left_unread_catches_up_when_read()
    {
        using var run = new HeadlessRunner();
        var data = Data();
        var (eagerSa, _) = Spawn(data, "eager", false, (_, _) => true);
        var (lazySa, _) = Spawn(data, "lazy", false, (_, _) => false);
        eagerSa.SortingLayer = 1;
        lazySa.SortingLayer = 2;

        for (int i = 0; i < 20; i++)
        {
            run.Step();
            var list = run.World.DrawList;
            var a = list.Commands.Where(c => c.SortingLayer == 1).SelectMany(c => list.VertexSpan(c).ToArray()).ToArray();
            var b = list.Commands.Where(c => c.SortingLayer == 2).SelectMany(c => list.VertexSpan(c).ToArray()).ToArray();
            Assert.NotEmpty(a);
            Assert.Equal(a, b);
        }

        // Stop drawing: the unread one falls behind, then answers as if it had kept up.
        run.World.DrawingEnabled = false;
        run.Step(7);
        Assert.True(lazySa.Skeleton.HasPendingPose);
        Assert.Equal(PoseProbe.Snapshot(eagerSa), PoseProbe.Snapshot(lazySa));
    }
}
