/*
 * Keeps accounts, login owners, sessions, open matches, social names and title data as Orleans
 * grains, one per key. The persistent ones load a state object through IPersistentState, answer
 * reads from memory and write the state back before a changing call returns; sessions and open
 * matches live only in memory. Orleans by default runs one call of a grain at a time, so the
 * check-then-change steps here take no locks. For a PvP score, the script spends a result in the
 * match book first, then makes sure the opponent's account exists, raises the statistic and notes
 * its name on the player.
 */
using Ironvale.Services.Backend;
using Orleans.Runtime;

namespace Ironvale.Server.Backend;

/// <summary>
/// PlayerProfiles reads DisplayName, AvatarUrl and Statistics straight from the stored record by
/// these property names, so renaming one here without the other leaves it empty in bulk profiles.
/// </summary>
public sealed class PlayerState
{
    public bool Created { get; set; }
    public DateTime CreatedUtc { get; set; }
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    public List<string> DeviceIds { get; set; } = new();
    public string? SocialUserId { get; set; }
    public string? SocialName { get; set; }
    public Dictionary<string, UserDataRecord> UserData { get; set; } = new();
    public List<string> Statistics { get; set; } = new();
    public List<string> Friends { get; set; } = new();
    public string? PushToken { get; set; }
}

/// <summary>
/// Every change must be written before its call ends, because PlayerProfiles reads accounts from
/// storage and not from this grain. Only EnsureCreated sets Created; the other setters leave Exists
/// as it was.
/// </summary>
public sealed class PlayerGrain : Grain, IPlayerGrain
{
    private readonly IPersistentState<PlayerState> _s;
    private readonly ServicesClock _time;

