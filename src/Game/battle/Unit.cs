using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A fighter, statue or barricade on the battlefield: identity, economy, statistics, skeleton, body, status effects
/// and skin equipment. Units come from per-kind pools and are set up anew by <see cref="Init"/> at every life.
/// Movement lives in UnitMovement.cs, fighting in UnitCombat.cs.
/// </summary>
public partial class Unit : Component
{
    public enum DAMAGE_TYPE { NORMAL = 0, FIRE = 1, CRIT = 2, POISON = 3 }

    // Identity, economy and links.
    public bool isZombie;
    public int cost;
    public int buildTime = 1;
    public int population = 1;
    public Formation.Group formationGroup = Formation.Group.MEELEE;
    public int id = -1;
    public Type type;
    public Type prefabType;
    public bool isGarrisoned;
    public Ai? ai;
    public Team? team;
    public bool hasHit = true;
    public bool hasInited;
    public bool isBeingReaped;

    // Combat statistics.
    public float userControlledDamageMultiplier = 2f;
    public float attackRange = 1.5f, attackRangeSecondLine = 1.5f;
    public float health = 100f, maxHealth = 100f;
    public float attackPushPower = 5000f;
    public float attackDamage = 50f;
    public float headShotBonusDamage = 30f;
    public float healthMutliplier = 1f, damageMultiplier = 1f;
    public int lifeStealed;
    public float healthPercentageToSkirmishUntil = 0.8f;
    public float attackRangeMultiplier = 1f;

    // Movement and physics.
    public float directionFacing = 1f, intendedRunDirection = 1f;
    public Rigidbody2D? rigidbody2d;
    public Collider2D? collider2d;
    public BoxCollider2D? boxCollider2d;
    public float runModifier = 1.7f;
    public float stoppingDrag, runningDrag, blockingDrag, staticDrag = 10f;
    public float runPower = 50f;
    public float lastRunCommand;
    public Vector3 originalScale = Vector3.One;

    // Animation.
    public SkeletonAnimation? skeletonAnimation;
    public Renderer? skeletonRenderer;
    // The lists the frame queries ask about are classified once per animation (see ClipOf); setting one forgets that.
    string[] runList = [], runWhileBlockingList = [], standList = [], standWhileBlockingList = [];
    string[] attackList = [], attackSecondLineList = [], attackWhileBlockingList = [];
    string[] blockList = [], idleList = [], fallList = [];
    public string[] runAnimations { get => runList; set { runList = value; ForgetClips(); } }
    public string[] runWhileBlockingAnimations { get => runWhileBlockingList; set { runWhileBlockingList = value; ForgetClips(); } }
    public string[] standAnimations { get => standList; set { standList = value; ForgetClips(); } }
    public string[] standWhileBlockingAnimations { get => standWhileBlockingList; set { standWhileBlockingList = value; ForgetClips(); } }
    public string[] attackAnimations { get => attackList; set { attackList = value; ForgetClips(); } }
    public string[] attackAnimationsSecondLine { get => attackSecondLineList; set { attackSecondLineList = value; ForgetClips(); } }
    public string[] attackWhileBlockingAnimations { get => attackWhileBlockingList; set { attackWhileBlockingList = value; ForgetClips(); } }
    public string[] blockAnimations { get => blockList; set { blockList = value; ForgetClips(); } }
    public string[] idleAnimations { get => idleList; set { idleList = value; ForgetClips(); } }
    public string[] fallAnimations { get => fallList; set { fallList = value; ForgetClips(); } }
    public string[] deathAnimations = [];
    public string[] headShotDeathAnimations = ["Death-Headshot"];
    public string headShotFrontDeathAnimation = "Death-Headshot-Forward";
    public string[] headShotSpearDeathAnimations = ["Death-Headshot-Vozirere-Spear", "Death-Headshot-Spear"];
    public string headShotSpearFrontDeathAnimation = "Death-Headshot-Forward-Spear";
    public float idleAnimationChance = 0.0001f, idleAnimationGapTime = 8f, lastIdleAnimationPlayTime;
    public string unitSelectedAnimation = "Control-Unit1";
    public Slot? starSlot, swooshSlot;
    public string neutralAnimationAfterBlocking = "";
    public Animation? basicRunWithOnlyArms;

