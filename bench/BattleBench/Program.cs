using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.Raylib;

// A battle at full population (40 a side, mixed kinds), headless by default: simulated seconds per wall second
// and the cost of a physics step. With --window it opens the desktop window and reports frame costs instead, with
// the camera framing every unit (--game-camera keeps the game's own view), for both ways of drawing from one run:
// supersampled (twice the size, filtered down) and feathered edges at the window's size, in alternating blocks of
// frames; then it draws one frame both ways and prints how far the two pictures differ. --screenshot=prefix saves
// them as prefix-supersampled.png and prefix-feathered.png; --path=feathered or --path=supersampled measures one way
// only; --stats prints what the last frame drew (vertices and covered area by kind of command). Headless,
// --tessellate times the tessellation of the battle's draw lists alone, each way (and with fringes in place of the shader's edges), on one thread.
bool window = args.Contains("--window");
double seconds = Arg("--seconds=", 60);
double warmup = Arg("--warmup=", 5);

DataFolder.Override(Path.Combine(Path.GetTempPath(), "ironvale-bench-" + Environment.ProcessId));
TextMeasure.Width = StrokeFont.Measure;
GameScenes.RegisterAll();

var world = new World { Headless = !window }.MakePrimary();
world.DrawingEnabled = window;
Rand.Seed(1);
Game.levelToLoad = "DebugLevel";
world.LoadScene("Game");
for (int i = 0; i < 3; i++) world.Frame(1 / 60.0);
SceneObject.FindObjectOfType<StartOfGameScroll>()?.Close();
world.Frame(1 / 60.0);

Unit.Type[] mix = args.Contains("--one-pop")
    ? [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.ZUZUDIVARE]
    : [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];
var game = Game.instance!;
float defaultSize = Camera.main?.OrthographicSize ?? 4.1f;
Refill(game, mix);
Console.WriteLine($"units: friendly {game.friendlyTeam!.units.Count}, enemy {game.enemyTeam!.units.Count} (population {game.friendlyTeam.population} / {game.enemyTeam.population})");

// Warm-up first, so the measured run sees a battle in full swing. Headless, it goes on until the tiered JIT has
// compiled nothing new for a while (--jit-quiet= seconds), so the measured run sees the code a game settles on after
// its first minutes of play rather than the JIT's first tiers; --cold measures straight after the battle's warm-up.
for (int i = 0, n = (int)Math.Round(warmup * 60); i < n; i++) PlayFrame();
if (!window && !args.Contains("--cold"))
{
    var quiet = TimeSpan.FromSeconds(Arg("--jit-quiet=", 3));
    var limit = TimeSpan.FromSeconds(Arg("--jit-limit=", 180));
    var jit = Stopwatch.StartNew();
    var still = Stopwatch.StartNew();
    long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    int frames = 0;
    while (still.Elapsed < quiet && jit.Elapsed < limit)
    {
        for (int i = 0; i < 60; i++, frames++) PlayFrame();
        long now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled) { compiled = now; still.Restart(); }
    }
    Console.WriteLine($"JIT warm-up: {jit.Elapsed.TotalSeconds:0.0} s wall, {frames / 60} s of battle, {compiled} methods compiled");
}

if (!window && args.Contains("--tessellate"))
{
    // The draw list's tessellation alone, on this thread, each way (the fringed one for comparison): no GL.
    world.DrawingEnabled = true;
    var screen = new System.Numerics.Vector2(1280, 720);
    world.Screen.Width = 1280;
    world.Screen.Height = 720;
    using var ft = new FrameTessellator(0);
    foreach (var (name, scale, feather, edges) in new[] { ("supersampled", 2, 0f, false), ("fringed", 1, 1f, false), ("feathered", 1, 1f, true),
        ("supersampled", 2, 0f, false), ("fringed", 1, 1f, false), ("feathered", 1, 1f, true) })
    {
        double spent = 0;
        long vertices = 0, indices = 0;
        for (int i = 0; i < 300; i++)
        {
            FrameAllUnits(game, defaultSize);
            PlayFrame();
            var view = Tessellator.View.Of(Camera.main!, world.Screen);
            long t0 = Stopwatch.GetTimestamp();
            ft.Begin(world.DrawList, view, screen, 720, scale, feather, edges: edges);
            for (int k = 0; k < ft.ChunkCount; k++) { var c = ft.Take(k); vertices += c.Vertices.Length; indices += c.Indices.Length; }
            spent += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Console.WriteLine($"tessellation {name}: {spent / 300:0.00} ms a frame on one thread, {vertices / 300} vertices, {indices / 300} indices");
    }
    return;
}

if (!window)
{
    int frames = (int)Math.Round(seconds * 60);
    var stepTimes = new List<double>();
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        PlayFrame();
        if (world.PhysicsStepsLastFrame > 0) stepTimes.Add(world.PhysicsSecondsLastFrame / world.PhysicsStepsLastFrame);
    }
    sw.Stop();
    stepTimes.Sort();
    long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
    double simulated = frames / 60.0;
    Console.WriteLine($"battle bench: {simulated:0} s simulated in {sw.Elapsed.TotalSeconds:0.00} s wall = {simulated / sw.Elapsed.TotalSeconds:0}x real time");
    Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds * 1000 / frames:0} us per frame; physics step (sides, units, world) {stepTimes.Average() * 1000:0.000} ms mean, {stepTimes[(int)(stepTimes.Count * 0.99)] * 1000:0.000} ms p99; {alloc / frames} bytes per frame");
    Console.WriteLine($"  alive at the end: friendly {game.friendlyTeam.units.Count}, enemy {game.enemyTeam.units.Count}; battle checksum {Checksum(game):x16}");
    return;
}

