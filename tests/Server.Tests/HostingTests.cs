using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Tests;

/// <summary>Runs its own silos (separate ports and data folders) beside the shared one.</summary>
[Collection("Services")]
public sealed class HostingTests(ServicesFixture fx)
{
    [Fact]
    public async Task A_second_silo_on_the_same_ports_is_refused_instead_of_binding_beside_the_first()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ironvale-hosting-" + Guid.NewGuid().ToString("N"));
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServiceHost.StartSiloAsync(dir, fx.Options));
        Assert.Contains("already run", e.Message);
        Assert.False(Directory.Exists(dir));
        var joined = await ServiceHost.StartOrJoinAsync(dir, fx.Options);
        await using (joined) Assert.False(joined.HostsSilo);
    }

    [Fact]
    public async Task A_second_game_joins_the_first_ones_silo_and_sees_its_scores_and_the_state_survives_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ironvale-hosting-" + Guid.NewGuid().ToString("N"));
        var options = ServicesFixture.NewOptions();
        string stat = "H" + Guid.NewGuid().ToString("N");
        string firstId;
        string firstDevice;
        try
        {
            await using (var first = await ServiceHost.StartOrJoinAsync(dir, options))
            {
                await using var second = await ServiceHost.StartOrJoinAsync(dir, options);
                Assert.True(first.HostsSilo);
                Assert.False(second.HostsSilo);

                var a = new Player(first.Client);
                var b = new Player(second.Client);
                firstId = (await a.Login()).PlayFabId;
                firstDevice = a.DeviceId;
                await b.Login();
                await a.Ok((ok, fail) => a.Client.UpdateDisplayName("First", ok, fail));
                await a.Post(stat, 1234);
                await a.Ok((ok, fail) => a.Client.UpdateUserData(new() { ["k"] = "v" }, ok, fail));

                var seen = await b.Board(new LeaderboardRequest { StatisticName = stat, MaxResultsCount = 10 });
                var row = Assert.Single(seen.Leaderboard);
                Assert.Equal((firstId, "First", 1234), (row.PlayFabId, row.DisplayName, row.StatValue));
                await second.DisposeAsync();
            }

            await using var restarted = await ServiceHost.StartOrJoinAsync(dir, options);
            Assert.True(restarted.HostsSilo);
            var again = new Player(restarted.Client);
            var anyone = await again.Login();
            var board = await again.Board(new LeaderboardRequest { StatisticName = stat, MaxResultsCount = 10 });
            Assert.Equal(1234, board.Leaderboard.Single(r => r.PlayFabId == firstId).StatValue);
            Assert.Equal("First", board.Leaderboard.Single(r => r.PlayFabId == firstId).DisplayName);
            Assert.NotEqual(firstId, anyone.PlayFabId);

            var back = new Player(restarted.Client) { DeviceId = firstDevice };
            var login = await back.Login();
            Assert.Equal((firstId, false), (login.PlayFabId, login.NewlyCreated));
            var data = await back.Ok<Dictionary<string, UserDataRecord>>((ok, fail) => back.Client.GetUserData(null, null, ok, fail));
            Assert.Equal("v", data["k"].Value);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
