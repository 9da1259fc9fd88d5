/*
 * Times how fast the engine steps a headless world filled with animated skeletons and pushed
 * physics bodies. One rig from BuildRig is shared by the skeletons, while each body carries a
 * Pusher that applies force on physics steps. After an untimed warm-up, one Step call is measured
 * for wall time and allocation. The first three arguments are read by position as numbers, so
 * flags such as --no-draw must follow all three.
 */
using System.Diagnostics;
using System.Numerics;
using Ironvale.Engine;

// Steps 100 skeletons of 20 bones playing two tracks and 100 physics bodies for 60 simulated seconds, headless,
// and reports simulated frames per second of wall time.
int skeletons = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 100;
int bodies = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100;
double simulated = args.Length > 2 ? double.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60;

var data = BuildRig();
using var run = new HeadlessRunner();
run.World.DrawingEnabled = !args.Contains("--no-draw");
var physics = run.World.System<PhysicsWorld2D>();
for (int i = 0; i < skeletons; i++)
{
    var o = new SceneObject("skel" + i);
    // Rows of 20, filled downwards: skeleton 45 stands at x = 5, y = -2.
    o.Transform.LocalPosition = new Vector3(i % 20, -(i / 20), 0);
    var sa = o.AddComponent<SkeletonAnimation>();
    sa.SkeletonData = data;
    sa.AnimationState.SetAnimation(0, "walk", true);
    sa.AnimationState.SetAnimation(1, "arms", true);
}
for (int i = 0; i < bodies; i++)
{
    var o = new SceneObject("body" + i);
    // Five staggered rows: body 7 starts at x = 2.1, y = -1.
    o.Transform.LocalPosition = new Vector3(i * 0.3f, -(i % 5) * 0.5f, 0);
    var rb = o.AddComponent<Rigidbody2D>();
    rb.gravityScale = 0;
    rb.drag = 5;
    rb.fixedAngle = true;
    o.AddComponent<CircleCollider2D>().radius = 0.25f;
    if (!args.Contains("--no-sensors"))
    {
        var sensor = o.CreateChild("sensor");
        var s = sensor.AddComponent<BoxCollider2D>();
        s.size = new Vector2(1.5f, 0.5f);
        s.isTrigger = true;
    }
    o.AddComponent(new Pusher { Direction = i % 2 == 0 ? 1 : -1 });
}

// Runs 60 untimed frames first, so start-up costs such as JIT compilation weigh less on the
// measurement.
run.Step(60); // warm up
int frames = (int)Math.Round(simulated * 60);
// Counts the calling thread's allocations; work done on another thread would not show up here.
long alloc0 = GC.GetAllocatedBytesForCurrentThread();
var sw = Stopwatch.StartNew();
run.Step(frames);
sw.Stop();
long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
double fps = frames / sw.Elapsed.TotalSeconds;
Console.WriteLine($"engine bench: {skeletons} skeletons x 20 bones x 2 tracks, {bodies} bodies, {simulated:0} s simulated");
Console.WriteLine($"  {frames} frames in {sw.Elapsed.TotalSeconds:0.000} s wall = {fps:0} simulated frames/s ({fps / 60:0.0}x real time)");
Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame, {alloc / (double)frames:0} bytes allocated per frame");

static SkeletonData BuildRig()
{
    var d = new SkeletonData { Name = "bench" };
    d.AddBone("root");
    string parent = "root";
    for (int i = 1; i < 20; i++)
    {
        string name = i < 10 ? "spine" + i : "arm" + i;
        // Bones 1 to 9 form a chain from the root; bone 10 branches off at spine3 and bones 11 to
        // 19 continue from it.
        d.AddBone(name, i == 10 ? "spine3" : parent, x: 0.1f, length: 0.1f);
        parent = name;
        d.AddSlot("slot" + i, name, "a" + i);
        d.AddAttachment("slot" + i, "a" + i, new CapsuleAttachment("a" + i, Vector2.Zero, new Vector2(0.1f, 0), 0.03f)
        { Fill = Color.Grey, Outline = Color.Black, OutlineWidth = 0.01f });
    }
    var walk = new List<Timeline>();
    var arms = new List<Timeline>();
    for (int i = 1; i < 20; i++)
    {
        // The index follows the order of the AddBone calls, with root as 0. Bones below 10 go to
        // walk and the others to arms, so the two tracks drive separate bones.
        var t = new RotateTimeline(i).Add(0, -10, CurveKind.Smooth).Add(0.4f, 10, CurveKind.Smooth).Add(0.8f, -10);
        (i < 10 ? walk : arms).Add(t);
    }
    d.AddAnimation(new Animation("walk", 0.8f, walk, [new AnimationEvent(0.4f, "Sound", "Step")]));
    d.AddAnimation(new Animation("arms", 0.6f, arms, [new AnimationEvent(0.3f, "Hit")]));
    return d;
}

sealed class Pusher : Component
{
    public int Direction;
    Rigidbody2D? rb;
    protected override void Awake() => rb = GetComponent<Rigidbody2D>();
    protected override void OnPhysicsStep()
    {
        // Turns round beyond x = 30 or below 0 and keeps its direction in between, so bodies go on
        // meeting for the whole run.
        var p = Transform.Position;
        if (p.X > 30) Direction = -1;
        if (p.X < 0) Direction = 1;
        rb!.AddForce(new Vector2(Direction * 20f, 0));
    }
}