    // Status effects.
    public readonly List<Unit> targetsToHitWithSplash = new();
    public float burnStartTime = float.NegativeInfinity, burnLastBurn = float.NegativeInfinity;
    public float slowStartTime = float.NegativeInfinity;
    public bool hasBeenSlowed;
    public float freezeStartTime = float.NegativeInfinity;
    public bool hasBeenFrozen;
    public float freezeTimeScale;
    public float lastDamagedTime = float.NegativeInfinity, lastHealthChange = float.NegativeInfinity;
    public float timeStunnedTill;
    public float blockTime = float.NegativeInfinity;
    public float lastGarrisonHealthTime, garrisonHealRatePerSecond = 4f, garrisonTimePeriod = 2f;
    public int poisonPerPeriod;
    public float poisonTimePeriod = 2f, lastPoisonTime = float.NegativeInfinity;

    // Skins and equipment.
    public string skin = "", enemySkin = "";
    public string slot_helm = "", slot_weapon = "", slot_arrow1 = "", slot_bag = "", slot_quiver = "";
    public Brakmor.Skin? currentSkin;

    // Sound groups.
    public string spawnSound = "Spawn", deathSound = "Death", headShotDeathSound = "", painSound = "Pain";
    public string impactSound = "ImpactGeneric", strikeSound = "StrikeGeneric", blockSound = "BlockGeneric";

    // Health bar hooks (the bar itself is drawn by the health bar code).
    public float healthBarHeadOffset = 0.08f, healthBarShowTimeAfterChange = 5f;
    /// <summary>Whether the bar shows the friendly (good) colour; set at each life.</summary>
    public bool healthBarIsGood;
    public bool healthBarHidden;
    /// <summary>The bar <see cref="HealthBar.Of"/> found last (a child, so clones point at their own).</summary>
    internal HealthBar? cachedHealthBar;
    /// <summary>
    /// The bar refresh left the bar hidden and nothing has shown it since (only the refresh shows it): a refresh that
    /// finds it should stay hidden need not look at it.
    /// </summary>
    internal bool healthBarLeftHidden;
    /// <summary>The frame step switched the body collider off and only a new life switches it on again.</summary>
    internal bool bodyColliderLeftOff;

    // Template values, copied at the first life and restored at every later one.
    public float originalMaxHealth, originalAttackDamage, originalRunPower, originalRunModifier;
    public float originalAttackRange, originalAttackRangeSecondLine, originalAttackRangeMultiplier;
    public float originalStoppingDrag, originalRunningDrag, originalBlockingDrag, originalStaticDrag;
    public float originalAttackPushPower;

    // Static data.
    public static readonly Type[] formationOrder =
    [
        Type.ZUZUDIVARE_GENERAL, Type.GIANT, Type.MINION, Type.VOZIRERE_DAVEZUV, Type.VOZIRERE, Type.ZUZUDIVARE,
        Type.ZUZUDIVARE_ENDLESS_DEADS, Type.ARCHER, Type.DUDOZEDI, Type.RAROD, Type.MINER, Type.STATUE, Type.GIANT_BOSS,
        Type.GIANT_LEADER, Type.VOZIRERE_GOLD, Type.ZOMBIE, Type.ZOMBIE_RISER, Type.ZOMBIE_TANK, Type.ZOMBIE_THROWER,
        Type.ZOMBIE_RUNNER, Type.ZOMBIE_RISER_CRAWLER, Type.ZOMBIE_VAD, Type.ZOMBIE_LEADER, Type.ZOMBIE_TANK_LEADER,
    ];
    public static readonly Type[] buyOrder = [Type.GIANT, Type.DUDOZEDI, Type.VOZIRERE, Type.ZUZUDIVARE, Type.ARCHER, Type.MINER];
    public const float BLOCK_COOLDOWN = 0.5f;
    public const string SLOT_ARROW = "Arrow1", SLOT_QUIVER = "Quiver1", SLOT_BAG = "bag", SLOT_WEAPON = "weapon", SLOT_HELMET = "helm";
    public const float healthRegenPerSecondWhenUserControlled = 2f, healthRegenTimePeriod = 5f;
    public static float lastHealthRegenTime;