Prefs.SaveInBackground = ProtectedPrefs.SaveInBackground = true; // as the game does
using var allocations = args.Contains("--alloc") ? new AllocationSampler() : null;
using var backend = new RaylibBackend();
if (!backend.Open()) return;
bool gameCamera = args.Contains("--game-camera");
string? shotPrefix = args.FirstOrDefault(a => a.StartsWith("--screenshot=", StringComparison.Ordinal))?["--screenshot=".Length..];
string? only = args.FirstOrDefault(a => a.StartsWith("--path=", StringComparison.Ordinal))?["--path=".Length..];
bool timeline = args.Contains("--timeline"); // frame costs second by second, from the first frame
DrawPath[] paths = only switch
{
    "feathered" => [new("feathered", 1)],
    "supersampled" => [new("supersampled", 2)],
    _ => [new("supersampled", 2), new("feathered", 1)],
};
const int Block = 60; // frames drawn one way before switching to the other
var second = new List<double>();
var process = System.Diagnostics.Process.GetCurrentProcess();
var cpuBefore = process.TotalProcessorTime;
var clock = Stopwatch.StartNew();
int total = (int)Math.Round(seconds * 60);
for (int frame = 0; frame < total && !backend.CloseRequested; frame++)
{
    // Each frame is drawn and shown before the next starts; its cost is that work, the rest of its 1/60 s is slept.
    var path = paths[frame / Block % paths.Length];
    backend.Supersample = path.Supersample;
    double start = clock.Elapsed.TotalSeconds;
    KeepBattleFull();
    if (!gameCamera) FrameAllUnits(game, defaultSize);
    backend.PollInput(world);
    long allocated0 = GC.GetTotalAllocatedBytes();
    int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
    var paused = GC.GetTotalPauseDuration();
    long f0 = Stopwatch.GetTimestamp();
    // A fixed step, so runs compare the same battle whatever the frame times.
    world.Frame(1 / 60.0);
    double worldSeconds = Stopwatch.GetElapsedTime(f0).TotalSeconds;
    backend.Draw(world);
    backend.Show();
    double cost = clock.Elapsed.TotalSeconds - start;


    if (timeline)
    {
        second.Add(cost * 1000);
        if (second.Count == 60)
        {
            Console.WriteLine($"  second {frame / 60 + 1} ({path.Name}): mean {second.Average():0.0} ms, max {second.Max():0.0} ms");
            second.Clear();
        }
    }
    // Two seconds of warm-up, and the first frame of each block (the target is made afresh) left out.
    if (frame >= 120 && frame % Block != 0)
    {
        path.Costs.Add(cost * 1000);
        path.Allocated += GC.GetTotalAllocatedBytes() - allocated0;
        if (cost > 0.033)
            path.Long.Add($"frame {frame} {path.Name}: {cost * 1000:0} ms (world {worldSeconds * 1000:0.0}, draw list to GL {backend.LastSubmitSeconds * 1000:0.0}, " +
                $"show {backend.LastSwapSeconds * 1000:0.0}, collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2} of gen 0/1/2 pausing {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:0.0} ms, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
        path.Gen0 += GC.CollectionCount(0) - gc0;
        path.Gen1 += GC.CollectionCount(1) - gc1;
        path.Gen2 += GC.CollectionCount(2) - gc2;
        path.LongestPause = Math.Max(path.LongestPause, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds);
        path.World += worldSeconds;
        path.Submit += backend.LastSubmitSeconds;
        path.Swap += backend.LastSwapSeconds;
        path.Vertices += backend.LastVertexCount;
        path.Indices += backend.LastIndexCount;
        path.Draws += backend.LastDrawCalls;
    }
    double spare = 1 / 60.0 - (clock.Elapsed.TotalSeconds - start);
#pragma warning disable RS0030 // the windowed bench keeps to the frame rate on the wall clock
    if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
#pragma warning restore RS0030
    // The whole process's processor time over the frame, the GL's threads too: the work, whoever else runs.
    process.Refresh();
    var cpuNow = process.TotalProcessorTime;
    if (frame >= 120 && frame % Block != 0) path.Cpu += (cpuNow - cpuBefore).TotalMilliseconds;
    cpuBefore = cpuNow;
}

Console.WriteLine($"desktop frames at {world.Screen.Width}x{world.Screen.Height}, {world.DrawList.Commands.Count} commands; cost of a frame (world frame, draw, show) after warm-up:");
foreach (var path in paths)
{
    var t = path.Costs;
    int n = t.Count;
    if (n == 0) continue;
    t.Sort();
    Console.WriteLine($"  {path.Name,-12} {n} frames: p50 {t[n / 2]:0.0} ms, p99 {t[(int)(n * 0.99)]:0.0} ms, mean {t.Average():0.0} ms, max {t[^1]:0.0} ms, over 33 ms: {t.Count(x => x > 33)}; " +
        $"world {path.World * 1000 / n:0.0} ms, draw list to GL {path.Submit * 1000 / n:0.0} ms, show {path.Swap * 1000 / n:0.0} ms; " +
        $"{path.Vertices / n} vertices, {path.Indices / n} indices in {path.Draws / n} draws a frame; " +
        $"processor time {path.Cpu / n:0.0} ms a frame over all threads (the GL's too); {path.Allocated / n / 1024} kB allocated a frame, " +
        $"{path.Gen0}/{path.Gen1}/{path.Gen2} collections of gen 0/1/2 (longest pause in a frame {path.LongestPause:0.0} ms)");
    foreach (var line in path.Long) Console.WriteLine("    long " + line);
}

// One frame drawn both ways: the world is not stepped in between, so both pictures are of the same moment.
if (paths.Length == 2)
{
    var pictures = new List<byte[]>();
    foreach (var path in paths)
    {
        backend.Supersample = path.Supersample;
        backend.PollInput(world);
        backend.Draw(world);
        string file = shotPrefix != null ? $"{shotPrefix}-{path.Name}.png" : Path.Combine(Path.GetTempPath(), $"battlebench-{Environment.ProcessId}-{path.Name}.png");
        var shot = backend.Show(file);
        if (shotPrefix != null && shot != null) Console.WriteLine("  " + shot);
        else File.Delete(file);
        pictures.Add(backend.LastScreenshotPixels!);
    }
    var (a, b) = (pictures[0], pictures[1]);
    if (a.Length == b.Length)
    {
        long sum = 0;
        int over = 0, channels = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if ((i & 3) == 3) continue;
            int d = Math.Abs(a[i] - b[i]);
            sum += d;
            channels++;
            if (d > 32) over++;
        }
        Console.WriteLine($"  picture difference, supersampled against feathered: mean {(double)sum / channels:0.00} of 255 a channel; {100.0 * over / channels:0.00}% of channels differ by more than 32");
    }
}
backend.Supersample = 1;

