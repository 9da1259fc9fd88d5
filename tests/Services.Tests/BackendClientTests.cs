/*
 * Checks that service answers reach their callbacks only when the queue is pumped, and that client
 * calls fail as expected with no backend to reach. The first class drives the queue alone, from
 * eight worker tasks and from inside a running callback. The second builds a client around a queue
 * and a fake clock, starts a call, awaits LastCall so that the outcome has been queued, and then
 * pumps to run the callback. Reading the captured error before that pump would find it still null.
 */
using Ironvale.Services.Backend;
using Microsoft.Extensions.Time.Testing;

namespace Ironvale.Services.Tests;

public sealed class ServiceCallbackQueueTests
{
    [Fact]
    public async Task Callbacks_posted_from_other_threads_run_only_inside_pump_on_the_pumping_thread()
    {
        var q = new ServiceCallbackQueue();
        int ran = 0;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            // The increment is not synchronised, so the exact total of 8 × 1000 = 8000 holds only
            // if Pump runs the callbacks one after another.
            for (int i = 0; i < 1000; i++) q.Post(() => { ran++; threads.Add(Environment.CurrentManagedThreadId); });
        })));
        Assert.Equal(0, ran);
        Assert.Equal(8000, q.Pump());
        Assert.Equal(8000, ran);
        // There is no await between Pump and this line, so the thread id read here is still that
        // of the thread that pumped.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads.Distinct());
    }

    [Fact]
    public void A_callback_posted_while_pumping_waits_for_the_next_pump()
    {
        var q = new ServiceCallbackQueue();
        var order = new List<string>();
        // The inner post happens while the first pump is running. A pump that looped until the
        // queue was empty would already have added "b" by the first assertion.
        q.Post(() => { order.Add("a"); q.Post(() => order.Add("b")); });
        q.Pump();
        Assert.Equal(new[] { "a" }, order);
        q.Pump();
        Assert.Equal(new[] { "a", "b" }, order);
    }
}

public sealed class BackendClientHookTests
{
    /// <summary>
    /// Shared by the offline tests, which never advance it; the test that moves time makes its own
    /// clock.
    /// </summary>
    private static readonly FakeTimeProvider Clock = new();

    /// <summary>A client with no front door: every call that gets through answers "not reachable".</summary>
    private static (BackendClient client, ServiceCallbackQueue q) Offline()
    {
        var q = new ServiceCallbackQueue();
        return (new BackendClient(null, q, time: Clock) { DeveloperSecretKey = null }, q);
    }

    [Fact]
    public async Task Offline_answers_an_error_on_the_main_thread_and_nothing_runs_before_a_pump()
    {
        var (client, q) = Offline();
        BackendError? error = null;
        client.LoginWithDevice("d", true, _ => { }, e => error = e);
        await client.LastCall;
        Assert.Null(error);
        Assert.Equal(1, q.Pump());
        Assert.Equal(BackendErrorCode.ServiceUnavailable, error!.Error);
    }

    [Fact]
    public async Task Hooks_fail_delay_on_the_clients_clock_or_drop_calls()
    {
        var clock = new FakeTimeProvider();
        var q = new ServiceCallbackQueue();
        var client = new BackendClient(null, q, time: clock);
        BackendError? error = null;

        // The hook is given the operation's name, and a null result lets the call go on as usual.
        client.Hooks.FailWith = op => op == "LoginWithDevice" ? new BackendError(BackendErrorCode.LinkedAccountAlreadyClaimed, "taken") : null;
        client.LoginWithDevice("d", true, null, e => error = e);
        await client.LastCall;
        q.Pump();
        Assert.Equal(1012, error!.Code);

        client.Hooks.Reset();
        client.Hooks.Latency = TimeSpan.FromMilliseconds(300);
        error = null;
        client.LoginWithDevice("d", true, null, e => error = e);
        // 299 ms leaves the call one millisecond short of its 300 ms latency, and the next advance
        // completes it.
        clock.Advance(TimeSpan.FromMilliseconds(299));
        Assert.False(client.LastCall.IsCompleted);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        await client.LastCall;
        q.Pump();
        Assert.Equal(BackendErrorCode.ServiceUnavailable, error!.Error);

        client.Hooks.Reset();
        client.Hooks.NeverAnswer = _ => true;
        client.LoginWithDevice("d", true, _ => Assert.Fail("answered"), _ => Assert.Fail("answered"));
        // LastCall completes even for a dropped call, so the empty queue shows that neither
        // callback was posted.
        await client.LastCall;
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public async Task Calls_needing_a_session_or_the_secret_key_are_refused_without_one()
    {
        var (client, q) = Offline();
        BackendError? session = null, secret = null;
        client.UpdateUserData(new() { ["k"] = "v" }, null, e => session = e);
        client.GetTitleInternalData(null, null, e => secret = e);
        await client.LastCall;
        Assert.Equal(2, q.Pump());
        Assert.Equal(BackendErrorCode.NotAuthenticated, session!.Error);
        Assert.Equal(BackendErrorCode.InvalidSecretKey, secret!.Error);
    }
}
