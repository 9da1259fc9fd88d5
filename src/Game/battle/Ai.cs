/*
 * Each call of Update refreshes the target and then takes the first choice that applies: strike,
 * charge, follow a formation leader or walk to the waypoint. CanAttack and InAgroRange both ask
 * NeedsToRunAway first, so a retreating unit falls through to following or walking. Movement goes
 * through RunToTarget, which shares one turn timer with FaceDirection. Units are linked by
 * hasMadeItToFormationAfterSpawn, because a leader is followed only once its own flag is set. Most
 * helpers read the team without a null check, so they rely on Update having returned early for a
 * unit without one.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A unit's per-step decisions: whom to target, when to strike, charge, follow its formation leader, walk to its
/// waypoint or raise its guard. It moves the unit only through the unit's own operations.
/// </summary>
public class Ai
{
    /// <summary>
    /// Mutable and shared by every Ai, so a change applies to all units at once.
    /// </summary>
    public static float AGRO_RANGE = 5f;
    /// <summary>
    /// Seconds that must pass after a turn before FaceDirection turns the unit again.
    /// </summary>
    public const float DIRECTION_CHANGE_FREQUENCY = 1.0f;

    public readonly Unit unit;
    public Unit? target;
    public Vector2 waypoint;
    public bool reachedWaypoint;
    public Unit? unitToFollowInFormation;
    public int rowInFormation;
    public int colInFormation;
    public int unitsInColumn;
    public Unit? unitToStayBehind;
    public float formationY;
    public bool isAtFrontOfFormation;
    public float safetyOffset;
    public bool hasMadeItToFormationAfterSpawn;
    public bool neededToRunAway;
    public float lastDirectionChangeTime;
    public float lastFollowUpdate;
    public float personalityControlledY;
    public float personalityNextYControlShift;

    public Ai(Unit unit)
    {
        waypoint = Vector2.Zero;
        reachedWaypoint = true;
        this.unit = unit;
        // Drawn once per unit and added to the threat distance in IsUnderThreat, so units side by
        // side raise their guard at different distances.
        safetyOffset = Rand.Value * 3f;
        hasMadeItToFormationAfterSpawn = false;
    }

    protected float Now => unit.Now;
    protected static float Sign(float v) => v >= 0f ? 1f : -1f;
    protected static float X(Unit u) => u.Transform.Position.X;
    protected static float Y(Unit u) => u.Transform.Position.Y;
    protected static Unit? PlayerControlled => Unit.PlayerControlled;
    protected Team Side => unit.team!;
    protected float Dir => unit.team!.direction;

    /// <summary>
    /// Multiplying both positions by the direction makes larger mean further forward for either
    /// side. With direction -1, a wall at 30 and a unit at 32, -32 &lt; -30 holds, so the unit is
    /// behind its wall.
    /// </summary>
    bool BehindOwnWall => unit.team?.wall != null && X(unit) * Dir < unit.team.wall.Transform.Position.X * Dir;

    public virtual void Update()
    {
        if (unit.hasBeenFrozen || unit.team == null) return;
        UpdateTarget();
        if (CanAttack(target, unit))
        {
            unit.Attack();
            unit.ReleaseAttack();
        }
        else if (InAgroRange(target, unit) &&
                 (isAtFrontOfFormation || target!.type == Unit.Type.STATUE || (target.type == Unit.Type.GIANT && colInFormation == 1)))
        {
            // The target cannot be null here, since InAgroRange returns false for null.
            var spot = GetTargetAttackSpot(target!, unit);
            var wall = Side.wall;
            // A spot behind the own wall is moved to 0.1 in front of it, so a charge does not lead
            // back inside.
            if (wall != null && spot.X * Dir < wall.Transform.Position.X * Dir) spot.X = wall.Transform.Position.X + 0.1f * Dir;
            RunToTarget(unit, spot, false);
            var p = unit.Transform.Position;
            if (Vector3.Distance(p, new Vector3(spot.X, spot.Y, 0f)) < 1f) FaceDirection(spot.X >= p.X ? 1 : -1);
        }
        else if (Side.stance != Team.Stance.GARRISON && Leader() is { } leader)
        {
            if (!Follow(leader)) return;
        }
        else if (!WalkToWaypoint()) return;
        // Reached after a strike, a charge, a short follow or standing at the waypoint; the long
        // runs return earlier and so also skip the guard. Nothing in this class clears the flag
        // again.
        hasMadeItToFormationAfterSpawn = true;
        UpdateBlock();
    }

    /// <summary>
    /// The formation leader comes before the unit to stay behind. A player-controlled unit is not
    /// followed, nor one still on its way after spawning; null sends the caller on to the waypoint.
    /// </summary>
    Unit? Leader()
    {
        var pc = PlayerControlled;
        var l = unitToFollowInFormation;
        if (l != null && l != pc && !l.isBeingReaped && l.ai != null && l.ai.hasMadeItToFormationAfterSpawn) return l;
        var b = unitToStayBehind;
        if (b != null && b != pc && b.ai != null && b.ai.hasMadeItToFormationAfterSpawn) return b;
        return null;
    }

    /// <summary>Follows the leader; false when the step ended in a long run.</summary>
    bool Follow(Unit leader)
    {
        float goalY = Team.GetYPositionFromRow(rowInFormation, unitsInColumn);
        float lvx = leader.rigidbody2d?.velocity.X ?? 0f;
        var lp = leader.Transform.Position;
        var side = Side;
        // One row gap behind the leader, led by half a second of its speed. The offset for the
        // leader's height is taken off here and the one for this unit's own height is added next,
        // so the row keeps its slant.
        float baseX = lp.X - Formation.ROW_GAP * side.direction + 0.5f * lvx - side.GetXOffsetFromY(lp.X, lp.Y);
        float goalX = baseX + side.GetXOffsetFromY(baseX, goalY);
        var p = unit.Transform.Position;
        if (target != null && Vector3.Distance(p, new Vector3(goalX, goalY, lp.Z)) < 0.1f)
        {
            if (unit.type == Unit.Type.RAROD) FaceDirection((int)Dir);
            else FaceDirection((int)Sign(X(target) - p.X));
        }
        float gap = MathF.Abs(goalX - p.X);
        if (gap >= 4f)
        {
            RunToTarget(unit, new Vector2(goalX, goalY), false);
            lastFollowUpdate = Now;
            return false;
        }
        // A follower close to its place ignores the small shifts of a leader under blows: with a
        // gap of 0.5 and the last run 2 s ago it stays, and after more than 5 s it moves again. A
        // stunned leader is not followed at all within this range.
        if (!leader.IsStunned() && (gap > 0.7f || !leader.IsBeingDamaged() || Now - lastFollowUpdate > 5f))
        {
            RunToTarget(unit, new Vector2(goalX, goalY), false);
            lastFollowUpdate = Now;
        }
        return true;
    }

    /// <summary>Walks to the waypoint; false when it ran (the step ends there).</summary>
    bool WalkToWaypoint()
    {
        if (AtWaypoint(unit, waypoint))
        {
            FaceDirection((int)Dir);
            return true;
        }
        var game = Game.instance;
        if (IsBeingUserControlledByPro() && (game == null || game.barricades.Count == 0))
        {
            // A new random height is picked only when the last one runs out, so the unit weaves
            // instead of jittering at each step.
            if (Now > personalityNextYControlShift)
            {
                personalityControlledY = Game.BATTLEFIELD_TOP + (Game.BATTLEFIELD_BOTTOM - Game.BATTLEFIELD_TOP) * Rand.Value;
                personalityNextYControlShift = Now + Rand.Value * 7f;
            }
            var statue = Side.enemyTeam?.statue;
            RunToTarget(unit, new Vector2(statue != null ? X(statue) : waypoint.X, personalityControlledY), true);
            return false;
        }
        RunToTarget(unit, waypoint, true);
        return false;
    }

    public virtual void UpdateBlock()
    {
        if (!unit.IsRunning() && IsUnderThreat() && !NeedsToRunAway()) unit.Block();
    }

    /// <summary>
    /// Not a pure query: it stores neededToRunAway, which moves the threshold for the next call.
    /// </summary>
    public virtual bool NeedsToRunAway()
    {
        if (unit == PlayerControlled) return false;
        var side = Side;
        if (side.stance == Team.Stance.GARRISON && unit.formationGroup != Formation.Group.GIANTS) return true;
        // Only a defending side runs back; the castle and its distance need not be looked at otherwise.
        if (side.stance != Team.Stance.DEFEND)
        {
            neededToRunAway = false;
            return false;
        }
        float castleX = side.castle?.Transform.Position.X ?? 0f;
        float a = 21f;
        if (Level.instance != null && Level.instance.goldDistrubtionType == Level.GOLD_DISTRIBUTION_TYPE.GOLD_RUSH)
            a = MathF.Abs(castleX - side.GetDefendPositionX()) + 7f;
        // Two thresholds stop the unit from flickering at the border. With the castle at 0,
        // direction 1 and a of 21, the retreat starts beyond 21 and goes on until the unit is back
        // at 17.
        float threshold = neededToRunAway ? a - 4f : a;
        if (X(unit) * Dir > (castleX + threshold * Dir) * Dir && side.UnitSelected != unit)
        {
            neededToRunAway = true;
            return true;
        }
        neededToRunAway = false;
        return false;
    }

    public virtual void UpdateTarget()
    {
        var enemy = Side.enemyTeam;
        if (target != null && (target.IsDead() || target.IsGarrisoned() || target.team != enemy)) target = null;
        float d = target != null ? AiDistance(target, unit) : float.MaxValue;
        // A target already in reach is kept unless the candidate is clearly nearer: at a distance
        // of 6, the new one must be under 5.
        float f = target == null || InAgroRange(target, unit) ? 1.2f : 1f;
        if (enemy != null && enemy.units.Count > 0)
        {
            // Only one random enemy is weighed per step, so the choice improves over several steps
            // and need not be the nearest at once.
            var c = enemy.units[Rand.Range(0, enemy.units.Count)];
            if (c != null && !c.IsDead() && !c.IsGarrisoned() && f * AiDistance(c, unit) < d) target = c;
        }
        var game = Game.instance;
        if (game != null && game.barricades.Count > 0 && Side.stance == Team.Stance.ATTACK)
        {
            float ux = X(unit);
            foreach (var b in game.barricades)
            {
                if (target == null) target = b;
                else if (MathF.Abs(X(b) - ux) < MathF.Abs(X(target) - ux) && Sign(X(b) - ux) == Sign(X(target) - ux)) target = b;
            }
        }
    }

    public virtual Vector2 GetTargetAttackSpot(Unit target, Unit unit)
    {
        float x = X(target), y = Y(target);
        if (target.rigidbody2d != null)
        {
            // A target moving away is led by 0.8 s of its speed; one coming closer is met where it
            // stands.
            float vx = target.rigidbody2d.velocity.X;
            if (Sign(vx) == Sign(x - X(unit))) x += 0.8f * vx;
        }
        float s = Sign(X(unit) - x);
        if (target.type == Unit.Type.BARRICADE) y = Y(unit);
        // The spot is on the unit's side of the target, at 70% of its range. With a still target
        // at 10, the unit at 4, range 2 and multiplier 1, it is 10 - 1.4 = 8.6.
        return new Vector2(x + unit.attackRangeMultiplier * s * unit.attackRange * 0.7f, y);
    }

    public virtual void RunToTarget(Unit unit, Vector2 point, bool adjustYEarly)
    {
        var p = unit.Transform.Position;
        float dx = point.X - p.X;
        float yForce = 0f;
        if (adjustYEarly || MathF.Abs(dx) < 7f) yForce = unit.runPower * (point.Y - p.Y);
        // The turn timer belongs to the unit being moved, which may differ from this Ai's own.
        var ai = unit.ai ?? this;
        // Within a second of the last turn, a unit facing the wrong way only adjusts its height.
        // Behind its own wall it may turn at once.
        if (unit.directionFacing != Sign(dx) && Now - ai.lastDirectionChangeTime <= 1f && !BehindOwnWallOf(unit))
        {
            unit.Run(0f, yForce, false);
            return;
        }
        // Within 0.5 the force shrinks with the distance, which eases the unit in instead of
        // overshooting.
        float xForce = MathF.Abs(dx) > 0.5f ? Sign(dx) * unit.runPower : unit.runPower * dx;
        unit.Run(xForce, yForce, true);
        if (unit.directionFacing != Sign(dx)) ai.lastDirectionChangeTime = Now;
    }

    static bool BehindOwnWallOf(Unit u) =>
        u.team?.wall != null && u.Transform.Position.X * u.team.direction < u.team.wall.Transform.Position.X * u.team.direction;

    public virtual bool InAgroRange(Unit? target, Unit unit)
    {
        if (target == null || NeedsToRunAway()) return false;
        // Only the forward limit is tested. With direction 1, the unit at 10 and a range of 5,
        // targets at 14 and at 3 both count, while one at 16 does not.
        return (X(unit) + AGRO_RANGE * Dir) * Dir > X(target) * Dir;
    }

    public virtual bool CanAttack(Unit? target, Unit unit)
    {
        if (target == null || NeedsToRunAway()) return false;
        float reach = colInFormation == 1 ? unit.attackRangeSecondLine : unit.attackRange * unit.attackRangeMultiplier;
        if (BehindOwnWall) return false;
        if (IsBeingUserControlledByPro())
        {
            var spot = GetTargetAttackSpot(target, unit);
            return MathF.Abs(spot.X - X(unit)) < 0.15f * reach && MathF.Abs(spot.Y - Y(unit)) < 0.1f;
        }
        bool barricade = target.type == Unit.Type.BARRICADE;
        var tp = target.Transform.Position;
        var up = unit.Transform.Position;
        float tx = barricade ? tp.X - 1.5f * Dir : tp.X;
        // The share of the reach at which to strike. It drops for a target fleeing faster than 1,
        // so with a reach of 2 the unit closes to 0.5 instead of 1.6.
        float k = 0.8f;
        if (target.rigidbody2d != null)
        {
            float vx = target.rigidbody2d.velocity.X;
            if (Sign(vx) == Sign(tp.X - up.X) && MathF.Abs(vx) > 1f) k = 0.25f;
        }
        return MathF.Abs(tx - up.X) < reach * k && (MathF.Abs(tp.Y - up.Y) < 0.2f || barricade);
    }

    public virtual float AiDistance(Unit target, Unit unit)
    {
        // Weights make this a preference, not a length: a statue 2 away horizontally counts like a
        // soldier 30 away.
        float w = target.type == Unit.Type.STATUE ? 15f : target.IsMilitaryUnit() ? 1f : 3f;
        var tp = target.Transform.Position;
        float dx = (tp.X - X(unit)) * w;
        // Height is measured from the formation line, not from the unit, and weighs ten times,
        // which favours enemies in the unit's own lane.
        float dy = (tp.Y - formationY) * 10f;
        float s = dx * dx + dy * dy;
        var game = Game.instance;
        if (Side.UnitSelected == unit && game != null && Side == game.enemyTeam)
        {
            // The factor acts on the squared distance, so 0.4 shortens the result to about 63%.
            if (unit.type == Unit.Type.DUDOZEDI) s *= 0.4f;
            else if (unit.type == Unit.Type.ARCHER) s *= 0.5f;
        }
        return MathF.Sqrt(s);
    }

    /// <summary>
    /// A request within the waiting time is dropped, not queued, so callers repeat it each step.
    /// </summary>
    public void FaceDirection(int direction)
    {
        if (Now - lastDirectionChangeTime > DIRECTION_CHANGE_FREQUENCY)
        {
            unit.FaceDirection(direction);
            lastDirectionChangeTime = Now;
        }
    }

    public static bool AtWaypoint(Unit unit, Vector2 point)
    {
        var p = unit.Transform.Position;
        return Vector2.Distance(new Vector2(p.X, p.Y), point) < 0.1f;
    }

    public bool IsBeingUserControlledByPro()
    {
        var level = Level.instance;
        if (unit.team == null || unit.team.UnitSelected != unit || level == null) return false;
        if (level.GetGameType() != Level.GAME_TYPE.TOURNAMENT) return false;
        return level.personality != null && level.personality.userControlSkill == Personality.UserControlSkill.PRO;
    }

    public bool IsUnderThreat()
    {
        var side = Side;
        var enemy = side.enemyTeam;
        if (enemy == null) return false;
        // Recent enemy projectiles alarm a defending side at any distance; otherwise only the
        // nearness of the foremost enemy counts.
        if (side.stance == Team.Stance.DEFEND && Now - enemy.lastProjectileLaunchTime < 5f) return true;
        return enemy.mostForwardUnit != null && MathF.Abs(X(enemy.mostForwardUnit) - X(unit)) < safetyOffset + 13f;
    }

    public bool IsInTheFormation() => hasMadeItToFormationAfterSpawn;

    public void SetWaypoint(Vector2 point)
    {
        waypoint = point;
        reachedWaypoint = false;
    }

    /// <summary>
    /// Must match the initial value of AGRO_RANGE.
    /// </summary>
    internal static void ResetForTests() => AGRO_RANGE = 5f;
}
