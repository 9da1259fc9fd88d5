/*
 * Maps HTTP requests onto BackendService calls and answers them as BackendResponse JSON, beside a
 * few plain GET addresses for pictures, settings and promotion sheets. MapFrontDoor registers the
 * routes. MapLogin, MapSession and MapServer differ in the credential they pass on and the rate
 * limit they name, and all meet in Handle, which reads the body, runs the call and gives the
 * outcome to Write. UseHubSessions is middleware that has to run before the hub endpoint, since it
 * stores the player that the hub reads later. CrossPromotionSheets checks ids and file names from
 * the URL before they are used.
 */
using System.Net;
using System.Text.Json;
using Ironvale.Server.Backend;
using Ironvale.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Ironvale.Server.FrontDoor;

/// <summary>
/// The front door's HTTP endpoints. Each backend operation is one POST: logins under the per-address login limit,
/// every other call under the per-session limit with the caller taken from its ticket. New operations are one
/// <see cref="MapSession{TBody,TResult}"/> line each.
/// </summary>
public static class FrontDoorEndpoints
{
    /// <summary>
    /// The two policy names must also be registered with the rate limiter under the same strings;
    /// ASP.NET Core throws when an endpoint asks for a policy it cannot find.
    /// </summary>
    public const string SessionPolicy = "session";
    public const string LoginPolicy = "login";
    /// <summary>
    /// Key in HttpContext.Items. UseHubSessions writes it, and ServicesHub.Player and
    /// HubSessionLimit read it, so all three must go through this constant.
    /// </summary>
    public const string PlayerItem = "ironvale.player";