    public const float SKIN_STUN_REDUCTION = 0.2f, USER_CONTROLLED_SPEED = 1.3f, USER_CONTROLLED_EXTRA_SPEED = 1.3f;
    public const float USER_CONTROLLED_ATTACK_SPEED = 1.3f, BONUS_TO_ZOMBIE_RATIO = 1.3f, LIFESTEAL_RATIO = 0.1f;
    public const int USER_CONTROLLED_SPLASH_HIT_LIMIT = 4;
    public const float USER_CONTROLLED_SPLASH_RANGE = 1f, USER_CONTROLLED_SPLASH_MODIFIER = 0.2f, SKIN_DAMAGE_REFLECT = 0.2f;
    public const float BURN_PERIOD = 10f, BURN_AMOUNT_PER_SECOND = 8f, BURN_TIMES_PER_SECOND = 0.25f;
    public const float LEAF_BUILD_COST_DESCREASE = 0.9f, SLOW_TIME_PERIOD = 1f, FREEZE_TIME_PERIOD = 1.3f, FREEZE_TIMESCALE = 0f;

    // The mine this unit mines or walks to, as MineSeam reads it; a clone starts without one.
    internal Mine? seamMine;
    // The clocks of the unit's world, found on first use (a clone finds its own).
    TimeState? clock;

    protected override void OnCloned(Component source)
    {
        seamMine = null;
        clock = null;
        healthBarLeftHidden = false;
        bodyColliderLeftOff = false;
    }

    /// <summary>
    /// Game time by the clock of the unit's own world: what Time.time reads, without finding the current world
    /// (the frame asks this dozens of times per unit).
    /// </summary>
    protected internal float Now
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            var c = clock;
            return c != null ? c.Time : FindClockNow();
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    float FindClockNow()
    {
        var c = clock = SceneObject?.World?.Time;
        return c != null ? c.Time : Time.time;
    }

    /// <summary>The time scale of the unit's own world's clock, as <see cref="Now"/> reads its time.</summary>
    protected internal float TimeScaleNow
    {
        get
        {
            var c = clock ??= SceneObject?.World?.Time;
            return c != null ? c.TimeScale : Time.timeScale;
        }
    }

    /// <summary>The unit under the player's direct control, whose AI does not run.</summary>
    public static Unit? PlayerControlled => Game.instance?.playerControlledUnit;

    protected bool IsPlayerControlled => PlayerControlled == this;

    /// <summary>Its own side's selected unit.</summary>
    protected bool IsSideSelected => team != null && team.UnitSelected == this;

    // ---- creation and data -------------------------------------------------------------------

    /// <summary>A unit object of the kind from the pools, active but not yet set up for a side.</summary>
    public static Unit? CreateUnit(Type unitType) => UnitFactory.Create(unitType, null);

    /// <summary>Kept for the side's build code: the side is set up by <see cref="Init"/>.</summary>
    public static Unit? CreateUnit(Type unitType, Team? side) => UnitFactory.Create(unitType, side);

    /// <summary>The template's unit of a kind, or null when the kind has no template.</summary>
    public static Unit? GetUnitData(Type unitType) => UnitFactory.GetData(unitType);

    public int GetCost(bool isOwnedByUser)
    {
        float c = cost;
        if (isOwnedByUser)
        {
            if (GetCurrentSkin().hasBuildCostDecrease) c *= LEAF_BUILD_COST_DESCREASE;
            if (CampaignData.IsInTournamentMode() && TournamentData.GetAvatarType() == TournamentData.AvatarType.GIANT && type == Type.GIANT)
                c *= 0.75f;
        }
        return (int)MathF.Round(c, MidpointRounding.ToEven);
    }

    public Brakmor.Skin GetCurrentSkin() => currentSkin ?? SkinData.GetCurrentSkin(prefabType);

    public void SetMultipliers(float healthMutliplier, float damageMultiplier)
    {
        this.healthMutliplier = healthMutliplier;
        this.damageMultiplier = damageMultiplier;
    }

    public bool IsMilitaryUnit() => type != Type.MINER && type != Type.STATUE;
    public bool IsZombie() => isZombie;
    // Not virtual: the frame asks it everywhere and no kind changes it.
    public bool IsDead() => health <= 0f;
    public void Garrison() => isGarrisoned = true;
    public void UnGarrison() => isGarrisoned = false;

