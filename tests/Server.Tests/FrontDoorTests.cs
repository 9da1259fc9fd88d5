/*
 * Sends raw HTTP to a running services front door and checks the status code, error code and
 * message of each answer. A table of hostile calls feeds one theory: NewScene builds an attacker
 * and a victim, a row turns that scene into a ticket and body, Post sends them, and State is
 * compared before and after. The remaining tests cover repeated match results, expired sessions,
 * call limits, the data quota, the hub, and the pictures and sheets served over plain GET. The
 * fixture's clock and options are shared with other tests, so each test logs in its own new
 * players, and a changed option must be put back.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ironvale.Server.FrontDoor;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Tests;

/// <summary>The front door as a hostile client meets it: raw HTTP, every refusal clear, nothing changed.</summary>
[Collection("Services")]
public sealed class FrontDoorTests(ServicesFixture fx)
{
    /// <summary>
    /// One client serves the whole class and carries no default Authorization header, so a request
    /// has a ticket only when Post adds one. Concurrent sends are fine, which the flood test relies
    /// on.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>
    /// Code stays null when the answer holds no error object, so a success and a refusal never
    /// compare equal. The record's generated text goes into the theory's failure message.
    /// </summary>
    private sealed record Answer(HttpStatusCode Status, BackendErrorCode? Code, string Message);

    /// <summary>
    /// Sends the body exactly as given, so malformed JSON reaches the server unchanged. A null
    /// ticket leaves the Authorization header out altogether, which is how the cases without a
    /// session are made.
    /// </summary>
    private async Task<Answer> Post(string op, string body, string? ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(fx.Address, FrontDoorRoutes.Backend + op))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        // A big body waits for the server's go-ahead, so a refusal arrives before it is sent, not as a broken pipe.
        if (body.Length > 64 * 1024) request.Headers.ExpectContinue = true;
        using var answer = await Http.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        BackendErrorCode? code = null;
        string message = "";
        // A refusal looks like {"Error":{"Error":number,"ErrorMessage":"text"}}. The kind check
        // matters because "Error" may be present but null on success, and reading properties from
        // a null element would throw. An empty body leaves the code null; text that is not JSON
        // throws and fails the test.
        if (text.Length > 0 && JsonDocument.Parse(text).RootElement.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object)
        {
            code = (BackendErrorCode)e.GetProperty("Error").GetInt32();
            message = e.GetProperty("ErrorMessage").GetString() ?? "";
        }
        return new Answer(answer.StatusCode, code, message);
    }

    /// <summary>A hostile player, a victim with some state, and what a case sends.</summary>
    public sealed class Scene
    {
        /// <summary>
        /// The class and its members are public because the public Hostile table names Scene in its
        /// signature.
        /// </summary>
        public required Player Attacker, Victim;
        public required string AttackerTicket, VictimId;
        public required Ironvale.Services.Social.SimulatedSocialClient VictimSocial;
    }

    /// <summary>
    /// Serializing through object uses the runtime type, so anonymous types keep their property
    /// names exactly as written at the call.
    /// </summary>
    private static string Json(object o) => JsonSerializer.Serialize(o);
    /// <summary>
    /// Plain concatenation without escaping, so the name must not contain quotes or backslashes.
    /// </summary>
    private static string Stat(string name, long value) => "{\"Statistics\":[{\"StatisticName\":\"" + name + "\",\"Value\":" + value + "}]}";
    /// <summary>
    /// The parameter is JSON inside JSON: the inner object is serialized to a string first and then
    /// escaped as a string value of the outer one. A score of 300 therefore travels as
    /// "{\"score\":300,...}" and not as a nested object.
    /// </summary>
    private static string Script(int score, string id) =>
        Json(new { FunctionName = "AddScorePvP", FunctionParameter = Json(new { score, id }) });

    /// <summary>
    /// Each row gives a label, the operation, a function that makes the ticket and body, and the
    /// expected status and error code. It is a function because ids and tickets exist only once the
    /// test has built its scene. A new row needs a distinct label, as that is what a failure
    /// prints, and State must read whatever the call could change. The 1 MB row is the one long
    /// enough for Post to ask the server before sending the body.
    /// </summary>
    public static TheoryData<string, string, Func<Scene, (string? ticket, string body)>, HttpStatusCode, BackendErrorCode> Hostile => new()
    {
        { "no ticket", "UpdateStatistics", s => (null, Stat("PvPLeague", 5)), HttpStatusCode.Unauthorized, BackendErrorCode.NotAuthenticated },
        { "forged ticket", "UpdateStatistics", s => (Convert.ToHexString(Guid.NewGuid().ToByteArray()) + "00", Stat("PvPLeague", 5)), HttpStatusCode.Unauthorized, BackendErrorCode.NotAuthenticated },
        { "another player's data", "GetUserData", s => (s.AttackerTicket, Json(new { PlayerId = s.VictimId })), HttpStatusCode.Forbidden, BackendErrorCode.NotAuthorized },
        { "another player's score", "ExecuteCloudScript", s => (s.AttackerTicket, Script(300, s.VictimId)), HttpStatusCode.Forbidden, BackendErrorCode.CloudScriptRefused },
        { "a round opened by a client against nobody", "OpenMatch", s => (s.AttackerTicket, "{}"), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "a round opened by a client against a real player", "OpenMatch", s => (s.AttackerTicket, Json(new { OpponentId = s.VictimId })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "a result for a match never opened", "ExecuteCloudScript", s => (s.AttackerTicket, Script(900, s.Attacker.Client.PlayerId!)), HttpStatusCode.Forbidden, BackendErrorCode.MatchNotOpen },
        { "a statistic far above what the game earns", "UpdateStatistics", s => (s.AttackerTicket, Stat("PvPLeague", int.MaxValue)), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "a negative statistic", "UpdateStatistics", s => (s.AttackerTicket, Stat("EndlessNight", -5)), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "a server-only statistic", "UpdateStatistics", s => (s.AttackerTicket, Stat("Tournament", 45_000)), HttpStatusCode.Forbidden, BackendErrorCode.NotAuthorized },
        { "a statistic the game never posts", "UpdateStatistics", s => (s.AttackerTicket, Stat("Gold", 1)), HttpStatusCode.Forbidden, BackendErrorCode.NotAuthorized },
        { "a forged social identity", "LoginWithSocial", s => (null, Json(new { TitleId = "ironvale", AccessToken = Forge(s.VictimSocial.AccessToken!), CreateAccount = false })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidSocialToken },
        { "a named social identity", "LinkSocial", s => (s.AttackerTicket, Json(new { Value = s.VictimSocial.UserId, ForceLink = true })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidSocialToken },
        { "a 10 kB name", "UpdateDisplayName", s => (s.AttackerTicket, Json(new { Value = new string('A', 10_000) })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "control characters in a name", "UpdateDisplayName", s => (s.AttackerTicket, Json(new { Value = "Ann\u0007\u202Egro" })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "an avatar outside the game's pictures", "UpdateAvatarUrl", s => (s.AttackerTicket, Json(new { Value = "http://10.0.0.1/huge.png" })), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
        { "a 1 MB body", "UpdateUserData", s => (s.AttackerTicket, Json(new { Data = new Dictionary<string, string> { ["k"] = new string('x', 1_000_000) } })), HttpStatusCode.RequestEntityTooLarge, BackendErrorCode.RequestTooLarge },
        { "not JSON", "UpdateStatistics", s => (s.AttackerTicket, "{\"Statistics\": [oops"), HttpStatusCode.BadRequest, BackendErrorCode.InvalidParams },
    };

    /// <summary>The victim's token with its payload changed to the attacker's liking and the signature kept.</summary>
    private static string Forge(string token)
    {
        // The token is a base64url payload, a dot and a signature. The payload has to contain
        // "Ann", the name NewScene signs the victim in with; without it Replace would change
        // nothing and the token would still be genuine.
        var dot = token.IndexOf('.');
        var payload = Encoding.UTF8.GetString(Convert.FromBase64String(Pad(token[..dot]))).Replace("Ann", "Mal");
        // Encodes the payload as base64url without padding again, then appends the old dot and
        // signature untouched, so the signature no longer belongs to the payload.
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_') + token[dot..];
    }

    /// <summary>
    /// Turns base64url into the standard alphabet with padding, which Convert.FromBase64String
    /// demands.
    /// </summary>
    private static string Pad(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Pads to a multiple of four: length 10 gives (4 - 2) % 4 = 2 signs, while length 8 gives
        // 4 % 4 = 0, so a complete string gets none.
        return s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=');
    }

    /// <summary>Everything a case could have changed, as the two players see it.</summary>
    private static async Task<string> State(Scene s)
    {
        // The list is filled in a fixed order, attacker before victim, so two snapshots can be
        // compared as plain text.
        var parts = new List<object?>();
        foreach (var p in new[] { s.Attacker, s.Victim })
        {
            // Each player reads through its own session; null asks for the caller's own account.
            parts.Add(await p.Ok<UserAccountInfo>((ok, fail) => p.Client.GetAccountInfo(null, ok, fail)));
            // These are the four statistics the hostile rows try to post. Asking for Gold and
            // Tournament too means a refused value that was stored anyway would show up.
            parts.Add(await p.Ok<List<StatisticValue>>((ok, fail) => p.Client.GetPlayerStatistics(new() { "PvPLeague", "EndlessNight", "Tournament", "Gold" }, ok, fail)));
            parts.Add(await p.Ok<Dictionary<string, UserDataRecord>>((ok, fail) => p.Client.GetUserData(null, null, ok, fail)));
        }
        return JsonSerializer.Serialize(parts);
    }

    /// <summary>
    /// Builds new accounts for each call, so one case cannot disturb the next. Login comes first
    /// for both players, since the later calls need a session and PlayerId is read from the client
    /// afterwards.
    /// </summary>
    private async Task<Scene> NewScene()
    {
        var victimSocial = await fx.SocialSignIn("Ann");
        var victim = fx.NewPlayer();
        await victim.Login();
        // The victim's social identity is linked to its account, so the forged login and the link
        // by bare user id aim at an identity that is really in use.
        await victim.Ok((ok, fail) => victim.Client.LinkSocial(victimSocial.AccessToken!, false, ok, fail));
        // Gives the victim a score and saved data, so the snapshots hold values that a successful
        // attack could alter.
        await victim.Post("PvPLeague", 120);
        await victim.Ok((ok, fail) => victim.Client.UpdateUserData(new() { ["save"] = "victim's" }, ok, fail));
        var attacker = fx.NewPlayer();
        var login = await attacker.Login();
        await attacker.Post("EndlessNight", 3);
        return new Scene { Attacker = attacker, Victim = victim, AttackerTicket = login.SessionTicket, VictimId = victim.Client.PlayerId!, VictimSocial = victimSocial };
    }

    /// <summary>
    /// The snapshot is taken after the scene is complete and before the call, so any difference at
    /// the end comes from the hostile call alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_hostile_call_is_refused_with_a_clear_error_and_changes_nothing(
        string name, string op, Func<Scene, (string? ticket, string body)> make, HttpStatusCode status, BackendErrorCode code)
    {
        var scene = await NewScene();
        var before = await State(scene);
        var (ticket, body) = make(scene);
        var answer = await Post(op, body, ticket);
        // Status and code are compared as one tuple, and the label plus the whole answer are
        // printed on failure, since the rows share this one assertion.
        Assert.True((status, (BackendErrorCode?)code) == (answer.Status, answer.Code), name + ": answered " + answer);
        Assert.False(string.IsNullOrWhiteSpace(answer.Message), name + ": no message");
        Assert.Equal(before, await State(scene));
    }

    [Fact]
    public async Task A_second_result_for_one_match_and_an_expired_ticket_are_refused()
    {
        var scene = await NewScene();
        // Opens exactly one match through the client, against a made-up opponent. That is what
        // lets the first result of 900 through.
        await scene.Attacker.Ok<MatchTicket>((ok, fail) => scene.Attacker.Client.OpenMatch(DisguisedOpponentAccounts.Ids[0], ok, fail));
        var self = scene.Attacker.Client.PlayerId!;
        Assert.Equal(HttpStatusCode.OK, (await Post("ExecuteCloudScript", Script(900, self), scene.AttackerTicket)).Status);
        // Taken after the accepted result, so the comparison below concerns only the repeated one.
        var before = await State(scene);
        var again = await Post("ExecuteCloudScript", Script(900, self), scene.AttackerTicket);
        Assert.Equal((HttpStatusCode.Forbidden, (BackendErrorCode?)BackendErrorCode.MatchNotOpen), (again.Status, again.Code));
        Assert.Equal(before, await State(scene));

        // Fifty +900 posts reach nothing without fifty matches, and no more than a few may be open at once.
        int opened = 0;
        // Counts how many of eight opens succeed with no result posted in between. One refusal is
        // enough to pass, so the exact limit can change as long as it stays below eight.
        for (int i = 0; i < 8; i++)
            if ((await Post("OpenMatch", Json(new { OpponentId = DisguisedOpponentAccounts.Ids[1] }), scene.AttackerTicket)).Status == HttpStatusCode.OK) opened++;
        Assert.True(opened < 8, "every match opened");

        // Moves the shared test clock by one full default session lifetime. This has to be the
        // last step, because the attacker's ticket is useless from here on.
        fx.Clock.Advance(new Ironvale.Server.Backend.BackendSettings().SessionLifetime);
        var expired = await Post("UpdateStatistics", Stat("PvPLeague", 5), scene.AttackerTicket);
        Assert.Equal((HttpStatusCode.Unauthorized, (BackendErrorCode?)BackendErrorCode.NotAuthenticated), (expired.Status, expired.Code));
    }

    [Fact]
    public async Task A_flooding_session_is_answered_429_while_other_sessions_are_still_served()
    {
        // Both players log in before the flood, so the calm session already exists when the other
        // one uses up its allowance.
        var flooder = fx.NewPlayer();
        var ticket = (await flooder.Login()).SessionTicket;
        var calm = fx.NewPlayer();
        var calmTicket = (await calm.Login()).SessionTicket;
        // Starts the calls together, twenty more than one session may make. With a limit of 100,
        // for example, 120 are sent, 100 must succeed and 20 must be refused.
        var answers = await Task.WhenAll(Enumerable.Range(0, fx.Options.SessionCallsPerWindow + 20)
            .Select(_ => Post("GetStatistics", "{}", ticket)));
        // An exact count: fewer successes would mean something else had used the allowance, more
        // would mean that concurrent calls slip past the counter.
        Assert.Equal(fx.Options.SessionCallsPerWindow, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal((HttpStatusCode.TooManyRequests, (BackendErrorCode?)BackendErrorCode.TooManyRequests), (a.Status, a.Code)));
        Assert.Equal(HttpStatusCode.OK, (await Post("GetStatistics", "{}", calmTicket)).Status);
    }

    [Fact]
    public async Task A_players_data_has_a_total_quota()
    {
        var p = fx.NewPlayer();
        await p.Login();
        // Three values of 250,000 characters make 750,000, which must fit. The total is built up
        // over several calls because a single body of 1 MB is refused for its size before any
        // quota applies.
        var big = new string('x', 250_000);
        for (int i = 0; i < 3; i++) await p.Ok((ok, fail) => p.Client.UpdateUserData(new() { ["k" + i] = big }, ok, fail));
        // 250,010 more characters would bring the total to 1,000,010, which must fail with the
        // quota error although the request itself is no larger than its predecessors by more than
        // ten characters.
        var e = await p.Fails((ok, fail) => p.Client.UpdateUserData(new() { ["k3"] = big + big[..10] }, ok, fail));
        Assert.Equal(BackendErrorCode.DataQuotaExceeded, e.Error);
        var data = await p.Ok<Dictionary<string, UserDataRecord>>((ok, fail) => p.Client.GetUserData(null, null, ok, fail));
        // The refused key must be absent and the earlier three still there; sorting removes any
        // dependence on dictionary order.
        Assert.Equal(new[] { "k0", "k1", "k2" }, data.Keys.Order());
        // Replacing a value counts the new one only.
        await p.Ok((ok, fail) => p.Client.UpdateUserData(new() { ["k0"] = big }, ok, fail));
    }

    [Fact]
    public async Task The_hub_admits_a_live_session_only_and_knows_its_player()
    {
        var p = fx.NewPlayer();
        var id = (await p.Login()).PlayerId;
        // The inner block closes the first hub connection before the stranger tries its own.
        await using (var hub = new ServicesHubClient(p.Client, p.Queue))
        {
            await hub.StartAsync();
            Assert.Equal(id, await hub.WhoAmI());
            // The session's limit holds on the hub too.
            for (int i = 1; i < fx.Options.SessionCallsPerWindow; i++) await hub.WhoAmI();
            var e = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() => hub.WhoAmI());
            Assert.Contains("Too many requests", e.Message);
        }
        // This player never logs in, so it has no session to show. Any exception type is accepted,
        // as only the failure to connect matters.
        var stranger = fx.NewPlayer();
        await using var refused = new ServicesHubClient(stranger.Client, stranger.Queue);
        await Assert.ThrowsAnyAsync<Exception>(() => refused.StartAsync());
    }

    [Fact]
    public async Task The_web_addresses_the_game_reads_are_served_here()
    {
        // These addresses are read without a ticket, as the shared client sends none.
        using var geo = await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.Geolocation));
        Assert.Equal("US", JsonDocument.Parse(await geo.Content.ReadAsStringAsync()).RootElement.GetProperty("country").GetString());
        using var time = await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.Time));
        // The time is taken from the Date header of the answer, not from its body.
        Assert.NotNull(time.Headers.Date);
        using var picture = await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.SocialGraph + "1012345/picture"));
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        Assert.Equal(HttpStatusCode.OK, (await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.Version))).StatusCode);
    }

    [Fact]
    public async Task The_made_up_opponents_are_accounts_here_and_their_pictures_are_served_here()
    {
        var p = fx.NewPlayer();
        await p.Login();
        // Ids, Names and the pictures share one index, so the lists must stay in the same order.
        for (int i = 0; i < DisguisedOpponentAccounts.Ids.Count; i++)
        {
            var id = DisguisedOpponentAccounts.Ids[i];
            var account = await p.Ok<UserAccountInfo>((ok, fail) => p.Client.GetAccountInfo(id, ok, fail));
            Assert.Equal(DisguisedOpponentAccounts.Names[i], account.DisplayName);
            var url = FrontDoorRoutes.OpponentPicture(fx.Address, i);
            using var picture = await Http.GetAsync(new Uri(url));
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        }
        // Names near a valid one that must not be found: an index out of range, a missing leading
        // zero, another extension, a path step and a negative number. The slash is escaped so that
        // Uri does not fold the dots away before sending.
        foreach (var name in new[] { "20.png", "7.png", "07.jpg", "..%2F07.png", "-1.png" })
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.OpponentPictures + name))).StatusCode);
    }

    [Fact]
    public async Task The_cross_promotion_sheet_and_icons_are_served_and_odd_names_are_not()
    {
        var folder = ServicesFixture.TempFolder("ironvale-promo-");
        Directory.CreateDirectory(folder);
        try
        {
            // The number in the file name is the gid of the query, so gid=0 reads sheet-0.csv.
            await File.WriteAllTextAsync(Path.Combine(folder, "sheet-0.csv"), "Name,Store link,Icon,Enabled\r\nA,market://details?id=a,/web/promo/a,true\r\n");
            // Set while the services are running, so the folder has to be looked up at request
            // time for the next call to succeed.
            fx.Options.Web.CrossPromotionFolder = folder;
            Assert.StartsWith("Name,Store link", await Http.GetStringAsync(new Uri(fx.Address, FrontDoorRoutes.CrossPromotion + "?key=k&usp=sharing&output=csv&id=KEY&gid=0")));
            // The first value is well formed but has no sheet; the others are not plain decimal
            // numbers and must not reach a file path.
            foreach (var gid in new[] { "7", "..%2F..%2Fservices", "-1", "0x1" })
                Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.CrossPromotion + "?gid=" + gid))).StatusCode);

            using var icon = await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.PromoIcons + "skyforge.png"));
            Assert.Equal("image/png", icon.Content.Headers.ContentType?.MediaType);
            var png = await icon.Content.ReadAsByteArrayAsync();
            // A PNG starts with an 8-byte signature, then a 4-byte chunk length and the 4-byte
            // name IHDR, so the width is the big-endian integer at offset 16.
            Assert.Equal(Pictures.IconSize, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            // A capital letter, an underscore, a missing extension and an empty-looking name of
            // dots must each give 404 instead of a drawn icon.
            foreach (var name in new[] { "Skyforge.png", "sky_forge.png", "skyforge", "..png" })
                Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(new Uri(fx.Address, FrontDoorRoutes.PromoIcons + name))).StatusCode);
        }
        finally
        {
            // The options belong to the shared fixture, so the setting is cleared before its
            // folder is deleted; later tests would otherwise point at a folder that is gone.
            fx.Options.Web.CrossPromotionFolder = null;
            ServicesFixture.Delete(folder);
        }
    }
}
