/*
 * Runs a caster whose two spells each work in two steps: a cast method checks the cooldown and the
 * unit's state, starts an animation and stamps the time, and Hit later applies the effect that
 * belongs to the animation then on track 0. The stun gathers its victims first and damages them
 * afterwards. Minions are tracked in a list that is pruned every frame, and its length decides
 * whether another summon may start. The AI at the end tries to summon on each update and judges
 * reach by horizontal distance.
 */
using System.Numerics;
using Ironvale.Engine;
using static KindSupport;

/// <summary>
/// The wizard. Its attack is an area stun that pushes, stuns and damages at most three enemies in front of it (and
/// damages barricades there) every 6 s; it summons minions every 5 s up to a cap that grows with "dudozedi_summon".
/// </summary>
public class Dudozedi : Unit
{
    public string stunAnimation = "Dudozedi-Stun";
    public string summonAnimation = "Dudozedi-Summon";
    public float stunDuration = 3f;
    public float stunDamage = 10f;
    public float lastStunCast;
    public float lastSummonCast;
    public readonly List<Unit> minions = new();
    /// <summary>
    /// Filled and emptied within UpdateMinions, because a list cannot lose entries while a foreach
    /// walks it.
    /// </summary>
    public readonly List<Unit> minionsToRemove = new();
    public float stunUpgradePercentagePerLevel = 0.2f;
    public int extraMinionPerUpgradeLevel = 1;
    public int maxMinions = 1;
    /// <summary>
    /// The stun length captured at the first Init, so that later lives start from it and not from a
    /// changed stunDuration.
    /// </summary>
    public float originalStunDuration;
    public readonly List<Unit> unitsToDamage = new();
    public float userControlledDragMultiplier = 0.8f;
    public float userControlledCooldownMultiplier = 0.8f;

    public static int MAX_SPAWNED_MINIONS = 4;
    public static int MIN_SPAWNED_MINIONS = 2;
    public static int SUMMON_COOLDOWN = 5;
    public static int STUN_COOLDOWN = 6;

    /// <summary>Most enemies one stun knocks down.</summary>
    public const int STUN_TARGET_LIMIT = 3;

    bool HasDudozediAvatar => IsFriendly(this) && CampaignData.IsInTournamentMode() &&
                              TournamentData.GetAvatarType() == TournamentData.AvatarType.DUDOZEDI;

    /// <summary>
    /// Shortens the summon wait only: on a selected side it is 0.8 * 5 = 4 s, while the stun keeps
    /// its full 6 s.
    /// </summary>
    float CooldownFactor => IsSideSelected ? userControlledCooldownMultiplier : 1f;

    protected override Ai CreateAi() => new DudozediAi(this);

    public override void Init(Team? team)
    {
        // The base keeps and restores health; the stun length is this kind's own.
        if (!hasInited) originalStunDuration = stunDuration;
        else stunDuration = originalStunDuration;
        base.Init(team);
        // Comes after base.Init because the avatar test reads the team, and because the doubling
        // builds on the health the base has restored.
        if (team != null && HasDudozediAvatar) maxHealth = health = 2f * maxHealth;
        if (team != null && IsFriendly(this))
        {
            // A friendly wizard at upgrade level 3 may keep 2 + 1 * 3 = 5 minions; one of the
            // other side, or without a team, gets 4, or 3 when difficulty is 0.
            maxMinions = MIN_SPAWNED_MINIONS + extraMinionPerUpgradeLevel * CampaignData.GetUpgradeLevel("dudozedi_summon");
            stunDuration = originalStunDuration;
        }
        else maxMinions = CampaignData.difficulty != 0 ? MAX_SPAWNED_MINIONS : 3;
    }

    // ---- the stun ------------------------------------------------------------------------------

    public override bool CanAttack() => !IsDead() && !IsAttacking(false) && !IsStunned() && !isBeingReaped;

    public override void Attack()
    {
        if (!CanAttack() || !(Now - lastStunCast > STUN_COOLDOWN)) return;
        CastStun();
        // Turning still matters once the cast has begun, since StunOpponents reads directionFacing
        // only when the hit lands. A player-controlled wizard keeps the facing it has.
        if (!IsPlayerControlled && ai?.target != null)
            directionFacing = Sign(ai.target.Transform.Position.X - Transform.Position.X);
    }

    /// <summary>
    /// Only starts the animation; the stun itself waits for Hit. The cooldown runs from here, so a
    /// cast cut short before Hit still uses it up.
    /// </summary>
    public void CastStun()
    {
        if (!(Now - lastStunCast > STUN_COOLDOWN) || !CanAttack()) return;
        PlayAnimation(stunAnimation, false, 1f, 0, false);
        lastStunCast = Now;
    }

