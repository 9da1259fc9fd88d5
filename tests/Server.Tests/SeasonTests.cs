/*
 * Runs a board with a one-day season on a host of its own and moves a fake clock across season
 * ends. A reset shows as a higher board version and an empty leaderboard, and it is triggered
 * first by a player's read and then by the season grain's reminder. The host is then started again
 * on the same folder and clock, to show that the version and the next reset survive. A second test
 * asks the settings alone which boards have a schedule.
 */
using Ironvale.Server.Backend;
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Ironvale.Server.Tests;

/// <summary>Seasons on services of their own, whose clock the test moves by days.</summary>
[Collection("Services")]
public sealed class SeasonTests
{
    const string Board = "DailyBoard";

    static ServicesOptions Options(string folder, FakeTimeProvider clock)
    {
        var o = ServicesFixture.NewOptions(folder, clock);
        // Lets players post to the board; the scores used below, 50 and 70, lie within these
        // bounds.
        o.Backend.ClientStatistics[Board] = new(0, 1000);
        o.Backend.SeasonLengths[Board] = TimeSpan.FromDays(1);
        return o;
    }

    static LeaderboardRequest Top => new() { Kind = LeaderboardKind.Global, StatisticName = Board, MaxResultsCount = 10 };

    [Fact]
    public async Task The_schedule_resets_the_board_once_per_season_and_keeps_what_it_did_across_a_restart()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 5, 12, 0, 0, TimeSpan.Zero));
        var folder = ServicesFixture.TempFolder("ironvale-season-");
        try
        {
            var running = await ServiceHost.StartAsync(Options(folder, clock));
            var p = new Player(running.Address);
            await p.Login();
            await p.Post(Board, 50);
            var board = await p.Board(Top);
            Assert.Equal((0, 1), (board.Version, board.Leaderboard.Count));
            // Noon plus one day would be noon on the 6th. Midnight shows that seasons follow the
            // UTC day and not the moment the host started.
            Assert.Equal(new DateTime(2026, 1, 6, 0, 0, 0, DateTimeKind.Utc), board.NextReset);

            clock.Advance(TimeSpan.FromHours(12)); // the season's end: the next read finds a new season
            // The clock now stands exactly on the boundary, midnight of the 6th, and that instant
            // already belongs to the new season: version 1, with the 50 gone.
            board = await p.Board(Top);
            Assert.Equal((1, 0), (board.Version, board.Leaderboard.Count));
            Assert.Equal(new DateTime(2026, 1, 7, 0, 0, 0, DateTimeKind.Utc), board.NextReset);
            await p.Post(Board, 70);

            // The reminder's tick resets without anyone reading; days without a tick make one reset, not three.
            clock.Advance(TimeSpan.FromDays(3));
            // Three days lead from the 6th to the 9th, past the ends on the 7th, 8th and 9th, yet
            // the version goes only from 1 to 2.
            var season = running.Grains.GetGrain<ISeasonGrain>(Board);
            await season.AsReference<IRemindable>().ReceiveReminder(SeasonGrain.ReminderName, default);
            // Asks the statistic grain directly, because reading the board could cause the reset
            // itself and hide a reminder that did nothing.
            Assert.Equal(2, await running.Grains.GetGrain<IStatisticGrain>(Board).GetVersion());
            // The first host must stop before the next one opens the same folder.
            await running.DisposeAsync();

            running = await ServiceHost.StartAsync(Options(folder, clock));
            await using (running)
            {
                p = new Player(running.Address);
                await p.Login();
                board = await p.Board(Top);
                // Version 2 was kept, and starting again added no further reset. The 70 belonged
                // to version 1, so the board is empty.
                Assert.Equal((2, 0), (board.Version, board.Leaderboard.Count));
                Assert.Equal(new DateTime(2026, 1, 10, 0, 0, 0, DateTimeKind.Utc), board.NextReset);
            }
        }
        finally { ServicesFixture.Delete(folder); }
    }

    [Fact]
    public void A_board_without_a_positive_season_length_has_no_schedule()
    {
        var s = new BackendSettings();
        s.SeasonLengths["Zero"] = TimeSpan.Zero;
        // A length of zero counts as no season, the same as a board with no entry, while the
        // default settings give Tournament seven days.
        Assert.Null(s.Season("Zero"));
        Assert.Null(s.Season("EndlessNight"));
        Assert.Equal(TimeSpan.FromDays(7), s.Season("Tournament")!.Length);
    }
}