    public bool IsGarrisoned()
    {
        if (!isGarrisoned || IsPlayerControlled || team?.wall == null) return false;
        return Transform.Position.X * team.direction < team.wall.Transform.Position.X * team.direction;
    }

    public bool IsBeingReaped { get => isBeingReaped; set => isBeingReaped = value; }
    public string[] StandAnimations => standAnimations;
    public string[] DeathAnimations { get => deathAnimations; set => deathAnimations = value; }

    /// <summary>Where the AI last was told to walk.</summary>
    public Vector2 waypoint => ai?.waypoint ?? pendingWaypoint;
    Vector2 pendingWaypoint;

    public virtual void SetWaypoint(Vector2 point)
    {
        pendingWaypoint = point;
        ai?.SetWaypoint(point);
    }

    /// <summary>One physics step of the unit's AI (the side calls it).</summary>
    public virtual void UpdateAi() => ai?.Update();

    // ---- set-up for a side -------------------------------------------------------------------

    /// <summary>Takes the template values on the first life and puts them back on every later one.</summary>
    protected virtual void RestoreOriginalValues()
    {
        if (!hasInited)
        {
            originalMaxHealth = maxHealth;
            originalAttackDamage = attackDamage;
            originalRunPower = runPower;
            originalRunModifier = runModifier;
            originalAttackRange = attackRange;
            originalAttackRangeSecondLine = attackRangeSecondLine;
            originalAttackRangeMultiplier = attackRangeMultiplier;
            originalStoppingDrag = stoppingDrag;
            originalRunningDrag = runningDrag;
            originalBlockingDrag = blockingDrag;
            originalStaticDrag = staticDrag;
            originalAttackPushPower = attackPushPower;
            return;
        }
        maxHealth = originalMaxHealth;
        attackDamage = originalAttackDamage;
        runPower = originalRunPower;
        runModifier = originalRunModifier;
        attackRange = originalAttackRange;
        attackRangeSecondLine = originalAttackRangeSecondLine;
        attackRangeMultiplier = originalAttackRangeMultiplier;
        stoppingDrag = originalStoppingDrag;
        runningDrag = originalRunningDrag;
        blockingDrag = originalBlockingDrag;
        staticDrag = originalStaticDrag;
        attackPushPower = originalAttackPushPower;
    }

    /// <summary>State a life leaves behind that the next life must not inherit.</summary>
    protected virtual void ClearTransientState()
    {
        isBeingReaped = false;
        isGarrisoned = false;
        hasHit = true;
        lifeStealed = 0;
        healthMutliplier = 1f;
        damageMultiplier = 1f;
        timeStunnedTill = 0f;
        blockTime = float.NegativeInfinity;
        burnStartTime = burnLastBurn = float.NegativeInfinity;
        slowStartTime = freezeStartTime = float.NegativeInfinity;
        hasBeenSlowed = hasBeenFrozen = false;
        lastDamagedTime = float.NegativeInfinity;
        directionFacing = intendedRunDirection = 1f;
        targetsToHitWithSplash.Clear();
        if (rigidbody2d != null) rigidbody2d.velocity = Vector2.Zero;
    }

