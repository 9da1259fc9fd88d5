/*
 * Runs a sword unit through its lives, swings and leaps, together with the AI that times the leap.
 * Init restores the base numbers and applies the campaign upgrades; JumpAttack starts the leap,
 * OnPhysicsStep pushes it forward while IsInJumpAttack holds, and Hit picks the damage from that
 * same test. Two flags tie these together: hasHit limits a swing to one hit, and hasJumpAttackHit
 * ends the hold on the drag during a leap. JumpAttack must clear both, or the new leap would
 * neither glide nor hit.
 */
using System.Numerics;
using Ironvale.Engine;
using static KindSupport;

/// <summary>
/// The sword infantry. Beyond the common unit it has a jump attack: a leap pushed forward every physics step that
/// hits with its own damage, triggered by its AI as a running Zuzudivare is about to reach its target, or by hand.
/// Zuzudivare Rage gives it a glow, faster swings, less running drag and, on the friendly side, more damage.
/// </summary>
public class Zuzudivare : Unit
{
    public float jumpAttackDamage = 60f;
    public List<string> jumpAttackAnimations = ["Zuzudivare-Jump-Attack"];
    public bool hasJumpAttackHit;
    /// <summary>
    /// The three PerLevel values are fractions of the original number, added once for each upgrade
    /// level.
    /// </summary>
    public float zuzudivareDamagePercentagePerLevel = 0.3f;
    public float zuzudivareSpeedPercentagePerLevel = 0.05f;
    public float zuzudivareHealthPercentagePerLevel = 0.2f;
    public float originalJumpAttackDamage;
    public float lastJumpAttack;
    public SceneObject? rageParticleEffect;
    public float rageRunningDragDecrease = 4f;

    public const float JUMP_ATTACK_COOLDOWN = 10f;

