/*
 * Prints a line of unit positions, health, targets and animations after each of twelve one-second
 * and six quarter-second runs of a normal battle, 13.5 seconds in all, and asserts nothing.
 */
namespace Ironvale.Game.Tests.Units;

public class ScratchTests : UnitTest
{
    [Fact]
    public void Debug_battle()
    {
        StartBattle();
        for (int i = 0; i < 18; i++)
        {
            RunSeconds(i < 12 ? 1 : 0.25);
            var s = string.Join(" | ", Friendly.units.Concat(Enemy.units).Select(u => $"{u.type}@{u.Transform.Position.X:0.0},{u.Transform.Position.Y:0.00} hp{u.health:0} t{u.ai?.target?.type} a{u.skeletonAnimation?.AnimationState.GetCurrent(0)?.Name} f{u.directionFacing} c{(u.ai!=null && u.ai.target!=null ? u.ai.CanAttack(u.ai.target,u):false)}"));
            Console.WriteLine($"{i}: {s}");
        }
    }
}
