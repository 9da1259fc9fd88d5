using System.Globalization;
using Ironvale.Engine;

// The scripted newcomer (NovicePlayer) through the campaign's levels at each difficulty, headless: win or loss,
// battle time and the player's statue at the end, as a table. Arguments: --levels=1-18 --difficulties=0-2 --seed=N;
// --idle plays a player who builds nothing, --trace prints both sides every 15 s of battle.
var (firstLevel, lastLevel) = Range("--levels=", 1, 18);
var (firstDiff, lastDiff) = Range("--difficulties=", 0, 2);
int seed = int.Parse(Arg("--seed=") ?? "1", CultureInfo.InvariantCulture);
string[] difficulties = ["Normal", "Hard", "Insane"];

string data = Path.Combine(Path.GetTempPath(), "ironvale-balance-" + Environment.ProcessId);
DataFolder.Override(data);
Debug.WriteToConsole = false;
TextMeasure.Width = StrokeFont.Measure;
GameScenes.RegisterAll();
var world = new World { Headless = true }.MakePrimary();
if (args.Contains("--trace")) NovicePlayer.Trace = Console.WriteLine;

Console.WriteLine($"newcomer (two miners, then Zuzudivare only, attack at {NovicePlayer.FightersToAttack} fighters), seed {seed}");
Console.Write("| Level |");
for (int d = firstDiff; d <= lastDiff; d++) Console.Write($" {difficulties[d]} |");
Console.WriteLine();
Console.Write("|---|");
for (int d = firstDiff; d <= lastDiff; d++) Console.Write("---|");
Console.WriteLine();
for (int level = firstLevel; level <= lastLevel; level++)
{
    Console.Write($"| {level} |");
    for (int d = firstDiff; d <= lastDiff; d++)
    {
        var r = NovicePlayer.Play(world, level, d, seed, buildsNothing: args.Contains("--idle"));
        string what = r.Won ? "win" : r.Ended ? "loss" : "undecided";
        int s = (int)r.Seconds;
        Console.Write($" {what} {s / 60}:{s % 60:00}, statue {r.StatueShare * 100:0}% |");
    }
    Console.WriteLine();
}
try { Directory.Delete(data, true); } catch (IOException) { }

string? Arg(string prefix) => args.FirstOrDefault(a => a.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];

(int, int) Range(string prefix, int lo, int hi)
{
    var v = Arg(prefix);
    if (v == null) return (lo, hi);
    var parts = v.Split('-');
    int a = int.Parse(parts[0], CultureInfo.InvariantCulture);
    return (a, parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : a);
}