    /// <summary>
    /// True for either side's spell; Hit asks for the friendly team separately, so only that side
    /// gains damage.
    /// </summary>
    bool RageActive => team != null && team.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE);

    protected override Ai CreateAi() => new ZuzudivareAi(this);

    public override void Init(Team? team)
    {
        // The base keeps and restores running drag, damage and health; the jump damage is this kind's own.
        if (!hasInited) originalJumpAttackDamage = jumpAttackDamage;
        else jumpAttackDamage = originalJumpAttackDamage;
        base.Init(team);
        if (team != null && IsFriendly(this))
        {
            int s = CampaignData.GetUpgradeLevel("zuzudivare_speed");
            Debug.LogError("zuzudivare_speed: " + s);
            int w = CampaignData.GetUpgradeLevel("zuzudivare_sword");
            Debug.LogError("zuzudivare_sword: " + w);
            // All upgrades start from the original values, so they do not pile up over several
            // lives. The speed level raises health as well as cutting drag: at level 2, 100 health
            // becomes 140 and drag falls by a tenth. Sword level 1 turns 60 jump damage into 60 +
            // 18 = 78.
            float h = originalMaxHealth;
            maxHealth = health = h + h * zuzudivareHealthPercentagePerLevel * s;
            runningDrag = originalRunningDrag - originalRunningDrag * zuzudivareSpeedPercentagePerLevel * s;
            attackDamage = MathF.Floor(originalAttackDamage + originalAttackDamage * zuzudivareDamagePercentagePerLevel * w);
            jumpAttackDamage = MathF.Floor(originalJumpAttackDamage + originalJumpAttackDamage * zuzudivareDamagePercentagePerLevel * w);
        }
        hasJumpAttackHit = false;
        rageParticleEffect?.SetActive(false);
    }

    // ---- the jump attack -----------------------------------------------------------------------

    public void JumpAttack()
    {
        if (!base.CanAttack()) return;
        bool byHand = IsPlayerControlled;
        // The cooldown binds the AI alone; a player may leap again as soon as CanAttack allows it,
        // though that leap restarts the cooldown too.
        if (Now - lastJumpAttack <= JUMP_ATTACK_COOLDOWN && !byHand) return;
        if (byHand) AchievementsData.Unlock(AchievementsData.AchievementType.SWORD_JUMP);
        hasJumpAttackHit = false;
        if (jumpAttackAnimations.Count > 0) PlayAnimation(jumpAttackAnimations[Rand.Range(0, jumpAttackAnimations.Count)], false, 1f, 0, false);
        lastJumpAttack = Now;
        hasHit = false;
    }

    /// <summary>
    /// Past 0.8 of the animation the leap is over: the push stops, and a hit landing then deals the
    /// ordinary attack damage.
    /// </summary>
    public bool IsInJumpAttack() => PlaysBefore(this, jumpAttackAnimations, 0.8f);

    protected override void OnPhysicsStep()
    {
        if (rageParticleEffect != null)
        {
            bool rage = RageActive && !IsDead();
            // Switched only when the state changes, while the layer follows the unit's height on
            // every step it glows.
            if (rageParticleEffect.ActiveSelf != rage) rageParticleEffect.SetActive(rage);
            if (rage) Game.SetRenderLayer(rageParticleEffect, Transform.Position.Y);
        }
        if (IsInJumpAttack() && rigidbody2d != null)
        {
            // Until the blow lands the drag is held at the running value so that the leap carries;
            // afterwards the push goes on, but the drag is no longer set here.
            if (!hasJumpAttackHit) rigidbody2d.drag = runningDrag;
            rigidbody2d.AddForce(new Vector2(runPower * Sign(directionFacing), 0f));
        }
        base.OnPhysicsStep();
    }

    public override void UpdateDrag()
    {
        if (rigidbody2d == null) return;
        float drag;
        var t0 = Track(this, 0);
        // A falling unit slides freely for the first 0.8 s of the animation on track 0, then
        // brakes hard.
        if (IsFalling()) drag = t0 != null && t0.AnimationTime < 0.8f ? 0f : 4f;
        else if (IsStunned()) drag = runningDrag;
        else if (Now - lastRunCommand is var since && since < 0.1f)
        {
            if (IsBlocking() && blockingDrag != 0f) drag = runningDrag;
            else drag = RageActive ? runningDrag - rageRunningDragDecrease : runningDrag;
        }
        else drag = since > 1f ? staticDrag : stoppingDrag;
        rigidbody2d.drag = drag;
    }

    public override void Attack()
    {
        // Checked here as well, so that a refused attack does not let the Rage speed change
        // whatever animation is playing on track 0.
        if (!base.CanAttack()) return;
        base.Attack();
        if (RageActive && Track(this, 0) is { } e)
            e.TimeScale = team?.GetSpell(ShopData.Item.ZUZUDIVARE_RAGE) is ZuzudivareRage rage ? rage.zuzudivareAttackSpeedIncrease : e.TimeScale;
    }

    public override void Hit()
    {
        if (hasHit) return;
        hasJumpAttackHit = true;
        var friendly = Game.instance?.friendlyTeam;
        // Without Rage, or on the other side, the factor is 1. It multiplies whichever damage
        // applies: a factor of 1.5 would turn a 78 leap into 117.
        float factor = team != null && team == friendly && friendly.IsSpellActive(ShopData.Item.ZUZUDIVARE_RAGE)
            ? (friendly.GetSpell(ShopData.Item.ZUZUDIVARE_RAGE) as ZuzudivareRage)?.zuzudivareDamageIncrease ?? 1f
            : 1f;
        float damage = IsInJumpAttack() ? jumpAttackDamage : attackDamage;
        HitWithDamage(factor * damage);
        hasHit = true;
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        base.Kill(isHeadShot, dir, isSpearHeadShot);
        // Hides the glow at once instead of waiting for the next physics step.
        rageParticleEffect?.SetActive(false);
    }

    public override bool IsAtEndOfAttackAnimationAndSoCanNotChangeDirections()
    {
        if (!HasAnimation(this)) return false;
        // The push follows directionFacing, so a turn in mid-leap would throw the unit backwards.
        if (IsInJumpAttack()) return true;
        return base.IsAtEndOfAttackAnimationAndSoCanNotChangeDirections();
    }

    public override bool IsAttacking(bool checkIfCloseToFinishedAttacking)
    {
        var e = Track(this, 0);
        if (e == null) return false;
        // A swing of any attack list or the jump attack, before 0.8 of its end.
        return ((ClipOf(e.Animation) & Clip.AnyAttack) != 0 || Lists(jumpAttackAnimations, e.Name)) &&
               e.AnimationTime < 0.8f * e.AnimationEnd;
    }

    // ---- dress ---------------------------------------------------------------------------------

    public override void SetSlotsFromCampaignData(Skeleton skeleton)
    {
        var skin = GetCurrentSkin();
        // Without a skin the slots stay as they are. Otherwise the helmet shows the speed level
        // and the weapon the sword level.
        if (skin == SkinData.none) return;
        Dress(skeleton, skin.name, CampaignData.GetUpgradeLevel("zuzudivare_speed"), CampaignData.GetUpgradeLevel("zuzudivare_sword"));
    }

    public override void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level) => Dress(skeleton, skin.name, level, level);

    public override void SetSlot(Skeleton skeleton, string skinName) => Dress(skeleton, skinName, 0, 0);

    void Dress(Skeleton skeleton, string skinName, int helmLevel, int weaponLevel)
    {
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.ZUZUDIVARE, skinName, SLOT_HELMET, helmLevel);
        DressSlot(this, skeleton, Brakmor.Skin.SkinableUnit.ZUZUDIVARE, skinName, SLOT_WEAPON, weaponLevel);
    }
}

/// <summary>The Zuzudivare's AI: the base decisions, with a jump attack when a run is about to land on the target.</summary>
public class ZuzudivareAi : Ai
{
    public readonly Rigidbody2D? rigidbody2d;

    /// <summary>
    /// Looks the body up itself when the unit's field is still null, since this reference is set
    /// only once.
    /// </summary>
    public ZuzudivareAi(Unit unit) : base(unit) => rigidbody2d = unit.rigidbody2d ?? unit.GetComponent<Rigidbody2D>();

    public override void Update()
    {
        if (colInFormation <= 1 && target != null && rigidbody2d != null && MathF.Abs(rigidbody2d.velocity.X) > 2f &&
            unit is Zuzudivare z)
        {
            // Compares the target 0.8 s ahead with the unit 1 s ahead: running at 3 from 0, it
            // leaps at a spot at 3.8 whose target comes on at -1, as both give 3. The base
            // decisions follow either way.
            float spotX = GetTargetAttackSpot(target, unit).X;
            if (target.rigidbody2d != null) spotX += 0.8f * target.rigidbody2d.velocity.X;
            if (MathF.Abs(spotX - (X(unit) + rigidbody2d.velocity.X)) < 0.05f && MathF.Abs(Y(unit) - Y(target)) < 0.3f)
                z.JumpAttack();
        }
        base.Update();
    }
}
