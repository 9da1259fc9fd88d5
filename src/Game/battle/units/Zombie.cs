using System.Numerics;
using Ironvale.Engine;
using static KindSupport;

/// <summary>
/// Every undead kind, set apart by its template's flags: it may rise out of the ground, get back up as a crawler
/// after its first death, pounce on a target three units ahead, throw guts, summon risers, or send a reaping channel
/// that grabs a living unit and drags it toward the undead. Head shots kill a walking zombie outright unless its
/// template makes it immune. Every real death counts toward the run's and the all-time kill counters.
/// </summary>
public class Zombie : Unit
{
    public bool isInCrawlMode;
    public string transitionToCrawlModeAnimation = "Zombie-Deathinto-Crawl";
    public string[] crawlWalkAnimations = ["Zombie-Crawl"];
    public string[] crawlAttackAnimations = ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"];
    public string[] crawlStandAnimations = ["Zombie-Stand"];
    public string[] crawlDeathAnimations = ["Zombie-Crawl-Death"];
    public string[] normalWalkAnimations = ["Zombie-Walk"];
    public string[] normalAttackAnimations = ["Zombie-Crawler-Attack1", "Zombie-Crawler-Attack2"];
    public string[] normalStandAnimations = ["Zombie-Crawl"];
    public string[] normalDeathAnimations = ["Zombie-Deathinto-Crawl"];
    public bool canPounce = true;
    public float pounceAttackDamage = 20f;
    public string[] pounceAttackAnimations = ["Zombie-Pounce"];
    public bool hasPounceHit;
    public float lastPounceAttack;
    public float POUNCE_ATTACK_COOLDOWN = 10f;
    public float pouncePower = 5f;
    public bool isRiser = true;
    public bool isAlwaysCrawler;
    public string riseAnimation = "Zombie-Rise-Up";
    public float crawlPower = 20f;
    public float baseWalkPower = 60f;
    public float walkPowerVariation = 5f;
    public float runScalingFactor = 1f;
    public bool isRangedZombie;
    public string zombieThrowAnimation = "Zombie-Attack2";
    public bool hasShot;
    public bool isSummoner;
    public float lastSummonTime;
    public float summonCooldown = 5f;
    public float summonMinCooldown = 2f;
    public int numberOfSummons;
    public int numSummonsTillMinCooldown = 20;
    public bool isAbleToCrawl = true;
    public bool isAbleToConvert;
    public ConversionChannel? currentConversionChannel;
    public float convertCooldown = 10f;
    public float lastConvertEndTime;
    public bool isImmuneToHeadShots;
    /// <summary>When it dropped to a crawl; damage in the next 1.5 s is ignored, so one volley does not kill it twice.</summary>
    public float timeStartedCrawling = float.NegativeInfinity;
    public const float CRAWL_GRACE_TIME = 1.5f;

    /// <summary>Shared by every zombie: when the next walking groan may play.</summary>
    public static float nextZombieWalkingNoiseTime;

    /// <summary>A crawler's hit box is this share of a walker's height: arrows over its back fly on.</summary>
    public const float CRAWL_HIT_BOX_SHARE = 0.45f;
    // The walker's hit box and the height of its health bar, taken at the first life.
    Vector2 walkBoxSize, walkBoxOffset;
    float walkBarY = float.NaN;

    public const string HAND_BONE = "minerarm4";
    /// <summary>How fast the guts leave the hand; the aim is worked out for this speed.</summary>
    public const float GUTS_SPEED = 12f;

    protected override Ai CreateAi() => new ZombieAi(this);

    /// <summary>
    /// A crawler claws like a melee zombie whatever its template: its crawl attacks carry no throw, summon or reap.
    /// </summary>
    public bool IsRanged => isRangedZombie && !isInCrawlMode;

