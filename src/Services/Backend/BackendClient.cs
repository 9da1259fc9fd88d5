using System.Text.Json;

namespace Ironvale.Services.Backend;

/// <summary>Test hooks: make calls slow, fail, or never answer.</summary>
public sealed class BackendTestHooks
{
    /// <summary>Added before each call is sent.</summary>
    public TimeSpan Latency { get; set; }
    /// <summary>Given the operation name, an error to answer with instead of calling the service.</summary>
    public Func<string, BackendError?>? FailWith { get; set; }
    /// <summary>Given the operation name, true to drop the call: neither callback ever runs.</summary>
    public Func<string, bool>? NeverAnswer { get; set; }

    public void Reset()
    {
        Latency = TimeSpan.Zero;
        FailWith = null;
        NeverAnswer = null;
    }
}

/// <summary>
/// The game's client of the backend. Every call answers through one of its two callbacks, run from
/// <see cref="ServiceCallbackQueue.Pump"/> on the main thread.
/// </summary>
public sealed class BackendClient
{
    private readonly Func<IBackendGrain?> _grain;
    private readonly ServiceCallbackQueue _queue;
    private volatile string? _ticket;

    public BackendClient(IGrainFactory? grains, ServiceCallbackQueue queue)
        : this(() => grains?.GetGrain<IBackendGrain>(0), queue) { }

    internal BackendClient(Func<IBackendGrain?> grain, ServiceCallbackQueue queue)
    {
        _grain = grain;
        _queue = queue;
    }

    public BackendTestHooks Hooks { get; } = new();

    public string TitleId { get; set; } = "";

    /// <summary>The title's secret key for server-interface calls: a deployment setting, empty in a player's build.</summary>
    public string? DeveloperSecretKey { get; set; } = Environment.GetEnvironmentVariable("IRONVALE_TITLE_SECRET_KEY");

    /// <summary>Backend id of the session's player, or null before the first login.</summary>
    public string? PlayFabId { get; private set; }

    public bool IsClientLoggedIn() => _ticket != null;

    /// <summary>Forgets the session (the next call that needs one is refused).</summary>
    public void ForgetAllCredentials()
    {
        _ticket = null;
        PlayFabId = null;
    }

    // ---- accounts ----

