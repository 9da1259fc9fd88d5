using Ironvale.Services.Analytics;

namespace Ironvale.Services.RemoteConfig;

public enum LastFetchStatus { None, Success, Failure, Pending }

/// <summary>
/// The analytics and remote-configuration service as the advertising facade uses it: a start-up check, defaults
/// registered by key, a fetch of the host's values and their activation, typed reads of the active values (else the
/// registered defaults), and named events sent to the analytics service. Fetches and the start-up check complete on
/// worker threads. Values the host pushes later are activated as they arrive.
/// </summary>
public sealed class AnalyticsConfigService
{
    private readonly Func<RemoteConfigClient> _remote;
    private readonly Func<AnalyticsService> _analytics;
    private volatile RemoteValues _active = RemoteValues.Empty;
    private volatile RemoteValues _fetched = RemoteValues.Empty;
    private volatile RemoteValues _defaults = RemoteValues.Empty;
    private volatile bool _activatesPushed;

    public AnalyticsConfigService(Func<RemoteConfigClient>? remote = null, Func<AnalyticsService>? analytics = null)
    {
        _remote = remote ?? (() => RemoteConfigClient.Instance);
        _analytics = analytics ?? (() => AnalyticsService.Instance);
    }

    public LastFetchStatus LastFetchStatus { get; private set; }

    /// <summary>Whether the service can run; answers on a worker thread. Unavailable when analytics failed to start.</summary>
    public Task<bool> CheckDependenciesAsync() => Task.Run(() => !_analytics().Disabled);

    /// <summary>The values reads give for keys the active values lack.</summary>
    public void SetDefaults(IReadOnlyDictionary<string, string> jsonByKey) => _defaults = new RemoteValues(new Dictionary<string, string>(jsonByKey, StringComparer.Ordinal));

    /// <summary>Fetches the host's values (at most the client's time-out); they take effect on <see cref="ActivateFetched"/>.</summary>
    public async Task<LastFetchStatus> FetchAsync(TimeSpan cacheExpiration)
    {
        _ = cacheExpiration; // every fetch asks the host: nothing is cached between fetches
        LastFetchStatus = LastFetchStatus.Pending;
        var remote = _remote();
        var result = await remote.FetchAsync().ConfigureAwait(false);
        if (result.Status == RemoteConfigFetchStatus.Success) _fetched = remote.Values;
        LastFetchStatus = result.Status == RemoteConfigFetchStatus.Success ? LastFetchStatus.Success : LastFetchStatus.Failure;
        return LastFetchStatus;
    }

    /// <summary>Makes the last fetched values the active ones; from then on values the host pushes are activated as they come.</summary>
    public bool ActivateFetched()
    {
        if (LastFetchStatus != LastFetchStatus.Success) return false;
        _active = _fetched;
        if (!_activatesPushed)
        {
            _activatesPushed = true;
            var remote = _remote();
            remote.Updated += () => _active = _fetched = remote.Values;
        }
        return true;
    }

    RemoteValues Holding(string key) => _active.GetJson(key) != null ? _active : _defaults;

    public bool HasValue(string key) => Holding(key).GetJson(key) != null;
    public string GetString(string key, string defaultValue = "") => Holding(key).GetString(key, defaultValue);
    public long GetLong(string key, long defaultValue = 0) => Holding(key).GetLong(key, defaultValue);
    public bool GetBool(string key, bool defaultValue = false) => Holding(key).GetBool(key, defaultValue);

    public AnalyticsResult LogEvent(string name) => _analytics().CustomEvent(name, null);

    public AnalyticsResult LogEvent(string name, string parameterName, string parameterValue) =>
        _analytics().CustomEvent(name, new Dictionary<string, object> { [parameterName] = parameterValue });
}