    public override void Init(Team? team)
    {
        bool first = !hasInited;
        base.Init(team);
        if (boxCollider2d != null)
        {
            if (first) (walkBoxSize, walkBoxOffset) = (boxCollider2d.size, boxCollider2d.offset);
            SetHitBox(1f);
        }
        runAnimations = normalWalkAnimations;
        attackAnimations = normalAttackAnimations;
        standAnimations = normalStandAnimations;
        deathAnimations = normalDeathAnimations;
        isInCrawlMode = false;
        isZombie = true;
        timeStartedCrawling = float.NegativeInfinity;
        hasShot = false;
        hasPounceHit = false;
        currentConversionChannel = null;
        if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
        hasBeenFrozen = hasBeenSlowed = false;
        freezeStartTime = slowStartTime = float.NegativeInfinity;
        runPower = baseWalkPower - walkPowerVariation + Rand.Value * walkPowerVariation * 2f;
        // A reused zombie keeps its last pose for a moment: it shows once the new animation has taken over.
        if (skeletonRenderer != null) skeletonRenderer.Enabled = false;
        CancelInvoke(nameof(EnableRenderer));
        Invoke(nameof(EnableRenderer), 0.1f);
        if (isRiser) Play(riseAnimation);
        if (isAlwaysCrawler) SwitchToCrawl();
        numberOfSummons = 0;
    }

    public void EnableRenderer()
    {
        if (skeletonRenderer != null) skeletonRenderer.Enabled = true;
    }

    // Undead wear no skins or attachments, and keep their pose between lives.
    public override void SetToSetupPose() { }
    public override void SetSlots(Skeleton skeleton) { }
    public override void SetSlot(Skeleton skeleton, string slot, string attachment) { }
    public override void SetSlotsFromCampaignData(Skeleton skeleton) { }

    /// <summary>Plays an animation on track 0 from its start, even when it is the one that just ended.</summary>
    TrackEntry? Play(string name)
    {
        var sa = skeletonAnimation;
        if (sa == null || !sa.IsValid || string.IsNullOrEmpty(name)) return null;
        var anim = sa.AnimationState.Data.FindAnimation(name);
        if (anim == null) return null;
        var e = sa.AnimationState.SetAnimation(0, anim, false);
        e.TimeScale = 1f;
        return e;
    }

    // ---- crawling ------------------------------------------------------------------------------

    public void SwitchToCrawl()
    {
        isInCrawlMode = true;
        runAnimations = crawlWalkAnimations;
        attackAnimations = crawlAttackAnimations;
        standAnimations = crawlStandAnimations;
        deathAnimations = crawlDeathAnimations;
        runPower = crawlPower;
        SetHitBox(CRAWL_HIT_BOX_SHARE);
        Play(transitionToCrawlModeAnimation);
    }

    // The hit box at a share of the walker's height, standing on the same ground; the health bar keeps its place
    // above it.
    void SetHitBox(float share)
    {
        if (boxCollider2d == null || walkBoxSize == Vector2.Zero) return;
        float h = walkBoxSize.Y * share;
        boxCollider2d.size = new Vector2(walkBoxSize.X, h);
        boxCollider2d.offset = new Vector2(walkBoxOffset.X, walkBoxOffset.Y - (walkBoxSize.Y - h) / 2f);
        var bar = HealthBar.Of(this);
        if (bar == null) return;
        var lp = bar.Transform.LocalPosition;
        if (float.IsNaN(walkBarY)) walkBarY = lp.Y;
        bar.Transform.LocalPosition = new Vector3(lp.X, walkBarY - (walkBoxSize.Y - h), lp.Z);
    }

    /// <summary>The run animation's speed follows the run power, so a crawl plays slower than a walk.</summary>
    public override float GetRunModifier() => runScalingFactor * runPower;

    // ---- damage and death ------------------------------------------------------------------------

    public override void Damage(float amount, float direction, Unit? inflictor, bool isHeadShot, bool isBlockable, DAMAGE_TYPE damageType)
    {
        if (Now - timeStartedCrawling < CRAWL_GRACE_TIME) return;
        bool head = isHeadShot && !isInCrawlMode && !isImmuneToHeadShots;
        base.Damage(amount, direction, inflictor, head, isBlockable, damageType);
        if (IsDead() && prefabType == Type.ZOMBIE_VAD && inflictor != null && inflictor == PlayerControlled)
            AchievementsData.Unlock(AchievementsData.AchievementType.ENDLESS_DEAD_KILL_VAD_WITH_USER);
    }