    /// <summary>The bearer ticket of a request (the hub's web sockets carry it as access_token).</summary>
    public static string? Ticket(HttpContext ctx)
    {
        // A missing header reads as an empty string, so the prefix test fails and the query is
        // tried next. When both are present the header wins.
        var auth = ctx.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal)) return auth["Bearer ".Length..].Trim();
        var query = ctx.Request.Query["access_token"].ToString();
        return query.Length > 0 ? query : null;
    }

    public static void MapFrontDoor(this WebApplication app, FrontDoorSettings web)
    {
        app.MapGet(FrontDoorRoutes.Health, () => Results.Text(FrontDoorRoutes.HealthAnswer));

        // The operation names below have no leading slash; the group puts the slash between its
        // prefix and the name.
        var backend = app.MapGroup(FrontDoorRoutes.Backend.TrimEnd('/'));
        MapLogin<DeviceLoginRequest, LoginResult>(backend, "LoginWithDevice", (b, r) => b.LoginWithDevice(r.TitleId, r.DeviceId, r.CreateAccount));
        MapLogin<SocialLoginRequest, LoginResult>(backend, "LoginWithSocial", (b, r) => b.LoginWithSocial(r.TitleId, r.AccessToken, r.CreateAccount));
        MapSession<LinkRequest, Empty>(backend, "LinkSocial", (b, t, r) => b.LinkSocial(t, r.Value, r.ForceLink));
        MapSession<LinkRequest, Empty>(backend, "LinkDevice", (b, t, r) => b.LinkDevice(t, r.Value, r.ForceLink));
        // A Value left out of the JSON arrives as null and is passed on as empty text.
        // GetAccountInfo below hands the null through instead.
        MapSession<TextRequest, Empty>(backend, "UpdateDisplayName", (b, t, r) => b.UpdateDisplayName(t, r.Value ?? ""));
        MapSession<TextRequest, Empty>(backend, "UpdateAvatarUrl", (b, t, r) => b.UpdateAvatarUrl(t, r.Value ?? ""));
        MapSession<TextRequest, UserAccountInfo>(backend, "GetAccountInfo", (b, t, r) => b.GetAccountInfo(t, r.Value));
        MapSession<TextRequest, Empty>(backend, "AddFriend", (b, t, r) => b.AddFriend(t, r.Value ?? ""));
        MapSession<FriendsRequest, List<FriendInfo>>(backend, "GetFriendsList", (b, t, r) => b.GetFriendsList(t, r.Constraints));
        MapSession<PushRequest, Empty>(backend, "RegisterForPush", (b, t, r) => b.RegisterForPush(t, r.DeviceToken, r.ConfirmationMessage));
        MapSession<StatisticsUpdateRequest, List<StatisticValue>>(backend, "UpdateStatistics", (b, t, r) => b.UpdateStatistics(t, r.Statistics));
        MapSession<NamesRequest, List<StatisticValue>>(backend, "GetStatistics", (b, t, r) => b.GetStatistics(t, r.Names));
        MapSession<LeaderboardRequest, LeaderboardResult>(backend, "GetLeaderboard", (b, t, r) => b.GetLeaderboard(t, r));
        MapSession<OpenMatchRequest, MatchTicket>(backend, "OpenMatch", (b, t, r) => b.OpenMatch(t, r.OpponentId));
        MapSession<UserDataUpdateRequest, Empty>(backend, "UpdateUserData", (b, t, r) => b.UpdateUserData(t, r.Data));
        MapSession<UserDataRequest, Dictionary<string, UserDataRecord>>(backend, "GetUserData", (b, t, r) => b.GetUserData(t, r.PlayerId, r.Keys));
        MapSession<NamesRequest, Dictionary<string, string>>(backend, "GetTitleData", (b, t, r) => b.GetTitleData(t, r.Names));
        MapSession<CloudScriptRequest, CloudScriptResult>(backend, "ExecuteCloudScript", (b, t, r) => b.ExecuteCloudScript(t, r.FunctionName, r.FunctionParameter));

        // These calls carry a secret header in place of a session ticket; MapServer passes it as
        // the second argument (k).
        var server = app.MapGroup(FrontDoorRoutes.Server.TrimEnd('/'));
        MapServer<NamesRequest, Dictionary<string, string>>(server, "GetTitleInternalData", (b, k, r) => b.GetTitleInternalData(k, r.Names));
        MapServer<TitleDataWrite, Empty>(server, "SetTitleInternalData", (b, k, r) => b.SetTitleInternalData(k, r.Key, r.Value));
        MapServer<TitleDataWrite, Empty>(server, "SetTitleData", (b, k, r) => b.SetTitleData(k, r.Key, r.Value));
        MapServer<TextRequest, int>(server, "IncrementStatisticVersion", (b, k, r) => b.IncrementStatisticVersion(k, r.Value ?? ""));

        // Mapped on the app and not on a group, because the constant is the whole route.
        MapLogin<SocialSignInRequest, SocialLogin>(app, FrontDoorRoutes.SocialSignIn, (b, r) => b.SocialSignIn(r.Credential, r.DisplayName));
        // The picture is computed from the digits alone, with no user lookup, so an id of 1 to 24
        // ASCII digits gets one whether or not such a user exists.
        app.MapGet(FrontDoorRoutes.SocialGraph + "{id}/picture", (string id) =>
            id.Length <= 24 && id.All(char.IsAsciiDigit) ? Results.Bytes(Pictures.Avatar(id), "image/png") : Results.NotFound());

        // The web addresses the game reads, served here so they work without internet.
        app.MapGet(FrontDoorRoutes.Geolocation, () => Results.Json(new Dictionary<string, string> { ["country"] = web.Country }));
        // Answers 204 with no body, so a caller has just the status and headers to read.
        app.MapGet(FrontDoorRoutes.Time, () => Results.NoContent());
        app.MapGet(FrontDoorRoutes.Version, () => Results.Json(new Dictionary<string, string> { ["version"] = web.GameVersion }));
        // Takes the same GameVersion as the version address above, so the two cannot disagree.
        app.MapGet(FrontDoorRoutes.StoreDetails, () => Results.Content(StorePage(web.GameVersion), "text/html; charset=utf-8"));
        // A missing gid is allowed and means sheet 0; a null from Read becomes a 404.
        app.MapGet(FrontDoorRoutes.CrossPromotion, (string? gid) =>
            CrossPromotionSheets.Read(web, gid) is string csv ? Results.Text(csv, "text/csv; charset=utf-8") : Results.NotFound());
        // The list's count goes in with the file name, and the index that comes back picks from
        // that same list. A negative index gives a 404.
        app.MapGet(FrontDoorRoutes.OpponentPictures + "{file}", (string file) =>
            FrontDoorRoutes.OpponentPictureIndex(file, DisguisedOpponentAccounts.Ids.Count) is int i and >= 0
                ? Results.Bytes(Pictures.Avatar(DisguisedOpponentAccounts.Ids[i]), "image/png") : Results.NotFound());
        app.MapGet(FrontDoorRoutes.PromoIcons + "{file}", (string file) =>
            CrossPromotionSheets.IconName(file) is string name ? Results.Bytes(Pictures.PromoIcon(name), "image/png") : Results.NotFound());

        // UseHubSessions guards this same route constant; if the hub moves to another path, both
        // must follow it.
        app.MapHub<ServicesHub>(FrontDoorRoutes.Hub);
    }

    /// <summary>The store's page of the game: its name and, after "Current Version", the version the services announce.</summary>
    public static string StorePage(string version) =>
        "<!DOCTYPE html><html><head><title>Ironvale</title></head><body><h1>Ironvale</h1><dl><dt>Current Version</dt><dd><span class=\"version\">" +
        WebUtility.HtmlEncode(version) + "</span></dd><dt>Offered by</dt><dd>the Ironvale team</dd><dt>Content rating</dt><dd>Everyone</dd></dl></body></html>";

    /// <summary>The hub admits only a live session: its player is known to every hub method.</summary>
    public static void UseHubSessions(this WebApplication app) => app.Use(async (ctx, next) =>
    {
        // Matches whole path segments, so addresses below the hub, such as its negotiate request,
        // are checked too. Other paths go straight on.
        if (ctx.Request.Path.StartsWithSegments(FrontDoorRoutes.Hub))
        {
            var player = await ctx.RequestServices.GetRequiredService<BackendService>().Caller(Ticket(ctx));
            if (player == null)
            {
                // Returning without calling next ends the request here, so the hub never sees a
                // caller without a player.
                await Write(ctx, BackendResponse<Empty>.Fail(BackendErrorCode.NotAuthenticated, "Not logged in"));
                return;
            }
            // Must be set before next runs: ServicesHub.Player casts this item and counts on it
            // being there.
            ctx.Items[PlayerItem] = player;
        }
        await next(ctx);
    });

    /// <summary>
    /// For calls made before a session exists, so no ticket is looked for. Wrapping the lambda in a
    /// RequestDelegate keeps the framework from binding parameters or writing a result; Handle does
    /// both.
    /// </summary>
    public static void MapLogin<TBody, TResult>(IEndpointRouteBuilder group, string op, Func<BackendService, TBody, Task<BackendResponse<TResult>>> call)
        where TBody : class =>
        group.MapPost(op, new RequestDelegate(ctx => Handle(ctx, call))).RequireRateLimiting(LoginPolicy);

    /// <summary>
    /// The string handed to the call is the ticket, never null, because SessionCall refuses a
    /// request without one.
    /// </summary>
    public static void MapSession<TBody, TResult>(IEndpointRouteBuilder group, string op,
        Func<BackendService, string, TBody, Task<BackendResponse<TResult>>> call) where TBody : class =>
        group.MapPost(op, new RequestDelegate(ctx => SessionCall(ctx, call))).RequireRateLimiting(SessionPolicy);

    /// <summary>
    /// Uses the login policy, not the session policy, as these requests are not made under a
    /// session ticket.
    /// </summary>
    public static void MapServer<TBody, TResult>(IEndpointRouteBuilder group, string op,
        Func<BackendService, string?, TBody, Task<BackendResponse<TResult>>> call) where TBody : class =>
        group.MapPost(op, new RequestDelegate(ctx => ServerCall(ctx, call))).RequireRateLimiting(LoginPolicy);

    private static Task SessionCall<TBody, TResult>(HttpContext ctx, Func<BackendService, string, TBody, Task<BackendResponse<TResult>>> call)
        where TBody : class
    {
        var ticket = Ticket(ctx);
        // Refused before the body is read. Only the ticket's presence is tested here; the ticket
        // itself goes on to the backend call.
        if (ticket == null) return Write(ctx, BackendResponse<TResult>.Fail(BackendErrorCode.NotAuthenticated, "Not logged in: no session ticket"));
        // The closure binds the ticket, which turns the three-argument call into the two-argument
        // form that Handle takes.
        return Handle<TBody, TResult>(ctx, (b, body) => call(b, ticket, body));
    }

    private static Task ServerCall<TBody, TResult>(HttpContext ctx, Func<BackendService, string?, TBody, Task<BackendResponse<TResult>>> call)
        where TBody : class
    {
        // The header is not compared with anything here; its text goes to the backend call as it
        // came.
        var secret = ctx.Request.Headers[FrontDoorRoutes.SecretHeader].ToString();
        return Handle<TBody, TResult>(ctx, (b, body) => call(b, secret, body));
    }

    private static async Task Handle<TBody, TResult>(HttpContext ctx, Func<BackendService, TBody, Task<BackendResponse<TResult>>> call) where TBody : class
    {
        TBody? body;
        try
        {
            // Malformed or empty JSON throws JsonException, and a content type that is not JSON
            // throws InvalidOperationException. A cancelled request throws neither, so it passes
            // both catches and no answer is written.
            body = await ctx.Request.ReadFromJsonAsync<TBody>(Wire.Json, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // This catch has to stay above the general one, which also takes
            // BadHttpRequestException and would report an oversized body as InvalidParams.
            await Write(ctx, BackendResponse<TResult>.Fail(BackendErrorCode.RequestTooLarge, "The request body is too large"));
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or BadHttpRequestException)
        {
            await Write(ctx, BackendResponse<TResult>.Fail(BackendErrorCode.InvalidParams, "The request body is not the expected JSON"));
            return;
        }
        // A body holding just the JSON word null parses without an exception and gives null.
        // Stopping here lets the mapped lambdas use their request without a null test.
        if (body == null)
        {
            await Write(ctx, BackendResponse<TResult>.Fail(BackendErrorCode.InvalidParams, "The request has no body"));
            return;
        }
        // An exception from the backend call is not caught here; the expected failures come back
        // as a BackendResponse with its Error set.
        await Write(ctx, await call(ctx.RequestServices.GetRequiredService<BackendService>(), body));
    }

    public static Task Write<T>(HttpContext ctx, BackendResponse<T> response)
    {
        // The status follows from the error code, so the HTTP status and the JSON body tell the
        // same story. No error means 200. It must be set before the body is written, because the
        // headers go out with the first bytes.
        ctx.Response.StatusCode = (int)(response.Error == null ? HttpStatusCode.OK : FrontDoorRoutes.StatusOf(response.Error.Error));
        return ctx.Response.WriteAsJsonAsync(response, Wire.Json, ctx.RequestAborted);
    }
}

