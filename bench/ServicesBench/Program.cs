/*
 * Measures backend calls over HTTP and in-process against the same running services, and prints a
 * table row per kind of call. Set-up creates the accounts and keeps their session tickets, which
 * the calls in kinds then use by player number. Run drives one kind with all players at once and
 * returns throughput, latency percentiles and failures. Services, client and load share this
 * process, so they compete for the same cores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Ironvale.Server.Backend;
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;

// The services under load: simulated players make backend calls through the front door (HTTP on loopback, the
// game's wire form) and, side by side, the same calls on the backend's rules and grains directly in-process.
//   dotnet run -c Release --project bench/ServicesBench -- [--players 50] [--calls 10000]
int players = 50, calls = 10_000;
// Arguments are read as name and value pairs: an unknown name is skipped along with its value, and
// a last name without a value is ignored.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--players") players = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--calls") calls = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var folder = Path.Combine(Path.GetTempPath(), "ironvale-services-bench-" + Guid.NewGuid().ToString("N"));
// The per-session limit (200 calls a second by default, far above what a game sends) is lifted: each simulated
// player here calls as fast as it is answered.
var options = new ServicesOptions { ServicesFolder = folder, FrontDoorPort = 0, TitleSecretKey = "bench", SessionCallsPerWindow = 1_000_000 };
await using var services = await ServiceHost.StartAsync(options);
var backend = services.Backend;
#pragma warning disable CA2000 // the client owns its handler
// Bypasses any proxy and allows up to 1024 connections; with more players than that, calls would
// wait for a free one and the wait would count as latency.
using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 1024 }) { BaseAddress = services.Address };
#pragma warning restore CA2000

// The body is serialised by its runtime type, since it is declared as object. A null ticket sends
// no Authorization header, as the login row needs. The HTTP status is not examined: callers judge
// success by Error in the decoded answer.
async Task<BackendResponse<T>> Post<T>(string op, object body, string? ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, FrontDoorRoutes.Backend + op) { Content = JsonContent.Create(body, body.GetType(), options: Wire.Json) };
    if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
    using var answer = await http.SendAsync(request);
    return (await answer.Content.ReadFromJsonAsync<BackendResponse<T>>(Wire.Json))!;
}

// The players: one account each, a score and some data, so that reads have something to find.
var tickets = new string[players];
// Runs before any timing, since every row but health and login needs a ticket. Scores rise by 10
// per player: 50 players hold 0 to 490.
for (int p = 0; p < players; p++)
{
    var login = await backend.LoginWithDevice("ironvale", "bench-player-" + p, true);
    tickets[p] = login.Result!.SessionTicket;
    await backend.UpdateStatistics(tickets[p], new() { new() { StatisticName = "PvPLeague", Value = p * 10 } });
    await backend.UpdateUserData(tickets[p], new() { ["save"] = new string('s', 1024) });
}

var data1k = new string('d', 1024);
// Shared by both login variants and never reset, so each login names a new device and creates an
// account. By default that adds 30,000 accounts over three runs; as the last row, it does not
// burden the others.
int deviceSeq = 0;
// Each delegate takes the player number and the call number and returns true when the call
// succeeded. A null direct means there is no in-process counterpart, and the table shows a dash.
var kinds = new (string name, Func<int, int, Task<bool>> front, Func<int, int, Task<bool>>? direct)[]
{
    ("the floor: GET /health", async (p, i) => (await http.GetStringAsync(FrontDoorRoutes.Health)) == FrontDoorRoutes.HealthAnswer, null),
    ("leaderboard read (top 50)",
        async (p, i) => (await Post<LeaderboardResult>("GetLeaderboard", new LeaderboardRequest { StatisticName = "PvPLeague", MaxResultsCount = 50 }, tickets[p])).Error == null,
        async (p, i) => (await backend.GetLeaderboard(tickets[p], new LeaderboardRequest { StatisticName = "PvPLeague", MaxResultsCount = 50 })).Error == null),
    ("player data read",
        async (p, i) => (await Post<Dictionary<string, UserDataRecord>>("GetUserData", new UserDataRequest(), tickets[p])).Error == null,
        async (p, i) => (await backend.GetUserData(tickets[p], null, null)).Error == null),
    ("statistic post",
        async (p, i) => (await Post<List<StatisticValue>>("UpdateStatistics", new StatisticsUpdateRequest { Statistics = new() { new() { StatisticName = "PvPLeague", Value = i } } }, tickets[p])).Error == null,
        async (p, i) => (await backend.UpdateStatistics(tickets[p], new() { new() { StatisticName = "PvPLeague", Value = i } })).Error == null),
    ("player data write (1 kB)",
        async (p, i) => (await Post<Empty>("UpdateUserData", new UserDataUpdateRequest { Data = new() { ["save"] = data1k } }, tickets[p])).Error == null,
        async (p, i) => (await backend.UpdateUserData(tickets[p], new() { ["save"] = data1k })).Error == null),
    ("new-account login",
        async (p, i) => (await Post<LoginResult>("LoginWithDevice", new DeviceLoginRequest { TitleId = "ironvale", DeviceId = "new-" + Interlocked.Increment(ref deviceSeq), CreateAccount = true }, null)).Error == null,
        async (p, i) => (await backend.LoginWithDevice("ironvale", "new-" + Interlocked.Increment(ref deviceSeq), true)).Error == null),
};

// Each player makes its share of the calls one after another; all players at once.
async Task<(double perSecond, double p50, double p99, int failed)> Run(Func<int, int, Task<bool>> call)
{
    var latencies = new double[calls];
    // Starts at -1 because Interlocked.Increment returns the new value, making the first call
    // number 0.
    int failed = 0, next = -1;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(async () =>
    {
        int i;
        // Players draw from one counter, so a faster one makes more calls. With 3 calls and 2
        // players, 0 to 2 are run, and drawing 3 and 4 ends the loops. Each number is handed out
        // once, so the writes to latencies need no lock.
        while ((i = Interlocked.Increment(ref next)) < calls)
        {
            long start = Stopwatch.GetTimestamp();
            if (!await call(p, i)) Interlocked.Increment(ref failed);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
    })));
    // Read before sorting, so the sort does not count towards throughput.
    double seconds = clock.Elapsed.TotalSeconds;
    Array.Sort(latencies);
    // Indexes into the sorted times: 10,000 calls give entries 5000 and 9900. Needs at least one
    // call. Failed calls count in both throughput and latency.
    return (calls / seconds, latencies[calls / 2], latencies[(int)(calls * 0.99)], failed);
}

// Reads /proc/loadavg, so this needs Linux; the first field is the one-minute average.
Console.WriteLine($"{players} players, {calls} calls a row; {Environment.ProcessorCount} cores, load average {(await File.ReadAllTextAsync("/proc/loadavg")).Split(' ')[0]}");
Console.WriteLine("| calls | through the front door | on the grains directly |");
Console.WriteLine("|---|---|---|");
foreach (var (name, front, direct) in kinds)
{
    // A full run whose result is dropped, so that connections are open and code is compiled before
    // the measured one.
    await Run(front); // warm-up
    var f = await Run(front);
    var d = direct == null ? default : await Run(direct);
    string Cell((double perSecond, double p50, double p99, int failed) r) =>
        string.Format(CultureInfo.InvariantCulture, "{0:N0}/s, p50 {1:0.0} ms, p99 {2:0.0} ms{3}", r.perSecond, r.p50, r.p99, r.failed > 0 ? $" ({r.failed} failed)" : "");
    Console.WriteLine($"| {name} | {Cell(f)} | {(direct == null ? "-" : Cell(d))} |");
}
// A folder that cannot be removed because of an I/O error is left behind without failing the run.
try { Directory.Delete(folder, true); } catch (IOException) { }
