/*
 * Keeps a leaderboard in memory and mirrors it to two SQLite tables, one row per board for the
 * current version and one row per player and version for the values. Activation loads the current
 * version's rows into a dictionary by player and a sorted list, and reads are then answered from
 * those two without touching the database. Add works out a total and passes it to Set, which moves
 * the player's key in the list before writing the row. The dictionary and the list must change
 * together, because a player's place is found by rebuilding the key from the dictionary's entry.
 */
using Ironvale.Server.Hosting;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

public sealed class StatisticEntry
{
    public int Value { get; set; }
    public long Seq { get; set; }
}

/// <summary>
/// One statistic: its current version (season) and every player's value in it. Each post writes the one row it
/// changed; nothing rewrites the whole board. Calls interleave: every change is made in memory before its write is
/// awaited, and writes reach the database in the order they were made, so a board's posts share the writer's batches.
/// </summary>
[Orleans.Concurrency.Reentrant]
public sealed class StatisticGrain(ServicesDatabase db) : Grain, IStatisticGrain
{
    private int _version;
    private long _nextSeq;
    private readonly Dictionary<string, StatisticEntry> _entries = new(StringComparer.Ordinal);
    /// <summary>Every entry in board order (higher value first, then the earlier post), kept sorted as posts come.</summary>
    private readonly List<RankKey> _ranked = new();

    /// <summary>A place on the board: ordered by value, highest first, then by the post's sequence number.</summary>
    private readonly record struct RankKey(int Value, long Seq, string PlayerId) : IComparable<RankKey>
    {
        public int CompareTo(RankKey other)
        {
            // The operands are swapped so that higher values sort first. Equal values fall back to
            // Seq: 50 posted with Seq 3 stands before 50 posted with Seq 7. PlayerId takes no part
            // in the order.
            int c = other.Value.CompareTo(Value);
            return c != 0 ? c : Seq.CompareTo(other.Seq);
        }
    }

    /// <summary>
    /// Finds the place by binary search, so the entry must still hold the value and sequence number
    /// it was placed with; a negative result means the key is not in the list.
    /// </summary>
    private int IndexOf(string playerId, StatisticEntry e) => _ranked.BinarySearch(new RankKey(e.Value, e.Seq, playerId));

    private void Place(string playerId, StatisticEntry e)
    {
        var key = new RankKey(e.Value, e.Seq, playerId);
        int at = _ranked.BinarySearch(key);
        // For a missing key BinarySearch returns the complement of the insertion index, so -3
        // means insert at 2, which keeps the list sorted without a full sort.
        _ranked.Insert(at < 0 ? ~at : at, key);
    }