    public virtual void Init(Team? team)
    {
        RestoreOriginalValues();
        if (hasInited) ClearTransientState();
        if (!hasInited)
        {
            skeletonAnimation = GetComponentInChildren<SkeletonAnimation>(true);
            skeletonRenderer = skeletonAnimation != null ? skeletonAnimation.SceneObject.GetComponentInChildren<Renderer>(true) : null;
            if (skeletonRenderer != null) skeletonRenderer.SortingLayer = Game.LAYER_STAGE;
            // The star slot is looked up once the skeleton is known.
            starSlot = FindSlot("root");
            rigidbody2d = GetComponent<Rigidbody2D>();
            collider2d = GetComponentInChildren<Collider2D>(true);
            boxCollider2d = GetComponentInChildren<BoxCollider2D>(true);
            if (skeletonAnimation != null && skeletonAnimation.IsValid)
                skeletonAnimation.AnimationState.Event += OnAnimationEvent;
            if (skeletonRenderer != null) originalScale = skeletonRenderer.Transform.LocalScale;
            CreateHealthBar();
            if (skeletonAnimation != null) skeletonAnimation.TimeScale = 1f;
            hasBeenFrozen = false;
            hasBeenSlowed = false;
            lastHealthChange = Now;
        }
        if (boxCollider2d != null) boxCollider2d.triggerOverlaps = true;
        SetToSetupPose();
        currentSkin = team != null && team == Game.instance?.friendlyTeam ? SkinData.GetCurrentSkin(type) : SkinData.none;
        if (skeletonAnimation != null && skeletonAnimation.IsValid)
        {
            SetSlots(skeletonAnimation.Skeleton);
            if (team != null) UnitArt.ApplySide(skeletonAnimation.Skeleton, team.direction);
            if (team != null && team == Game.instance?.friendlyTeam) SetSlotsFromCampaignData(skeletonAnimation.Skeleton);
        }
        swooshSlot = FindSlot("Swoosh");
        this.team = team;
        health = maxHealth;
        lastRunCommand = Now;
        ai = CreateAi();
        if (pendingWaypoint != default) pendingWaypoint = default;
        hasInited = true;
        Enabled = true;
        if (collider2d != null) collider2d.Enabled = true;
        bodyColliderLeftOff = false;
        poisonPerPeriod = 0;
        hasBeenSlowed = false;
        SoundSeam.PlayRandomSound(spawnSound, Transform.Position, 1.5f, false, 1, SoundSeam.MIXER_DEFAULT);
        healthBarIsGood = team != null && team == Game.instance?.friendlyTeam;
        healthBarHidden = false;
        SetStar(false);
        if (skeletonRenderer != null) Game.SetRenderLayer(skeletonRenderer.SceneObject, Transform.Position.Y);
        if (team != null && skeletonAnimation != null && skeletonAnimation.IsValid)
            skeletonAnimation.Skeleton.FlipX = directionFacing < 0f;
    }

    /// <summary>The AI the kind runs; a fresh one at every life.</summary>
    protected virtual Ai CreateAi() => new Ai(this);

    Slot? FindSlot(string name) =>
        skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.Skeleton.FindSlot(name) : null;

    public virtual void SetToSetupPose()
    {
        if (skeletonAnimation == null || !skeletonAnimation.IsValid) return;
        skeletonAnimation.AnimationState.ClearTracks();
        skeletonAnimation.Skeleton.SetToSetupPose();
        skeletonAnimation.Skeleton.FlipX = false;
    }

    public virtual void CreateHealthBar() => HealthBar.CreateFor(this);
    public virtual void UpdateHealthBar() => HealthBar.UpdateFor(this);

    // ---- skin slots --------------------------------------------------------------------------

    public virtual void SetSlots(Skeleton skeleton)
    {
        SetSlot(skeleton, SLOT_ARROW, slot_arrow1);
        SetSlot(skeleton, SLOT_HELMET, slot_helm);
        SetSlot(skeleton, SLOT_WEAPON, slot_weapon);
        SetSlot(skeleton, SLOT_BAG, slot_bag);
        SetSlot(skeleton, SLOT_QUIVER, slot_quiver);
    }

    public virtual void SetSlot(Skeleton skeleton, string slot, string attachment)
    {
        if (string.IsNullOrEmpty(attachment)) return;
        try
        {
            var s = skeleton.FindSlot(slot) ?? throw new ArgumentException("no slot " + slot);
            if (skeleton.GetAttachment(slot, attachment) == null) throw new ArgumentException("no attachment " + attachment + " for slot " + slot);
            s.SetAttachment(attachment);
        }
        catch (Exception e)
        {
            Debug.Log("Can't find skin: " + e.Message);
        }
    }

    /// <summary>Dresses the unit in a named skin (the skinned kinds do).</summary>
    public virtual void SetSlot(Skeleton skeleton, string skinName) { }

    /// <summary>One attachment on a menu skeleton, without the catch.</summary>
    public virtual void SetSlotOnMenuSkeleton(Skeleton skeleton, string slot, string attachment)
    {
        if (string.IsNullOrEmpty(attachment)) return;
        var s = skeleton.FindSlot(slot) ?? throw new ArgumentException("no slot " + slot);
        s.SetAttachment(attachment);
    }

