/*
 * Carries a fighter from swing to death. Attack starts an animation and arms one blow; Hit lands
 * it by finding a target and calling that unit's Damage, which scales the amount, applies the
 * attacker's skin effects, lowers health and ends in Kill at zero. Burn, poison and reflected
 * damage go through the same Damage method, but without an inflictor. The status effects are only
 * start times, amounts and flags, so their Update methods must be called repeatedly to tick or end
 * them. What Kill switches off, Init switches on again for the next life.
 */
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

// Attacks, blocking, the damage pipeline, status effects, healing and death.
public partial class Unit
{
    /// <summary>A projectile of the player's controlled unit goes to the archer controls, whose camera can follow it.</summary>
    protected void HandProjectileToControls(SceneObject projectile)
    {
        var game = Game.instance;
        if (game == null || game.playerControlledUnit != this) return;
        var controls = game.hud?.archerControls?.GetComponent<ArcherControls>();
        if (controls != null) controls.arrow = projectile;
    }

    /// <summary>Where a bone of the skeleton is in the world (a thrown thing leaves from the hand); the unit's own position without it.</summary>
    protected Vector3 HandPosition(string boneName)
    {
        // The bone offset is scaled by the skeleton and mirrored in X by the sign of the unit's
        // own scale. With the unit at X 10, a bone at X 0.5, skeleton scale 0.8 and a mirrored
        // unit, the result is 10 - 0.4 = 9.6.
        var p = Transform.Position;
        Vector2 hand = Vector2.Zero;
        float s = 1f;
        if (skeletonAnimation != null && skeletonAnimation.IsValid)
        {
            var bone = skeletonAnimation.Skeleton.FindBone(boneName);
            if (bone != null) hand = bone.WorldPosition;
            s = skeletonAnimation.Transform.LocalScale.X;
        }
        float f = Sign(Transform.LocalScale.X);
        return new Vector3(p.X + hand.X * s * f, p.Y + hand.Y * s, p.Z);
    }

    // ---- attacking ---------------------------------------------------------------------------

    public virtual bool CanAttack()
    {
        // On a garrisoned side the units hold their attacks, except giants, units being reaped and
        // the one the player controls.
        if (!IsPlayerControlled && team != null && team.stance == Team.Stance.GARRISON &&
            formationGroup != Formation.Group.GIANTS && !isBeingReaped) return false;
        if (IsAttacking(true)) return false;
        return !IsStunned();
    }

    public virtual void Attack()
    {
        if (!CanAttack()) return;
        // Arms the blow: Hit does nothing until this is false, and sets it back to true.
        hasHit = false;
        RemoveAllArrows();
        float speed = IsPlayerControlled && GetCurrentSkin().hasUserControlledSpeedAndAttackSpeed ? USER_CONTROLLED_ATTACK_SPEED : 1f;
        if (attackAnimations.Length > 0 || attackAnimationsSecondLine.Length > 0 || attackWhileBlockingAnimations.Length > 0)
        {
            string a = attackAnimations.Length > 0 ? Pick(attackAnimations) : "";
            // Units behind the front of the formation use their second-line attack first, but only
            // under the AI. After that comes the attack from behind a raised shield, and last the
            // plain one.
            if (ai != null && !ai.isAtFrontOfFormation && attackAnimationsSecondLine.Length > 0 && !IsPlayerControlled)
                PlayAnimation(Pick(attackAnimationsSecondLine), false, speed, 0, false);
            else if (IsBlocking() && attackWhileBlockingAnimations.Length > 0)
            {
                // Block puts its overlay on track 1, so that track is dealt with before the attack
                // goes on track 0.
                PlayAnimation("", false, 1f, 1, false);
                PlayAnimation(Pick(attackWhileBlockingAnimations), false, speed, 0, false);
            }
            else if (a.Length > 0)
            {
                // Read before PlayAnimation, which may change the track. If the plain request
                // returns null while an earlier attack still counts as playing by the looser test,
                // the same animation is asked for again with the last argument true.
                bool chain = IsAttacking(false) && !IsAttacking(true);
                if (PlayAnimation(a, false, speed, 0, false) == null && chain) PlayAnimation(a, false, speed, 0, true);
            }
        }
        // The AI turns to face its target; a player-controlled unit keeps its facing, since
        // FindTargetHit only strikes on the side faced.
        if (ai?.target != null && !IsPlayerControlled)
            directionFacing = Sign(ai.target.Transform.Position.X - Transform.Position.X);
    }