    private string Name => this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken ct)
    {
        db.Read(c =>
        {
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT version FROM statistic_season WHERE name = $n;";
                cmd.Parameters.AddWithValue("$n", Name);
                // SQLite returns integers as long; a board with no season row yet gives null and
                // starts at version 0.
                _version = cmd.ExecuteScalar() is long v ? (int)v : 0;
            }
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT player, value, seq FROM statistic_value WHERE name = $n AND version = $v;";
                cmd.Parameters.AddWithValue("$n", Name);
                cmd.Parameters.AddWithValue("$v", _version);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                {
                    var e = new StatisticEntry { Value = r.GetInt32(1), Seq = r.GetInt64(2) };
                    _entries[r.GetString(0)] = e;
                    // Continues numbering above the highest loaded Seq, so a new post ranks behind
                    // existing ties.
                    _nextSeq = Math.Max(_nextSeq, e.Seq + 1);
                }
            }
            return 0;
        });
        _ranked.AddRange(_entries.Select(kv => new RankKey(kv.Value.Value, kv.Value.Seq, kv.Key)));
        _ranked.Sort();
        return Task.CompletedTask;
    }

    private StatisticValue ValueOf(int value) => new() { StatisticName = Name, Value = value, Version = _version };

    public Task<StatisticValue?> Get(string playerId) =>
        Task.FromResult(_entries.TryGetValue(playerId, out var e) ? ValueOf(e.Value) : null);

    public Task<Dictionary<string, StatisticValue>> GetMany(List<string> playerIds)
    {
        var values = new Dictionary<string, StatisticValue>(StringComparer.Ordinal);
        foreach (var id in playerIds)
            if (_entries.TryGetValue(id, out var e)) values[id] = ValueOf(e.Value);
        return Task.FromResult(values);
    }

    public async Task<StatisticValue> Set(string playerId, int value)
    {
        int version0 = _version;
        // Posting the value already held writes nothing and keeps the old Seq, so the player does
        // not fall behind others with the same value.
        if (!_entries.TryGetValue(playerId, out var old) || old.Value != value)
        {
            var e = new StatisticEntry { Value = value, Seq = _nextSeq++ };
            // Copied because the write may run after an interleaved IncrementVersion has moved the
            // field; the row must stay in the version the post was made in.
            int version = _version;
            string name = Name;
            // The old key has to go before the dictionary entry is replaced, since it is rebuilt
            // from the old value and Seq.
            if (old != null && IndexOf(playerId, old) is >= 0 and var at) _ranked.RemoveAt(at);
            _entries[playerId] = e;
            Place(playerId, e);
            await db.Write((c, tx) =>
            {
                var cmd = db.Command(c, tx, "INSERT INTO statistic_value (name, version, player, value, seq) VALUES ($n, $v, $p, $x, $s) " +
                                            "ON CONFLICT (name, version, player) DO UPDATE SET value = excluded.value, seq = excluded.seq;");
                cmd.Parameters.AddWithValue("$n", name);
                cmd.Parameters.AddWithValue("$v", version);
                cmd.Parameters.AddWithValue("$p", playerId);
                cmd.Parameters.AddWithValue("$x", value);
                cmd.Parameters.AddWithValue("$s", e.Seq);
                cmd.ExecuteNonQuery();
            });
        }
        return new StatisticValue { StatisticName = Name, Value = value, Version = version0 };
    }

    public async Task<StatisticValue> Add(string playerId, int delta)
    {
        // Summed as long so that the clamp sees the true total: 2147483647 plus 1 stays at
        // 2147483647 instead of wrapping to a negative value.
        long current = _entries.TryGetValue(playerId, out var e) ? e.Value : 0;
        int next = (int)Math.Clamp(current + delta, int.MinValue, int.MaxValue);
        return await Set(playerId, next);
    }

    public Task<int> GetVersion() => Task.FromResult(_version);

    public async Task<int> IncrementVersion()
    {
        int next = _version + 1;
        string name = Name;
        // The version and both collections change before the first await, so interleaved calls see
        // the new, empty season at once. Rows of earlier versions stay in the table, but
        // activation no longer selects them.
        _version = next;
        _entries.Clear();
        _ranked.Clear();
        await db.Write((c, tx) =>
        {
            var cmd = db.Command(c, tx, "INSERT INTO statistic_season (name, version) VALUES ($n, $v) ON CONFLICT (name) DO UPDATE SET version = excluded.version;");
            cmd.Parameters.AddWithValue("$n", name);
            cmd.Parameters.AddWithValue("$v", next);
            cmd.ExecuteNonQuery();
        });
        return next;
    }

    private RankedPage Page(IEnumerable<(string id, int value, int pos)> rows) =>
        new() { Version = _version, Rows = rows.Select(r => new RankedRow { PlayerId = r.id, Value = r.value, Position = r.pos }).ToList() };

    public Task<RankedPage> Top(int start, int max)
    {
        var rows = new List<(string, int, int)>();
        // The sum is made as long so that a very large max cannot overflow; positions are
        // zero-based.
        for (int i = start; i < Math.Min(_ranked.Count, start + (long)max); i++) rows.Add((_ranked[i].PlayerId, _ranked[i].Value, i));
        return Task.FromResult(Page(rows));
    }

    public Task<RankedPage> Around(string playerId, int max)
    {
        var ranked = _ranked;
        int index = _entries.TryGetValue(playerId, out var mine) ? IndexOf(playerId, mine) : -1;
        // A player without a value is shown after everyone who has one, with 0.
        int count = ranked.Count + (index < 0 ? 1 : 0);
        if (index < 0) index = ranked.Count;
        // Centres the player, then shifts the window to stay within the board. With 10 rows and
        // max 5, index 9 gives min(7, 5) = 5, so rows 5 to 9; index 1 gives -1, raised to 0.
        int start = Math.Max(0, Math.Min(index - (max - 1) / 2, count - max));
        var rows = new List<(string, int, int)>();
        for (int i = start; i < Math.Min(count, start + max); i++)
            rows.Add(i < ranked.Count ? (ranked[i].PlayerId, ranked[i].Value, i) : (playerId, 0, i));
        return Task.FromResult(Page(rows));
    }

    public Task<RankedPage> Among(List<string> playerIds, int start, int max)
    {
        var set = new HashSet<string>(playerIds);
        var ranked = _ranked.Where(k => set.Contains(k.PlayerId)).Select(k => (Key: k.PlayerId, k.Value)).ToList();
        foreach (var id in playerIds.Distinct())
            if (!_entries.ContainsKey(id)) ranked.Add((id, 0));
        // Positions are numbered within the chosen group before paging, so a page with start 10
        // begins at position 10.
        return Task.FromResult(Page(ranked.Select((r, i) => (r.Key, r.Item2, i)).Skip(start).Take(max)));
    }
}