    public void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult>? ok, Action<BackendError>? fail) =>
        Send("LoginWithDevice", g => g.LoginWithDevice(TitleId, deviceId, createAccount), r => { TakeSession(r); ok?.Invoke(r); }, fail);

    public void LoginWithSocial(string accessToken, bool createAccount, Action<LoginResult>? ok, Action<BackendError>? fail) =>
        Send("LoginWithSocial", g => g.LoginWithSocial(TitleId, accessToken, createAccount), r => { TakeSession(r); ok?.Invoke(r); }, fail);

    public void LinkSocial(string accessToken, bool forceLink, Action? ok, Action<BackendError>? fail) =>
        SendSession("LinkSocial", (g, t) => g.LinkSocial(t, accessToken, forceLink), _ => ok?.Invoke(), fail);

    public void LinkDevice(string deviceId, bool forceLink, Action? ok, Action<BackendError>? fail) =>
        SendSession("LinkDevice", (g, t) => g.LinkDevice(t, deviceId, forceLink), _ => ok?.Invoke(), fail);

    public void UpdateDisplayName(string displayName, Action? ok, Action<BackendError>? fail) =>
        SendSession("UpdateDisplayName", (g, t) => g.UpdateDisplayName(t, displayName), _ => ok?.Invoke(), fail);

    public void UpdateAvatarUrl(string imageUrl, Action? ok, Action<BackendError>? fail) =>
        SendSession("UpdateAvatarUrl", (g, t) => g.UpdateAvatarUrl(t, imageUrl), _ => ok?.Invoke(), fail);

    public void GetAccountInfo(string? playFabId, Action<UserAccountInfo>? ok, Action<BackendError>? fail) =>
        SendSession("GetAccountInfo", (g, t) => g.GetAccountInfo(t, playFabId), ok, fail);

    public void AddFriend(string friendPlayFabId, Action? ok, Action<BackendError>? fail) =>
        SendSession("AddFriend", (g, t) => g.AddFriend(t, friendPlayFabId), _ => ok?.Invoke(), fail);

    public void GetFriendsList(PlayerProfileViewConstraints? constraints, Action<List<FriendInfo>>? ok, Action<BackendError>? fail) =>
        SendSession("GetFriendsList", (g, t) => g.GetFriendsList(t, constraints), ok, fail);

    public void RegisterForPush(string deviceToken, string confirmationMessage, Action? ok, Action<BackendError>? fail) =>
        SendSession("RegisterForPush", (g, t) => g.RegisterForPush(t, deviceToken, confirmationMessage), _ => ok?.Invoke(), fail);

    // ---- statistics and boards ----

    public void UpdatePlayerStatistics(List<StatisticUpdate> statistics, Action<List<StatisticValue>>? ok, Action<BackendError>? fail) =>
        SendSession("UpdatePlayerStatistics", (g, t) => g.UpdateStatistics(t, statistics), ok, fail);

    public void GetPlayerStatistics(List<string>? names, Action<List<StatisticValue>>? ok, Action<BackendError>? fail) =>
        SendSession("GetPlayerStatistics", (g, t) => g.GetStatistics(t, names), ok, fail);

    public void GetLeaderboard(LeaderboardRequest request, Action<LeaderboardResult>? ok, Action<BackendError>? fail) =>
        SendSession("GetLeaderboard", (g, t) => g.GetLeaderboard(t, request), ok, fail);

    // ---- player and title data ----

    public void UpdateUserData(Dictionary<string, string> data, Action? ok, Action<BackendError>? fail) =>
        SendSession("UpdateUserData", (g, t) => g.UpdateUserData(t, data), _ => ok?.Invoke(), fail);

    public void GetUserData(string? playFabId, List<string>? keys, Action<Dictionary<string, UserDataRecord>>? ok, Action<BackendError>? fail) =>
        SendSession("GetUserData", (g, t) => g.GetUserData(t, playFabId, keys), ok, fail);

    public void GetTitleData(List<string>? keys, Action<Dictionary<string, string>>? ok, Action<BackendError>? fail) =>
        SendSession("GetTitleData", (g, t) => g.GetTitleData(t, keys), ok, fail);

    public void GetTitleInternalData(List<string>? keys, Action<Dictionary<string, string>>? ok, Action<BackendError>? fail) =>
        SendServer("GetTitleInternalData", (g, k) => g.GetTitleInternalData(k, keys), ok, fail);

    public void SetTitleInternalData(string key, string? value, Action? ok, Action<BackendError>? fail) =>
        SendServer("SetTitleInternalData", (g, k) => g.SetTitleInternalData(k, key, value), _ => ok?.Invoke(), fail);

    // ---- cloud scripts ----

    /// <summary>Runs a named server-side function; the argument is sent as a JSON object of its public fields and properties.</summary>
    public void ExecuteCloudScript(string functionName, object? functionParameter, Action<CloudScriptResult>? ok, Action<BackendError>? fail)
    {
        string? json = functionParameter == null ? null
            : functionParameter as string ?? JsonSerializer.Serialize(functionParameter, functionParameter.GetType(), ArgumentJson);
        SendSession("ExecuteCloudScript", (g, t) => g.ExecuteCloudScript(t, functionName, json), ok, fail);
    }

    private static readonly JsonSerializerOptions ArgumentJson = new() { IncludeFields = true };

    // ---- plumbing ----

    private void TakeSession(LoginResult r)
    {
        _ticket = r.SessionTicket;
        PlayFabId = r.PlayFabId;
    }

    private void SendSession<T>(string op, Func<IBackendGrain, string, Task<BackendResponse<T>>> call, Action<T>? ok, Action<BackendError>? fail)
    {
        var ticket = _ticket;
        if (ticket == null)
        {
            Answer(op, new BackendError(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method"), fail);
            return;
        }
        Send(op, g => call(g, ticket), ok, fail);
    }

    private void SendServer<T>(string op, Func<IBackendGrain, string, Task<BackendResponse<T>>> call, Action<T>? ok, Action<BackendError>? fail)
    {
        var key = DeveloperSecretKey;
        if (string.IsNullOrEmpty(key))
        {
            Answer(op, new BackendError(BackendErrorCode.InvalidSecretKey, "The title's secret key is not set on this client"), fail);
            return;
        }
        Send(op, g => call(g, key), ok, fail);
    }

    private void Answer(string op, BackendError error, Action<BackendError>? fail)
    {
        if (Hooks.NeverAnswer?.Invoke(op) == true) return;
        _queue.Post(() => fail?.Invoke(error));
    }

    private void Send<T>(string op, Func<IBackendGrain, Task<BackendResponse<T>>> call, Action<T>? ok, Action<BackendError>? fail)
    {
        var hooks = Hooks;
        var latency = hooks.Latency;
        bool never = hooks.NeverAnswer?.Invoke(op) == true;
        var injected = hooks.FailWith?.Invoke(op);
        _ = Task.Run(async () =>
        {
            if (latency > TimeSpan.Zero) await Task.Delay(latency).ConfigureAwait(false);
            if (never) return;
            if (injected != null)
            {
                _queue.Post(() => fail?.Invoke(injected));
                return;
            }
            BackendResponse<T> response;
            try
            {
                var grain = _grain();
                response = grain == null
                    ? BackendResponse<T>.Fail(BackendErrorCode.ServiceUnavailable, "The backend is not reachable")
                    : await call(grain).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                response = BackendResponse<T>.Fail(BackendErrorCode.ConnectionError, ex.GetType().Name + ": " + ex.Message);
            }
            if (response.Error != null)
            {
                var error = response.Error;
                _queue.Post(() => fail?.Invoke(error));
            }
            else
            {
                var result = response.Result!;
                _queue.Post(() => ok?.Invoke(result));
            }
        });
    }
}
