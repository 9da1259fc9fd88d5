/*
 * Drives the backend through the game client's own callback-style calls and checks accounts,
 * statistics boards and the two cloud scripts. The fixture supplies the running services, the
 * clock and fresh players; a player wraps one client, whose call is awaited either as a success or
 * as an expected error. Tests log a player in first unless the missing session is the point, then
 * act through the client and read the outcome back, sometimes straight from the grain that holds
 * it. Services and clock are shared state, so tests take new players and new statistic names, and
 * expiry is reached by moving the clock, not by waiting.
 */
using Ironvale.Server.Backend;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.Server.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so a test that moves the shared clock
/// does not expire a session in the middle of another test.
/// </summary>
[Collection("Services")]
public sealed class AccountTests(ServicesFixture fx)
{
    /// <summary>
    /// The account is tied to the device id: the second login finds the same player, yet hands out
    /// a new ticket. NewlyCreated tells the two logins apart.
    /// </summary>
    [Fact]
    public async Task Device_login_creates_the_account_once_and_then_finds_it()
    {
        var p = fx.NewPlayer();
        var first = await p.Login();
        var second = await p.Login();
        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);

        // The second argument decides whether an unknown device gets an account. With false and a
        // new Guid in the id there is nothing to find and nothing is created, so the login fails
        // with AccountNotFound.
        var missing = await p.Fails<LoginResult>((ok, fail) => p.Client.LoginWithDevice("never-seen-" + Guid.NewGuid(), false, ok, fail));
        Assert.Equal(BackendErrorCode.AccountNotFound, missing.Error);
    }

    [Fact]
    public async Task An_expired_session_is_renewed_by_one_login_and_the_call_goes_through()
    {
        var p = fx.NewPlayer();
        var first = await p.Login();
        var renewals = new List<LoginResult>();
        p.Client.SessionRenewed += renewals.Add;
        // Moving the clock by exactly the lifetime is enough, so a session has ended at the
        // boundary itself and not one tick later. The lifetime is read from default settings, so
        // the test holds while the fixture's services do not use a longer one.
        fx.Clock.Advance(new BackendSettings().SessionLifetime);
        // Several calls meet the lost session at once; one login renews it for all of them.
        var posts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => p.Call<List<StatisticValue>>((ok, fail) =>
            p.Client.UpdatePlayerStatistics(new() { new StatisticUpdate { StatisticName = "EndlessNight", Value = 2 } }, ok, fail))));
        // Call returns the error beside the result, so the three posts can run together and be
        // judged afterwards. A null error means the caller never saw the expiry.
        Assert.All(posts, r => Assert.Null(r.error));
        // Runs what still waits in the client's queue before the renewals are counted, so a second
        // renewal event would show up and fail Assert.Single.
        p.Queue.Pump();
        Assert.Equal(first.PlayerId, Assert.Single(renewals).PlayerId);
        Assert.NotEqual(first.SessionTicket, renewals[0].SessionTicket);
        Assert.Equal(first.PlayerId, p.Client.PlayerId);
    }

    [Fact]
    public async Task Calls_without_a_session_or_with_a_wrong_title_are_refused()
    {
        // This player never logs in, so the first call goes out without a session.
        var p = fx.NewPlayer();
        var e = await p.Fails((ok, fail) => p.Client.UpdateDisplayName("x", ok, fail));
        Assert.Equal(BackendErrorCode.NotAuthenticated, e.Error);
        // The title is changed before the login. Account creation is allowed in that call, so the
        // refusal can't come from an unknown device.
        p.Client.TitleId = "other";
        var t = await p.Fails<LoginResult>((ok, fail) => p.Client.LoginWithDevice(p.DeviceId, true, ok, fail));
        Assert.Equal(BackendErrorCode.InvalidTitleId, t.Error);
    }

    [Fact]
    public async Task Social_link_then_a_second_account_gets_1012_and_its_login_and_forced_device_link_move_to_the_first()
    {
        var social = await fx.SocialSignIn("Ann");
        var token = social.AccessToken!;

        // The steps build on each other: A must hold the social link before B tries to claim it,
        // and B must have its own device account so that the later forced link has something to
        // take over.
        var a = fx.NewPlayer();
        var aLogin = await a.Login();
        await a.Ok((ok, fail) => a.Client.LinkSocial(token, false, ok, fail));
        var info = await a.Ok<UserAccountInfo>((ok, fail) => a.Client.GetAccountInfo(null, ok, fail));
        Assert.Equal(social.UserId, info.SocialInfo!.SocialId);
        Assert.Equal("Ann", info.SocialInfo.FullName);

        var b = fx.NewPlayer();
        var bLogin = await b.Login();
        var claimed = await b.Fails((ok, fail) => b.Client.LinkSocial(token, false, ok, fail));
        Assert.Equal(1012, claimed.Code);

        // The login moves B's client to A's account: from here on its PlayerId is A's, and the
        // device links below act for A, although B's device still belongs to B's first account.
        var viaSocial = await b.Ok<LoginResult>((ok, fail) => b.Client.LoginWithSocial(token, false, ok, fail));
        Assert.Equal(aLogin.PlayerId, viaSocial.PlayerId);
        Assert.Equal(aLogin.PlayerId, b.Client.PlayerId);

        // B's device is still linked to B's first account, so linking it without force gives 1012,
        // as with the claimed social token. With force the link moves, and the next device login
        // lands in A's account.
        var notForced = await b.Fails((ok, fail) => b.Client.LinkDevice(b.DeviceId, false, ok, fail));
        Assert.Equal(1012, notForced.Code);
        await b.Ok((ok, fail) => b.Client.LinkDevice(b.DeviceId, true, ok, fail));
        var again = await b.Login();
        Assert.Equal(aLogin.PlayerId, again.PlayerId);
        Assert.NotEqual(bLogin.PlayerId, again.PlayerId);
    }

    [Fact]
    public async Task Display_name_avatar_and_player_data_round_trip()
    {
        var p = fx.NewPlayer();
        await p.Login();
        await p.Ok((ok, fail) => p.Client.UpdateDisplayName("Björn", ok, fail));
        await p.Ok((ok, fail) => p.Client.UpdateAvatarUrl("social://graph/1/picture?type=large", ok, fail));
        var info = await p.Ok<UserAccountInfo>((ok, fail) => p.Client.GetAccountInfo(null, ok, fail));
        // The name has a non-ASCII letter and the address a query string, so text that is
        // re-encoded or cut on the way would fail the comparison.
        Assert.Equal(("Björn", "social://graph/1/picture?type=large"), (info.DisplayName, info.AvatarUrl));

        var value = "AwAAAB+LCAAAAAAAAApLTEoGAMJBJDUDAAAA";
        await p.Ok((ok, fail) => p.Client.UpdateUserData(new() { ["KeyDataFB"] = value, ["Other"] = "" }, ok, fail));
        // Null in place of a key list names no particular key, and both entries written above come
        // back.
        var data = await p.Ok<Dictionary<string, UserDataRecord>>((ok, fail) => p.Client.GetUserData(p.Client.PlayerId, null, ok, fail));
        Assert.Equal(value, data["KeyDataFB"].Value);
        Assert.Equal("", data["Other"].Value);

        var other = fx.NewPlayer();
        await other.Login();
        // The second player has a valid session, so the answer is NotAuthorized and not
        // NotAuthenticated: a session opens its own player's data, not another's.
        var refused = await other.Fails<Dictionary<string, UserDataRecord>>((ok, fail) => other.Client.GetUserData(p.Client.PlayerId, null, ok, fail));
        Assert.Equal(BackendErrorCode.NotAuthorized, refused.Error);
    }

    [Fact]
    public async Task Internal_title_data_needs_the_secret_key()
    {
        // No login is made here, so the developer key alone has to admit these calls. The stored
        // value includes its own quote marks and must come back with them.
        var p = fx.NewPlayer();
        await p.Ok((ok, fail) => p.Client.SetTitleInternalData("BossWorld", "\"1500\"", ok, fail));
        var data = await p.Ok<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleInternalData(null, ok, fail));
        Assert.Equal("\"1500\"", data["BossWorld"]);

        // A wrong key and a missing key give the same error. The key is read from the client at
        // call time, so changing the property is enough.
        p.Client.DeveloperSecretKey = "wrong";
        Assert.Equal(BackendErrorCode.InvalidSecretKey,
            (await p.Fails<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleInternalData(null, ok, fail))).Error);
        p.Client.DeveloperSecretKey = null;
        Assert.Equal(BackendErrorCode.InvalidSecretKey,
            (await p.Fails<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleInternalData(null, ok, fail))).Error);
    }
}

