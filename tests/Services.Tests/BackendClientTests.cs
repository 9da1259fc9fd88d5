using System.Diagnostics;
using Ironvale.Services.Backend;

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
            for (int i = 0; i < 1000; i++) q.Post(() => { ran++; threads.Add(Environment.CurrentManagedThreadId); });
        })));
        Assert.Equal(0, ran);
        Assert.Equal(8000, q.Pump());
        Assert.Equal(8000, ran);
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads.Distinct());
    }

    [Fact]
    public void A_callback_posted_while_pumping_waits_for_the_next_pump()
    {
        var q = new ServiceCallbackQueue();
        var order = new List<string>();
        q.Post(() => { order.Add("a"); q.Post(() => order.Add("b")); });
        q.Pump();
        Assert.Equal(new[] { "a" }, order);
        q.Pump();
        Assert.Equal(new[] { "a", "b" }, order);
    }
}

public sealed class BackendClientHookTests
{
    private static async Task<(string? ok, BackendError? error)> Await(ServiceCallbackQueue q, Action<Action<LoginResult>, Action<BackendError>> start, int waitMs)
    {
        string? ok = null;
        BackendError? error = null;
        start(r => ok = r.PlayFabId, e => error = e);
        var sw = Stopwatch.StartNew();
        while (ok == null && error == null && sw.ElapsedMilliseconds < waitMs)
        {
            await Task.Delay(5);
            q.Pump();
        }
        return (ok, error);
    }

    [Fact]
    public async Task Offline_answers_an_error_on_the_main_thread_and_nothing_runs_before_a_pump()
    {
        var q = new ServiceCallbackQueue();
        var client = new BackendClient(grains: null, q);
        BackendError? error = null;
        client.LoginWithDevice("d", true, _ => { }, e => error = e);
        await Task.Delay(100);
        Assert.Null(error);
        Assert.Equal(1, q.Pump());
        Assert.Equal(BackendErrorCode.ServiceUnavailable, error!.Error);
    }

    [Fact]
    public async Task Hooks_fail_delay_or_drop_calls()
    {
        var q = new ServiceCallbackQueue();
        var client = new BackendClient(grains: null, q);

        client.Hooks.FailWith = op => op == "LoginWithDevice" ? new BackendError(BackendErrorCode.LinkedAccountAlreadyClaimed, "taken") : null;
        var (_, failed) = await Await(q, (ok, fail) => client.LoginWithDevice("d", true, ok, fail), 2000);
        Assert.Equal(1012, failed!.Code);

        client.Hooks.Reset();
        client.Hooks.Latency = TimeSpan.FromMilliseconds(300);
        var sw = Stopwatch.StartNew();
        var (_, slow) = await Await(q, (ok, fail) => client.LoginWithDevice("d", true, ok, fail), 3000);
        Assert.NotNull(slow);
        Assert.True(sw.ElapsedMilliseconds >= 280, "answered after " + sw.ElapsedMilliseconds + " ms");

        client.Hooks.Reset();
        client.Hooks.NeverAnswer = _ => true;
        var (ok2, silent) = await Await(q, (ok, fail) => client.LoginWithDevice("d", true, ok, fail), 300);
        Assert.Null(ok2);
        Assert.Null(silent);
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public async Task Calls_needing_a_session_or_the_secret_key_are_refused_without_one()
    {
        var q = new ServiceCallbackQueue();
        var client = new BackendClient(grains: null, q) { DeveloperSecretKey = null };
        BackendError? session = null, secret = null;
        client.UpdateUserData(new() { ["k"] = "v" }, null, e => session = e);
        client.GetTitleInternalData(null, null, e => secret = e);
        await Task.Delay(10);
        q.Pump();
        Assert.Equal(BackendErrorCode.NotAuthenticated, session!.Error);
        Assert.Equal(BackendErrorCode.InvalidSecretKey, secret!.Error);
    }
}
