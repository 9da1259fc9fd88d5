using System.Globalization;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;

// A second game on the machine, reduced to what the online smoke check needs:
//   post DATA STAT VALUE   join (or start) the services, log in as a new device, post one score
//   board DATA STAT        join (or start) the services, log in as a new device, print the global board
// Prints "joined" or "hosting" first, then one line per result.
if (args.Length < 3 || (args[0] == "post" && args.Length < 4))
{
    Console.Error.WriteLine("usage: OnlineProbe post DATA STAT VALUE | board DATA STAT");
    return 2;
}

await using var connection = await ServiceHost.StartOrJoinAsync(args[1]);
Console.WriteLine(connection.HostsSilo ? "hosting" : "joined");
var queue = new ServiceCallbackQueue();
var client = new BackendClient(connection.Client, queue) { TitleId = "ironvale" };

async Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
{
    T? result = default;
    BackendError? error = null;
    bool done = false;
    start(r => { result = r; done = true; }, e => { error = e; done = true; });
    var until = DateTime.UtcNow.AddSeconds(15);
    while (!done)
    {
        if (DateTime.UtcNow > until) throw new TimeoutException("the backend did not answer");
        await Task.Delay(2);
        queue.Pump();
    }
    if (error != null) throw new InvalidOperationException(error.ToString());
    return result!;
}

var login = await Call<LoginResult>((ok, fail) => client.LoginWithDevice("probe-" + Guid.NewGuid().ToString("N"), true, ok, fail));
string stat = args[2];
switch (args[0])
{
    case "post":
        int value = int.Parse(args[3], NumberStyles.Integer, CultureInfo.InvariantCulture);
        await Call<bool>((ok, fail) => client.UpdateDisplayName("Probe", () => ok(true), fail));
        await Call<List<StatisticValue>>((ok, fail) => client.UpdatePlayerStatistics(new() { new() { StatisticName = stat, Value = value } }, ok, fail));
        Console.WriteLine("posted " + login.PlayFabId + " " + value.ToString(CultureInfo.InvariantCulture));
        return 0;
    case "board":
        var board = await Call<LeaderboardResult>((ok, fail) => client.GetLeaderboard(new LeaderboardRequest { StatisticName = stat, MaxResultsCount = 10 }, ok, fail));
        foreach (var row in board.Leaderboard)
            Console.WriteLine("row " + row.PlayFabId + " " + row.StatValue.ToString(CultureInfo.InvariantCulture) + " " + row.DisplayName);
        return 0;
    default:
        Console.Error.WriteLine("unknown command " + args[0]);
        return 2;
}