    public virtual void ReleaseAttack() { }

    public void Block()
    {
        if (IsStunned() || isBeingReaped || blockAnimations.Length == 0) return;
        var state = State;
        // The animation is set up only when the block begins. Further calls skip this part and
        // merely renew blockTime below.
        if (state != null && !IsInBlockAnimation() && !IsAttacking(false))
        {
            RemoveAllArrows();
            var t0 = Track(0);
            if (t0 != null && Track(1) == null)
            {
                if (t0.Name.Contains("Stand", StringComparison.Ordinal))
                    SoundSeam.PlayRandomSound(blockSound, Transform.Position, 0.3f, true, 255, SoundSeam.MIXER_DUCK3);
                bool running = IsRunning();
                // Track 1 gets a copy of what track 0 is playing, or the arms-only run, set to the
                // same moment so the pose does not jump back to the clip's start. It is applied to
                // the skeleton before track 0 changes to a blocking animation.
                var overlay = running && basicRunWithOnlyArms != null
                    ? state.SetAnimation(1, basicRunWithOnlyArms, false)
                    : state.SetAnimation(1, t0.Animation, false);
                overlay.TrackTime = t0.AnimationTime;
                state.Apply(skeletonAnimation!.Skeleton);
                // A running unit without a run-while-blocking animation falls through to the
                // standing one.
                if (running && runWhileBlockingAnimations.Length > 0) PlayAnimation(Pick(runWhileBlockingAnimations), true, GetRunModifier(), 0, false);
                else if (standWhileBlockingAnimations.Length > 0) PlayAnimation(Pick(standWhileBlockingAnimations), false, 1f, 0, false);
            }
        }
        // Each call extends the block by BLOCK_COOLDOWN, so holding it up means calling Block at
        // least every half second.
        blockTime = Now;
        // Only a nearly still AI unit turns: towards its target, or without one in its side's
        // direction.
        if (rigidbody2d != null && rigidbody2d.velocity.Length() < 0.5f && !IsPlayerControlled && !IsAtEndOfAttackAnimationAndSoCanNotChangeDirections())
        {
            float dir = ai?.target != null ? Sign(ai.target.Transform.Position.X - Transform.Position.X) : team?.direction ?? 1;
            directionFacing = intendedRunDirection = dir;
        }
    }

    // The clock first: the attack query is the dearer one and the answer is the same.
    public bool IsBlocking() => Now - blockTime < BLOCK_COOLDOWN && !IsAttacking(false);

    /// <summary>
    /// Goes by the clip playing on track 1, not by blockTime. Damage asks this when it cuts a blow
    /// to 30 percent.
    /// </summary>
    public virtual bool CanBlockAttack() => blockAnimations.Length > 0 && Plays(Track(1), Clip.Block);

    public virtual void Hit()
    {
        // However often Hit is called during one swing, only the first call deals damage. A miss
        // uses up the swing too.
        if (hasHit) return;
        HitWithDamage(attackDamage);
        hasHit = true;
    }

    /// <summary>
    /// Returns the unit struck, or null on a miss. The push comes after the damage and points away
    /// from the attacker. With the splash skin, a player's blow of 50 also deals 10 to units near
    /// the target.
    /// </summary>
    public virtual Unit? HitWithDamage(float damage)
    {
        var t = FindTargetHit();
        if (t == null) return null;
        t.Damage(damage, directionFacing, this, false, true, DAMAGE_TYPE.NORMAL);
        if (t.rigidbody2d != null && t.CanBePushed())
            t.rigidbody2d.AddForce(new Vector2(attackPushPower * 10f * Sign(t.Transform.Position.X - Transform.Position.X), 0f));
        if (GetCurrentSkin().hasUserControlledSplash && IsPlayerControlled)
            SplashDamage(t.Transform.Position, damage * USER_CONTROLLED_SPLASH_MODIFIER, t);
        return t;
    }