    public override void Hit()
    {
        // The clip on track 0 is what tells the two spells apart; if another clip has replaced it,
        // the hit does nothing.
        var name = Track(this, 0)?.Name;
        if (name == null) return;
        if (name == stunAnimation) StunOpponents();
        else if (name == summonAnimation)
        {
            SpawnMinion();
            // The cap is tested when the cast starts, not here, so this second minion can take the
            // count one past maxMinions.
            if (HasDudozediAvatar) SpawnMinion();
        }
    }

    public void StunOpponents()
    {
        unitsToDamage.Clear();
        var p = Transform.Position;
        SoundSeam.PlayRandomSound("Stun", p, 1f, false, 200, SoundSeam.MIXER_DUCK2);
        float middle = (Game.BATTLEFIELD_TOP + Game.BATTLEFIELD_BOTTOM) * 0.5f;
        var at = new Vector3(p.X + 4f * directionFacing, middle, middle);
        if (AssetCache.effects.ContainsKey("DudozediStun")) AssetCache.GetEffect("DudozediStun").Transform.Position = at;
        if (AssetCache.effects.ContainsKey("ExplosionGroundScorch")) AssetCache.GetEffect("ExplosionGroundScorch").Transform.Position = at;

        var enemies = team?.enemyTeam?.units;
        if (enemies != null)
        {
            int count = 0;
            // The walk changes nothing in the list, so a copy is not needed.
            for (int i = 0; i < enemies.Count; i++)
            {
                var u = enemies[i];
                var q = u.Transform.Position;
                // List order, not nearness, picks the victims. Sign(0) is 1, so an enemy at
                // exactly the same x counts as ahead only when the wizard faces right.
                if (!(Vector3.Distance(q, p) < attackRange) || Sign(q.X - p.X) != directionFacing) continue;
                if (count >= STUN_TARGET_LIMIT) break;
                // With Rand.Value between 0 and 1 the push is 4 to 9 times attackPushPower, away
                // from the wizard. Giants ignore the Stun that follows but still take the push and
                // the damage.
                if (!u.IsFalling() && u.rigidbody2d != null)
                    u.rigidbody2d.AddForce(new Vector2(2f * attackPushPower * (Rand.Value * 2.5f + 2f) * Sign(q.X - p.X), 0f));
                u.Stun(stunDuration, true);
                unitsToDamage.Add(u);
                count++;
            }
        }
        // Barricades are added on top of the three-enemy limit.
        var barricades = Game.instance?.barricades;
        if (barricades != null)
            foreach (var b in barricades)
                if (Vector3.Distance(b.Transform.Position, p) < attackRange && Sign(b.Transform.Position.X - p.X) == directionFacing)
                    unitsToDamage.Add(b);

        // At upgrade level 2 this gives 10 + 10 * 0.2 * 2 = 14, before the multiplier for a
        // selected side.
        float amount = stunDamage + stunDamage * stunUpgradePercentagePerLevel * CampaignData.GetUpgradeLevel("dudozedi_stun");
        if (IsSideSelected) amount *= userControlledDamageMultiplier;
        // Damage waits until both walks are over: a barricade that falls removes itself from the
        // game's list, which would break the foreach above.
        foreach (var u in unitsToDamage)
        {
            // The blow points away from the wizard; a target without a body falls back to its own
            // team's direction, and one without a team to the wizard's.
            float dir = u.rigidbody2d != null ? Sign(u.rigidbody2d.position.X - p.X)
                : u.team != null ? Sign(u.team.direction)
                : team?.direction ?? 1;
            u.Damage(amount, dir, this, false, true, DAMAGE_TYPE.NORMAL);
        }
    }

    // ---- minions -------------------------------------------------------------------------------

    public bool CanSummon() => minions.Count < maxMinions && !IsAttacking(false);

    public void CastSummon()
    {
        if (!(Now - lastSummonCast > CooldownFactor * SUMMON_COOLDOWN) || !CanSummon()) return;
        SoundSeam.PlayRandomSound("SummonMinion", Transform.Position, 0.6f, true, 200, SoundSeam.MIXER_DUCK2);
        PlayAnimation(summonAnimation, false, 1f, 0, false);
        lastSummonCast = Now;
    }

