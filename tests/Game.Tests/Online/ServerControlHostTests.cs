/*
 * Proves that one ServerControlHost stays in charge: Create returns a host the first time and null
 * while that host lives, and a scene load leaves the host and its control in place.
 */
using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

namespace Ironvale.Game.Tests.Online;

public sealed class ServerControlHostTests : GameTest
{
    private static ServerControlHost? Make()
    {
        var queue = ServiceCallbackQueue.Main;
        return ServerControlHost.Create(new BackendClient(null, queue), new SimulatedSocialClient(null, queue, new string('m', 32), "Me"));
    }

    [Fact]
    public void The_first_host_starts_its_control_and_outlives_scene_loads_and_a_second_one_destroys_itself()
    {
        SceneManager.Register("HostTestScene", () => _ = new SceneObject("floor"));
        var first = Make()!;
        Assert.Same(first.Control, ServerControl.Instance);
        Assert.Null(Context.CurrentUserPlayfabProfile);

        // The profile is null straight after creation and present after one step, so the control
        // starts on the step and not inside Create.
        Step();
        Assert.NotNull(Context.CurrentUserPlayfabProfile);

        Assert.Null(Make());
        World.LoadScene("HostTestScene");
        Step(2);
        Assert.Same(first.Control, ServerControl.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(SceneObject.FindObjectsOfType<ServerControlHost>(true));
        // The main queue is static, so callbacks still waiting are dropped here rather than run in
        // a later test.
        ServiceCallbackQueue.Main.Clear();
    }
}
