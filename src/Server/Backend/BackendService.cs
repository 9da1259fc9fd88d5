/*
 * Answers the game backend's requests: logins and account links, statistics and leaderboards,
 * player and title data, cloud scripts, matches, friends, push tokens and the social sign-in. A
 * player's call first turns its session ticket into a player id through Caller, while a server
 * call is checked against the title's secret by SecretOk; input is then checked and the work
 * handed to grains found by key. Refusals are returned as a BackendResponse with an error code.
 * Tickets come from OpenSession, so a login has to precede the player calls. Two in-memory maps,
 * sessions and board profiles, are shared between requests; both can be refilled, so emptying them
 * costs extra reads and loses no data.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

/// <summary>
/// The backend's rules, behind the front door: the caller is always the player of the session ticket, every input
/// is bounded, and only what the authority table allows reaches the grains.
/// </summary>
public sealed partial class BackendService
{
    /// <summary>
    /// The length limits are compared with string.Length, so they count UTF-16 code units: a
    /// character outside the basic plane, such as most emoji, uses two of these 64.
    /// </summary>
    public const int MaxNameLength = 64;
    public const int MaxUrlLength = 512;
    public const int MaxIdLength = 128;
    public const int MaxDataKeys = 64;
    public const int MaxDataKeyLength = 128;
    /// <summary>
    /// Bounds one value, not a player's total. 64 keys of 300,000 characters would pass the checks
    /// made here at 19.2 million, so the total is held down by PlayerDataQuota, which the player
    /// grain applies.
    /// </summary>
    public const int MaxDataValueLength = 300_000;
    public const int MaxBoardRows = 100;
    public const int MaxArgumentLength = 16_384;

    private readonly BackendSettings _settings;
    private readonly CloudScriptRegistry _scripts;
    private readonly SocialIdentity _social;
    private readonly ServicesClock _time;
    private readonly PlayerProfiles _profiles;
    /// <summary>
    /// Keyed by the raw ticket, whereas the session grain is keyed by its hash. Entries carry the
    /// session's own expiry, and an expired one stays until its ticket is presented again or the
    /// map is cleared.
    /// </summary>
    private readonly ConcurrentDictionary<string, (string player, DateTimeOffset expires)> _sessions = new(StringComparer.Ordinal);

    public BackendService(IGrainFactory grains, BackendSettings settings, CloudScriptRegistry scripts, SocialIdentity social, ServicesClock time, PlayerProfiles profiles)
    {
        _profiles = profiles;
        GrainFactory = grains;
        _settings = settings;
        _scripts = scripts;
        _social = social;
        _time = time;
    }

    private IGrainFactory GrainFactory { get; }

    private static BackendResponse<T> Fail<T>(BackendErrorCode code, string message) => BackendResponse<T>.Fail(code, message);
    private static BackendResponse<Empty> Done() => BackendResponse<Empty>.Ok(Empty.Value);
    /// <summary>
    /// True for null, empty or longer than max; a length of exactly max passes. White space alone
    /// also passes, which is why UpdateDisplayName trims before calling this.
    /// </summary>
    private static bool Bad(string? s, int max) => string.IsNullOrEmpty(s) || s.Length > max;

    private IPlayerGrain Player(string id) => GrainFactory.GetGrain<IPlayerGrain>(id);
    /// <summary>
    /// The prefix keeps two kinds of login apart within one grain type: device "42" is "device/42"
    /// and social user "42" is "social/42", so equal ids cannot share an owner.
    /// </summary>
    private ILoginIndexGrain DeviceIndex(string deviceId) => GrainFactory.GetGrain<ILoginIndexGrain>("device/" + deviceId);
    private ILoginIndexGrain SocialIndex(string userId) => GrainFactory.GetGrain<ILoginIndexGrain>("social/" + userId);

    /// <summary>
    /// The grain's key is the ticket's SHA-256 in hex, so the key does not reveal a usable ticket.
    /// OpenSession and Caller must derive it in the same way, or new sessions would not be found.
    /// </summary>
    private static string SessionKey(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>The player of a live session, or null for a missing, unknown, forged or expired ticket.</summary>
    public async Task<string?> Caller(string? ticket)
    {
        // Issued tickets have 64 characters, so this leaves room while keeping overlong strings
        // away from the map, the hash and the grain.
        if (Bad(ticket, 128)) return null;
        var now = _time.Now;
        if (_sessions.TryGetValue(ticket!, out var known))
        {
            // A hit is answered without a grain call. The expiry is exclusive: at exactly that
            // instant the session is over, the same rule as the grain path applies below.
            if (now < known.expires) return known.player;
            _sessions.TryRemove(ticket!, out _);
            return null;
        }
        var session = await GrainFactory.GetGrain<ISessionGrain>(SessionKey(ticket!)).Get();
        if (session == null || now >= session.ExpiresUtc) return null;
        // Caps memory by dropping the whole map; each dropped ticket costs one grain read when it
        // is next used. OpenSession adds entries without this test, so growth from logins is cut
        // back at the next miss that finds a live session.
        if (_sessions.Count > 100_000) _sessions.Clear();
        _sessions[ticket!] = (session.PlayerId, session.ExpiresUtc);
        return session.PlayerId;
    }

    private bool SecretOk(string? secret)
    {
        // With no secret configured, server calls are refused whatever key they bring, so a title
        // without the setting does not open its server interface.
        if (string.IsNullOrEmpty(_settings.TitleSecretKey) || string.IsNullOrEmpty(secret)) return false;
        // The comparison takes the same time wherever the bytes differ, so response times do not
        // tell a caller how much of a guess was right.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(_settings.TitleSecretKey));
    }

    /// <summary>
    /// Eight random bytes give 16 hex characters, which fits well within MaxIdLength, the limit
    /// later applied to player ids sent by clients.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private async Task<LoginResult> OpenSession(string playerId, bool created)
    {
        // 32 random bytes become a 64-character ticket. Its raw form goes to the client and the
        // local map, and the session grain is addressed by its hash.
        var ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var expires = _time.Now + _settings.SessionLifetime;
        // Started before the map is filled, so if this call fails no ticket is cached or handed
        // out that the grain does not know.
        await GrainFactory.GetGrain<ISessionGrain>(SessionKey(ticket)).Start(playerId, expires);
        _sessions[ticket] = (playerId, expires);
        return new LoginResult { PlayerId = playerId, NewlyCreated = created, SessionTicket = ticket };
    }

    // ---- logins and links ----

    public async Task<BackendResponse<LoginResult>> LoginWithDevice(string titleId, string deviceId, bool createAccount)
    {
        if (titleId != _settings.TitleId) return Fail<LoginResult>(BackendErrorCode.InvalidTitleId, "Invalid title id");
        if (Bad(deviceId, MaxIdLength)) return Fail<LoginResult>(BackendErrorCode.InvalidParams, "Invalid device id");
        // The lambda runs only when LoginBy wins the claim for a new account; logging in to an
        // existing account does not call EnsureCreated.
        return await LoginBy(DeviceIndex(deviceId), createAccount, id => Player(id).EnsureCreated(null, deviceId: deviceId));
    }

    public async Task<BackendResponse<LoginResult>> LoginWithSocial(string titleId, string accessToken, bool createAccount)
    {
        if (titleId != _settings.TitleId) return Fail<LoginResult>(BackendErrorCode.InvalidTitleId, "Invalid title id");
        // The user id and name are taken from the verified token, so a client cannot pick an
        // account by sending an id of its own.
        var user = _social.Verify(accessToken);
        if (user == null) return Fail<LoginResult>(BackendErrorCode.InvalidSocialToken, "Invalid social access token");
        return await LoginBy(SocialIndex(user.UserId), createAccount, id => Player(id).EnsureCreated(null, socialId: user.UserId, socialName: user.Name));
    }

    /// <summary>The account a login belongs to, made (by <paramref name="create"/>) when the login is new and may create one.</summary>
    private async Task<BackendResponse<LoginResult>> LoginBy(ILoginIndexGrain index, bool createAccount, Func<string, Task<bool>> create)
    {
        var owner = await index.GetOwner();
        bool created = false;
        if (owner == null)
        {
            if (!createAccount) return Fail<LoginResult>(BackendErrorCode.AccountNotFound, "User not found");
            var candidate = NewPlayerId();
            // Two first logins with the same id can both find no owner. Claim answers with the id
            // that holds the login: if A1 and B2 compete and A1 wins, the second request gets A1
            // back, skips create and opens a session on A1 with NewlyCreated false. The discarded
            // B2 is never created.
            owner = await index.Claim(candidate);
            if (owner == candidate) created = await create(owner);
        }
        return BackendResponse<LoginResult>.Ok(await OpenSession(owner, created));
    }

    public async Task<BackendResponse<Empty>> LinkSocial(string? ticket, string accessToken, bool forceLink)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var user = _social.Verify(accessToken);
        if (user == null) return Fail<Empty>(BackendErrorCode.InvalidSocialToken, "Invalid social access token");
        var index = SocialIndex(user.UserId);
        var owner = await index.GetOwner();
        // Repeating a link that already exists succeeds without writing anything, even without
        // forceLink.
        if (owner == me) return Done();
        var mine = await Player(me).GetSocialUserId();
        // Looks at the caller's side of the link: an account tied to user 7 needs forceLink to
        // move to user 9. This comes before the test of the other side, so when both conflicts
        // exist the client is told of this one.
        if (mine != null && mine != user.UserId && !forceLink)
            return Fail<Empty>(BackendErrorCode.AccountAlreadyLinked, "This account is already linked to another social account");
        if (owner != null)
        {
            if (!forceLink)
                return Fail<Empty>(BackendErrorCode.LinkedAccountAlreadyClaimed, "The social account is already linked to another backend account");
            // The previous owner gives up the social identity before the index and the caller's
            // record take it, so the two accounts do not both show it during a forced move.
            await Player(owner).SetSocial(null, null);
        }
        await index.SetOwner(me);
        await Player(me).SetSocial(user.UserId, user.Name);
        return Done();
    }

    public async Task<BackendResponse<Empty>> LinkDevice(string? ticket, string deviceId, bool forceLink)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (Bad(deviceId, MaxIdLength)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid device id");
        var index = DeviceIndex(deviceId);
        var owner = await index.GetOwner();
        if (owner == me) return Done();
        // Only the device's own owner matters here. The caller's other devices are not consulted,
        // since devices are added and removed by id and an account is not held to one, unlike a
        // social link.
        if (owner != null)
        {
            if (!forceLink)
                return Fail<Empty>(BackendErrorCode.LinkedAccountAlreadyClaimed, "The device is already linked to another backend account");
            await Player(owner).RemoveDevice(deviceId);
        }
        await index.SetOwner(me);
        await Player(me).AddDevice(deviceId);
        return Done();
    }

    public async Task<BackendResponse<Empty>> UpdateDisplayName(string? ticket, string displayName)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Trimmed first, so the length test and the stored name see the same text. A name of
        // spaces becomes empty and is refused, and null stays null for Bad to catch.
        var name = displayName?.Trim();
        if (Bad(name, MaxNameLength)) return Fail<Empty>(BackendErrorCode.InvalidParams, "A display name has 1 to " + MaxNameLength + " characters");
        // The Format category covers invisible characters such as zero-width spaces and direction
        // overrides, which could make two names look alike. It also refuses emoji built with a
        // zero-width joiner.
        if (name!.Any(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format))
            return Fail<Empty>(BackendErrorCode.InvalidParams, "A display name holds no control characters");
        await Player(me).SetDisplayName(name!);
        // Dropped after the write: if it were done before, a board read in between could cache the
        // old name again for its full lifetime.
        ProfileChanged(me);
        return Done();
    }

    public async Task<BackendResponse<Empty>> UpdateAvatarUrl(string? ticket, string imageUrl)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Bad runs first, so the pattern never receives null. The pattern takes an id of 1 to 24
        // digits and an optional query of lower-case letters, digits, = and &: "?type=large"
        // passes and "?Type=Large" does not.
        if (Bad(imageUrl, MaxUrlLength) || !PictureAddress().IsMatch(imageUrl))
            return Fail<Empty>(BackendErrorCode.InvalidParams, "An avatar is one of the game's own pictures (" + FrontDoorRoutes.GraphScheme + "{id}/picture)");
        await Player(me).SetAvatarUrl(imageUrl);
        ProfileChanged(me);
        return Done();
    }

    /// <summary>The game's own picture set: the stand-in social network's pictures.</summary>
    [GeneratedRegex(@"^social://graph/[0-9]{1,24}/picture(\?[a-z0-9=&]{0,64})?$", RegexOptions.CultureInvariant)]
    private static partial Regex PictureAddress();

    public async Task<BackendResponse<UserAccountInfo>> GetAccountInfo(string? ticket, string? playerId)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<UserAccountInfo>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // No id means the caller's own account. The length test below comes before Exists, so an
        // overlong id does not reach a grain.
        var id = string.IsNullOrEmpty(playerId) ? me : playerId;
        if (id.Length > MaxIdLength || !await Player(id).Exists()) return Fail<UserAccountInfo>(BackendErrorCode.AccountNotFound, "User not found");
        var info = await Player(id).GetAccountInfo();
        // Another player's social identity is theirs alone.
        if (id != me) info.SocialInfo = null;
        return BackendResponse<UserAccountInfo>.Ok(info);
    }

    // ---- statistics and boards ----

    private static bool BadStatisticName(string? name) =>
        Bad(name, 64) || !name!.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == ' ' || c == '-');

    public async Task<BackendResponse<List<StatisticValue>>> UpdateStatistics(string? ticket, List<StatisticUpdate> statistics)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (statistics == null || statistics.Count == 0 || statistics.Count > 32)
            return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Between 1 and 32 statistics per update");
        // The whole list is checked before anything is written, so a bad third entry leaves the
        // first two unposted as well.
        foreach (var s in statistics)
        {
            if (s == null || BadStatisticName(s.StatisticName)) return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Invalid statistic name");
            // Clients may post only the statistics listed in the settings, each within its bounds,
            // both ends included. A well-formed name that is not listed gets NotAuthorized rather
            // than InvalidParams.
            if (!_settings.ClientStatistics.TryGetValue(s.StatisticName, out var bounds))
                return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthorized, "Statistic " + s.StatisticName + " is not posted by the game");
            if (s.Value < bounds.Min || s.Value > bounds.Max)
                return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams,
                    "Statistic " + s.StatisticName + " takes values from " + bounds.Min + " to " + bounds.Max);
            // Comes before the version test, so an overdue season reset is applied first and the
            // posted version is compared with the board as it stands afterwards.
            await SeasonCheck(s.StatisticName);
            // The version is optional. A client that names one has its whole update refused if the
            // board is at another; without one, the value goes to whatever version is current.
            if (s.Version is int v && v != await GrainFactory.GetGrain<IStatisticGrain>(s.StatisticName).GetVersion())
                return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Statistic " + s.StatisticName + " is not at version " + v);
        }
        var result = new List<StatisticValue>();
        // Entries are set one after another in list order, so a name given twice is set twice and
        // yields two results.
        foreach (var s in statistics)
        {
            result.Add(await GrainFactory.GetGrain<IStatisticGrain>(s.StatisticName).Set(me, s.Value));
            // Tells the player's grain which statistic was posted; GetStatistics falls back on
            // that grain's list of names when the client names none.
            await Player(me).NoteStatistic(s.StatisticName);
        }
        ProfileChanged(me);
        return BackendResponse<List<StatisticValue>>.Ok(result);
    }

    public async Task<BackendResponse<List<StatisticValue>>> GetStatistics(string? ticket, List<string>? statisticNames)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var names = statisticNames is { Count: > 0 } ? statisticNames : await Player(me).GetStatisticNames();
        var result = new List<StatisticValue>();
        // The cut to 64 comes before the name test, so malformed names use up places: of 70 names
        // the last six are ignored even if earlier ones are skipped. Skipped names and those
        // without a value leave no placeholder, so clients must match results by name, not by
        // position.
        foreach (var name in names.Take(64))
        {
            if (BadStatisticName(name)) continue;
            var v = await GrainFactory.GetGrain<IStatisticGrain>(name).Get(me);
            if (v != null) result.Add(v);
        }
        return BackendResponse<List<StatisticValue>>.Ok(result);
    }

    public async Task<BackendResponse<LeaderboardResult>> GetLeaderboard(string? ticket, LeaderboardRequest request)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<LeaderboardResult>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (request == null || BadStatisticName(request.StatisticName) || request.MaxResultsCount < 1
            || request.MaxResultsCount > MaxBoardRows || request.StartPosition < 0)
            return Fail<LeaderboardResult>(BackendErrorCode.InvalidParams, "Invalid leaderboard request");
        // Called for two reasons: the reset has to happen before the rows are read, and its answer
        // is the NextReset sent to the client, null for a board without seasons.
        var nextReset = await SeasonCheck(request.StatisticName);
        var stat = GrainFactory.GetGrain<IStatisticGrain>(request.StatisticName);
        RankedPage page;
        switch (request.Kind)
        {
            case LeaderboardKind.Global:
                page = await stat.Top(request.StartPosition, request.MaxResultsCount);
                break;
            case LeaderboardKind.Friends:
                var ids = await Player(me).GetFriends();
                // AddFriend refuses a player's own id, so the caller is added here to be ranked
                // among their friends.
                ids.Add(me);
                page = await stat.Among(ids, request.StartPosition, request.MaxResultsCount);
                break;
            // Any kind other than Global and Friends lands here: a page around one player, the
            // caller if none is named. StartPosition is checked above but has no effect on this
            // page.
            default:
                var whose = string.IsNullOrEmpty(request.PlayerId) ? me : request.PlayerId;
                if (whose.Length > MaxIdLength || !await Player(whose).Exists())
                    return Fail<LeaderboardResult>(BackendErrorCode.AccountNotFound, "User not found");
                page = await stat.Around(whose, request.MaxResultsCount);
                break;
        }
        var result = new LeaderboardResult { Version = page.Version, NextReset = nextReset?.UtcDateTime };
        // The profiles come back in the order of the rows, and the loop below pairs them by index;
        // the id list must therefore not be filtered or sorted.
        var profiles = await BoardProfiles(page.Rows.Select(r => r.PlayerId).ToList());
        // Decides which profile fields leave the server. The profiles read above hold all of them,
        // so a field not asked for is set to null here. Without constraints Profile is null, while
        // the entry's own DisplayName is still filled.
        var c = request.ProfileConstraints;
        for (int i = 0; i < page.Rows.Count; i++)
        {
            var row = page.Rows[i];
            var full = profiles[i];
            result.Leaderboard.Add(new PlayerLeaderboardEntry
            {
                PlayerId = row.PlayerId, DisplayName = full.DisplayName, Position = row.Position, StatValue = row.Value,
                Profile = c == null ? null : new PlayerProfileModel
                {
                    PlayerId = row.PlayerId,
                    DisplayName = c.ShowDisplayName ? full.DisplayName : null,
                    AvatarUrl = c.ShowAvatarUrl ? full.AvatarUrl : null,
                    Locations = c.ShowLocations ? full.Locations : null,
                    Statistics = c.ShowStatistics ? full.Statistics : null,
                },
            });
        }
        return BackendResponse<LeaderboardResult>.Ok(result);
    }

    /// <summary>A board that runs in seasons applies an overdue reset before it is read or posted to.</summary>
    private async Task<DateTimeOffset?> SeasonCheck(string board) =>
        _settings.Season(board) == null ? null : await GrainFactory.GetGrain<ISeasonGrain>(board).Check();

    /// <summary>
    /// Bounds how long a board can show an outdated profile when the change did not go through
    /// ProfileChanged on this instance.
    /// </summary>
    private static readonly TimeSpan BoardProfileLifetime = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Cached profiles are read with all fields, so one entry can serve requests with different
    /// constraints; GetLeaderboard narrows the copy it sends.
    /// </summary>
    private static readonly PlayerProfileViewConstraints AllFields = new() { ShowDisplayName = true, ShowAvatarUrl = true, ShowLocations = true, ShowStatistics = true };
    /// <summary>
    /// The profile objects are shared between requests while they are kept, so treat them as
    /// read-only. GetLeaderboard builds a new model per row instead of blanking fields on these.
    /// </summary>
    private readonly ConcurrentDictionary<string, (PlayerProfileModel profile, DateTimeOffset until)> _boardProfiles = new(StringComparer.Ordinal);

    /// <summary>
    /// Board rows' profiles, kept a few seconds so a busy board's readers do not each ask every row's player; those
    /// not kept are read together.
    /// </summary>
    private async Task<PlayerProfileModel[]> BoardProfiles(List<string> playerIds)
    {
        var now = _time.Now;
        var result = new PlayerProfileModel[playerIds.Count];
        var missing = new List<string>();
        for (int i = 0; i < playerIds.Count; i++)
        {
            if (_boardProfiles.TryGetValue(playerIds[i], out var kept) && now < kept.until) result[i] = kept.profile;
            else missing.Add(playerIds[i]);
        }
        if (missing.Count == 0) return result;
        var read = await _profiles.Read(missing, AllFields);
        // Clearing is harmless to this request, since the profiles found in the map are already in
        // result.
        if (_boardProfiles.Count > 100_000) _boardProfiles.Clear();
        // The lifetime counts from the start of the call, so the time spent reading is part of the
        // five seconds.
        foreach (var (id, profile) in read) _boardProfiles[id] = (profile, now + BoardProfileLifetime);
        // Fills the slots still null. For A, B, C with B kept, result starts as null, B, null and
        // missing is A, C; this loop fills the first and last. The read must hold each missing id,
        // because it is indexed without a test.
        for (int i = 0; i < playerIds.Count; i++) result[i] ??= read[playerIds[i]];
        return result;
    }

    /// <summary>Forgets a player's board profile at once (their own changes show on their next read).</summary>
    private void ProfileChanged(string playerId) => _boardProfiles.TryRemove(playerId, out _);

    // ---- data ----

    public async Task<BackendResponse<Empty>> UpdateUserData(string? ticket, Dictionary<string, string?> data)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (data == null || data.Count == 0 || data.Count > MaxDataKeys)
            return Fail<Empty>(BackendErrorCode.InvalidParams, "Between 1 and " + MaxDataKeys + " keys per update");
        // Every pair is checked before the grain is called, so one bad key refuses the whole
        // update. A null value counts as length 0 and is passed on as null.
        foreach (var kv in data)
            if (Bad(kv.Key, MaxDataKeyLength) || (kv.Value?.Length ?? 0) > MaxDataValueLength)
                return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value too long");
        // The quota is judged by the grain, which holds the player's existing data; false means
        // the update was refused for passing it.
        if (!await Player(me).UpdateUserData(data, _settings.PlayerDataQuota))
            return Fail<Empty>(BackendErrorCode.DataQuotaExceeded, "The player's data would pass its quota of " + _settings.PlayerDataQuota + " characters");
        return Done();
    }

    public async Task<BackendResponse<Dictionary<string, UserDataRecord>>> GetUserData(string? ticket, string? playerId, List<string>? keys)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Dictionary<string, UserDataRecord>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Naming one's own id is the same as naming none. Another player's id is refused outright
        // instead of being answered with an empty result.
        if (!string.IsNullOrEmpty(playerId) && playerId != me)
            return Fail<Dictionary<string, UserDataRecord>>(BackendErrorCode.NotAuthorized, "Only the player's own data can be read");
        return BackendResponse<Dictionary<string, UserDataRecord>>.Ok(await Player(me).GetUserData(keys));
    }

    public async Task<BackendResponse<Dictionary<string, string>>> GetTitleData(string? ticket, List<string>? keys)
    {
        if (await Caller(ticket) == null) return Fail<Dictionary<string, string>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // The last argument separates public from internal title data: false here, true in
        // GetTitleInternalData. Passing true would show internal values to any logged-in player.
        // Key 0 is the one grain for the whole title.
        return BackendResponse<Dictionary<string, string>>.Ok(await GrainFactory.GetGrain<ITitleGrain>(0).GetData(keys, false));
    }

    // ---- cloud scripts ----

    public async Task<BackendResponse<CloudScriptResult>> ExecuteCloudScript(string? ticket, string functionName, string? functionParameterJson)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<CloudScriptResult>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var script = _scripts.Find(functionName ?? "");
        if (script == null) return Fail<CloudScriptResult>(BackendErrorCode.CloudScriptNotFound, "No function named " + functionName);
        // Stays null when no parameter is sent, which a script can tell apart from the JSON text
        // "null": that gives an element of kind Null.
        JsonElement? arg = null;
        if (functionParameterJson != null)
        {
            if (functionParameterJson.Length > MaxArgumentLength)
                return Fail<CloudScriptResult>(BackendErrorCode.InvalidParams, "Function argument too long");
            try
            {
                // Nesting deeper than 16 levels also throws JsonException, so it gets the same
                // refusal as malformed text.
                using var doc = JsonDocument.Parse(functionParameterJson, new JsonDocumentOptions { MaxDepth = 16 });
                // The document is disposed at the end of this block and its elements become
                // unusable with it; the clone lives on for the script.
                arg = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                return Fail<CloudScriptResult>(BackendErrorCode.InvalidParams, "Function argument is not JSON");
            }
        }
        // CallerId comes from the session, so a script should take the player from here and not
        // from the argument, which the client writes.
        var answer = await script.Run(new CloudScriptContext { CallerId = me, Grains = GrainFactory, Argument = arg, Now = _time.Now });
        if (answer.Error != null) return new BackendResponse<CloudScriptResult> { Error = answer.Error };
        return BackendResponse<CloudScriptResult>.Ok(new CloudScriptResult
        {
            FunctionName = script.Name,
            FunctionResult = answer.Result == null ? null : JsonSerializer.Serialize(answer.Result),
        });
    }

    /// <summary>
    /// Opens a round of the caller against one of the made-up opponents: "AddScorePvP" then takes one result for each
    /// side of it, within its stake. A round against another player is opened by its room, never by a client.
    /// </summary>
    public async Task<BackendResponse<MatchTicket>> OpenMatch(string? ticket, string? opponentId)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<MatchTicket>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (!DisguisedOpponentAccounts.Contains(opponentId))
            return Fail<MatchTicket>(BackendErrorCode.InvalidParams, "A round is opened against one of the made-up opponents; a room opens the others");
        // The book is keyed by the caller, so a null answer is about the caller's own open
        // matches. Stake and lifetime come from the settings, and the client chooses just the
        // opponent.
        var match = await GrainFactory.GetGrain<IMatchBookGrain>(me).Open(opponentId, _settings.MatchStake, _time.Now, _settings.MatchLifetime);
        return match == null
            ? Fail<MatchTicket>(BackendErrorCode.NotAuthorized, "Too many matches open at once")
            : BackendResponse<MatchTicket>.Ok(match);
    }

    // ---- friends and push ----

    public async Task<BackendResponse<Empty>> AddFriend(string? ticket, string friendPlayerId)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // A malformed id, the caller's own id and an unknown player get the same answer. Exists
        // comes last, so the grain is asked only about a plausible id.
        if (Bad(friendPlayerId, MaxIdLength) || friendPlayerId == me || !await Player(friendPlayerId).Exists())
            return Fail<Empty>(BackendErrorCode.AccountNotFound, "User not found");
        // Only the caller's list is written: if A adds B, B's list is not touched here.
        await Player(me).AddFriend(friendPlayerId);
        return Done();
    }

    public async Task<BackendResponse<List<FriendInfo>>> GetFriendsList(string? ticket, PlayerProfileViewConstraints? constraints)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<FriendInfo>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var list = new List<FriendInfo>();
        foreach (var id in await Player(me).GetFriends())
        {
            // The display name is read separately because the client's constraints may be null or
            // leave it out. Friends are read one after another, with a second call each when
            // constraints are given, so the time grows with the length of the list.
            var profile = await Player(id).GetProfile(new PlayerProfileViewConstraints { ShowDisplayName = true });
            list.Add(new FriendInfo
            {
                FriendPlayerId = id, TitleDisplayName = profile.DisplayName,
                Profile = constraints == null ? null : await Player(id).GetProfile(constraints),
            });
        }
        return BackendResponse<List<FriendInfo>>.Ok(list);
    }

    public async Task<BackendResponse<Empty>> RegisterForPush(string? ticket, string deviceToken, string confirmationMessage)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (Bad(deviceToken, 512)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid device token");
        await Player(me).SetPushToken(deviceToken);
        return Done();
    }

    // ---- the stand-in social network ----

    public async Task<BackendResponse<SocialLogin>> SocialSignIn(string? credential, string? displayName)
    {
        if (credential == null || credential.Length < 32 || credential.Length > 256)
            return Fail<SocialLogin>(BackendErrorCode.InvalidParams, "A credential has 32 to 256 characters");
        var name = SocialIdentity.CleanName(displayName);
        // The id is worked out from the credential itself, with no account lookup here, and it
        // also selects the grain that keeps the user's name.
        var userId = _social.UserIdOf(credential);
        // The grain answers with the name to use, which may differ from the one requested. The
        // reply and the token both carry that answer, so a later LoginWithSocial or LinkSocial
        // works with the same name.
        var kept = await GrainFactory.GetGrain<ISocialUserGrain>(userId).NameOrSet(name);
        return BackendResponse<SocialLogin>.Ok(new SocialLogin { UserId = userId, Name = kept, AccessToken = _social.Issue(userId, kept) });
    }

    // ---- server interface ----

    public async Task<BackendResponse<Dictionary<string, string>>> GetTitleInternalData(string? secretKey, List<string>? keys)
    {
        if (!SecretOk(secretKey)) return Fail<Dictionary<string, string>>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        return BackendResponse<Dictionary<string, string>>.Ok(await GrainFactory.GetGrain<ITitleGrain>(0).GetData(keys, true));
    }

    public async Task<BackendResponse<Empty>> SetTitleInternalData(string? secretKey, string key, string? value)
    {
        if (!SecretOk(secretKey)) return Fail<Empty>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        // A null value passes the length test as 0 and reaches the grain as null, as in
        // SetTitleData.
        if (Bad(key, MaxDataKeyLength) || (value?.Length ?? 0) > MaxDataValueLength) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value");
        await GrainFactory.GetGrain<ITitleGrain>(0).SetData(key, value, true);
        return Done();
    }

    public async Task<BackendResponse<Empty>> SetTitleData(string? secretKey, string key, string? value)
    {
        if (!SecretOk(secretKey)) return Fail<Empty>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        if (Bad(key, MaxDataKeyLength) || (value?.Length ?? 0) > MaxDataValueLength) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value");
        // Stored with the flag false, the same one GetTitleData reads with, so what is written
        // here is visible to players. Secrets belong in SetTitleInternalData.
        await GrainFactory.GetGrain<ITitleGrain>(0).SetData(key, value, false);
        return Done();
    }

    public async Task<BackendResponse<int>> IncrementStatisticVersion(string? secretKey, string statisticName)
    {
        if (!SecretOk(secretKey)) return Fail<int>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        // Only the form of the name is checked. Unlike a client's post, the statistic need not be
        // listed in ClientStatistics, so the server can also advance boards the game may not post
        // to.
        if (BadStatisticName(statisticName)) return Fail<int>(BackendErrorCode.InvalidParams, "Invalid statistic name");
        return BackendResponse<int>.Ok(await GrainFactory.GetGrain<IStatisticGrain>(statisticName).IncrementVersion());
    }
}