    public void SpawnMinion()
    {
        if (team == null) return;
        var effect = AssetCache.effects.ContainsKey("SpawnMinion") ? AssetCache.GetEffect("SpawnMinion") : null;
        var minion = team.BuildUnit(Type.MINION, true);
        if (minion == null) return;
        var p = Transform.Position;
        minion.SetPosition(new Vector3(p.X + team.direction, p.Y, p.Z));
        if (effect != null)
        {
            var c = minion.collider2d != null ? minion.collider2d.bounds.Center : minion.Transform.Position;
            float z = (skeletonRenderer?.Transform.Position.Z ?? p.Z) - 1f;
            effect.Transform.Position = new Vector3(c.X, c.Y, z);
        }
        minions.Add(minion);
        SoundSeam.PlayRandomSound("SpawnMinion", p, 0.5f, true, 200, SoundSeam.MIXER_DUCK2);
    }

    public void UpdateMinions()
    {
        foreach (var m in minions)
            if (m == null || m.IsDestroyed || m.IsDead()) minionsToRemove.Add(m!);
        foreach (var m in minionsToRemove) minions.Remove(m);
        minionsToRemove.Clear();
    }

    /// <summary>
    /// Share of the wait that has passed, 0 at the cast and 1 when ready: 3 s after a stun it is
    /// 0.5.
    /// </summary>
    public float StunCooldown() => Math.Clamp((Now - lastStunCast) / STUN_COOLDOWN, 0f, 1f);

    public float SummonCooldown() => Math.Clamp((Now - lastSummonCast) / (CooldownFactor * SUMMON_COOLDOWN), 0f, 1f);

    protected override void OnFrame()
    {
        base.OnFrame();
        UpdateMinions();
    }

    /// <summary>
    /// Turns false shortly before a clip ends, at 80% of an attack and 90% of a cast, so the next
    /// action can start without waiting for the last frames. The argument makes no difference here.
    /// </summary>
    public override bool IsAttacking(bool checkIfCloseToFinishedAttacking)
    {
        if (!HasAnimation(this)) return false;
        return PlaysBefore(this, Clip.Attack, 0.8f) || PlaysBefore(this, stunAnimation, 0.9f) || PlaysBefore(this, summonAnimation, 0.9f);
    }

    public override void UpdateDrag()
    {
        if (rigidbody2d == null) return;
        float drag;
        // A falling unit slides freely while track 0 is under 0.8 s, so a push carries it, and
        // then brakes hard. Otherwise drag follows the time since the last run command: under 0.1
        // s running or blocking, up to 1 s stopping, beyond that static.
        var t0 = Track(this, 0);
        if (IsFalling()) drag = t0 != null && t0.AnimationTime < 0.8f ? 0f : 4f;
        else if (IsStunned()) drag = runningDrag;
        else if (Now - lastRunCommand is var since && since < 0.1f)
            drag = IsBlocking() && blockingDrag != 0f ? blockingDrag : runningDrag * (IsSideSelected ? userControlledDragMultiplier : 1f);
        else drag = since > 1f ? staticDrag : stoppingDrag;
        rigidbody2d.drag = drag;
    }

    // ---- dress ---------------------------------------------------------------------------------

    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        var skin = SkinData.GetCurrentSkin(type);
        // The helmet shows the summon upgrade and the weapon the stun upgrade, so the order of
        // these two levels matters.
        Dress(skeleton, skin.name, CampaignData.GetUpgradeLevel("dudozedi_summon"), CampaignData.GetUpgradeLevel("dudozedi_stun"));
    }

    public override void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level) => Dress(skeleton, skin.name, level, level);

    public override void SetSlot(Skeleton skeleton, string skinName) => Dress(skeleton, skinName, 0, 0);

    void Dress(Skeleton skeleton, string skinName, int helm, int weapon)
    {
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.DUDOZEDI, skinName, SLOT_HELMET, helm);
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.DUDOZEDI, skinName, SLOT_WEAPON, weapon);
    }
}

/// <summary>The Dudozedi's AI: strikes by range alone, and summons whenever it can.</summary>
public class DudozediAi(Unit unit) : Ai(unit)
{
    public override void Update()
    {
        base.Update();
        // CastSummon checks the cooldown itself, so calling it on every update is harmless.
        if (unit is Dudozedi d && d.CanSummon()) d.CastSummon();
    }

    public override bool InAgroRange(Unit? target, Unit unit)
    {
        if (target == null || NeedsToRunAway()) return false;
        return MathF.Abs(X(target) - X(unit)) < unit.attackRange;
    }

    public override bool CanAttack(Unit? target, Unit unit)
    {
        if (target == null || NeedsToRunAway()) return false;
        // Attacks start only within 80% of the reach, closer than InAgroRange asks: with an
        // attackRange of 5, a unit outside column 1 notices a target under 5 away but strikes
        // under 4.
        float reach = colInFormation == 1 ? unit.attackRangeSecondLine : unit.attackRange;
        return MathF.Abs(X(target) - X(unit)) < 0.8f * reach;
    }
}
