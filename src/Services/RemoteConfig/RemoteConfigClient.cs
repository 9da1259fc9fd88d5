using System.Text.Json;
using Ironvale.Services.Backend;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ironvale.Services.RemoteConfig;

public enum RemoteConfigFetchStatus { Success, TimedOut, Failed }

/// <summary>How one fetch ended; on success the values it brought are in force.</summary>
public sealed record RemoteConfigFetch(RemoteConfigFetchStatus Status, bool Changed, string? Version);

/// <summary>
/// The game's client of the remote configuration the services host serves. A fetch runs on a worker thread and
/// gives up after <see cref="FetchTimeout"/>; until one succeeds every read gives its default. Once the player is
/// logged in it listens on the services hub, fetching again whenever the host announces other values.
/// <see cref="Fetched"/> and <see cref="Updated"/> run on the main thread.
/// </summary>
public sealed class RemoteConfigClient : IAsyncDisposable
{
    public static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(4);
    /// <summary>While the host does not answer yet (it may be starting in this very process), a fetch tries again this often.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(250);
    public const int MaxAnswerBytes = 512 * 1024;

    private readonly Func<Uri?> _address;
    private readonly ServiceCallbackQueue _queue;
    private readonly TimeProvider _time;
    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly CancellationTokenSource _stop = new();
    private volatile RemoteConfigAnswer? _answer;
    private int _fetches;
    private ServicesHubClient? _hub;
    private Task? _watch;