allocations?.Print();

if (args.Contains("--stats"))
{
    var tess = new Tessellator { Feather = 1f, EdgeShader = true };
    var cam = Camera.main!;
    var v = Tessellator.View.Of(cam, world.Screen);
    var stats = new Dictionary<string, (int cmds, int verts)>();
    var areas = new List<(double area, string what)>();
    foreach (var cmd in world.DrawList.Commands)
    {
        tess.Build(world.DrawList, cmd, cmd.Space == DrawSpace.Screen ? Tessellator.View.Pixels : v);
        string key = cmd.Space + " " + cmd.Kind + (cmd.Kind is DrawKind.Lines or DrawKind.Polygon ? " n=" + cmd.Count + (cmd.Closed ? "c" : "") + " w=" + cmd.Width.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : cmd.Kind == DrawKind.Mesh ? " n=" + cmd.Mesh!.Outline.Length : "");
        double area = 0;
        var t = tess.Triangles;
        for (int i = 0; i + 2 < t.Count; i += 3) area += Math.Abs((t[i + 1].X - t[i].X) * (t[i + 2].Y - t[i].Y) - (t[i + 2].X - t[i].X) * (t[i + 1].Y - t[i].Y)) / 2;
        areas.Add((area, key + " L" + cmd.SortingLayer + " o" + cmd.Order + " a" + cmd.Color.A));
        stats.TryGetValue(key, out var st);
        stats[key] = (st.cmds + 1, st.verts + tess.Indices.Count);
    }
    Console.WriteLine($"  area drawn: {areas.Sum(a => a.area) / (world.Screen.Width * world.Screen.Height):0.00} screens");
    foreach (var (a, k) in areas.OrderByDescending(a => a.area).Take(12)) Console.WriteLine($"    {a / (world.Screen.Width * world.Screen.Height):0.000} {k}");
    foreach (var (k, st) in stats.OrderByDescending(x => x.Value.verts).Take(25)) Console.WriteLine($"  {k}: {st.cmds} commands, {st.verts} indices (feathered)");
}