[Collection("Services")]
public sealed class StatisticTests(ServicesFixture fx)
{
    /// <summary>
    /// A new name gives an empty board at version 0, whatever other tests have posted to the shared
    /// services.
    /// </summary>
    private string NewStat() => fx.NewStat();

    /// <summary>
    /// Asks for name, avatar and statistics, so rows carry a filled profile. With id left null, an
    /// AroundPlayer board centres on the player who calls.
    /// </summary>
    private static LeaderboardRequest Req(LeaderboardKind kind, string stat, int start, int max, string? id = null) => new()
    {
        Kind = kind, StatisticName = stat, StartPosition = start, MaxResultsCount = max, PlayerId = id,
        ProfileConstraints = new PlayerProfileViewConstraints { ShowDisplayName = true, ShowAvatarUrl = true, ShowStatistics = true },
    };

    [Fact]
    public async Task Versions_and_a_season_reset()
    {
        var stat = NewStat();
        var p = fx.NewPlayer();
        await p.Login();
        var posted = await p.Post(stat, 40);
        Assert.Equal((40, 0), (posted[0].Value, posted[0].Version));
        await p.Post(stat, 25); // the last posted value counts

        // This player never logs in, so raising the version must not depend on a player session.
        var admin = fx.NewPlayer();
        var version = await admin.Ok<int>((ok, fail) => admin.Client.IncrementStatisticVersion(stat, ok, fail));
        Assert.Equal(1, version);

        // The reset hides the earlier 25 from both views: the board is empty at version 1, and the
        // player's own statistics hold no entry at all, rather than an entry of 0.
        var board = await p.Board(Req(LeaderboardKind.Global, stat, 0, 10));
        Assert.Equal(1, board.Version);
        Assert.Empty(board.Leaderboard);
        var mine = await p.Ok<List<StatisticValue>>((ok, fail) => p.Client.GetPlayerStatistics(new() { stat }, ok, fail));
        Assert.Empty(mine);

        // An update may name the version it was meant for. Version 0 is over, so this score is
        // refused instead of landing in the new season; the same call with version 1 is stored.
        var stale = await p.Fails<List<StatisticValue>>((ok, fail) =>
            p.Client.UpdatePlayerStatistics(new() { new StatisticUpdate { StatisticName = stat, Value = 1, Version = 0 } }, ok, fail));
        Assert.Equal(BackendErrorCode.InvalidParams, stale.Error);
        var fresh = await p.Ok<List<StatisticValue>>((ok, fail) =>
            p.Client.UpdatePlayerStatistics(new() { new StatisticUpdate { StatisticName = stat, Value = 7, Version = 1 } }, ok, fail));
        Assert.Equal((7, 1), (fresh[0].Value, fresh[0].Version));
    }

