using System.Numerics;

namespace Ironvale.Engine.Tests.Skeleton;

/// <summary>
/// Plays a one-shot to its end and then touches the held skeleton from game code, one way at a time, reading its
/// whole pose at every point of every frame.
/// </summary>
sealed class HeldProbe : Component
{
    public SkeletonAnimation Target = null!;
    public Func<int, string, bool> ReadAt = (_, _) => true;
    public readonly Dictionary<(int Frame, string Point), string> Seen = new();

    int Frame => SceneObject.World!.Time.FrameCount;
    TrackEntry Entry => Target.AnimationState.GetCurrent(0)!;

    protected internal override void OnFrame()
    {
        Read("frame");
        var sk = Target.Skeleton;
        switch (Frame)
        {
            case 2:
                Target.AnimationState.ClearTracks();
                Target.AnimationState.SetAnimation(0, "Death", false);
                break;
            case 25: sk.FindBone("hip")!.X = 0.3f; break;
            case 34: sk.FindSlot("weapon")!.SetAttachment("sword"); break;
            case 38: sk.FindBone("upperarm")!.RotationOverride = 45; break;
            case 44: sk.FindBone("upperarm")!.RotationOverride = null; break;
            case 52: sk.SetSkin("gold"); break;
            case 60: Entry.Alpha = 1.5f; break; // still at least full weight, but posing further
            case 64: Entry.Alpha = 1f; break;
            case 68: Entry.AnimationEnd = 0.2f; break;
            case 72: Entry.TrackTime = 0.1f; break;
            case 80: sk.FlipX = true; break;
            case 84: sk.FindBone("forearm")!.SetToSetupPose(); break;
            // Time and tracks: each leaves the held pose for a while, and the pose, time and events must follow.
            case 93: Entry.TimeScale = -8f; break; // back before the end
            case 95: Entry.TimeScale = 1f; break;
            case 100: Target.TimeScale = 0f; break;
            case 102: Target.TimeScale = 1f; break;
            case 104: Target.AnimationState.SetAnimation(1, "HipHigh", false); break;
            case 107: Target.AnimationState.ClearTrack(1); break;
            case 110: Target.AnimationState.AddAnimation(0, "Run", true, Entry.TrackTime + 0.05f); break; // due in 3 frames
            case 116: Target.AnimationState.ClearTracks(); Target.AnimationState.SetAnimation(0, "Death", false); break;
            case 136: Entry.Loop = true; Entry.TimeScale = 18f; break; // a whole loop in one frame: it completes
            case 137: Entry.TimeScale = 1f; break;
            case 139: Entry.Loop = false; break;
            case 140: Entry.TrackTime = 0.1f; Entry.TrackTime = 5f; break; // past the end again, uncompleted: completes
            case 144: Entry.TrackTime = 0.3f; break; // exactly the end: its event comes again
            case 148: Target.AnimationState.ClearTrack(0); break;
            case 151: Target.AnimationState.SetAnimation(0, "Death", false); break; // held again from frame 170
            case 190: Entry.AnimationEnd = 2f; break; // the event past the old end was passed while held: not due

        }
    }

    protected internal override void OnLateFrame()
    {
        Read("late");
        var sk = Target.Skeleton;
        switch (Frame)
        {
            case 30: sk.FindSlot("body")!.Color = Color.Blue; break;
            case 48: sk.Data.FindAnimation("HipHigh")!.ApplyLater(sk, 0, false); break;
            case 56: sk.SetToSetupPose(); break;
            case 76: sk.Data.FindAnimation("ArmUp")!.Apply(sk, 0, false); break;
            case 78: sk.Data.FindAnimation("Swap")!.Apply(sk, 0, false); break;
            case 86: sk.SetBonesToSetupPose(); break; // a plan begun over a repeated one still waiting
            case 88: sk.FindBone("leg")!.Rotation = 12; break;
        }
        Read("touched");
    }

    public string Events = "";

    protected internal override void Start()
    {
        Target.AnimationState.Event += (e, ev) => Events += ev.Name + "@" + e.Name + " ";
        Target.AnimationState.Complete += e => Events += "done@" + e.Name + " ";
    }

    public void Read(string point)
    {
        if (!ReadAt(Frame, point)) return;
        var entry = Target.AnimationState.GetCurrent(0);
        string time = entry == null ? "-" : entry.TrackTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        Seen[(Frame, point)] = PoseProbe.Snapshot(Target) + " t=" + time + " events: " + Events;
    }
}

sealed class AfterHeld(params HeldProbe[] probes) : IWorldSystem
{
    public void LateFrame()
    {
        foreach (var p in probes) p.Read("after");
    }
}

public class HeldPoseTests
{
    static SkeletonData Data()
    {
        var data = Rig.Build();
        data.DefaultMix = 0f;
        var body = data.FindSlot("body")!.Index;
        var weapon = data.FindSlot("weapon")!.Index;
        data.AddAnimation(new Animation("Death", 0.3f,
        [
            new RotateTimeline(data.FindBone("leg")!.Index).Add(0, 10).Add(0.3f, 70),
            new TranslateTimeline(data.FindBone("forearm")!.Index).Add(0, 0, 0).Add(0.3f, 0.2f, -0.1f),
            new ColorTimeline(body).Add(0, Color.Red).Add(0.3f, Color.Green),
            new AttachmentTimeline(weapon).Add(0, "sword").Add(0.2f, "spear"),
        ], [new AnimationEvent(0.1f, "thud"), new AnimationEvent(0.3f, "still"), new AnimationEvent(0.5f, "late")]));
        data.AddAnimation(new Animation("Swap", 1, [new AttachmentTimeline(weapon).Add(0, "sword")], []));
        return data;
    }

    static (SkeletonAnimation Sa, HeldProbe Probe) Spawn(SkeletonData data, string name, bool repeat, Func<int, string, bool> readAt)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(-1f, 0.5f, 0);
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.StartingAnimation = "Run";
        sa.SkeletonData = data;
        sa.AnimationState.RepeatHeldPoses = repeat;
        return (sa, o.AddComponent(new HeldProbe { Target = sa, ReadAt = readAt }));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_held_pose_repeated_reads_as_the_pose_captured_afresh_through_every_touch(bool readEverywhere)
    {
        using var run = new HeadlessRunner();
        run.World.DrawingEnabled = false;
        var data = Data();
        var (_, fresh) = Spawn(data, "fresh", repeat: false, (_, _) => true);
        // The sparse reader looks only now and then, so repeats meet a pose still put off as well as one done; around
        // frame 86 it leaves the queue unread until the setup pose is begun over the repeated plan.
        Func<int, string, bool> sparse = (f, p) => f == 86 ? p is "touched" or "after" : f != 85 && (f % 7 == 0 || f % 11 == 3);
        var (heldSa, held) = Spawn(data, "held", repeat: true, readEverywhere ? (_, _) => true : sparse);
        run.World.AddSystem(new AfterHeld(fresh, held));

        run.Step(200);

        Assert.True(heldSa.AnimationState.HeldRepeats > 30, "repeats: " + heldSa.AnimationState.HeldRepeats);
        Assert.NotEmpty(held.Seen);
        foreach (var (key, pose) in held.Seen) Assert.True(fresh.Seen[key] == pose, "pose differs at " + key);
    }
}
