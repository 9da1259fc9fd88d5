using Ironvale.Game.Tests.Battle;

namespace Ironvale.Game.Tests.Field;

/// <summary>A loaded battle on "TestBattle" with the intro scroll still up: time stands still and nothing steps.</summary>
public abstract class FieldTest : BattleTest
{
    protected static float Band(float f) => global::Game.BATTLEFIELD_TOP + (global::Game.BATTLEFIELD_BOTTOM - global::Game.BATTLEFIELD_TOP) * f;

    /// <summary>Slant of the formation at depth f: 1 at the far edge, 0 at the near edge.</summary>
    protected static float Slant(float f) => 1f - f;

    protected Unit Build(Team side, Unit.Type kind) => side.BuildUnit(kind, true)!;

    protected static void PlaceAt(Unit unit, float x, float y = -3.5f) =>
        unit.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0f);
}
