using System.Net.Http.Json;
using System.Text.Json;

namespace Ironvale.Services.Analytics;

public enum AnalyticsResult { Ok, NotInitialized, InvalidName, TooLarge }

/// <summary>
/// The analytics service: named events with optional parameters, sent in batches, in order, to the services host.
/// While the host cannot be reached the unsent events are kept in a JSON-lines file in the data folder and sent when
/// it answers again, in a later run too; at most <see cref="MaxPending"/> are kept, the oldest dropped first.
/// </summary>
public sealed class AnalyticsService : IAsyncDisposable
{
    public const int MaxPending = 5000;
    public const string FileName = "analytics.jsonl";
    public static readonly TimeSpan FlushInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(4);

    static readonly JsonSerializerOptions LineJson = new(JsonSerializerDefaults.Web);
    static readonly HttpClient Http = new() { Timeout = SendTimeout };

    readonly object gate = new();
    readonly List<string> recent = new();
    readonly List<AnalyticsEvent> pending = new();
    readonly SemaphoreSlim sending = new(1, 1);
    readonly CancellationTokenSource stop = new();
    readonly string run = Guid.NewGuid().ToString("N");

    /// <summary>This run's id on its events.</summary>
    public string Run => run;
    long nextSeq;
    long changes, spilledAt = -1;
    Task loop = Task.CompletedTask;

    public static AnalyticsService Instance { get; private set; } = new();

    /// <param name="filePath">Where unsent events wait while the host is unreachable (null: memory only).</param>
    /// <param name="address">The services' front door now, or null while there is none.</param>
    /// <param name="send">Posts one batch (tests replace it); by default an HTTP POST with a 4 s time-out.</param>
    public AnalyticsService(string? filePath = null, Func<Uri?>? address = null, Func<Uri, AnalyticsBatch, CancellationToken, Task>? send = null,
        TimeProvider? time = null)
    {
        FilePath = filePath;
        Address = address ?? (() => null);
        Send = send ?? PostAsync;
        Time = time ?? TimeProvider.System;
        if (filePath != null) LoadFile(filePath);
    }

    public string? FilePath { get; }
    public Func<Uri?> Address { get; }
    Func<Uri, AnalyticsBatch, CancellationToken, Task> Send { get; }
    public TimeProvider Time { get; }

    /// <summary>Stops accepting events, as a service that failed to start would.</summary>
    public bool Disabled { get; set; }

    /// <summary>Events dropped because more than <see cref="MaxPending"/> waited.</summary>
    public long Dropped { get; private set; }

    /// <summary>The latest events as {"event", "parameters"} JSON, newest last (kept short).</summary>
    public IReadOnlyList<string> Recent { get { lock (gate) return recent.ToArray(); } }

    /// <summary>Events not yet stored by the host, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Pending { get { lock (gate) return pending.ToArray(); } }

    public AnalyticsResult CustomEvent(string name, IDictionary<string, object>? parameters)
    {
        if (Disabled) return AnalyticsResult.NotInitialized;
        if (name.Length > AnalyticsRoutes.MaxNameLength) return AnalyticsResult.InvalidName;
        JsonElement? values = parameters == null ? null : JsonSerializer.SerializeToElement(parameters);
        if (values is JsonElement v && v.GetRawText().Length > AnalyticsRoutes.MaxParametersLength) return AnalyticsResult.TooLarge;
        var line = JsonSerializer.Serialize(new Dictionary<string, object?> { ["event"] = name, ["parameters"] = parameters });
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 200) recent.RemoveAt(0);
            pending.Add(new AnalyticsEvent { Run = run, Seq = nextSeq++, Name = name, Parameters = values, At = Time.GetUtcNow() });
            if (pending.Count > MaxPending)
            {
                pending.RemoveRange(0, pending.Count - MaxPending);
                Dropped++;
            }
            changes++;
        }
        return AnalyticsResult.Ok;
    }

    /// <summary>Sends every waiting event, a batch at a time and in order, once at a time. False when the host did not take
    /// them all; what is left is then written to the file.</summary>
    public async Task<bool> FlushAsync(CancellationToken ct = default)
    {
        await sending.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            while (true)
            {
                AnalyticsEvent[] batch;
                lock (gate) batch = pending.Take(AnalyticsRoutes.MaxBatchEvents).ToArray();
                if (batch.Length == 0)
                {
                    Spill();
                    return true;
                }
                var to = Address();
                if (to == null) { Spill(); return false; }
                try
                {
                    await Send(to, new AnalyticsBatch { Run = run, Events = batch.ToList() }, ct).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
                {
                    Spill();
                    return false;
                }
                lock (gate)
                {
                    // Sent events are still at the front unless the bound dropped some meanwhile.
                    var sent = new HashSet<(string, long)>(batch.Select(e => (e.Run, e.Seq)));
                    pending.RemoveAll(e => sent.Contains((e.Run, e.Seq)));
                    changes++;
                }
            }
        }
        finally { sending.Release(); }
    }

    /// <summary>Flushes every <see cref="FlushInterval"/> in the background until disposed.</summary>
    public void Start()
    {
        var ct = stop.Token;
        loop = Task.Run(async () =>
        {
            while (!ct.IsCancellationRequested)
            {
                try
                {
                    await Task.Delay(FlushInterval, Time, ct).ConfigureAwait(false);
                    await FlushAsync(ct).ConfigureAwait(false);
                }
                catch (OperationCanceledException) { return; }
            }
        }, CancellationToken.None);
    }

    /// <summary>Stops the background flushes, tries one last send, and keeps what is left in the file.</summary>
    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await loop.ConfigureAwait(false);
        using var last = new CancellationTokenSource(SendTimeout);
        try { await FlushAsync(last.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { Spill(); }
        stop.Dispose();
        sending.Dispose();
    }

    static async Task PostAsync(Uri frontDoor, AnalyticsBatch batch, CancellationToken ct)
    {
        using var answer = await Http.PostAsJsonAsync(new Uri(frontDoor, AnalyticsRoutes.Events), batch, Backend.Wire.Json, ct).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
    }

    /// <summary>Writes the waiting events to the file (or removes it when none wait), when they changed since the last time.</summary>
    void Spill()
    {
        if (FilePath == null) return;
        string[] lines;
        lock (gate)
        {
            if (spilledAt == changes) return;
            spilledAt = changes;
            lines = pending.Select(e => JsonSerializer.Serialize(e, LineJson)).ToArray();
        }
        try
        {
            if (lines.Length == 0)
            {
                File.Delete(FilePath);
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var tmp = FilePath + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllLines(tmp, lines);
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate) spilledAt = -1;
        }
    }

    /// <summary>Takes back the events an earlier run could not send; unreadable lines are skipped.</summary>
    void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var line in lines.TakeLast(MaxPending))
        {
            if (line.Length == 0) continue;
            try
            {
                var e = JsonSerializer.Deserialize<AnalyticsEvent>(line, LineJson);
                if (e != null && e.Name.Length <= AnalyticsRoutes.MaxNameLength) pending.Add(e);
            }
            catch (JsonException) { }
        }
        spilledAt = changes;
    }

    internal static void ResetForTests() => Instance = new AnalyticsService();

    /// <summary>Replaces the instance (tests and the app's start-up).</summary>
    public static void Use(AnalyticsService service) => Instance = service;
}
