using System.Net.Http.Json;
using Ironvale.Services.Backend;

namespace Ironvale.Services.Social;

/// <summary>An answer of the social network.</summary>
public sealed class SocialResult
{
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public Dictionary<string, object?> ResultDictionary { get; init; } = new();
    /// <summary>Picture requests: the picture's bytes.</summary>
    public byte[]? Texture { get; init; }
    public string RawResult => System.Text.Json.JsonSerializer.Serialize(ResultDictionary);
}

/// <summary>The social network's client as the game calls it; answers run on the main thread.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    /// <summary>The current access token. Never log it.</summary>
    string? AccessToken { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback);
    /// <summary>GET of a graph path such as "/me" or "/{id}/picture?type=square".</summary>
    void GraphGet(string path, Action<SocialResult> callback);
    void LogOut();
}

/// <summary>
/// Signs this install in to the stand-in social network served by the services' front door. The install proves who
/// it is with a random credential of its own (never a name anyone could type); the network answers the user and a
/// signed access token. Graph answers: "/me" and "/{id}" give id and name; "/{id}/picture" gives the picture's
/// bytes from the front door, or with "redirect=false" its address.
/// </summary>
public sealed class SimulatedSocialClient : ISocialClient
{
    /// <summary>Pictures larger than this are refused.</summary>
    public const int MaxPictureBytes = 512 * 1024;

    private readonly Uri? _frontDoor;
    private readonly ServiceCallbackQueue _queue;
    private readonly string _credential;
    private readonly string _displayName;
    private readonly HttpClient _http;
    private SocialLogin? _login;

    public SimulatedSocialClient(Uri? frontDoor, ServiceCallbackQueue queue, string credential, string displayName, HttpClient? http = null)
    {
        _frontDoor = frontDoor;
        _queue = queue;
        _credential = credential;
        _displayName = displayName;
        _http = http ?? BackendClient.NewHttp();
    }

    /// <summary>This install's credential: made once, kept in <paramref name="path"/> readable by its owner only.</summary>
    public static string LoadOrCreateCredential(string path)
    {
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length >= 32) return text;
        }
        var made = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        OwnerOnlyFile.WriteAllText(path, made);
        return made;
    }

    /// <summary>Tests: the next login answers as cancelled by the player.</summary>
    public bool CancelNextLogin { get; set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _login != null;
    public string? AccessToken => _login?.AccessToken;
    public string? UserId => _login?.UserId;

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        _queue.Post(onInitComplete);
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> callback)
    {
        if (CancelNextLogin)
        {
            CancelNextLogin = false;
            _queue.Post(() => callback(new SocialResult { Cancelled = true }));
            return;
        }
        _ = Task.Run(async () =>
        {
            SocialResult result;
            try
            {
                if (_frontDoor == null) throw new InvalidOperationException("social network not reachable");
                using var answer = await _http.PostAsJsonAsync(new Uri(_frontDoor, FrontDoorRoutes.SocialSignIn),
                    new SocialSignInRequest { Credential = _credential, DisplayName = _displayName }, Wire.Json).ConfigureAwait(false);
                var response = await answer.Content.ReadFromJsonAsync<BackendResponse<SocialLogin>>(Wire.Json).ConfigureAwait(false);
                if (response?.Result is not { } login) throw new InvalidOperationException(response?.Error?.ErrorMessage ?? "no answer");
                result = new SocialResult
                {
                    ResultDictionary = new() { ["user_id"] = login.UserId, ["granted_permissions"] = string.Join(",", permissions) },
                };
                _queue.Post(() => { _login = login; callback(result); });
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                result = new SocialResult { Error = ex.Message };
            }
            _queue.Post(() => callback(result));
        });
    }

    public void GraphGet(string path, Action<SocialResult> callback)
    {
        var login = _login;
        if (login == null)
        {
            _queue.Post(() => callback(new SocialResult { Error = "not logged in" }));
            return;
        }
        var (route, query) = SplitQuery(path);
        var parts = route.Trim('/').Split('/');
        if (parts.Length == 1)
            _queue.Post(() => callback(new SocialResult { ResultDictionary = new() { ["id"] = login.UserId, ["name"] = login.Name } }));
        else if (parts.Length == 2 && parts[1] == "picture")
        {
            var id = parts[0] == "me" ? login.UserId : parts[0];
            var address = FrontDoorRoutes.GraphScheme + id + "/picture";
            if (query.Contains("redirect=false", StringComparison.Ordinal))
                _queue.Post(() => callback(new SocialResult { ResultDictionary = new() { ["data"] = new Dictionary<string, object?> { ["url"] = address } } }));
            else
                _ = Task.Run(async () =>
                {
                    SocialResult result;
                    try { result = new SocialResult { Texture = await FetchPicture(address).ConfigureAwait(false) }; }
                    catch (Exception ex) when (ex is not OutOfMemoryException) { result = new SocialResult { Error = ex.Message }; }
                    _queue.Post(() => callback(result));
                });
        }
        else
            _queue.Post(() => callback(new SocialResult { Error = "unknown path" }));
    }

    private async Task<byte[]> FetchPicture(string address)
    {
        if (_frontDoor == null) throw new InvalidOperationException("social network not reachable");
        using var answer = await _http.GetAsync(FrontDoorRoutes.Resolve(address, _frontDoor), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await CappedDownload.ReadAsync(answer.Content, MaxPictureBytes).ConfigureAwait(false);
    }

    public void LogOut() => _login = null;

    private static (string, string) SplitQuery(string path)
    {
        int q = path.IndexOf('?');
        return q < 0 ? (path, "") : (path[..q], path[(q + 1)..]);
    }
}
