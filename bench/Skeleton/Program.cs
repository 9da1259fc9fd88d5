/*
 * Measures the skeleton runtime in stages that share one rig. BuildRig makes the data, and StepAll
 * takes the skeletons and their animation states through one frame, timed with and without the
 * bone read. DrawProbe then draws those same skeletons as the loops left them, and a headless
 * engine run builds new scene objects on the same data. Untimed frames go before the first runtime
 * timing and before the engine timing.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine;

// 100 skeletons of 20 bones with two tracks (full-body loop on 0, arms-only subset on 1), stepped for
// 60 simulated seconds at 60 frames per second. Reports the skeleton update alone and whole engine frames.
const int Skeletons = 100, Frames = 3600;

bool read = true;
float sink = 0;
var data = BuildRig();
// The filter is case-sensitive and keeps the upperarm and forearm of both sides, not the hands.
// Walk must already be in the data, since the subset is cut from it.
var arms = data.BuildBoneSubsetAnimation("ArmsOnly", data.FindAnimation("Walk")!, n => n.Contains("arm"));
data.AddAnimation(arms);
data.DefaultMix = 0.15f;

// 1. Animation state update + pose + world transforms, the per-frame cost of the runtime itself. Poses are
// lazy, so each frame reads a bone (as drawing does); then the same without the read (a headless world).
var skeletons = new Skeleton[Skeletons];
var states = new AnimationState[Skeletons];
for (int i = 0; i < Skeletons; i++)
{
    skeletons[i] = new Skeleton(data);
    states[i] = new AnimationState(data);
    // Start times are 0.01 s apart so the skeletons do not move in step: skeleton 30 starts Walk
    // at 0.3 s.
    states[i].SetAnimation(0, i % 2 == 0 ? "Walk" : "Strike", true).TrackTime = i * 0.01f;
    states[i].SetAnimation(1, arms, true);
}
// Warm-up, so that JIT compilation and first-use allocations fall outside the measurements.
for (int f = 0; f < 600; f++) StepAll(f);
long alloc = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
for (int f = 0; f < Frames; f++) StepAll(f);
sw.Stop();
// Taken before the report line is formatted, so its strings are not counted.
alloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
double perFrameMs = sw.Elapsed.TotalMilliseconds / Frames;
Console.WriteLine($"runtime only : {perFrameMs * 1000:F1} us per frame for {Skeletons} skeletons " +
                  $"({1000 / perFrameMs:F0} frames/s), {alloc} bytes allocated in {Frames} frames");
read = false;
sw.Restart();
for (int f = 0; f < Frames; f++) StepAll(f);
sw.Stop();
read = true;
perFrameMs = sw.Elapsed.TotalMilliseconds / Frames;
// The comparison makes the output depend on sink, so the reads summed in StepAll cannot be dropped
// as dead code.
Console.WriteLine($"unread pose  : {perFrameMs * 1000:F1} us per frame (time, events and tracks only){(sink == 1234.5f ? " " : "")}");

// Where the drawing time goes: our attachment fill versus the draw list sort.
DrawProbe.Run(skeletons);

// 2. Whole engine frames: components, skeleton system, draw list of every skeleton.
using (var run = new HeadlessRunner())
{
    for (int i = 0; i < Skeletons; i++)
    {
        var o = new SceneObject("unit" + i);
        o.Transform.LocalPosition = new Vector3(i * 0.3f, -3, -3);
        var sa = o.AddComponent<SkeletonAnimation>();
        sa.SkeletonData = data;
        if (args.Contains("--no-draw")) sa.Tint = Color.Clear;
        sa.AnimationState.SetAnimation(0, "Walk", true).TrackTime = i * 0.01f;
        sa.AnimationState.SetAnimation(1, arms, true);
    }
    run.Step(600);
    sw.Restart();
    run.Step(Frames);
    sw.Stop();
    double ms = sw.Elapsed.TotalMilliseconds / Frames;
    Console.WriteLine($"engine frames: {ms * 1000:F1} us per frame incl. draw list ({1000 / ms:F0} frames/s)");
}

void StepAll(int f)
{
    for (int i = 0; i < Skeletons; i++)
    {
        states[i].Update(1f / 60f);
        // Indices stay below 240, so each skeleton switches once every 240 frames, on a frame of
        // its own: skeleton 5 goes to Strike at frame 5 and to Walk at frame 245. The cost of
        // mixing is spread out that way.
        if (f % 240 == i % 240) states[i].SetAnimation(0, (f / 240) % 2 == 0 ? "Strike" : "Walk", true);
        states[i].Apply(skeletons[i]);
        skeletons[i].UpdateWorldTransform();
        if (read) sink += skeletons[i].Bones[^1].WorldX;
    }
}

static SkeletonData BuildRig()
{
    var d = new SkeletonData { Name = "bench" };
    d.AddBone("root");
    d.AddBone("hip", "root", y: 1);
    d.AddBone("spine", "hip", y: 0.2f, rotation: 90);
    d.AddBone("chest", "spine", x: 0.3f);
    d.AddBone("neck", "chest", x: 0.3f);
    d.AddBone("head", "neck", x: 0.1f);
    foreach (var side in new[] { "l", "r" })
    {
        d.AddBone(side + "upperarm", "chest", x: 0.25f, rotation: 180);
        d.AddBone(side + "forearm", side + "upperarm", x: 0.3f);
        d.AddBone(side + "hand", side + "forearm", x: 0.25f);
        d.AddBone(side + "thigh", "hip", rotation: -90);
        d.AddBone(side + "shin", side + "thigh", x: 0.45f);
        d.AddBone(side + "foot", side + "shin", x: 0.45f);
    }
    // These come after the loop because it makes the hands they hang from.
    d.AddBone("weapon", "rhand");
    d.AddBone("shield", "lhand");
    d.AddBone("cape", "neck");
    for (int i = 0; i < d.Bones.Count; i++)
    {
        var b = d.Bones[i];
        d.AddSlot("s" + b.Name, b.Name, "a" + b.Name);
        d.AddAttachment("s" + b.Name, "a" + b.Name, i % 3 == 0
            ? new CircleAttachment("a" + b.Name, Vector2.Zero, 0.08f) { Fill = Color.Blue, Outline = Color.Black, OutlineWidth = 0.02f }
            : new CapsuleAttachment("a" + b.Name, Vector2.Zero, new Vector2(0.3f, 0), 0.05f) { Fill = Color.Grey, Outline = Color.Black, OutlineWidth = 0.02f });
    }
    foreach (var (name, dur) in new[] { ("Walk", 0.8f), ("Strike", 0.6f) })
    {
        var tls = new List<Timeline>();
        // Starts at 1, so the root bone has no keys.
        for (int i = 1; i < d.Bones.Count; i++)
        {
            var r = new RotateTimeline(i);
            // Nine keys, the last exactly on the animation's end: Walk has them 0.1 s apart, from
            // 0 to 0.8 s.
            for (int k = 0; k <= 8; k++) r.Add(dur * k / 8, MathF.Sin(k + i) * 25, k % 2 == 0 ? CurveKind.Smooth : CurveKind.Linear);
            tls.Add(r);
            if (i % 4 == 0) tls.Add(new TranslateTimeline(i).Add(0, 0, 0).Add(dur / 2, 0, 0.05f, CurveKind.Smooth).Add(dur, 0, 0));
        }
        d.AddAnimation(new Animation(name, dur, tls, [new AnimationEvent(dur * 0.5f, "Hit"), new AnimationEvent(dur * 0.25f, "Sound", "Step")]));
    }
    return d;
}

/// <summary>
/// Times filling and sorting apart, over 500 passes on one reused list. The skeletons are not
/// stepped in between, so later passes draw the same poses again.
/// </summary>
static class DrawProbe
{
    public static void Run(Skeleton[] skeletons)
    {
        var list = new DrawList();
        var sw = new Stopwatch();
        double draw = 0, sort = 0;
        for (int f = 0; f < 500; f++)
        {
            list.Clear();
            sw.Restart();
            foreach (var s in skeletons) SkeletonDrawing.Draw(list, s, Matrix3x2.Identity, Color.White);
            draw += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            list.Sort();
            sort += sw.Elapsed.TotalMilliseconds;
        }
        // Totals are in milliseconds: 250 ms over 500 passes prints as 500 us. The command count
        // is the last pass's alone, as the list is cleared before each.
        Console.WriteLine($"draw probe: fill {draw / 500 * 1000:F0} us, sort {sort / 500 * 1000:F0} us, {list.Commands.Count} commands");
    }
}
