// A benchmark paces its load on the wall clock; the clients live to the end of the run.
#pragma warning disable RS0030, CA1849, CA2000
using System.Diagnostics;
using System.Globalization;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

// The realtime rooms under load through the front door: simulated players in rooms of two, each sending remote
// calls to the other at a steady rate; every call carries its sender's count and send time, so the receiver sees
// its latency and any call lost or out of order. One thread plays every game's main thread: it sends on time and
// pumps the reports, as the game loop does.
//   dotnet run -c Release --project bench/RealtimeBench -- [--rooms 100] [--rate 10] [--seconds 60]
int rooms = 100, rate = 10, seconds = 60;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--rooms") rooms = v;
    else if (args[i] == "--rate") rate = v;
    else if (args[i] == "--seconds") seconds = v;
}
int players = rooms * 2;
// Every client's connection and the services share this process's thread pool: start it wide enough for all of
// them, as separate games on separate machines would not share one.
ThreadPool.GetMinThreads(out int workers, out int io);
ThreadPool.SetMinThreads(Math.Max(workers, players), Math.Max(io, players));

var folder = Path.Combine(Path.GetTempPath(), "ironvale-realtime-bench-" + Guid.NewGuid().ToString("N"));
var options = new ServicesOptions { ServicesFolder = folder, FrontDoorPort = 0, TitleSecretKey = "bench" };
await using var services = await ServiceHost.StartAsync(options);
var queue = new ServiceCallbackQueue();

void PumpUntil(Func<bool> done, string what)
{
    var limit = Stopwatch.StartNew();
    while (!done())
    {
        if (queue.Pump() == 0) Thread.Sleep(1);
        if (limit.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException(what);
    }
}

// The players: one account each, connected, two to a room.
var bench = new Bench[players];
int loggedIn = 0;
for (int p = 0; p < players; p++)
{
    var backend = new BackendClient(services.Address, queue) { TitleId = "ironvale" };
    bench[p] = new Bench(p, new RealtimeClient(backend, queue));
    backend.LoginWithDevice("bench-" + p.ToString(CultureInfo.InvariantCulture), true, _ => loggedIn++, e => throw new InvalidOperationException(e.ToString()));
}
PumpUntil(() => loggedIn == players, "logins");
foreach (var b in bench) b.Client.Connect("bench");
PumpUntil(() => bench.All(b => b.Client.State == RealtimeState.ConnectedToMaster), "connections");
var roomOptions = new RoomOptionsWire { MaxPlayers = 2, PlayerTtlMs = 10_000 };
for (int r = 0; r < rooms; r++) bench[2 * r].Client.CreateRoom("bench-room-" + r.ToString(CultureInfo.InvariantCulture), roomOptions, "myLobby");
PumpUntil(() => bench.Where((_, i) => i % 2 == 0).All(b => b.Client.InRoom), "rooms made");
for (int r = 0; r < rooms; r++) bench[2 * r + 1].Client.JoinRoom("bench-room-" + r.ToString(CultureInfo.InvariantCulture));
PumpUntil(() => bench.All(b => b.Client.InRoom && b.Client.CurrentRoom!.PlayerCount == 2), "rooms full");
Console.WriteLine($"{players} players in {rooms} rooms; each sends {rate} calls a second to the other for {seconds} s");

// The run: sends at their times, reports pumped in between.
var period = TimeSpan.FromSeconds(1.0 / rate);
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(seconds);
var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
long sent = 0;
while (clock.Elapsed < end)
{
    var now = clock.Elapsed;
    foreach (var b in bench)
        if (now >= b.NextSend)
        {
            b.Client.Rpc("Order", RpcTarget.Others, ++b.Sent, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
            b.NextSend += period;
            sent++;
        }
    if (queue.Pump() == 0) Thread.Sleep(1);
}
var sendTime = clock.Elapsed;
// Let the last calls arrive.
var drain = Stopwatch.StartNew();
while (bench.Sum(b => b.Received) < sent && drain.Elapsed < TimeSpan.FromSeconds(10))
    if (queue.Pump() == 0) Thread.Sleep(1);
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;

var latencies = bench.SelectMany(b => b.Latencies).Order().ToArray();
long received = bench.Sum(b => b.Received);
long reordered = bench.Sum(b => b.Reordered);
double P(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))] * 1000;
Console.WriteLine($"sent {sent:N0}, delivered {received:N0} ({received / sendTime.TotalSeconds:N0} a second), lost {sent - received:N0}, out of order {reordered:N0}");
Console.WriteLine($"latency send to receiver's main thread: p50 {P(0.50):N1} ms, p99 {P(0.99):N1} ms, max {P(1.0):N1} ms");
Console.WriteLine($"processor time {cpu.TotalSeconds:N1} s over {sendTime.TotalSeconds:N1} s (services, front door and all {players} clients in this process)");
foreach (var b in bench) await b.Client.DisposeAsync();
try { Directory.Delete(folder, true); } catch (IOException) { }

sealed class Bench : IRealtimeRpcReceiver
{
    public Bench(int index, RealtimeClient client)
    {
        Client = client;
        client.AddRpcReceiver(this);
        // Spread the players' sends over the first period.
        NextSend = TimeSpan.FromMilliseconds(index % 100);
    }

    public RealtimeClient Client { get; }
    public TimeSpan NextSend;
    public int Sent;
    public long Received, Reordered;
    public List<double> Latencies { get; } = new();
    int _last;

    public void OnRpc(RealtimePlayer sender, string method, object?[] args)
    {
        if (args is not [int n, double at]) return;
        Received++;
        if (n != _last + 1) Reordered++;
        _last = n;
        Latencies.Add(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - at);
    }
}
