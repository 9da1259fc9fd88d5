using Ironvale.Services.Backend;
using Orleans.Runtime;

namespace Ironvale.Server.Backend;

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

public sealed class PlayerGrain : Grain, IPlayerGrain
{
    private readonly IPersistentState<PlayerState> _s;

    public PlayerGrain([PersistentState("player", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<PlayerState> state) => _s = state;

    private PlayerState S => _s.State;

    public Task<bool> Exists() => Task.FromResult(S.Created);

    public async Task<bool> EnsureCreated(string? displayName)
    {
        if (S.Created) return false;
        S.Created = true;
        S.CreatedUtc = DateTime.UtcNow;
        S.DisplayName = displayName;
        await _s.WriteStateAsync();
        return true;
    }

    public async Task SetDisplayName(string name) { S.DisplayName = name; await _s.WriteStateAsync(); }
    public async Task SetAvatarUrl(string url) { S.AvatarUrl = url; await _s.WriteStateAsync(); }

    public Task<UserAccountInfo> GetAccountInfo() => Task.FromResult(new UserAccountInfo
    {
        PlayFabId = this.GetPrimaryKeyString(),
        DisplayName = S.DisplayName,
        AvatarUrl = S.AvatarUrl,
        Created = S.CreatedUtc,
        FacebookInfo = S.SocialUserId == null ? null : new UserFacebookInfo { FacebookId = S.SocialUserId, FullName = S.SocialName },
    });

    public async Task<PlayerProfileModel> GetProfile(PlayerProfileViewConstraints? c)
    {
        var p = new PlayerProfileModel { PlayerId = this.GetPrimaryKeyString() };
        if (c?.ShowDisplayName == true) p.DisplayName = S.DisplayName;
        if (c?.ShowAvatarUrl == true) p.AvatarUrl = S.AvatarUrl;
        if (c?.ShowLocations == true) p.Locations = new List<LocationModel>();
        if (c?.ShowStatistics == true)
        {
            p.Statistics = new List<StatisticModel>();
            foreach (var name in S.Statistics)
            {
                var v = await GrainFactory.GetGrain<IStatisticGrain>(name).Get(this.GetPrimaryKeyString());
                if (v != null) p.Statistics.Add(new StatisticModel { Name = name, Value = v.Value, Version = v.Version });
            }
        }
        return p;
    }

    public Task<string?> GetSocialUserId() => Task.FromResult(S.SocialUserId);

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

    public async Task UpdateUserData(Dictionary<string, string> data)
    {
        var now = DateTime.UtcNow;
        foreach (var kv in data)
        {
            if (kv.Value == null) S.UserData.Remove(kv.Key);
            else S.UserData[kv.Key] = new UserDataRecord { Value = kv.Value, LastUpdated = now };
        }
        await _s.WriteStateAsync();
    }

    public Task<Dictionary<string, UserDataRecord>> GetUserData(List<string>? keys)
    {
        var result = new Dictionary<string, UserDataRecord>();
        foreach (var kv in S.UserData)
            if (keys == null || keys.Count == 0 || keys.Contains(kv.Key))
                result[kv.Key] = new UserDataRecord { Value = kv.Value.Value, LastUpdated = kv.Value.LastUpdated };
        return Task.FromResult(result);
    }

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

    public async Task<string> Claim(string candidate)
    {
        if (_s.State.Owner != null) return _s.State.Owner;
        _s.State.Owner = candidate;
        await _s.WriteStateAsync();
        return candidate;
    }

    public async Task SetOwner(string owner)
    {
        _s.State.Owner = owner;
        await _s.WriteStateAsync();
    }
}

/// <summary>A login session; lives in memory only, so a restarted silo asks players to log in again.</summary>
public sealed class SessionGrain : Grain, ISessionGrain
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);
    private string? _playerId;
    private DateTime _expires;

    public Task Start(string playerId)
    {
        _playerId = playerId;
        _expires = DateTime.UtcNow + Lifetime;
        DelayDeactivation(Lifetime);
        return Task.CompletedTask;
    }

    public Task<string?> GetPlayerId() => Task.FromResult(DateTime.UtcNow < _expires ? _playerId : null);
}

public sealed class TitleState
{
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

    public async Task SetData(string key, string? value, bool internalData)
    {
        var dst = internalData ? _s.State.InternalData : _s.State.Data;
        if (value == null) dst.Remove(key); else dst[key] = value;
        await _s.WriteStateAsync();
    }
}
