using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// Base of tests that run the game against the in-process services, with another device driven by the test: the
/// game's log kept, the waits on the services, logins and the peer.
/// </summary>
public abstract class OnlineGameTest : GameTest
{
    protected readonly OnlineFixture Online;
    protected readonly ServiceCallbackQueue Queue = new();
    /// <summary>Rooms of this test only: a room left over by another test is of another package.</summary>
    protected readonly string Package = "com.ironvale.test" + Guid.NewGuid().ToString("N")[..8];
    private readonly List<string> _log = new();
    private readonly IDisposable _capture;

    protected OnlineGameTest(OnlineFixture online)
    {
        Online = online;
        _capture = Debug.Capture(line => { lock (_log) _log.Add(line); });
        GameScenes.RegisterAll();
    }

    public override void Dispose()
    {
        OnlineNetwork.Client?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        _capture.Dispose();
        base.Dispose();
    }

    protected string[] Log() { lock (_log) return _log.ToArray(); }

    /// <summary>What a test does on each frame of a wait, before the frame runs.</summary>
    protected virtual void BeforeFrame() { }

    // Polls the real services while the game runs frames; the deadlines only guard against a hang.
#pragma warning disable RS0030
    protected void Until(Func<bool> done, string what, Peer? peer = null)
    {
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until)
                Assert.Fail("timed out waiting for " + what + "; peer saw: " + string.Join(" | ", peer?.Seen ?? new())
                            + "; the game's last lines: " + string.Join(" | ", Log().TakeLast(12)));
            Queue.Pump();
            peer?.Queue.Pump();
            BeforeFrame();
            Step();
            Thread.Sleep(1);
        }
    }

    protected static void PeerUntil(Peer peer, Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what + "; peer saw: " + string.Join(" | ", peer.Seen));
            peer.Queue.Pump();
            Thread.Sleep(1);
        }
    }

    protected static async Task<string> Login(BackendClient backend, ServiceCallbackQueue queue)
    {
        var done = new TaskCompletionSource<string>();
        backend.LoginWithDevice("device-" + Guid.NewGuid().ToString("N"), true, r => done.TrySetResult(r.PlayerId), e => done.TrySetException(new InvalidOperationException(e.ToString())));
        while (!done.Task.IsCompleted) { queue.Pump(); await Task.Delay(1); }
        return await done.Task;
    }
#pragma warning restore RS0030

    /// <summary>A tournament running and the lobby on a menu canvas, searching among this test's rooms only.</summary>
    protected OnlineGameLobbyController LobbyOnMenu()
    {
        TournamentData.Load();
        TournamentData.StartTournament(1);
        PhotonSetting.Online_TimeOut = 1000f;
        var canvas = Ui.Canvas("Menu", 0);
        var lobby = OnlineLobbyLayout.Build(canvas.SceneObject);
        lobby.idPackage = Package;
        Step(2);
        lobby._countDownNewSearch = 1000f;
        return lobby;
    }

    protected async Task<Peer> NewPeer()
    {
        var peer = new Peer(Online.Address);
        peer.LoggedIn(await Login(peer.Backend, peer.Queue));
        return peer;
    }
}
