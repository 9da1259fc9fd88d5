using System.Text.Json;
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

/// <summary>
/// Players' public profiles read many at a time: one query of the stored accounts and one call per statistic, in
/// place of waking every player's grain. Accounts write their state through on every change, so storage is current.
/// </summary>
public sealed class PlayerProfiles(IGrainFactory grains, ServicesDatabase db)
{
    /// <summary>The stored account fields a profile shows; the rest of the record is skipped unread.</summary>
    private sealed class Fields
    {
        public string? DisplayName { get; set; }
        public string? AvatarUrl { get; set; }
        public List<string> Statistics { get; set; } = new();
    }

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The profile that the constraints let others see.</summary>
    public static PlayerProfileModel Profile(string playerId, string? displayName, string? avatarUrl, IEnumerable<string> statistics,
        PlayerProfileViewConstraints? c, Func<string, string, StatisticValue?> value)
    {
        var p = new PlayerProfileModel { PlayerId = playerId };
        if (c?.ShowDisplayName == true) p.DisplayName = displayName;
        if (c?.ShowAvatarUrl == true) p.AvatarUrl = avatarUrl;
        if (c?.ShowLocations == true) p.Locations = new List<LocationModel>();
        if (c?.ShowStatistics == true)
        {
            p.Statistics = new List<StatisticModel>();
            foreach (var name in statistics)
                if (value(name, playerId) is { } v) p.Statistics.Add(new StatisticModel { Name = name, Value = v.Value, Version = v.Version });
        }
        return p;
    }

    /// <summary>Every player's profile with the given view; a player with no account gets an empty one.</summary>
    public async Task<Dictionary<string, PlayerProfileModel>> Read(IReadOnlyCollection<string> playerIds, PlayerProfileViewConstraints? c)
    {
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var id in playerIds) byKey[grains.GetGrain<IPlayerGrain>(id).GetGrainId().ToString()] = id;
        var stored = SqliteGrainStorage.ReadMany<Fields>(db, "player", byKey.Keys, Json);
        var fields = new Dictionary<string, Fields>(StringComparer.Ordinal);
        foreach (var (key, id) in byKey) fields[id] = stored.GetValueOrDefault(key) ?? new Fields();

        var values = new Dictionary<string, Dictionary<string, StatisticValue>>(StringComparer.Ordinal);
        if (c?.ShowStatistics == true)
        {
            var wanted = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var (id, f) in fields)
                foreach (var name in f.Statistics)
                {
                    if (!wanted.TryGetValue(name, out var ids)) wanted[name] = ids = new List<string>();
                    ids.Add(id);
                }
            var answers = await Task.WhenAll(wanted.Select(async kv => (kv.Key, await grains.GetGrain<IStatisticGrain>(kv.Key).GetMany(kv.Value))));
            foreach (var (name, got) in answers) values[name] = got;
        }
        StatisticValue? Value(string name, string id) => values.TryGetValue(name, out var got) ? got.GetValueOrDefault(id) : null;
        return fields.ToDictionary(kv => kv.Key, kv => Profile(kv.Key, kv.Value.DisplayName, kv.Value.AvatarUrl, kv.Value.Statistics, c, Value), StringComparer.Ordinal);
    }
}
