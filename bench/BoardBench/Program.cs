using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Ironvale.Server.Backend;
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;

// A league board of 100,000 players, read and posted to through the front door the way the ranking panel and the
// undead run do: a score post, the top 100 and the 100 rows around the player, one call at a time per player.
// A player's score moves as a season's does, a match's stake at a time, so its neighbours change slowly; "--jump"
// posts scores anywhere on the board instead, so that every read around the player meets rows never read before.
//   dotnet run -c Release --project bench/BoardBench -- [--board 100000] [--players 8] [--calls 2000]
int boardSize = 100_000, players = 8, calls = 2_000;
bool jump = args.Contains("--jump");
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--board") boardSize = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--players") players = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}
const string Board = "PvPLeague";

var folder = Path.Combine(Path.GetTempPath(), "ironvale-board-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServicesOptions { ServicesFolder = folder, FrontDoorPort = 0, TitleSecretKey = "bench", SessionCallsPerWindow = 1_000_000 };
await using var services = await ServiceHost.StartAsync(options);
var backend = services.Backend;
#pragma warning disable CA2000 // the client owns its handler
using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 256 }) { BaseAddress = services.Address };
#pragma warning restore CA2000

var seeding = Stopwatch.StartNew();
await BoardSeeder.SeedAsync(services.Grains, Board, boardSize, 7, named: false);
Console.WriteLine($"seeded {boardSize:N0} players in {seeding.Elapsed.TotalSeconds:0.0} s");

async Task<BackendResponse<T>> Post<T>(string op, object body, string? ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, FrontDoorRoutes.Backend + op) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
    if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
    using var answer = await http.SendAsync(request);
    return (await answer.Content.ReadFromJsonAsync<BackendResponse<T>>(Wire.Json))!;
}

var tickets = new string[players];
for (int p = 0; p < players; p++)
{
    var login = await backend.LoginWithDevice("ironvale", "board-bench-" + p, true);
    tickets[p] = login.Result!.SessionTicket;
    await backend.UpdateStatistics(tickets[p], new() { new() { StatisticName = Board, Value = 5_000 + p } });
}

var profile = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true, ShowLocations = true, ShowStatistics = true };
var kinds = new (string name, Func<int, int, Task<bool>> call)[]
{
    ("score post", async (p, i) =>
        (await Post<List<StatisticValue>>("UpdateStatistics", new StatisticsUpdateRequest { Statistics = new() { new() { StatisticName = Board, Value = jump ? (i * 7919) % 30_000 : 2_000 + p * 3_000 + (i % 40) * 25 } } }, tickets[p])).Error == null),
    ("top 100", async (p, i) =>
        (await Post<LeaderboardResult>("GetLeaderboard", new LeaderboardRequest { StatisticName = Board, MaxResultsCount = 100, ProfileConstraints = profile }, tickets[p])) is { Error: null, Result.Leaderboard.Count: 100 }),
    ("100 around the player", async (p, i) =>
        (await Post<LeaderboardResult>("GetLeaderboard", new LeaderboardRequest { Kind = LeaderboardKind.AroundPlayer, StatisticName = Board, MaxResultsCount = 100, ProfileConstraints = profile }, tickets[p])) is { Error: null, Result.Leaderboard.Count: 100 }),
};

// Every player posts, reads the top and reads around itself in turn, so every read follows fresh posts.
async Task<Dictionary<string, double[]>> Run()
{
    var latencies = kinds.ToDictionary(k => k.name, _ => new double[calls]);
    int next = -1, failed = 0;
    await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
    {
        int i;
        while ((i = Interlocked.Increment(ref next)) < calls)
            foreach (var (name, call) in kinds)
            {
                long start = Stopwatch.GetTimestamp();
                if (!await call(p, i)) Interlocked.Increment(ref failed);
                latencies[name][i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
    })));
    if (failed > 0) Console.WriteLine($"{failed} calls failed");
    return latencies;
}

await Run(); // warm-up
var clock = Stopwatch.StartNew();
var result = await Run();
double seconds = clock.Elapsed.TotalSeconds;
Console.WriteLine($"board of {boardSize:N0}{(jump ? ", scores jumping" : "")}, {players} players at once, {calls:N0} rounds in {seconds:0.0} s; {Environment.ProcessorCount} cores, load average {(await File.ReadAllTextAsync("/proc/loadavg")).Split(' ')[0]}");
Console.WriteLine("| call | p50 | p99 | max |");
Console.WriteLine("|---|---|---|---|");
foreach (var (name, l) in result)
{
    Array.Sort(l);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "| {0} | {1:0.0} ms | {2:0.0} ms | {3:0.0} ms |", name, l[calls / 2], l[(int)(calls * 0.99)], l[^1]));
}
try { Directory.Delete(folder, true); } catch (IOException) { }
