using System.Security.Cryptography;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

public sealed class StatisticState
{
    public int Version { get; set; }
    public long NextSeq { get; set; }
    /// <summary>Values of the current version; Seq orders equal values (who reached it first ranks higher).</summary>
    public Dictionary<string, StatisticEntry> Entries { get; set; } = new();
}

public sealed class StatisticEntry
{
    public int Value { get; set; }
    public long Seq { get; set; }
}

public sealed class StatisticGrain : Grain, IStatisticGrain
{
    private readonly IPersistentState<StatisticState> _s;
    private List<KeyValuePair<string, StatisticEntry>>? _ranked;

    public StatisticGrain([PersistentState("statistic", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<StatisticState> state) => _s = state;

    private StatisticState S => _s.State;

    private StatisticValue ValueOf(string id, int value) => new() { StatisticName = this.GetPrimaryKeyString(), Value = value, Version = S.Version };

    public Task<StatisticValue?> Get(string playerId) =>
        Task.FromResult(S.Entries.TryGetValue(playerId, out var e) ? ValueOf(playerId, e.Value) : null);

    public async Task<StatisticValue> Set(string playerId, int value)
    {
        if (!S.Entries.TryGetValue(playerId, out var e) || e.Value != value)
        {
            S.Entries[playerId] = new StatisticEntry { Value = value, Seq = S.NextSeq++ };
            _ranked = null;
            await _s.WriteStateAsync();
        }
        return ValueOf(playerId, value);
    }

    public async Task<StatisticValue> Add(string playerId, int delta)
    {
        long current = S.Entries.TryGetValue(playerId, out var e) ? e.Value : 0;
        int next = (int)Math.Clamp(current + delta, int.MinValue, int.MaxValue);
        return await Set(playerId, next);
    }

    public Task<int> GetVersion() => Task.FromResult(S.Version);

    public async Task<int> IncrementVersion()
    {
        S.Version++;
        S.Entries.Clear();
        _ranked = null;
        await _s.WriteStateAsync();
        return S.Version;
    }

    private List<KeyValuePair<string, StatisticEntry>> Ranked() =>
        _ranked ??= S.Entries.OrderByDescending(kv => kv.Value.Value).ThenBy(kv => kv.Value.Seq).ToList();

    private RankedPage Page(IEnumerable<(string id, int value, int pos)> rows) =>
        new() { Version = S.Version, Rows = rows.Select(r => new RankedRow { PlayerId = r.id, Value = r.value, Position = r.pos }).ToList() };

    public Task<RankedPage> Top(int start, int max)
    {
        var ranked = Ranked();
        return Task.FromResult(Page(ranked.Skip(start).Take(max).Select((kv, i) => (kv.Key, kv.Value.Value, start + i))));
    }

    public Task<RankedPage> Around(string playerId, int max)
    {
        var ranked = Ranked();
        int index = ranked.FindIndex(kv => kv.Key == playerId);
        // A player without a value is shown after everyone who has one, with 0.
        var rows = ranked.Select((kv, i) => (kv.Key, kv.Value.Value, i)).ToList();
        if (index < 0)
        {
            index = rows.Count;
            rows.Add((playerId, 0, index));
        }
        int start = Math.Max(0, Math.Min(index - (max - 1) / 2, rows.Count - max));
        return Task.FromResult(Page(rows.Skip(start).Take(max)));
    }

    public Task<RankedPage> Among(List<string> playerIds, int start, int max)
    {
        var set = new HashSet<string>(playerIds);
        var ranked = Ranked().Where(kv => set.Contains(kv.Key)).Select(kv => (kv.Key, kv.Value.Value)).ToList();
        foreach (var id in playerIds.Distinct())
            if (!S.Entries.ContainsKey(id)) ranked.Add((id, 0));
        return Task.FromResult(Page(ranked.Select((r, i) => (r.Key, r.Item2, i)).Skip(start).Take(max)));
    }
}

public sealed class SocialNetworkState
{
    public Dictionary<string, SocialUser> Users { get; set; } = new();
    /// <summary>Token hash (hex SHA-256) to identity.</summary>
    public Dictionary<string, string> Tokens { get; set; } = new();
}

public sealed class SocialUser
{
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
}

/// <summary>The simulated social network: one user per local identity, tokens kept only as hashes.</summary>
public sealed class SocialNetworkGrain : Grain, ISocialNetworkGrain
{
    private readonly IPersistentState<SocialNetworkState> _s;

    public SocialNetworkGrain([PersistentState("social", Hosting.SqliteGrainStorage.ProviderName)] IPersistentState<SocialNetworkState> state) => _s = state;

    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    public async Task<SocialLogin> Login(string identity, string displayName)
    {
        if (!_s.State.Users.TryGetValue(identity, out var user))
        {
            var digits = RandomNumberGenerator.GetInt32(100_000_000, int.MaxValue).ToString(System.Globalization.CultureInfo.InvariantCulture);
            user = new SocialUser { UserId = "10" + digits, Name = displayName };
            _s.State.Users[identity] = user;
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        _s.State.Tokens[Hash(token)] = identity;
        await _s.WriteStateAsync();
        return new SocialLogin { UserId = user.UserId, Name = user.Name, AccessToken = token };
    }

    public Task<SocialLogin?> ResolveToken(string accessToken)
    {
        if (string.IsNullOrEmpty(accessToken) || !_s.State.Tokens.TryGetValue(Hash(accessToken), out var identity)
            || !_s.State.Users.TryGetValue(identity, out var user))
            return Task.FromResult<SocialLogin?>(null);
        return Task.FromResult<SocialLogin?>(new SocialLogin { UserId = user.UserId, Name = user.Name });
    }

    public async Task Logout(string accessToken)
    {
        if (_s.State.Tokens.Remove(Hash(accessToken))) await _s.WriteStateAsync();
    }
}
