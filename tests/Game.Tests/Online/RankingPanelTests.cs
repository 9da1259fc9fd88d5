// The services answer on their own threads; the deadlines only guard against a hang.
#pragma warning disable RS0030

using Ironvale.Engine;
using Ironvale.Server.Hosting;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;
using Microsoft.Extensions.Time.Testing;
using MyPvP;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// Tests the ranking panel's list loading, season settlement and row texts. The first test runs
/// against real services started in the process; the others call the panel directly and need only
/// the stored state. A settlement compares the player's league with the stored reward index, offers
/// the unpaid prizes in SeasonGiftBox, and on a new season goes on to ResetRankBox.
/// </summary>
public sealed class RankingPanelTests : GameTest
{
    /// <summary>
    /// Answers from the services wait here until Pump runs their callbacks on the test's thread, so
    /// nothing arrives unless the test pumps.
    /// </summary>
    readonly ServiceCallbackQueue queue = new();
    /// <summary>
    /// Names of the operations sent to the backend. Each access takes the lock, because requests
    /// may be recorded while the test reads the list.
    /// </summary>
    readonly List<string> sent = new();

    void Until(Func<bool> done, string what)
    {
        // Real time is used on purpose: the fake clock moves only when told to, so a deadline on
        // it would never pass.
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            // Pump delivers the answers first, then Step lets the game react to them, and the
            // short sleep gives the service threads time to work.
            queue.Pump();
            Step();
            Thread.Sleep(1);
        }
    }

    PvPRankingPanel Open(string board)
    {
        var panel = RankingPanelBuilder.Build(board);
        panel.Show();
        // One step lets the panel start, which is when it asks for its lists or takes them from
        // the cache.
        Step();
        return panel;
    }

    static bool Loaded(PvPRankingPanel p) => p.isMyLeagueLoaded && p.isTotalLeagueLoaded && p.isHallOfFameLoaded;
    /// <summary>
    /// A closed box may still be held in the static instance, so a non-null instance alone does not
    /// mean that it is on screen.
    /// </summary>
    static bool Shown(BaseBox? box) => box != null && !box.IsDestroyed && box.SceneObject.ActiveInHierarchy;

    [Fact]
    public async Task A_season_reset_by_the_schedule_settles_once_on_the_next_open_and_lists_are_cached_for_a_minute()
    {
        // One fake clock drives both the services and DeviceClock, so season end and countdown
        // agree to the second. It is separate from the game time that RunSeconds advances, which
        // ages the cached lists.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 5, 12, 0, 0, TimeSpan.Zero));
        // Port 0 lets the system pick a free port; the client takes the real one from
        // services.Address.
        var options = new ServicesOptions
        {
            ServicesFolder = Path.Combine(DataDir, "services"), FrontDoorPort = 0, TitleSecretKey = OnlineFixture.Secret, Time = clock,
        };
        options.Backend.SeasonLengths["PvPLeague"] = TimeSpan.FromDays(1);
        await using var services = await ServiceHost.StartAsync(options);
        DeviceClock.Now = () => clock.GetUtcNow().UtcDateTime;
        var backend = new BackendClient(services.Address, queue) { TitleId = "ironvale", DeveloperSecretKey = null };
        // Used here only to record: returning false lets the request be answered as usual.
        backend.Hooks.NeverAnswer = op => { lock (sent) sent.Add(op); return false; };
        var control = new ServerControl(backend, new SimulatedSocialClient(services.Address, queue, "identity-" + Guid.NewGuid().ToString("N"), "Ann"), queue)
            { isAutoLoginDevice = false };
        Assert.True(control.Awake());
        control.LogOnPlayFabDevice(null, null, false);
        Until(() => control.IsLoggedOnPlayFab, "the login");
        Context.CurrentUserPlayfabProfile = new PlayerProfileModel { PlayerId = control.PlayFabUserId, DisplayName = "Ann" };
        bool posted = false;
        control.PostScore("PvPLeague", 5000, _ => posted = true); // Platinum, as the undead run posts and caches it
        ZephrinDataManager.SetPvPLeagueCacheValue(0, 5000, "PvPLeague");
        Until(() => posted, "the post");
        ShopData.Load();
        // Later checks are made against this starting amount, so they do not depend on what a new
        // shop holds.
        int gems = ShopData.gems;

        // First open: all three lists are asked for; the player's row and league show; nothing to settle.
        lock (sent) sent.Clear();
        var first = Open("PvPLeague");
        Until(() => Loaded(first), "the first lists");
        lock (sent) Assert.Equal(3, sent.Count(op => op == "GetLeaderboard"));
        Assert.True(first.userCell!.SceneObject.ActiveSelf);
        Assert.Equal((1, 5000, true), (first.userCell.Data!.rankNumber, first.userCell.Data.arenaPoint, first.userCell.Data.isMineRankingCell));
        Assert.Equal("Cups/Platinum", first.myCup!.icon);
        // Noon plus 12 hours is midnight, where the one-day season ends. The text is exact because
        // the clock has not moved since the start.
        Assert.Equal("00d:12h:00m:00s", first.endDateText!.Text);
        Assert.False(Shown(SeasonGiftBox.instance));
        first.OnClickClose();

        // 30 s later a second panel takes every list from the cache.
        RunSeconds(30);
        lock (sent) sent.Clear();
        var second = Open("PvPLeague");
        // Checked without Until, so no callback is pumped: the lists must be there as soon as the
        // panel has started.
        Assert.True(Loaded(second));
        lock (sent) Assert.Empty(sent);
        Assert.Equal(5000, second.userCell!.Data!.arenaPoint);

        // The season ends on the services' schedule; a minute after the first requests the lists are asked again,
        // and the new season settles once: the prizes of Silver, Gold and Platinum (gems and coins; Gold's chest is
        // only listed), then the reset.
        clock.Advance(TimeSpan.FromHours(12));
        // With the 30 seconds above this makes 61, just past the minute for which lists are kept.
        // Advancing the clock alone would end the season but leave the old lists in use.
        RunSeconds(31);
        lock (sent) sent.Clear();
        var third = Open("PvPLeague");
        Until(() => Loaded(third), "the lists of the new season");
        lock (sent) Assert.Equal(3, sent.Count(op => op == "GetLeaderboard"));
        // Seasons count from 0, so one reset gives version 1.
        Assert.Equal(1, third._currentLeaderBoardVersion);
        var box = SeasonGiftBox.instance!;
        Assert.True(Shown(box));
        // The amounts are sums over the leagues. Silver and Gold together give 60 gems and 500
        // coins, as the next test shows, so Platinum adds 60 and 1000.
        Assert.Equal(new[] { (GiftType.GEM, 120), (GiftType.COIN, 1500) }, box.giftItems.Select(g => (g.giftType, g.amount)));
        Assert.Equal("You reached the Platinum league!", box.messageText!.Text);
        Assert.False(Shown(ResetRankBox.instance));

        box.OnClickClaim();
        Assert.Equal(gems + 120, ShopData.gems);
        // The claim was flushed before the gems were granted.
        var onDisk = new KeyValueStore(DataDir);
        Assert.Equal((3, 1), (onDisk.GetInt("PvPLeague" + ZephrinDataManager.REWARD_INDEX_SUFFIX), onDisk.GetInt("PvPLeague" + ZephrinDataManager.VERSION_SUFFIX)));
        // Gives the gift box time to close; the reset box appears only after that.
        RunSeconds(1.5);
        Assert.False(Shown(box));
        Assert.True(Shown(ResetRankBox.instance));
        Assert.Equal("Cups/Bronze", ResetRankBox.instance!.newLeagueImage!.icon);
        // The reset puts the index back from 3 to 0, so the leagues can be paid again in the new
        // season, and keeps version 1 so that this season is not settled twice.
        Assert.Equal((0, 1), (ZephrinDataManager.GetPvPLeaderBoardRewardIndex("PvPLeague"), ZephrinDataManager.GetPvPLeagueLeaderBoardVersion("PvPLeague")));
        ResetRankBox.instance.OnClickOK();

        // The next open of the same season settles nothing more.
        RunSeconds(61);
        var fourth = Open("PvPLeague");
        Until(() => Loaded(fourth), "the lists again");
        Assert.False(Shown(SeasonGiftBox.instance));
        Assert.False(Shown(ResetRankBox.instance));
        Assert.Equal(gems + 120, ShopData.gems);
    }

    /// <summary>A panel that is never started: its settlement runs on the stored state alone.</summary>
    static PvPRankingPanel Offline(string board)
    {
        var panel = RankingPanelBuilder.Build(board);
        // No list is loaded to supply the version, so it is set by hand to 0, the first season.
        panel._currentLeaderBoardVersion = 0;
        return panel;
    }

    [Fact]
    public void Season_prizes_are_paid_once_when_the_settlement_is_shown_twice_or_left_by_back_or_the_game_is_killed()
    {
        ShopData.Load();
        int gems = ShopData.gems;

        // Shown twice before the claim: one payment.
        Offline("Tournament").GiveReward(5000, false);
        Offline("Tournament").GiveReward(5000, false);
        SeasonGiftBox.instance!.OnClickClaim();
        Assert.Equal(gems + 120, ShopData.gems);
        // The index records the highest league paid, 3 for Platinum. Only leagues above it are
        // offered, which is why 7000 points, still Platinum, give nothing below.
        Assert.Equal(3, ZephrinDataManager.GetPvPLeaderBoardRewardIndex("Tournament"));
        RunSeconds(1.5);
        Offline("Tournament").GiveReward(7000, false); // the same league again: nothing
        Assert.False(Shown(SeasonGiftBox.instance));

        // Killed while the box is open: nothing was given, so the next settlement offers it again; back pays it once.
        Offline("PvPLeague").GiveReward(2600, false); // Gold: Silver's and Gold's gems
        Assert.True(Shown(SeasonGiftBox.instance));
        RestartStores();
        ShopData.Load();
        // Read again after the restart, since the amount to compare with is now the one loaded
        // from disk.
        gems = ShopData.gems;
        Offline("PvPLeague").GiveReward(2600, false);
        var box = SeasonGiftBox.instance!;
        Assert.Equal(new[] { (GiftType.GEM, 60), (GiftType.COIN, 500) }, box.giftItems.Select(g => (g.giftType, g.amount)));
        // Leaving by back claims the prizes too. The second call checks that closing an already
        // closed box does not pay again.
        box.CloseCurrentBox();
        box.CloseCurrentBox();
        Assert.Equal(gems + 60, ShopData.gems);
        Assert.Equal(2, ZephrinDataManager.GetPvPLeaderBoardRewardIndex("PvPLeague"));
    }

    [Fact]
    public void A_new_season_with_nothing_to_give_shows_the_reset_at_once()
    {
        // Index 3 marks Platinum as already paid, so 5000 points leave no prize to offer. With no
        // gift box to wait for, the reset box must be up as soon as GiveReward returns.
        ZephrinDataManager.SetPvPLeaderBoardRewardIndex(3, "Tournament");
        var panel = Offline("Tournament");
        panel._currentLeaderBoardVersion = 4;
        panel.GiveReward(5000, true);
        Assert.False(Shown(SeasonGiftBox.instance));
        Assert.True(Shown(ResetRankBox.instance));
        Assert.Equal((0, 4), (ZephrinDataManager.GetPvPLeaderBoardRewardIndex("Tournament"), ZephrinDataManager.GetPvPLeagueLeaderBoardVersion("Tournament")));
    }

    /// <summary>
    /// The last three cases mark the edge: one second left is still written out in full, while zero
    /// or a negative rest gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, "01d:02h:03m:04s")]
    [InlineData(0, 0, 0, 1, "00d:00h:00m:01s")]
    [InlineData(0, 0, 0, 0, "")]
    [InlineData(0, 0, 0, -5, "")]
    public void The_season_countdown_reads_days_hours_minutes_seconds(int d, int h, int m, int s, string text)
    {
        var now = new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        Assert.Equal(text, PvPRankingPanel.TimeLeft(now + new TimeSpan(d, h, m, s), now));
    }

    [Fact]
    public void Rows_show_the_backend_id_without_a_name_and_a_country_tag_only_for_a_known_code()
    {
        var panel = RankingPanelBuilder.Build("Tournament");
        // Position counts from 0 and rankNumber from 1, so positions 0 and 1 become ranks 1 and 2.
        // The cup follows from the points: 30000 gives King. The second profile has no locations
        // and must give an empty flag link, not an exception.
        var rows = panel.ConvertData(new()
        {
            new() { PlayerId = "P1", DisplayName = "", Position = 0, StatValue = 30000, Profile = new() { Locations = new() { new() { CountryCode = "VN" } } } },
            new() { PlayerId = "P2", DisplayName = "Bo", Position = 1, StatValue = 1200, Profile = new() },
        });
        Assert.Equal(new[] { (1, "VN", "Cups/King"), (2, "", "Cups/Sliver") }, rows.Select(r => (r.rankNumber, r.flagLink, r.rankSprite!)));
        panel.Show();
        // No list is loaded here to fill the player's own row, so the test switches the cell on
        // itself and hands it the first converted row.
        panel.userCell!.SceneObject.SetActive(true);
        Step();
        panel.userCell.SetRankingData(rows[0]);
        // With an empty display name the cell falls back to the id, P1, and the code VN turns the
        // flag plate on.
        Assert.Equal(("P1", "VN", true), (panel.userCell.usernameText!.Text, panel.userCell.flagImage!.Text, panel.userCell.flagPlate!.ActiveSelf));
    }
}
