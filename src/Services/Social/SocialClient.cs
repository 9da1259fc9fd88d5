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
/// Signs the local identity in to the simulated social network hosted beside the backend.
/// Graph answers: "/me" and "/{id}" give id and name; "/{id}/picture" gives a small picture,
/// or with "redirect=false" its address.
/// </summary>
public sealed class SimulatedSocialClient : ISocialClient
{
    private readonly Func<ISocialNetworkGrain?> _grain;
    private readonly ServiceCallbackQueue _queue;
    private readonly string _identity;
    private readonly string _displayName;
    private SocialLogin? _login;

    public SimulatedSocialClient(IGrainFactory? grains, ServiceCallbackQueue queue, string identity, string displayName)
    {
        _grain = () => grains?.GetGrain<ISocialNetworkGrain>(0);
        _queue = queue;
        _identity = identity;
        _displayName = displayName;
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
                var grain = _grain() ?? throw new InvalidOperationException("social network not reachable");
                var login = await grain.Login(_identity, _displayName).ConfigureAwait(false);
                result = new SocialResult
                {
                    ResultDictionary = new() { ["user_id"] = login.UserId, ["granted_permissions"] = string.Join(",", permissions) },
                };
                _queue.Post(() => { _login = login; callback(result); });
                return;
            }
            catch (Exception ex)
            {
                result = new SocialResult { Error = ex.Message };
            }
            _queue.Post(() => callback(result));
        });
    }

    public void GraphGet(string path, Action<SocialResult> callback)
    {
        var login = _login;
        SocialResult result;
        if (login == null)
            result = new SocialResult { Error = "not logged in" };
        else
        {
            var (route, query) = SplitQuery(path);
            var parts = route.Trim('/').Split('/');
            if (parts.Length == 1)
                result = new SocialResult { ResultDictionary = new() { ["id"] = login.UserId, ["name"] = login.Name } };
            else if (parts.Length == 2 && parts[1] == "picture")
                result = query.Contains("redirect=false", StringComparison.Ordinal)
                    ? new SocialResult { ResultDictionary = new() { ["data"] = new Dictionary<string, object?> { ["url"] = "social://" + parts[0] + "/picture" } } }
                    : new SocialResult { Texture = PlaceholderPicture };
            else
                result = new SocialResult { Error = "unknown path" };
        }
        _queue.Post(() => callback(result));
    }

    public void LogOut()
    {
        var login = _login;
        _login = null;
        if (login != null) _ = _grain()?.Logout(login.AccessToken);
    }

    private static (string, string) SplitQuery(string path)
    {
        int q = path.IndexOf('?');
        return q < 0 ? (path, "") : (path[..q], path[(q + 1)..]);
    }

    // A 1x1 PNG.
    private static readonly byte[] PlaceholderPicture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");
}