    public override void Kill(bool isHeadShot, int dir, bool isSpearHeadShot)
    {
        if (currentConversionChannel != null && currentConversionChannel.IsChanneling()) currentConversionChannel.ChannelFinish();
        if (isInCrawlMode || isHeadShot || isSpearHeadShot || !isAbleToCrawl)
        {
            Debug.Log("kill emeney 2");
            EndlessDeadsData._zombiesKilled = EndlessDeadsData._zombiesKilled + 1;
            EndlessDeadsData._totalZombiesKilled = EndlessDeadsData._totalZombiesKilled + 1;
            base.Kill(isHeadShot, dir, isSpearHeadShot);
            return;
        }
        // Not a kill: it gets back up, at full health, on its hands.
        Debug.Log("kill emeney 1");
        health = maxHealth;
        lastHealthChange = Now;
        timeStartedCrawling = Now;
        SwitchToCrawl();
    }

    public override void Stun(float t, bool shouldFall)
    {
        if (type is Type.ZOMBIE_LEADER or Type.ZOMBIE_TANK_LEADER) return;
        base.Stun(t, shouldFall);
    }

    // ---- attacking -------------------------------------------------------------------------------

    /// <summary>The summon cooldown: 5 s at first, shrinking linearly to 2 s over the first 20 summons.</summary>
    public float SummonCooldown() =>
        summonCooldown + Math.Clamp(numberOfSummons / (float)numSummonsTillMinCooldown, 0f, 1f) * (summonMinCooldown - summonCooldown);

    public override bool CanAttack()
    {
        if (isSummoner && Now - lastSummonTime < SummonCooldown()) return false;
        if (currentConversionChannel != null) return false;
        return base.CanAttack();
    }

    public override void Attack()
    {
        if (!CanAttack()) return;
        RemoveAllArrows();
        if (!IsRanged) { if (attackAnimations.Length > 0) Play(Pick(attackAnimations)); }
        else
        {
            Play(zombieThrowAnimation);
            hasShot = false;
        }
        if (ai?.target != null && !IsPlayerControlled) directionFacing = Sign(ai.target.Transform.Position.X - Transform.Position.X);
    }

    public override void Hit()
    {
        if (!IsRanged)
        {
            hasPounceHit = true;
            if (!IsInPounceAttack())
            {
                HitWithDamage(attackDamage);
                return;
            }
            var hit = HitWithDamage(pounceAttackDamage);
            if (hit != null && hit.type != Type.BARRICADE) hit.Stun(1.5f, true);
            return;
        }
        if (hasShot) return;
        hasShot = true;
        if (isAbleToConvert && Now - lastConvertEndTime > convertCooldown)
        {
            Convert();
            return;
        }
        if (isSummoner) SpawnRiser();
        else SpawnArrow();
    }

    /// <summary>Throws guts at its target along an arc that lands on it (45 degrees without a target).</summary>
    public void SpawnArrow()
    {
        if (!AssetCache.effects.ContainsKey("Guts")) return;
        var obj = AssetCache.GetEffect("Guts");
        var arrow = obj.GetComponent<Arrow>();
        if (arrow == null) return;
        arrow.damage = attackDamage;
        arrow.team = team;
        arrow.launchY = Transform.Position.Y;
        obj.Transform.Position = HandPosition(HAND_BONE);
        var target = ai?.target;
        // The aim answers a negative angle under downward gravity: the throw goes up by its size.
        float a = target == null ? 45f : MathF.Abs(ArcherAi.AimAngle(MathF.Abs(target.Transform.Position.X - Transform.Position.X), out _, GUTS_SPEED));
        a *= (0.9f + 0.05f * Rand.Value) * (MathF.PI / 180f);
        arrow.projectileSpeed = GUTS_SPEED;
        arrow.Init(new Vector2(directionFacing * MathF.Cos(a), MathF.Sin(a)), 1f, this);
        HandProjectileToControls(obj);
        if (team != null) team.lastProjectileLaunchTime = Now;
    }

    public void SpawnRiser()
    {
        Debug.Log("Spawn riser");
        Level.instance?.RiserSpawn(false);
        if (!isSummoner) return;
        numberOfSummons++;
        lastSummonTime = Now;
    }

