/*
 * Answers the backend calls of the games and of the title's own servers, holding no player data
 * itself. Methods that take a ticket first turn it into a player id through Caller, check their
 * arguments, and then pass the work to grains keyed by player, statistic, login or title. The two
 * logins are where tickets come from: they find or create the owner of a device or social id and
 * open a session. The server methods at the end ask for the secret key in place of a ticket.
 * Refusals travel back as error responses, not as exceptions.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ironvale.Services.Backend;
using Orleans.Concurrency;

namespace Ironvale.Server.Backend;

/// <summary>
/// Orleans may run several activations of this grain at once, so calls can overlap and a field here
/// would not be shared between them. Anything that must be decided once, such as who owns a login,
/// belongs in a grain with its own key.
/// </summary>
[StatelessWorker]
public sealed class BackendGrain : Grain, IBackendGrain
{
    /// <summary>
    /// The length limits count UTF-16 characters, not bytes, and a value of exactly the limit is
    /// accepted.
    /// </summary>
    public const int MaxNameLength = 64;
    public const int MaxUrlLength = 512;
    public const int MaxIdLength = 128;
    public const int MaxDataKeys = 64;
    public const int MaxDataKeyLength = 128;
    public const int MaxDataValueLength = 300_000;
    public const int MaxBoardRows = 100;
    public const int MaxArgumentLength = 16_384;

    /// <summary>
    /// Both are handed in from outside and only read here, so overlapping calls do not disturb each
    /// other.
    /// </summary>
    private readonly BackendSettings _settings;
    private readonly CloudScriptRegistry _scripts;

    public BackendGrain(BackendSettings settings, CloudScriptRegistry scripts)
    {
        _settings = settings;
        _scripts = scripts;
    }

    private static BackendResponse<T> Fail<T>(BackendErrorCode code, string message) => BackendResponse<T>.Fail(code, message);
    private static BackendResponse<Empty> Done() => BackendResponse<Empty>.Ok(Empty.Value);
    /// <summary>
    /// True for null, empty or too long. A string of blanks passes, which is why UpdateDisplayName
    /// trims before asking.
    /// </summary>
    private static bool Bad(string? s, int max) => string.IsNullOrEmpty(s) || s.Length > max;

    private IPlayerGrain Player(string id) => GrainFactory.GetGrain<IPlayerGrain>(id);
    /// <summary>
    /// The prefix keeps the two kinds of login apart within one grain type: a device and a social
    /// account that both have the id "42" get the keys "device/42" and "social/42".
    /// </summary>
    private ILoginIndexGrain DeviceIndex(string deviceId) => GrainFactory.GetGrain<ILoginIndexGrain>("device/" + deviceId);
    private ILoginIndexGrain SocialIndex(string userId) => GrainFactory.GetGrain<ILoginIndexGrain>("social/" + userId);

    /// <summary>
    /// The ticket is itself the key of the session grain, so the lookup needs no table. The length
    /// test comes first so that an oversized string never becomes a grain key; OpenSession's
    /// tickets have 64 characters and fit. Null means not logged in.
    /// </summary>
    private async Task<string?> Caller(string ticket) =>
        Bad(ticket, 128) ? null : await GrainFactory.GetGrain<ISessionGrain>(ticket).GetPlayerId();

    private bool SecretOk(string secret)
    {
        // With no key configured the server methods refuse everyone; without this test an empty
        // secret would match an empty setting.
        if (string.IsNullOrEmpty(_settings.TitleSecretKey) || string.IsNullOrEmpty(secret)) return false;
        // Compares in a time that does not depend on where the first difference lies. Different
        // lengths give false at once.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(_settings.TitleSecretKey));
    }

    /// <summary>
    /// Eight random bytes written as 16 uppercase hex digits.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    private async Task<LoginResult> OpenSession(string playerId, bool created)
    {
        // 32 random bytes give 64 hex digits. Holding the ticket is what identifies the player
        // afterwards, so it must not be guessable.
        var ticket = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        // The session is started before the ticket is returned, so the client's very next call
        // finds it.
        await GrainFactory.GetGrain<ISessionGrain>(ticket).Start(playerId);
        return new LoginResult { PlayFabId = playerId, NewlyCreated = created, SessionTicket = ticket };
    }

    // ---- logins and links ----

    public async Task<BackendResponse<LoginResult>> LoginWithDevice(string titleId, string deviceId, bool createAccount)
    {
        // The title and the id are checked before any grain is addressed, so a refused login
        // leaves nothing behind.
        if (titleId != _settings.TitleId) return Fail<LoginResult>(BackendErrorCode.InvalidTitleId, "Invalid title id");
        if (Bad(deviceId, MaxIdLength)) return Fail<LoginResult>(BackendErrorCode.InvalidParams, "Invalid device id");
        var index = DeviceIndex(deviceId);
        var owner = await index.GetOwner();
        bool created = false;
        if (owner == null)
        {
            if (!createAccount) return Fail<LoginResult>(BackendErrorCode.AccountNotFound, "User not found");
            var candidate = NewPlayerId();
            // Two first logins from one device can both have read no owner. Claim answers with the
            // id that holds the device, and comparing it with the candidate tells whether this
            // call won. The loser creates no player and opens its session for the id it was given.
            owner = await index.Claim(candidate);
            if (owner == candidate)
            {
                // Stays false for an existing owner and for the loser of a claim, so a client sees
                // NewlyCreated only when EnsureCreated reports it.
                created = await Player(owner).EnsureCreated(null);
                await Player(owner).AddDevice(deviceId);
            }
        }
        return BackendResponse<LoginResult>.Ok(await OpenSession(owner, created));
    }

    public async Task<BackendResponse<LoginResult>> LoginWithSocial(string titleId, string accessToken, bool createAccount)
    {
        if (titleId != _settings.TitleId) return Fail<LoginResult>(BackendErrorCode.InvalidTitleId, "Invalid title id");
        // The token is resolved to a social user first, because the index is keyed by that user's
        // id and not by the token, which may differ from login to login. A null token is looked up
        // as an empty one.
        var user = await GrainFactory.GetGrain<ISocialNetworkGrain>(0).ResolveToken(accessToken ?? "");
        if (user == null) return Fail<LoginResult>(BackendErrorCode.InvalidSocialToken, "Invalid social access token");
        var index = SocialIndex(user.UserId);
        var owner = await index.GetOwner();
        bool created = false;
        if (owner == null)
        {
            if (!createAccount) return Fail<LoginResult>(BackendErrorCode.AccountNotFound, "User not found");
            var candidate = NewPlayerId();
            // Same claim as in LoginWithDevice: only the call whose candidate comes back creates
            // the player and records the social name.
            owner = await index.Claim(candidate);
            if (owner == candidate)
            {
                created = await Player(owner).EnsureCreated(null);
                await Player(owner).SetSocial(user.UserId, user.Name);
            }
        }
        return BackendResponse<LoginResult>.Ok(await OpenSession(owner, created));
    }

    public async Task<BackendResponse<Empty>> LinkSocial(string ticket, string accessToken, bool forceLink)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var user = await GrainFactory.GetGrain<ISocialNetworkGrain>(0).ResolveToken(accessToken ?? "");
        if (user == null) return Fail<Empty>(BackendErrorCode.InvalidSocialToken, "Invalid social access token");
        var index = SocialIndex(user.UserId);
        var owner = await index.GetOwner();
        // Already linked to this player: success without writing, so repeating the call is
        // harmless.
        if (owner == me) return Done();
        // There are two separate conflicts: this player may hold another social account, and the
        // social account may belong to another player. forceLink overrides both, and both are
        // tested before the first write, so a refusal changes nothing.
        var mine = await Player(me).GetSocialUserId();
        if (mine != null && mine != user.UserId && !forceLink)
            return Fail<Empty>(BackendErrorCode.AccountAlreadyLinked, "This account is already linked to another social account");
        if (owner != null)
        {
            if (!forceLink)
                return Fail<Empty>(BackendErrorCode.LinkedAccountAlreadyClaimed, "The social account is already linked to another backend account");
            // The former owner loses its link before the index moves, so that two players do not
            // both show the same social account. That player itself remains.
            await Player(owner).SetSocial(null, null);
        }
        // The index decides whom the next social login opens, while the player grain keeps the id
        // and name for display and for the conflict test above. Both must be written, or the two
        // would disagree.
        await index.SetOwner(me);
        await Player(me).SetSocial(user.UserId, user.Name);
        return Done();
    }

    public async Task<BackendResponse<Empty>> LinkDevice(string ticket, string deviceId, bool forceLink)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Checked after the ticket, so a caller who is not logged in gets NotAuthenticated even
        // with a bad device id.
        if (Bad(deviceId, MaxIdLength)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid device id");
        var index = DeviceIndex(deviceId);
        var owner = await index.GetOwner();
        if (owner == me) return Done();
        // Unlike LinkSocial, the player's own existing links are not tested: devices are added and
        // removed one by one, so a player can have several.
        if (owner != null)
        {
            if (!forceLink)
                return Fail<Empty>(BackendErrorCode.LinkedAccountAlreadyClaimed, "The device is already linked to another backend account");
            // Taken from the former owner's list first; the index below then sends logins from
            // this device to the caller.
            await Player(owner).RemoveDevice(deviceId);
        }
        await index.SetOwner(me);
        await Player(me).AddDevice(deviceId);
        return Done();
    }

    public async Task<BackendResponse<Empty>> UpdateDisplayName(string ticket, string displayName)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // The limit applies to the trimmed name: three blanks become empty and are refused, while
        // 64 letters with a blank on each side are accepted.
        if (Bad(displayName?.Trim(), MaxNameLength)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid display name");
        await Player(me).SetDisplayName(displayName!.Trim());
        return Done();
    }

    public async Task<BackendResponse<Empty>> UpdateAvatarUrl(string ticket, string imageUrl)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (Bad(imageUrl, MaxUrlLength)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid image url");
        await Player(me).SetAvatarUrl(imageUrl);
        return Done();
    }

    public async Task<BackendResponse<UserAccountInfo>> GetAccountInfo(string ticket, string? playFabId)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<UserAccountInfo>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // No id given means the caller's own account.
        var id = string.IsNullOrEmpty(playFabId) ? me : playFabId;
        // Orleans hands out a grain reference for any key, so Exists is what tells a real player
        // from an invented id. The length is tested first to keep long ids from reaching a grain.
        if (id.Length > MaxIdLength || !await Player(id).Exists()) return Fail<UserAccountInfo>(BackendErrorCode.AccountNotFound, "User not found");
        return BackendResponse<UserAccountInfo>.Ok(await Player(id).GetAccountInfo());
    }

    // ---- statistics and boards ----

    private static bool BadStatisticName(string? name) =>
        Bad(name, 64) || !name!.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == ' ' || c == '-');

    public async Task<BackendResponse<List<StatisticValue>>> UpdateStatistics(string ticket, List<StatisticUpdate> statistics)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // The limit counts entries, not distinct names: a statistic listed twice is set twice, in
        // order, and appears twice in the answer.
        if (statistics == null || statistics.Count == 0 || statistics.Count > 32)
            return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Between 1 and 32 statistics per update");
        // This first pass only checks. A bad entry anywhere in the list therefore refuses the
        // whole update before any value is set.
        foreach (var s in statistics)
        {
            if (BadStatisticName(s.StatisticName)) return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Invalid statistic name");
            if (_settings.ServerOnlyStatistics.Contains(s.StatisticName))
                return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthorized, "Statistic " + s.StatisticName + " is changed by the server only");
            // An entry without a version skips this test. One that names version 3 is refused once
            // the statistic is at 4, which keeps a late score out of the next round.
            if (s.Version is int v && v != await GrainFactory.GetGrain<IStatisticGrain>(s.StatisticName).GetVersion())
                return Fail<List<StatisticValue>>(BackendErrorCode.InvalidParams, "Statistic " + s.StatisticName + " is not at version " + v);
        }
        var result = new List<StatisticValue>();
        foreach (var s in statistics)
        {
            result.Add(await GrainFactory.GetGrain<IStatisticGrain>(s.StatisticName).Set(me, s.Value));
            // Records the name with the player, because GetStatistics without names asks the
            // player grain which statistics to read.
            await Player(me).NoteStatistic(s.StatisticName);
        }
        return BackendResponse<List<StatisticValue>>.Ok(result);
    }

    public async Task<BackendResponse<List<StatisticValue>>> GetStatistics(string ticket, List<string>? statisticNames)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<StatisticValue>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // An empty list counts as no list, so both read the names noted for the player.
        var names = statisticNames is { Count: > 0 } ? statisticNames : await Player(me).GetStatisticNames();
        var result = new List<StatisticValue>();
        // Takes the first 64 names, invalid ones included. Invalid names and statistics without a
        // value are left out silently, so the answer can be shorter than the request and must be
        // matched by name, not by position.
        foreach (var name in names.Take(64))
        {
            if (BadStatisticName(name)) continue;
            var v = await GrainFactory.GetGrain<IStatisticGrain>(name).Get(me);
            if (v != null) result.Add(v);
        }
        return BackendResponse<List<StatisticValue>>.Ok(result);
    }

    public async Task<BackendResponse<LeaderboardResult>> GetLeaderboard(string ticket, LeaderboardRequest request)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<LeaderboardResult>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Both ends of the page are bounded here because each row costs a further call to a player
        // grain below.
        if (request == null || BadStatisticName(request.StatisticName) || request.MaxResultsCount < 1
            || request.MaxResultsCount > MaxBoardRows || request.StartPosition < 0)
            return Fail<LeaderboardResult>(BackendErrorCode.InvalidParams, "Invalid leaderboard request");
        var stat = GrainFactory.GetGrain<IStatisticGrain>(request.StatisticName);
        RankedPage page;
        switch (request.Kind)
        {
            case LeaderboardKind.Global:
                page = await stat.Top(request.StartPosition, request.MaxResultsCount);
                break;
            case LeaderboardKind.Friends:
                var ids = await Player(me).GetFriends();
                // The friends list does not hold the player, since AddFriend refuses one's own id;
                // without this line the caller would be missing from the friends board.
                ids.Add(me);
                page = await stat.Among(ids, request.StartPosition, request.MaxResultsCount);
                break;
            // Any other kind is answered as the rows around one player, the caller unless another
            // is named. StartPosition plays no part here.
            default:
                var whose = string.IsNullOrEmpty(request.PlayFabId) ? me : request.PlayFabId;
                if (whose.Length > MaxIdLength || !await Player(whose).Exists())
                    return Fail<LeaderboardResult>(BackendErrorCode.AccountNotFound, "User not found");
                page = await stat.Around(whose, request.MaxResultsCount);
                break;
        }
        var result = new LeaderboardResult { Version = page.Version };
        foreach (var row in page.Rows)
        {
            // The display name is requested whatever the constraints say, since the entry has a
            // DisplayName of its own. The other parts are requested only when the caller asked for
            // them.
            var profile = await Player(row.PlayerId).GetProfile(new PlayerProfileViewConstraints
            {
                ShowDisplayName = true,
                ShowAvatarUrl = request.ProfileConstraints?.ShowAvatarUrl == true,
                ShowLocations = request.ProfileConstraints?.ShowLocations == true,
                ShowStatistics = request.ProfileConstraints?.ShowStatistics == true,
            });
            var displayName = profile.DisplayName;
            // Removes the name from the profile when the caller did not ask for it there; the copy
            // taken above still goes into the entry.
            if (request.ProfileConstraints?.ShowDisplayName != true) profile.DisplayName = null;
            result.Leaderboard.Add(new PlayerLeaderboardEntry
            {
                PlayFabId = row.PlayerId, DisplayName = displayName, Position = row.Position, StatValue = row.Value,
                Profile = request.ProfileConstraints == null ? null : profile,
            });
        }
        return BackendResponse<LeaderboardResult>.Ok(result);
    }

    // ---- data ----

    public async Task<BackendResponse<Empty>> UpdateUserData(string ticket, Dictionary<string, string> data)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // An empty update is refused instead of being answered as a success that did nothing.
        if (data == null || data.Count == 0 || data.Count > MaxDataKeys)
            return Fail<Empty>(BackendErrorCode.InvalidParams, "Between 1 and " + MaxDataKeys + " keys per update");
        // The whole set is checked before the player grain is called, so one bad key leaves the
        // stored data untouched. A null value counts as length zero and is passed on.
        foreach (var kv in data)
            if (Bad(kv.Key, MaxDataKeyLength) || (kv.Value?.Length ?? 0) > MaxDataValueLength)
                return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value too long");
        await Player(me).UpdateUserData(data);
        return Done();
    }

    public async Task<BackendResponse<Dictionary<string, UserDataRecord>>> GetUserData(string ticket, string? playFabId, List<string>? keys)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Dictionary<string, UserDataRecord>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // Naming one's own id is the same as naming none; any other id is refused without saying
        // whether that player exists.
        if (!string.IsNullOrEmpty(playFabId) && playFabId != me)
            return Fail<Dictionary<string, UserDataRecord>>(BackendErrorCode.NotAuthorized, "Only the player's own data can be read");
        return BackendResponse<Dictionary<string, UserDataRecord>>.Ok(await Player(me).GetUserData(keys));
    }

    public async Task<BackendResponse<Dictionary<string, string>>> GetTitleData(string ticket, List<string>? keys)
    {
        if (await Caller(ticket) == null) return Fail<Dictionary<string, string>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // The false picks the public title data. GetTitleInternalData passes true to the same
        // grain and asks for the secret key, so the flag must not be changed here.
        return BackendResponse<Dictionary<string, string>>.Ok(await GrainFactory.GetGrain<ITitleGrain>(0).GetData(keys, false));
    }

    // ---- cloud scripts ----

    public async Task<BackendResponse<CloudScriptResult>> ExecuteCloudScript(string ticket, string functionName, string? functionParameterJson)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<CloudScriptResult>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // The function is looked up before the argument is examined, so an unknown name with a
        // broken argument reports CloudScriptNotFound.
        var script = _scripts.Find(functionName ?? "");
        if (script == null) return Fail<CloudScriptResult>(BackendErrorCode.CloudScriptNotFound, "No function named " + functionName);
        // Stays null when no argument was sent. The JSON text "null" is different: it gives the
        // script an element of kind Null.
        JsonElement? arg = null;
        if (functionParameterJson != null)
        {
            if (functionParameterJson.Length > MaxArgumentLength)
                return Fail<CloudScriptResult>(BackendErrorCode.InvalidParams, "Function argument too long");
            try
            {
                // Nesting beyond 16 levels raises the same JsonException as malformed text and is
                // answered the same way.
                using var doc = JsonDocument.Parse(functionParameterJson, new JsonDocumentOptions { MaxDepth = 16 });
                // The element reads from its document, which is disposed at the end of this block.
                // The clone stays valid while the script runs.
                arg = doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                return Fail<CloudScriptResult>(BackendErrorCode.InvalidParams, "Function argument is not JSON");
            }
        }
        var answer = await script.Run(new CloudScriptContext { CallerId = me, Grains = GrainFactory, Argument = arg });
        // The script's own error goes back unchanged, so the client sees the code the script
        // chose.
        if (answer.Error != null) return new BackendResponse<CloudScriptResult> { Error = answer.Error };
        // The answer carries the registered name of the script and its result as JSON text; a
        // script without a result gives null, not the text "null".
        return BackendResponse<CloudScriptResult>.Ok(new CloudScriptResult
        {
            FunctionName = script.Name,
            FunctionResult = answer.Result == null ? null : JsonSerializer.Serialize(answer.Result),
        });
    }

    // ---- friends and push ----

    public async Task<BackendResponse<Empty>> AddFriend(string ticket, string friendPlayFabId)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        // A bad id, the caller's own id and an unknown player get the same answer. The cheap tests
        // come first, so Exists is asked only for a plausible id.
        if (Bad(friendPlayFabId, MaxIdLength) || friendPlayFabId == me || !await Player(friendPlayFabId).Exists())
            return Fail<Empty>(BackendErrorCode.AccountNotFound, "User not found");
        // Changes the caller's list alone; the other player's list is not touched here.
        await Player(me).AddFriend(friendPlayFabId);
        return Done();
    }

    public async Task<BackendResponse<List<FriendInfo>>> GetFriendsList(string ticket, PlayerProfileViewConstraints? constraints)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<List<FriendInfo>>(BackendErrorCode.NotAuthenticated, "Not logged in");
        var list = new List<FriendInfo>();
        foreach (var id in await Player(me).GetFriends())
        {
            // Read separately from the profile below, so TitleDisplayName is filled even when the
            // caller's constraints leave the name out or are missing. With constraints, each
            // friend costs two profile calls.
            var profile = await Player(id).GetProfile(new PlayerProfileViewConstraints { ShowDisplayName = true });
            list.Add(new FriendInfo
            {
                FriendPlayFabId = id, TitleDisplayName = profile.DisplayName,
                Profile = constraints == null ? null : await Player(id).GetProfile(constraints),
            });
        }
        return BackendResponse<List<FriendInfo>>.Ok(list);
    }

    public async Task<BackendResponse<Empty>> RegisterForPush(string ticket, string deviceToken, string confirmationMessage)
    {
        var me = await Caller(ticket);
        if (me == null) return Fail<Empty>(BackendErrorCode.NotAuthenticated, "Not logged in");
        if (Bad(deviceToken, 512)) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid device token");
        // Stored on the player behind the ticket, so a client cannot register a device for someone
        // else's account.
        await Player(me).SetPushToken(deviceToken);
        return Done();
    }

    // ---- server interface ----

    public async Task<BackendResponse<Dictionary<string, string>>> GetTitleInternalData(string secretKey, List<string>? keys)
    {
        // No ticket and no player here: the secret key alone decides, and it is tested before the
        // title grain is called.
        if (!SecretOk(secretKey)) return Fail<Dictionary<string, string>>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        return BackendResponse<Dictionary<string, string>>.Ok(await GrainFactory.GetGrain<ITitleGrain>(0).GetData(keys, true));
    }

    public async Task<BackendResponse<Empty>> SetTitleInternalData(string secretKey, string key, string? value)
    {
        if (!SecretOk(secretKey)) return Fail<Empty>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        // A null value passes the length test and reaches the title grain as null.
        if (Bad(key, MaxDataKeyLength) || (value?.Length ?? 0) > MaxDataValueLength) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value");
        await GrainFactory.GetGrain<ITitleGrain>(0).SetData(key, value, true);
        return Done();
    }

    public async Task<BackendResponse<Empty>> SetTitleData(string secretKey, string key, string? value)
    {
        if (!SecretOk(secretKey)) return Fail<Empty>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        if (Bad(key, MaxDataKeyLength) || (value?.Length ?? 0) > MaxDataValueLength) return Fail<Empty>(BackendErrorCode.InvalidParams, "Invalid key or value");
        // Differs from SetTitleInternalData in the last argument: false stores the value where
        // GetTitleData reads it for players, so internal values must not be written through here.
        await GrainFactory.GetGrain<ITitleGrain>(0).SetData(key, value, false);
        return Done();
    }

    public async Task<BackendResponse<int>> IncrementStatisticVersion(string secretKey, string statisticName)
    {
        if (!SecretOk(secretKey)) return Fail<int>(BackendErrorCode.InvalidSecretKey, "Invalid secret key");
        if (BadStatisticName(statisticName)) return Fail<int>(BackendErrorCode.InvalidParams, "Invalid statistic name");
        // Returns the number the statistic grain reports. UpdateStatistics compares against the
        // same grain's version, so clients that send one need the new number after this call.
        return BackendResponse<int>.Ok(await GrainFactory.GetGrain<IStatisticGrain>(statisticName).IncrementVersion());
    }
}
