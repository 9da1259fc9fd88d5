using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

/// <summary>The geolocation answer.</summary>
public sealed class IpLocation
{
    public string? country { get; set; }
}

/// <summary>Settings of the outside services, read from the optional asset "Settings/Services".</summary>
public sealed class ServicesSettings
{
    /// <summary>The geolocation service's JSON address (answers an object with a "country" field).</summary>
    public string? GeolocationUrl;
}

/// <summary>
/// What menus, online screens and services share: the three shared dialogs, the player's country, the current
/// backend profile, the once-per-run geolocation lookup and the picture cache.
/// </summary>
public static class Context
{
    /// <summary>The one confirmation dialog, made on first use.</summary>
    public static ConfirmBox Confirm => ConfirmBox.Setup();
    public static WaitingBox Waiting => WaitingBox.Setup();
    public static InfoBox InfoBox => global::InfoBox.Setup();

    public const string KeyCountryCode = "country_code";
    /// <summary>Pictures larger than this are not downloaded.</summary>
    public const int MaxPictureBytes = 512 * 1024;
    public const string SettingsAsset = "Settings/Services";
    public const string PictureFolderName = "pictures";
    public static readonly TimeSpan PictureExpiry = TimeSpan.FromMinutes(2000);
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(4);

    public static bool IsInit;
    public static CountryCode countryCode = global::CountryCode.US;
    public static PlayerProfileModel? playfabProfile;
    public static string? RoomName;

    /// <summary>Where answers are delivered: the queue the game loop pumps.</summary>
    public static ServiceCallbackQueue Queue { get; set; } = ServiceCallbackQueue.Main;

    /// <summary>HTTP GET of an address's bytes; tests replace it.</summary>
    internal static Func<string, CancellationToken, Task<byte[]>> Fetch = DefaultFetch;
    internal static Func<DateTime> UtcNow = () => DeviceClock.UtcNow;

    /// <summary>Tests: the request started last, done once its answer is posted (or dropped).</summary>
    internal static Task LastRequest = Task.CompletedTask;

    private static readonly HttpClient Http = new() { Timeout = RequestTimeout, MaxResponseContentBufferSize = MaxPictureBytes };

    /// <summary>Answers of at most <see cref="MaxPictureBytes"/>; the pictures' logical addresses go to the services' front door.</summary>
    private static async Task<byte[]> DefaultFetch(string url, CancellationToken ct)
    {
        using var answer = await Http.GetAsync(FrontDoorRoutes.Resolve(url, ServicesAddress.Current), HttpCompletionOption.ResponseHeadersRead, ct)
            .ConfigureAwait(false);
        answer.EnsureSuccessStatusCode();
        return await CappedDownload.ReadAsync(answer.Content, MaxPictureBytes, ct).ConfigureAwait(false);
    }

    /// <summary>The services' own geolocation address (it works without internet).</summary>
    public static string DefaultGeolocationUrl =>
        new Uri(ServicesAddress.Current ?? FrontDoorRoutes.DefaultAddress, FrontDoorRoutes.Geolocation).AbsoluteUri;

    /// <summary>
    /// The geolocation address: the settings asset's when it holds an absolute http(s) address, else the services' own.
    /// </summary>
    public static string GeolocationUrl
    {
        get
        {
            if (!File.Exists(Path.Combine(Resources.Root, SettingsAsset + ".json"))) return DefaultGeolocationUrl;
            var url = Resources.Load<ServicesSettings>(SettingsAsset)?.GeolocationUrl;
            if (string.IsNullOrWhiteSpace(url)) return DefaultGeolocationUrl;
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri.AbsoluteUri;
            Debug.LogWarning("Services settings: GeolocationUrl is not an http(s) address; using " + DefaultGeolocationUrl);
            return DefaultGeolocationUrl;
        }
    }

    internal static void ResetForTests()
    {
        IsInit = false;
        countryCode = global::CountryCode.US;
        playfabProfile = null;
        RoomName = null;
        Queue = ServiceCallbackQueue.Main;
        Fetch = DefaultFetch;
        UtcNow = () => DeviceClock.UtcNow;
        LastRequest = Task.CompletedTask;
    }

    public static CountryCode CountryCode
    {
        get
        {
            if (countryCode == global::CountryCode.US && Country_Code.Length > 0 && TryParseCountry(Country_Code, out var stored))
                countryCode = stored;
            return countryCode;
        }
    }