// Centres the camera on every unit of both sides, zooming out only when they do not fit the usual view.
static void FrameAllUnits(Game game, float defaultSize)
{
    var cam = Camera.main;
    if (cam == null) return;
    float min = float.MaxValue, max = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
    foreach (var team in new[] { game.friendlyTeam!, game.enemyTeam! })
        foreach (var u in team.units)
        {
            var p = u.Transform.Position;
            min = Math.Min(min, p.X); max = Math.Max(max, p.X);
            top = Math.Max(top, p.Y); bottom = Math.Min(bottom, p.Y);
        }
    if (min > max) return;
    const float Margin = 1.5f;
    float halfWidth = (max - min) / 2 + Margin;
    cam.OrthographicSize = Math.Max(defaultSize, halfWidth / cam.Aspect);
    var c = cam.Transform.Position;
    cam.Transform.Position = new System.Numerics.Vector3((min + max) / 2, c.Y, c.Z);
}

// One fixed frame of the full battle.
void PlayFrame()
{
    KeepBattleFull();
    world.Frame(1 / 60.0);
}

// Both statues kept standing so the whole run is fighting, and both sides topped up.
void KeepBattleFull()
{
    game.friendlyStatue!.health = game.friendlyStatue.maxHealth;
    game.enemyStatue!.health = game.enemyStatue.maxHealth;
    Refill(game, mix);
}

// Where every unit stands and how it fares, so a change meant only to be faster can show it plays the same battle.
static ulong Checksum(Game game)
{
    ulong h = 14695981039346656037;
    void Mix(long v) { h = (h ^ (ulong)v) * 1099511628211; }
    foreach (var team in new[] { game.friendlyTeam!, game.enemyTeam! })
    {
        Mix((long)team.gold);
        foreach (var u in team.units)
        {
            var p = u.Transform.Position;
            Mix(BitConverter.SingleToInt32Bits(p.X));
            Mix(BitConverter.SingleToInt32Bits(p.Y));
            Mix(BitConverter.SingleToInt32Bits(u.health));
            Mix((long)u.type);
        }
    }
    return h;
}

double Arg(string name, double fallback) =>
    args.FirstOrDefault(a => a.StartsWith(name, StringComparison.Ordinal)) is { } v ? double.Parse(v[name.Length..], System.Globalization.CultureInfo.InvariantCulture) : fallback;

// Tops each side back up to the population limit with the next kind of the mix, so the battle stays full.
static void Refill(Game game, Unit.Type[] mix)
{
    foreach (var team in new[] { game.friendlyTeam!, game.enemyTeam! })
    {
        team.gold = 1_000_000;
        int guard = 0;
        while (team.population < Game.POPULATION_LIMIT && guard++ < 50)
        {
            var kind = mix[(team.units.Count + guard) % mix.Length];
            if (team.BuildUnit(kind, true) == null) break;
        }
    }
}

// One way of drawing and what it cost over the frames drawn that way.
sealed class DrawPath(string name, int supersample)
{
    public string Name { get; } = name;
    public int Supersample { get; } = supersample;
    public List<double> Costs { get; } = new();
    /// <summary>What the frames over 33 ms spent their time on.</summary>
    public List<string> Long { get; } = new();
    public double World, Submit, Swap, Cpu;
    public long Allocated;
    public long Vertices, Indices, Draws;
    /// <summary>Collections in the measured frames, by generation, and the longest pause of one frame.</summary>
    public int Gen0, Gen1, Gen2;
    public double LongestPause;
}

/// <summary>Which types the runtime's allocation samples (one about every 100 kB) fall on, to find what a frame allocates.</summary>
sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    readonly Dictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int name = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = name >= 0 ? e.Payload[name]?.ToString() ?? "?" : "?";
        long bytes = amount >= 0 ? Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture) : 0;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + bytes;
    }

    public void Print()
    {
        lock (_bytes)
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"  allocated {bytes / 1024 / 1024} MB of {type}");
    }
}