    [Fact]
    public async Task Board_positions_around_player_windows_and_friends()
    {
        var stat = NewStat();
        var players = new List<Player>();
        // Nine players get 10 to 90, so player i stands at position 8 - i: P8 at 0, P4 at 4 with
        // 50, P0 at 8 with 10. The positions expected below rest on this.
        for (int i = 0; i < 9; i++)
        {
            var p = fx.NewPlayer();
            await p.Login();
            await p.Ok((ok, fail) => p.Client.UpdateDisplayName("P" + i, ok, fail));
            await p.Post(stat, (i + 1) * 10); // P8 has 90 and leads
            players.Add(p);
        }
        var viewer = players[0];
        var top = await viewer.Board(Req(LeaderboardKind.Global, stat, 0, 3));
        Assert.Equal(new (string?, int, int)[] { ("P8", 0, 90), ("P7", 1, 80), ("P6", 2, 70) },
            top.Leaderboard.Select(r => (r.DisplayName, r.Position, r.StatValue)));
        // A profile can list several statistics, so the entry is picked by name before its value
        // is compared with the row.
        Assert.Equal(90, top.Leaderboard[0].Profile!.Statistics!.Single(s => s.Name == stat).Value);

        // Starting at 7 on a board of nine rows leaves positions 7 and 8. A page that runs past
        // the end comes back short and is no error.
        var page = await viewer.Board(Req(LeaderboardKind.Global, stat, 7, 5));
        Assert.Equal(new[] { 7, 8 }, page.Leaderboard.Select(r => r.Position));

        // window centred on the player, shifted at the ends of the board
        async Task<int[]> Around(Player who, int max) =>
            (await who.Board(Req(LeaderboardKind.AroundPlayer, stat, 0, max))).Leaderboard.Select(r => r.Position).ToArray();
        // P4 stands at 4, so five rows reach two to each side, 2 to 6. P8 at 0 would start at -2
        // and is moved to 0 to 4; P0 at 8 would end at 10 and is moved to 4 to 8. The window keeps
        // its full size in all three cases.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, await Around(players[4], 5));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, await Around(players[8], 5));
        Assert.Equal(new[] { 4, 5, 6, 7, 8 }, await Around(players[0], 5));
        var own = await players[4].Board(Req(LeaderboardKind.AroundPlayer, stat, 0, 1));
        Assert.Equal(("P4", 4, 50), (own.Leaderboard[0].DisplayName, own.Leaderboard[0].Position, own.Leaderboard[0].StatValue));

        // A player without a score still gets a row around itself: nine scored players fill
        // positions 0 to 8, so the newcomer is placed at 9 with value 0, without having posted
        // anything.
        var newcomer = fx.NewPlayer();
        await newcomer.Login();
        var last = (await newcomer.Board(Req(LeaderboardKind.AroundPlayer, stat, 0, 3))).Leaderboard;
        Assert.Equal((newcomer.Client.PlayerId, 9, 0), (last[^1].PlayerId, last[^1].Position, last[^1].StatValue));

        // The friends board includes the viewer and counts positions among its own rows: P6 is
        // third on the global board but 0 here, and P0 moves from 8 to 1.
        await viewer.Ok((ok, fail) => viewer.Client.AddFriend(players[6].Client.PlayerId!, ok, fail));
        var friends = await viewer.Board(Req(LeaderboardKind.Friends, stat, 0, 10));
        Assert.Equal(new (string?, int)[] { ("P6", 0), ("P0", 1) }, friends.Leaderboard.Select(r => (r.DisplayName, r.Position)));
    }

