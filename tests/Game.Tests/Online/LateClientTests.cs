using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

namespace Ironvale.Game.Tests.Online;

/// <summary>A tournament scene built before the services answered still searches once its realtime client is made.</summary>
public sealed class LateClientTests : GameTest
{
    private readonly OnlineFixture _online;
    private readonly ServiceCallbackQueue _queue = new();

    public LateClientTests(OnlineFixture online)
    {
        _online = online;
        FrontendScenes.RegisterAll();
        MainMenu.HasInternet = () => true;
    }

    public override void Dispose()
    {
        OnlineNetwork.Client?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        base.Dispose();
    }

#pragma warning disable RS0030 // the real services answer on their own threads; the deadline only guards a hang
    private void Until(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + OnlineFixture.HangGuard;
        while (!done())
        {
            if (DateTime.UtcNow > until) Assert.Fail("timed out waiting for " + what);
            _queue.Pump();
            Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_start_screens_search_reaches_a_room_when_the_client_came_after_the_scene()
    {
        TournamentData.Load();
        TournamentData.StartTournament(2);
        World.LoadScene("Tournament");
        Step(2);
        Assert.Null(OnlineNetwork.Client);

        var backend = new BackendClient(_online.Address, _queue) { TitleId = "ironvale" };
        string? id = null, error = null;
        backend.LoginWithDevice("device-" + Guid.NewGuid().ToString("N"), true, r => id = r.PlayerId, e => error = e.ToString());
        // On the test's own thread throughout: the engine's world belongs to it.
        Until(() => id != null || error != null, "the login");
        Assert.Null(error);
        Context.playfabProfile = new PlayerProfileModel { PlayerId = id };
        OnlineNetwork.Attach(backend, _queue);
        Step(2);

        var lobby = OnlineGameLobbyController.Instance!;
        lobby.idPackage = "com.ironvale.test" + Guid.NewGuid().ToString("N")[..8];
        var menu = SceneObject.FindObjectOfType<TournamentMenu>()!;
        menu.PlayRound();
        Assert.True(menu.uiStart!.SceneObject.ActiveSelf);
        menu.uiStart.OnClickStart();
        Until(() => OnlineNetwork.InRoom, "the search's own room");
        Assert.Equal(new Action(TournamentRound.MasterStart), lobby.callbackStartGame);
        lobby.Back();
        Until(() => !OnlineNetwork.InRoom && !lobby.joiningRoom, "the search cancelled");
    }
#pragma warning restore RS0030
}
