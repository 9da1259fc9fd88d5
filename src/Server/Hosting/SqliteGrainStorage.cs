/*
 * Reads and writes grain state in the grain_state table, with a counter in the etag column as the
 * ETag that guards saves. Reads open their own connection through the database's Read, while saves
 * and clears are queued to its single writer and return once committed. A save compares the ETag
 * the grain last saw with the stored one inside the same transaction as the upsert, so a grain has
 * to load its state before it saves over an existing row.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orleans.Storage;

namespace Ironvale.Server.Hosting;

/// <summary>Keeps each grain's state as one JSON row of the services' database.</summary>
public sealed class SqliteGrainStorage(ServicesDatabase db) : IGrainStorage
{
    public const string ProviderName = "ironvale";

    /// <summary>
    /// Without IncludeFields, public fields of a state class would be silently left out of the
    /// stored JSON.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static void Key(SqliteCommand cmd, string stateName, GrainId grainId)
    {
        cmd.Parameters.AddWithValue("$n", stateName);
        cmd.Parameters.AddWithValue("$g", grainId.ToString());
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var row = db.Read(c =>
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT state, etag FROM grain_state WHERE state_name = $n AND grain_id = $g;";
            Key(cmd, stateName, grainId);
            using var r = cmd.ExecuteReader();
            // The cast makes a missing row a null tuple, which fails the pattern below and leads
            // to a fresh state with no ETag.
            return r.Read() ? (r.GetString(0), r.GetInt64(1)) : ((string, long)?)null;
        });
        if (row is var (json, etag))
        {
            // A stored JSON null also becomes a new instance, so T needs a public parameterless
            // constructor.
            grainState.State = JsonSerializer.Deserialize<T>(json, Json) ?? Activator.CreateInstance<T>();
            grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        else
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
        }
        return Task.CompletedTask;
    }

    /// <summary>The stored states of many grains of one kind in one query, by grain id; grains with none are left out.</summary>
    public static Dictionary<string, T> ReadMany<T>(ServicesDatabase db, string stateName, IEnumerable<string> grainIds, JsonSerializerOptions json)
    {
        // Keeps each statement under SQLite's cap on bound parameters: 1200 ids run as three
        // queries of 500, 500 and 200.
        const int PerQuery = 500;
        var found = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var chunk in grainIds.Chunk(PerQuery))
            db.Read(c =>
            {
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT grain_id, state FROM grain_state WHERE state_name = $n AND grain_id IN ("
                                  + string.Join(", ", chunk.Select((_, i) => "$g" + i.ToString(CultureInfo.InvariantCulture))) + ");";
                cmd.Parameters.AddWithValue("$n", stateName);
                for (int i = 0; i < chunk.Length; i++) cmd.Parameters.AddWithValue("$g" + i.ToString(CultureInfo.InvariantCulture), chunk[i]);
                using var r = cmd.ExecuteReader();
                while (r.Read())
                    if (JsonSerializer.Deserialize<T>(r.GetString(1), json) is { } state) found[r.GetString(0)] = state;
                return 0;
            });
        return found;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        // Serialized before queueing, so the writer's thread never touches the grain's live state.
        string json = JsonSerializer.Serialize(grainState.State, Json);
        // An empty string stands for "no row expected", matching what a missing row yields below.
        string expected = grainState.ETag ?? "";
        long next = 0;
        await db.Write((c, tx) =>
        {
            long current = CurrentETag(c, tx, stateName, grainId);
            string stored = current < 0 ? "" : current.ToString(CultureInfo.InvariantCulture);
            // Thrown before anything changes, so other writes in the batch still commit. With 4
            // stored, an expected "4" goes on to write 5, while "3" or "" fails here.
            if (expected != stored) throw new InconsistentStateException("ETag mismatch for " + grainId, stored, expected);
            next = current < 0 ? 1 : current + 1;
            var cmd = db.Command(c, tx, "INSERT INTO grain_state (state_name, grain_id, state, etag) VALUES ($n, $g, $s, $e) " +
                                        "ON CONFLICT (state_name, grain_id) DO UPDATE SET state = excluded.state, etag = excluded.etag;");
            Key(cmd, stateName, grainId);
            cmd.Parameters.AddWithValue("$s", json);
            cmd.Parameters.AddWithValue("$e", next);
            cmd.ExecuteNonQuery();
        }).ConfigureAwait(false);
        // Reached only after the commit; a failed write leaves the grain's old ETag in place.
        grainState.ETag = next.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await db.Write((c, tx) =>
        {
            var cmd = db.Command(c, tx, "DELETE FROM grain_state WHERE state_name = $n AND grain_id = $g;");
            Key(cmd, stateName, grainId);
            cmd.ExecuteNonQuery();
        }).ConfigureAwait(false);
        // With no ETag, the next save expects no row and starts again at 1.
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
    }

    private long CurrentETag(SqliteConnection c, SqliteTransaction tx, string stateName, GrainId grainId)
    {
        var cmd = db.Command(c, tx, "SELECT etag FROM grain_state WHERE state_name = $n AND grain_id = $g;");
        Key(cmd, stateName, grainId);
        var v = cmd.ExecuteScalar();
        // Saved ETags start at 1, so -1 can only mean that there is no row.
        return v == null ? -1 : (long)v;
    }
}
