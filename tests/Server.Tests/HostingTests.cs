/*
 * Starts service hosts and joining games with their own options to check who hosts, what survives
 * a change of host and who can connect. ServiceHost.StartAsync insists on hosting, while
 * ServicesLink.StartOrJoinAsync hosts if it can and otherwise joins the front door on the
 * configured port. Most tests create a folder, start one or more hosts on it, act through Player
 * clients and delete the folder at the end. Links and hosts are declared inside the try blocks, so
 * they are disposed before the finally block removes their files.
 */
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;
using Microsoft.Extensions.Hosting;

namespace Ironvale.Server.Tests;

/// <summary>Runs services of their own (their own ports and folders) beside the shared ones.</summary>
[Collection("Services")]
public sealed class HostingTests(ServicesFixture fx)
{
    [Fact]
    public async Task A_second_host_of_the_same_folder_is_refused_and_a_game_joins_the_running_front_door_instead()
    {
        // Points new options at the folder the fixture's services already hold, which is what
        // makes the next start fail.
        var options = ServicesFixture.NewOptions(fx.Folder);
        await Assert.ThrowsAsync<ServicesAlreadyHostedException>(() => ServiceHost.StartAsync(options));
        // With the running front door's port filled in, the same options now lead to a join. Hosts
        // must then be false.
        options.FrontDoorPort = fx.Address.Port;
        await using var joined = await ServicesLink.StartOrJoinAsync(options);
        Assert.False(joined.Hosts);
        // A login through the joined address shows that it leads to working services and not
        // merely to an open port.
        var p = new Player(joined.Address);
        Assert.False(string.IsNullOrEmpty((await p.Login()).PlayerId));
    }

    [Fact]
    public async Task Closing_the_hosting_game_hands_the_services_to_a_running_game_with_every_account_and_score_kept()
    {
        var options = ServicesFixture.NewOptions();
        // The three games share these options, so the port is fixed beforehand; it is where they
        // find each other, before and after the handover.
        options.FrontDoorPort = ServicesFixture.FreePort();
        string stat = "EndlessNight";
        try
        {
            // Not declared with await using, because this link is disposed by hand halfway through
            // to play the game that closes. The starts are awaited one by one, so the first is the
            // host.
            var first = await ServicesLink.StartOrJoinAsync(options);
            await using var second = await ServicesLink.StartOrJoinAsync(options);
            await using var third = await ServicesLink.StartOrJoinAsync(options);
            Assert.Equal((true, false, false), (first.Hosts, second.Hosts, third.Hosts));

            // This player talks to the address of a game that joined, and keeps that address when
            // the host goes away.
            var a = new Player(second.Address);
            var aLogin = await a.Login();
            await a.Ok((ok, fail) => a.Client.UpdateDisplayName("Keeper", ok, fail));
            await a.Post(stat, 42);
            await a.Ok((ok, fail) => a.Client.UpdateUserData(new() { ["k"] = "v" }, ok, fail));
            LoginResult? renewed = null;
            // Subscribed after the first login, so what it catches comes from a later renewal.
            a.Client.SessionRenewed += r => renewed = r;

            // Ends the hosting game. From here until one of the others takes over, nobody serves
            // the folder.
            await first.DisposeAsync();
            // The next check of each running game: one takes over, the other follows it. Checks come twice a second.
            bool secondHosts = await second.CheckAsync();
            bool thirdHosts = await third.CheckAsync();
            // Exclusive or is true for exactly one host: two would fight over one folder, none
            // would leave the players without services. Which of the two wins is left open.
            Assert.True(secondHosts ^ thirdHosts, "exactly one game hosts after the first check");
            // Keeps the gap after a host closes short, by holding the interval between checks to
            // five seconds at most.
            Assert.True(ServicesLink.CheckInterval <= TimeSpan.FromSeconds(5));

            // The player's old session is unknown to the new host: one automatic login renews it, same account.
            var board = await a.Board(new LeaderboardRequest { StatisticName = stat, MaxResultsCount = 100 });
            // Single throws if the player's row is missing or doubled, so account, name and score
            // must have survived together in one row.
            Assert.Equal((aLogin.PlayerId, "Keeper", 42), board.Leaderboard.Where(r => r.PlayerId == aLogin.PlayerId)
                .Select(r => (r.PlayerId, r.DisplayName, r.StatValue)).Single());
            // A renewal that never happened leaves this null and fails here.
            Assert.Equal(aLogin.PlayerId, renewed?.PlayerId);
            var data = await a.Ok<Dictionary<string, UserDataRecord>>((ok, fail) => a.Client.GetUserData(null, null, ok, fail));
            Assert.Equal("v", data["k"].Value);

            // A game started now joins the new host.
            await using var fourth = await ServicesLink.StartOrJoinAsync(options);
            Assert.False(fourth.Hosts);
            // The same device id is shown to the new host, so the login must find the existing
            // account and not create one.
            var b = new Player(fourth.Address) { DeviceId = a.DeviceId };
            Assert.Equal((aLogin.PlayerId, false), ((await b.Login()).PlayerId, (await b.Login()).NewlyCreated));
        }
        finally { ServicesFixture.Delete(options.ServicesFolder); }
    }