    /// <summary>
    /// The state name "player" is also the one PlayerProfiles.Read queries, so the two must change
    /// together.
    /// </summary>
    public PlayerGrain([PersistentState("player", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<PlayerState> state, ServicesClock time)
    {
        _s = state;
        _time = time;
    }

    private DateTime UtcNow => _time.Now.UtcDateTime;

    private PlayerState S => _s.State;

    public Task<bool> Exists() => Task.FromResult(S.Created);

    public async Task<bool> EnsureCreated(string? displayName, string? deviceId, string? socialId, string? socialName)
    {
        // An existing account keeps everything it has: the name and logins passed in are ignored
        // and nothing is written.
        if (S.Created) return false;
        S.Created = true;
        S.CreatedUtc = UtcNow;
        S.DisplayName = displayName;
        if (deviceId != null) S.DeviceIds.Add(deviceId);
        S.SocialUserId = socialId;
        S.SocialName = socialName;
        await _s.WriteStateAsync();
        return true;
    }

    public async Task SetDisplayName(string name) { S.DisplayName = name; await _s.WriteStateAsync(); }
    public async Task SetAvatarUrl(string url) { S.AvatarUrl = url; await _s.WriteStateAsync(); }

    public Task<UserAccountInfo> GetAccountInfo() => Task.FromResult(new UserAccountInfo
    {
        PlayerId = this.GetPrimaryKeyString(),
        DisplayName = S.DisplayName,
        AvatarUrl = S.AvatarUrl,
        Created = S.CreatedUtc,
        SocialInfo = S.SocialUserId == null ? null : new UserSocialInfo { SocialId = S.SocialUserId, FullName = S.SocialName },
    });

    /// <summary>
    /// PlayerProfiles.Profile takes a synchronous lookup, so the values are fetched from the
    /// statistic grains beforehand, one call per noted name. A statistic with no value for this
    /// player is left out of the profile.
    /// </summary>
    public async Task<PlayerProfileModel> GetProfile(PlayerProfileViewConstraints? c)
    {
        string id = this.GetPrimaryKeyString();
        var values = new Dictionary<string, StatisticValue>(StringComparer.Ordinal);
        if (c?.ShowStatistics == true)
            foreach (var name in S.Statistics)
                if (await GrainFactory.GetGrain<IStatisticGrain>(name).Get(id) is { } v) values[name] = v;
        return PlayerProfiles.Profile(id, S.DisplayName, S.AvatarUrl, S.Statistics, c, (name, _) => values.GetValueOrDefault(name));
    }

    public Task<string?> GetSocialUserId() => Task.FromResult(S.SocialUserId);

    /// <summary>
    /// A null userId unlinks the identity, after which GetAccountInfo answers no SocialInfo. The
    /// login index is a separate grain and is not touched here.
    /// </summary>
    public async Task SetSocial(string? userId, string? fullName)
    {
        S.SocialUserId = userId;
        S.SocialName = fullName;
        await _s.WriteStateAsync();
    }

    public async Task AddDevice(string deviceId)
    {
        if (S.DeviceIds.Contains(deviceId)) return;
        S.DeviceIds.Add(deviceId);
        await _s.WriteStateAsync();
    }

    public async Task RemoveDevice(string deviceId)
    {
        if (S.DeviceIds.Remove(deviceId)) await _s.WriteStateAsync();
    }

    /// <summary>
    /// Measures the data as it would stand after the update, then applies all of it or none. With
    /// a="12345" and b="xy" stored, setting a="1", removing b and adding c="abc" counts 2 + 4 = 6
    /// characters: a quota of 6 accepts it, 5 refuses it.
    /// </summary>
    public async Task<bool> UpdateUserData(Dictionary<string, string?> data, long quota)
    {
        long size = 0;
        // Stored keys named in the update are skipped, since their old values are about to be
        // replaced or removed and would otherwise count twice.
        foreach (var kv in S.UserData)
            if (!data.ContainsKey(kv.Key)) size += kv.Key.Length + (kv.Value.Value?.Length ?? 0);
        foreach (var kv in data)
            if (kv.Value != null) size += kv.Key.Length + kv.Value.Length;
        if (size > quota) return false;
        var now = UtcNow;
        foreach (var kv in data)
        {
            if (kv.Value == null) S.UserData.Remove(kv.Key);
            else S.UserData[kv.Key] = new UserDataRecord { Value = kv.Value, LastUpdated = now };
        }
        await _s.WriteStateAsync();
        return true;
    }

    public Task<Dictionary<string, UserDataRecord>> GetUserData(List<string>? keys)
    {
        var result = new Dictionary<string, UserDataRecord>();
        // A null or empty key list selects everything; a requested key that is not stored is
        // simply absent from the result.
        foreach (var kv in S.UserData)
            if (keys == null || keys.Count == 0 || keys.Contains(kv.Key))
                result[kv.Key] = new UserDataRecord { Value = kv.Value.Value, LastUpdated = kv.Value.LastUpdated };
        return Task.FromResult(result);
    }

    /// <summary>
    /// Records only the name; the value lives in the statistic's own grain. Profiles look up just
    /// the names listed here, so a statistic never noted does not show. Repeated notes cost no
    /// write.
    /// </summary>
    public async Task NoteStatistic(string name)
    {
        if (S.Statistics.Contains(name)) return;
        S.Statistics.Add(name);
        await _s.WriteStateAsync();
    }

    public Task<List<string>> GetStatisticNames() => Task.FromResult(S.Statistics.ToList());

    public async Task AddFriend(string friendId)
    {
        if (S.Friends.Contains(friendId)) return;
        S.Friends.Add(friendId);
        await _s.WriteStateAsync();
    }

    public Task<List<string>> GetFriends() => Task.FromResult(S.Friends.ToList());

    public async Task SetPushToken(string token) { S.PushToken = token; await _s.WriteStateAsync(); }
}

public sealed class LoginIndexState
{
    public string? Owner { get; set; }
}

public sealed class LoginIndexGrain : Grain, ILoginIndexGrain
{
    private readonly IPersistentState<LoginIndexState> _s;

    public LoginIndexGrain([PersistentState("login", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<LoginIndexState> state) => _s = state;

    public Task<string?> GetOwner() => Task.FromResult(_s.State.Owner);

    /// <summary>
    /// The first claim wins, so a caller must compare the answer with its candidate: after
    /// Claim("A"), Claim("B") answers "A" and changes nothing.
    /// </summary>
    public async Task<string> Claim(string candidate)
    {
        if (_s.State.Owner != null) return _s.State.Owner;
        _s.State.Owner = candidate;
        await _s.WriteStateAsync();
        return candidate;
    }

    /// <summary>
    /// Replaces the owner unconditionally, unlike Claim.
    /// </summary>
    public async Task SetOwner(string owner)
    {
        _s.State.Owner = owner;
        await _s.WriteStateAsync();
    }
}

/// <summary>A login session; lives in memory only, so restarted services ask players to log in again.</summary>
public sealed class SessionGrain(ServicesClock time) : Grain, ISessionGrain
{
    private SessionRecord? _session;

    public Task Start(string playerId, DateTimeOffset expiresUtc)
    {
        _session = new SessionRecord { PlayerId = playerId, ExpiresUtc = expiresUtc };
        var left = expiresUtc - time.Now;
        // Keeps the idle grain from being collected before the ticket expires, which would lose
        // the session.
        if (left > TimeSpan.Zero) DelayDeactivation(left);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The expiry instant itself is already too late; an unknown or expired ticket both answer
    /// null.
    /// </summary>
    public Task<SessionRecord?> Get() => Task.FromResult(_session != null && time.Now < _session.ExpiresUtc ? _session : null);
}

public sealed class MatchBookGrain : Grain, IMatchBookGrain
{
    public const int MaxOpen = 4;

    private sealed class OpenMatch
    {
        public required MatchTicket Ticket;
        /// <summary>
        /// Null when there is no made-up opponent; the match is then complete once the player's own
        /// result is in.
        /// </summary>
        public string? OpponentId;
        public bool OwnTaken, OpponentTaken;
    }

    private readonly List<OpenMatch> _open = new();

    /// <summary>
    /// Drops matches that have expired or have every expected result. A match with an opponent
    /// stays after one side reports, and still counts towards MaxOpen.
    /// </summary>
    private void DropExpired(DateTimeOffset now) =>
        _open.RemoveAll(m => now >= m.Ticket.ExpiresUtc || (m.OwnTaken && (m.OpponentId == null || m.OpponentTaken)));

    public Task<MatchTicket?> Open(string? opponentId, int stake, DateTimeOffset now, TimeSpan lifetime)
    {
        DropExpired(now);
        if (_open.Count >= MaxOpen) return Task.FromResult<MatchTicket?>(null);
        // Stored as a UTC DateTime, so comparing it with a DateTimeOffset in DropExpired gives the
        // same instant in any machine time zone.
        var expiresUtc = now + lifetime;
        var ticket = new MatchTicket
        {
            MatchId = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)),
            Stake = stake,
            ExpiresUtc = expiresUtc.UtcDateTime,
        };
        _open.Add(new OpenMatch { Ticket = ticket, OpponentId = opponentId });
        return Task.FromResult<MatchTicket?>(ticket);
    }

    public Task<int?> TakeResult(string forId, DateTimeOffset now)
    {
        DropExpired(now);
        // Only a match still open for this side takes its result.
        bool own = forId == this.GetPrimaryKeyString();
        // Matches are kept in opening order, so the oldest one still waiting for this side is
        // used. With stakes 300 and 500 open, the player's own results answer 300, then 500, then
        // null.
        var match = _open.FirstOrDefault(m => own ? !m.OwnTaken : m.OpponentId == forId && !m.OpponentTaken);
        if (match == null) return Task.FromResult<int?>(null);
        // The side is spent before the caller compares the score with the stake, so a score
        // refused afterwards has still used up its result.
        if (own) match.OwnTaken = true; else match.OpponentTaken = true;
        int stake = match.Ticket.Stake;
        DropExpired(now);
        return Task.FromResult<int?>(stake);
    }
}

public sealed class SocialUserState
{
    public string? Name { get; set; }
}

public sealed class SocialUserGrain : Grain, ISocialUserGrain
{
    private readonly IPersistentState<SocialUserState> _s;

    public SocialUserGrain([PersistentState("social", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<SocialUserState> state) => _s = state;

    /// <summary>
    /// The first name given is kept for good; later calls answer it and ignore their argument.
    /// </summary>
    public async Task<string> NameOrSet(string name)
    {
        if (_s.State.Name != null) return _s.State.Name;
        _s.State.Name = name;
        await _s.WriteStateAsync();
        return name;
    }
}

public sealed class TitleState
{
    /// <summary>
    /// Data and InternalData are separate key spaces, so one key may hold different values in each.
    /// </summary>
    public Dictionary<string, string> Data { get; set; } = new();
    public Dictionary<string, string> InternalData { get; set; } = new();
}

public sealed class TitleGrain : Grain, ITitleGrain
{
    private readonly IPersistentState<TitleState> _s;

    public TitleGrain([PersistentState("title", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<TitleState> state) => _s = state;

    public Task<Dictionary<string, string>> GetData(List<string>? keys, bool internalData)
    {
        var src = internalData ? _s.State.InternalData : _s.State.Data;
        var result = new Dictionary<string, string>();
        foreach (var kv in src)
            if (keys == null || keys.Count == 0 || keys.Contains(kv.Key)) result[kv.Key] = kv.Value;
        return Task.FromResult(result);
    }

    /// <summary>
    /// Reading and writing within one grain call makes simultaneous hits add up; a GetData followed
    /// by SetData would let one overwrite another. From "1,500", two hits of 1000 write "500" and
    /// then "0".
    /// </summary>
    public async Task<string?> LowerInternalNumber(string key, double by)
    {
        if (!_s.State.InternalData.TryGetValue(key, out var text)) return null;
        var written = UpdateHpBossScript.Lowered(text, by);
        if (written == null) return null;
        // Text can stay the same, as when the number is already 0 or a hit of 0.3 on "500" rounds
        // back to "500"; the write is then skipped.
        if (written != text)
        {
            _s.State.InternalData[key] = written;
            await _s.WriteStateAsync();
        }
        return written;
    }

    public async Task SetData(string key, string? value, bool internalData)
    {
        var dst = internalData ? _s.State.InternalData : _s.State.Data;
        // Null removes the key, while an empty string is stored as a value.
        if (value == null) dst.Remove(key); else dst[key] = value;
        await _s.WriteStateAsync();
    }
}
