using System.Diagnostics;
using Ironvale.Engine;
using Ironvale.Engine.Raylib;

// A battle at full population (40 a side, mixed kinds), headless by default: simulated seconds per wall second
// and the cost of a physics step. With --window it opens the desktop window and reports frame times instead.
bool window = args.Contains("--window");
double seconds = Arg("--seconds=", 60);
double warmup = Arg("--warmup=", 5);

DataFolder.Override(Path.Combine(Path.GetTempPath(), "ironvale-bench-" + Environment.ProcessId));
Rand.Seed(1);
TextMeasure.Width = StrokeFont.Measure;
GameScenes.RegisterAll();
Game.levelToLoad = "DebugLevel";

var world = new World { Headless = !window }.MakePrimary();
world.DrawingEnabled = window;
world.LoadScene("Game");
for (int i = 0; i < 3; i++) world.Frame(1 / 60.0);
SceneObject.FindObjectOfType<StartOfGameScroll>()?.Close();
world.Frame(1 / 60.0);

Unit.Type[] mix = args.Contains("--one-pop")
    ? [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.ZUZUDIVARE]
    : [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];
var game = Game.instance!;
Refill(game, mix);
Console.WriteLine($"units: friendly {game.friendlyTeam!.units.Count}, enemy {game.enemyTeam!.units.Count} (population {game.friendlyTeam.population} / {game.enemyTeam.population})");

if (!window)
{
    // Keep both statues standing so the whole run is fighting.
    // Warm-up first, so the measured run sees optimised code rather than the first tier of the JIT.
    for (int i = 0, n = (int)Math.Round(warmup * 60); i < n; i++)
    {
        game.friendlyStatue!.health = game.friendlyStatue.maxHealth;
        game.enemyStatue!.health = game.enemyStatue.maxHealth;
        Refill(game, mix);
        world.Frame(1 / 60.0);
    }
    int frames = (int)Math.Round(seconds * 60);
    var stepTimes = new List<double>();
    long a0 = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < frames; i++)
    {
        game.friendlyStatue!.health = game.friendlyStatue.maxHealth;
        game.enemyStatue!.health = game.enemyStatue.maxHealth;
        Refill(game, mix);
        world.Frame(1 / 60.0);
        if (world.PhysicsStepsLastFrame > 0) stepTimes.Add(world.PhysicsSecondsLastFrame / world.PhysicsStepsLastFrame);
    }
    sw.Stop();
    stepTimes.Sort();
    long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
    double simulated = frames / 60.0;
    Console.WriteLine($"battle bench: {simulated:0} s simulated in {sw.Elapsed.TotalSeconds:0.00} s wall = {simulated / sw.Elapsed.TotalSeconds:0}x real time");
    Console.WriteLine($"  {sw.Elapsed.TotalMilliseconds * 1000 / frames:0} us per frame; physics step (sides, units, world) {stepTimes.Average() * 1000:0.000} ms mean, {stepTimes[(int)(stepTimes.Count * 0.99)] * 1000:0.000} ms p99; {alloc / frames} bytes per frame");
    Console.WriteLine($"  alive at the end: friendly {game.friendlyTeam.units.Count}, enemy {game.enemyTeam.units.Count}");
    return;
}

using var backend = new RaylibBackend();
if (!backend.Open()) return;
var times = new List<double>();
var clock = Stopwatch.StartNew();
double last = clock.Elapsed.TotalSeconds;
int total = (int)Math.Round(seconds * 60);
for (int frame = 0; frame < total && !backend.CloseRequested; frame++)
{
    double now = clock.Elapsed.TotalSeconds;
    double dt = now - last;
    last = now;
    game.friendlyStatue!.health = game.friendlyStatue.maxHealth;
    game.enemyStatue!.health = game.enemyStatue.maxHealth;
    Refill(game, mix);
    backend.PollInput(world);
    world.Frame(frame == 0 ? 1 / 60.0 : dt);
    backend.Present(world, null);
    if (frame >= 120) times.Add(dt * 1000);
    double spare = 1 / 60.0 - (clock.Elapsed.TotalSeconds - now);
    if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
}
times.Sort();

Console.WriteLine($"desktop frames after warm-up: {times.Count}, mean {times.Average():0.0} ms, p50 {times[times.Count / 2]:0.0} ms, p99 {times[(int)(times.Count * 0.99)]:0.0} ms, max {times[^1]:0.0} ms, over 33 ms: {times.Count(t => t > 33)}");


double Arg(string name, double fallback) =>
    args.FirstOrDefault(a => a.StartsWith(name)) is { } v ? double.Parse(v[name.Length..], System.Globalization.CultureInfo.InvariantCulture) : fallback;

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