    [Fact]
    public async Task Board_rows_show_the_profile_each_player_has_now()
    {
        var (stat, other) = (NewStat(), NewStat());
        var ann = fx.NewPlayer();
        await ann.Login();
        await ann.Ok((ok, fail) => ann.Client.UpdateDisplayName("Ann", ok, fail));
        await ann.Ok((ok, fail) => ann.Client.UpdateAvatarUrl("social://graph/42/picture", ok, fail));
        await ann.Post(other, 7);
        await ann.Post(stat, 30);
        var grains = fx.Services.Grains;
        // Written straight to the statistic grain, past the client and the player's own grain.
        // With 20 against Ann's 30 it becomes the second row.
        await grains.GetGrain<IStatisticGrain>(stat).Set("NO-ACCOUNT", 20); // a row whose player never logged in

        var rows = (await ann.Board(Req(LeaderboardKind.Global, stat, 0, 10))).Leaderboard;
        Assert.Equal(new[] { ann.Client.PlayerId, "NO-ACCOUNT" }, rows.Select(r => r.PlayerId));
        foreach (var row in rows)
        {
            // The player's own grain is the reference, asked with the same constraints as the
            // board, so a row filled from a stale or separate copy would differ.
            var own = await grains.GetGrain<IPlayerGrain>(row.PlayerId!).GetProfile(Req(LeaderboardKind.Global, stat, 0, 1).ProfileConstraints);
            Assert.Equal((own.DisplayName, own.AvatarUrl), (row.Profile!.DisplayName, row.Profile.AvatarUrl));
            Assert.Equal(own.Statistics!.Select(v => (v.Name, v.Value)), row.Profile.Statistics!.Select(v => (v.Name, v.Value)));
        }
        // The order of a profile's statistics is left open, so they are sorted here: false sorts
        // before true, which puts the other statistic first and the board's own last.
        Assert.Equal(new[] { (other, 7), (stat, 30) }, rows[0].Profile!.Statistics!.Select(v => (v.Name, v.Value)).OrderBy(v => v.Name == stat));
        // The row without an account has a value on the board but no statistics in its profile,
        // since nothing was posted through its player.
        Assert.Equal(("Ann", 0), (rows[0].DisplayName, rows[1].Profile!.Statistics!.Count));

        // Only the name changes and no new score is posted, so the board must take the name at
        // reading time and not keep the one known when the score arrived.
        await ann.Ok((ok, fail) => ann.Client.UpdateDisplayName("Anna", ok, fail));
        Assert.Equal("Anna", (await ann.Board(Req(LeaderboardKind.AroundPlayer, stat, 0, 2))).Leaderboard[0].DisplayName);
    }