    public RemoteConfigClient(Func<Uri?> address, ServiceCallbackQueue queue, TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        _address = address;
        _queue = queue;
        _time = time ?? TimeProvider.System;
        _ownsHttp = true;
#pragma warning disable CA2000 // the client owns its handler and disposes it with itself
        _http = new HttpClient(handler ?? new SocketsHttpHandler { UseProxy = false, ConnectTimeout = FetchTimeout }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
#pragma warning restore CA2000
    }

    /// <summary>The run's client; offline (every read its default) until the app sets one up.</summary>
    public static RemoteConfigClient Instance { get; private set; } = Offline();

    public static void Use(RemoteConfigClient client) => Instance = client;

    public static RemoteConfigClient Offline() => new(() => null, ServiceCallbackQueue.Main);

    internal static void ResetForTests() => Instance = Offline();

    /// <summary>True once a fetch succeeded.</summary>
    public bool HasValues => _answer != null;
    public string? Version => _answer?.Version;
    /// <summary>Fetches started and not yet ended.</summary>
    public bool IsFetching => Volatile.Read(ref _fetches) > 0;

    /// <summary>Runs on the main thread after every fetch, whatever its outcome.</summary>
    public event Action<RemoteConfigFetch>? Fetched;

    /// <summary>Runs on the main thread after a fetch brought values other than those in force (the first success included).</summary>
    public event Action? Updated;

    // ---- reads ----

    /// <summary>The values in force (empty until a fetch succeeded).</summary>
    public RemoteValues Values => _answer is { } a ? new RemoteValues(a.Values) : RemoteValues.Empty;

    /// <summary>The JSON text of a key's value, or null when the host has no such key (or nothing was fetched).</summary>
    public string? GetJson(string key) => Values.GetJson(key);
    public bool HasKey(string key) => GetJson(key) != null;
    public string GetString(string key, string defaultValue) => Values.GetString(key, defaultValue);
    public long GetLong(string key, long defaultValue) => Values.GetLong(key, defaultValue);
    public int GetInt(string key, int defaultValue) => Values.GetInt(key, defaultValue);
    public double GetDouble(string key, double defaultValue) => Values.GetDouble(key, defaultValue);
    public bool GetBool(string key, bool defaultValue) => Values.GetBool(key, defaultValue);

    // ---- fetching ----

    /// <summary>
    /// Fetches the values in force on the host, on a worker thread (its continuation runs there too). A host that does
    /// not answer within <see cref="FetchTimeout"/> ends it as timed out; the values in force stay as they were.
    /// <see cref="Fetched"/> (and <see cref="Updated"/> on a change) are posted to the main thread.
    /// </summary>
    public Task<RemoteConfigFetch> FetchAsync(CancellationToken ct = default) => Task.Run(() => Fetch(ct), ct);

    /// <summary>Starts a fetch; <paramref name="done"/> runs on the main thread once it ended. The task ends once it is posted.</summary>
    public Task Fetch(Action<RemoteConfigFetch>? done = null) =>
        FetchAsync().ContinueWith(t => { if (t.IsCompletedSuccessfully && done != null) _queue.Post(() => done(t.Result)); }, TaskScheduler.Default);

    private async Task<RemoteConfigFetch> Fetch(CancellationToken ct)
    {
        Interlocked.Increment(ref _fetches);
        try
        {
            using var limit = new CancellationTokenSource(FetchTimeout, _time);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(ct, limit.Token, _stop.Token);
            var result = await Attempt(both.Token, limit.Token).ConfigureAwait(false);
            bool changed = false;
            if (result.answer is { } answer)
            {
                changed = _answer?.Version != answer.Version;
                _answer = answer;
            }
            var fetch = new RemoteConfigFetch(result.status, changed, _answer?.Version);
            _queue.Post(() =>
            {
                Fetched?.Invoke(fetch);
                if (fetch.Changed) Updated?.Invoke();
            });
            return fetch;
        }
        finally { Interlocked.Decrement(ref _fetches); }
    }

    private async Task<(RemoteConfigFetchStatus status, RemoteConfigAnswer? answer)> Attempt(CancellationToken ct, CancellationToken limit)
    {
        while (true)
        {
            var address = _address();
            if (address == null) return (RemoteConfigFetchStatus.Failed, null);
            try
            {
                using var reply = await _http.GetAsync(new Uri(address, RemoteConfigRoutes.Path), HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode) return (RemoteConfigFetchStatus.Failed, null);
                var bytes = await CappedDownload.ReadAsync(reply.Content, MaxAnswerBytes, ct).ConfigureAwait(false);
                var answer = JsonSerializer.Deserialize<RemoteConfigAnswer>(bytes, Wire.Json);
                if (answer?.Values == null) return (RemoteConfigFetchStatus.Failed, null);
                answer.Values = new Dictionary<string, string>(answer.Values, StringComparer.Ordinal);
                return (RemoteConfigFetchStatus.Success, answer);
            }
            catch (OperationCanceledException) when (limit.IsCancellationRequested) { return (RemoteConfigFetchStatus.TimedOut, null); }
            catch (OperationCanceledException) { return (RemoteConfigFetchStatus.Failed, null); }
            catch (HttpRequestException)
            {
                // Not answering yet: the services may still be starting. Try again until the time-out.
                try { await Task.Delay(RetryInterval, _time, ct).ConfigureAwait(false); }
                catch (OperationCanceledException) { return (limit.IsCancellationRequested ? RemoteConfigFetchStatus.TimedOut : RemoteConfigFetchStatus.Failed, null); }
            }
            catch (Exception e) when (e is JsonException or InvalidDataException or NotSupportedException)
            {
                return (RemoteConfigFetchStatus.Failed, null);
            }
        }
    }

    // ---- changes pushed by the host ----

    /// <summary>How often the watch checks that it is connected to the hub while a session exists.</summary>
    public static readonly TimeSpan WatchInterval = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Listens on the services hub for changes whenever <paramref name="backend"/> holds a session, connecting again
    /// after a login or a lost connection. Each connection made fetches at once (a change may have been missed), then
    /// again on every change the host announces.
    /// </summary>
    public void Watch(BackendClient backend)
    {
        _watch ??= Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(WatchInterval, _time);
            try
            {
                do await ConnectAsync(backend).ConfigureAwait(false);
                while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false));
            }
            catch (OperationCanceledException) { }
        });
    }

    /// <summary>One check of the watch: connects to the hub when a session exists and no connection is up. True when connected.</summary>
    internal async Task<bool> ConnectAsync(BackendClient backend)
    {
        if (_hub != null && _hub.State != HubConnectionState.Disconnected) return true;
        if (backend.Ticket == null || _stop.IsCancellationRequested) return false;
        if (_hub != null) await _hub.DisposeAsync().ConfigureAwait(false);
        var hub = new ServicesHubClient(backend, _queue);
        _hub = hub;
        hub.On<string>(RemoteConfigRoutes.ChangedMessage, version =>
        {
            if (version != Version) _ = FetchAsync();
        });
        try
        {
            await hub.StartAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidOperationException or IOException)
        {
            return false; // not reachable now: the next check tries again; the values in force stay
        }
        await FetchAsync().ConfigureAwait(false);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        if (_watch != null) await _watch.ConfigureAwait(false);
        if (_hub != null) await _hub.DisposeAsync().ConfigureAwait(false);
        if (_ownsHttp) _http.Dispose();
        _stop.Dispose();
    }
}