    public Unit? FindTargetHit()
    {
        // With range 1.5 and multiplier 1, enemies are reachable up to 2.25 away and barricades up
        // to 3.75.
        float r = (ai != null && ai.colInFormation == 1 ? attackRangeSecondLine : attackRange) * attackRangeMultiplier;
        var p = Transform.Position;
        var aiTarget = ai?.target;
        Unit? best = null;
        float bestDx = float.MaxValue;
        var enemies = team?.enemyTeam?.units;
        if (enemies != null)
            for (int i = 0; i < enemies.Count; i++)
            {
                var u = enemies[i];
                var q = u.Transform.Position;
                float dx = MathF.Abs(q.X - p.X);
                // The side test compares for equality, so directionFacing must hold a value that
                // Sign returns, not a fraction.
                if (!(dx < r * 1.5f) || Sign(q.X - p.X) != directionFacing || !(MathF.Abs(q.Y - p.Y) < 3f)) continue;
                // The AI's own target wins at once if it is in reach; otherwise the nearest in X
                // is taken. Barricades compete through the same bestDx, but have no height test.
                if (u == aiTarget) return u;
                if (dx < bestDx) { best = u; bestDx = dx; }
            }
        var barricades = Game.instance?.barricades;
        if (barricades != null)
            for (int i = 0; i < barricades.Count; i++)
            {
                var b = barricades[i];
                float dx = MathF.Abs(b.Transform.Position.X - p.X);
                if (!(dx < r * 2.5f) || Sign(b.Transform.Position.X - p.X) != directionFacing) continue;
                if (b == aiTarget) return b;
                if (dx < bestDx) { best = b; bestDx = dx; }
            }
        return best;
    }

