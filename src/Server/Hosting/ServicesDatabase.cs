using System.Threading.Channels;
using Ironvale.Services;
using Microsoft.Data.Sqlite;

namespace Ironvale.Server.Hosting;

/// <summary>
/// The services' SQLite file. Reads run at once on pooled connections (the write-ahead log lets them run beside a
/// write); writes queue for one writer, which commits whatever has gathered in one transaction. A write checks
/// before it changes anything, so one that fails (a stale ETag) fails alone. The file is readable by its owner only.
/// </summary>
public sealed class ServicesDatabase : IAsyncDisposable
{
    public const string FileName = "services.db";
    private const int MaxBatch = 512;

    private sealed record Pending(Action<SqliteConnection, SqliteTransaction> Write, TaskCompletionSource Done);

    private readonly string _connectionString;
    private readonly Channel<Pending> _writes = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
#pragma warning disable CA2213 // the writer loop opens it and disposes it when it ends
    private SqliteConnection? _writerConnection;
#pragma warning restore CA2213
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    public ServicesDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (!File.Exists(Path))
        {
            // Made empty first so that SQLite (and its -wal and -shm files, which copy its mode) start owner-only.
            using (File.Create(Path, 1, FileOptions.None)) { }
        }
        OwnerOnlyFile.Restrict(Path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using (var c = Open())
        {
            Exec(c, "PRAGMA journal_mode=WAL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS grain_state (state_name TEXT NOT NULL, grain_id TEXT NOT NULL, " +
                    "state TEXT NOT NULL, etag INTEGER NOT NULL, PRIMARY KEY (state_name, grain_id));");
            Exec(c, "CREATE TABLE IF NOT EXISTS statistic_season (name TEXT PRIMARY KEY, version INTEGER NOT NULL);");
            Exec(c, "CREATE TABLE IF NOT EXISTS statistic_value (name TEXT NOT NULL, version INTEGER NOT NULL, player TEXT NOT NULL, " +
                    "value INTEGER NOT NULL, seq INTEGER NOT NULL, PRIMARY KEY (name, version, player));");
        }
        foreach (var side in new[] { "-wal", "-shm" }) OwnerOnlyFile.Restrict(Path + side);
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=NORMAL;");
        return c;
    }

    public static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A command for <paramref name="sql"/> inside a write: prepared once on the writer's connection and reused.</summary>
    public SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql)
    {
        if (!ReferenceEquals(c, _writerConnection))
        {
            var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            return cmd;
        }
        if (!_prepared.TryGetValue(sql, out var kept))
        {
            kept = c.CreateCommand();
            kept.CommandText = sql;
            _prepared[sql] = kept;
        }
        kept.Transaction = tx;
        kept.Parameters.Clear();
        return kept;
    }

    public T Read<T>(Func<SqliteConnection, T> read)
    {
        using var c = Open();
        return read(c);
    }

    /// <summary>Queues a write; the task ends once it is committed, or fails with what the write threw.</summary>
    public Task Write(Action<SqliteConnection, SqliteTransaction> write)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_writes.Writer.TryWrite(new Pending(write, done))) done.SetException(new ObjectDisposedException(nameof(ServicesDatabase)));
        return done.Task;
    }

    private async Task WriteLoop()
    {
        using var c = Open();
        _writerConnection = c;
        var batch = new List<Pending>(MaxBatch);
        var failures = new Dictionary<Pending, Exception>();
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            failures.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var p)) batch.Add(p);
            try
            {
                // The writer loop is the database's one writer; SQLite's own async calls would run synchronously too.
#pragma warning disable CA1849
                using (var tx = c.BeginTransaction())
                {
                    foreach (var p in batch)
                    {
                        try { p.Write(c, tx); }
                        catch (Exception ex) when (ex is not OutOfMemoryException) { failures[p] = ex; }
                    }
                    tx.Commit();
                }
#pragma warning restore CA1849
                foreach (var p in batch)
                    if (failures.TryGetValue(p, out var ex)) p.Done.TrySetException(ex); else p.Done.TrySetResult();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                foreach (var p in batch) p.Done.TrySetException(ex);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