    [Fact]
    public async Task The_operators_title_data_reaches_players_and_a_restart_with_new_settings_replaces_it()
    {
        var options = ServicesFixture.NewOptions();
        // Title data is part of the options and has to be set before the host starts.
        options.Backend.TitleData["GiftCodeTest"] = """{"list":[]}""";
        options.Backend.TitleData["Other"] = "kept";
        try
        {
            // The block disposes the first host before the second start, which needs the same
            // folder to itself.
            await using (var services = await ServiceHost.StartAsync(options))
            {
                var p = new Player(services.Address);
                await p.Login();
                // Asks for one key by name, so "Other" must stay out of the answer.
                var data = await p.Ok<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleData(["GiftCodeTest"], ok, fail));
                Assert.Equal(new Dictionary<string, string> { ["GiftCodeTest"] = """{"list":[]}""" }, data);
            }
            // New options on the old folder. "Other" is left out on purpose of the comparison
            // below: a key that the new settings do not mention keeps its stored value.
            var again = ServicesFixture.NewOptions(options.ServicesFolder);
            again.Backend.TitleData["GiftCodeTest"] = """{"list":[{"key":"A"}]}""";
            again.Backend.TitleData[new string('k', 500)] = "a key too long is refused, the rest goes on";
            await using (var services = await ServiceHost.StartAsync(again))
            {
                var p = new Player(services.Address);
                await p.Login();
                var data = await p.Ok<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleData(null, ok, fail));
                // Null asked for everything, so this one comparison shows the replaced value, the
                // kept one and the absence of the 500-character key.
                Assert.Equal(new Dictionary<string, string> { ["GiftCodeTest"] = """{"list":[{"key":"A"}]}""", ["Other"] = "kept" }, data);
            }
        }
        finally { ServicesFixture.Delete(options.ServicesFolder); }
    }

    [Fact]
    public async Task Two_silos_on_one_machine_form_one_cluster_and_each_front_door_serves_it()
    {
        var a = ServicesFixture.NewOptions();
        var b = ServicesFixture.NewOptions();
        a.Clustering = b.Clustering = ClusterMode.Development;
        // A random cluster id keeps these two silos apart from any other cluster on the machine.
        a.ClusterId = b.ClusterId = "cluster-" + Guid.NewGuid().ToString("N");
        a.SiloPort = ServicesFixture.FreePort();
        b.SiloPort = ServicesFixture.FreePort();
        // The second silo finds the cluster through the first one's port, so the first must be
        // started before it.
        b.PrimarySiloPort = a.SiloPort;
        // Both use one database, but each keeps its own services folder, since a folder admits a
        // single host.
        a.DatabaseFile = b.DatabaseFile = Path.Combine(a.ServicesFolder, "shared.db");
        b.TitleSecretKey = a.TitleSecretKey;
        try
        {
            await using var primary = await ServiceHost.StartAsync(a);
            await using var secondary = await ServiceHost.StartAsync(b);
            Assert.NotEqual(primary.Address, secondary.Address);

            // Writes through one front door and reads through the other, so the score has to cross
            // the cluster.
            var poster = new Player(primary.Address);
            var posterId = (await poster.Login()).PlayerId;
            await poster.Post("PvPLeague", 777);
            var reader = new Player(secondary.Address);
            await reader.Login();
            // Single holds because the database is new and one score was posted; a second row
            // would mean data from elsewhere.
            var row = (await reader.Board(new LeaderboardRequest { StatisticName = "PvPLeague", MaxResultsCount = 10 })).Leaderboard.Single();
            Assert.Equal((posterId, 777), (row.PlayerId, row.StatValue));
            var info = await poster.Ok<UserAccountInfo>((ok, fail) => poster.Client.GetAccountInfo(null, ok, fail));
            Assert.Equal(posterId, info.PlayerId);
        }
        finally
        {
            ServicesFixture.Delete(a.ServicesFolder);
            ServicesFixture.Delete(b.ServicesFolder);
        }
    }

    [Fact]
    public async Task An_orleans_client_cannot_even_connect_to_the_services()
    {
        // The silo-to-silo port, and a port where a gateway would be: no gateway is opened to anyone.
        foreach (var port in new[] { fx.Services.SiloPort, ServicesFixture.FreePort() })
        {
            // The client names the same service and cluster ids as the services, and its retry
            // filter gives up after the first failure, so the test does not sit through repeated
            // attempts.
            using var client = new HostBuilder()
                .UseOrleansClient(c => c.UseLocalhostClustering(port, "ironvale", "ironvale")
                    .UseConnectionRetryFilter((_, _) => Task.FromResult(false)))
                .Build();
            // Guards against a hang. Running into it would raise a different exception, and
            // ThrowsAsync accepts just the named type, so a timeout fails the test.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await Assert.ThrowsAsync<Orleans.Runtime.Messaging.ConnectionFailedException>(() => client.StartAsync(limit.Token));
        }
    }

    [Fact]
    public async Task The_services_files_are_readable_by_their_owner_only()
    {
        // Unix file modes do not exist on Windows, so there the test passes without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var folder = new DirectoryInfo(fx.Folder);
        // Owner read, write and execute is mode 700; a folder needs the execute bit to be entered.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, folder.UnixFileMode);
        foreach (var name in new[] { "services.db", "social-signing.key", "services.lock" })
        {
            var file = new FileInfo(Path.Combine(fx.Folder, name));
            // Checked before the mode, with the name as message, so a missing file is reported as
            // such.
            Assert.True(file.Exists, name);
            Assert.Equal(Ironvale.Services.OwnerOnlyFile.Mode, file.UnixFileMode);
        }
        // The checks are synchronous; this gives the async method something to await.
        await Task.CompletedTask;
    }
}