    public virtual void SplashDamage(Vector3 position, float amount, Unit targetHit)
    {
        // Targets are gathered before any is damaged, because Damage can lead to Kill, which
        // removes the unit from its team while the loop would still be walking that team's units.
        var list = targetsToHitWithSplash;
        var enemies = team?.enemyTeam?.units;
        if (enemies != null)
            for (int i = 0; i < enemies.Count; i++)
            {
                var u = enemies[i];
                if (u == targetHit) continue;
                var q = u.Transform.Position;
                if (Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(position.X, position.Y)) < USER_CONTROLLED_SPLASH_RANGE) list.Add(u);
            }
        var barricades = Game.instance?.barricades;
        if (barricades != null)
            for (int i = 0; i < barricades.Count; i++)
                if (MathF.Abs(barricades[i].Transform.Position.X - Transform.Position.X) < 2f) list.Add(barricades[i]);
        // At most four are hit, in list order with enemies first: with three enemies and two
        // barricades gathered, the second barricade is spared.
        int n = Math.Min(list.Count, USER_CONTROLLED_SPLASH_HIT_LIMIT);
        float dir = team?.direction ?? 1;
        for (int i = 0; i < n; i++) list[i].Damage(amount, dir, this, false, true, DAMAGE_TYPE.NORMAL);
        // The list is a field reused by every splash, so it must be left empty for the next one.
        list.Clear();
    }

    public virtual bool CanBePushed() => true;
    public virtual bool CanReceiveReflectDamage() => true;

    // ---- the damage pipeline -------------------------------------------------------------------

    static bool Present(Unit? u) => u != null && !u.IsDestroyed && !u.SceneObject.IsDestroyed;

    /// <summary>
    /// Chooses stone sounds and debris over flesh sounds and blood.
    /// </summary>
    bool IsStoneLike => type is Type.STATUE or Type.BARRICADE;

    /// <summary>
    /// The factors multiply: a blow of 50 that is blocked (0.3) and comes from behind (2) counts as
    /// 30. Direction is the way the blow travels along X, with 0 for none, as poison passes.
    /// </summary>
    public virtual void Damage(float amount, float direction, Unit? inflictor, bool isHeadShot, bool isBlockable, DAMAGE_TYPE damageType)
    {
        // Kill sets health to 0, so later blows on a fallen unit stop here and it cannot be killed
        // twice through this method.
        if (IsDead()) return;
        // An inflictor destroyed in the meantime counts as none; every later use of it is guarded
        // by this flag.
        bool present = Present(inflictor);
        var game = Game.instance;
        var pos = Transform.Position;

        // Fire is silent, which covers both burn ticks and reflected damage.
        if (damageType != DAMAGE_TYPE.FIRE)
        {
            SoundSeam.PlayRandomSound(painSound, pos, 1.5f, false, 200, SoundSeam.MIXER_DUCK2);
            if (IsStoneLike) impactSound = "ImpactStone";
            else SoundSeam.PlayRandomSound("ImpactFlesh", pos, 0.3f, false, 255, SoundSeam.MIXER_DUCK2);
            if (present)
            {
                bool shield = inflictor!.type is Type.VOZIRERE or Type.VOZIRERE_GOLD or Type.VOZIRERE_ELITE &&
                              inflictor.Track(0)?.Name == "Vozirere-Block-Attack2";
                SoundSeam.PlayRandomSound(shield ? "StrikeShield" : inflictor.strikeSound, pos, 0.3f, false, 254, SoundSeam.MIXER_DUCK2);
            }
            SoundSeam.PlayRandomSound(impactSound, pos, 0.4f, false, 253, SoundSeam.MIXER_DUCK2);
        }

        if (game != null && team != null && team == game.friendlyTeam) amount *= game.difficultyModifers.damage;
        if (present) amount *= inflictor!.damageMultiplier;
        if (CanBlockAttack()) amount *= 0.3f;
        // A blow travelling the way the unit faces has come from behind.
        if (present && direction == directionFacing && type != Type.STATUE)
        {
            amount *= 2f;
            if (inflictor == PlayerControlled) AchievementsData.Unlock(AchievementsData.AchievementType.DAMAGE_FROM_BEHIND);
        }
        // The selected unit of either side hits harder, but not against barricades.
        if (type != Type.BARRICADE && present && inflictor!.team != null && inflictor.team.UnitSelected == inflictor)
            amount *= inflictor.userControlledDamageMultiplier;
        if (team != null) team.lastTeamDamagedTime = Now;
        lastDamagedTime = Now;
        // From here on the type only decides how the number is displayed.
        if (damageType == DAMAGE_TYPE.NORMAL && present && inflictor!.GetCurrentSkin().hasBonusToZombie && isZombie)
        {
            amount *= BONUS_TO_ZOMBIE_RATIO;
            damageType = DAMAGE_TYPE.CRIT;
        }

        // The number is taken before the health factors below: with healthMutliplier 2, a shown
        // 100 costs 50 health.
        ShowDamageNumber(amount, direction, inflictor, present, damageType);
        if (present) ShowHitEffect();

        // Dividing the damage acts like raising health without touching maxHealth, so the
        // multiplier must not be zero.
        amount *= 1f / healthMutliplier;
        if (game != null && team != null && team == game.enemyTeam) amount *= 1f / game.difficultyModifers.health;

        // Passing null as inflictor ends the exchange after one step, since damage without an
        // inflictor is not reflected. A blow of 50 returns 10.
        if (GetCurrentSkin().hasDamageReflect && present && inflictor!.CanReceiveReflectDamage())
        {
            inflictor.Damage(amount * SKIN_DAMAGE_REFLECT, direction, null, false, false, DAMAGE_TYPE.FIRE);
            Debug.Log("Damge reflect on: " + inflictor.type);
        }

        // Reads the field itself, without the fallback of GetCurrentSkin, so an attacker not yet
        // dressed by Init applies no effects. Burn needs its side's selected unit, freeze the
        // player's own; slow works for any attacker.
        if (present && inflictor!.currentSkin != null)
        {
            var s = inflictor.currentSkin;
            if (s.hasUserControlledBurn && inflictor.team != null && inflictor.team.UnitSelected == inflictor) Burn();
            if (s.hasSlowWhenDamageEnemy) Slow();
            if (s.hasUserControlledFreeze && inflictor == PlayerControlled) Freeze();
        }

        health -= amount;

        // The cast drops fractions, so a blow of 50 stores 5 and one of 9 stores nothing.
        // ApplyLifeSteal pays the sum out later.
        if (present && inflictor!.GetCurrentSkin().hasLifeSteal && inflictor.health < inflictor.maxHealth)
            inflictor.lifeStealed += (int)(amount * LIFESTEAL_RATIO);

        lastHealthChange = Now;

        if (health <= 0f)
        {
            if (present && inflictor == PlayerControlled) UpdateAchievementsForUnitControlledKills(inflictor!, this);
            Kill(isHeadShot, (int)direction, isHeadShot && present && inflictor!.type == Type.VOZIRERE);
        }
    }

    void ShowDamageNumber(float amount, float direction, Unit? inflictor, bool present, DAMAGE_TYPE damageType)
    {
        if (!AssetCache.effects.ContainsKey("HealthTick")) return;
        GetRendererBounds(out var centre, out float half);
        // Placed a little above the middle of the body. On a barricade it takes the attacker's
        // height instead, so it appears where the blow was struck.
        var at = new Vector3(centre.X, centre.Y + half / 1.8f, centre.Z);
        if (type == Type.BARRICADE && present)
        {
            var ip = inflictor!.Transform.Position;
            at = new Vector3(centre.X, ip.Y, ip.Z);
        }
        var obj = AssetCache.GetEffect("HealthTick");
        obj.Transform.Position = at;
        obj.GetComponent<HealthTick>()?.Show(((int)amount).ToString(CultureInfo.InvariantCulture),
            DisplayTypeFromDamageType(damageType), (int)direction, amount / maxHealth);
    }

    void ShowHitEffect()
    {
        var p = Transform.Position;
        if (!IsStoneLike)
        {
            if (!AssetCache.effects.ContainsKey("Blood")) return;
            AssetCache.GetEffect("Blood").Transform.Position = p;
            return;
        }
        // No emitter in the scene, no debris.
        var stones = StoneParticleSystem.instance;
        if (stones == null || stones.IsDestroyed) return;
        float z = MainRenderer?.Transform.Position.Z ?? p.Z;
        stones.EmitAt(new Vector3(p.X, p.Y, z), Rand.Range(1, 3));
    }

    public static HealthTick.DisplayType DisplayTypeFromDamageType(DAMAGE_TYPE t) => t switch
    {
        DAMAGE_TYPE.FIRE => HealthTick.DisplayType.FIRE,
        DAMAGE_TYPE.CRIT => HealthTick.DisplayType.CRIT,
        DAMAGE_TYPE.POISON => HealthTick.DisplayType.POISON,
        _ => HealthTick.DisplayType.NORMAL,
    };

    public static void UpdateAchievementsForUnitControlledKills(Unit inflictor, Unit target)
    {
        // Kinds without a case earn nothing, and ZUZUDIVARE also needs its sword upgrade.
        switch (inflictor.type)
        {
            case Type.ZUZUDIVARE:
                if (CampaignData.GetUpgradeLevel(CampaignData.U_ZUZUDIVARE_SWORD) >= 1)
                    AchievementsData.Unlock(AchievementsData.AchievementType.FIRST_KILL_AS_ZUZUDIVARE);
                break;
            case Type.ARCHER: AchievementsData.Unlock(AchievementsData.AchievementType.FIRST_KILL_AS_ARCHER); break;
            case Type.VOZIRERE: AchievementsData.Unlock(AchievementsData.AchievementType.FIRST_KILL_AS_VOZIRERE); break;
            case Type.DUDOZEDI: AchievementsData.Unlock(AchievementsData.AchievementType.FIRST_KILL_AS_DUDOZEDI); break;
            case Type.GIANT: AchievementsData.Unlock(AchievementsData.AchievementType.FIRST_KILL_AS_GIANT); break;
        }
    }

    // ---- status effects ------------------------------------------------------------------------

    public virtual void Burn() => burnStartTime = Now;

    public void UpdateBurn()
    {
        // One tick of 8 / 0.25 = 32 damage comes at once and then after every 4 seconds, so a
        // single burn of 10 seconds ticks three times. Burning again renews the 10 seconds but not
        // the wait between ticks.
        if (Now - burnStartTime < BURN_PERIOD && Now - burnLastBurn > 1f / BURN_TIMES_PER_SECOND)
        {
            burnLastBurn = Now;
            Damage(BURN_AMOUNT_PER_SECOND / BURN_TIMES_PER_SECOND, -(team?.direction ?? 1), null, false, false, DAMAGE_TYPE.FIRE);
        }
    }

    public virtual void Slow()
    {
        slowStartTime = Now;
        hasBeenSlowed = true;
        if (AssetCache.effects.ContainsKey("SnowFlake"))
            AssetCache.GetEffect("SnowFlake").Transform.Position = Transform.Position + new Vector3(0f, 1f, 0f);
    }

    /// <summary>
    /// Sets the slowed speed again at every call while the effect lasts, except during a fall, and
    /// restores full speed once when it ends.
    /// </summary>
    public virtual void UpdateSlow()
    {
        if (!hasBeenSlowed) return;
        if (Now - slowStartTime > SLOW_TIME_PERIOD)
        {
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
            hasBeenSlowed = false;
        }
        else if (!IsFalling() && skeletonAnimation != null) skeletonAnimation.TimeScale = GetSlowTimeScale();
    }

    public virtual float GetSlowTimeScale() => 0.75f;

    public virtual void Freeze()
    {
        freezeStartTime = Now;
        hasBeenFrozen = true;
        // Starts at full speed so that UpdateFreeze can ease the animation to a stop.
        freezeTimeScale = 1f;
    }

    public void UpdateFreeze()
    {
        if (!hasBeenFrozen) return;
        if (Now - freezeStartTime > FREEZE_TIME_PERIOD)
        {
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
            hasBeenFrozen = false;
            return;
        }
        if (IsFalling()) return;
        float ts = skeletonAnimation?.TimeScale ?? freezeTimeScale;
        // Below a tenth of normal speed the unit is stopped fully and its velocity is cleared at
        // each call until the freeze runs out.
        if (ts < 0.1f)
        {
            if (rigidbody2d != null) rigidbody2d.velocity = Vector2.Zero;
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = FREEZE_TIMESCALE;
        }
        else
        {
            // Each call takes off a share of the remaining speed. With a 0.02 second step that is
            // 8 percent, so 0.1 is passed after 28 steps, about 0.56 of the 1.3 seconds.
            freezeTimeScale = Mathf.Lerp(freezeTimeScale, FREEZE_TIMESCALE, Time.fixedDeltaTime * 4f);
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = freezeTimeScale;
        }
    }

    public virtual void Poison(int amount)
    {
        // A resistant unit is never poisoned; it only shows a notice, if that effect is loaded.
        if (GetCurrentSkin().isResistantToPoison)
        {
            if (!AssetCache.effects.ContainsKey("BlockTick")) return;
            var tick = AssetCache.GetEffect("BlockTick");
            var canvas = Game.instance?.screenSpaceCanvas;
            if (canvas != null) tick.SetParent(canvas, false);
            GetRendererBounds(out var centre, out float half);
            tick.Transform.Position = new Vector3(centre.X, centre.Y + half / 1.8f, centre.Z);
            var text = tick.GetComponentInChildren<TextRenderer>(true);
            if (text != null) text.Text = "Resist";
            return;
        }
        // The tip is shown on the first poisoning only, remembered in the preferences.
        if (Prefs.GetInt("hasSeenPoison", 0) == 0)
        {
            Prefs.SetInt("hasSeenPoison", 1);
            Level.instance?.ShowTutorialMessage("tip_poison");
            Level.instance?.DelayedHideTutorialMessage();
        }
        // Replaces the earlier dose instead of adding to it: 5 followed by 3 leaves 3.
        poisonPerPeriod = amount;
    }

    void UpdatePoison()
    {
        // Poison does not run out by itself; it ticks every poisonTimePeriod until a curing heal
        // or a new life sets the dose to zero.
        if (poisonPerPeriod > 0 && Now - lastPoisonTime > poisonTimePeriod)
        {
            lastPoisonTime = Now;
            Damage(poisonPerPeriod, 0f, null, false, false, DAMAGE_TYPE.POISON);
        }
    }

    public virtual void Stun(float t, bool shouldFall)
    {
        // A stun neither stacks with nor extends one already running.
        if (IsStunned()) return;
        // SKIN_STUN_REDUCTION is the share that remains, not the share removed: 2 seconds become
        // 0.4.
        float length = GetCurrentSkin().hasStunReduction ? t * SKIN_STUN_REDUCTION : t;
        timeStunnedTill = Now + length;
        if (rigidbody2d != null) rigidbody2d.drag = runningDrag;
        if (shouldFall && !IsDead() && fallAnimations.Length > 0) PlayAnimation(Pick(fallAnimations), false, 1f, 0, false);
    }

    public bool IsBurnt() => Now - burnStartTime < BURN_PERIOD;
    /// <summary>
    /// This and IsFrozen read flags that outlast their period until the matching Update method next
    /// runs, whereas IsBurnt follows the clock directly.
    /// </summary>
    public bool IsSlowed() => hasBeenSlowed;
    public bool IsFrozen() => hasBeenFrozen;
    public bool IsPoisoned() => poisonPerPeriod > 0;
    public bool IsBeingDamaged() => Now - lastDamagedTime < 2f;

    // ---- healing -------------------------------------------------------------------------------

    public void Heal(int amount, bool canCure, bool isLifeSteal)
    {
        // A heal of zero does nothing at all, so it does not cure poison either.
        if (amount == 0) return;
        // Health is capped, but the number shown is the amount given: at 95 of 100, a heal of 10
        // shows 10 and adds 5.
        health = Math.Min(health + amount, maxHealth);
        if (AssetCache.effects.ContainsKey("HealthTick"))
        {
            GetRendererBounds(out var centre, out float half);
            float x = centre.X;
            var game = Game.instance;
            if (game != null)
            {
                float left = Game.ColliderMaxX(game.screenEdgeLeft) + 0.4f, right = Game.ColliderMinX(game.screenEdgeRight);
                // Keeps the number between the screen edges. The inner Max is needed because
                // Math.Clamp throws when its lower bound exceeds the upper.
                x = Math.Clamp(x, left, Math.Max(left, right));
            }
            var obj = AssetCache.GetEffect("HealthTick");
            obj.Transform.Position = new Vector3(x, centre.Y + half, centre.Z);
            obj.GetComponent<HealthTick>()?.Show(amount.ToString(CultureInfo.InvariantCulture), HealthTick.DisplayType.HEALING,
                (int)-directionFacing, amount / maxHealth);
        }
        lastHealthChange = Now;
        if (canCure) poisonPerPeriod = 0;
    }

    public void ApplyLifeSteal()
    {
        // Waits for at least one whole point, then empties the store so it is not paid twice.
        if (lifeStealed < 1) return;
        Heal(lifeStealed, false, false);
        lifeStealed = 0;
    }

    public void AddLifeSteal(int amount) => lifeStealed += amount;

    void UpdateRegeneration()
    {
        // lastHealthRegenTime is static, so a tick on one unit, worth 2 * 5 = 10 health, starts
        // the five-second wait for all units.
        if (health < maxHealth && IsSideSelected && Now - lastHealthRegenTime > healthRegenTimePeriod)
        {
            Heal((int)(healthRegenPerSecondWhenUserControlled * healthRegenTimePeriod), false, false);
            lastHealthRegenTime = Now;
            lastHealthChange = Now;
        }
        // Garrison healing is for the friendly side and timed per unit: 8 health every 2 seconds,
        // and it cures poison.
        if (health < maxHealth && team != null && team == Game.instance?.friendlyTeam && IsGarrisoned() &&
            Now - lastGarrisonHealthTime > garrisonTimePeriod)
        {
            Heal((int)(garrisonTimePeriod * garrisonHealRatePerSecond), true, false);
            lastGarrisonHealthTime = Now;
        }
    }

    // ---- death ---------------------------------------------------------------------------------

    /// <summary>Hides the bar now: a dead unit no longer runs the frame step that would hide it.</summary>
    protected void HideHealthBar()
    {
        healthBarHidden = true;
        var bar = HealthBar.Of(this);
        if (bar != null && bar.SceneObject.ActiveSelf) bar.SceneObject.SetActive(false);
    }

    public virtual void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        hasBeenSlowed = false;
        slowStartTime = float.NegativeInfinity;
        team?.RemoveUnit(this);
        SetStar(false);
        Enabled = false;
        // Also covers a direct call while health is left: IsDead must be true from here on.
        health = 0f;
        HideHealthBar();
        if (collider2d != null) collider2d.Enabled = false;
        // Arrows pass the fallen: their hit boxes stay, but take no part in trigger overlaps until a new life.
        if (boxCollider2d != null) boxCollider2d.triggerOverlaps = false;
        // Removes the blocking overlay, which would otherwise lie over the death animation, and
        // the next line undoes slow or freeze so that it plays at normal speed.
        State?.ClearTrack(1);
        if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
        hasBeenFrozen = false;
        if (rigidbody2d != null) rigidbody2d.drag = staticDrag;

        string sound = (isHeadShot || isSpearHeadShot) && headShotDeathSound.Length > 0 ? headShotDeathSound : deathSound;
        SoundSeam.PlayRandomSound(sound, Transform.Position, 1.5f, false, 100, SoundSeam.MIXER_DUCK1);

        bool mirrored = skeletonAnimation != null && skeletonAnimation.IsValid && skeletonAnimation.Skeleton.FlipX;
        // An unmirrored skeleton counts as facing right, so a blow travelling right (dir 1)
        // reaches its back. Any other dir, 0 included, is treated as travelling left. Only head
        // shots use the result.
        bool fromBehind = dir == 1 ? !mirrored : mirrored;
        string anim;
        // A spear head shot without its own animations falls back to the plain head shot, and that
        // to the ordinary deaths.
        if (isHeadShot && isSpearHeadShot && headShotSpearDeathAnimations.Length > 0)
            anim = fromBehind ? headShotSpearFrontDeathAnimation : Pick(headShotSpearDeathAnimations);
        else if (isHeadShot)
            anim = headShotDeathAnimations.Length == 0 ? PickOrEmpty(deathAnimations) : fromBehind ? headShotFrontDeathAnimation : Pick(headShotDeathAnimations);
        else anim = PickOrEmpty(deathAnimations);
        if (anim.Length > 0) PlayAnimation(anim, false, 1f, 0, false);

        Invoke(nameof(RemoveTheSwoosh), 0.5f);
        // The body lies for 25 seconds before it goes back to the pool.
        Invoke(nameof(Remove), 25f);
    }

    /// <summary>
    /// Lets a kind without death animations die without one, as Kill skips an empty name.
    /// </summary>
    static string PickOrEmpty(string[] names) => names.Length == 0 ? "" : Pick(names);
}