    public virtual void SetSlotsFromCampaignData(Skeleton skeleton) { }
    public virtual void SetSlotsForSkinSelect(Skeleton skeleton, Brakmor.Skin skin, int level) { }

    public void SetCustomSlots(Level.UnitOverrides overrides)
    {
        if (skeletonAnimation != null && skeletonAnimation.IsValid) SetCustomSlots(skeletonAnimation.Skeleton, overrides);
    }

    public void SetCustomSlots(Skeleton skeleton, Level.UnitOverrides overrides)
    {
        SetSlot(skeleton, SLOT_ARROW, overrides.slot_arrow);
        SetSlot(skeleton, SLOT_HELMET, overrides.slot_helm);
        SetSlot(skeleton, SLOT_WEAPON, overrides.slot_weapon);
        SetSlot(skeleton, SLOT_BAG, overrides.slot_bag);
        SetSlot(skeleton, SLOT_QUIVER, overrides.slot_quiver);
    }

    public virtual void SetStar(bool isSelected)
    {
        if (starSlot == null) return;
        if (!isSelected)
        {
            starSlot.SetAttachment((string?)null);
            return;
        }
        bool friendly = team != null && team == Game.instance?.friendlyTeam;
        starSlot.SetAttachment(friendly ? "Starwdropshadow" : "StarEnemy");
    }

    // ---- removal -----------------------------------------------------------------------------

    public void RemoveAllArrows()
    {
        // Arrows stuck in the unit are children that the arrow code takes out.
        RemoveStuckArrows?.Invoke(this);
    }

    /// <summary>Takes the arrows out of a unit; the arrow code installs it.</summary>
    public static Action<Unit>? RemoveStuckArrows;

    /// <summary>Deactivates the unit, which gives it back to its pool.</summary>
    public void Remove() => SceneObject.SetActive(false);

    public void RemoveWithoutKilling()
    {
        team?.RemoveUnit(this);
        SetStar(false);
        Enabled = false;
        health = 0f;
        HideHealthBar();
        if (collider2d != null) collider2d.Enabled = false;
        Remove();
    }

    public void RemoveTheSwoosh() => swooshSlot?.SetAttachment((string?)null);

    public void SetPosition(Vector3 position)
    {
        Transform.Position = position;
        if (skeletonRenderer != null) Game.SetRenderLayer(skeletonRenderer.SceneObject, position.Y);
    }

    // ---- the main renderer -------------------------------------------------------------------

    /// <summary>The renderer that shows the unit: its skeleton's, or for statues and barricades their first shape.</summary>
    public Renderer? MainRenderer => skeletonRenderer ?? GetComponentInChildren<Renderer>();

    /// <summary>Centre and half height of what the unit shows, for damage numbers and effects.</summary>
    public void GetRendererBounds(out Vector3 centre, out float halfHeight)
    {
        Vector2 min, max;
        if (skeletonAnimation != null && skeletonAnimation.IsValid && skeletonAnimation.TryGetBounds(out min, out max)) { }
        else if (boxCollider2d != null) { var b = boxCollider2d.bounds; min = new Vector2(b.Min.X, b.Min.Y); max = new Vector2(b.Max.X, b.Max.Y); }
        else if (MainRenderer is ShapeRenderer shape)
        {
            var p = shape.Transform.Position;
            var s = shape.Size * new Vector2(MathF.Abs(shape.Transform.LossyScale.X), MathF.Abs(shape.Transform.LossyScale.Y));
            min = new Vector2(p.X, p.Y) - s / 2f;
            max = new Vector2(p.X, p.Y) + s / 2f;
        }
        else
        {
            var p = Transform.Position;
            min = new Vector2(p.X - 0.5f, p.Y);
            max = new Vector2(p.X + 0.5f, p.Y + 1f);
        }
        float z = MainRenderer?.Transform.Position.Z ?? Transform.Position.Z;
        centre = new Vector3((min + max) / 2f, z);
        halfHeight = (max.Y - min.Y) / 2f;
    }

    internal static void ResetForTests()
    {
        lastHealthRegenTime = 0f;
        RemoveStuckArrows = null;
    }
}