    /// <summary>
    /// Each case breaks one bound: more rows than allowed, a start before the first position, and a
    /// request for no rows. The player is logged in, so the refusal comes from the range.
    /// </summary>
    [Theory]
    [InlineData(0, 101)]
    [InlineData(-1, 10)]
    [InlineData(0, 0)]
    public async Task Out_of_range_board_requests_are_refused(int start, int max)
    {
        var p = fx.NewPlayer();
        await p.Login();
        var e = await p.Fails<LeaderboardResult>((ok, fail) => p.Client.GetLeaderboard(Req(LeaderboardKind.Global, NewStat(), start, max), ok, fail));
        Assert.Equal(BackendErrorCode.InvalidParams, e.Error);
    }
}

/// <summary>
/// A score change is accepted only inside an opened round, so these tests call Open before Run. A
/// round takes one change for the caller and one for the fixed opponent it was opened against.
/// </summary>
[Collection("Services")]
public sealed class AddScorePvPTests(ServicesFixture fx)
{
    private static Task<CloudScriptResult> Run(Player p, object arg) =>
        p.Ok<CloudScriptResult>((ok, fail) => p.Client.ExecuteCloudScript("AddScorePvP", arg, ok, fail));

    /// <summary>A round against one of the fixed opponents (a client opens no other kind).</summary>
    private static Task<MatchTicket> Open(Player p, string? opponent = null) =>
        p.Ok<MatchTicket>((ok, fail) => p.Client.OpenMatch(opponent ?? DisguisedOpponentAccounts.Ids[0], ok, fail));

    private static Task<BackendError> Refused(Player p, object? arg) =>
        p.Fails<CloudScriptResult>((ok, fail) => p.Client.ExecuteCloudScript("AddScorePvP", arg, ok, fail));

    [Fact]
    public async Task Adds_to_the_callers_tournament_score_and_answers_score_and_version()
    {
        var p = fx.NewPlayer();
        await p.Login();
        await Open(p);
        // The score sent is a change, not a total: 300 and then -150 leave 150. The second change
        // needs its own Open, because the first round has already taken the caller's result.
        var first = await Run(p, new { score = 300, id = p.Client.PlayerId });
        await Open(p);
        var second = await Run(p, new { score = -150, id = p.Client.PlayerId });
        var answer = System.Text.Json.JsonDocument.Parse(second.FunctionResult!).RootElement;
        Assert.Equal(150, answer.GetProperty("currentScore").GetInt32());
        Assert.True(answer.GetProperty("version").GetInt32() >= 0);
        Assert.Contains("\"currentScore\":300", first.FunctionResult);
    }

    [Fact]
    public async Task Refuses_another_players_id_but_accepts_the_fixed_opponents()
    {
        var victim = fx.NewPlayer();
        await victim.Login();
        var p = fx.NewPlayer();
        await p.Login();
        await Open(p);
        // The round is open and the amount is acceptable, so the foreign id is what gets refused.
        // The victim then reads its own statistics, where no Tournament entry may have appeared.
        var e = await Refused(p, new { score = 300, id = victim.Client.PlayerId });
        Assert.Equal(BackendErrorCode.CloudScriptRefused, e.Error);
        var board = await victim.Ok<List<StatisticValue>>((ok, fail) => victim.Client.GetPlayerStatistics(new() { "Tournament" }, ok, fail));
        Assert.Empty(board);

        var opponent = DisguisedOpponentAccounts.Ids[3];
        await Open(p, opponent);
        // Fixed opponents are shared accounts whose totals carry over between rounds, so the
        // answer is checked for the field and not for a number.
        var r = await Run(p, new { score = -300, id = opponent });
        Assert.Contains("currentScore", r.FunctionResult);
    }

