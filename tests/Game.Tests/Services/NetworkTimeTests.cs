/*
 * Checks a clock that takes its base from an HTTP date header and then advances by real elapsed
 * time, not game time. Start feeds a chosen header through a replaced FetchDate and pumps the
 * queue, which is how the answer reaches the component. The device field drives the local clock
 * separately from the time run by the test, so a test can make the two disagree.
 */
using Ironvale.Engine;
using Ironvale.Services;

namespace Ironvale.Game.Tests.Services;

public class NetworkTimeTests : GameTest
{
    static readonly DateTime Header = new(2026, 3, 14, 9, 26, 53, DateTimeKind.Utc);
    readonly ServiceCallbackQueue queue = new();
    /// <summary>
    /// Captured by the DeviceClock lambda, so assigning it moves the device clock while the real
    /// clock stands still.
    /// </summary>
    DateTime device = new(2026, 3, 14, 11, 0, 0, DateTimeKind.Local);

    public NetworkTimeTests()
    {
        Context.Queue = queue;
        DeviceClock.Now = () => device;
    }

    /// <summary>
    /// FetchDate is replaced before the component is added, because adding it begins the fetch. The
    /// wait ends the fetch and the pump then delivers its result; without the pump the clock would
    /// still have no header time.
    /// </summary>
    TimeFromToGoogle Start(string? header)
    {
        TimeFromToGoogle.FetchDate = _ => Task.FromResult(header);
        var clock = new SceneObject("NetworkTime").AddComponent<TimeFromToGoogle>();
        Assert.True(clock.Fetching.Wait(TimeSpan.FromSeconds(20)));
        queue.Pump();
        return clock;
    }

    [Fact]
    public void The_header_time_moves_on_with_the_real_clock_when_game_time_stands_still()
    {
        Step(30); // time before the answer is not added to it
        var clock = Start("Sat, 14 Mar 2026 09:26:53 GMT");
        Assert.True(clock.hasTimeGoogle);
        Assert.Equal(Header, TimeFromToGoogle.UtcNow());

        Time.timeScale = 0f;
        RunSeconds(10);
        Time.timeScale = 0.25f;
        RunSeconds(10);

        // Twenty real seconds, although the two time scales would have let only 2.5 seconds of
        // game time pass.
        Assert.Equal(20, (TimeFromToGoogle.TimeGoogle() - Header).TotalSeconds, 1);
        Assert.Equal(DateTimeKind.Utc, TimeFromToGoogle.UtcNow().Kind);
        // Subtracting DateTime values ignores their Kind, so this is 11:00:00 less 09:26:53, or
        // 5587 seconds, in whatever time zone the test runs.
        Assert.Equal((float)(device - Header).TotalSeconds, Prefs.GetFloat(TimeFromToGoogle.KeyOffset));
    }

    [Fact]
    public void A_pause_the_real_clock_did_not_count_advances_the_base_by_its_length()
    {
        var clock = Start("Sat, 14 Mar 2026 09:26:53 GMT");
        clock.OnApplicationPause(true);
        Assert.NotEqual("", Prefs.GetString(TimeFromToGoogle.KeySessionEnd));
        // Only the device clock moves, so the whole 90 seconds are missing from the real clock and
        // get added to the base.
        device = device.AddSeconds(90);
        clock.OnApplicationPause(false);
        Assert.Equal(90, (TimeFromToGoogle.UtcNow() - Header).TotalSeconds, 1);

        // A pause the real clock ran through is not counted twice.
        clock.OnApplicationPause(true);
        device = device.AddSeconds(5);
        RunSeconds(5);
        clock.OnApplicationPause(false);
        // Device and real clock both moved 5 seconds, so nothing is added: 90 + 5 gives 95, where
        // counting the pause twice would give 100.
        Assert.Equal(95, (TimeFromToGoogle.UtcNow() - Header).TotalSeconds, 1);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-03-14T09:26:53Z")]
    public void Without_a_date_every_reading_is_the_device_clock(string? header)
    {
        // A recognisable value that must survive, showing that a missing or unreadable date does
        // not overwrite the stored offset.
        Prefs.SetFloat(TimeFromToGoogle.KeyOffset, 7f);
        var clock = Start(header);
        Assert.False(clock.hasTimeGoogle);
        Assert.Equal(device, TimeFromToGoogle.Now());
        Assert.Equal(device.ToUniversalTime(), TimeFromToGoogle.UtcNow());
        clock.OnApplicationPause(true);
        Assert.Equal("", Prefs.GetString(TimeFromToGoogle.KeySessionEnd));
        Assert.Equal(7f, Prefs.GetFloat(TimeFromToGoogle.KeyOffset));
    }

    [Fact]
    public void A_second_clock_removes_itself_and_the_first_keeps_serving()
    {
        var first = Start("Sat, 14 Mar 2026 09:26:53 GMT");
        var second = new SceneObject("Again").AddComponent<TimeFromToGoogle>();
        Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, TimeFromToGoogle.Ins);
    }

    [Fact]
    public void Parsing_helpers_and_time_stamps()
    {
        Start(null);
        Assert.Equal(new DateTime(2026, 2, 1), TimeFromToGoogle.ParseDate("2026-02-01"));
        // Month 13 cannot be parsed, so the result falls back to the current device time in UTC.
        Assert.Equal(device.ToUniversalTime(), TimeFromToGoogle.ParseDate("2026-13-01"));
        Assert.Equal(Header, TimeFromToGoogle.ParseTime("Sat, 14 Mar 2026 09:26:53 GMT"));
        Assert.True(TimeFromToGoogle.isUsingUbbiasedTime(Header, Header.AddSeconds(60)));
        Assert.False(TimeFromToGoogle.isUsingUbbiasedTime(Header, Header.AddSeconds(-61)));

        TimeFromToGoogle.WriteTimestamp("Stamp", device);
        Assert.StartsWith("-", Prefs.GetString("Stamp"));
        Assert.Equal(device, TimeFromToGoogle.ReadTimestamp("Stamp", default));
        Prefs.SetString("Stamp", "0");
        // A stored "0" counts as no stamp, and the given default comes back.
        Assert.Equal(Header, TimeFromToGoogle.ReadTimeStamp("Stamp", Header));
    }
}
