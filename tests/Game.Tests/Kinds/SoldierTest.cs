using Ironvale.Engine;
using Ironvale.Game.Tests.Units;

namespace Ironvale.Game.Tests.Kinds;

/// <summary>
/// An empty started battle for the soldier kinds, their pools dressed in the finished art (the skeletons carry
/// the kinds' own moves: the jump, the spear throw, the casts), with units that can be held still.
/// </summary>
public abstract class SoldierTest : UnitTest
{
    static readonly Unit.Type[] Dressed =
    [
        Unit.Type.ZUZUDIVARE, Unit.Type.VOZIRERE, Unit.Type.VOZIRERE_GOLD, Unit.Type.DUDOZEDI, Unit.Type.MINION,
        Unit.Type.GIANT, Unit.Type.GIANT_LEADER, Unit.Type.GIANT_BOSS,
    ];

    /// <summary>Starts the battle with the upgrades bought first (they are read from the saved slot).</summary>
    protected void StartWith(params (string upgrade, int level)[] upgrades)
    {
        UnitTemplates.RegisterAll();
        foreach (var kind in Dressed) DressTemplate(kind);
        StartEmptyBattle();
        foreach (var (u, l) in upgrades) CampaignData.upgrades[u] = l;
        CampaignData.Save();
    }

    // The pools are cloned from the templates when the battle loads.
    static void DressTemplate(Unit.Type kind)
    {
        var names = UnitArt.Animations(kind);
        var o = Templates.Get("Units/" + kind)!;
        {
            var u = o.GetComponent<Unit>()!;
            o.GetComponentInChildren<SkeletonAnimation>(true)!.SkeletonData = UnitArt.Build(kind);
            u.runAnimations = names.Run;
            u.standAnimations = names.Stand;
            u.standWhileBlockingAnimations = names.StandWhileBlocking;
            u.attackAnimations = names.Attack;
            u.attackAnimationsSecondLine = names.AttackSecondLine;
            u.attackWhileBlockingAnimations = names.AttackWhileBlocking;
            u.deathAnimations = names.Death;
            u.blockAnimations = names.Block;
            u.idleAnimations = names.Idle;
            u.fallAnimations = names.Fall;
            u.neutralAnimationAfterBlocking = names.NeutralAfterBlocking;
        }
    }

    /// <summary>A unit with no AI: it stands where it is put.</summary>
    protected T Hold<T>(Team side, Unit.Type kind, float x, float? y = null) where T : Unit
    {
        var u = Place(side, kind, x, y);
        u.ai = null;
        return (T)u;
    }

    protected Unit Hold(Team side, Unit.Type kind, float x, float? y = null) => Hold<Unit>(side, kind, x, y);

    protected static string? Track0(Unit u) => u.skeletonAnimation!.AnimationState.GetCurrent(0)?.Name;

    /// <summary>The middle of the field, clear of both walls.</summary>
    protected float Field => Friendly.wall!.Transform.Position.X + 10f;
}