    /// <summary>
    /// The rows are built before any player exists, so "SELF" marks where the player's id goes.
    /// Apart from the null row, each argument has one thing wrong, so a refusal points to that one
    /// rule.
    /// </summary>
    public static TheoryData<string, object?> BadArguments => new()
    {
        { "over one match's stake", new { score = 901, id = "SELF" } },
        { "far below the stake", new { score = -5000, id = "SELF" } },
        { "no change", new { score = 0, id = "SELF" } },
        { "missing id", new { score = 10 } },
        { "extra field", new { score = 10, id = "SELF", bonus = 1 } },
        { "score as text", new { score = "10", id = "SELF" } },
        { "no argument", null },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public async Task Refuses_malformed_or_oversized_changes(string name, object? arg)
    {
        var p = fx.NewPlayer();
        await p.Login();
        // With a round open, the refusal must come from the argument. Without it the answer could
        // be MatchNotOpen, which the check below does not accept.
        await Open(p);
        // The argument is turned into JSON text so that the placeholder can be replaced; the
        // script takes such text as well as an object. Matching the quotes too replaces a whole
        // value only, and null is passed on as it is.
        if (arg != null)
            arg = System.Text.Json.JsonSerializer.Serialize(arg).Replace("\"SELF\"", "\"" + p.Client.PlayerId + "\"");
        var e = await Refused(p, arg);
        Assert.True(e.Error is BackendErrorCode.CloudScriptRefused or BackendErrorCode.InvalidParams, name + ": " + e);
    }

    [Theory]
    [InlineData("nobody", null)]
    [InlineData("empty", "")]
    [InlineData("lower case", "4f1a9c03d2b7e865")]
    [InlineData("unknown", "0123456789ABCDEF")]
    [InlineData("a real player", "REAL")]
    public async Task A_client_opens_rounds_only_against_a_fixed_opponent(string name, string? opponent)
    {
        var real = fx.NewPlayer();
        await real.Login();
        var p = fx.NewPlayer();
        await p.Login();
        // Attribute arguments must be constants, so "REAL" stands in the data until the id of an
        // existing account can be put in its place.
        if (opponent == "REAL") opponent = real.Client.PlayerId;
        var e = await p.Fails<MatchTicket>((ok, fail) => p.Client.OpenMatch(opponent, ok, fail));
        Assert.True(e.Error == BackendErrorCode.InvalidParams, name + ": " + e);
        // Nothing was opened, so nothing takes a result.
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = 300, id = p.Client.PlayerId })).Error);
    }

    [Fact]
    public async Task The_opponents_change_goes_only_to_the_opponent_the_round_was_opened_against()
    {
        var p = fx.NewPlayer();
        await p.Login();
        // Both ids are fixed opponents, so the one not named at Open is refused because of this
        // round and not because the id is unknown.
        string recorded = DisguisedOpponentAccounts.Ids[7], other = DisguisedOpponentAccounts.Ids[8];
        await Open(p, recorded);
        var board = fx.Services.Grains.GetGrain<IStatisticGrain>(AddScorePvPScript.Statistic);
        // Read from the grain so that the refused call can be shown to change nothing. An account
        // without a score gives null both times, which also counts as unchanged.
        var before = (await board.Get(other))?.Value;
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = -300, id = other })).Error);
        Assert.Equal(before, (await board.Get(other))?.Value);
        // The refused attempt did not use up the round: the right opponent still takes its change,
        // once, and a repeat is refused.
        await Run(p, new { score = -300, id = recorded });
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = -300, id = recorded })).Error);

        // Two players' rounds against the same account: each round takes its own opponent's change.
        var q = fx.NewPlayer();
        await q.Login();
        // Both rounds are open before either reports. If rounds were kept by opponent alone, the
        // second Open would replace the first and one of the two results would be refused.
        await Open(q, recorded);
        await Open(p, recorded);
        await Run(q, new { score = -300, id = recorded });
        await Run(p, new { score = -300, id = recorded });
    }

    [Fact]
    public async Task A_match_takes_one_result_per_side_and_none_after_it_expires()
    {
        var p = fx.NewPlayer();
        await p.Login();
        var opponent = DisguisedOpponentAccounts.Ids[5];
        var match = await Open(p, opponent);
        Assert.Equal(AddScorePvPScript.MaxStake, match.Stake);
        // The opponent's change comes first here and the caller's own second. Each side is used up
        // separately, so the first result does not close the round for the other.
        await Run(p, new { score = -400, id = opponent });
        await Run(p, new { score = 400, id = p.Client.PlayerId });
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = 400, id = p.Client.PlayerId })).Error);
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = -400, id = opponent })).Error);

        await Open(p);
        // Advancing by exactly the lifetime already closes the round, though neither side has
        // reported yet.
        fx.Clock.Advance(new Ironvale.Server.Backend.BackendSettings().MatchLifetime);
        Assert.Equal(BackendErrorCode.MatchNotOpen, (await Refused(p, new { score = 300, id = p.Client.PlayerId })).Error);
        var mine = await p.Ok<List<StatisticValue>>((ok, fail) => p.Client.GetPlayerStatistics(new() { "Tournament" }, ok, fail));
        // 400 is the one accepted change for this player. Had the repeat counted, the total would
        // be 800; had the expired round counted, 700.
        Assert.Equal(400, Assert.Single(mine).Value);
    }
}

