/*
 * Measures chat throughput and latency by running the service host and all the simulated players
 * in one process. Each player is logged in, connected and subscribed before the first line is
 * sent, since the expected delivery count assumes that every peer hears every line. From then on
 * the sending tasks publish on a timetable while one pump task services the clients, whose
 * callbacks record arrivals in their own Peer. The totals and percentiles are worked out only
 * after the pump has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ironvale.Server.Chat;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Chat;

// The chat under load: simulated players, each on a connection of its own through the front door, in one channel,
// each publishing one line every few seconds (the panel's own pace); every line is counted at every subscriber.
//   dotnet run -c Release --project bench/ChatBench -- [--players 200] [--seconds 60] [--every 5]
int players = 200, seconds = 60;
double every = 5;
// Arguments are read as name and value pairs, so a name left last without a value is ignored, and
// a flag with no value of its own would shift the pairs after it.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--players") players = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    else if (args[i] == "--every") every = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
}

var folder = Path.Combine(Path.GetTempPath(), "ironvale-chat-bench-" + Guid.NewGuid().ToString("N"));
// The publishing limit stays at its default (a burst of 5, then one line every 2 s), above the pace sent here.
var options = new ServicesOptions { ServicesFolder = folder, FrontDoorPort = 0, TitleSecretKey = "bench" };
await using var services = await ServiceHost.StartAsync(options);
Console.WriteLine($"chat bench: {players} players, one line each every {every} s for {seconds} s; publishing limit: burst {options.Chat.PublishBurst}, then one per {options.Chat.PublishInterval.TotalSeconds} s");

const string Channel = "WorldChannel_v8";
var peers = new Peer[players];
var queue = new ServiceCallbackQueue();
for (int p = 0; p < players; p++)
{
    var backend = new BackendClient(services.Address, queue) { TitleId = "ironvale" };
    var login = new TaskCompletionSource<string>();
    backend.LoginWithDevice("chat-bench-" + p, true, r => login.TrySetResult(r.PlayerId), e => login.TrySetException(new InvalidOperationException(e.ErrorMessage)));
    // The login's callbacks arrive through the queue, so it has to be pumped here until one of
    // them completes the task. A refused login then throws at the await below and ends the run.
    while (!login.Task.IsCompleted) { queue.Pump(); await Task.Delay(TimeSpan.FromMilliseconds(1), TimeProvider.System); }
    peers[p] = new Peer(backend, await login.Task);
}

// One pump thread services every client, as each game's frame loop would its own.
using var stop = new CancellationTokenSource();
// Has to run before the connects below, because the waits for connection and subscription depend
// on clients being serviced.
var pump = Task.Run(async () =>
{
    while (!stop.IsCancellationRequested)
    {
        foreach (var peer in peers) peer.Service();
        await Task.Delay(TimeSpan.FromMilliseconds(1), TimeProvider.System);
    }
});

foreach (var peer in peers) peer.Client.Connect(new ChatSettings().AppId, "0", new ChatAuthValues { UserId = peer.Id });
await Until(() => peers.All(p => p.Client.CanChat), "every connection");
foreach (var peer in peers) peer.Client.Subscribe([Channel], 0);
await Until(() => peers.All(p => p.Subscribed), "every subscription");
Console.WriteLine($"{players} connected and subscribed");

// Each player publishes on its own schedule, spread over the interval.
int sends = (int)(seconds / every);
long published = 0;
var clock = Stopwatch.StartNew();
await Task.WhenAll(peers.Select((peer, p) => Task.Run(async () =>
{
    // With 200 players and 5 s, player 1 starts at 0.025 s and player 199 at 4.975 s, so the load
    // is an even 40 lines a second rather than a burst every 5 s.
    var offset = TimeSpan.FromSeconds(every * p / players);
    for (int n = 0; n < sends; n++)
    {
        // Counted from the common clock, not from the previous send, so delays do not add up; a
        // player running late sends at once.
        var due = offset + TimeSpan.FromSeconds(every * n);
        var wait = due - clock.Elapsed;
        if (wait > TimeSpan.Zero) await Task.Delay(wait, TimeProvider.System);
        // The send timestamp travels inside the line. Sender and receiver share a process, so the
        // receiver can subtract it directly.
        var line = JsonSerializer.Serialize(new { playerId = peer.Id, msg = n.ToString(CultureInfo.InvariantCulture), t = Stopwatch.GetTimestamp() });
        peer.Publish(Channel, line);
        Interlocked.Increment(ref published);
    }
})));
double sendSeconds = clock.Elapsed.TotalSeconds;
// A publisher is a subscriber too and its own copy counts: 200 players with 12 lines each make
// 2,400 lines and 480,000 deliveries.
long expected = published * players;
// Lines still on their way get up to 15 s to arrive; what is missing after that is reported as
// lost.
var drainUntil = clock.Elapsed + TimeSpan.FromSeconds(15);
while (peers.Sum(p => (long)p.Received) < expected && clock.Elapsed < drainUntil) await Task.Delay(TimeSpan.FromMilliseconds(50), TimeProvider.System);
double lastArrival = peers.Max(p => p.LastArrival) - peers.Min(p => p.FirstArrival);
// The pump must be finished before the latency lists are read, because its callbacks append to
// them.
await stop.CancelAsync();
await pump;

long received = peers.Sum(p => (long)p.Received);
var latencies = peers.SelectMany(p => p.Latencies).Order().ToArray();
// Picks from the sorted samples by position: of 1,000, q = 0.99 takes index 990. The Min keeps q =
// 1 inside the array.
double Pct(double q) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
var perReceiver = peers.Select(p => p.Received / lastArrival).ToArray();
Console.WriteLine($"published {published} lines in {sendSeconds:F1} s; expected deliveries {expected}, received {received}, lost {expected - received}");
Console.WriteLine($"deliveries: {received / lastArrival:F0} a second over all receivers (each receiver {perReceiver.Min():F1} to {perReceiver.Max():F1} a second)");
Console.WriteLine($"latency from publish to the receiver's frame: p50 {Pct(0.50):F1} ms, p99 {Pct(0.99):F1} ms, max {latencies.LastOrDefault():F1} ms");
foreach (var peer in peers) peer.Client.Disconnect();
await Task.Delay(TimeSpan.FromMilliseconds(500), TimeProvider.System);
try { Directory.Delete(folder, true); } catch (IOException) { }

// Polls every 20 ms and throws after 120 s, so a connection or subscription that never comes ends
// the run instead of hanging it.
async Task Until(Func<bool> done, string what)
{
    var deadline = Stopwatch.StartNew();
    while (!done())
    {
        if (deadline.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("timed out waiting for " + what);
        await Task.Delay(TimeSpan.FromMilliseconds(20), TimeProvider.System);
    }
}

sealed class Peer : IChatClientListener
{
    public Peer(BackendClient backend, string id)
    {
        Id = id;
        Client = new ChatClient(this, backend);
    }

    public string Id { get; }
    public ChatClient Client { get; }
    /// <summary>
    /// Set in a callback on the pump's thread and polled by the main flow, hence volatile.
    /// </summary>
    public volatile bool Subscribed;
    public int Received;
    /// <summary>
    /// Starts at the largest value so that the first arrival replaces it, and a peer that heard
    /// nothing does not affect the minimum over all peers.
    /// </summary>
    public double FirstArrival = double.MaxValue, LastArrival;
    public readonly List<double> Latencies = new(16_000);
    private readonly object _gate = new();

    // The client is one game's: publishing (the schedule) and servicing (the pump) take turns on it.
    public void Publish(string channel, string line)
    {
        lock (_gate) Client.PublishMessage(channel, line);
    }

    public void Service()
    {
        lock (_gate) Client.Service();
    }

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        long now = Stopwatch.GetTimestamp();
        // Seconds on the stopwatch's own scale, the same for every peer, which lets first and last
        // arrivals be compared across peers.
        double at = Stopwatch.GetElapsedTime(0, now).TotalSeconds;
        FirstArrival = Math.Min(FirstArrival, at);
        LastArrival = Math.Max(LastArrival, at);
        foreach (var m in messages)
        {
            using var doc = JsonDocument.Parse((string)m);
            long sent = doc.RootElement.GetProperty("t").GetInt64();
            // All messages of one call share the arrival time taken at the top, so the latency
            // includes the wait for the pump's next pass.
            Latencies.Add(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
            Received++;
        }
    }

    /// <summary>
    /// One refused channel leaves this false, and the wait for subscriptions then times out.
    /// </summary>
    public void OnSubscribed(string[] channels, bool[] results) => Subscribed = results.All(r => r);
    public void DebugReturn(ChatDebugLevel level, string message) { if (level <= ChatDebugLevel.Warning) Console.Error.WriteLine(message); }
    public void OnDisconnected() { }
    public void OnConnected() { }
    public void OnChatStateChange(ChatState state) { }
    public void OnPrivateMessage(string sender, object message, string channelName) { }
    public void OnUnsubscribed(string[] channels) { }
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
    public void OnUserSubscribed(string channel, string user) { }
    public void OnUserUnsubscribed(string channel, string user) { }
}
