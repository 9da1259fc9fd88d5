/*
 * Steers one undead unit. Each Update refreshes the target, may start a pounce, then takes the
 * first step that applies: strike, close in on a target in aggression range, or march on the enemy
 * statue. CanAttack and InAgroRange answer false without a target, so the steps behind them can
 * use it unchecked. Positions are multiplied by Dir before comparison, so one test serves both
 * marching directions.
 */
using System.Numerics;

/// <summary>
/// The undead's decisions: never retreat, walk on the enemy statue until a target comes within the short aggression
/// range, pounce when the target is at pouncing distance, and keep three units away when the kind attacks from afar.
/// The runner and the Vad hunt archers and miners first.
/// </summary>
public class ZombieAi(Unit unit) : Ai(unit)
{
    Zombie Z => (Zombie)unit;

    public override bool NeedsToRunAway() => false;

    public override void Update()
    {
        if (unit.team == null) return;
        UpdateTarget();
        var z = Z;
        var t = target;
        if (t != null && !z.isInCrawlMode && z.canPounce)
        {
            // The target is led by 1.2 s of its speed: a spot at 4 moving at -0.9 gives 2.92,
            // within 0.5 of the point 3 ahead of a zombie at 0 facing right. PounceAttack still
            // applies its own cooldown.
            float x = GetTargetAttackSpot(t, unit).X + (t.rigidbody2d != null ? t.rigidbody2d.velocity.X * 1.2f : 0f);
            if (MathF.Abs(x - (X(unit) + unit.directionFacing * 3f)) < 0.5f && MathF.Abs(Y(unit) - Y(t)) < 0.3f)
            {
                SetPouncePowerFromDistance(MathF.Abs(x - X(unit)));
                z.PounceAttack();
            }
        }
        if (CanAttack(t, unit))
        {
            unit.Attack();
            unit.ReleaseAttack();
            return;
        }
        if (InAgroRange(t, unit))
        {
            var spot = GetTargetAttackSpot(t!, unit);
            var wall = Side.wall;
            // A spot behind the side's wall moves just in front of it: with Dir 1 and the wall at
            // 10, 9 becomes 10.1.
            if (wall != null && spot.X * Dir < wall.Transform.Position.X * Dir) spot.X = wall.Transform.Position.X + Dir * 0.1f;
            var p = unit.Transform.Position;
            if (Vector2.Distance(new Vector2(p.X, p.Y), spot) < 1f || z.IsRanged) FaceDirection(X(t!) >= p.X ? 1 : -1);
            RunToTarget(unit, spot, false);
            return;
        }
        FaceDirection((int)Dir);
        var statue = Side.enemyTeam?.statue;
        RunToTarget(unit, new Vector2(statue != null ? X(statue) : X(unit) + Dir * 10f, Y(unit)), false);
    }

    public void SetPouncePowerFromDistance(float distance) => Z.pouncePower = distance * 40f;

    static bool IsVadAtBarricade(Unit unit, Unit target) => unit.type == Unit.Type.ZOMBIE_VAD && target.type == Unit.Type.BARRICADE;

    public override bool CanAttack(Unit? target, Unit unit)
    {
        if (target == null) return false;
        var wall = Side.wall;
        if (wall != null && wall.Transform.Position.X * Dir > X(unit) * Dir) return false;
        bool barricade = target.type == Unit.Type.BARRICADE;
        // A barricade is struck at its near face.
        float tx = barricade ? X(target) - 1.5f * Dir : X(target);
        if (IsVadAtBarricade(unit, target)) return false;
        // A blow starts well inside the range, and a target running away faster than 1 must be
        // nearer still: a range of 2 reaches 1.6, or 0.5 against a runaway.
        float k = 0.8f;
        if (target.rigidbody2d != null)
        {
            float vx = target.rigidbody2d.velocity.X;
            if (Sign(vx) == Sign(X(target) - X(unit)) && MathF.Abs(vx) > 1f) k = 0.25f;
        }
        float reach = unit.attackRange * unit.attackRangeMultiplier * k;
        return MathF.Abs(tx - X(unit)) < reach && (Z.isSummoner || MathF.Abs(Y(target) - Y(unit)) < 0.2f || barricade);
    }

    public override bool InAgroRange(Unit? target, Unit unit)
    {
        if (target == null || IsVadAtBarricade(unit, target)) return false;
        float agro = Z.IsRanged ? unit.attackRange * 0.7f : AGRO_RANGE;
        // One-sided: with Dir 1, a unit at 5 and a range of 7, a target anywhere below 12 counts,
        // even far behind.
        return (X(unit) + agro * Dir) * Dir > X(target) * Dir;
    }

    public override Vector2 GetTargetAttackSpot(Unit target, Unit unit)
    {
        if (!Z.IsRanged) return base.GetTargetAttackSpot(target, unit);
        float s = Sign(X(unit) - X(target));
        float x = X(target) + s * 3f;
        float dx = MathF.Abs(X(target) - X(unit));
        var wall = Side.wall;
        bool inFrontOfWall = wall == null || wall.Transform.Position.X * Dir < X(unit) * Dir;
        // Between 0.9 and its attack range it throws from where it stands; nearer, it backs off to
        // three units.
        if (dx < unit.attackRange && dx > 0.9f && inFrontOfWall) x = X(unit);
        return new Vector2(x, Y(target));
    }

    public override float AiDistance(Unit target, Unit unit)
    {
        // The weight makes unwanted kinds seem farther: on the same row, a runner scores a statue
        // 2 away as 30, but an archer 8 away as 24 at most.
        float w;
        if (target.type == Unit.Type.STATUE) w = 15f;
        else if (unit.prefabType is Unit.Type.ZOMBIE_RUNNER or Unit.Type.ZOMBIE_VAD && target.type is not (Unit.Type.ARCHER or Unit.Type.MINER)) w = 20f;
        else w = target.IsMilitaryUnit() ? 1f : 3f;
        float dx = (X(target) - X(unit)) * w;
        float dy = (Y(target) - formationY) * 10f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
