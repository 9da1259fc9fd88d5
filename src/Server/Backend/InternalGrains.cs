using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

public interface IPlayerGrain : IGrainWithStringKey
{
    Task<bool> Exists();
    /// <summary>Creates the account when it does not exist yet; answers whether this call created it.</summary>
    /// <summary>The new account starts with its first login (a device, or a social identity) in the same write.</summary>
    Task<bool> EnsureCreated(string? displayName, string? deviceId = null, string? socialId = null, string? socialName = null);
    Task SetDisplayName(string name);
    Task SetAvatarUrl(string url);
    Task<UserAccountInfo> GetAccountInfo();
    Task<PlayerProfileModel> GetProfile(PlayerProfileViewConstraints? constraints);
    Task<string?> GetSocialUserId();
    Task SetSocial(string? userId, string? fullName);
    Task AddDevice(string deviceId);
    Task RemoveDevice(string deviceId);
    /// <summary>Writes the values (null removes a key); false, with nothing written, when the player's data would pass the quota.</summary>
    Task<bool> UpdateUserData(Dictionary<string, string?> data, long quota);
    Task<Dictionary<string, UserDataRecord>> GetUserData(List<string>? keys);
    Task NoteStatistic(string name);
    Task<List<string>> GetStatisticNames();
    Task AddFriend(string friendId);
    Task<List<string>> GetFriends();
    Task SetPushToken(string token);
}

/// <summary>Maps one login (a device id or a social user id) to its account. Key: "device/..." or "social/...".</summary>
public interface ILoginIndexGrain : IGrainWithStringKey
{
    Task<string?> GetOwner();
    /// <summary>Sets the owner when there is none; answers the owner after the call.</summary>
    Task<string> Claim(string candidate);
    Task SetOwner(string owner);
}

/// <summary>A login session, keyed by a hash of its ticket; held in memory only.</summary>
public interface ISessionGrain : IGrainWithStringKey
{
    Task Start(string playerId, DateTimeOffset expiresUtc);
    Task<SessionRecord?> Get();
}

[GenerateSerializer]
public sealed class SessionRecord
{
    [Id(0)] public string PlayerId { get; set; } = "";
    [Id(1)] public DateTimeOffset ExpiresUtc { get; set; }
}

/// <summary>The matches the server opened for one player (key: the player's id), until each result is in or they expire.</summary>
public interface IMatchBookGrain : IGrainWithStringKey
{
    /// <summary>Null when the player already has too many open matches.</summary>
    Task<MatchTicket?> Open(string? opponentId, int stake, DateTimeOffset now, TimeSpan lifetime);
    /// <summary>Takes the result of one side of an open match (the player's own, or its made-up opponent's); answers the stake, or null.</summary>
    Task<int?> TakeResult(string forId, DateTimeOffset now);
}

/// <summary>One user of the stand-in social network (key: the user id); keeps the first name it was given.</summary>
public interface ISocialUserGrain : IGrainWithStringKey
{
    Task<string> NameOrSet(string name);
}

[GenerateSerializer]
public sealed class RankedRow
{
    [Id(0)] public string PlayerId { get; set; } = "";
    [Id(1)] public int Value { get; set; }
    [Id(2)] public int Position { get; set; }
}

[GenerateSerializer]
public sealed class RankedPage
{
    [Id(0)] public List<RankedRow> Rows { get; set; } = new();
    [Id(1)] public int Version { get; set; }
}

/// <summary>One statistic: its current version (season) and every player's value in that version.</summary>
public interface IStatisticGrain : IGrainWithStringKey
{
    Task<StatisticValue?> Get(string playerId);
    /// <summary>The values of those of the players who have one.</summary>
    Task<Dictionary<string, StatisticValue>> GetMany(List<string> playerIds);
    Task<StatisticValue> Set(string playerId, int value);
    Task<StatisticValue> Add(string playerId, int delta);
    Task<int> GetVersion();
    Task<int> IncrementVersion();
    Task<RankedPage> Top(int start, int max);
    Task<RankedPage> Around(string playerId, int max);
    Task<RankedPage> Among(List<string> playerIds, int start, int max);
}

public interface ITitleGrain : IGrainWithIntegerKey
{
    Task<Dictionary<string, string>> GetData(List<string>? keys, bool internalData);
    Task SetData(string key, string? value, bool internalData);
    /// <summary>
    /// Lowers the number held in an internal key by <paramref name="by"/>, not below 0, in one step; answers the text
    /// written, or null (nothing changed) when the key is missing or holds no number.
    /// </summary>
    Task<string?> LowerInternalNumber(string key, double by);
}
