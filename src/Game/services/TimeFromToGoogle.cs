using System.Globalization;
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

/// <summary>
/// A clock the player does not set: the UTC time of the services host's "date" header, taken once at start and
/// moved on with the engine's real clock, so pausing the game, slowing it or stopping its time does not hold it back.
/// Without an answer every reading is the device's clock.
/// </summary>
public sealed class TimeFromToGoogle : Component
{
    public const string KeyOffset = "DefferTimeGoogleVsUnbiasedTime";
    public const string KeySessionEnd = "SessionEnd";
    public const string HttpDateFormat = "ddd, dd MMM yyyy HH:mm:ss 'GMT'";
    public const string ShortDateFormat = "yyyy-MM-dd";
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(4);

    public static TimeFromToGoogle? Ins;
    public static DateTime GoogleTimeGMT;
    /// <summary>The engine's real clock when <see cref="GoogleTimeGMT"/> was true.</summary>
    static double baseRealtime;

    public bool hasTimeGoogle;
    public bool isUsingUnbiasedTime;
    /// <summary>The engine's real clock at the pause, to tell how much of a pause it missed.</summary>
    double pausedRealtime;

    /// <summary>The "date" header of a GET of the services host, or null (no network, time-out, error); tests replace it.</summary>
    internal static Func<CancellationToken, Task<string?>> FetchDate = DefaultFetchDate;

    static readonly HttpClient Http = new() { Timeout = RequestTimeout };

    static async Task<string?> DefaultFetchDate(CancellationToken ct)
    {
        var frontDoor = ServicesAddress.Current;
        if (frontDoor == null) return null;
        using var answer = await Http.GetAsync(new Uri(frontDoor, FrontDoorRoutes.Time), HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        return answer.Headers.TryGetValues("date", out var values) ? values.FirstOrDefault() : null;
    }

    internal static void ResetForTests()
    {
        Ins = null;
        GoogleTimeGMT = default;
        baseRealtime = 0;
        FetchDate = DefaultFetchDate;
    }

    /// <summary>Tests: the fetch started last.</summary>
    internal Task Fetching { get; private set; } = Task.CompletedTask;

    protected override void Awake()
    {
        if (!RunLong.KeepFirst(ref Ins, this)) return;
        var fetch = FetchDate;
        var queue = Context.Queue;
        Fetching = Task.Run(async () =>
        {
            string? header;
            try { header = await fetch(CancellationToken.None).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException) { header = null; }
            queue.Post(() => TakeDate(header));
        });
    }

    /// <summary>The header's time becomes the base; one that is missing or not an HTTP date leaves the device's clock.</summary>
    internal void TakeDate(string? header)
    {
        if (IsDestroyed) return;
        if (string.IsNullOrEmpty(header) ||
            !DateTime.TryParseExact(header, HttpDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
        {
            hasTimeGoogle = false;
            return;
        }
        GoogleTimeGMT = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        baseRealtime = World.Current.Time.RealtimeAsDouble;
        Prefs.SetFloat(KeyOffset, (float)(DeviceClock.Now() - GoogleTimeGMT).TotalSeconds);
        Debug.Log("time google=" + DeviceClock.UtcNow.ToString(CultureInfo.InvariantCulture));
        hasTimeGoogle = true;
    }

    static bool Known => Ins != null && !Ins.IsDestroyed && Ins.hasTimeGoogle;

    /// <summary>UTC now by the network time, or the device's UTC now without one.</summary>
    public static DateTime TimeGoogle() =>
        Known ? GoogleTimeGMT.AddSeconds(World.Current.Time.RealtimeAsDouble - baseRealtime) : DeviceClock.UtcNow;

    public static DateTime UtcNow() => TimeGoogle();

    /// <summary>Local now: the network time in the device's time zone, or the device's local now.</summary>
    public static DateTime Now()
    {
        if (!Known) return DeviceClock.Now();
        var local = DeviceClock.Now();
        var offset = local - DeviceClock.UtcNow;
        return DateTime.SpecifyKind(TimeGoogle() + offset, DateTimeKind.Local);
    }

    public static string UtcNowString() => UtcNow().ToString(HttpDateFormat, CultureInfo.CurrentCulture);
    public static string NowString() => Now().ToString(HttpDateFormat, CultureInfo.CurrentCulture);
    public static string NowShortString() => Now().ToString(ShortDateFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseDate(string? text) =>
        DateTime.TryParseExact(text, ShortDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d) ? d : UtcNow();

    public static DateTime ParseTime(string? text) =>
        DateTime.TryParseExact(text, HttpDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : UtcNow();

    public static bool isUsingUbbiasedTime(DateTime googleTime, DateTime unbiasedTime) => Math.Abs((googleTime - unbiasedTime).TotalSeconds) <= 60;

    /// <summary>
    /// The app going to the background or coming back. The real clock runs on through a pause on the desktop; where a
    /// platform stops it, the part of the pause it missed is added to the base on return.
    /// </summary>
    public void OnApplicationPause(bool paused)
    {
        if (!hasTimeGoogle) return;
        if (paused)
        {
            WriteTimestamp(KeySessionEnd, DeviceClock.Now());
            pausedRealtime = World.Current.Time.RealtimeAsDouble;
            return;
        }
        var end = ReadTimestamp(KeySessionEnd, default);
        if (end == default) return;
        double away = (DeviceClock.Now() - end).TotalSeconds;
        double counted = World.Current.Time.RealtimeAsDouble - pausedRealtime;
        long missed = (long)Math.Floor(away - counted);
        if (missed > 0) GoogleTimeGMT = GoogleTimeGMT.AddSeconds(missed);
    }

    // ---- stored time stamps: DateTime.ToBinary as decimal text ----

    public static void WriteTimestamp(string key, DateTime time) => Prefs.SetString(key, time.ToBinary().ToString(CultureInfo.InvariantCulture));
    public static void WriteTimeStamp(string key, DateTime time) => WriteTimestamp(key, time);

    public static DateTime ReadTimestamp(string key, DateTime defaultValue)
    {
        var text = Prefs.GetString(key, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var raw) || raw == 0) return defaultValue;
        try { return DateTime.FromBinary(raw); }
        catch (ArgumentException) { return defaultValue; }
    }

    public static DateTime ReadTimeStamp(string key, DateTime defaultValue) => ReadTimestamp(key, defaultValue);
}
