using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Control;

public class SelectionTests : ControlTest
{
    [Fact]
    public void A_click_takes_the_nearest_friendly_unit_within_two()
    {
        Start();
        float cx = Cam.Transform.Position.X;
        var far = Place(Unit.Type.MINER, cx + 1.5f, -3.5f);
        var near = Place(Unit.Type.MINER, cx - 1.0f, -3.5f);
        ClickWorld(cx, -3.5f);
        Assert.Same(near, Ui.UnitSelected);
        Assert.Same(near, Friendly.UnitSelected);
        Assert.Same(near, Battle.playerControlledUnit);
    }
}