/// <summary>What the front door answers at the web addresses the game reads.</summary>
public sealed class FrontDoorSettings
{
    /// <summary>The country the geolocation address answers (the front door cannot locate players itself).</summary>
    public string Country { get; set; } = "US";
    /// <summary>
    /// Read by both the version address and the store page.
    /// </summary>
    public string GameVersion { get; set; } = "1.0.0";
    /// <summary>Where the cross-promotion sheets are (sheet-{gid}.csv); by default the sample packaged with the game.</summary>
    public string? CrossPromotionFolder { get; set; }
}

/// <summary>The cross-promotion sheets the front door publishes: one CSV file per grid id.</summary>
public static class CrossPromotionSheets
{
    /// <summary>
    /// 262,144 bytes. A sheet of exactly this size is still served; one byte more counts as
    /// missing.
    /// </summary>
    public const int MaxBytes = 256 * 1024;

    /// <summary>
    /// Taken from the program's own folder, so the working directory it was started in does not
    /// matter.
    /// </summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "CrossPromotion");

    /// <summary>The sheet of a grid id (digits only), or null when there is none.</summary>
    public static string? Read(FrontDoorSettings web, string? gid)
    {
        // No id and an empty id both lead to sheet-0.csv.
        gid = string.IsNullOrEmpty(gid) ? "0" : gid;
        // Digits only, so the id cannot bring a slash or dots into the path below: "12" gives
        // sheet-12.csv, "../1" gives null.
        if (gid.Length > 9 || !gid.All(char.IsAsciiDigit)) return null;
        var path = Path.Combine(web.CrossPromotionFolder ?? DefaultFolder, "sheet-" + gid + ".csv");
        try
        {
            var info = new FileInfo(path);
            // The length is tested before reading, so an oversized file is not loaded into memory.
            return info.Exists && info.Length <= MaxBytes ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>"name.png" with a name of lowercase letters, digits and dashes answers the name; anything else null.</summary>
    public static string? IconName(string file)
    {
        // The ending is case-sensitive: "iron-keep2.png" gives "iron-keep2", while "iron.PNG"
        // gives null.
        if (!file.EndsWith(".png", StringComparison.Ordinal)) return null;
        var name = file[..^4];
        // The lower bound matters for ".png" alone, which leaves an empty name and so gives null.
        return name.Length is > 0 and <= 40 && name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-') ? name : null;
    }
}
