using System.Diagnostics;
using Ironvale.Engine;

// The largest wave the undead night makes (night index 100) against a full army, headless: simulated seconds per
// wall second and the cost of a physics step. The whole wave is on the field at once and comes again whenever it
// has fallen, and the statue does not fall, so the measured run stays at the wave's full size.
double seconds = Arg("--seconds=", 120);
double warmup = Arg("--warmup=", 20);
int night = (int)Arg("--night=", 100);

string data = Path.Combine(Path.GetTempPath(), "ironvale-nightbench-" + Environment.ProcessId);
DataFolder.Override(data);
Prefs.Use(new KeyValueStore(data));
TextMeasure.Width = StrokeFont.Measure;
GameScenes.RegisterAll();

var world = new World { Headless = true }.MakePrimary();
world.DrawingEnabled = false;
Rand.Seed(1);
EndlessDeadsData.SwitchToEndlessDeadsMode();
EndlessDeadsData._currentDay = night;
Game.levelToLoad = "Endless Deads/EndlessDeads";
world.LoadScene("Game");
for (int i = 0; i < 3; i++) world.Frame(1 / 60.0);
SceneObject.FindObjectOfType<StartOfGameScroll>()?.Close();
world.Frame(1 / 60.0);

var game = Game.instance!;
var level = (EndlessDeads)Level.instance!;
if (!args.Contains("--plain")) level.nightTime = 1e9f; // the night never ends while it is measured
var wave = level.PickWaveToSpawn(night);
// The army goes out to meet them, so the two sides fight the whole time.
if (!args.Contains("--plain")) game.friendlyTeam!.Attack();
Console.WriteLine($"night {night}: wave of {wave.Count} undead ({string.Join(", ", wave.GroupBy(k => k).Select(g => $"{g.Count()} {g.Key}"))})");
Unit.Type[] army = [Unit.Type.MINER, Unit.Type.ZUZUDIVARE, Unit.Type.ARCHER, Unit.Type.VOZIRERE, Unit.Type.DUDOZEDI, Unit.Type.GIANT];

void KeepNightFull()
{
    var f = game.friendlyTeam!;
    if (game.friendlyStatue != null) game.friendlyStatue.health = game.friendlyStatue.maxHealth;
    f.gold = 1_000_000;
    int guard = 0;
    while (f.population < Game.POPULATION_LIMIT && guard++ < 50)
        if (f.BuildUnit(army[(f.units.Count + guard) % army.Length], true) == null) break;
    if (game.enemyTeam!.population == 0)
        foreach (var kind in wave) level.BuildUnit(kind);
}

bool plain = args.Contains("--plain"); // the night as it comes, for looking at it with --where
void PlayFrame()
{
    if (!plain) KeepNightFull();
    world.Frame(1 / 60.0);
}

for (int i = 0, n = (int)Math.Round(warmup * 60); i < n; i++) PlayFrame();
// Then on until the tiered JIT has compiled nothing new for a while, so the measured run sees the code a game
// settles on after its first minutes of play (--cold measures straight after the warm-up).
if (!args.Contains("--cold"))
{
    var quiet = TimeSpan.FromSeconds(Arg("--jit-quiet=", 3));
    var limit = TimeSpan.FromSeconds(Arg("--jit-limit=", 180));
    var jit = Stopwatch.StartNew();
    var still = Stopwatch.StartNew();
    long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
    int played = 0;
    while (still.Elapsed < quiet && jit.Elapsed < limit)
    {
        for (int i = 0; i < 60; i++, played++) PlayFrame();
        long now = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (now != compiled) { compiled = now; still.Restart(); }
    }
    Console.WriteLine($"JIT warm-up: {jit.Elapsed.TotalSeconds:0.0} s wall, {played / 60} s of night, {compiled} methods compiled");
}
Console.WriteLine($"on the field: friendly {game.friendlyTeam!.units.Count}, undead {game.enemyTeam!.units.Count}; fallen so far: friendly {game.friendlyTeam.unitsLost}, undead {game.enemyTeam.unitsLost}");
if (args.Contains("--where"))
    foreach (var u in game.enemyTeam.units.Concat(game.friendlyTeam.units).Take(80))
        Console.WriteLine($"  {u.type} x={u.Transform.Position.X:0.0} health={u.health:0} team={(u.team == game.friendlyTeam ? "f" : "e")}");

int frames = (int)Math.Round(seconds * 60);
var stepTimes = new List<double>();
var sw = Stopwatch.StartNew();
int undeadSum = 0;
for (int i = 0; i < frames; i++)
{
    PlayFrame();
    undeadSum += game.enemyTeam.units.Count;
    if (world.PhysicsStepsLastFrame > 0) stepTimes.Add(world.PhysicsSecondsLastFrame / world.PhysicsStepsLastFrame);
}
sw.Stop();
stepTimes.Sort();
double simulated = frames / 60.0;
Console.WriteLine($"night bench: {simulated:0} s simulated in {sw.Elapsed.TotalSeconds:0.00} s wall = {simulated / sw.Elapsed.TotalSeconds:0}x real time");
Console.WriteLine($"  physics step (sides, units, world) {stepTimes.Average() * 1000:0.000} ms mean, {stepTimes[(int)(stepTimes.Count * 0.99)] * 1000:0.000} ms p99; {undeadSum / (double)frames:0.0} undead on the field on average");
try { Directory.Delete(data, true); } catch (IOException) { }

double Arg(string name, double fallback)
{
    var a = args.FirstOrDefault(x => x.StartsWith(name, StringComparison.Ordinal));
    return a != null && double.TryParse(a[name.Length..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