    public static string Country_Code
    {
        get => Prefs.GetString(KeyCountryCode, "");
        set => Prefs.SetString(KeyCountryCode, value);
    }

    public static PlayerProfileModel? CurrentUserPlayfabProfile
    {
        get => playfabProfile;
        set => playfabProfile = value;
    }

    /// <summary>A member name exactly (no numbers, no other case).</summary>
    internal static bool TryParseCountry(string? text, out CountryCode code)
    {
        code = default;
        return text != null && Array.IndexOf(Enum.GetNames<CountryCode>(), text) >= 0 && Enum.TryParse(text, false, out code);
    }

    /// <summary>Once per run: asks the geolocation service for the player's country. Offline, nothing happens.</summary>
    public static void Init()
    {
        if (IsInit) return;
        IsInit = true;
        Debug.LogError("Init");
        var fetch = Fetch;
        var queue = Queue;
        var url = GeolocationUrl;
        LastRequest = Task.Run(async () =>
        {
            byte[] answer;
            try { answer = await fetch(url, CancellationToken.None).ConfigureAwait(false); }
            catch (Exception) { return; }
            queue.Post(() => TakeGeolocation(answer));
        });
    }

    internal static void TakeGeolocation(byte[] answer)
    {
        try
        {
            var location = JsonSerializer.Deserialize<IpLocation>(answer) ?? throw new JsonException("empty answer");
            if (!TryParseCountry(location.country, out var code))
                throw new ArgumentException("not a country code: '" + location.country + "'");
            countryCode = code;
            Country_Code = code.ToString();
            Debug.Log("Country=" + code);
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            Debug.Log("Ex" + ex.Message);
            Debug.Log("Ex" + ex.Message);
        }
    }

    /// <summary>The cache file of an address: hex SHA-256 of the address, in the pictures folder of the data folder.</summary>
    public static string PicturePath(string url) =>
        Path.Combine(DataFolder.Path, PictureFolderName, Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url ?? ""))).ToLowerInvariant());

    /// <summary>The address to load (the cache file when one is fresh) and the cache path in <paramref name="fileUrl"/>.</summary>
    public static string getCachedWWW(string url, string? fileID, out string fileUrl) => CachedAddress(url, expire: true, out fileUrl);

    internal static string CachedAddress(string url, bool expire, out string fileUrl)
    {
        var path = PicturePath(url);
        if (expire && File.Exists(path) && File.GetLastWriteTimeUtc(path) < UtcNow() - PictureExpiry)
        {
            try { File.Delete(path); } catch (IOException) { }
        }
        fileUrl = path;
        return File.Exists(path) ? "file://" + path : url;
    }

    /// <summary>
    /// Downloads a picture through the cache: one value (its bytes) on the main thread, or none when it fails.
    /// Each success rewrites the cache file, so the expiry counts from the last use.
    /// </summary>
    public static IObservable<byte[]> DownloadOrCache(string url, string? fileID) => new PictureDownload(url, expire: true);

    internal sealed class PictureDownload(string url, bool expire) : IObservable<byte[]>
    {
        public IDisposable Subscribe(IObserver<byte[]> observer)
        {
            var address = CachedAddress(url, expire, out var path);
            var fetch = Fetch;
            var queue = Queue;
            LastRequest = Task.Run(async () =>
            {
                byte[]? bytes = null;
                try
                {
                    bytes = address.StartsWith("file://", StringComparison.Ordinal)
                        ? await File.ReadAllBytesAsync(path).ConfigureAwait(false)
                        : await fetch(address, CancellationToken.None).ConfigureAwait(false);
                    WriteAtomically(path, bytes);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    if (bytes == null) { queue.Post(observer.OnCompleted); return; }
                }
                queue.Post(() => { observer.OnNext(bytes!); observer.OnCompleted(); });
            });
            return new Unsubscribe();
        }

        private sealed class Unsubscribe : IDisposable { public void Dispose() { } }
    }

    internal static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>Subscribing with plain callbacks.</summary>
public static class ObservableCallbacks
{
    public static IDisposable Subscribe<T>(this IObservable<T> source, Action<T> onNext, Action? onCompleted = null) =>
        source.Subscribe(new Observer<T>(onNext, onCompleted));

    private sealed class Observer<T>(Action<T> next, Action? completed) : IObserver<T>
    {
        public void OnNext(T value) => next(value);
        public void OnError(Exception error) { }
        public void OnCompleted() => completed?.Invoke();
    }
}
