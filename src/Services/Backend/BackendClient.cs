using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Ironvale.Services.Backend;

/// <summary>Test hooks: make calls slow, fail, or never answer.</summary>
public sealed class BackendTestHooks
{
    /// <summary>Added before each call is sent, on the client's clock.</summary>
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
/// The game's client of the backend, over the services' front door. Every call answers through one of its two
/// callbacks, run from <see cref="ServiceCallbackQueue.Pump"/> on the main thread. A session the server no longer
/// knows (it expired, or the services were restarted) is renewed by one automatic repeat of the last login.
/// </summary>
public sealed class BackendClient
{
    /// <summary>Answers larger than this are refused.</summary>
    public const int MaxAnswerBytes = 4 * 1024 * 1024;
    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);
    static readonly Lazy<HttpClient> SharedHttp = new(() => NewHttp());

    private readonly Uri? _frontDoor;
    private readonly ServiceCallbackQueue _queue;
    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private volatile string? _ticket;
    private Func<Task<BackendResponse<LoginResult>>>? _lastLogin;
    private Task<bool>? _renewing;

    public BackendClient(Uri? frontDoor, ServiceCallbackQueue queue, HttpClient? http = null, TimeProvider? time = null)
    {
        _frontDoor = frontDoor;
        _queue = queue;
        _http = http ?? SharedHttp.Value;
        _time = time ?? TimeProvider.System;
    }

#pragma warning disable CA2000 // the client owns its handler and disposes it with itself
    public static HttpClient NewHttp() => new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(3),
        UseProxy = false,
        MaxConnectionsPerServer = 256,
    })
    { Timeout = CallTimeout, MaxResponseContentBufferSize = MaxAnswerBytes };

    public BackendTestHooks Hooks { get; } = new();