[Collection("Services")]
public sealed class UpdateHpBossTests(ServicesFixture fx)
{
    /// <summary>
    /// Traced: "1500" loses its quotes, and 1500 - 100 is written as 1,400. 1,234,567.4 - 0.5 =
    /// 1,234,566.9 is rounded to 1,234,567. 60 - 100 stops at 0 instead of going to -40, a value
    /// already below zero stays as it was, and text that is no number gives null.
    /// </summary>
    [Theory]
    [InlineData("\"1500\"", 100, "1,400")]
    [InlineData("1,500", 100, "1,400")]
    [InlineData("\"1,234,567.4\"", 0.5, "1,234,567")]
    [InlineData("60", 100, "0")]
    [InlineData("0", 100, "0")]
    [InlineData("-20", 100, "-20")]
    [InlineData("lots", 100, null)]
    public void The_value_is_read_and_written_in_invariant_form(string stored, double hp, string? written) =>
        Assert.Equal(written, UpdateHpBossScript.Lowered(stored, hp));

    /// <summary>
    /// Reads the stored text itself and not the script's answer, so a test can tell what was really
    /// kept.
    /// </summary>
    private async Task<string> Boss(Player p) =>
        (await p.Ok<Dictionary<string, string>>((ok, fail) => p.Client.GetTitleInternalData(new() { UpdateHpBossScript.Key }, ok, fail)))[UpdateHpBossScript.Key];

    [Fact]
    public async Task A_hit_lowers_the_boss_and_one_out_of_bounds_is_refused_with_nothing_changed()
    {
        var p = fx.NewPlayer();
        await p.Login();
        // The boss value belongs to the title and not to a player, so it is set here before the
        // hits rather than taken from whatever another test left.
        await p.Ok((ok, fail) => p.Client.SetTitleInternalData(UpdateHpBossScript.Key, "\"1500\"", ok, fail));

        var hit = await p.Ok<CloudScriptResult>((ok, fail) => p.Client.ExecuteCloudScript("UpdateHpBoss", new { hp = 100 }, ok, fail));
        Assert.Equal("{\"BossWorld\":\"1,400\"}", hit.FunctionResult);
        Assert.Equal("1,400", await Boss(p));

        // Amounts of zero, below zero and above the limit, then wrong shapes: text for the number,
        // an extra field, no argument, and an array given as JSON text.
        foreach (var arg in new object?[] { new { hp = 0 }, new { hp = -5 }, new { hp = 1001 }, new { hp = "100" }, new { hp = 10, id = "x" }, null, "[1]" })
        {
            var e = await p.Fails<CloudScriptResult>((ok, fail) => p.Client.ExecuteCloudScript("UpdateHpBoss", arg, ok, fail));
            Assert.Equal(BackendErrorCode.CloudScriptRefused, e.Error);
        }
        // A single accepted call would show: -5 would give 1,405 and 1001 would give 399.
        Assert.Equal("1,400", await Boss(p));

        // The argument is the one accepted above, so the missing login is the sole reason left for
        // the refusal.
        var stranger = fx.NewPlayer();
        var anonymous = await stranger.Fails<CloudScriptResult>((ok, fail) => stranger.Client.ExecuteCloudScript("UpdateHpBoss", new { hp = 100 }, ok, fail));
        Assert.Equal(BackendErrorCode.NotAuthenticated, anonymous.Error);
    }
}
