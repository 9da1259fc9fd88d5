using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using System.Web;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

/// <summary>What the game knows of itself as an installed app.</summary>
public static class AppInfo
{
    public const string identifier = "com.ironvale.game";
    public const string productName = "Ironvale";
    /// <summary>The running version; the services host announces the current one.</summary>
    public static string version = BuiltVersion;
    static string BuiltVersion => typeof(AppInfo).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    public const string SupportMail = "support@ironvale.example";

    internal static void ResetForTests() => version = BuiltVersion;
}

/// <summary>Version requirements of the online modes (no code builds or reads it).</summary>
public sealed class MyAPIConfig
{
    public string? versionPvPRequire;
    public string? versionForceRequire;
}

[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MessageAttribute(string name, bool log) : Attribute
{
    public string Name { get; } = name;
    public bool Log { get; } = log;
}

/// <summary>A request message, named by the <see cref="MessageAttribute"/> on its own type.</summary>
public class MessageBase
{
    public string? Name;
    public bool Log;

    public MessageBase()
    {
        var a = (MessageAttribute?)Attribute.GetCustomAttribute(GetType(), typeof(MessageAttribute), inherit: false);
        if (a == null) return;
        Name = a.Name;
        Log = a.Log;
    }
}

public class MessageRequest : MessageBase { }

/// <summary>Helpers that leave the app (store page, mail, share), and the store page's version check.</summary>
public static partial class APIUtils
{
    public const string URL_MORE_ANDROID = "market://search?q=pub:Ironvale";
    public const string StorePagePath = FrontDoorRoutes.StoreDetails;
    public const string VersionMarker = "Current Version";

    /// <summary>Whether the device can reach the services (its front door is known); tests replace it.</summary>
    internal static Func<bool> Reachable = () => ServicesAddress.Current != null;

    /// <summary>GET of a text; throws on an error. Tests replace it.</summary>
    internal static Func<string, CancellationToken, Task<string>> Download = DefaultDownload;

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 256 * 1024 };

    static async Task<string> DefaultDownload(string path, CancellationToken ct)
    {
        var frontDoor = ServicesAddress.Current ?? throw new HttpRequestException("offline");
        return await Http.GetStringAsync(new Uri(frontDoor, path), ct).ConfigureAwait(false);
    }

    internal static void ResetForTests()
    {
        Reachable = () => ServicesAddress.Current != null;
        Download = DefaultDownload;
    }

    public static string StoreDetailsAddress => StorePagePath + "?id=" + AppInfo.identifier + "&hl=en";

    /// <summary>Starts the store-page check on <paramref name="script"/>; <paramref name="callback"/> runs only when the store shows another version.</summary>
    public static void CheckVesion(Component script, Action callback) => script.StartRoutine(CheckVersionRoutine(callback));

    static IEnumerator CheckVersionRoutine(Action callback)
    {
        if (!Reachable()) yield break;
        var address = StoreDetailsAddress;
        var download = Download(address, CancellationToken.None);
        while (!download.IsCompleted) yield return null;
        Debug.Log("Store URL : " + address);
        if (!download.IsCompletedSuccessfully) yield break;
        if (StoreShowsOtherVersion(download.Result, AppInfo.version)) callback();
        else if (Prefs.HasKey("SHOW_UPDATEPOPUP_TIME")) Prefs.DeleteKey("SHOW_UPDATEPOPUP_TIME");
    }

    /// <summary>
    /// Whether the page's "Current Version" differs from the running one in major.minor (any difference, older too).
    /// A page without the marker, with fewer than 100 characters after it, or a version without a dot says no.
    /// </summary>
    public static bool StoreShowsOtherVersion(string page, string running)
    {
        int at = page.IndexOf(VersionMarker, StringComparison.Ordinal);
        if (at < 0 || page.Length - at < 100) return false;
        var text = Tags().Replace(page.Substring(at, 100), "");
        text = NotVersion().Replace(text, "");
        var mine = running.Split('.');
        var runningMajorMinor = string.Join(".", mine.Take(2));
        var store = text.Split('.');
        return store.Length > 1 && store[0] + "." + store[1] != runningMajorMinor;
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex("[^Z.0-9가-힣]")]
    private static partial Regex NotVersion();

    public static void RateApp() => OsIntents.OpenURL("market://details?id=" + AppInfo.identifier);

    public static void SendMail(string mailSupport) =>
        OsIntents.OpenURL("mailto:" + mailSupport + "?subject=" + MyEscapeURL(AppInfo.productName) + "&body=" + MyEscapeURL(""));

    /// <summary>Form-encoded UTF-8 escaping for a mail link, with spaces as %20.</summary>
    public static string MyEscapeURL(string text) => HttpUtility.UrlEncode(text, Encoding.UTF8).Replace("+", "%20", StringComparison.Ordinal);

    public static void MoreGame() => OsIntents.OpenURL(URL_MORE_ANDROID);

    /// <summary>The share sheet with this app's store page.</summary>
    public static void ShareApp() => OsIntents.Share(StorePageUrl, "text/plain");

    /// <summary>The store's web page of this app, as a player would share it.</summary>
    public static string StorePageUrl =>
        new Uri(ServicesAddress.Current ?? FrontDoorRoutes.DefaultAddress, StorePagePath + "?id=" + AppInfo.identifier).AbsoluteUri;
}

/// <summary>
/// Once per run, asks the store page which version is current; when it differs from the running one, the first
/// attempt in the chosen scene (2 s after entering it, or the check's own end while there) shows the update prompt.
/// </summary>
public sealed class CheckUpdateNewVersion : Component
{
    public static CheckUpdateNewVersion? Ins;

    public string sceneNameShowPopup = "MainMenu";
    public bool isUpdateAvailable;
    public bool isShowUpdate;

    protected override void Awake()
    {
        if (!RunLong.KeepFirst(ref Ins, this)) return;
    }

    protected override void Start()
    {
        if (Ins != this) return;
        SceneManager.SceneLoaded += OnActiveSceneChanged;
        Debug.Log("start check update");
        APIUtils.CheckVesion(this, () =>
        {
            isUpdateAvailable = true;
            if (SceneManager.ActiveScene.Name == sceneNameShowPopup) ShowUpdate();
        });
    }

    protected override void OnDestroy() => SceneManager.SceneLoaded -= OnActiveSceneChanged;

    void OnActiveSceneChanged(Scene scene)
    {
        if (IsDestroyed || Ins != this || string.IsNullOrEmpty(scene.Name) || scene.Name != sceneNameShowPopup) return;
        Debug.LogError("change scene");
        Invoke(nameof(ShowUpdate), 2f);
    }

    public void ShowUpdate()
    {
        if (isShowUpdate) return;
        isShowUpdate = true;
        if (!isUpdateAvailable) return;
        isUpdateAvailable = false;
        Context.Confirm.AddMessageYesNo(Localization.Get("tit_info"), Localization.Get("lb_require_update"), APIUtils.RateApp, null);
    }

    internal static void ResetForTests() => Ins = null;
}
