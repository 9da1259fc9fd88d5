// A probe program: it polls the real services until their answer has come (the deadline only guards against a
// hang) and prints its results on the console.
#pragma warning disable RS0030, CA1849

using System.Globalization;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;

// A second game on the machine, reduced to what the online smoke check needs:
//   post SERVICES STAT VALUE   join (or start) the services of a services folder, log in as a new device, post one score
//   board SERVICES STAT        join (or start) them, log in as a new device, print the global board
// Prints "joined" or "hosting" first, then one line per result.
if (args.Length < 3 || (args[0] == "post" && args.Length < 4))
{
    Console.Error.WriteLine("usage: OnlineProbe post SERVICES STAT VALUE | board SERVICES STAT");
    return 2;
}

await using var link = await ServicesLink.StartOrJoinAsync(ServicesOptions.ForFolder(args[1]));
Console.WriteLine(link.Hosts ? "hosting" : "joined");
var queue = new ServiceCallbackQueue();
var client = new BackendClient(link.Address, queue) { TitleId = "ironvale" };

async Task<T> Call<T>(Action<Action<T>, Action<BackendError>> start)
{
    var done = new TaskCompletionSource<(T?, BackendError?)>(TaskCreationOptions.RunContinuationsAsynchronously);
    start(r => done.TrySetResult((r, null)), e => done.TrySetResult((default, e)));
    var deadline = Task.Delay(TimeSpan.FromSeconds(15));
    while (!done.Task.IsCompleted)
    {
        if (await Task.WhenAny(done.Task, Task.Delay(2), deadline) == deadline) throw new TimeoutException("the backend did not answer");
        queue.Pump();
    }
    var (result, error) = await done.Task;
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
        Console.WriteLine("posted " + login.PlayerId + " " + value.ToString(CultureInfo.InvariantCulture));
        return 0;
    case "board":
        var board = await Call<LeaderboardResult>((ok, fail) => client.GetLeaderboard(new LeaderboardRequest { StatisticName = stat, MaxResultsCount = 100 }, ok, fail));
        foreach (var row in board.Leaderboard)
            Console.WriteLine("row " + row.PlayerId + " " + row.StatValue.ToString(CultureInfo.InvariantCulture) + " " + row.DisplayName);
        return 0;
    default:
        Console.Error.WriteLine("unknown command " + args[0]);
        return 2;
}
