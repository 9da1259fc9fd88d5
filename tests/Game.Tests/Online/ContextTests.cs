/*
 * Checks how Context works out the player's country and caches downloaded pictures, with the
 * network, clock and callback queue replaced through its static members. A test usually sets
 * Context.Fetch, starts a request, then calls Settle, which waits for the request and runs its
 * posted answer on the test's own thread, so results are asserted after Settle. Context, Prefs and
 * DataFolder are static, so they are reset around each case; tests that move Resources.Root put it
 * back themselves.
 */
using System.Text;
using Ironvale.Engine;
using Ironvale.Services;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static state changed here
/// depends on.
/// </summary>
[Collection("Game")]
public sealed class ContextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironvale-context-" + Guid.NewGuid().ToString("N"));
    private readonly ServiceCallbackQueue _queue = new();

    public ContextTests()
    {
        DataFolder.Override(_dir);
        Prefs.ResetForTests();
        Context.ResetForTests();
        // Assigned after ResetForTests so that the reset cannot replace it; Settle pumps this same
        // queue.
        Context.Queue = _queue;
    }

    public void Dispose()
    {
        Context.ResetForTests();
        Prefs.ResetForTests();
        DataFolder.ResetForTests();
        // DirectoryNotFoundException is an IOException, so a case that never created the folder
        // also ends quietly.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Waits for the request made last to post its answer (or drop it), then runs what it posted.</summary>
    private void Settle()
    {
        // Wait returns false after 20 s, so a hanging request fails the test instead of blocking
        // the run.
        Assert.True(Context.LastRequest.Wait(TimeSpan.FromSeconds(20)), "the request never ended");
        _queue.Pump();
    }

    [Fact]
    public void Offline_the_country_stays_us_and_init_asks_once()
    {
        int asked = 0;
        // The second Init comes before the first request is settled, and the count must still be 1
        // although that request fails.
        Context.Fetch = (_, _) => { Interlocked.Increment(ref asked); throw new HttpRequestException("offline"); };
        Context.Init();
        Context.Init();
        Settle();
        Assert.Equal(1, asked);
        Assert.Equal(CountryCode.US, Context.CountryCode);
        Assert.Equal("", Context.Country_Code);
    }

    /// <summary>
    /// A bare number is a row because Enum.TryParse accepts numeric text: "7" would parse without
    /// naming a member. Lower-case "vn" must fail too, and a rejected answer leaves the stored code
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("{\"country\":\"VN\"}", CountryCode.VN, "VN")]
    [InlineData("{\"country\":\"\"}", CountryCode.US, "")]
    [InlineData("{\"country\":\"vn\"}", CountryCode.US, "")]
    [InlineData("{\"country\":\"7\"}", CountryCode.US, "")]
    [InlineData("not json", CountryCode.US, "")]
    public void The_geolocation_answer_sets_the_country_only_when_it_names_a_member(string answer, CountryCode expected, string stored)
    {
        Context.Fetch = (_, _) => Task.FromResult(Encoding.UTF8.GetBytes(answer));
        Context.Init();
        Settle();
        Assert.Equal(expected, Context.CountryCode);
        Assert.Equal(stored, Context.Country_Code);
        // Pins the numeric values: a member inserted earlier in the enum would shift both.
        Assert.Equal(241, (int)CountryCode.VN);
        Assert.Equal(248, (int)CountryCode.ZW);
    }

    [Fact]
    public void A_later_run_without_network_keeps_the_stored_country()
    {
        // The stored text says VN while the field says US; reading the property must let the
        // stored text win.
        Context.Country_Code = "VN";
        Context.countryCode = CountryCode.US;
        Assert.Equal(CountryCode.VN, Context.CountryCode);
    }

    [Fact]
    public void Pictures_are_cached_by_address_renewed_on_use_and_fetched_again_after_expiry()
    {
        int downloads = 0;
        // The body repeats the address, so the assertion shows which picture was delivered.
        Context.Fetch = (url, _) => { Interlocked.Increment(ref downloads); return Task.FromResult(Encoding.UTF8.GetBytes("pic:" + url)); };
        byte[]? got = null;
        Context.DownloadOrCache("https://pictures.example/1.png", "").Subscribe(b => got = b);
        Settle();
        Assert.Equal("pic:https://pictures.example/1.png", Encoding.UTF8.GetString(got!));
        var path = Context.PicturePath("https://pictures.example/1.png");
        Assert.True(File.Exists(path));
        Assert.Equal(64, Path.GetFileName(path).Length);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        // 1999 minutes old: from the file, which is rewritten
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The two ages, 1999 and 2001 minutes, sit on either side of the expiry limit. The file's
        // write time is what ages, so both it and the clock are set by hand.
        Context.UtcNow = () => written.AddMinutes(1999);
        File.SetLastWriteTimeUtc(path, written);
        Assert.StartsWith("file://", Context.getCachedWWW("https://pictures.example/1.png", null, out _));
        got = null;
        // The first request passed "" and this one passes null; both must reach the same cached
        // file, so the download count stays 1.
        Context.DownloadOrCache("https://pictures.example/1.png", null).Subscribe(b => got = b);
        Settle();
        Assert.Equal(1, downloads);
        Assert.NotNull(got);
        Assert.True(File.GetLastWriteTimeUtc(path) > written);

        // 2001 minutes old: deleted and downloaded again
        File.SetLastWriteTimeUtc(path, written);
        Context.UtcNow = () => written.AddMinutes(2001);
        // The lookup itself deletes the expired file and returns the web address, while still
        // handing out the path for the new copy.
        Assert.Equal("https://pictures.example/1.png", Context.getCachedWWW("https://pictures.example/1.png", null, out var cachePath));
        Assert.Equal(path, cachePath);
        Assert.False(File.Exists(path));

        // a failing download gives no value
        bool completed = false;
        got = null;
        Context.Fetch = (_, _) => throw new HttpRequestException("offline");
        // A second address is used so that no cached file can hide the failure; the subscriber
        // must see completion without a value.
        Context.DownloadOrCache("https://pictures.example/2.png", null).Subscribe(b => got = b, () => completed = true);
        Settle();
        Assert.True(completed);
        Assert.Null(got);
    }

    [Theory]
    [InlineData(null, "(the services' own)")]
    [InlineData("{\"GeolocationUrl\": \"http://127.0.0.1:9/json\"}", "http://127.0.0.1:9/json")]
    [InlineData("{\"GeolocationUrl\": \"\"}", "(the services' own)")]
    [InlineData("{\"GeolocationUrl\": \"file:///etc/passwd\"}", "(the services' own)")]
    [InlineData("{\"GeolocationUrl\": \"/json\"}", "(the services' own)")]
    public void The_geolocation_address_comes_from_the_services_settings(string? settings, string expected)
    {
        // Dispose does not restore Resources.Root, so the finally block must, even when an
        // assertion fails.
        var root = Resources.Root;
        try
        {
            Resources.Root = Path.Combine(_dir, "assets");
            if (settings != null)
            {
                Directory.CreateDirectory(Path.Combine(_dir, "assets", "Settings"));
                File.WriteAllText(Path.Combine(_dir, "assets", "Settings", "Services.json"), settings);
            }
            string? asked = null;
            // Records the address before throwing, so the choice of address is tested without any
            // answer.
            Context.Fetch = (url, _) => { asked = url; throw new HttpRequestException("offline"); };
            Context.Init();
            Settle();
            Assert.Equal(expected == "(the services' own)" ? Context.DefaultGeolocationUrl : expected, asked);
        }
        finally { Resources.Root = root; }
    }

    [Fact]
    public void A_geolocation_service_that_is_not_there_fails_cleanly_through_the_real_client()
    {
        var root = Resources.Root;
        try
        {
            Resources.Root = Path.Combine(_dir, "assets");
            Directory.CreateDirectory(Path.Combine(_dir, "assets", "Settings"));
            // Port 9 (discard) on the loopback: nothing listens, the connection is refused at once.
            File.WriteAllText(Path.Combine(_dir, "assets", "Settings", "Services.json"), "{\"GeolocationUrl\": \"http://127.0.0.1:9/json\"}");
            // Fetch is left as ResetForTests set it, so the failure comes from a real connection
            // attempt.
            Context.Init();
            Settle();
            Assert.Equal(CountryCode.US, Context.CountryCode);
            Assert.Equal("", Context.Country_Code);
        }
        finally { Resources.Root = root; }
    }
}