#pragma warning restore CA2000

    public Uri? FrontDoor => _frontDoor;

    public string TitleId { get; set; } = "";

    /// <summary>The title's secret key for server-interface calls: a deployment setting, empty in a player's build.</summary>
    public string? DeveloperSecretKey { get; set; } = Environment.GetEnvironmentVariable("IRONVALE_TITLE_SECRET_KEY");

    /// <summary>Backend id of the session's player, or null before the first login.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>The session ticket, for the services hub. Never log it.</summary>
    internal string? Ticket => _ticket;

    /// <summary>Runs on the main thread after the session was renewed by a repeated login.</summary>
    public event Action<LoginResult>? SessionRenewed;
    /// <summary>Runs on the main thread when a lost session could not be renewed.</summary>
    public event Action<BackendError>? SessionLost;

    public bool IsClientLoggedIn() => _ticket != null;

    /// <summary>Tests: the work of the call started last, done once its answer is posted (or dropped).</summary>
    internal Task LastCall { get; private set; } = Task.CompletedTask;

    private int _outstanding;
    private TaskCompletionSource _idle = NewIdle(true);

    private static TaskCompletionSource NewIdle(bool done)
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (done) t.SetResult();
        return t;
    }

    /// <summary>Tests: done once every call started so far has posted its answer (or dropped it).</summary>
    internal Task WhenIdle()
    {
        lock (_gate) return _idle.Task;
    }

    /// <summary>Forgets the session (the next call that needs one is refused).</summary>
    public void ForgetAllCredentials()
    {
        lock (_gate)
        {
            _ticket = null;
            _lastLogin = null;
            PlayerId = null;
        }
    }

    // ---- accounts ----

    public void LoginWithDevice(string deviceId, bool createAccount, Action<LoginResult>? ok, Action<BackendError>? fail) =>
        Login("LoginWithDevice", new DeviceLoginRequest { TitleId = TitleId, DeviceId = deviceId, CreateAccount = createAccount }, ok, fail);

    public void LoginWithSocial(string accessToken, bool createAccount, Action<LoginResult>? ok, Action<BackendError>? fail) =>
        Login("LoginWithSocial", new SocialLoginRequest { TitleId = TitleId, AccessToken = accessToken, CreateAccount = createAccount }, ok, fail);

    public void LinkSocial(string accessToken, bool forceLink, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("LinkSocial", new LinkRequest { Value = accessToken, ForceLink = forceLink }, _ => ok?.Invoke(), fail);

    public void LinkDevice(string deviceId, bool forceLink, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("LinkDevice", new LinkRequest { Value = deviceId, ForceLink = forceLink }, _ => ok?.Invoke(), fail);

    public void UpdateDisplayName(string displayName, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("UpdateDisplayName", new TextRequest { Value = displayName }, _ => ok?.Invoke(), fail);

    public void UpdateAvatarUrl(string imageUrl, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("UpdateAvatarUrl", new TextRequest { Value = imageUrl }, _ => ok?.Invoke(), fail);

    public void GetAccountInfo(string? playerId, Action<UserAccountInfo>? ok, Action<BackendError>? fail) =>
        Call("GetAccountInfo", new TextRequest { Value = playerId }, ok, fail);

    public void AddFriend(string friendPlayerId, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("AddFriend", new TextRequest { Value = friendPlayerId }, _ => ok?.Invoke(), fail);

    public void GetFriendsList(PlayerProfileViewConstraints? constraints, Action<List<FriendInfo>>? ok, Action<BackendError>? fail) =>
        Call("GetFriendsList", new FriendsRequest { Constraints = constraints }, ok, fail);

    public void RegisterForPush(string deviceToken, string confirmationMessage, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("RegisterForPush", new PushRequest { DeviceToken = deviceToken, ConfirmationMessage = confirmationMessage }, _ => ok?.Invoke(), fail);

    // ---- statistics, boards and matches ----

    public void UpdatePlayerStatistics(List<StatisticUpdate> statistics, Action<List<StatisticValue>>? ok, Action<BackendError>? fail) =>
        Call("UpdateStatistics", new StatisticsUpdateRequest { Statistics = statistics }, ok, fail);

    public void GetPlayerStatistics(List<string>? names, Action<List<StatisticValue>>? ok, Action<BackendError>? fail) =>
        Call("GetStatistics", new NamesRequest { Names = names }, ok, fail);

    public void GetLeaderboard(LeaderboardRequest request, Action<LeaderboardResult>? ok, Action<BackendError>? fail) =>
        Call("GetLeaderboard", request, ok, fail);

    /// <summary>Opens a match whose results "AddScorePvP" then accepts once each.</summary>
    public void OpenMatch(string? opponentId, Action<MatchTicket>? ok, Action<BackendError>? fail) =>
        Call("OpenMatch", new OpenMatchRequest { OpponentId = opponentId }, ok, fail);

    // ---- player and title data ----

    public void UpdateUserData(Dictionary<string, string> data, Action? ok, Action<BackendError>? fail) =>
        Call<Empty>("UpdateUserData", new UserDataUpdateRequest { Data = data.ToDictionary(kv => kv.Key, kv => (string?)kv.Value) }, _ => ok?.Invoke(), fail);

    public void GetUserData(string? playerId, List<string>? keys, Action<Dictionary<string, UserDataRecord>>? ok, Action<BackendError>? fail) =>
        Call("GetUserData", new UserDataRequest { PlayerId = playerId, Keys = keys }, ok, fail);

    public void GetTitleData(List<string>? keys, Action<Dictionary<string, string>>? ok, Action<BackendError>? fail) =>
        Call("GetTitleData", new NamesRequest { Names = keys }, ok, fail);

    public void GetTitleInternalData(List<string>? keys, Action<Dictionary<string, string>>? ok, Action<BackendError>? fail) =>
        Server("GetTitleInternalData", new NamesRequest { Names = keys }, ok, fail);

    public void SetTitleInternalData(string key, string? value, Action? ok, Action<BackendError>? fail) =>
        Server<Empty>("SetTitleInternalData", new TitleDataWrite { Key = key, Value = value }, _ => ok?.Invoke(), fail);

    public void SetTitleData(string key, string? value, Action? ok, Action<BackendError>? fail) =>
        Server<Empty>("SetTitleData", new TitleDataWrite { Key = key, Value = value }, _ => ok?.Invoke(), fail);

    /// <summary>Starts a new season of a statistic (server interface).</summary>
    public void IncrementStatisticVersion(string statisticName, Action<int>? ok, Action<BackendError>? fail) =>
        Server("IncrementStatisticVersion", new TextRequest { Value = statisticName }, ok, fail);

    // ---- cloud scripts ----

    /// <summary>Runs a named server-side function; the argument is sent as a JSON object of its public fields and properties.</summary>
    public void ExecuteCloudScript(string functionName, object? functionParameter, Action<CloudScriptResult>? ok, Action<BackendError>? fail)
    {
        string? json = functionParameter == null ? null
            : functionParameter as string ?? JsonSerializer.Serialize(functionParameter, functionParameter.GetType(), ArgumentJson);
        Call("ExecuteCloudScript", new CloudScriptRequest { FunctionName = functionName, FunctionParameter = json }, ok, fail);
    }

    private static readonly JsonSerializerOptions ArgumentJson = new() { IncludeFields = true };

    // ---- plumbing ----

    private void Login<TBody>(string op, TBody body, Action<LoginResult>? ok, Action<BackendError>? fail) where TBody : class
    {
        Task<BackendResponse<LoginResult>> Send() => Post<LoginResult>(FrontDoorRoutes.Backend + op, body, null, null);
        Start(op, async () =>
        {
            var answer = await Send().ConfigureAwait(false);
            if (answer.Error == null) TakeSession(answer.Result!, Send);
            return answer;
        }, ok, fail);
    }

    private void TakeSession(LoginResult r, Func<Task<BackendResponse<LoginResult>>> login)
    {
        lock (_gate)
        {
            _ticket = r.SessionTicket;
            PlayerId = r.PlayerId;
            _lastLogin = login;
        }
    }

    private void Call<T>(string op, object body, Action<T>? ok, Action<BackendError>? fail)
    {
        if (_ticket == null)
        {
            Answer(op, new BackendError(BackendErrorCode.NotAuthenticated, "Must be logged in to call this method"), fail);
            return;
        }
        Start(op, async () =>
        {
            var ticket = _ticket;
            var answer = await Post<T>(FrontDoorRoutes.Backend + op, body, ticket, null).ConfigureAwait(false);
            if (answer.Error?.Error != BackendErrorCode.NotAuthenticated || ticket == null) return answer;
            // The server forgot the session: log in again once, then repeat the call.
            if (!await Renew(ticket).ConfigureAwait(false)) return answer;
            return await Post<T>(FrontDoorRoutes.Backend + op, body, _ticket, null).ConfigureAwait(false);
        }, ok, fail);
    }

    /// <summary>The services' hub refused <paramref name="staleTicket"/>: log in again once, as a refused call does.</summary>
    internal Task<bool> RenewSession(string? staleTicket) => staleTicket == null ? Task.FromResult(false) : Renew(staleTicket);

    /// <summary>One repeated login for every call that met the same lost ticket.</summary>
    private Task<bool> Renew(string staleTicket)
    {
        lock (_gate)
        {
            if (_ticket != staleTicket) return Task.FromResult(_ticket != null);
            if (_renewing != null) return _renewing;
            var login = _lastLogin;
            if (login == null) return Task.FromResult(false);
            return _renewing = RenewWith(login, staleTicket);
        }
    }

    private async Task<bool> RenewWith(Func<Task<BackendResponse<LoginResult>>> login, string staleTicket)
    {
        await Task.Yield();
        var answer = await login().ConfigureAwait(false);
        lock (_gate)
        {
            _renewing = null;
            if (_ticket != staleTicket) return _ticket != null;
            if (answer.Error != null)
            {
                _ticket = null;
                var error = answer.Error;
                _queue.Post(() => SessionLost?.Invoke(error));
                return false;
            }
            _ticket = answer.Result!.SessionTicket;
            PlayerId = answer.Result.PlayerId;
        }
        var renewed = answer.Result!;
        _queue.Post(() => SessionRenewed?.Invoke(renewed));
        return true;
    }

    private void Server<T>(string op, object body, Action<T>? ok, Action<BackendError>? fail)
    {
        var key = DeveloperSecretKey;
        if (string.IsNullOrEmpty(key))
        {
            Answer(op, new BackendError(BackendErrorCode.InvalidSecretKey, "The title's secret key is not set on this client"), fail);
            return;
        }
        Start(op, () => Post<T>(FrontDoorRoutes.Server + op, body, null, key), ok, fail);
    }

    private void Answer(string op, BackendError error, Action<BackendError>? fail)
    {
        if (Hooks.NeverAnswer?.Invoke(op) == true) return;
        _queue.Post(() => fail?.Invoke(error));
    }

    private void Start<T>(string op, Func<Task<BackendResponse<T>>> call, Action<T>? ok, Action<BackendError>? fail)
    {
        var hooks = Hooks;
        var latency = hooks.Latency;
        bool never = hooks.NeverAnswer?.Invoke(op) == true;
        var injected = hooks.FailWith?.Invoke(op);
        // The delay starts now, on the client's clock, so a test that owns the clock knows when it ends.
        var delay = latency > TimeSpan.Zero ? Task.Delay(latency, _time) : Task.CompletedTask;
        lock (_gate)
        {
            if (_outstanding++ == 0) _idle = NewIdle(false);
        }
        LastCall = Task.Run(async () =>
        {
            try { await Run().ConfigureAwait(false); }
            finally
            {
                TaskCompletionSource? done = null;
                lock (_gate)
                {
                    if (--_outstanding == 0) done = _idle;
                }
                done?.TrySetResult();
            }
        });

        async Task Run()
        {
            await delay.ConfigureAwait(false);
            if (never) return;
            if (injected != null)
            {
                _queue.Post(() => fail?.Invoke(injected));
                return;
            }
            BackendResponse<T> response;
            try { response = await call().ConfigureAwait(false); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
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
        }
    }

    private async Task<BackendResponse<T>> Post<T>(string path, object body, string? ticket, string? secret)
    {
        if (_frontDoor == null) return BackendResponse<T>.Fail(BackendErrorCode.ServiceUnavailable, "The backend is not reachable");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_frontDoor, path))
        {
            Content = JsonContent.Create(body, body.GetType(), options: Wire.Json),
        };
        if (ticket != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        if (secret != null) request.Headers.Add(FrontDoorRoutes.SecretHeader, secret);
        using var answer = await _http.SendAsync(request).ConfigureAwait(false);
        BackendResponse<T>? parsed = null;
        if (answer.Content.Headers.ContentType?.MediaType == "application/json")
        {
            try { parsed = await answer.Content.ReadFromJsonAsync<BackendResponse<T>>(Wire.Json).ConfigureAwait(false); }
            catch (JsonException) { }
        }
        if (parsed != null && (parsed.Error != null || answer.IsSuccessStatusCode)) return parsed;
        return answer.StatusCode == HttpStatusCode.TooManyRequests
            ? BackendResponse<T>.Fail(BackendErrorCode.TooManyRequests, "Too many requests")
            : BackendResponse<T>.Fail(BackendErrorCode.ConnectionError, "The front door answered " + (int)answer.StatusCode);
    }
}
