/*
 * Loads the tournament scene while no realtime client exists, then logs in, attaches the client
 * and presses start in the round menu, to show that a search begun from that scene still reaches a
 * room. The order is the point: the scene has to be built before OnlineNetwork.Attach runs.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;

namespace Ironvale.Game.Tests.Online;

/// <summary>A tournament scene built before the services answered still searches once its realtime client is made.</summary>
public sealed class LateClientTests : OnlineGameTest
{
    public LateClientTests(OnlineFixture online) : base(online)
    {
        FrontendScenes.RegisterAll();
        MainMenu.HasInternet = () => true;
    }

    [Fact]
    public void The_start_screens_search_reaches_a_room_when_the_client_came_after_the_scene()
    {
        TournamentData.Load();
        TournamentData.StartTournament(2);
        World.LoadScene("Tournament");
        Step(2);
        // The premise of the test: with a client already present here, the scene would not be the
        // older of the two and the rest would prove nothing.
        Assert.Null(OnlineNetwork.Client);

        var backend = new BackendClient(Online.Address, Queue) { TitleId = "ironvale" };
        // Either callback ends the wait below, so a refused login fails at the assert with its own
        // text instead of as a time-out.
        string? id = null, error = null;
        backend.LoginWithDevice("device-" + Guid.NewGuid().ToString("N"), true, r => id = r.PlayerId, e => error = e.ToString());
        // On the test's own thread throughout: the engine's world belongs to it.
        Until(() => id != null || error != null, "the login");
        Assert.Null(error);
        Context.playfabProfile = new PlayerProfileModel { PlayerId = id };
        OnlineNetwork.Attach(backend, Queue);
        Step(2);

        var lobby = OnlineGameLobbyController.Instance!;
        lobby.idPackage = Package;
        var menu = SceneObject.FindObjectOfType<TournamentMenu>()!;
        menu.PlayRound();
        Assert.True(menu.uiStart!.SceneObject.ActiveSelf);
        menu.uiStart.OnClickStart();
        Until(() => OnlineNetwork.InRoom, "the search's own room");
        Assert.Equal(new Action(TournamentRound.MasterStart), lobby.callbackStartGame);
        lobby.Back();
        Until(() => !OnlineNetwork.InRoom && !lobby.joiningRoom, "the search cancelled");
    }
}
