using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orleans.Storage;

namespace Ironvale.Server.Hosting;

/// <summary>Keeps each grain's state as one JSON row of a SQLite file in the data folder.</summary>
public sealed class SqliteGrainStorage : IGrainStorage, IDisposable
{
    public const string ProviderName = "ironvale";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public SqliteGrainStorage(string databasePath)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        using var connection = Open();
        Exec(connection, "PRAGMA journal_mode=WAL;");
        Exec(connection, "CREATE TABLE IF NOT EXISTS grain_state (state_name TEXT NOT NULL, grain_id TEXT NOT NULL, " +
                         "state TEXT NOT NULL, etag INTEGER NOT NULL, PRIMARY KEY (state_name, grain_id));");
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT state, etag FROM grain_state WHERE state_name = $n AND grain_id = $g;";
            cmd.Parameters.AddWithValue("$n", stateName);
            cmd.Parameters.AddWithValue("$g", grainId.ToString());
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                grainState.State = JsonSerializer.Deserialize<T>(r.GetString(0), Json) ?? Activator.CreateInstance<T>();
                grainState.ETag = r.GetInt64(1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                grainState.RecordExists = true;
            }
            else
            {
                grainState.State = Activator.CreateInstance<T>();
                grainState.ETag = null;
                grainState.RecordExists = false;
            }
        }
        finally { _gate.Release(); }
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        string json = JsonSerializer.Serialize(grainState.State, Json);
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var tx = c.BeginTransaction();
            long current = CurrentETag(c, tx, stateName, grainId);
            string expected = current < 0 ? "" : current.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if ((grainState.ETag ?? "") != expected)
                throw new InconsistentStateException("ETag mismatch for " + grainId, expected, grainState.ETag ?? "");
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO grain_state (state_name, grain_id, state, etag) VALUES ($n, $g, $s, $e) " +
                              "ON CONFLICT (state_name, grain_id) DO UPDATE SET state = excluded.state, etag = excluded.etag;";
            cmd.Parameters.AddWithValue("$n", stateName);
            cmd.Parameters.AddWithValue("$g", grainId.ToString());
            cmd.Parameters.AddWithValue("$s", json);
            cmd.Parameters.AddWithValue("$e", current + 1 <= 0 ? 1 : current + 1);
            cmd.ExecuteNonQuery();
            tx.Commit();
            grainState.ETag = (current + 1 <= 0 ? 1 : current + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        finally { _gate.Release(); }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM grain_state WHERE state_name = $n AND grain_id = $g;";
            cmd.Parameters.AddWithValue("$n", stateName);
            cmd.Parameters.AddWithValue("$g", grainId.ToString());
            cmd.ExecuteNonQuery();
            grainState.ETag = null;
            grainState.RecordExists = false;
            grainState.State = Activator.CreateInstance<T>();
        }
        finally { _gate.Release(); }
    }

    private static long CurrentETag(SqliteConnection c, SqliteTransaction tx, string stateName, GrainId grainId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "SELECT etag FROM grain_state WHERE state_name = $n AND grain_id = $g;";
        cmd.Parameters.AddWithValue("$n", stateName);
        cmd.Parameters.AddWithValue("$g", grainId.ToString());
        var v = cmd.ExecuteScalar();
        return v == null ? -1 : (long)v;
    }

    public void Dispose() => _gate.Dispose();
}