    // ---- reaping ---------------------------------------------------------------------------------

    public bool IsChannelingConversion() => currentConversionChannel != null;

    /// <summary>Sends a reaping channel at its target; a statue, a barricade or no target at all cannot be reaped.</summary>
    public void Convert()
    {
        var target = ai?.target;
        if (target == null || target.type is Type.STATUE or Type.BARRICADE || target.team == null) return;
        if (!AssetCache.effects.ContainsKey(ConversionChannel.EFFECT)) return;
        var channel = AssetCache.GetEffect(ConversionChannel.EFFECT).GetComponent<ConversionChannel>();
        if (channel == null) return;
        channel.ChannelStart(this, target);
        currentConversionChannel = channel;
    }

    // ---- the pounce ------------------------------------------------------------------------------

    public bool IsInPounceAttack() => PlaysBefore(this, pounceAttackAnimations, 0.6f);

    public void PounceAttack()
    {
        if (!CanAttack() || Now - lastPounceAttack <= POUNCE_ATTACK_COOLDOWN || pounceAttackAnimations.Length == 0) return;
        hasPounceHit = false;
        Play(Pick(pounceAttackAnimations));
        lastPounceAttack = Now;
    }

    public bool IsRising() => PlaysBefore(this, riseAnimation, 0.97f);

    public override bool CanBePushed() => !IsRising();

    /// <summary>A riser bursting out of the ground knocks down the first enemy standing on it.</summary>
    public void KnockBackAroundRise()
    {
        var enemies = team?.enemyTeam?.units;
        if (enemies == null) return;
        var p = Transform.Position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var u = enemies[i];
            var q = u.Transform.Position;
            if (Vector2.Distance(new Vector2(q.X, q.Y), new Vector2(p.X, p.Y)) > 1f) continue;
            u.Damage(attackDamage, Sign(q.X - p.X), this, false, true, DAMAGE_TYPE.NORMAL);
            u.Stun(1.5f, true);
            return;
        }
    }

    // ---- animation queries -----------------------------------------------------------------------

    public override bool IsAttacking(bool checkIfCloseToFinishing)
    {
        var e = Track(this, 0);
        if (e == null) return false;
        string n = e.Name;
        float t = e.AnimationTime, end = e.AnimationEnd;
        if ((Array.IndexOf(attackAnimations, n) >= 0 || Array.IndexOf(crawlAttackAnimations, n) >= 0) && t < 0.9f * end) return true;
        if (n == transitionToCrawlModeAnimation && t < 0.9f * end) return true;
        if (n == riseAnimation && t < 0.98f * end) return true;
        return Array.IndexOf(pounceAttackAnimations, n) >= 0 && t < 0.6f * end;
    }

    public override bool IsAtEndOfAttackAnimationAndSoCanNotChangeDirections()
    {
        if (!HasAnimation(this)) return false;
        if (IsInPounceAttack()) return true;
        return base.IsAtEndOfAttackAnimationAndSoCanNotChangeDirections();
    }

    public override bool MustRunAtFullTimeScale() => base.MustRunAtFullTimeScale() || IsInPounceAttack();

    // ---- each step and frame ---------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (!IsDead() && !hasPounceHit && IsInPounceAttack() && rigidbody2d != null)
        {
            rigidbody2d.drag = runningDrag;
            rigidbody2d.AddForce(new Vector2(pouncePower * directionFacing, 0f));
        }
        if (!IsDead() && team != null && Now > nextZombieWalkingNoiseTime)
        {
            if (nextZombieWalkingNoiseTime != 0f)
                SoundSeam.PlayRandomSound("DeadsWalking", Transform.Position, 1f, false, 60, SoundSeam.MIXER_DUCK2);
            nextZombieWalkingNoiseTime = Now + Rand.Value * 20f;
        }
        base.OnPhysicsStep();
    }

    protected override void OnFrame()
    {
        if (currentConversionChannel != null && !currentConversionChannel.IsChanneling())
        {
            currentConversionChannel = null;
            lastConvertEndTime = Now;
        }
        base.OnFrame();
    }

    internal static new void ResetForTests() => nextZombieWalkingNoiseTime = 0f;
}
